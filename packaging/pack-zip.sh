#!/usr/bin/env bash
# Packs the release for Windows or macOS as a zip:
#   win-x64:   tiltwood-VERSION-win-x64.zip, one folder with tiltwood.exe (a window program with the
#              game's icon and version information), its two native libraries and the content;
#   osx-arm64: tiltwood-VERSION-osx-arm64.zip, holding Tiltwood.app: Contents/MacOS (the executable and
#              its libraries), Contents/Resources (the content and the icon) and Contents/Info.plist.
# Both are trimmed and compressed single files of precompiled code. Needs rsvg-convert, png2icns
# (icnsutils) and zip.
# Usage: packaging/pack-zip.sh RID [OUT]    (RID: win-x64 or osx-arm64; OUT defaults to dist/)
set -euo pipefail
. "$(dirname "$0")/common.sh"
rid=${1:?usage: pack-zip.sh RID [OUT]}
out=$(realpath -m "${2:-$root/dist}")
name=tiltwood-$version-$rid
here=$root/packaging
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The icon at the sizes each system's own format takes, drawn from the one SVG.
icons=$work/icons
mkdir -p "$icons"
for size in 16 32 48 64 128 256 512 1024; do
  rsvg-convert -w "$size" -h "$size" "$here/linux/tiltwood.svg" -o "$icons/$size.png"
done

case "$rid" in
  win-*)
    # An .ico of PNG images (Windows Vista and later read them), largest last as Windows prefers none.
    "$here/make-ico.sh" "$work/tiltwood.ico" "$icons"/{16,32,48,64,128,256}.png
    publish "$rid" "$work/$name" "-p:ApplicationIcon=$work/tiltwood.ico"
    cp "$root/content/fonts/LICENSE" "$work/$name/LICENSE-fonts"
    ;;
  osx-*)
    publish "$rid" "$work/publish"
    app=$work/$name/Tiltwood.app/Contents
    mkdir -p "$app/MacOS" "$app/Resources"
    mv "$work/publish/tiltwood" "$work/publish"/*.dylib "$app/MacOS/"
    mv "$work/publish/content" "$app/Resources/content"
    png2icns "$app/Resources/tiltwood.icns" "$icons"/{16,32,128,256,512,1024}.png >/dev/null
    sed -e "s/@VERSION@/$version/g" -e "s/@APP_ID@/$app_id/g" "$here/macos/Info.plist" > "$app/Info.plist"
    cp "$root/content/fonts/LICENSE" "$work/$name/LICENSE-fonts"
    ;;
  *) echo "pack-zip.sh: unknown system $rid (win-x64, osx-arm64)" >&2; exit 2 ;;
esac
"$here/check-zip.sh" "$rid" "$work/$name"
mkdir -p "$out"
rm -f "$out/$name.zip"
(cd "$work" && zip -qry -9 "$out/$name.zip" "$name")
echo "$out/$name.zip"
