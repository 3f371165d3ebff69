#!/usr/bin/env bash
# Builds a package a player can download: one self-contained executable (no .NET needed on the
# player's machine) with the native Raylib library beside it.
#
#   build/publish.sh linux-x64|win-x64|osx-arm64|osx-x64 [OUT]
#
# Writes OUT/kestrune-VERSION-RID.tar.gz (Linux, macOS) or .zip (Windows); OUT defaults to dist/.
# Every platform builds on Linux. The icon files come from the game's own art code, made into
# src/Kestrune.Desktop/obj/icons, never committed.
set -euo pipefail

rid=${1:-}
case "$rid" in
  linux-x64|win-x64|osx-arm64|osx-x64) ;;
  *) echo "usage: build/publish.sh linux-x64|win-x64|osx-arm64|osx-x64 [OUT]" >&2; exit 2 ;;
esac
root=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "${2:-$root/dist}"
out=$(cd "${2:-$root/dist}" && pwd)
proj=$root/src/Kestrune.Desktop
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

version=$(dotnet msbuild "$proj/Kestrune.Desktop.csproj" -nologo -getProperty:Version)
name=kestrune-$version-$rid
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

publish=(dotnet publish "$proj/Kestrune.Desktop.csproj" -nologo -c Release -r "$rid" -p:DebugType=none -o "$stage/bin")
icons=$proj/obj/icons
if [ "$rid" != linux-x64 ]; then
  # Windows puts the icon into the executable, macOS into the bundle; Linux installs its own.
  dotnet run -c Release --project "$root/tools/Kestrune.Tools/Kestrune.Tools.csproj" -- icons "$icons" >/dev/null
  publish+=(-p:KestruneIcon="$icons/kestrune.ico")
fi
"${publish[@]}" >"$stage/publish.log" 2>&1 || { cat "$stage/publish.log" >&2; exit 1; }

pkg=$stage/$name
mkdir -p "$pkg"
case "$rid" in
  linux-*)
    install -m 755 "$stage/bin/kestrune" "$stage/bin/libraylib.so" "$pkg/"
    tar --owner=0 --group=0 --numeric-owner --sort=name -C "$stage" -czf "$out/$name.tar.gz" "$name"
    echo "$out/$name.tar.gz"
    ;;
  win-*)
    cp "$stage/bin/kestrune.exe" "$stage/bin/raylib.dll" "$pkg/"
    rm -f "$out/$name.zip"
    if command -v zip >/dev/null; then (cd "$stage" && zip -qr "$out/$name.zip" "$name")
    else (cd "$stage" && python3 -m zipfile -c "$out/$name.zip" "$name"); fi
    echo "$out/$name.zip"
    ;;
  osx-*)
    app=$pkg/Kestrune.app/Contents
    mkdir -p "$app/MacOS" "$app/Resources"
    install -m 755 "$stage/bin/kestrune" "$stage/bin/libraylib.dylib" "$app/MacOS/"
    cp "$icons/kestrune.icns" "$app/Resources/"
    sed "s/@VERSION@/$version/g" "$root/build/Info.plist" >"$app/Info.plist"
    printf 'APPL????' >"$app/PkgInfo"
    tar --owner=0 --group=0 --numeric-owner --sort=name -C "$stage" -czf "$out/$name.tar.gz" "$name"
    echo "$out/$name.tar.gz"
    ;;
esac
