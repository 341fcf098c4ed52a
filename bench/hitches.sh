#!/usr/bin/env bash
# Worst frames of whole five-bed runs in the real window at the default pace (--fps 60, real time step), at
# each window size given, ROUNDS rounds: per round the run's worst frame (start to start), where it was and what it spent, the
# first main-scene load's worst frame and the peak working set; then min / median / max over the rounds.
# The script's own screenshot lines are left out (they read the window back, which no player's frame does).
# Usage: bash bench/hitches.sh [rounds] [WxH ...]     e.g. bash bench/hitches.sh 3 1280x720 540x960
# SIDE_BY_SIDE=1 runs the sizes of a round at the same time (one X server each); SLUMBRIO_DLL=path measures
# another build (a baseline copied aside) instead of building this tree.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}; shift || true
sizes=("$@"); [ ${#sizes[@]} -eq 0 ] && sizes=(1280x720 540x960)
dll=${SLUMBRIO_DLL:-src/Slumbrio.Desktop/bin/Release/net10.0/Slumbrio.dll}
[ -z "${SLUMBRIO_DLL:-}" ] && dotnet build src/Slumbrio.Desktop -c Release -v quiet -nologo >/dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
grep -v '^screenshot ' scripts/five-beds.txt > "$work/five-beds.txt"

run() {  # size round
  local d="$work/$1-$2"
  mkdir -p "$d/data"
  SLUMBRIO_TIMING=1 xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$dll" --fps 60 --window "$1" --ad-fill 0 \
    --data-dir "$d/data" --script "$work/five-beds.txt" > "$d/log" 2>&1 || echo "  ($1 round $2: the run failed, see below)" >&2
}

for r in $(seq 1 "$rounds"); do
  if [ "${SIDE_BY_SIDE:-0}" = 1 ]; then
    for s in "${sizes[@]}"; do run "$s" "$r" & done; wait
  else
    for s in "${sizes[@]}"; do run "$s" "$r"; done
  fi
done

for s in "${sizes[@]}"; do
  echo "== $s"
  python3 - "$work" "$s" "$rounds" <<'PY'
import re, sys, statistics
work, size, rounds = sys.argv[1], sys.argv[2], int(sys.argv[3])
worst, first_load, peak = [], [], []
for r in range(1, rounds + 1):
    text = open(f"{work}/{size}-{r}/log", errors="replace").read()
    m = re.search(r"Worst frames of the run: (.*)", text)
    if not m or "Script failed" in text:
        print(f"  round {r}: no report" + (" (script failed)" if "Script failed" in text else ""))
        tail = text.strip().splitlines()[-5:]
        for line in tail: print("    " + line)
        continue
    frames = re.findall(r"([\d.]+) ms \(frame (\d+), ([^;]*); ([^)]*)\)", m.group(1))
    worst.append(float(frames[0][0]))
    loads = re.findall(r"Scene load (\d+): worst frame ([\d.]+) ms", text)
    fl = next((float(ms) for n, ms in loads if n == "2"), float("nan"))
    first_load.append(fl)
    pk = re.findall(r"peak working set (\d+) MB", text)
    peak.append(int(pk[-1]) if pk else 0)
    top = "; ".join(f"{ms} ms ({where})" for ms, _, where, _ in frames[:4])
    print(f"  round {r}: worst {frames[0][0]} ms at {frames[0][2]} ({frames[0][3]}); first main-scene load {fl} ms; peak {peak[-1]} MB")
    print(f"    next worst: {top}")
def mmm(xs): return f"{min(xs):.1f} / {statistics.median(xs):.1f} / {max(xs):.1f}" if xs else "-"
print(f"  worst frame of the run, min / median / max: {mmm(worst)} ms")
print(f"  first main-scene load's worst frame:        {mmm(first_load)} ms")
print(f"  peak working set:                           {mmm(peak)} MB")
PY
done
if [ -n "${KEEP_LOGS:-}" ]; then cp -r "$work" "$KEEP_LOGS"; echo "logs kept in $KEEP_LOGS"; fi
