#!/bin/sh
# Adds Crushpit to the desktop's application menu for this user (no root needed): the menu entry points at
# this unpacked folder, and the icons go to the user's icon theme. Run it again after moving the folder.
set -eu
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications"
for d in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$d")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$d/crushpit.png" "$data/icons/hicolor/$size/apps/crushpit.png"
done
# The path is written quoted, so a folder with spaces still starts.
sed "s|^Exec=.*|Exec=\"$here/crushpit\"|" "$here/crushpit.desktop" > "$data/applications/crushpit.desktop"
echo "Crushpit is in your application menu (entry: $data/applications/crushpit.desktop)."
