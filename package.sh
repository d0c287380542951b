#!/usr/bin/env bash
# Makes the release packages a player unpacks and runs, from a clean checkout on Linux:
#   dist/crushpit-VERSION-linux-x64.tar.gz   self-contained, with launcher, .desktop entry and icons
#   dist/crushpit-VERSION-win-x64.zip        self-contained Crushpit.exe with the icon and no console window
# Usage: ./package.sh [VERSION]   (default: the version in src/Desktop/Desktop.csproj)
# Set CRUSHPIT_R2R=0 to publish without ReadyToRun (for measuring start-up against it).
set -euo pipefail
cd "$(dirname "$0")"
root=$(pwd)
version=${1:-$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Desktop/Desktop.csproj | head -n1)}
[[ "$version" =~ ^[0-9A-Za-z.+-]+$ ]] || { echo "package.sh: '$version' is not a version (letters, digits, . + -)" >&2; exit 2; }
r2r=${CRUSHPIT_R2R:-1}
r2r_flag=$([ "$r2r" = 1 ] && echo true || echo false)
dist="$root/dist"
work="$root/dist/work"
rm -rf "$work"
mkdir -p "$work" "$dist"

echo "== icons"
dotnet run --project tools/IconWriter -c Release -- "$work/icons" >/dev/null

publish() { # rid outdir extra-args...
  local rid=$1 out=$2; shift 2
  dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained true -nologo -v quiet \
    -p:Version="$version" -p:PublishReadyToRun="$r2r_flag" -p:DebugType=none -p:GenerateDocumentationFile=false \
    -o "$out" "$@"
}

licences() { # dir
  local d=$1/licences
  mkdir -p "$d"
  cp packaging/licences/*.txt "$d/"
  cp /usr/share/common-licenses/Apache-2.0 "$d/SQLitePCLRaw-Apache-2.0.txt"
  local jitter; jitter=$(find "${NUGET_PACKAGES:-$HOME/.nuget/packages}/jitter2" -maxdepth 2 -name LICENSE | head -n1)
  [ -n "$jitter" ] && cp "$jitter" "$d/Jitter2-MIT.txt"
  local rt; rt=$(find "${NUGET_PACKAGES:-$HOME/.nuget/packages}" -maxdepth 3 -ipath '*microsoft.netcore.app.runtime.*' -iname 'LICENSE.TXT' | head -n1)
  [ -n "$rt" ] && cp "$rt" "$d/dotnet-runtime-MIT.txt"
  local tpn; tpn=$(find "${NUGET_PACKAGES:-$HOME/.nuget/packages}" -maxdepth 3 -ipath '*microsoft.netcore.app.runtime.*' -iname 'THIRD-PARTY-NOTICES.TXT' | head -n1)
  [ -n "$tpn" ] && cp "$tpn" "$d/dotnet-runtime-third-party-notices.txt"
  return 0
}

echo "== linux-x64"
lin="$work/crushpit-$version-linux-x64"
publish linux-x64 "$lin/lib"
install -m 755 packaging/linux/crushpit "$lin/crushpit"
install -m 755 packaging/linux/install-desktop-entry.sh "$lin/install-desktop-entry.sh"
sed "s/@VERSION@/$version/g" packaging/linux/crushpit.desktop > "$lin/crushpit.desktop"
for s in 16 32 48 64 128 256; do
  mkdir -p "$lin/icons/hicolor/${s}x${s}/apps"
  cp "$work/icons/crushpit-$s.png" "$lin/icons/hicolor/${s}x${s}/apps/crushpit.png"
done
sed "s/@VERSION@/$version/g" packaging/README-players.txt > "$lin/README.txt"
licences "$lin"
tar -C "$work" -czf "$dist/crushpit-$version-linux-x64.tar.gz" "crushpit-$version-linux-x64"

echo "== win-x64"
win="$work/crushpit-$version-win-x64"
publish win-x64 "$win" -p:CrushpitWindowsPackage=true -p:CrushpitIcon="$work/icons/crushpit.ico"
cp "$work/icons/crushpit.ico" "$win/crushpit.ico"
sed "s/@VERSION@/$version/g" packaging/README-players.txt | sed 's/$/\r/' > "$win/README.txt"
licences "$win"
rm -f "$dist/crushpit-$version-win-x64.zip"
(cd "$work" && zip -qr9 "$dist/crushpit-$version-win-x64.zip" "crushpit-$version-win-x64")

ls -l "$dist"/crushpit-"$version"-*
