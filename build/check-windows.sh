#!/usr/bin/env bash
# Runs the Windows package under Wine, as a player on Windows would start it:
#
#   build/check-windows.sh [ZIP]
#
# Builds the package (build/publish.sh win-x64) unless one is given, unpacks it into a fresh Wine
# prefix under a temp folder, asks the game for its version, takes a screenshot of the start screen
# and of a match on a 1920x1080 virtual display, and fails unless both pictures are full of colour,
# the window filled the whole of the picture, and the game's log shows a first frame and no error.
# Then it checks itself: the same package without raylib.dll must fail.
# Installs Wine, Xvfb and ImageMagick from the distribution's packages where they are missing.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

need=()
command -v wine >/dev/null 2>&1 || need+=(wine wine64)
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v unzip >/dev/null 2>&1 || need+=(unzip)
command -v convert >/dev/null 2>&1 && convert -version 2>/dev/null | grep -q ImageMagick || need+=(imagemagick)
ls /usr/lib/*/dri/*swrast* >/dev/null 2>&1 || need+=(libgl1-mesa-dri libglx-mesa0 libgl1)
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  if [ "$(id -u)" = 0 ]; then SUDO=(); else SUDO=(sudo); fi
  "${SUDO[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${SUDO[@]}" apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

work=$(mktemp -d)
trap 'wineserver -k >/dev/null 2>&1 || true; [ -n "${KESTRUNE_CHECK_KEEP_WORK:-}" ] || rm -rf "$work"' EXIT

zip=${1:-}
if [ -z "$zip" ]; then
  zip=$("$root/build/publish.sh" win-x64 "$work/dist" | tail -1)
fi
version=$(dotnet msbuild "$root/src/Kestrune.Desktop/Kestrune.Desktop.csproj" -nologo -getProperty:Version)

export WINEPREFIX=$work/prefix WINEARCH=win64 WINEDEBUG=-all
# no network here, and the game needs neither Wine's .NET nor its browser: do not offer to fetch them
export WINEDLLOVERRIDES="mscoree,mshtml="
wine_major=$(wine --version | sed -E 's/^wine-([0-9]+).*/\1/')
if [ "$wine_major" -lt 9 ]; then
  # Wine before 9 lacks the placeholder calls (VirtualAlloc2 and MapViewOfFile3) that .NET uses
  # to map a single-file executable; Windows 10 1803 and later has them
  export DOTNET_PELoader_DisableMapping=1
fi
# each run gets a Wine of its own: a Wine left running holds the display it started on
wineboot -i >/dev/null 2>&1
wineserver -w

# what Windows would call the folder: Wine's drive Z: is the root
winpath() { printf 'Z:%s' "${1//\//\\}"; }

# check PACKAGE_FOLDER NAME: prints what is wrong and returns 1, or returns 0
check() {
  local game=$1 name=$2 bad=0 out
  local data=$work/$name-data
  mkdir -p "$data"
  if ! out=$(cd "$game" && timeout 60 wine kestrune.exe --version 2>"$work/$name-version.err"); then
    echo "$name: kestrune.exe --version failed: $(tail -3 "$work/$name-version.err")"; bad=1
  elif [ "$(tr -d '\r' <<<"$out")" != "Kestrune $version" ]; then
    echo "$name: kestrune.exe --version printed '$out', not 'Kestrune $version'"; bad=1
  fi
  wineserver -w
  local scene frames shot
  for scene in Start Main; do
    # a match connects after a second of play: two seconds show the boards
    if [ "$scene" = Main ]; then frames=120; else frames=30; fi
    shot=$work/$name-$scene.png
    (cd "$game" && timeout 120 xvfb-run -a -s "-screen 0 1920x1080x24" \
      wine kestrune.exe --data-dir "$(winpath "$data")" --scene "$scene" --window 1920x1080 \
        --screenshot "$(winpath "$shot")" --frames "$frames") >"$work/$name-$scene.out" 2>&1 || {
      echo "$name: the $scene screenshot run failed: $(grep -v '^ALSA' "$work/$name-$scene.out" | tail -3)"; bad=1; wineserver -k; continue; }
    wineserver -w
    if [ ! -s "$shot" ]; then echo "$name: no $scene screenshot"; bad=1; continue; fi
    local colours rows top
    colours=$(convert "$shot" -format %k info:)
    if [ "$colours" -lt 1000 ]; then echo "$name: the $scene screenshot has only $colours colours"; bad=1; fi
    # the window's top row is the game's, not the black of a layout taller than the window
    top=$(convert "$shot" -crop "x1+0+0" +repage -format %k info:)
    rows=$(convert "$shot" -format %h info:)
    if [ "$top" -le 1 ]; then echo "$name: the $scene screenshot's top row is one flat colour ($rows rows): the layout is taller than the window"; bad=1; fi
    if [ -n "${KESTRUNE_CHECK_KEEP:-}" ]; then cp "$shot" "$KESTRUNE_CHECK_KEEP/windows-$scene.png"; fi
  done
  # what Windows reads from the executable itself: the version's texts and the manifest
  if ! dotnet run -c Release --project "$root/tools/Kestrune.Tools/Kestrune.Tools.csproj" -- windows-show "$game/kestrune.exe" >"$work/$name-resources" 2>&1; then
    echo "$name: the executable's resources cannot be read: $(tail -1 "$work/$name-resources")"; bad=1
  else
    grep -qx "OriginalFilename: kestrune.exe" "$work/$name-resources" || { echo "$name: the version resource does not name kestrune.exe"; bad=1; }
    grep -qx "CompanyName: Kestrune" "$work/$name-resources" || { echo "$name: the version resource's company is not Kestrune"; bad=1; }
    grep -q ">PerMonitorV2" "$work/$name-resources" || { echo "$name: the manifest does not ask for per-monitor DPI awareness"; bad=1; }
  fi
  local log=$data/kestrune.log
  if [ ! -f "$log" ]; then echo "$name: the game wrote no log"; bad=1
  else
    grep -q "First frame after" "$log" || { echo "$name: the log has no first frame"; bad=1; }
    if grep -iE "error|exception|unhandled|fatal|crash" "$log" >"$work/$name-errors"; then
      echo "$name: the log has errors:"; sed 's/^/  /' "$work/$name-errors"; bad=1
    fi
    if [ -n "${KESTRUNE_CHECK_KEEP:-}" ]; then cp "$log" "$KESTRUNE_CHECK_KEEP/windows-kestrune.log"; fi
  fi
  return "$bad"
}

start=$(date +%s)
unzip -q "$zip" -d "$work/good"
good=$(echo "$work"/good/kestrune-*)
if ! check "$good" package; then
  echo "Windows check failed for $zip ($(wine --version))" >&2
  exit 1
fi
echo "Windows package runs under $(wine --version): version, start screen and match drawn, log clean, manifest and version texts in place"
grep -h "The window opened at" "$work"/package-data/kestrune.log | head -1 | cut -d' ' -f3- || true

# the check itself: a package missing its native library must not pass
cp -r "$work/good" "$work/broken"
broken=$(echo "$work"/broken/kestrune-*)
rm "$broken/raylib.dll"
if KESTRUNE_CHECK_KEEP="" check "$broken" broken >"$work/broken.report"; then
  echo "Windows check passed a package without raylib.dll" >&2
  exit 1
fi
echo "Windows check refuses a package without raylib.dll: $(head -1 "$work/broken.report")"
echo "Windows check took $(( $(date +%s) - start )) s"
