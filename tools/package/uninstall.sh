#!/usr/bin/env bash
# Takes away what install.sh added from this folder, as its .install-manifest lists it: the menu entry, the icons,
# and the folders it made for them (newest first, each only if nothing else has been put in it since). The game's
# saves are not touched.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd -P)
manifest=$here/.install-manifest
quiet=${1:-}

say() { [ "$quiet" = "--quiet" ] || echo "$*"; }

if [ ! -f "$manifest" ]; then
  say "Nothing to take away: install.sh has not been run from $here."
  exit 0
fi

while IFS= read -r line; do
  kind=${line%% *}
  path=${line#* }
  case $kind in
    f)
      # Only the two names install.sh writes, whatever else a damaged manifest might say.
      case ${path##*/} in
        rotor-strike.desktop | rotor-strike.png) rm -f -- "$path" ;;
        *) echo "uninstall.sh: not removing $path: install.sh writes no such file" >&2 ;;
      esac
      ;;
    d)
      if [ -d "$path" ] && ! rmdir -- "$path" 2>/dev/null; then
        echo "uninstall.sh: kept $path: it holds files put there since" >&2
      fi
      ;;
  esac
done < <(tac -- "$manifest")
rm -f -- "$manifest"
say "Rotor Strike's menu entry and icons are gone; your saves are where they were."
