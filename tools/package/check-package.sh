#!/usr/bin/env bash
# Checks a built Linux package as a player gets it: unpacked into an empty folder and run with a PATH that holds no
# dotnet and nothing of this shell's environment. --version must name the repository's version; the autopilot must
# win Level01 headless; then check-install.sh runs on the unpacked folder.
# Usage: check-package.sh dist/rotor-strike-VERSION-linux-x64.tar.gz
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd -P)
archive=$(realpath "${1:?usage: check-package.sh ARCHIVE}")
version=$(tr -d ' \t\r\n' <"$here/../../VERSION")
name=$(basename "$archive" .tar.gz)
[ "$name" = "rotor-strike-$version-linux-x64" ] || { echo "check-package: $archive does not carry the version $version" >&2; exit 1; }

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir "$tmp/unpacked" "$tmp/home" "$tmp/bin"
tar -xzf "$archive" -C "$tmp/unpacked"
game=$tmp/unpacked/$name
[ -x "$game/RotorStrike" ] || { echo "check-package: no RotorStrike at the top of $name/" >&2; exit 1; }
# A self-contained build names the runtime it carries instead of asking for an installed one.
grep -q '"includedFrameworks"' "$game/RotorStrike.runtimeconfig.json" || { echo "check-package: the build is not self-contained" >&2; exit 1; }

# The system's programs, but not dotnet (on this machine /usr/bin holds a link to the SDK's).
for f in /usr/bin/* /bin/*; do
  n=${f##*/}
  [ "$n" = dotnet ] || [ -e "$tmp/bin/$n" ] || ln -s "$f" "$tmp/bin/$n"
done
player() { (cd "$game" && env -i PATH="$tmp/bin" HOME="$tmp/home" "$@"); }
if player sh -c 'command -v dotnet' >/dev/null; then echo "check-package: dotnet is still on the PATH" >&2; exit 1; fi

shown=$(player ./RotorStrike --version)
[[ $shown =~ ^"Rotor Strike $version"( \(commit [0-9a-f]{7}\))?$ ]] || { echo "check-package: --version says '$shown'" >&2; exit 1; }

set +e
player ./RotorStrike --headless --scene Level01 --autoplay --frames 3000 >"$tmp/run.txt" 2>&1
status=$?
set -e
result=$(grep '^result ' "$tmp/run.txt" | tail -n 1)
if [ $status -ne 0 ] || [[ $result != *'"outcome":"complete"'* ]]; then
  echo "check-package: the packaged game did not win Level01 (exit $status)" >&2
  cat "$tmp/run.txt" >&2
  exit 1
fi
echo "package: $shown; Level01 $(sed 's/.*"outcome":"\([a-z]*\)".*/\1/' <<<"$result") without the SDK"

"$here/check-install.sh" "$game"
