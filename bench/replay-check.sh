#!/usr/bin/env bash
# Records a bot run of every level with several seeds (--record), plays each recording back headless (--replay), and
# prints a table: whether the two result lines are the same, the recording's size and its size per minute of play.
#   bench/replay-check.sh [--profile expert|novice] [--seeds "1 2 3"] [--levels "01 02 …"] [--minutes 10] [--jobs N] [--keep DIR]
# Exit code: 0 when every playback printed its run's line, 1 otherwise.
set -uo pipefail
cd "$(dirname "$0")/.."
seeds="1 2 3"
levels="01 02 03 04 05 06 07 08 09 10 11 12 13 14 15"
minutes=10
jobs=$(( $(nproc) > 2 ? $(nproc) - 1 : 1 ))
profile=expert
keep=""
while [ $# -gt 0 ]; do
  case "$1" in
    --profile) profile="$2"; shift 2 ;;
    --seeds) seeds="$2"; shift 2 ;;
    --levels) levels="$2"; shift 2 ;;
    --minutes) minutes="$2"; shift 2 ;;
    --jobs) jobs="$2"; shift 2 ;;
    --keep) keep="$2"; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
case "$profile" in expert|novice) ;; *) echo "--profile takes expert or novice, not $profile" >&2; exit 2 ;; esac
frames=$(( minutes * 60 * 30 ))
dotnet build -c Release src/App -nologo -clp:ErrorsOnly >/dev/null || exit 2
exe=src/App/bin/Release/net10.0/RotorStrike
out=$(mktemp -d)
[ -n "$keep" ] && mkdir -p "$keep"
run() {
  local level=$1 seed=$2 dir name
  name="L$level-s$seed"
  dir=$(mktemp -d)
  "$exe" --headless --scene "Level$level" --autoplay "$profile" --frames "$frames" --seed "$seed" --data-dir "$dir" \
    --record "$out/$name.rsreplay" > "$out/$name.run.txt" 2>&1
  "$exe" --headless --replay "$out/$name.rsreplay" --data-dir "$dir" > "$out/$name.replay.txt" 2>&1
  echo "exit $?" >> "$out/$name.replay.txt"
  rm -rf "$dir"
}
export -f run; export exe frames out profile
for l in $levels; do for s in $seeds; do echo "$l $s"; done; done | xargs -P "$jobs" -n 2 bash -c 'run "$0" "$1"'
fail=0
same=0
total=0
echo "profile $profile"
printf '%-8s %-5s %-9s %9s %-9s %9s %10s\n' level seed outcome levelTime replay bytes 'KB/minute'
for l in $levels; do for s in $seeds; do
  name="L$l-s$s"
  total=$((total + 1))
  run=$(grep '^result ' "$out/$name.run.txt" | tail -1)
  played=$(grep '^result ' "$out/$name.replay.txt" | tail -1)
  bytes=$(stat -c %s "$out/$name.rsreplay" 2>/dev/null || echo 0)
  verdict=differs
  if [ -n "$run" ] && [ "$run" = "$played" ]; then verdict=same; same=$((same + 1)); else fail=1; fi
  python3 - "${run#result }" "$l" "$s" "$verdict" "$bytes" <<'PY'
import json, sys
try:
    r = json.loads(sys.argv[1])
except ValueError:
    r = {'outcome': 'no-result', 'levelTime': 0}
b = int(sys.argv[5])
minutes = max(r['levelTime'], 1e-9) / 60
print('%-8s %-5s %-9s %9.1f %-9s %9d %10.1f' % ('Level' + sys.argv[2], sys.argv[3], r['outcome'], r['levelTime'], sys.argv[4], b, b / 1024 / minutes))
PY
  if [ "$verdict" = differs ]; then
    echo "  run:    ${run:-none}"
    echo "  replay: ${played:-none} ($(grep -v '^result ' "$out/$name.replay.txt" | tail -2 | tr '\n' ' '))"
  fi
done; done
echo "$same of $total playbacks printed their run's line"
[ -n "$keep" ] && cp "$out"/*.rsreplay "$keep"/
rm -rf "$out"
exit $fail
