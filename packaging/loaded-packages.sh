#!/usr/bin/env bash
# Prints, one a line, the Debian packages of the shared libraries that a built game really loads:
# it opens the game's window under xvfb-run for a few frames with the dynamic loader reporting every
# library it maps, keeps those that the executable or its native libraries asked for (by NEEDED or by
# dlopen, not the GL driver's own), and asks dpkg which package holds each.
# Usage: packaging/loaded-packages.sh APPDIR    (the published game: tiltwood, its .so files, content/)
set -euo pipefail
app=$(realpath "${1:?usage: loaded-packages.sh APPDIR}")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
command -v xvfb-run >/dev/null || { echo "loaded-packages.sh: needs xvfb-run (apt-get install xvfb xauth)" >&2; exit 1; }

# In Arabic, so that the shaper of right-to-left texts, which no other language loads, is seen too.
LD_DEBUG=files LD_DEBUG_OUTPUT="$work/ld" xvfb-run -a -s "-screen 0 1280x720x24" \
  "$app/tiltwood" play --frames 20 --no-ads --data-dir "$work/data" --scene Scene01 --language ar >/dev/null 2>&1 \
  || { echo "loaded-packages.sh: the game did not play under xvfb-run" >&2; exit 1; }
# "file=libX11.so.6 [0];  dynamically loaded by /path/libraylib.so [0]", and once it was found and
# mapped, "file=libX11.so.6 [0];  generating link map"; names the loader tried and did not find stay out.
cat "$work"/ld.* | awk -v app="$app/" '
  /file=.*(needed by|dynamically loaded by)/ {
    by = $0; sub(/.*(needed by|dynamically loaded by) /, "", by); sub(/ .*/, "", by)
    f = $2; sub(/^file=/, "", f)
    if (index(by, app) == 1 && index(f, "/") == 0) asked[f] = 1
  }
  /generating link map/ { f = $2; sub(/^file=/, "", f); mapped[f] = 1 }
  END { for (f in asked) if (f in mapped) print f }' | sort -u | while read -r lib; do
  # awk reads to the end: stopping early would end ldconfig with SIGPIPE, which pipefail makes fatal.
  path=$(ldconfig -p | awk -v n="$lib" '$1 == n && !found { print $NF; found = 1 }')
  if [ -n "$path" ]; then dpkg -S "$(realpath "$path")" 2>/dev/null | head -n 1 | cut -d: -f1 || true; fi
done | grep -vxE 'libc6' | sort -u
