#!/usr/bin/env bash
# Time from an input to the sound it starts, through the real window and sound output, into the
# PulseAudio null sink (first sound in its monitor):
# - the host demo plays a tone; a pause and resume by key press (xdotool) are timed;
# - the real app: its first story is opened with a click, closed (Escape), and tapped again, so
#   the chapter is already in memory; timed from the click, net of the file's own lead-in (as
#   heard through the player's rise from silence); the background sound is off for the run;
# - mpg123 started on the same sink is the reference: the time from its start to its first sound.
# The underruns each run counted are printed from its log.
# The null sink hands its monitor each block as it renders it, which can be ahead of where a
# card would be: an onset read there can come a little early (a trace of the app once put the
# first samples handed to the server 36 ms after the click, and the monitor's onset 19 ms before that).
# Needs the packages test.sh installs. Usage: bench/tap-to-sound.sh [ROUNDS=10]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-10}

. tests/desktop-session.sh
desktop_session_start

dotnet build samples/HostDemo -c Release -nologo -v q >/dev/null
dotnet build src/App -c Release -nologo -v q >/dev/null
dotnet build bench/Duermevela.Bench -c Release -nologo -v q >/dev/null
bench=bench/Duermevela.Bench/bin/Release/net10.0/duermevela-bench
tone="$desktop_session_dir/tone.mp3"
sox -n -r 44100 -c 2 -C 128 "$tone" synth 300 sine 440 vol 0.5 2>/dev/null

underruns() { grep -o 'Sound output closed: [0-9]* underruns' "$1" | tail -n1 || echo "no count in the log (played through raylib's audio?)"; }

env ${DEMO_ENV:-} samples/HostDemo/bin/Release/net10.0/host-demo --board --play "$tone" >"$desktop_session_dir/demo.log" 2>&1 &
demo=$!
desktop_wait_for 20 "the demo's window" xdotool search --name "Duermevela demo"
window=$(xdotool search --name "Duermevela demo" | head -n1)
echo "host demo, pause and resume by key:"
"$bench" sound-onset "$DUERMEVELA_TEST_SINK" "$rounds" xdotool key --window "$window" space
xdotool key --window "$window" Escape
wait "$demo" 2>/dev/null || true
echo "  $(underruns "$desktop_session_dir/demo.log")"

# The real app, with its own folders and the background sound off, so only the chapter sounds.
app=src/App/bin/Release/net10.0/duermevela
chapter=src/App/content/audio/buho.mp3
home="$desktop_session_dir/app"
mkdir -p "$home/config/duermevela" "$home/cache" "$home/data"
echo '{"bgSound.ForestLoop": 0}' >"$home/config/duermevela/preferences.json"
# When the chapter first passes the bench's threshold (0.01, mono at 48 kHz), with the rise from
# silence a play from a stop makes (linear over 1 s), and without it. Decoded as the app decodes
# it, by mpg123 without the encoder's delay that the file's LAME tag names: sox's own decoder
# keeps that delay and adds its own, which put this file's sound 33 ms later than the app plays it.
lead_in() {
  mpg123 -q -s "$chapter" 2>/dev/null \
    | sox -t raw -r "$(soxi -r "$chapter")" -e signed -b 16 -c "$(soxi -c "$chapter")" - -t dat -r 48000 -c 1 - trim 0 3 2>/dev/null \
    | awk -v rise="$1" '!/^;/ { v = $2 < 0 ? -$2 : $2; g = rise > 0 && $1 < rise ? $1 / rise : 1; if (v * g > 0.01) { printf "%.1f", $1 * 1000; exit } }' || true
}
lead=$(lead_in 1) bare=$(lead_in 0)
XDG_CONFIG_HOME="$home/config" XDG_CACHE_HOME="$home/cache" "$app" --data-dir "$home/data" >"$desktop_session_dir/app.log" 2>&1 &
app_pid=$!
window=$(xdotool search --sync --onlyvisible --pid "$app_pid" | head -n1)
desktop_wait_for 20 "the app's first screen" grep -q "Drawn at" "$desktop_session_dir/app.log"
# The first story's card on "Stories" at the window's opening size (450x900); the first tap
# downloads the chapter, the rounds after it find it in memory. Without --delay 0 xdotool waits
# 100 ms after the click before it returns.
card=(xdotool mousemove --window "$window" 87 430 click --delay 0 1)
"${card[@]}"
echo "the real app, a tap on a chapter already in memory (lead-in ${lead} ms through the rise, ${bare} ms without):"
"$bench" sound-onset "$DUERMEVELA_TEST_SINK" taps "$rounds" "$lead" xdotool key --window "$window" Escape --then "${card[@]}"
kill "$app_pid"; wait "$app_pid" 2>/dev/null || true
echo "  $(underruns "$desktop_session_dir/app.log")"

echo "mpg123 (reference), start to first sound:"
for i in $(seq "$rounds"); do
  "$bench" sound-onset "$DUERMEVELA_TEST_SINK" start mpg123 -q -o pulse -n 40 "$tone"
done | sort -n | awk '{ v[NR] = $1 } END { n = NR; printf "  median %6.1f ms   min %6.1f   max %6.1f  (%d runs)\n", v[int(n / 2) + 1], v[1], v[n], n }'
