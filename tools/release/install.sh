#!/bin/sh
# Adds Spindown to this user's desktop menu: a menu entry that starts the game from this folder, and its icon.
# The game stays where it is; ./uninstall.sh takes the entry and the icon out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
case $share in /*) ;; *) share=$HOME/.local/share ;; esac
apps=$share/applications
icons=$share/icons/hicolor/256x256/apps

if [ ! -x "$here/spindown" ]; then
    echo "install.sh: spindown is not in $here; run the install.sh that came with the game" >&2
    exit 1
fi
mkdir -p "$apps" "$icons"
cp "$here/spindown.png" "$icons/spindown.png"

# The program's path goes in quoted, with the characters the menu entry format reserves escaped.
exec_path=$(printf '%s' "$here/spindown" | sed -e 's/\\/\\\\\\\\/g' -e 's/"/\\\\"/g' -e 's/`/\\\\`/g' -e 's/\$/\\\\$/g' -e 's/%/%%/g')
entry=$apps/spindown.desktop
{
    grep -v -e '^Exec=' -e '^Path=' "$here/spindown.desktop"
    printf 'Exec="%s"\n' "$exec_path"
} > "$entry.tmp"
mv "$entry.tmp" "$entry"

# Menus notice the new entry by themselves; these refresh their caches where the tools exist.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$share/icons/hicolor" 2>/dev/null || true
echo "Spindown is in the menu now (entry $entry)."
