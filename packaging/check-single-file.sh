#!/usr/bin/env bash
# The Windows and macOS releases are trimmed, compressed single files, which cannot run here. This
# publishes the same kind of build for Linux and has it win every board with verify and show the main
# menu under xvfb-run, so what trimming takes away is seen before a player on those systems sees it.
# Usage: packaging/check-single-file.sh
set -euo pipefail
. "$(dirname "$0")/common.sh"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fail() { echo "check-single-file.sh: $*" >&2; exit 1; }

# shellcheck disable=SC2046 # the properties are words of their own
dotnet publish "$root/src/Tiltwood" -c Release -r linux-x64 $(publish_properties win-x64) -o "$work/app" -nologo -v:q >&2
exe=$work/app/tiltwood
"$exe" check >/dev/null || fail "the trimmed build's check failed"
won=$("$exe" verify --no-record | tail -n 1) || fail "the trimmed build lost a board: $won"
echo "$won" | grep -Eq '^won ([0-9]+) of \1 boards$' || fail "the trimmed build's verify ended with: $won"
xvfb-run -a -s "-screen 0 1280x720x24" "$exe" play --frames 30 --screenshot "$work/menu.png" --data-dir "$work/data" --no-ads >/dev/null 2>&1 \
  || fail "the trimmed build did not show the main menu under xvfb-run"
xvfb-run -a -s "-screen 0 1280x720x24" "$exe" play --frames 30 --screenshot "$work/menu-ar.png" --data-dir "$work/data-ar" --no-ads --language ar >/dev/null 2>&1 \
  || fail "the trimmed build did not show the main menu in Arabic under xvfb-run"
echo "the trimmed single-file build ($(($(stat -c %s "$exe") / 1048576)) MB) $won and shows the main menu"
