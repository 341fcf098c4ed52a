#!/bin/sh
# Installs Slumbrio for this user under ~/.local: the program, a "slumbrio" command, the icons, the menu
# entry and the software-centre metadata. Run it from the unpacked download; running it again updates.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
id=com.brindlewick.slumbrio
[ -n "${HOME:-}" ] || { echo "install.sh: HOME is not set" >&2; exit 1; }
[ -x "$here/Slumbrio" ] || { echo "install.sh: run it from the unpacked Slumbrio folder" >&2; exit 1; }

data=${XDG_DATA_HOME:-$HOME/.local/share}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
lib=$HOME/.local/lib/slumbrio
bin=$HOME/.local/bin

# the program: a fresh copy in place of an older one (saves live elsewhere and stay)
if [ "$here" != "$lib" ]; then
  rm -rf "$lib.new"
  mkdir -p "$lib.new"
  cp -R "$here"/. "$lib.new"/
  rm -rf "$lib"
  mv "$lib.new" "$lib"
fi

mkdir -p "$bin"
ln -sf "$lib/Slumbrio" "$bin/slumbrio"

for icon in "$lib"/icons/hicolor/*/apps/$id.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/$id.png"
done

# the menu entry starts the installed program by its full path: ~/.local/bin is not on every menu's PATH
mkdir -p "$data/applications"
# (quoted as desktop entries want: \\ before " ` $ and \, %% for %)
exec_path=$(printf '%s' "$lib/Slumbrio" | sed -e 's/[\\"`$]/\\\\&/g' -e 's/%/%%/g')
{ grep -v '^Exec=' "$lib/$id.desktop"; printf 'Exec="%s"\n' "$exec_path"; } > "$data/applications/$id.desktop"

mkdir -p "$data/metainfo"
cp "$lib/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"

# let the desktop see the new entry and icons now, where its tools are there
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true

echo "Slumbrio is installed: find it among your games, or run $bin/slumbrio"
case ":${PATH:-}:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH: the menu entry works all the same)" ;; esac
echo "Saves live in $data/Slumbrio. To uninstall: $lib/uninstall.sh"
