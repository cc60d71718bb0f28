#!/usr/bin/env bash
# Runs every test of the solution. As root it first installs the system packages the tests need.
# The desktop tests get a virtual display (Xvfb) and a sound server with a null sink
# (tests/desktop-session.sh), started here and stopped when the script ends.
set -euo pipefail
cd "$(dirname "$0")"

packages=(libmpg123-0 ffmpeg nginx-light xvfb xdotool xdg-utils pulseaudio pulseaudio-utils x11-utils imagemagick sox libsox-fmt-mp3 lame espeak-ng mpg123 fonts-dejavu-core dbus-x11 dbus-daemon dbus-bin libglib2.0-bin appstream desktop-file-utils file libgl1 libegl1 libgl1-mesa-dri libglx-mesa0 libasound2 libpulse0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 time)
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
# The style that .editorconfig writes down; a change that breaks it fails here, with the places.
dotnet format Duermevela.sln --verify-no-changes -v q

# A display and a sound server for the desktop tests, stopped when this script ends.
. tests/desktop-session.sh
desktop_session_start

# Each test assembly prints its own result line; the last line adds them up.
results="$desktop_session_dir/test-results.txt"
set +e
# A test that hangs is stopped after 10 minutes and named, rather than holding the run for ever.
dotnet test Duermevela.sln -c Release --no-build -nologo --blame-hang-timeout 10m --blame-hang-dump-type none 2>&1 | tee "$results"
status=${PIPESTATUS[0]}
set -e
awk '/^(Passed|Failed)!/ { for (i = 1; i < NF; i++) { if ($i == "Passed:") p += $(i + 1); if ($i == "Failed:") f += $(i + 1); if ($i == "Skipped:") s += $(i + 1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$results"
exit "$status"
