#!/usr/bin/env bash
# Playback cost of the desktop window against mpg123, measured as whole processes in one run:
# the host demo plays a 60 s MP3 under Xvfb into a PulseAudio null sink, then mpg123 plays the
# same file into the same sink. For both it prints CPU seconds per minute of playback and the
# maximum resident memory, over the whole process and in the steady state after start-up, and
# the sound server's CPU over the same steady span: the sink runs at 48 kHz, like most sound
# cards, and the demo's sound library converts the 44.1 kHz clip itself while mpg123 leaves
# that to the sound server, so the work of playing is the process and the server together.
# The real app is measured the same way, playing its first story with the chapter player shown
# (bench/app-chapter-playing.sh opens it with one click).
# mpg123 plays it a second time converting to 48 kHz itself, and mpv plays it in a window (what
# a user would otherwise run). Then the real app idle on "Stories" (no input at all,
# bench/app-idle-stories.sh), the demo with nothing playing, and the ratios against the goals.
# Needs the packages test.sh installs. Usage: bench/desktop-playback.sh [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-60}
warmup=10
if [ "$seconds" -lt 60 ]; then
  echo "Usage: bench/desktop-playback.sh [SECONDS], at least 60 (the dimmed player is measured from 42 s on)" >&2
  exit 2
fi

. tests/desktop-session.sh
desktop_session_start

dotnet build samples/HostDemo -c Release -nologo -v q >/dev/null
dotnet build src/App -c Release -nologo -v q >/dev/null
demo=samples/HostDemo/bin/Release/net10.0/host-demo
clip="$desktop_session_dir/clip.mp3"
# Music-like content for the decoder: two voices gliding over pink noise, stereo, 128 kbit/s.
sox -n -r 44100 -c 2 -C 128 "$clip" synth "$seconds" sine 220-660 sine 330-990 pinknoise vol 0.3 2>/dev/null

sound_server=${desktop_session_pids[1]}

# read_threads PID ARRAY: each thread's CPU time so far, in nanoseconds (the scheduler's own
# count, where /proc/PID/stat only has 10 ms ticks: one tick is 0.03 CPU s/min over a 20 s span),
# into the associative array named ARRAY by thread id. Read again, a thread keeps its latest
# reading, so one that ends during a span counts up to its last reading.
read_threads() {
  local -n into=$2
  local f t ns
  for f in /proc/"$1"/task/*/schedstat; do
    read -r ns _ 2>/dev/null <"$f" || continue
    t=${f%/schedstat}
    into[${t##*/}]=$ns
  done
}

# cpu_between BEFORE AFTER [THREAD]: nanoseconds run between the two readings, by every thread or
# by THREAD alone; a thread that started in between counts from zero.
cpu_between() {
  local -n before=$1 after=$2
  local t sum=0
  for t in "${!after[@]}"; do
    [ -z "${3:-}" ] || [ "$t" = "$3" ] || continue
    sum=$((sum + after[$t] - ${before[$t]:-0}))
  done
  echo "$sum"
}

# measure NAME SECONDS COMMAND...: runs COMMAND under GNU time and prints its CPU seconds per
# minute and max RSS; also the CPU per minute from $warmup s after the start to 2 s before the
# end, summed over its threads from the scheduler's nanosecond counts, which leaves out
# start-up (runtime, window, fonts), with the sound server's over the same span. Sets steady
# and served (CPU s/min) for the summary. With from=S and/or to=S set for the call, the steady
# span runs from S s and/or to S s instead.
measure() {
  local name=$1 length=$2; shift 2
  local out="$desktop_session_dir/$name.time"
  /usr/bin/time -f "%e %U %S %M" -o "$out" "$@" >"$desktop_session_dir/$name.log" 2>&1 &
  local timer=$!
  local start=${from:-$warmup} end=${to:-$((length - 2))}
  sleep "$start"
  local pid; pid=$(pgrep -P "$timer" | head -n1)
  local -A p0=() p1=() s0=() s1=()
  read_threads "$pid" p0; read_threads "$sound_server" s0
  local began=$EPOCHREALTIME
  local until=$(awk -v b="$began" -v s="$((end - start))" 'BEGIN { printf "%.6f", b + s }')
  # Read every half second as well, so a thread that ends meanwhile loses at most that much.
  local left
  while left=$(awk -v u="$until" -v n="$EPOCHREALTIME" 'BEGIN { d = u - n; if (d <= 0) exit 1; printf "%.6f", d < 0.5 ? d : 0.5 }'); do
    sleep "$left"
    read_threads "$pid" p1; read_threads "$sound_server" s1
  done
  local span; span=$(awk -v b="$began" -v n="$EPOCHREALTIME" 'BEGIN { printf "%.6f", n - b }')
  local all main server
  all=$(cpu_between p0 p1); main=$(cpu_between p0 p1 "$pid"); server=$(cpu_between s0 s1)
  per_minute() { awk -v d="$1" -v s="$span" 'BEGIN { printf "%.3f", d / 1e9 * 60 / s }'; }
  steady=$(per_minute "$all")
  served=$(per_minute "$server")
  wait "$timer"
  read -r wall user sys rss <"$out"
  awk -v n="$name" -v w="$wall" -v u="$user" -v s="$sys" -v r="$rss" -v l="$length" -v st="$steady" \
    'BEGIN { printf "%-22s %7.3f CPU s/min whole, %7s steady  %7.1f MiB max RSS  (%.1f s wall, %.2f s user, %.2f s sys)\n", n, (u + s) * 60 / l, st, r / 1024, w, u, s }'
  # The main thread (frame loop and decoding) against all the others (the sound library's mixing thread, the runtime's).
  echo "    steady by thread: main $(per_minute "$main"), others $(per_minute $((all - main))) CPU s/min; sound server $served CPU s/min"
}

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2fx", a / b }'; }

echo "Playing ${seconds} s of MP3 into the null sink; same file, same run:"
# The demo closes itself once the clip has had time to play out.
measure "host-demo playing" "$seconds" "$demo" --play "$clip" --close-after "$((seconds + 1))"
demo_steady=$steady demo_served=$served
# The real app playing its first story with the chapter player on screen (the window opens
# and the click comes within the warm-up), measured twice: awake, before its 30 quiet seconds
# dim the screen (the click comes about 4 s after the start), and dimmed, as it plays on
# through the night once its 3 s fade is over.
mkdir -p "$desktop_session_dir/app-data" "$desktop_session_dir/app-dim-data"
to=32 measure "app playing chapter" 34 bench/app-chapter-playing.sh 34 "$desktop_session_dir/app-data"
app_steady=$steady app_served=$served
from=42 measure "app playing, dimmed" "$seconds" bench/app-chapter-playing.sh "$seconds" "$desktop_session_dir/app-dim-data"
dim_steady=$steady dim_served=$served
measure "mpg123 (reference)" "$seconds" mpg123 -q -o pulse "$clip"
mpg_steady=$steady mpg_served=$served
# The same, converting to the sink's rate itself, as the demo's sound library does.
measure "mpg123 -r 48000" "$seconds" mpg123 -q -r 48000 -o pulse "$clip"
mpg48_steady=$steady
# mpv with its window open (a black one for a sound file), at the window size the app opens at.
measure "mpv in a window" "$seconds" mpv --no-config --really-quiet --force-window=yes --geometry=450x900 --ao=pulse "$clip"
mpv_steady=$steady mpv_served=$served
echo "Idle, nothing playing:"
mkdir -p "$desktop_session_dir/idle-data"
measure "app idle on Stories" "$seconds" bench/app-idle-stories.sh "$seconds" "$desktop_session_dir/idle-data"
idle_steady=$steady
measure "host-demo idle" "$seconds" "$demo" --close-after "$seconds"
echo "Steady playback, host-demo against mpg123 (goal: at most 3x):"
echo "    process alone:               $demo_steady against $mpg_steady CPU s/min = $(ratio "$demo_steady" "$mpg_steady")"
echo "    both converting to 48 kHz:   $demo_steady against $mpg48_steady CPU s/min = $(ratio "$demo_steady" "$mpg48_steady")"
echo "    the real app alone:          $app_steady against $mpg_steady CPU s/min = $(ratio "$app_steady" "$mpg_steady")"
total_app=$(awk -v a="$app_steady" -v b="$app_served" 'BEGIN { printf "%.3f", a + b }')
total_demo=$(awk -v a="$demo_steady" -v b="$demo_served" 'BEGIN { printf "%.3f", a + b }')
total_mpg=$(awk -v a="$mpg_steady" -v b="$mpg_served" 'BEGIN { printf "%.3f", a + b }')
echo "    process and sound server:    $total_demo against $total_mpg CPU s/min = $(ratio "$total_demo" "$total_mpg")"
echo "    the real app and server:     $total_app against $total_mpg CPU s/min = $(ratio "$total_app" "$total_mpg")"
total_mpv=$(awk -v a="$mpv_steady" -v b="$mpv_served" 'BEGIN { printf "%.3f", a + b }')
echo "Goals for the real app:"
echo "    playing, process alone (at most 1.5x mpg123):       $app_steady against $mpg_steady CPU s/min = $(ratio "$app_steady" "$mpg_steady")"
echo "    playing, with the sound server (at most 1.2x):      $total_app against $total_mpg CPU s/min = $(ratio "$total_app" "$total_mpg")"
echo "    playing, against mpv in a window (at most 0.3x):    $app_steady against $mpv_steady CPU s/min = $(ratio "$app_steady" "$mpv_steady") (with servers: $total_app against $total_mpv = $(ratio "$total_app" "$total_mpv"))"
total_dim=$(awk -v a="$dim_steady" -v b="$dim_served" 'BEGIN { printf "%.3f", a + b }')
echo "    playing dimmed, process alone (at most 1.5x):       $dim_steady against $mpg_steady CPU s/min = $(ratio "$dim_steady" "$mpg_steady")"
echo "    playing dimmed, with the sound server (at most 1.2x): $total_dim against $total_mpg CPU s/min = $(ratio "$total_dim" "$total_mpg")"
echo "    idle on Stories, against mpg123 playing (at most 0.5x): $idle_steady against $mpg_steady CPU s/min = $(ratio "$idle_steady" "$mpg_steady")"
