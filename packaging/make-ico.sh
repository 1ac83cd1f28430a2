#!/usr/bin/env bash
# Writes a Windows .ico holding the given square PNG images (each 256 pixels or smaller).
# Usage: packaging/make-ico.sh OUT.ico IMAGE.png...
set -euo pipefail
out=${1:?usage: make-ico.sh OUT.ico IMAGE.png...}
shift
le16() { printf "\\x$(printf %02x $(($1 & 255)))\\x$(printf %02x $(($1 >> 8 & 255)))"; }
le32() { le16 $(($1 & 65535)); le16 $(($1 >> 16 & 65535)); }
{
  # The header: reserved, type 1 (icon), the number of images; then a 16-byte entry an image.
  le16 0; le16 1; le16 $#
  offset=$((6 + 16 * $#))
  for png in "$@"; do
    # A PNG's width and height are big-endian at bytes 16 and 20; 256 is written as 0.
    width=$(od -An -tu1 -j16 -N4 "$png" | awk '{ print $1 * 16777216 + $2 * 65536 + $3 * 256 + $4 }')
    height=$(od -An -tu1 -j20 -N4 "$png" | awk '{ print $1 * 16777216 + $2 * 65536 + $3 * 256 + $4 }')
    [ "$width" -le 256 ] && [ "$height" -le 256 ] || { echo "make-ico.sh: $png is larger than 256 pixels" >&2; exit 1; }
    size=$(stat -c %s "$png")
    printf "\\x$(printf %02x $((width % 256)))\\x$(printf %02x $((height % 256)))\\x00\\x00"
    le16 1; le16 32; le32 "$size"; le32 "$offset"
    offset=$((offset + size))
  done
  cat "$@"
} > "$out"
