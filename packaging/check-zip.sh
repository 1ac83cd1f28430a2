#!/usr/bin/env bash
# Checks a Windows or macOS build laid out by pack-zip.sh before it is zipped: the executable is a
# window program for its system with the icon and version information (Windows) or a whole app bundle
# (macOS), its libraries and content are in place, and the executable is at most 40 MB.
# Usage: packaging/check-zip.sh RID DIR
set -euo pipefail
. "$(dirname "$0")/common.sh"
rid=${1:?usage: check-zip.sh RID DIR}
dir=${2:?usage: check-zip.sh RID DIR}
fail() { echo "check-zip.sh: $rid: $*" >&2; exit 1; }
limit=$((40 * 1024 * 1024))

case "$rid" in
  win-*)
    exe=$dir/tiltwood.exe
    headers=$(objdump -p "$exe") || fail "tiltwood.exe is not a PE file objdump reads"
    grep -Eq '^Subsystem[[:space:]]+0+2[[:space:]]' <<<"$headers" || fail "tiltwood.exe is not a window program: $(grep ^Subsystem <<<"$headers")"
    # The resource directory's types (its first level, as objdump lays it out): 3 an icon image,
    # e the icon group, 10 the version information.
    for type in 03 0e 10; do
      grep -Eq "^[0-9a-f]+   Entry: ID: 0x0000$type," <<<"$headers" || fail "tiltwood.exe has no resource of type 0x$type (3 icon, e icon group, 10 version)"
    done
    grep -aq "T.i.l.t.w.o.o.d. .G.a.m.e.s" "$exe" || fail "tiltwood.exe's version information does not name the company"
    for f in raylib.dll SDL3.dll libHarfBuzzSharp.dll content/build.json; do [ -s "$dir/$f" ] || fail "lacks $f"; done
    ;;
  osx-*)
    contents=$dir/Tiltwood.app/Contents
    exe=$contents/MacOS/tiltwood
    [ "$(od -An -tx1 -N4 "$exe" | tr -d ' ')" = cffaedfe ] || fail "Contents/MacOS/tiltwood is not a 64-bit Mach-O executable"
    [ -x "$exe" ] || fail "Contents/MacOS/tiltwood is not executable"
    for f in MacOS/libraylib.dylib MacOS/libSDL3.dylib MacOS/libHarfBuzzSharp.dylib Resources/content/build.json Resources/tiltwood.icns Info.plist; do
      [ -s "$contents/$f" ] || fail "the app lacks Contents/$f"
    done
    [ "$(head -c 4 "$contents/Resources/tiltwood.icns")" = icns ] || fail "tiltwood.icns is not an icns file"
    for key in CFBundleExecutable CFBundleIdentifier CFBundleIconFile CFBundleShortVersionString; do
      grep -q "<key>$key</key>" "$contents/Info.plist" || fail "Info.plist lacks $key"
    done
    grep -q "<string>$version</string>" "$contents/Info.plist" || fail "Info.plist does not give version $version"
    extra=$(cd "$contents/MacOS" && ls | grep -vxE 'tiltwood|libraylib.dylib|libSDL3.dylib|libHarfBuzzSharp.dylib' || true)
    [ -z "$extra" ] || fail "Contents/MacOS holds more than the program: $extra"
    ;;
  *) fail "unknown system" ;;
esac
size=$(stat -c %s "$exe")
[ "$size" -le "$limit" ] || fail "the executable is $((size / 1048576)) MB, over 40 MB"
echo "checked the $rid build: $((size / 1048576)) MB executable"
