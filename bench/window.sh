#!/usr/bin/env bash
# The window's frame time level by level beside the floor: what raylib alone takes to draw as many triangles
# (bench/Floor, vsync off, one lit and fogged shader like the game's).
#   bench/window.sh [--levels "01 02 …"] [--frames 600] [--width 1280] [--height 720] [--seed 1] [--exe PATH]
# Each level runs in the window with the autopilot flying (--bench-frames: the game advances by the fixed step
# whatever a frame took, so every machine measures the same frames); triangles are the median frame's count.
# Runs under its own Xvfb unless DISPLAY is set. Output (kept stable, other tools read it):
#   # window bench WxH, F frames a level, seed S
#   # load before: <uptime's three load averages>
#   level     triangles  median_ms   p95_ms  floor_ms   ratio
#   Level01       32096      12.34    31.37      6.43    1.92
#   …
#   # load after: <three load averages>
# ratio is the game's median over the floor's median for the same triangle count; the floor runs right after each
# level's run, so a machine shared with other work loads both alike.
set -uo pipefail
cd "$(dirname "$0")/.."
levels="01 02 03 04 05 06 07 08 09 10 11 12 13 14 15"
frames=600
width=1280
height=720
seed=1
exe=""
args=("$@")
while [ $# -gt 0 ]; do
  case "$1" in
    --levels) levels="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --width) width="$2"; shift 2 ;;
    --height) height="$2"; shift 2 ;;
    --seed) seed="$2"; shift 2 ;;
    --exe) exe="$2"; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 $(( width > 1920 ? width : 1920 ))x$(( height > 1080 ? height : 1080 ))x24" bash "$0" "${args[@]}"
fi
dotnet build -c Release src/App -nologo -clp:ErrorsOnly >/dev/null || exit 2
dotnet build -c Release bench/Floor -nologo -clp:ErrorsOnly >/dev/null || exit 2
[ -n "$exe" ] || exe=src/App/bin/Release/net10.0/RotorStrike
floor=bench/Floor/bin/Release/net10.0/RotorStrike.Floor
load() { cut -d' ' -f1-3 /proc/loadavg; }

out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
echo "# window bench ${width}x${height}, $frames frames a level, seed $seed"
echo "# load before: $(load)"
for l in $levels; do
  dir=$(mktemp -d)
  "$exe" --scene "Level$l" --autoplay --bench-frames "$frames" --seed "$seed" --width "$width" --height "$height" \
    --data-dir "$dir" > "$out/L$l.txt" 2>&1
  rm -rf "$dir"
  # The median frame's triangles when the bench reports them, else the last frame's.
  t=$(sed -n 's/.*triangles median \([0-9]*\).*/\1/p' "$out/L$l.txt" | tail -1)
  [ -n "$t" ] || t=$(sed -n 's/^last frame: .* \([0-9]*\) triangles.*/\1/p' "$out/L$l.txt" | tail -1)
  [ -n "$t" ] || t=0
  echo "$t" > "$out/L$l.tri"
  "$floor" --width "$width" --height "$height" --triangles "$t" > "$out/L$l.floor" 2>&1
done

printf '%-8s %10s %10s %8s %9s %7s\n' level triangles median_ms p95_ms floor_ms ratio
for l in $levels; do
  t=$(cat "$out/L$l.tri")
  med=$(sed -n 's/.*: median \([0-9.]*\) ms\/frame.*/\1/p' "$out/L$l.txt" | tail -1)
  p95=$(sed -n 's/.*ms\/frame, p95 \([0-9.]*\) ms.*/\1/p' "$out/L$l.txt" | tail -1)
  fl=$(sed -n "s/^floor .* triangles $t: median \([0-9.]*\) ms.*/\1/p" "$out/L$l.floor" | head -1)
  if [ -z "$med" ] || [ -z "$fl" ]; then
    printf '%-8s %10s %10s\n' "Level$l" "$t" "no-result"
    continue
  fi
  awk -v l="Level$l" -v t="$t" -v m="$med" -v p="$p95" -v f="$fl" \
    'BEGIN { printf "%-8s %10d %10.2f %8.2f %9.2f %7.2f\n", l, t, m, p, f, (f > 0 ? m / f : 0) }'
done
echo "# load after: $(load)"
