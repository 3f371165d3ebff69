#!/usr/bin/env bash
# Builds a package a player can download: one self-contained executable (no .NET needed on the
# player's machine) with the native Raylib library beside it.
#
#   build/publish.sh linux-x64|win-x64|osx-arm64|osx-x64 [OUT]
#
# Writes OUT/kestrune-VERSION-RID.tar.gz (Linux, macOS) or .zip (Windows), and for Linux also
# OUT/kestrune_VERSION_amd64.deb; OUT defaults to dist/. The last line printed is the tarball or zip.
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
# the game's own tools: icons, the Windows resources, the macOS version the library asks for
tools=(dotnet run -c Release --project "$root/tools/Kestrune.Tools/Kestrune.Tools.csproj" --)
# Windows puts the icon into the executable, macOS into the bundle, the Debian package into the
# system's icon folders; the Linux tarball's game installs its own.
"${tools[@]}" icons "$icons" >/dev/null
if [ "$rid" = win-x64 ]; then
  # the executable's icon, version texts and manifest, in one resource file
  "${tools[@]}" windows-resources "$icons/kestrune.res" "$icons/kestrune.ico" "$proj/kestrune.manifest" "$version"
  publish+=(-p:KestruneWin32Resource="$icons/kestrune.res")
fi
"${publish[@]}" >"$stage/publish.log" 2>&1 || { cat "$stage/publish.log" >&2; exit 1; }

# A package a Debian or Ubuntu player installs with the system's own tool: the game under
# /opt/kestrune, a launcher on PATH, the menu entry and icons in the system's folders. It has no
# maintainer scripts, so nothing of ours runs as root when it is installed; the system's own
# triggers refresh the menu and the icon cache.
deb() {
  local file=$1 root=$stage/deb
  install -d "$root/DEBIAN" "$root/opt/kestrune" "$root/usr/bin" "$root/usr/share/applications"
  install -m 755 "$stage/bin/kestrune" "$stage/bin/libraylib.so" "$root/opt/kestrune/"
  # found from the launcher's own place, so the package also runs unpacked under another root
  printf '#!/bin/sh\nexec "${0%%/*}/../../opt/kestrune/kestrune" "$@"\n' >"$root/usr/bin/kestrune"
  chmod 755 "$root/usr/bin/kestrune"
  local png size
  for png in "$icons"/kestrune-*.png; do
    size=${png##*-}; size=${size%.png}
    install -D -m 644 "$png" "$root/usr/share/icons/hicolor/${size}x${size}/apps/kestrune.png"
  done
  # the entry's texts are the game's own, as --install-desktop-entry writes them; asked of the
  # game built for this machine, so a package is built on any Linux, not only an x86-64 one
  dotnet run -c Release --project "$proj/Kestrune.Desktop.csproj" -- --print-desktop-entry >"$root/usr/share/applications/kestrune.desktop"
  chmod 644 "$root/usr/share/applications/kestrune.desktop"
  # the native library needs glibc 2.35; it opens X11, OpenGL and the sound libraries itself
  cat >"$root/DEBIAN/control" <<CONTROL
Package: kestrune
Version: $version
Architecture: amd64
Maintainer: Kestrune <kestrune@users.noreply.invalid>
Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)
Depends: libc6 (>= 2.35), libgcc-s1, libstdc++6, libx11-6, libgl1
Recommends: libasound2 | libasound2t64 | libpulse0
Section: games
Priority: optional
Description: puzzle game: 100 players, one board each, be the last one standing
 Swap icons on a nine by nine board to line up three or more; lines clear and
 score, columns fall and bombs refill. Whenever the leader reaches a rising
 threshold the lowest-ranked survivor is knocked out.
CONTROL
  dpkg-deb --root-owner-group -Zxz --build "$root" "$file" >/dev/null
}

pkg=$stage/$name
mkdir -p "$pkg"
case "$rid" in
  linux-*)
    install -m 755 "$stage/bin/kestrune" "$stage/bin/libraylib.so" "$pkg/"
    tar --owner=0 --group=0 --numeric-owner --sort=name -C "$stage" -czf "$out/$name.tar.gz" "$name"
    if command -v dpkg-deb >/dev/null; then
      deb "$out/kestrune_${version}_amd64.deb"
      echo "$out/kestrune_${version}_amd64.deb"
    else
      echo "dpkg-deb not found: no .deb built (it comes with dpkg, on Debian and Ubuntu)" >&2
    fi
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
    # the bundle asks for the macOS its Raylib library was built for, read from the library itself
    minos=$("${tools[@]}" macos-minimum "$stage/bin/libraylib.dylib")
    sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_MACOS@/$minos/g" "$root/build/Info.plist" >"$app/Info.plist"
    printf 'APPL????' >"$app/PkgInfo"
    tar --owner=0 --group=0 --numeric-owner --sort=name -C "$stage" -czf "$out/$name.tar.gz" "$name"
    echo "$out/$name.tar.gz"
    ;;
esac
