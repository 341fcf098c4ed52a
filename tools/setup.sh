#!/usr/bin/env bash
# Installs what the game and its tests need on a Debian/Ubuntu machine, if it is missing.
# Usage: tools/setup.sh [PROJECT]   (restores the solution, or only PROJECT and what it uses)
set -euo pipefail

pkgs=()
have() { dpkg -s "$1" >/dev/null 2>&1; }
# X server for windowless machines, Mesa's software OpenGL, and the X libraries the window layer loads;
# xdotool sends the end-to-end tests' real X events, a small window manager lets them minimise and focus, and
# xwd (x11-apps) reads back what a window shows.
for p in xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libasound2 \
         xdotool openbox x11-apps; do
  have "$p" || pkgs+=("$p")
done
if [ ${#pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null; then SUDO=sudo; else SUDO=; fi
  echo "Installing: ${pkgs[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${pkgs[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null; then
  echo "The .NET 10 SDK is needed: https://dotnet.microsoft.com/download" >&2
  exit 1
fi
# the whole solution by default; a project (src/Slumbrio.Desktop to play) restores only what it needs
dotnet restore "${1:-Slumbrio.slnx}" --verbosity quiet
