#!/usr/bin/env bash
# Checks the Linux package's install.sh and uninstall.sh in throw-away home folders: the entry and icons land in
# the XDG data folder, the entry starts the game from where it was unpacked (odd characters in the path
# included), an install never overwrites what it did not write, and uninstall leaves the folders exactly as they
# were before (a listing of every path, its type, mode and content). Usage: check-install.sh UNPACKED-GAME-FOLDER
set -euo pipefail
game=$(cd "${1:?usage: check-install.sh UNPACKED-GAME-FOLDER}" && pwd -P)
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
failures=0
cases=0

fail() {
  echo "check-install: FAILED: $*" >&2
  failures=$((failures + 1))
}

listing() { # folder
  (cd "$1" && find . -printf '%p %y %m\n' | sort && find . -type f -exec md5sum {} + | sort -k 2)
}

same_as() { # before-file, folder, what
  if ! diff -u "$1" <(listing "$2") >"$scratch/diff"; then
    fail "$3: the folders differ from before"
    cat "$scratch/diff" >&2
  fi
}

# Runs a command with nothing of this shell's environment but a home and, when given, an XDG data folder.
in_home() { # home, xdg-data-home or "", command...
  local home=$1 xdg=$2
  shift 2
  env -i PATH=/usr/bin:/bin HOME="$home" ${xdg:+XDG_DATA_HOME="$xdg"} "$@"
}

# What a launcher runs for an entry: the Exec value, its string escapes undone, split by its quoting rules (a
# subset of the shell's double quotes).
launch_words() { # entry file
  local exec
  exec=$(sed -n 's/^Exec=//p' "$1" | sed -e 's/\\\\/\x01/g' -e 's/\\s/ /g' -e 's/\x01/\\/g' -e 's/%%/%/g')
  eval "set -- $exec"
  printf '%s\n' "$@"
}

installed_entry_works() { # entry, expected executable, what
  [ -f "$1" ] || { fail "$3: no entry at $1"; return; }
  if command -v desktop-file-validate >/dev/null && ! desktop-file-validate "$1" >"$scratch/validate" 2>&1; then
    fail "$3: the entry does not validate: $(cat "$scratch/validate")"
  fi
  local words
  words=$(launch_words "$1")
  [ "$words" = "$2" ] || fail "$3: Exec runs '$words', not '$2'"
  grep -qxF "Path=$(printf '%s' "$(dirname "$2")" | sed 's/\\/\\\\/g')" "$1" || fail "$3: Path= is not the game's folder"
}

# 1. A home whose XDG folders already hold other programs' entries and icons.
cases=$((cases + 1))
home=$scratch/home1
mkdir -p "$home/.local/share/applications" "$home/.local/share/icons/hicolor/48x48/apps"
echo "[Desktop Entry]" >"$home/.local/share/applications/other.desktop"
echo "not ours" >"$home/.local/share/icons/hicolor/48x48/apps/other.png"
listing "$home" >"$scratch/before1"
in_home "$home" "" "$game/install.sh" >/dev/null || fail "1: install.sh failed"
installed_entry_works "$home/.local/share/applications/rotor-strike.desktop" "$game/RotorStrike" "1"
for s in 16 32 48 64 128 256 512; do
  cmp -s "$game/icons/rotor-strike-$s.png" "$home/.local/share/icons/hicolor/${s}x${s}/apps/rotor-strike.png" || fail "1: no ${s}px icon"
done
in_home "$home" "" "$game/uninstall.sh" >/dev/null || fail "1: uninstall.sh failed"
same_as "$scratch/before1" "$home" "1 (existing XDG folders)"
[ ! -e "$game/.install-manifest" ] || fail "1: the manifest outlived the uninstall"

# 2. A new home with no ~/.local at all: every folder install made goes again.
cases=$((cases + 1))
home=$scratch/home2
mkdir -p "$home"
listing "$home" >"$scratch/before2"
in_home "$home" "" "$game/install.sh" >/dev/null || fail "2: install.sh failed"
in_home "$home" "" "$game/uninstall.sh" >/dev/null || fail "2: uninstall.sh failed"
same_as "$scratch/before2" "$home" "2 (no ~/.local)"

# 3. XDG_DATA_HOME set, and the game unpacked where the path holds a space, quotes, a dollar, a backquote, a
# backslash and a percent sign. The scripts are the package's; the game is a stand-in that says where it runs.
cases=$((cases + 1))
odd="$scratch/odd/Rotor \"Strike\" \$HOME \`x\` back\\slash 100%"
mkdir -p "$odd/icons"
cp "$game/install.sh" "$game/uninstall.sh" "$game/rotor-strike.desktop" "$odd/"
cp "$game"/icons/*.png "$odd/icons/"
printf '#!/bin/sh\necho "ran $0"\n' >"$odd/RotorStrike"
chmod 755 "$odd/RotorStrike"
home=$scratch/home3
xdg="$home/my data"
mkdir -p "$xdg"
listing "$home" >"$scratch/before3"
in_home "$home" "$xdg" "$odd/install.sh" >/dev/null || fail "3: install.sh failed"
installed_entry_works "$xdg/applications/rotor-strike.desktop" "$odd/RotorStrike" "3"
[ ! -e "$home/.local" ] || fail "3: install.sh wrote to ~/.local although XDG_DATA_HOME is set"
mapfile -t words < <(launch_words "$xdg/applications/rotor-strike.desktop")
[ "$("${words[@]}")" = "ran $odd/RotorStrike" ] || fail "3: the entry's command does not start the game"
in_home "$home" "$xdg" "$odd/uninstall.sh" >/dev/null || fail "3: uninstall.sh failed"
same_as "$scratch/before3" "$home" "3 (XDG_DATA_HOME, odd path)"

# 4. An entry of that name that install.sh did not write is never overwritten.
cases=$((cases + 1))
home=$scratch/home4
mkdir -p "$home/.local/share/applications"
printf '[Desktop Entry]\nName=Someone else\n' >"$home/.local/share/applications/rotor-strike.desktop"
listing "$home" >"$scratch/before4"
if in_home "$home" "" "$game/install.sh" >/dev/null 2>"$scratch/err4"; then fail "4: install.sh overwrote a foreign entry"; fi
grep -q "exists already" "$scratch/err4" || fail "4: the refusal does not say why: $(cat "$scratch/err4")"
same_as "$scratch/before4" "$home" "4 (refused)"
[ ! -e "$game/.install-manifest" ] || fail "4: a refused install left a manifest"

# 5. Installing twice, then uninstalling once, leaves nothing behind.
cases=$((cases + 1))
home=$scratch/home5
mkdir -p "$home"
listing "$home" >"$scratch/before5"
in_home "$home" "" "$game/install.sh" >/dev/null || fail "5: first install.sh failed"
in_home "$home" "" "$game/install.sh" >/dev/null || fail "5: second install.sh failed"
in_home "$home" "" "$game/uninstall.sh" >/dev/null || fail "5: uninstall.sh failed"
same_as "$scratch/before5" "$home" "5 (installed twice)"

# 6. A file the user put into a folder install.sh made keeps that folder; everything of ours still goes.
cases=$((cases + 1))
home=$scratch/home6
mkdir -p "$home"
in_home "$home" "" "$game/install.sh" >/dev/null || fail "6: install.sh failed"
echo mine >"$home/.local/share/applications/mine.desktop"
in_home "$home" "" "$game/uninstall.sh" >/dev/null 2>&1 || fail "6: uninstall.sh failed"
left=$(cd "$home" && find . | sort | tr '\n' ' ')
[ "$left" = ". ./.local ./.local/share ./.local/share/applications ./.local/share/applications/mine.desktop " ] ||
  fail "6: left behind: $left"

if [ "$failures" -gt 0 ]; then
  echo "check-install: $failures of the checks failed" >&2
  exit 1
fi
echo "install.sh/uninstall.sh: all $cases cases leave the XDG folders as they were"
