#!/usr/bin/env bash
# Checks the packages package.sh made: the unpacked Linux build starts with no .NET on the PATH, clicks through
# the first-run dialogs to the main menu over the automation interface and quits with 0; the Windows archive
# holds the executable, the native libraries and the icon.
# Usage: packaging/check.sh VERSION
set -euo pipefail
cd "$(dirname "$0")/.."
version=$1
dist=$(pwd)/dist
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

tar -C "$tmp" -xzf "$dist/crushpit-$version-linux-x64.tar.gz"
game="$tmp/crushpit-$version-linux-x64/crushpit"
for f in crushpit crushpit.desktop README.txt lib/crushpit lib/libraylib.so lib/libe_sqlite3.so icons/hicolor/256x256/apps/crushpit.png licences/raylib-zlib.txt; do
  [ -e "$tmp/crushpit-$version-linux-x64/$f" ] || { echo "check: linux package lacks $f" >&2; exit 1; }
done

# A player's machine: no SDK, no DOTNET_ROOT, only the system's own folders on the PATH.
player_env=(env -i HOME="$tmp/home" PATH=/usr/bin:/bin LANG=C.UTF-8)
run() { "${player_env[@]}" "$game" "$@"; }
mkdir -p "$tmp/home"
[ "$(run --version)" = "crushpit $version" ] || { echo "check: --version does not say $version" >&2; exit 1; }

answers=$(printf '%s\n' \
  '{"cmd":"scene"}' \
  '{"cmd":"click","bound":"Splash.LoadScene"}' \
  '{"cmd":"step","frames":400,"dt":0.02}' \
  '{"cmd":"click","bound":"AdOverlayView.ConsentNonPersonalised"}' \
  '{"cmd":"click","bound":"AdOverlayView.CloseAd"}' \
  '{"cmd":"click","bound":"Derby_MainMenu.DailyRwdBackMain"}' \
  '{"cmd":"step","frames":30}' \
  '{"cmd":"scene"}' \
  '{"cmd":"find","path":"Canvas/Home/Play"}' \
  '{"cmd":"quit"}' | timeout 120 "${player_env[@]}" "$game" --headless --automation --data-dir "$tmp/data" 2>"$tmp/stderr") || { echo "check: the game exited with $?" >&2; cat "$tmp/stderr" >&2; exit 1; }
line() { sed -n "${1}p" <<<"$answers"; }
[[ "$(line 1)" == *'"name":"Start"'* ]] || { echo "check: did not open on the start scene: $(line 1)" >&2; exit 1; }
[[ "$(line 2)" == *'"ok":true'* ]] || { echo "check: no privacy screen to accept: $(line 2)" >&2; exit 1; }
[[ "$(line 8)" == *'"name":"Main_Menu"'* ]] || { echo "check: did not reach the main menu: $(line 8)" >&2; exit 1; }
[[ "$(line 9)" == *'"activeInHierarchy":true'* ]] || { echo "check: the menu's PLAY is not showing: $(line 9)" >&2; exit 1; }
[ -s "$tmp/data/prefs.db" ] || { echo "check: no progress file was written" >&2; exit 1; }

zip="$dist/crushpit-$version-win-x64.zip"
listing=$(unzip -Z1 "$zip")
for f in Crushpit.exe raylib.dll e_sqlite3.dll coreclr.dll crushpit.ico README.txt licences/raylib-zlib.txt; do
  grep -qx "crushpit-$version-win-x64/$f" <<<"$listing" || { echo "check: windows package lacks $f" >&2; exit 1; }
done
unzip -p "$zip" "crushpit-$version-win-x64/Crushpit.exe" >"$tmp/Crushpit.exe"
[ "$(head -c 2 "$tmp/Crushpit.exe")" = "MZ" ] || { echo "check: Crushpit.exe is not a Windows program" >&2; exit 1; }
echo "packages check out: $(basename "$dist/crushpit-$version-linux-x64.tar.gz") reaches the menu with no .NET installed; $(basename "$zip") holds its files"
