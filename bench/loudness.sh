#!/usr/bin/env bash
# Records what a program plays on a private sound server (a stereo 44.1 kHz null sink, under a
# private Xvfb) and reports its loudness: the RMS and peak of the recording in dBFS, over the
# samples where anything sounds (runs of exact silence, e.g. while a program starts, left out).
#
#   bench/loudness.sh SECONDS OUT.wav COMMAND [ARGS...]
#
# The program runs for SECONDS (or until it exits) with DISPLAY and PULSE_SERVER set; its
# RssAnon just before it is stopped is printed too. bench/loudness-compare.sh uses it to set a
# minute of Tiltwood's play beside Neverball's menu.
set -euo pipefail
seconds=$1 out=$2
shift 2
dir=$(mktemp -d /tmp/loudness-XXXXXX)
export PULSE_RUNTIME_PATH=$dir/run PULSE_STATE_PATH=$dir/state
mkdir -p "$PULSE_RUNTIME_PATH" "$PULSE_STATE_PATH"
display=:$((200 + RANDOM % 500))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no --log-target=stderr \
  --load="module-null-sink sink_name=bench rate=44100 channels=2" \
  --load="module-native-protocol-unix socket=$dir/native auth-anonymous=1" 2>"$dir/pulse.log" &
pulse=$!
cleanup() {
  kill "${program:-}" "${parec:-}" 2>/dev/null || true
  kill "$pulse" "$xvfb" 2>/dev/null || true
  wait 2>/dev/null || true
  rm -rf "$dir"
}
trap cleanup EXIT
for _ in $(seq 100); do [ -S "$dir/native" ] && break; sleep 0.1; done
export PULSE_SERVER=unix:$dir/native DISPLAY=$display
sleep 1
parec -d bench.monitor --format=s16le --rate=44100 --channels=2 --raw >"$dir/rec.raw" &
parec=$!
"$@" >"$dir/program.log" 2>&1 &
program=$!
for _ in $(seq $((seconds * 10))); do
  kill -0 "$program" 2>/dev/null || break
  sleep 0.1
done
rss=$(awk '/RssAnon/ {print $2, $3}' "/proc/$program/status" 2>/dev/null || echo "gone")
kill "$program" 2>/dev/null || true
wait "$program" 2>/dev/null || true
sleep 0.3
kill "$parec"
wait "$parec" 2>/dev/null || true
sox -t raw -r 44100 -e signed -b 16 -c 2 "$dir/rec.raw" "$out"
echo "RssAnon at the end: $rss"
python3 - "$out" <<'PY'
import array, math, sys, wave
with wave.open(sys.argv[1]) as w:
    data = array.array("h", w.readframes(w.getnframes()))
# Leave out runs of exact silence longer than 50 ms (2 channels x 2205 frames).
kept, run, total, peak = 0, [], 0.0, 0
for s in data:
    if s == 0:
        run.append(s)
        continue
    if len(run) < 4410:
        kept += len(run)
    run = []
    kept += 1
    total += s * s
    peak = max(peak, abs(s))
kept += len(run) if len(run) < 4410 else 0
db = lambda x: 20 * math.log10(x) if x > 0 else float("-inf")
rms = math.sqrt(total / kept) / 32768 if kept else 0
print(f"sounding {kept / 88200:.1f} s of {len(data) / 88200:.1f} s: RMS {rms:.4f} ({db(rms):.1f} dBFS), peak {peak / 32768:.4f} ({db(peak / 32768):.1f} dBFS)")
PY
