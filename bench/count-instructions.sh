#!/bin/sh
# Instructions per headless frame of the benchmark board, the game's and the bare Aether world's,
# counted by valgrind (the same count whatever else the machine is doing, unlike a timing).
# Each side runs twice, with a few frames and with many; the difference divided by the extra
# frames is one frame's cost with start-up, loading and compilation taken out.
#
# What is counted: the code this runtime's JIT makes under valgrind, which is not a native run's.
# Both sides run with tiering off (each method compiled once, from its first call, no profile), and
# yet under valgrind the JIT compiles about 40 % of methods without optimisation (MinOpts, no
# inlining), the game's, the framework's and the physics library's alike, where a native run with
# the same settings compiles every one of them fully optimised. The script asks the JIT for a list
# of what it compiled and prints, for each side, how many of the game's and Aether's methods were
# optimised and which of the hottest were not, so a ratio is read knowing how much of it is MinOpts.
# Usage: bench/count-instructions.sh [frames]   (default 3000; about a minute per 1000 frames)
set -eu
frames=${1:-3000}
few=200
here=$(cd "$(dirname "$0")" && pwd)
dll=$here/Tiltwood.Benchmarks/bin/Release/net10.0/Tiltwood.Benchmarks.dll
dotnet build -c Release "$here/Tiltwood.Benchmarks" >/dev/null
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
# Compiled once, from the first call, without a profile, and one GC mode, so both runs do the same work per frame.
export DOTNET_TieredCompilation=0 DOTNET_TieredPGO=0 DOTNET_gcConcurrent=0 DOTNET_gcServer=0 DOTNET_JitDisasmSummary=1
count() {
    DOTNET_JitStdOutFile="$out/$1-$2.jit" valgrind --tool=callgrind --callgrind-out-file="$out/$1-$2.cg" dotnet "$dll" count "$1" "$2" >"$out/$1-$2.log" 2>&1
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
for side in game bare; do
    awk -v side="$side" '
        / JIT compiled (Tiltwood|nkast)\./ { n++; if (/\[MinOpts/) { m++; if (/RunFrame|:Step\(|:Solve|:Collide|:FixedUpdate|:Update\(/) hot = hot "\n    " $4 } }
        END { printf "%s side: %d of the game'"'"'s and Aether'"'"'s %d methods compiled MinOpts under valgrind%s\n", side, m, n, (hot == "" ? "" : ", among them:" hot) }' "$out/$side-$frames.jit"
done
