#!/usr/bin/env bash
# Packs the Linux release: tiltwood-VERSION-linux-x64.tar.gz (unpack anywhere, run ./tiltwood) and
# tiltwood_VERSION_amd64.deb (the command in /usr/games, the game in /usr/lib/games/tiltwood and its content
# in /usr/share/games/tiltwood, and the desktop entry, icons, metainfo and man page where desktops and man
# look for them). Needs xvfb-run to see which libraries the game loads.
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
logged=$(head -n 1 "$here/changelog" | sed -n 's/^tiltwood (\([^)]*\)).*/\1/p')
if [ "$logged" != "$version" ]; then
  echo "pack-linux.sh: the newest entry in packaging/linux/changelog is ${logged:-missing}, the project's version is $version" >&2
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

# The Debian package, laid out as Debian lays out games: the command in /usr/games, the executable
# and its native libraries in /usr/lib/games/tiltwood, the content (the same on every architecture)
# in /usr/share/games/tiltwood, found through a link beside the executable, and the DejaVu fonts
# taken from fonts-dejavu-core instead of a copy of them.
deb=$work/deb
lib=$deb/usr/lib/games/tiltwood
data=$deb/usr/share/games/tiltwood
mkdir -p "$lib" "$data" "$deb/usr/games" "$deb/usr/share/doc/tiltwood" "$deb/DEBIAN"
install -m755 "$app/tiltwood" "$lib/tiltwood"
for so in "$app"/*.so; do
  install -m644 "$so" "$lib/"
  strip --strip-unneeded --remove-section=.comment --remove-section=.note "$lib/$(basename "$so")"
done
cp -a "$app/content" "$data/content"
ln -s ../../../share/games/tiltwood/content "$lib/content"
for font in "$data"/content/fonts/DejaVu*.ttf; do
  system=/usr/share/fonts/truetype/dejavu/$(basename "$font")
  cmp -s "$font" "$system" 2>/dev/null || [ ! -e "$system" ] || echo "pack-linux.sh: note: $(basename "$font") differs from the system's copy; the package uses the system's" >&2
  # Absolute: the game reaches the font through the content link beside its executable, and a relative
  # link would be resolved from that path, not from the folder the link really sits in.
  ln -sf "$system" "$font"
done
ln -s ../lib/games/tiltwood/tiltwood "$deb/usr/games/tiltwood"
cp -a "$share/." "$deb/usr/share/"
install -m644 "$here/copyright" "$deb/usr/share/doc/tiltwood/copyright"
install -Dm644 "$here/lintian-overrides" "$deb/usr/share/lintian/overrides/tiltwood"
gzip -9n < "$here/changelog" > "$deb/usr/share/doc/tiltwood/changelog.gz"
find "$deb" -type d -exec chmod 0755 {} +
size=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
# The C library the shipped executable and native libraries need: the newest symbol version any of them asks for.
libc=$(objdump -T "$app/tiltwood" "$app"/*.so | grep -o 'GLIBC_[0-9.]*' | cut -d_ -f2 | sort -Vu | tail -n 1)
[ -n "$libc" ] || { echo "pack-linux.sh: found no C library version in the build" >&2; exit 1; }
# The rest of Depends: the packages of the libraries the game really loads, read from the dynamic
# loader while the built game opens its window and plays a few frames (Raylib and SDL open the
# X, GL and sound libraries at run time, so the executables' own NEEDED lists name only libc).
# Sound and device libraries are ones the game plays on without (silent, or without hot-plugged
# pads), so they are recommended, not required.
loaded=$("$root/packaging/loaded-packages.sh" "$app")
# And the packages of what the shipped native libraries name as NEEDED (the shaper's C++ runtime), which
# the run above may have seen loaded first by the GL driver, and so not as theirs.
needed=$(objdump -p "$app"/*.so | awk '$1 == "NEEDED" { print $2 }' | sort -u | while read -r lib; do
  path=$(ldconfig -p | awk -v n="$lib" '$1 == n && !found { print $NF; found = 1 }')
  if [ -n "$path" ]; then dpkg -S "$(realpath "$path")" 2>/dev/null | head -n 1 | cut -d: -f1 || true; fi
done | grep -vxE 'libc6' || true)
loaded=$(printf '%s\n%s\n' "$loaded" "$needed" | grep -v '^$' | sort -u)
optional='libasound2.*|libpulse.*|libudev.*|libusb.*|libdbus.*|libpipewire.*'
depends=$(echo "$loaded" | grep -vxE "$optional" | paste -sd, | sed 's/,/, /g')
grep -q libgl <<<"$depends" || { echo "pack-linux.sh: the game did not load GL; loaded: $(echo $loaded)" >&2; exit 1; }
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" -e "s/@LIBC@/$libc/" -e "s/@DEPENDS@/$depends/" "$here/control" > "$deb/DEBIAN/control"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/tiltwood_${version}_amd64.deb" >/dev/null
echo "$out/tiltwood_${version}_amd64.deb"
