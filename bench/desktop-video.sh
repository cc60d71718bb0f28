#!/usr/bin/env bash
# The cost of a looping video background, measured as whole processes in one run under Xvfb:
# the real app showing "La luna y el pescador" (its night-sky video behind the player, the
# chapter paused so only the picture moves), then mpv playing the same file in a window of the
# same size, looping. For each it prints the CPU seconds per minute over a steady span after
# start-up, counting the app's decoder process with the app, and the ratio (goal: at most 1x).
# Needs the packages test.sh installs, and mpv. Usage: bench/desktop-video.sh [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/.."
span=${1:-30}
warmup=6
command -v mpv >/dev/null || { echo "desktop-video: mpv is missing (Debian package mpv)" >&2; exit 1; }

. tests/desktop-session.sh
desktop_session_start

dotnet build src/App -c Release -nologo -v q >/dev/null
app_dll=src/App/bin/Release/net10.0/duermevela.dll
video=src/App/content/video/night-sky.webm
tick=$(getconf CLK_TCK)
data="$desktop_session_dir/data"
mkdir -p "$data"

# Ticks of a process and its children that are alive now (the app's decoder is its child).
tree_ticks() {
  local total=0 pid
  for pid in "$1" $(pgrep -P "$1" || true); do
    total=$((total + $(awk '{print $14 + $15}' "/proc/$pid/stat" 2>/dev/null || echo 0)))
  done
  echo "$total"
}

# steady NAME PID: CPU s/min of PID and its children from now over $span seconds.
steady() {
  local a b; a=$(tree_ticks "$2"); sleep "$span"; b=$(tree_ticks "$2")
  result=$(awk -v d=$((b - a)) -v t="$tick" -v s="$span" 'BEGIN { printf "%.3f", d / t * 60 / s }')
  printf "%-40s %7s CPU s/min (over %s s)\n" "$1" "$result" "$span"
}

window_of() { xdotool search --sync --onlyvisible --pid "$1" | head -n1; }

echo "A looping video background, same file, same window size, same run:"
XDG_CONFIG_HOME="$data/config" dotnet "$app_dll" --data-dir "$data" >"$desktop_session_dir/app.log" 2>&1 &
app=$!
win=$(window_of "$app")
xdotool windowmove --sync "$win" 0 0
sleep 3
# The stories' first item, second chapter: "La luna y el pescador"; then pause its sound.
xdotool mousemove --window "$win" 216 434 click 1
sleep 3
xdotool mousemove --window "$win" 225 820 click 1
sleep "$warmup"
pgrep -P "$app" -a | grep -q ffmpeg || { echo "desktop-video: the app shows no video" >&2; cat "$desktop_session_dir/app.log" >&2; exit 1; }
steady "duermevela, video behind the player" "$app"
app_cpu=$result
kill "$app"; wait "$app" 2>/dev/null || true

# mpv_steady NAME ARGS...: mpv looping the file in a 450x900 window; sets result.
mpv_steady() {
  local name=$1; shift
  mpv --really-quiet --no-audio --loop-file=inf --geometry=450x900+0+0 --autofit=450x900 --no-border "$@" "$video" \
    >"$desktop_session_dir/mpv.log" 2>&1 &
  local player=$!
  window_of "$player" >/dev/null
  sleep "$warmup"
  steady "$name" "$player"
  kill "$player"; wait "$player" 2>/dev/null || true
}
mpv_steady "mpv (reference, its default output)"
mpv_cpu=$result
# Its plainest output, without the GPU path that a software renderer makes dear.
mpv_steady "mpv --vo=x11" --vo=x11
mpv_x11_cpu=$result

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2fx", a / b }'; }
echo "duermevela against mpv: $(ratio "$app_cpu" "$mpv_cpu") (goal: at most 1x); against mpv --vo=x11: $(ratio "$app_cpu" "$mpv_x11_cpu")"
