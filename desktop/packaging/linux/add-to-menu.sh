#!/bin/sh
# Puts Knockabout in the desktop's application menu, started from this folder: run it once after unpacking,
# and again after moving the folder. Nothing is copied but the menu entry.
set -eu
folder=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
sed "s|@FOLDER@|$folder|g" "$folder/knockabout.desktop" > "$apps/knockabout.desktop"
chmod +x "$folder/Knockabout"
echo "Knockabout is in the application menu ($apps/knockabout.desktop)."
