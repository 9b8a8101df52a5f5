#!/bin/sh
# Adds Cellforge to the desktop's application menu for this user: the menu entry points at the game in this folder,
# wherever it was unpacked. Run it again after moving the folder; remove with --remove.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
    rm -f "$apps/cellforge.desktop" "$icons/cellforge.png"
    echo "Removed the Cellforge menu entry."
    exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/assets/icon.png" "$icons/cellforge.png"
# The path is quoted for the Exec key, so a folder with spaces works.
sed "s|@EXEC@|\"$here/Cellforge\"|" "$here/cellforge.desktop" > "$apps/cellforge.desktop"
chmod +x "$apps/cellforge.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Added Cellforge to the application menu ($apps/cellforge.desktop)."
