#!/usr/bin/env bash
# Builds the player's download: dist/slumbrio-<version>-linux-x64.tar.gz, a self-contained, trimmed release
# build (no .NET needed on the player's machine) with the icon set, desktop entry, metadata, licence, a short
# README and install.sh / uninstall.sh. Needs the .NET SDK (tools/setup.sh); nothing else.
set -euo pipefail
cd "$(dirname "$0")/.."

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | awk 'NR == 1')
[ -n "$version" ] || { echo "package.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
name=slumbrio-$version-linux-x64
id=com.brindlewick.slumbrio
# the release date of the metadata: the commit's day, so the same commit packs the same text
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
app=$stage/$name

# no tarball of an earlier build is left to look like this one
rm -f "dist/$name.tar.gz"
echo "Publishing $name"
dotnet publish src/Slumbrio.Desktop/Slumbrio.Desktop.csproj -c Release -r linux-x64 --self-contained \
  -p:PublishTrimmed=true -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false \
  -o "$app" --nologo -v quiet
# nothing a player needs: the runtime's crash-dump helper and debugger libraries
rm -f "$app/createdump" "$app"/libmscordaccore.so "$app"/libmscordbi.so
find "$app" -name '*.pdb' -delete

echo "Drawing the icon set"
dotnet run -c Release --project tools/Slumbrio.IconMaker -- "$app/icons" >/dev/null

cp packaging/$id.desktop packaging/LICENSE packaging/install.sh packaging/uninstall.sh "$app/"
sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$date/g" packaging/$id.metainfo.xml > "$app/$id.metainfo.xml"
sed -e "s/@VERSION@/$version/g" packaging/README > "$app/README"
mkdir -p "$app/screenshots"
cp packaging/screenshots/*.png "$app/screenshots/"
chmod 755 "$app/Slumbrio" "$app/install.sh" "$app/uninstall.sh"

mkdir -p dist
tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "dist/$name.tar.gz" "$name"
echo "dist/$name.tar.gz ($(du -k "dist/$name.tar.gz" | cut -f1) KiB)"
