#!/usr/bin/env bash
# Builds the release package of Heavyworks for one platform:
#
#   bash packaging/package.sh linux-x64     # artifacts/release/Heavyworks-VERSION-linux-x64.tar.gz
#   bash packaging/package.sh win-x64       # artifacts/release/Heavyworks-VERSION-win-x64.zip
#   bash packaging/package.sh osx-x64       # artifacts/release/Heavyworks-VERSION-osx-x64.tar.gz (Heavyworks.app)
#   bash packaging/package.sh osx-arm64     # artifacts/release/Heavyworks-VERSION-osx-arm64.tar.gz (Heavyworks.app)
#
# Each package is self-contained (no .NET needed on the player's machine), trimmed, and holds the game, its data/
# folder and THIRD-PARTY-NOTICES.md, nothing else. The unpacked folder stays next to the archive.
# Needs the .NET 10 SDK, tar and gzip; the Windows package also zip (or python3).
set -euo pipefail

rid="${1:-}"
case "$rid" in
    linux-x64 | win-x64 | osx-x64 | osx-arm64) ;;
    *)
        echo "Usage: bash packaging/package.sh linux-x64|win-x64|osx-x64|osx-arm64" >&2
        exit 1
        ;;
esac

root="$(cd "$(dirname "$0")/.." && pwd)"
project="$root/src/Heavyworks.Desktop/Heavyworks.Desktop.csproj"
out="${HEAVYWORKS_RELEASE_DIR:-$root/artifacts/release}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

version="$(dotnet msbuild "$project" -nologo -getProperty:Version)"
name="Heavyworks-$version-$rid"
work="$out/.work-$rid"
rm -rf "$work" "${out:?}/$name" "$out/$name.tar.gz" "$out/$name.zip"
mkdir -p "$work"

echo "Heavyworks $version for $rid"

# The icons are the game's own picture, written by the game itself (built for this machine).
dotnet build "$project" -c Release -nologo -v quiet -o "$work/host" >/dev/null
dotnet "$work/host/Heavyworks.dll" --write-icons "$work/icons" >/dev/null

icon_args=()
if [ "$rid" = win-x64 ]; then
    icon_args=("-p:HeavyworksIcon=$work/icons/Heavyworks.ico")
fi
dotnet publish "$project" -c Release -r "$rid" -nologo -v quiet -o "$work/app" "${icon_args[@]}"
find "$work/app" -name '*.pdb' -delete

unpacked_size() { du -sk "$1" | awk '{printf "%.1f MB", $1 / 1024}'; }

case "$rid" in
    linux-x64)
        dir="$out/$name"
        mv "$work/app" "$dir"
        cp "$work/icons/icon.png" "$dir/heavyworks.png"
        cp "$root/THIRD-PARTY-NOTICES.md" "$dir/"
        # Started from the folder it is in (%k is this file's own path); see the README to put it in a menu.
        cat >"$dir/heavyworks.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Version=1.0
Name=Heavyworks
GenericName=Construction machine game
Comment=Drive and operate a crane, an excavator, a concrete mixer and a truck in a busy little city
Exec=sh -c 'cd "\$(dirname "\$1")" && exec ./Heavyworks' sh %k
Icon=heavyworks
Terminal=false
Categories=Game;Simulation;
StartupWMClass=Heavyworks
DESKTOP
        chmod +x "$dir/Heavyworks"
        tar -czf "$out/$name.tar.gz" --owner=0 --group=0 --numeric-owner -C "$out" "$name"
        archive="$out/$name.tar.gz"
        ;;
    win-x64)
        dir="$out/$name"
        mv "$work/app" "$dir"
        cp "$root/THIRD-PARTY-NOTICES.md" "$dir/"
        if command -v zip >/dev/null 2>&1; then
            (cd "$out" && zip -qr -X "$name.zip" "$name")
        else
            (cd "$out" && python3 -m zipfile -c "$name.zip" "$name")
        fi
        archive="$out/$name.zip"
        ;;
    osx-x64 | osx-arm64)
        dir="$out/$name"
        app="$dir/Heavyworks.app"
        mkdir -p "$app/Contents/Resources"
        mv "$work/app" "$app/Contents/MacOS"
        cp "$work/icons/Heavyworks.icns" "$app/Contents/Resources/"
        cp "$root/THIRD-PARTY-NOTICES.md" "$app/Contents/Resources/"
        chmod +x "$app/Contents/MacOS/Heavyworks"
        sed -e "s/@VERSION@/$version/g" "$root/packaging/Info.plist" >"$app/Contents/Info.plist"
        tar -czf "$out/$name.tar.gz" --owner=0 --group=0 --numeric-owner -C "$out" "$name"
        archive="$out/$name.tar.gz"
        ;;
esac
rm -rf "$work"

echo "package: $archive"
echo "package.size.packed: $(du -k "$archive" | awk '{printf "%.1f MB", $1 / 1024}')"
echo "package.size.unpacked: $(unpacked_size "$dir")"
