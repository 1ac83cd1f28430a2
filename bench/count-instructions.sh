#!/bin/sh
# Instructions per headless frame of the benchmark board, the game's and the bare Aether world's,
# counted by valgrind (the same count whatever else the machine is doing, unlike a timing).
# Each side runs twice, with a few frames and with many; the difference divided by the extra
# frames is one frame's cost with start-up and loading taken out.
#
# What is counted: bench/Tiltwood.CountedFrames published ahead of time as the Linux release is
# (-p:PublishAot=true, optimised for speed), so every method of both sides, the game's, the
# framework's and the physics library's, is compiled once, fully optimised, before valgrind starts,
# and no compiler runs under it. (Run under valgrind, the runtime's JIT compiles about 40 % of
# methods without optimisation, a native run none, so a JIT build's count is not a native run's.)
# User-space instructions only: the physics library times its own steps (Stopwatch, built in), and
# the clock_gettime calls that costs both sides alike run in the kernel's vDSO, which valgrind
# turns into system calls it does not count.
# After the ratio it lists where the game's frame spends the most beyond the bare world's.
# Usage: bench/count-instructions.sh [frames]   (default 3000; about half a minute, valgrind and the publish included)
set -eu
frames=${1:-3000}
few=200
here=$(cd "$(dirname "$0")" && pwd)
publish=$here/Tiltwood.CountedFrames/bin/Release/net10.0/linux-x64/publish
dotnet publish "$here/Tiltwood.CountedFrames" -c Release -r linux-x64 -p:PublishAot=true -nologo -v:q >/dev/null
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
count() {
    valgrind --tool=callgrind --callgrind-out-file="$out/$1-$2.cg" "$publish/counted-frames" "$1" "$2" >"$out/$1-$2.log" 2>&1
    sed -n 's/^summary: //p' "$out/$1-$2.cg"
}
for side in game bare; do
    (count $side $few >"$out/$side-few" && count $side "$frames" >"$out/$side-many") &
done
wait
game=$(( ($(cat "$out/game-many") - $(cat "$out/game-few")) / (frames - few) ))
bare=$(( ($(cat "$out/bare-many") - $(cat "$out/bare-few")) / (frames - few) ))
echo "instructions per frame: game $game, bare world $bare"
awk -v g="$game" -v b="$bare" 'BEGIN { printf "ratio game / bare world: %.3f\n", g / b }'
# Per function: instructions per frame on each side, the largest differences first.
for run in game-$few game-$frames bare-$few bare-$frames; do
    callgrind_annotate --inclusive=no --threshold=100 "$out/$run.cg" 2>/dev/null |
        sed -n 's/^ *\([0-9,]*\) ([^)]*) *\(.*\)$/\1 \2/p' | tr -d , >"$out/$run.fn"
done
echo "beyond the bare world, per frame (instructions, function):"
awk -v few="$few" -v many="$frames" '
    / PROGRAM TOTALS/ { next }
    { n = $1; $1 = ""; f = substr($0, 2); split(FILENAME, p, "/"); run = p[length(p)] }
    run ~ /^game-/ { g[f] += (run == "game-" many ".fn" ? n : -n) }
    run ~ /^bare-/ { b[f] += (run == "bare-" many ".fn" ? n : -n) }
    END {
        for (f in g) { d = (g[f] - b[f]) / (many - few); if (d >= 50) printf "%8.0f  %s\n", d, f }
    }' "$out/game-$few.fn" "$out/game-$frames.fn" "$out/bare-$few.fn" "$out/bare-$frames.fn" | sort -rn | head -12 |
    sed -e 's/???://' -e 's/ \[[^]]*\]$//' -e 's/^\( *[0-9]*  \).*:/\1/'
