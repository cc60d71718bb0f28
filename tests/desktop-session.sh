# Sourced by test.sh and bench/desktop-playback.sh: starts a virtual display (Xvfb) and a sound
# server with a null sink for the desktop window, exports DISPLAY, PULSE_SERVER and
# DUERMEVELA_TEST_SINK, and stops both when the calling script exits.

desktop_session_dir="$(mktemp -d "${TMPDIR:-/tmp}/duermevela-desktop.XXXXXX")"
desktop_session_pids=()

desktop_session_stop() {
  for pid in "${desktop_session_pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${desktop_session_pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  rm -rf "$desktop_session_dir"
}
trap desktop_session_stop EXIT

# desktop_wait_for SECONDS DESCRIPTION COMMAND...: polls COMMAND until it succeeds, failing after SECONDS.
desktop_wait_for() {
  local limit=$1 what=$2; shift 2
  local deadline=$((SECONDS + limit))
  until "$@" >/dev/null 2>&1; do
    if [ $SECONDS -ge $deadline ]; then
      echo "$what did not start within ${limit}s" >&2
      cat "$desktop_session_dir"/*.log >&2 2>/dev/null || true
      return 1
    fi
    sleep 0.1
  done
}

desktop_session_start() {
  # -displayfd lets Xvfb pick a free display number and report it.
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$desktop_session_dir/display" >"$desktop_session_dir/xvfb.log" 2>&1 &
  desktop_session_pids+=($!)
  desktop_wait_for 20 "Xvfb" test -s "$desktop_session_dir/display"
  export DISPLAY=":$(head -n1 "$desktop_session_dir/display")"
  desktop_wait_for 20 "Xvfb" xdpyinfo

  mkdir -p "$desktop_session_dir/pulse"
  export DUERMEVELA_TEST_SINK=duermevela_test
  XDG_RUNTIME_DIR="$desktop_session_dir/pulse" HOME="$desktop_session_dir/pulse" pulseaudio --daemonize=no -n \
    --exit-idle-time=-1 --use-pid-file=no --disable-shm=yes --log-target=stderr \
    --load="module-null-sink sink_name=$DUERMEVELA_TEST_SINK rate=48000" \
    --load="module-native-protocol-unix socket=$desktop_session_dir/pulse/native auth-anonymous=1" \
    >"$desktop_session_dir/pulse.log" 2>&1 &
  desktop_session_pids+=($!)
  export PULSE_SERVER="unix:$desktop_session_dir/pulse/native"
  desktop_wait_for 20 "PulseAudio" pactl info
  echo "Desktop session: Xvfb on $DISPLAY, PulseAudio null sink $DUERMEVELA_TEST_SINK at $PULSE_SERVER"
}
