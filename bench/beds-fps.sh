#!/usr/bin/env bash
# Frame rate with the room and bed 3 (Butter castle, its box activity) on screen, in the 540 x 960 window under Xvfb.
# The window is capped at 60 fps, so this tells whether the cap holds: with --fixed-step every frame is 1/60 s of
# game time, and two runs differing only by 30 s of waiting differ by 1800 frames.
# Usage: bash bench/beds-fps.sh [rounds]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-2}
dotnet build src/Slumbrio.Desktop -c Release -v quiet -nologo >/dev/null
dll=src/Slumbrio.Desktop/bin/Release/net10.0/Slumbrio.dll
work=$(mktemp -d)
for n in 2 32; do
  printf 'wait 4.5\ntap-text "Levels"\nwait 1\ntap-text "Butter castle"\nwait 4\nwait %s\nquit\n' "$n" > "$work/wait-$n.txt"
done
for ((i = 1; i <= rounds; i++)); do
  declare -A took
  for n in 2 32; do
    start=$(date +%s.%N)
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --window 540x960 --fixed-step --script "$work/wait-$n.txt" --data-dir "$(mktemp -d -p "$work")" >/dev/null 2>&1
    took[$n]=$(echo "$(date +%s.%N) - $start" | bc)
  done
  echo "round $i: $(echo "scale=1; 1800 / (${took[32]} - ${took[2]})" | bc) fps"
done
rm -rf "$work"
