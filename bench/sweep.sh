#!/usr/bin/env bash
# The autopilot plays every level with several seeds, headless, and prints a table of how each run ended, headed
# by who flew (and any other setting the runs were given).
#   bench/sweep.sh [--profile expert|novice] [--seeds "1 2 3"] [--levels "01 02 …"] [--minutes 10] [--jobs N]
# Exit code: 0 when every run completed its mission, 1 otherwise.
set -uo pipefail
cd "$(dirname "$0")/.."
seeds="1 2 3"
levels="01 02 03 04 05 06 07 08 09 10 11 12 13 14 15"
minutes=10
jobs=$(( $(nproc) > 2 ? $(nproc) - 1 : 1 ))
profile=expert
# Settings every run is given, as option and value pairs; they head the table too.
more=()
while [ $# -gt 0 ]; do
  case "$1" in
    --profile) profile="$2"; shift 2 ;;
    --seeds) seeds="$2"; shift 2 ;;
    --levels) levels="$2"; shift 2 ;;
    --minutes) minutes="$2"; shift 2 ;;
    --jobs) jobs="$2"; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
case "$profile" in expert|novice) ;; *) echo "--profile takes expert or novice, not $profile" >&2; exit 2 ;; esac
pass="--autoplay $profile ${more[*]}"
frames=$(( minutes * 60 * 30 ))
dotnet build -c Release src/App -nologo -clp:ErrorsOnly >/dev/null || exit 2
exe=src/App/bin/Release/net10.0/RotorStrike
out=$(mktemp -d)
run() {
  local level=$1 seed=$2 dir
  dir=$(mktemp -d)
  # shellcheck disable=SC2086 # the settings are single words
  "$exe" --headless --scene "Level$level" $pass --frames "$frames" --seed "$seed" --data-dir "$dir" \
    > "$out/L$level-s$seed.txt" 2>&1
  echo "exit $?" >> "$out/L$level-s$seed.txt"
  rm -rf "$dir"
}
export -f run; export exe frames out pass
for l in $levels; do for s in $seeds; do echo "$l $s"; done; done | xargs -P "$jobs" -n 2 bash -c 'run "$0" "$1"'
fail=0
heading="profile $profile"
for ((i = 0; i + 1 < ${#more[@]}; i += 2)); do heading+="  ${more[i]#--} ${more[i+1]}"; done
echo "$heading"
printf '%-8s %-5s %-9s %9s %7s %7s %7s %6s\n' level seed outcome levelTime health score coins stars
for l in $levels; do for s in $seeds; do
  f="$out/L$l-s$s.txt"
  line=$(grep '^result ' "$f" | tail -1 | sed 's/^result //')
  if [ -z "$line" ]; then printf '%-8s %-5s %-9s\n' "Level$l" "$s" "no-result"; fail=1; continue; fi
  python3 - "$line" "$l" "$s" <<'PY'
import json, sys
r = json.loads(sys.argv[1])
print('%-8s %-5s %-9s %9.1f %7.2f %7d %7d %6d' % ('Level' + sys.argv[2], sys.argv[3], r['outcome'], r['levelTime'], r['health'], r['score'], r['coins'], r['stars']))
PY
  grep -q '"outcome":"complete"' <<<"$line" || fail=1
done; done
rm -rf "$out"
exit $fail
