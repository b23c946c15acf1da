#!/bin/sh
# Adds PELKO Spin to the desktop's application menu for this user: copies the icons into
# ~/.local/share/icons and writes a menu entry that starts the program from this folder.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
for size in 48 128 256; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/icons/hicolor/${size}x${size}/apps/pelkospin.png" "$data/icons/hicolor/${size}x${size}/apps/pelkospin.png"
done
mkdir -p "$data/applications"
# Exec takes the program's full path; a path with spaces is quoted as the desktop entry format asks.
sed "s|^Exec=.*|Exec=\"$here/PelkoSpin\"|" "$here/pelkospin.desktop" > "$data/applications/pelkospin.desktop"
echo "PELKO Spin is in the application menu ($data/applications/pelkospin.desktop)."
