#!/usr/bin/env bash
# Runs every test of the solution. As root it first installs the system packages the tests need.
# The desktop tests get a virtual display (Xvfb) and a sound server with a null sink, started
# here and stopped when the script ends.
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xdotool pulseaudio pulseaudio-utils x11-utils imagemagick sox libsox-fmt-mp3 lame espeak-ng mpg123 fonts-dejavu-core dbus-x11 dbus-daemon libgl1 libegl1 libgl1-mesa-dri libglx-mesa0 libasound2 libpulse0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 time)
if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
  missing=()
  for p in "${packages[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
  if [ ${#missing[@]} -gt 0 ]; then
    echo "Installing: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get -o DPkg::Lock::Timeout=600 update -qq
    apt-get -o DPkg::Lock::Timeout=600 install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
fi

dotnet build Duermevela.sln -c Release -nologo -v q

# --- A display and a sound server for the desktop tests -------------------------------------
session="$(mktemp -d "${TMPDIR:-/tmp}/duermevela-test.XXXXXX")"
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  rm -rf "$session"
}
trap cleanup EXIT

# wait_for SECONDS DESCRIPTION COMMAND...: polls COMMAND until it succeeds, failing after SECONDS.
wait_for() {
  local limit=$1 what=$2; shift 2
  local deadline=$((SECONDS + limit))
  until "$@" >/dev/null 2>&1; do
    if [ $SECONDS -ge $deadline ]; then echo "test.sh: $what did not start within ${limit}s" >&2; return 1; fi
    sleep 0.1
  done
}

if command -v Xvfb >/dev/null; then
  # -displayfd lets Xvfb pick a free display number and report it.
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$session/display" >"$session/xvfb.log" 2>&1 &
  pids+=($!)
  wait_for 20 "Xvfb" test -s "$session/display"
  export DISPLAY=":$(head -n1 "$session/display")"
  wait_for 20 "Xvfb" xdpyinfo
  echo "Xvfb on $DISPLAY"
fi

if command -v pulseaudio >/dev/null; then
  mkdir -p "$session/pulse"
  export DUERMEVELA_TEST_SINK=duermevela_test
  XDG_RUNTIME_DIR="$session/pulse" HOME="$session/pulse" pulseaudio --daemonize=no -n --exit-idle-time=-1 \
    --use-pid-file=no --disable-shm=yes --log-target=stderr \
    --load="module-null-sink sink_name=$DUERMEVELA_TEST_SINK rate=48000" \
    --load="module-native-protocol-unix socket=$session/pulse/native auth-anonymous=1" \
    >"$session/pulse.log" 2>&1 &
  pids+=($!)
  export PULSE_SERVER="unix:$session/pulse/native"
  wait_for 20 "PulseAudio" pactl info
  echo "PulseAudio null sink $DUERMEVELA_TEST_SINK at $PULSE_SERVER"
fi

dotnet test Duermevela.sln -c Release --no-build -nologo
