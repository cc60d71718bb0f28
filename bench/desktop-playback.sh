#!/usr/bin/env bash
# Playback cost of the desktop window against mpg123, measured as whole processes in one run:
# the host demo plays a 60 s MP3 under Xvfb into a PulseAudio null sink, then mpg123 plays the
# same file into the same sink. For both it prints CPU seconds per minute of playback and the
# maximum resident memory, over the whole process and (for the demo) in the steady state after
# start-up; then the same for the demo with nothing playing.
# Needs the packages test.sh installs. Usage: bench/desktop-playback.sh [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-60}
warmup=10

. tests/desktop-session.sh
desktop_session_start

dotnet build samples/HostDemo -c Release -nologo -v q >/dev/null
demo=samples/HostDemo/bin/Release/net10.0/host-demo
clip="$desktop_session_dir/clip.mp3"
# Music-like content for the decoder: two voices gliding over pink noise, stereo, 128 kbit/s.
sox -n -r 44100 -c 2 -C 128 "$clip" synth "$seconds" sine 220-660 sine 330-990 pinknoise vol 0.3 2>/dev/null
tick=$(getconf CLK_TCK)

# measure NAME SECONDS COMMAND...: runs COMMAND under GNU time and prints its CPU seconds per
# minute and max RSS; also the CPU per minute from $warmup s after the start to 2 s before the
# end, read from /proc, which leaves out start-up (runtime, window, fonts).
measure() {
  local name=$1 length=$2; shift 2
  local out="$desktop_session_dir/$name.time"
  /usr/bin/time -f "%e %U %S %M" -o "$out" "$@" >"$desktop_session_dir/$name.log" 2>&1 &
  local timer=$!
  local steady="-" threads=""
  if [ "$length" -gt $((warmup + 4)) ]; then
    sleep "$warmup"
    local pid; pid=$(pgrep -P "$timer" | head -n1)
    local a b ma mb; a=$(awk '{print $14 + $15}' "/proc/$pid/stat")
    ma=$(awk '{print $14 + $15}' "/proc/$pid/task/$pid/stat")
    sleep $((length - warmup - 2))
    b=$(awk '{print $14 + $15}' "/proc/$pid/stat" 2>/dev/null || echo "$a")
    mb=$(awk '{print $14 + $15}' "/proc/$pid/task/$pid/stat" 2>/dev/null || echo "$ma")
    steady=$(awk -v a="$a" -v b="$b" -v t="$tick" -v s=$((length - warmup - 2)) 'BEGIN { printf "%.3f", (b - a) / t * 60 / s }')
    # The main thread (frame loop and decoding) against all the others (the sound library's mixing thread, the runtime's).
    threads=$(awk -v a="$a" -v b="$b" -v ma="$ma" -v mb="$mb" -v t="$tick" -v s=$((length - warmup - 2)) \
      'BEGIN { printf "    steady by thread: main %.3f, others %.3f CPU s/min", (mb - ma) / t * 60 / s, ((b - a) - (mb - ma)) / t * 60 / s }')
  fi
  wait "$timer"
  read -r wall user sys rss <"$out"
  awk -v n="$name" -v w="$wall" -v u="$user" -v s="$sys" -v r="$rss" -v l="$length" -v st="$steady" \
    'BEGIN { printf "%-22s %7.3f CPU s/min whole, %7s steady  %7.1f MiB max RSS  (%.1f s wall, %.2f s user, %.2f s sys)\n", n, (u + s) * 60 / l, st, r / 1024, w, u, s }'
  if [ -n "$threads" ]; then echo "$threads"; fi
}

echo "Playing ${seconds} s of MP3 into the null sink; same file, same run:"
# The demo closes itself once the clip has had time to play out.
measure "host-demo playing" "$seconds" "$demo" --play "$clip" --close-after "$((seconds + 1))"
measure "mpg123 (reference)" "$seconds" mpg123 -q -o pulse "$clip"
echo "Idle, nothing playing:"
measure "host-demo idle" "$seconds" "$demo" --close-after "$seconds"
