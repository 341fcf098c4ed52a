#!/usr/bin/env bash
# Frame rates of the desktop host against a plain raylib loop, alternating in one run (machines here are noisy).
# Usage: bash bench/desktop-fps.sh [rounds] [seconds]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}; secs=${2:-8}
dotnet build src/Slumbrio.Desktop -c Release -v quiet -nologo >/dev/null
dll=src/Slumbrio.Desktop/bin/Release/net10.0/Slumbrio.dll
data=$(mktemp -d)
for shapes in "" "-cubes"; do
  for ((i = 1; i <= rounds; i++)); do
    for kind in plain ours; do
      xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --window 540x960 --bench-scene "$kind$shapes" --max-seconds "$secs" --data-dir "$data" 2>/dev/null \
        | grep -E '^I (Bench|First)' | sed "s/^/$kind$shapes round $i: /"
    done
  done
done
rm -rf "$data"
