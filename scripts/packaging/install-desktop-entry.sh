#!/bin/sh
# Adds Quarry Guard to this user's application menu, starting the program in this folder (run it again after
# moving the folder). Remove the entry by deleting the file it names.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
case "$here" in *"
"*) echo "install-desktop-entry.sh: the folder's name holds a line break; move the game to another folder" >&2; exit 1 ;; esac
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
# a desktop entry's Exec is quoted: \ " ` $ are escaped inside the quotes, then every \ is doubled, and % is %%
exec_path=$(printf '%s' "$here/QuarryGuard" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
icon_path=$(printf '%s' "$here/assets/icon.png" | sed -e 's/\\/\\\\/g')
entry="$apps/quarryguard.desktop"
sed -e '/^Exec=/d' -e '/^Icon=/d' "$here/quarryguard.desktop" > "$entry.tmp"
printf 'Exec="%s"\nIcon=%s\n' "$exec_path" "$icon_path" >> "$entry.tmp"
mv "$entry.tmp" "$entry"
echo "Quarry Guard is in the application menu: $entry"
