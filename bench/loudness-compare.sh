#!/usr/bin/env bash
# Sets a minute of Tiltwood's play beside a minute of Neverball on the same kind of sound server
# (bench/loudness.sh: a private stereo 44.1 kHz null sink): Tiltwood plays the kept runs of
# boards 1 to 10 in the window (each board, its win sound and the start of the wait after it),
# Neverball sits in its main menu with its music, left alone. Both RMS figures count only the
# samples where anything sounds. Needs a build (dotnet build) and Debian's neverball package.
#   bench/loudness-compare.sh [OUT_DIR]
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$(mktemp -d /tmp/loudness-compare-XXXXXX)}
mkdir -p "$out/neverball-home" "$out/data"
echo "Neverball, main menu, 60 s:"
HOME=$out/neverball-home "$root/bench/loudness.sh" 60 "$out/neverball.wav" /usr/games/neverball | tail -1
echo "Tiltwood, kept runs of boards 1-10:"
"$root/bench/loudness.sh" 75 "$out/tiltwood.wav" "$root/bench/play-kept-runs.sh" "$out/data" 10 | tail -1
echo "recordings in $out"
