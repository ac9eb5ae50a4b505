#!/usr/bin/env bash
# Adds Rotor Strike to the desktop's application menu for the current user: a menu entry and the icons, under the
# user's XDG data folder ($XDG_DATA_HOME, else ~/.local/share). No root needed. The game itself stays in this
# folder, which the entry points at. Everything added (folders that did not exist included) is listed in
# .install-manifest here, and uninstall.sh takes away exactly that.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd -P)
manifest=$here/.install-manifest

die() {
  echo "install.sh: $*" >&2
  exit 1
}

[ -n "${HOME:-}" ] || die "HOME is not set"
[ -x "$here/RotorStrike" ] || die "RotorStrike is not beside install.sh in $here"
[ -f "$here/rotor-strike.desktop" ] || die "rotor-strike.desktop is not beside install.sh in $here"
case $here in
  *[[:cntrl:]]*) die "cannot install from a folder whose path holds a control character (a line break, a tab)" ;;
esac

# The XDG rule: a relative XDG_DATA_HOME is ignored.
data=${XDG_DATA_HOME:-}
case $data in
  /*) ;;
  *) data=$HOME/.local/share ;;
esac
data=${data%/}
case $data in
  *[[:cntrl:]]*) die "the data folder's path holds a control character: $data" ;;
esac

# A second run from this folder replaces the first.
if [ -f "$manifest" ]; then
  "$here/uninstall.sh" --quiet
fi

entry=$data/applications/rotor-strike.desktop
targets=("$entry")
sizes=()
for png in "$here"/icons/rotor-strike-*.png; do
  [ -f "$png" ] || continue
  size=${png##*/rotor-strike-}
  size=${size%.png}
  sizes+=("$size")
  targets+=("$data/icons/hicolor/${size}x${size}/apps/rotor-strike.png")
done
[ ${#sizes[@]} -gt 0 ] || die "no icons found in $here/icons"

for t in "${targets[@]}"; do
  if [ -e "$t" ] || [ -L "$t" ]; then
    from=$(sed -n 's/^Path=//p' "$entry" 2>/dev/null || true)
    die "$t exists already${from:+ (installed from $from)}; run the uninstall.sh of that copy first"
  fi
done

# From here on every step is recorded as it happens, so a failure half-way is undone from the manifest.
: >"$manifest"
trap 'status=$?; if [ $status -ne 0 ]; then echo "install.sh: failed; undoing what was added" >&2; "$here/uninstall.sh" --quiet || true; fi' EXIT

# Folders that do not exist yet, outermost first, each recorded before it is made.
make_dirs() {
  local dir=$1 missing=()
  while [ ! -d "$dir" ]; do
    missing=("$dir" ${missing[@]+"${missing[@]}"})
    dir=$(dirname "$dir")
  done
  for dir in ${missing[@]+"${missing[@]}"}; do
    echo "d $dir" >>"$manifest"
    mkdir -- "$dir"
  done
}

put() { # source, target, mode
  make_dirs "$(dirname "$2")"
  echo "f $2" >>"$manifest"
  cp -- "$1" "$2"
  chmod "$3" -- "$2"
}

for size in "${sizes[@]}"; do
  put "$here/icons/rotor-strike-$size.png" "$data/icons/hicolor/${size}x${size}/apps/rotor-strike.png" 644
done

# Exec takes a quoted argument: inside double quotes, " ` $ and \ are escaped with a backslash; the value as a
# whole is a desktop-entry string, where a backslash is written twice, and % is the entry's own escape.
exec_arg=$(printf '%s' "$here/RotorStrike" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
plain() { printf '%s' "$1" | sed -e 's/\\/\\\\/g'; }
tmp=$(mktemp)
while IFS= read -r line || [ -n "$line" ]; do
  case $line in
    Exec=*) printf 'Exec="%s"\nTryExec=%s\nPath=%s\n' "$exec_arg" "$(plain "$here/RotorStrike")" "$(plain "$here")" ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$here/rotor-strike.desktop" >"$tmp"
put "$tmp" "$entry" 644
rm -f -- "$tmp"

trap - EXIT
if [ "${1:-}" != "--quiet" ]; then
  echo "Rotor Strike is in your application menu (entry: $entry)."
  echo "It starts the game in $here; keep that folder where it is, or run ./uninstall.sh before moving it."
fi
