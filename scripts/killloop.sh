#!/usr/bin/env bash
# Kill loop: kills a process that saves preferences as fast as it can (kill -9 at a random moment, almost
# always in the middle of a save), then checks that prefs.json and prefs.json.bak are whole: not empty, valid,
# and the saved counter never went backwards. Usage: scripts/killloop.sh [KILLS]   (default 200)
set -euo pipefail
cd "$(dirname "$0")/.."
kills=${1:-200}
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
dotnet build -c Release scripts/savehammer -o "$dir/bin" -v quiet -nologo >/dev/null
hammer="$dir/bin/SaveHammer"
prefs="$dir/prefs.json"
torn=0; backwards=0; warned=0; last=0
for ((i = 1; i <= kills; i++)); do
  "$hammer" "$prefs" > "$dir/out" 2>/dev/null &
  pid=$!
  until grep -q started "$dir/out" 2>/dev/null; do sleep 0.005; done
  sleep "0.0$((RANDOM % 90 + 10))"         # 10-99 ms of saving
  kill -9 "$pid"; wait "$pid" 2>/dev/null || true
  for f in "$prefs" "$prefs.bak"; do
    [[ -e "$f" ]] || continue
    if [[ ! -s "$f" ]] || ! grep -q '"n": [0-9]' "$f" || ! tail -c 2 "$f" | grep -q '}'; then
      torn=$((torn + 1)); echo "kill $i: $f is torn or empty:"; cat "$f"; echo
    fi
  done
  if ! now=$("$hammer" "$prefs" check 2>"$dir/warn"); then warned=$((warned + 1)); echo "kill $i: loading warned: $(cat "$dir/warn")"; fi
  if (( now < last )); then backwards=$((backwards + 1)); echo "kill $i: counter went back from $last to $now"; fi
  last=$now
done
echo "kills: $kills  saves survived: $last  torn or empty files: $torn  warnings on load: $warned  counter went back: $backwards"
(( torn == 0 && backwards == 0 && warned == 0 ))
