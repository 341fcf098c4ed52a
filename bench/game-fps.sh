#!/usr/bin/env bash
# The real game against a plain raylib path drawing the same meshes and interface, in one run: uncapped, blocks
# of 16 frames alternate between the two (--bench-game). The script picks each of the five beds from the Levels
# menu and lets the autoplay player play it through every activity to the level end.
# Both paths draw the same culled list with the same stand-ins in the same order; the plain one with raylib's
# default shader and rounded rectangles, every frame in full; the game's with its own shaders, the cached layer
# and the frames it keeps. Each line also says what a frame drew on each side (3D draw calls, triangles and
# interface pieces, the real side's kept frames drawing nothing).
# Usage: bash bench/game-fps.sh [rounds] [WxH]   (one line per bed and round, then min / median / max of the
#        same-round ratios)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
size=${2:-540x960}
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
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --window "$size" --bench-game --fixed-step --seed 5 --script "$work/beds.txt" \
    --data-dir "$(mktemp -d -p "$work")" 2>&1 | grep -E '^I Bench game|^E Script' | sed "s/^I /round $i: /"
done | tee "$work/out.txt"
echo "over $rounds rounds at $size (each ratio from one round; fps and work are medians):"
python3 - "$work/out.txt" <<'PY'
import re, statistics, sys
rows = {}
for line in open(sys.argv[1]):
    m = re.search(r'Bench game ([^:]+): real ([\d.]+) fps.*plain ([\d.]+) fps.*real / plain ([\d.]+)', line)
    if not m: continue
    w = re.search(r'real ([\d.]+) calls (\d+) triangles ([\d.]+) pieces \((\d+)% kept\), plain ([\d.]+) calls (\d+) triangles ([\d.]+) pieces', line)
    rows.setdefault(m.group(1), []).append([float(x) for x in m.groups()[1:]] + ([float(x) for x in w.groups()] if w else []))
for k in sorted(rows):
    r = rows[k]; q = sorted(x[2] for x in r); med = lambda i: statistics.median(x[i] for x in r)
    work = f"; real {med(3):.0f} calls {med(4):.0f} tris {med(5):.0f} pieces {med(6):.0f}% kept, plain {med(7):.0f} calls {med(8):.0f} tris {med(9):.0f} pieces" if len(r[0]) > 3 else ""
    print(f"{k}: real / plain min {q[0]:.2f} median {statistics.median(q):.2f} max {q[-1]:.2f}; real {med(0):.1f} fps, plain {med(1):.1f} fps{work} ({len(r)} rounds)")
PY
rm -rf "$work"
