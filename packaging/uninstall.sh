#!/bin/sh
# Takes away what install.sh put under ~/.local. Saves, settings and photos (~/.local/share/Slumbrio) stay.
set -eu

id=com.brindlewick.slumbrio
[ -n "${HOME:-}" ] || { echo "uninstall.sh: HOME is not set" >&2; exit 1; }
data=${XDG_DATA_HOME:-$HOME/.local/share}
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
lib=$HOME/.local/lib/slumbrio
bin=$HOME/.local/bin

# the command only when it is ours
if [ -L "$bin/slumbrio" ] && [ "$(readlink "$bin/slumbrio")" = "$lib/Slumbrio" ]; then rm -f "$bin/slumbrio"; fi
rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
for icon in "$data"/icons/hicolor/*/apps/$id.png; do
  [ -e "$icon" ] && rm -f "$icon"
done
rm -rf "$lib"

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true

echo "Slumbrio is uninstalled. Your saves are still in $data/Slumbrio: delete that folder to remove them too."
