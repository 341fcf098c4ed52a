#!/usr/bin/env bash
# The real game against a plain raylib path drawing the same meshes and interface, in one run: uncapped, blocks
# of 16 frames alternate between the two (--bench-game). The script picks each of the five beds from the Levels
# menu and lets the autoplay player play it through every activity to the level end.
# Usage: bash bench/game-fps.sh [rounds]     (prints one line per bed and round, then the medians)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
dotnet build src/Slumbrio.Desktop -c Release -v quiet -nologo >/dev/null
dll=src/Slumbrio.Desktop/bin/Release/net10.0/Slumbrio.dll
work=$(mktemp -d)
{
  echo 'wait 4.5'
  # Butter castle last: finishing bed 3 turns on random beds, after which a chosen bed is not played
  for bed in "Mint cottage" "Blush tent" "Sky cabin" "Starry loft" "Butter castle"; do
    # advertisements come and go between the beds: each one is closed before the next tap
    printf 'close-ads 2\nexpect-active MainMenu\ntap-text "Levels"\nwait 1\nclose-ads 2\ntap-text "%s"\nwait 2\nset-time-scale 3\nautoplay level\nset-time-scale 1\nwait 0.5\n' "$bed"
  done
  echo 'quit'
} > "$work/beds.txt"
for ((i = 1; i <= rounds; i++)); do
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --window 540x960 --bench-game --fixed-step --seed 5 --script "$work/beds.txt" \
    --data-dir "$(mktemp -d -p "$work")" 2>&1 | grep -E '^I Bench game|^E Script' | sed "s/^I /round $i: /"
done | tee "$work/out.txt"
echo "medians over $rounds rounds:"
grep -oE 'Bench game [^:]+:.*real / plain [0-9.]+' "$work/out.txt" \
  | sed -E 's/Bench game ([^:]+):.*real ([0-9.]+) fps.*plain ([0-9.]+) fps.*real \/ plain ([0-9.]+).*/\1|\2|\3|\4/' \
  | awk -F'|' '{ n[$1]++; r[$1, n[$1]] = $2; p[$1, n[$1]] = $3; q[$1, n[$1]] = $4 }
    function med(a, k, c,   i, j, t, v) { for (i = 1; i <= c; i++) v[i] = a[k, i]; for (i = 1; i <= c; i++) for (j = i + 1; j <= c; j++) if (v[j] + 0 < v[i] + 0) { t = v[i]; v[i] = v[j]; v[j] = t }; return v[int((c + 1) / 2)] }
    END { for (k in n) printf "%s: real %s fps, plain %s fps, real / plain %s (median of %d)\n", k, med(r, k, n[k]), med(p, k, n[k]), med(q, k, n[k]), n[k] }' | sort
rm -rf "$work"
