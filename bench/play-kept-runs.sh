#!/usr/bin/env bash
# Plays the kept runs of boards 1 to N in the window, one process each, as a player would: the
# board, its win sound and the start of the wait after it. bench/loudness.sh records them.
#   bench/play-kept-runs.sh DATA_DIR N
set -euo pipefail
data=$1 boards=$2
root=$(cd "$(dirname "$0")/.." && pwd)
for n in $(seq -f "%02g" 1 "$boards"); do
  run=$root/content/solutions/Scene$n.json
  last=$(python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['events'][-1]['frame'])" "$run")
  dotnet "$root/src/Tiltwood/bin/Debug/net10.0/tiltwood.dll" --data-dir "$data" --no-ads \
    --scene "Scene$n" --input "$run" --frames $((last + 150))
done
