#!/usr/bin/env bash
# Packs the Linux release: tiltwood-VERSION-linux-x64.tar.gz (unpack anywhere, run ./tiltwood) and
# tiltwood_VERSION_amd64.deb (the game in /usr/lib/tiltwood, the command in /usr/bin, and the desktop
# entry, icons, metainfo and man page where desktops and man look for them).
# Usage: packaging/pack-linux.sh [OUT]    (OUT defaults to dist/)
set -euo pipefail
. "$(dirname "$0")/common.sh"
out=$(realpath -m "${1:-$root/dist}")
here=$root/packaging/linux
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The metainfo's newest release must be the version being packed, so the two never drift apart.
newest=$(grep -o '<release version="[^"]*"' "$here/$app_id.metainfo.xml" | head -n 1 | cut -d'"' -f2)
if [ "$newest" != "$version" ]; then
  echo "pack-linux.sh: the newest release in $app_id.metainfo.xml is $newest, the project's version is $version" >&2
  exit 1
fi

app=$work/app
publish linux-x64 "$app"
chmod 0755 "$app/tiltwood" "$app"/*.so

# Desktop integration, laid out as under /usr/share.
share=$work/share
install -Dm644 "$here/$app_id.desktop" "$share/applications/$app_id.desktop"
install -Dm644 "$here/$app_id.metainfo.xml" "$share/metainfo/$app_id.metainfo.xml"
install -Dm644 "$here/tiltwood.svg" "$share/icons/hicolor/scalable/apps/$app_id.svg"
for size in 16 24 32 48 64 128 256 512; do
  mkdir -p "$share/icons/hicolor/${size}x$size/apps"
  rsvg-convert -w "$size" -h "$size" "$here/tiltwood.svg" -o "$share/icons/hicolor/${size}x$size/apps/$app_id.png"
done
mkdir -p "$share/man/man6"
"$root/packaging/manpage.sh" "$app/tiltwood" "$version" | gzip -9n > "$share/man/man6/tiltwood.6.gz"

mkdir -p "$out"

# The tarball: the game with its content, and the desktop files beside it for whoever wants them.
name=tiltwood-$version-linux-x64
mkdir -p "$work/tar/$name"
cp -a "$app/." "$work/tar/$name/"
cp -a "$share" "$work/tar/$name/share"
cp "$root/content/fonts/LICENSE" "$work/tar/$name/LICENSE-fonts"
tar -C "$work/tar" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
echo "$out/$name.tar.gz"

# The Debian package.
deb=$work/deb
mkdir -p "$deb/usr/lib" "$deb/usr/bin" "$deb/usr/share/doc/tiltwood" "$deb/DEBIAN"
cp -a "$app" "$deb/usr/lib/tiltwood"
ln -s ../lib/tiltwood/tiltwood "$deb/usr/bin/tiltwood"
cp -a "$share/." "$deb/usr/share/"
install -m644 "$here/copyright" "$deb/usr/share/doc/tiltwood/copyright"
find "$deb" -type d -exec chmod 0755 {} +
size=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
# The C library the shipped executable and native libraries need: the newest symbol version any of them asks for.
libc=$(objdump -T "$app/tiltwood" "$app"/*.so | grep -o 'GLIBC_[0-9.]*' | cut -d_ -f2 | sort -Vu | tail -n 1)
[ -n "$libc" ] || { echo "pack-linux.sh: found no C library version in the build" >&2; exit 1; }
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" -e "s/@LIBC@/$libc/" "$here/control" > "$deb/DEBIAN/control"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/tiltwood_${version}_amd64.deb" >/dev/null
echo "$out/tiltwood_${version}_amd64.deb"
