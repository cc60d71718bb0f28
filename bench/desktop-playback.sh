#!/usr/bin/env bash
# Playback cost of the desktop window against mpg123, measured as whole processes in one run:
# the host demo plays a 60 s MP3 under Xvfb into a PulseAudio null sink, then mpg123 plays the
# same file into the same sink. For both it prints CPU seconds per minute of playback and the
# maximum resident memory; then the demo's CPU per minute with nothing playing.
# Needs the packages test.sh installs. Usage: bench/desktop-playback.sh [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-60}

. tests/desktop-session.sh
desktop_session_start

dotnet build samples/HostDemo -c Release -nologo -v q >/dev/null
demo=samples/HostDemo/bin/Release/net10.0/host-demo
clip="$desktop_session_dir/clip.mp3"
# Music-like content for the decoder: two voices gliding over pink noise, stereo, 128 kbit/s.
sox -n -r 44100 -c 2 -C 128 "$clip" synth "$seconds" sine 220-660 sine 330-990 pinknoise vol 0.3 2>/dev/null

# measure NAME SECONDS COMMAND...: runs COMMAND under GNU time; prints CPU s per minute and max RSS.
measure() {
  local name=$1 length=$2; shift 2
  local out="$desktop_session_dir/$name.time"
  /usr/bin/time -f "%e %U %S %M" -o "$out" "$@" >"$desktop_session_dir/$name.log" 2>&1
  read -r wall user sys rss <"$out"
  awk -v n="$name" -v w="$wall" -v u="$user" -v s="$sys" -v r="$rss" -v l="$length" \
    'BEGIN { printf "%-28s %8.3f CPU s/min %8.1f MiB max RSS   (%.1f s wall, %.2f s user, %.2f s sys)\n", n, (u + s) * 60 / l, r / 1024, w, u, s }'
}

echo "Playing ${seconds} s of MP3 into the null sink; same file, same run:"
# The demo closes itself once the clip has had time to play out.
measure "host-demo (window + audio)" "$seconds" "$demo" --play "$clip" --close-after "$((seconds + 1))"
measure "mpg123 (reference)" "$seconds" mpg123 -q -o pulse "$clip"
echo "Idle, nothing playing:"
measure "host-demo idle" "$((seconds / 2))" "$demo" --close-after "$((seconds / 2))"
