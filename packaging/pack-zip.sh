#!/usr/bin/env bash
# Packs the release for Windows or macOS as a zip: tiltwood-VERSION-RID.zip with one folder inside.
# Usage: packaging/pack-zip.sh RID [OUT]    (RID: win-x64 or osx-arm64; OUT defaults to dist/)
set -euo pipefail
. "$(dirname "$0")/common.sh"
rid=${1:?usage: pack-zip.sh RID [OUT]}
out=$(realpath -m "${2:-$root/dist}")
name=tiltwood-$version-$rid
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

publish "$rid" "$work/$name"
cp "$root/content/fonts/LICENSE" "$work/$name/LICENSE-fonts"
mkdir -p "$out"
rm -f "$out/$name.zip"
(cd "$work" && zip -qr -9 "$out/$name.zip" "$name")
echo "$out/$name.zip"
