#!/usr/bin/env bash
# CPU the game takes while nothing happens, beside an empty raylib window at 60 fps (our --bench-scene empty)
# measured at the same time in the same X server: (1) the main menu once its bed has stopped swinging, (2) bed 0's
# hammering waiting for the player, as the average over two whole cycles of its hint (its rounds start in the first 3 s of every 8 s)
# and over the quietest 2 s of them. Figures are % of one core from /proc; min / median / max over the rounds.
# Usage: bash bench/idle-cpu.sh [rounds] [WxH]   (needs Xvfb and xdotool: tools/setup.sh installs them)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
size=${2:-1280x720}
if [ -z "${BENCH_INSIDE_X:-}" ]; then
  dotnet build src/Slumbrio.Desktop -c Release -v quiet -nologo >/dev/null
  BENCH_INSIDE_X=1 exec xvfb-run -a -s "-screen 0 1920x1080x24" bash "$0" "$rounds" "$size"
fi
dll=src/Slumbrio.Desktop/bin/Release/net10.0/Slumbrio.dll
work=$(mktemp -d)
printf 'wait 600\n' > "$work/menu.txt"
printf 'wait 5\nclose-ads 10\ntap-text "Play"\nwait-until-log "CurrentLvel0" 5\nautoplay activity\nwait 600\n' > "$work/wait.txt"
# cpu SECONDS SLICE PID...: per process, the average % of a core and the lowest average over any 2 s
cpu() {
  python3 - "$@" <<'PY'
import os, sys, time
secs, slice_ = float(sys.argv[1]), float(sys.argv[2]); pids = sys.argv[3:]
hz = os.sysconf("SC_CLK_TCK")
def ticks(p):
    f = open(f"/proc/{p}/stat").read().rsplit(")", 1)[1].split()
    return int(f[11]) + int(f[12])
samples = []
t0 = time.time(); last = [ticks(p) for p in pids]; lt = t0
while time.time() - t0 < secs:
    time.sleep(slice_)
    now = [ticks(p) for p in pids]; nt = time.time()
    samples.append([(b - a) / hz / (nt - lt) * 100 for a, b in zip(last, now)]); last, lt = now, nt
k = max(1, int(round(2 / slice_)))
out = []
for i in range(len(pids)):
    s = [x[i] for x in samples]
    quiet = min(sum(s[j:j + k]) / k for j in range(0, len(s) - k + 1))
    out.append(f"{sum(s) / len(s):.1f} {quiet:.1f}")
print(" | ".join(out))
PY
}
for ((r = 1; r <= rounds; r++)); do
  dotnet "$dll" --bench-scene empty --fps 60 >/dev/null 2>&1 & empty=$!
  dotnet "$dll" --data-dir "$work/menu$r" --no-ads --window "$size" --script "$work/menu.txt" >/dev/null 2>&1 & game=$!
  # the splash, the menu's opening and its bed's three swings
  sleep 22
  echo "round $r menu:     $(cpu 8 0.25 $game $empty)   (game avg quiet | empty avg quiet)"
  kill -TERM $game; wait $game || true
  dotnet "$dll" --data-dir "$work/wait$r" --no-ads --window "$size" --script "$work/wait.txt" >/dev/null 2>&1 & game=$!
  sleep 16
  echo "round $r activity: $(cpu 16 0.25 $game $empty)   (game avg quiet | empty avg quiet)"
  kill -TERM $game $empty; wait $game $empty || true
done | tee "$work/out.txt"
python3 - "$work/out.txt" <<'PY'
import re, statistics, sys
rows = {}
for line in open(sys.argv[1]):
    m = re.match(r'round \d+ (\w+):\s+([\d.]+) ([\d.]+) \| ([\d.]+) ([\d.]+)', line)
    if m: rows.setdefault(m.group(1), []).append([float(x) for x in m.groups()[1:]])
names = ["game average", "game quietest 2 s", "empty window average", "empty window quietest 2 s"]
for k, r in rows.items():
    parts = []
    for i, n in enumerate(names):
        v = sorted(x[i] for x in r)
        parts.append(f"{n} {v[0]:.1f} / {statistics.median(v):.1f} / {v[-1]:.1f} %")
    print(f"{k}: " + "; ".join(parts) + f" (min / median / max of {len(r)} rounds)")
PY
rm -rf "$work"
