#!/usr/bin/env bash
# Runs the real app and leaves it on its first screen, "Stories", with no input at all; the app
# is ended after SECONDS. The app replaces this script's process, so a caller that measures this
# process measures the app. Usage: bench/app-idle-stories.sh SECONDS DATA-DIR
set -euo pipefail
seconds=$1 data=$2
app="$(cd "$(dirname "$0")/.." && pwd)/src/App/bin/Release/net10.0/duermevela"
me=$$
(
  sleep "$seconds"
  kill "$me"
) >/dev/null 2>&1 &
exec "$app" --data-dir "$data"
