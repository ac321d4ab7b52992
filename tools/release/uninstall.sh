#!/bin/sh
# Takes Spindown's menu entry and icon out again. The game's folder and your saved progress stay.
set -eu
share=${XDG_DATA_HOME:-$HOME/.local/share}
case $share in /*) ;; *) share=$HOME/.local/share ;; esac
rm -f "$share/applications/spindown.desktop" "$share/icons/hicolor/256x256/apps/spindown.png"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
echo "Spindown's menu entry is gone; the game's folder and your progress are untouched."
