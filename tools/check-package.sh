#!/usr/bin/env bash
# Checks the player's download the way a player's machine sees it: unpacked into an empty folder, its desktop
# entry and metadata validated, then started with nothing in the environment but DISPLAY and HOME (no dotnet
# on the path) for --version, a headless script and a short window run on a private X server; last it is
# installed under that HOME, checked there, and uninstalled. Usage: tools/check-package.sh [TARBALL]
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)
id=com.brindlewick.slumbrio

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | awk 'NR == 1')
tarball=${1:-dist/slumbrio-$version-linux-x64.tar.gz}
[ -f "$tarball" ] || { echo "check-package: no $tarball (run tools/package.sh)" >&2; exit 1; }

work=$(mktemp -d)
xvfb=
cleanup() {
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "check-package: $*" >&2; exit 1; }

mkdir -p "$work/unpacked" "$work/home"
tar -C "$work/unpacked" -xzf "$tarball"
app=$work/unpacked/slumbrio-$version-linux-x64
home=$work/home
[ -x "$app/Slumbrio" ] || fail "no Slumbrio program in the package"
[ -f "$app/libraylib.so" ] || fail "no native raylib library in the package"
[ -f "$app/assets/fonts/Comfortaa-Bold.ttf" ] || fail "no assets in the package"
for f in LICENSE README install.sh uninstall.sh $id.desktop $id.metainfo.xml; do [ -f "$app/$f" ] || fail "no $f in the package"; done
for s in 16 24 32 48 64 128 256 512; do [ -f "$app/icons/hicolor/${s}x$s/apps/$id.png" ] || fail "no ${s}px icon"; done
[ -z "$(find "$app" -name '*.pdb')" ] || fail "the package carries .pdb files"
echo "Package: $(du -k "$tarball" | cut -f1) KiB compressed, $(du -sk "$app" | cut -f1) KiB unpacked"

desktop-file-validate "$app/$id.desktop"
appstreamcli validate --no-net --pedantic "$app/$id.metainfo.xml"

# a private X server on a free display it picks itself, without access control files (DISPLAY is all a client needs)
Xvfb -displayfd 5 -screen 0 1280x1024x24 -nolisten tcp 5>"$work/display" >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 1 100); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || fail "Xvfb did not start"
display=:$(head -n 1 "$work/display")

run() { env -i DISPLAY="$display" HOME="$home" "$@"; }

out=$(cd "$app" && run ./Slumbrio --version)
[ "$out" = "Slumbrio $version" ] || fail "--version printed '$out', not 'Slumbrio $version'"
echo "--version: $out"

# a headless script: five levels into random mode, saved in the data folder it is given
(cd "$app" && run ./Slumbrio --headless --script "$repo/scripts/five-levels.txt" --data-dir "$work/headless" > "$work/headless.log" 2>&1) \
  || { tail -n 20 "$work/headless.log"; fail "the headless script failed"; }
[ -f "$work/headless/RandomLevel.save" ] || fail "the headless script did not reach random mode"
# the only errors may be the ad provider's lines for requests the network's frequency cap left unfilled
if grep '^E ' "$work/headless.log" | grep -qv '(frequency cap)'; then
  grep '^E ' "$work/headless.log" | grep -v '(frequency cap)'; fail "the headless run logged errors"
fi
echo "Headless script: five levels played"

# a short window run with the default data folder under HOME; the window must wear the icon
(cd "$app" && run SLUMBRIO_TIMING=1 ./Slumbrio --max-seconds 6 > "$work/window.log" 2>&1) &
game=$!
icon=
for _ in $(seq 1 50); do
  win=$(DISPLAY=$display xwininfo -root -tree 2>/dev/null | awk '/"Slumbrio"/ && !w { w = $1 } END { print w }')
  # (awk reads all of xprop's output: a reader that stops early would fail the pipe)
  [ -n "$win" ] && icon=$(DISPLAY=$display xprop -id "$win" _NET_WM_ICON 2>/dev/null | awk 'NR <= 2' | tr '\n' ' ')
  case $icon in *"Icon ("*) break ;; esac
  sleep 0.2
done
wait "$game" || { tail -n 20 "$work/window.log"; fail "the window run failed"; }
case $icon in *"Icon ("*) ;; *) fail "the window has no icon (_NET_WM_ICON: '$icon')" ;; esac
grep -q "First frame drawn" "$work/window.log" || fail "the window run drew no frame"
[ -d "$home/.local/share/Slumbrio" ] || fail "the window run kept nothing in ~/.local/share/Slumbrio"
echo "Window run: $(grep -o 'First frame drawn.*' "$work/window.log"); the window has its icon"

# install under HOME, validate what landed there, start the installed command, uninstall
run PATH=/usr/bin:/bin "$app/install.sh" > "$work/install.log"
desktop-file-validate "$home/.local/share/applications/$id.desktop"
appstreamcli validate --no-net --pedantic "$home/.local/share/metainfo/$id.metainfo.xml"
grep -q "^Exec=\"$home/.local/lib/slumbrio/Slumbrio\"$" "$home/.local/share/applications/$id.desktop" || fail "the installed entry does not start the installed program"
[ -f "$home/.local/share/icons/hicolor/256x256/apps/$id.png" ] || fail "install.sh left out the icons"
out=$(run "$home/.local/bin/slumbrio" --version)
[ "$out" = "Slumbrio $version" ] || fail "the installed command printed '$out'"
run PATH=/usr/bin:/bin "$home/.local/lib/slumbrio/uninstall.sh" > "$work/uninstall.log"
left=$(cd "$home" && find .local -name "*$id*" -o -name slumbrio | grep -v '^.local/share/Slumbrio' || true)
[ -z "$left" ] || fail "uninstall.sh left: $left"
[ -d "$home/.local/share/Slumbrio" ] || fail "uninstall.sh took the saves"
echo "Installed, validated, started and uninstalled (saves kept)"
echo "Package checks passed"
