#!/usr/bin/env bash
# Runs the real app and opens its first story ("El búho que no quería dormir", 87 s) with a
# click, so the chapter plays with its player on screen and no further input (the click is
# repeated until the chapter's stream is on the sound server); the app is ended
# after SECONDS. The app replaces this script's process, so a caller that measures this
# process measures the app. Usage: bench/app-chapter-playing.sh SECONDS DATA-DIR
set -euo pipefail
seconds=$1 data=$2
app="$(cd "$(dirname "$0")/.." && pwd)/src/App/bin/Release/net10.0/duermevela"
me=$$
(
  window=$(xdotool search --sync --onlyvisible --pid "$me" | head -n1)
  sleep 3
  # The first story's card on "Stories" at the window's opening size (450x900). A click that
  # comes before the first screen is drawn (a loaded machine) is clicked again, until the
  # chapter's stream is on the sound server.
  for _ in 1 2 3 4 5 6 7 8 9 10; do
    xdotool mousemove --window "$window" 87 430 click 1
    sleep 1
    if pactl list sink-inputs 2>/dev/null | grep -q 'media.name = "buho"'; then break; fi
  done
  sleep "$seconds"
  kill "$me"
) >/dev/null 2>&1 &
exec "$app" --data-dir "$data"
