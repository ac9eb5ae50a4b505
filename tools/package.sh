#!/usr/bin/env bash
# Builds the players' packages: bash tools/package.sh [RID...] with RID one of linux-x64, win-x64, osx-x64,
# osx-arm64 (the platforms whose raylib natives the Raylib-cs package ships); with none, all four.
#
# Each is a self-contained, ready-to-run Release build (untrimmed: the engine calls methods by name), with the
# raylib native for that platform, content/, a players' README and the licences of the game and of everything
# shipped, in dist/rotor-strike-VERSION-RID.tar.gz (.zip for Windows), under one top folder of the same name.
# Linux adds the desktop entry, its icons and install.sh/uninstall.sh; macOS puts the game in "Rotor Strike.app".
# The version is the repository's VERSION file. Publishing for another platform needs its runtime pack, which the
# restore fetches from NuGet like any package.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd -P)
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

die() {
  echo "package.sh: $*" >&2
  exit 1
}

all=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
for rid in "${rids[@]}"; do
  case " ${all[*]} " in
    *" $rid "*) ;;
    *) die "unknown platform $rid (one of: ${all[*]})" ;;
  esac
done

version=$(tr -d ' \t\r\n' <VERSION)
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]] || die "VERSION holds '$version', not a version such as 1.2.3 or 1.2.3-beta.1"
# macOS wants plain numbers in a bundle's version.
bundle_version=${version%%-*}

command -v dotnet >/dev/null || die "the .NET 10 SDK is needed to build the packages (dotnet not found)"
command -v zip >/dev/null || [[ " ${rids[*]} " != *" win-x64 "* ]] || die "zip is needed for the Windows package"

dist=$root/dist
work=$dist/.work
rm -rf "$work"
mkdir -p "$work/stage"

started=$SECONDS

# The icon is drawn by the game's own code, so the Windows build can embed it and the others can ship it.
echo "drawing the icon"
dotnet run --project src/App -- --export-icon "$work/icon" >/dev/null
[ -s "$work/icon/rotor-strike.ico" ] || die "the icon was not written"

nuget_root() {
  local assets=$1
  # The packages folder the restore used (first of packageFolders in the assets file).
  sed -n '/"packageFolders"/,/}/{s/^ *"\([^"]*\)": {}.*/\1/p}' "$assets" | head -n 1
}

# The version of a package from the published dependency manifest.
package_version() { # deps.json, package name
  sed -n "s|.*\"$2/\([^\"]*\)\": {.*|\1|p" "$1" | head -n 1
}

licences() { # target folder, deps.json, rid, packages folder
  local to=$1 deps=$2 rid=$3 packages=$4 runtime jitter raylibcs stb
  mkdir -p "$to"
  runtime=$(package_version "$deps" "runtimepack.Microsoft.NETCore.App.Runtime.$rid")
  jitter=$(package_version "$deps" Jitter2)
  raylibcs=$(package_version "$deps" Raylib-cs)
  stb=$(package_version "$deps" StbImageSharp)
  [ -n "$runtime" ] && [ -n "$jitter" ] && [ -n "$raylibcs" ] && [ -n "$stb" ] ||
    die "$rid: could not read the shipped packages' versions from $deps"
  local pack=$packages/microsoft.netcore.app.runtime.$rid/$runtime
  [ -f "$pack/LICENSE.TXT" ] || die "$rid: the runtime pack's licence is not at $pack"
  cp "$pack/LICENSE.TXT" "$to/dotnet-runtime-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$to/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
  cp "$packages/jitter2/$jitter/LICENSE" "$to/Jitter2-LICENSE.txt"
  cp "$packages/jitter2/$jitter/THIRD-PARTY-NOTICES.txt" "$to/Jitter2-THIRD-PARTY-NOTICES.txt"
  # Raylib-cs and StbImageSharp name their licences by expression only; the texts are kept in the repository.
  cp tools/package/licenses/raylib.txt "$to/raylib-LICENSE.txt"
  cp tools/package/licenses/Raylib-cs.txt "$to/Raylib-cs-LICENSE.txt"
  cp tools/package/licenses/StbImageSharp.txt "$to/StbImageSharp-LICENSE.txt"
  local game="no licence file in the repository yet"
  for f in LICENSE LICENSE.md LICENSE.txt COPYING; do
    if [ -f "$f" ]; then
      cp "$f" "$to/rotor-strike-LICENSE.txt"
      game=rotor-strike-LICENSE.txt
      break
    fi
  done
  [ "$game" = rotor-strike-LICENSE.txt ] || echo "package.sh: warning: the repository has no LICENSE file, so the package carries none for the game" >&2
  {
    echo "What ships in Rotor Strike $version, and under which licence"
    echo
    printf '  %-30s %s\n' \
      "Rotor Strike $version" "$game" \
      ".NET runtime $runtime" "dotnet-runtime-LICENSE.txt, dotnet-runtime-THIRD-PARTY-NOTICES.txt" \
      "Jitter2 $jitter" "Jitter2-LICENSE.txt, Jitter2-THIRD-PARTY-NOTICES.txt" \
      "Raylib-cs $raylibcs" "Raylib-cs-LICENSE.txt" \
      "raylib (native, in Raylib-cs)" "raylib-LICENSE.txt" \
      "StbImageSharp $stb" "StbImageSharp-LICENSE.txt"
  } >"$to/README.txt"
}

for rid in "${rids[@]}"; do
  t0=$SECONDS
  name=rotor-strike-$version-$rid
  echo "publishing $rid"
  out=$work/publish/$rid
  # Each platform's build in a folder of its own (not the contributors' bin/ and obj/), so packaging never
  # disturbs a working tree's builds.
  dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:PublishTrimmed=false -p:RotorStrikeIcon="$work/icon/rotor-strike.ico" \
    --artifacts-path "$work/artifacts" -o "$out" -nologo -clp:ErrorsOnly >/dev/null ||
    die "$rid: the publish failed (run the command above by hand to see why)"

  case $rid in
    win-*) exe=RotorStrike.exe native=raylib.dll ;;
    osx-*) exe=RotorStrike native=libraylib.dylib ;;
    *) exe=RotorStrike native=libraylib.so ;;
  esac
  for f in "$exe" "$native" RotorStrike.dll content/levels/Level01.json; do
    [ -f "$out/$f" ] || die "$rid: $f is missing from the published build"
  done
  packages=$(nuget_root "$work/artifacts/obj/App/project.assets.json")
  [ -d "$packages" ] || die "$rid: cannot find the NuGet packages folder"

  stage=$work/stage/$name
  mkdir -p "$stage"
  sed "s/@VERSION@/$version/g" tools/package/README.txt >"$stage/README.txt"
  licences "$stage/licenses" "$out/RotorStrike.deps.json" "$rid" "$packages"
  case $rid in
    osx-*)
      app="$stage/Rotor Strike.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$out/." "$app/MacOS/"
      cp "$work/icon/rotor-strike.icns" "$app/Resources/"
      sed "s/@BUNDLE_VERSION@/$bundle_version/g" tools/package/Info.plist >"$app/Info.plist"
      printf 'APPL????' >"$app/PkgInfo"
      ;;
    linux-*)
      cp -a "$out/." "$stage/"
      mkdir -p "$stage/icons"
      cp "$work/icon"/rotor-strike-*.png "$stage/icons/"
      cp tools/package/rotor-strike.desktop tools/package/install.sh tools/package/uninstall.sh "$stage/"
      chmod 755 "$stage/install.sh" "$stage/uninstall.sh" "$stage/RotorStrike"
      ;;
    *)
      cp -a "$out/." "$stage/"
      ;;
  esac

  mkdir -p "$dist"
  case $rid in
    win-*)
      archive=$dist/$name.zip
      rm -f "$archive"
      (cd "$work/stage" && zip -qr -9 -X "$archive" "$name")
      ;;
    *)
      archive=$dist/$name.tar.gz
      tar -C "$work/stage" --sort=name --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
      ;;
  esac
  echo "$rid: $(du -h "$archive" | cut -f1) in $archive ($((SECONDS - t0)) s)"
done

rm -rf "$work"
echo "packaged ${rids[*]} in $((SECONDS - started)) s"
