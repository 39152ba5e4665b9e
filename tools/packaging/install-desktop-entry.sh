#!/bin/sh
# Adds Standfire to this user's application menu, pointing at the folder this script is in.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
case "$here" in
*'
'*) echo "install-desktop-entry: the folder's name holds a line break, which a desktop entry cannot name" >&2; exit 1 ;;
esac

share=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$share/applications"
icons="$share/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/standfire.png" "$icons/standfire.png"

# The entry's Exec names the program in double quotes; inside them " ` $ \ take a backslash, then every
# backslash of the value is doubled and % is written %%, as desktop entries read their values.
exec_path=$(printf '%s' "$here/standfire" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
icon_path=$(printf '%s' "$icons/standfire.png" | sed -e 's/\\/\\\\/g')
EXEC_LINE="Exec=\"$exec_path\"" PATH_LINE="Path=$(printf '%s' "$here" | sed -e 's/\\/\\\\/g')" ICON_LINE="Icon=$icon_path" \
    awk '/^Exec=/ { print ENVIRON["EXEC_LINE"]; print ENVIRON["PATH_LINE"]; next }
         /^Icon=/ { print ENVIRON["ICON_LINE"]; next }
         { print }' "$here/standfire.desktop" >"$apps/standfire.desktop"
echo "Standfire is in your application menu ($apps/standfire.desktop)."
echo "To take it out again, delete that file and $icons/standfire.png."
