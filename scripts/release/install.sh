#!/bin/sh
# Puts Rollway in the desktop's menu for this user: the program on ~/.local/bin as "rollway", the icon and the
# desktop entry under ~/.local/share. Run it from the unpacked folder; run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$HOME/.local/bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
ln -sf "$here/Rollway" "$HOME/.local/bin/rollway"
cp "$here/rollway.png" "$data/icons/hicolor/256x256/apps/rollway.png"
# The menu may not search ~/.local/bin, so the entry names the program by its full path.
sed "s|^Exec=rollway$|Exec=\"$here/Rollway\"|" "$here/rollway.desktop" > "$data/applications/rollway.desktop"
echo "Rollway is in the menu; 'rollway' starts it from a terminal (with ~/.local/bin on the PATH)."
