#!/bin/sh
# Adds Dohyo Dash to the desktop's applications for the current user: the desktop entry, pointing at the
# program in this folder, and the icon. Run it again after moving the folder; --remove takes both away again.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/dohyo-dash.desktop"
icon="$data/icons/hicolor/256x256/apps/dohyo-dash.png"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$icon"
    echo "Removed $entry and $icon"
    exit 0
fi

if [ ! -x "$here/DohyoDash" ]; then
    echo "There is no program DohyoDash beside this script in $here." >&2
    exit 1
fi

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/dohyo-dash.png" "$icon"

# The entry's Exec names the program by its full path, quoted the way desktop entries quote: a backslash
# becomes four, " ` and $ get two before them (the file's own escaping comes first), and % is doubled.
quoted=$(printf '%s' "$here/DohyoDash" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
while IFS= read -r line; do
    case $line in
        Exec=*) printf 'Exec="%s"\n' "$quoted" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$here/dohyo-dash.desktop" > "$entry"

if command -v update-desktop-database > /dev/null 2>&1; then
    update-desktop-database "$data/applications" > /dev/null 2>&1 || true
fi

echo "Installed $entry and $icon; Dohyo Dash is in the desktop's applications now."
