#!/usr/bin/env bash
# Long random-input soak: plays every scene of the build list headless under --monkey for FRAMES frames each
# (default 7000: 105,000 frames over the 15 scenes), sampling memory every 1000 frames, and fails on any
# fault, error or exit code other than 0; then one process plays LONG frames (default 1,000,000) from the first
# level, printing its memory every 100,000 frames, to show that memory stays flat over a long session.
# Usage: scripts/soak.sh [FRAMES] [SEED] [LONG]
set -euo pipefail
cd "$(dirname "$0")/.."
frames=${1:-7000}
seed=${2:-1}
long=${3:-1000000}
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
dotnet build -c Release src/App -o "$dir/bin" -v quiet -nologo >/dev/null
scenes=$(grep -o '"index": *[0-9]*' content/build.json | grep -o '[0-9]*$')
total=0; failed=0; peak_all=0
printf '%-6s %-7s %-8s %-13s %-13s %-13s %s\n' scene frames seconds "rss@1000 MB" "rss last MB" "rss peak MB" "managed last MB"
for s in $scenes; do
  start=$(date +%s.%N)
  set +e
  "$dir/bin/Fivestone" --headless --scene "$s" --frames "$frames" --monkey $((seed + s)) \
    --probe-every 1000 --probe mem: --content content --prefs "$dir/prefs$s.json" --log "$dir/debug$s.log" \
    > "$dir/out$s" 2> "$dir/err$s"
  code=$?
  set -e
  secs=$(echo "$(date +%s.%N) - $start" | bc)
  rss=($(grep -o '"resident":[0-9]*' "$dir/out$s" | grep -o '[0-9]*$'))
  managed=($(grep -o '"managed":[0-9]*' "$dir/out$s" | grep -o '[0-9]*$'))
  peak=0; for r in "${rss[@]}"; do (( r > peak )) && peak=$r; done
  (( peak > peak_all )) && peak_all=$peak
  printf '%-6s %-7s %-8.1f %-13s %-13s %-13s %s\n' "$s" "$frames" "$secs" $((rss[0] / 1048576)) $((rss[-1] / 1048576)) \
    $((peak / 1048576)) $((managed[-1] / 1048576))
  if (( code != 0 )) || [[ -s "$dir/err$s" ]]; then failed=$((failed + 1)); echo "scene $s: exit $code"; cat "$dir/err$s"; fi
  total=$((total + frames))
done
echo "frames: $total over $(wc -w <<< "$scenes") scenes; failed runs: $failed; peak resident: $((peak_all / 1048576)) MB"

echo "one process, $long frames from scene 13 (resident / managed MB every 100,000 frames):"
set +e
"$dir/bin/Fivestone" --headless --scene 13 --frames "$long" --monkey "$seed" --probe-every 100000 --probe mem: \
  --content content --prefs "$dir/prefs-long.json" --log "$dir/debug-long.log" > "$dir/out-long" 2> "$dir/err-long"
code=$?
set -e
paste <(grep -o '"frame":[0-9]*' "$dir/out-long" | grep -o '[0-9]*$') \
      <(grep -o '"resident":[0-9]*' "$dir/out-long" | grep -o '[0-9]*$' | awk '{ printf "%d\n", $1 / 1048576 }') \
      <(grep -o '"managed":[0-9]*' "$dir/out-long" | grep -o '[0-9]*$' | awk '{ printf "%d\n", $1 / 1048576 }') | column -t
if (( code != 0 )) || [[ -s "$dir/err-long" ]]; then failed=$((failed + 1)); echo "long run: exit $code"; cat "$dir/err-long"; fi
(( failed == 0 ))
