#!/usr/bin/env bash
# Time from a key press to the sound it starts, through the real window and sound output: the
# host demo plays a tone, and a pause and resume by key press (xdotool) are timed against the
# first sound in the PulseAudio null sink. mpg123 started on the same sink is the reference: the
# time from its start to its first sound.
# Needs the packages test.sh installs. Usage: bench/tap-to-sound.sh [ROUNDS=10]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-10}

. tests/desktop-session.sh
desktop_session_start

dotnet build samples/HostDemo -c Release -nologo -v q >/dev/null
dotnet build bench/Duermevela.Bench -c Release -nologo -v q >/dev/null
bench=bench/Duermevela.Bench/bin/Release/net10.0/duermevela-bench
tone="$desktop_session_dir/tone.mp3"
sox -n -r 44100 -c 2 -C 128 "$tone" synth 300 sine 440 vol 0.5 2>/dev/null

env ${DEMO_ENV:-} samples/HostDemo/bin/Release/net10.0/host-demo --board --play "$tone" >"$desktop_session_dir/demo.log" 2>&1 &
demo=$!
desktop_wait_for 20 "the demo's window" xdotool search --name "Duermevela demo"
window=$(xdotool search --name "Duermevela demo" | head -n1)
echo "host demo:"
"$bench" sound-onset "$DUERMEVELA_TEST_SINK" "$rounds" xdotool key --window "$window" space
kill "$demo"; wait "$demo" 2>/dev/null || true

echo "mpg123 (reference), start to first sound:"
for i in $(seq "$rounds"); do
  "$bench" sound-onset "$DUERMEVELA_TEST_SINK" start mpg123 -q -o pulse -n 40 "$tone"
done | sort -n | awk '{ v[NR] = $1 } END { n = NR; printf "  median %6.1f ms   min %6.1f   max %6.1f  (%d runs)\n", v[int(n / 2) + 1], v[1], v[n], n }'
