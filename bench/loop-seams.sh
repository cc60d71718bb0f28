#!/usr/bin/env bash
# Records a bundled ambient loop played over and over by the host's own looping (the host demo
# with --loop, through the real sound output into a PulseAudio null sink) and lists every
# silence longer than 20 ms in the recording, beside the file's own silence at its ends.
# Needs the packages test.sh installs. Usage: bench/loop-seams.sh [SECONDS=600] [FILE]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-600}
file=${2:-src/App/content/audio/lluvia.mp3}

. tests/desktop-session.sh
desktop_session_start

dotnet build samples/HostDemo -c Release -nologo -v q >/dev/null
dotnet build bench/Duermevela.Bench -c Release -nologo -v q >/dev/null
recording="$desktop_session_dir/loop.raw"
parec -d "$DUERMEVELA_TEST_SINK.monitor" --format=s16le --rate=48000 --channels=1 --raw --latency-msec=20 >"$recording" &
recorder=$!
samples/HostDemo/bin/Release/net10.0/host-demo --play "$file" --loop --close-after "$seconds" >"$desktop_session_dir/demo.log" 2>&1
kill "$recorder"
wait "$recorder" 2>/dev/null || true
bench/Duermevela.Bench/bin/Release/net10.0/duermevela-bench silence-gaps "$recording" 48000 "$file" 20 -60
