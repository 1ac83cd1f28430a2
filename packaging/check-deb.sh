#!/usr/bin/env bash
# Installs the Debian package on this machine, plays the installed game from outside the repository,
# has it win every board, validates its desktop files and removes it again, leaving nothing behind. Needs root, apt-get and xvfb-run.
# Usage: packaging/check-deb.sh DEB
set -euo pipefail
. "$(dirname "$0")/common.sh"
deb=$(realpath "${1:?usage: check-deb.sh DEB}")
work=$(mktemp -d)
# A check that fails part way still takes the package away again.
trap 'dpkg -s tiltwood >/dev/null 2>&1 && apt-get remove -y -qq --purge tiltwood >/dev/null; rm -rf "$work"' EXIT
fail() { echo "check-deb.sh: $*" >&2; exit 1; }

# lintian first: an error fails the check; every warning left has an override with its reason.
if command -v lintian >/dev/null; then
  lintian --fail-on error --tag-display-limit 0 "$deb" || fail "lintian found errors in $(basename "$deb")"
else
  fail "lintian is not installed (apt-get install lintian)"
fi

export DEBIAN_FRONTEND=noninteractive
apt-get install -y -qq "$deb" >/dev/null

cd "$work"
# Debian's games live in /usr/games, which a desktop session has on PATH (root's PATH may not).
PATH=$PATH:/usr/games
[ "$(command -v tiltwood)" = /usr/games/tiltwood ] || fail "tiltwood is not on PATH as /usr/games/tiltwood"
[ "$(readlink -f /usr/share/games/tiltwood/content/fonts/DejaVuSans.ttf)" = /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] \
  || fail "the DejaVu font is not the one fonts-dejavu-core installs"
[ "$(tiltwood --version)" = "$version" ] || fail "tiltwood --version says $(tiltwood --version), the package is $version"
tiltwood check >/dev/null || fail "tiltwood check failed on the installed content"
# Every board played to its exit by the installed executable: the compiled release keeps every
# component class, field and method that the scenes name.
won=$(tiltwood verify --no-record | tail -n 1) || fail "the installed game lost a board: $won"
echo "$won" | grep -Eq '^won ([0-9]+) of \1 boards$' || fail "the installed game's verify ended with: $won"
# Without --content or --record-to, verify keeps nothing: the files dpkg installed stay as they were.
tiltwood verify --scene Scene01 >/dev/null || fail "the installed game's verify of Scene01 failed"
[ -z "$(dpkg --verify tiltwood)" ] || fail "a file of the package changed: $(dpkg --verify tiltwood)"
xvfb-run -a -s "-screen 0 1280x720x24" tiltwood play --frames 30 --screenshot "$work/menu.png" --data-dir "$work/data" --no-ads \
  || fail "the installed game did not take a screenshot under Xvfb"
[ "$(head -c 8 "$work/menu.png" | od -An -tx1 | tr -d ' \n')" = 89504e470d0a1a0a ] || fail "the screenshot is not a PNG"
[ "$(stat -c %s "$work/menu.png")" -gt 20000 ] || fail "the screenshot is nearly empty"
# Arabic loads the shaper's native library, which only it uses.
xvfb-run -a -s "-screen 0 1280x720x24" tiltwood play --frames 30 --screenshot "$work/menu-ar.png" --data-dir "$work/data-ar" --no-ads --language ar \
  || fail "the installed game did not show the menu in Arabic under Xvfb"
[ "$(stat -c %s "$work/menu-ar.png")" -gt 20000 ] || fail "the Arabic screenshot is nearly empty"
! grep -q "not shaped\|no font holds" "$work/data-ar/tiltwood.log" || fail "the installed game could not shape Arabic: $(grep "not shaped\|no font holds" "$work/data-ar/tiltwood.log")"

desktop-file-validate "/usr/share/applications/$app_id.desktop"
appstreamcli validate --no-net "/usr/share/metainfo/$app_id.metainfo.xml" >/dev/null
[ -s "/usr/share/icons/hicolor/256x256/apps/$app_id.png" ] || fail "no 256x256 icon"
page=$(zcat /usr/share/man/man6/tiltwood.6.gz)
for section in OPTIONS ENVIRONMENT FILES; do
  grep -q "^\.SH $section" <<<"$page" || fail "the man page has no $section section"
done
grep -Eq '^\.TH TILTWOOD 6 "[0-9]{4}-[0-9]{2}-[0-9]{2}"' <<<"$page" || fail "the man page has no date"

apt-get remove -y -qq --purge tiltwood >/dev/null
[ ! -e /usr/games/tiltwood ] && [ ! -e /usr/lib/games/tiltwood ] && [ ! -e /usr/share/games/tiltwood ] || fail "removing the package left files behind"
[ -z "$(dpkg -L tiltwood 2>/dev/null)" ] || fail "dpkg still lists files of tiltwood"
echo "installed, ran, validated and removed $(basename "$deb")"
