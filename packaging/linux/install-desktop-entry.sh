#!/bin/sh
# Adds the game to this user's application menu: its icon and a desktop entry that starts it from
# this folder. Run it again after moving the folder; `--remove` takes the entry away.
set -eu
here="$(dirname "$(readlink -f "$0")")"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$data/applications/drovak.desktop"
icon="$data/icons/hicolor/256x256/apps/drovak.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/drovak.png" "$icon"
# The entry starts the launcher by its full path: quoted for the Exec line (\ " ` $ escaped, % doubled),
# then with every backslash doubled again, as any text value of a desktop entry is.
quoted=$(printf '%s' "$here/drovak" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')
{ grep -v '^Exec=' "$here/drovak.desktop"; printf 'Exec="%s"\n' "$quoted"; } > "$entry"
chmod 0644 "$entry"
echo "installed $entry"
