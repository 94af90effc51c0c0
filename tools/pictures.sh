#!/usr/bin/env bash
# Retakes the pictures in docs/ (and the fight GIF) from --screenshot runs under Xvfb. Run from the repository
# root: tools/pictures.sh [NAME...] (no names: all). Needs xvfb-run; the GIF needs ImageMagick's convert.
set -u
cd "$(dirname "$0")/.."
dotnet build src/App -v q -nologo >/dev/null || exit 1
P=tools/pictures
PREFS=$(mktemp -d)
shot() { # name scene frame [extra args...]
  local name=$1 scene=$2 frame=$3; shift 3
  if [ ${#ONLY[@]} -gt 0 ] && [[ ! " ${ONLY[*]} " == *" $name "* ]]; then return; fi
  rm -f "$PREFS/prefs.json"
  [ -n "${PREFS_JSON:-}" ] && echo "$PREFS_JSON" > "$PREFS/prefs.json"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project src/App -- --scene "$scene" \
    --prefs "$PREFS/prefs.json" --screenshot "docs/$name.png" --shot-frame "$frame" --quit-after 0.2 "$@" >/dev/null 2>&1 \
    && echo "docs/$name.png" || echo "FAILED $name"
}
ONLY=("$@")
# Screens
shot main-menu 1 60
# The focus ring and Options (a hero chosen before, so Continue shows)
PREFS_JSON='{"LastHero": 1, "LevelNo": 2}' shot focus-ring 1 60 --input $P/ring.txt
PREFS_JSON='{"LastHero": 1, "LevelNo": 2}' shot focus-ring-pad 1 60 --input $P/ring-pad.txt
shot options 1 60 --input $P/options.txt
shot options-keys 1 70 --input $P/options-keys.txt
shot exit-confirm 1 60 --input $P/back.txt
shot hero-select 2 60
shot story-plate 3 90
shot story-text 3 960
shot intro 4 230
shot level-map 5 60
PREFS_JSON='{"LevelNo": 1, "CoinValue": 240}' shot level-map-won 5 60
shot loading 6 60
PREFS_JSON='{"CoinValue": 900, "SwordItem": 2, "HealthItem": 1, "BlueStone": 1}' shot store 7 60
shot how-to-play 8 60
shot victory 9 60
shot defeat 10 60
shot final-win 11 60
# The three lands
shot land-vale 13 90
shot land-vale-2 14 170 --input $P/run.txt
shot land-crags 15 90
shot land-crags-2 16 40 --input $P/run.txt
shot land-citadel 17 90
shot land-citadel-2 18 170 --input $P/run.txt
# The hero in a level
shot hero-stand 13 60
shot level-no-controls 13 90 --input $P/run.txt
shot hero-walk 13 40 --input $P/walk.txt
shot hero-jump 13 28 --input $P/jump.txt
shot hero-crouch 13 40 --input $P/crouch.txt
shot hero-swing 13 32 --input $P/swing.txt
shot pause 13 40 --input $P/pause.txt
shot defeat-panel 13 200 --input $P/fall.txt
# Fights and figures
shot enemies content/scenes/dev/lineup.json 60
shot champions content/scenes/dev/champions.json 40
shot champions-phase2 content/scenes/dev/champions.json 60 --input $P/phase2.txt
shot champion-blow content/scenes/dev/champion_blow.json 46
shot hit-effect content/scenes/dev/enemies.json 59 --input $P/fight.txt
shot enemy-strike content/scenes/dev/enemies.json 130
shot boss content/scenes/dev/boss.json 40
shot boss-fight content/scenes/dev/boss.json 170 --input $P/fight.txt
shot hazards content/scenes/dev/hazards.json 200
shot collect content/scenes/dev/collect.json 60
shot burst-blue content/scenes/dev/collect.json 72 --input $P/burst1.txt
shot power-armed content/scenes/dev/collect.json 60 --input $P/arm.txt
shot enemy-death content/scenes/dev/enemies.json 100 --input $P/kill.txt
shot victory-panel content/scenes/dev/boss.json 200 --input $P/killboss.txt
# The fight GIF: every third game frame of a short fight with the guard before the boss.
if [ ${#ONLY[@]} -eq 0 ] || [[ " ${ONLY[*]} " == *" fight-gif "* ]]; then
  G=$(mktemp -d)
  for f in $(seq 30 3 150); do
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project src/App -- --scene content/scenes/dev/boss.json \
      --prefs "$PREFS/prefs.json" --input $P/gif.txt --screenshot "$G/$(printf %04d $f).png" --shot-frame $f --quit-after 0.1 >/dev/null 2>&1
  done
  convert -delay 5 -loop 0 "$G"/*.png -crop 960x500+20+200 +repage -resize 640x -layers Optimize docs/fight.gif && echo docs/fight.gif
  rm -rf "$G"
fi
rm -rf "$PREFS"
