#!/bin/sh
# Instructions per headless frame of the benchmark board, the game's and the bare Aether world's,
# counted by valgrind (the same count whatever else the machine is doing, unlike a timing).
# Each side runs twice, with a few frames and with many; the difference divided by the extra
# frames is one frame's cost with start-up, loading and compilation taken out.
# Usage: bench/count-instructions.sh [frames]   (default 3000; about a minute per 1000 frames)
set -eu
frames=${1:-3000}
few=200
here=$(cd "$(dirname "$0")" && pwd)
dll=$here/Tiltwood.Benchmarks/bin/Release/net10.0/Tiltwood.Benchmarks.dll
dotnet build -c Release "$here/Tiltwood.Benchmarks" >/dev/null
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
# Compiled once, from the first call, and one GC mode, so both runs do the same work per frame.
# Under valgrind this runtime compiles every method without optimisation (no inlining), the
# game's and the physics library's alike: the counts are of that code, not of a native run's.
export DOTNET_TieredCompilation=0 DOTNET_gcConcurrent=0 DOTNET_gcServer=0
count() {
    valgrind --tool=callgrind --callgrind-out-file="$out/$1-$2.cg" dotnet "$dll" count "$1" "$2" >"$out/$1-$2.log" 2>&1
    sed -n 's/^summary: //p' "$out/$1-$2.cg"
}
for side in game bare; do
    (count $side $few >"$out/$side-few" && count $side $frames >"$out/$side-many") &
done
wait
game=$(( ($(cat "$out/game-many") - $(cat "$out/game-few")) / (frames - few) ))
bare=$(( ($(cat "$out/bare-many") - $(cat "$out/bare-few")) / (frames - few) ))
echo "instructions per frame: game $game, bare world $bare"
awk -v g="$game" -v b="$bare" 'BEGIN { printf "ratio game / bare world: %.3f\n", g / b }'
