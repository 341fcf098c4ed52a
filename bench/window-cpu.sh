#!/usr/bin/env bash
# CPU the game takes on its main menu, behind another window and minimised, each beside an empty raylib window
# (our --bench-scene empty) at the same frame rate, measured at the same time in one X server with a small
# window manager (openbox) that minimises and focuses. Figures are % of one core from /proc, over S seconds.
# Usage: bash bench/window-cpu.sh [seconds]   (needs Xvfb, openbox and xdotool: tools/setup.sh installs them)
set -euo pipefail
cd "$(dirname "$0")/.."
secs=${1:-6}
if [ -z "${BENCH_INSIDE_X:-}" ]; then
  dotnet build src/Slumbrio.Desktop -c Release -v quiet -nologo >/dev/null
  BENCH_INSIDE_X=1 exec xvfb-run -a -s "-screen 0 1920x1080x24" bash "$0" "$secs"
fi
dll=src/Slumbrio.Desktop/bin/Release/net10.0/Slumbrio.dll
data=$(mktemp -d)
openbox >/dev/null 2>&1 & wm=$!
sleep 0.5
dotnet "$dll" --bench-scene empty --fps 60 >/dev/null 2>&1 & e60=$!
dotnet "$dll" --bench-scene empty --fps 15 >/dev/null 2>&1 & e15=$!
dotnet "$dll" --data-dir "$data/game" --no-ads --log "$data/game.log" >/dev/null 2>&1 & game=$!
sleep 8
win() { xdotool search --onlyvisible --pid "$1" | head -1; }
cpu() {
  python3 - "$secs" "$@" <<'PY'
import os, sys, time
secs = float(sys.argv[1]); pids = sys.argv[2:]
def ticks(p):
    f = open(f"/proc/{p}/stat").read().rsplit(")", 1)[1].split()
    return int(f[11]) + int(f[12])
a = [ticks(p) for p in pids]; t0 = time.time(); time.sleep(secs)
b = [ticks(p) for p in pids]; dt = time.time() - t0
hz = os.sysconf("SC_CLK_TCK")
print("  ".join(f"{(y - x) / hz / dt * 100:5.1f} %" for x, y in zip(a, b)))
PY
}
echo "state        game     empty window"
xdotool windowactivate --sync "$(win $game)"; sleep 1
echo "menu         $(cpu $game $e60)   (empty at 60 fps)"
xdotool windowactivate --sync "$(win $e60)"; sleep 1
echo "unfocused    $(cpu $game $e15)   (empty at 15 fps)"
xdotool windowminimize --sync "$(win $game)"; xdotool windowminimize --sync "$(win $e60)"; sleep 1
echo "minimised    $(cpu $game $e60)   (empty at 60 fps, minimised)"
grep -E "Window|Quit" "$data/game.log" | sed 's/^/  log: /'
kill -TERM $game $e60 $e15; wait $game $e60 $e15 || true
kill $wm; rm -rf "$data"
