#!/usr/bin/env bash
# The test command. On Linux it first installs what a fresh machine lacks for the window tests
# (a virtual display, Mesa's OpenGL and EGL, a font) where apt-get and root rights allow, then it
# runs the whole suite. Extra arguments go to `dotnet test` (for example --filter NAME).
set -euo pipefail
cd "$(dirname "$0")"

if [ "$(uname -s)" = Linux ]; then
  need=()
  command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
  command -v xauth >/dev/null 2>&1 || need+=(xauth)
  ls /usr/lib/*-linux-gnu/dri/*.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
  ldconfig -p 2>/dev/null | grep -q 'libGL\.so\.1' || need+=(libgl1)
  ldconfig -p 2>/dev/null | grep -q 'libEGL\.so\.1' || need+=(libegl1)
  [ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)

  if [ ${#need[@]} -gt 0 ]; then
    SUDO=""
    [ "$(id -u)" -eq 0 ] || SUDO="sudo"
    if ! command -v apt-get >/dev/null 2>&1 || { [ -n "$SUDO" ] && ! command -v sudo >/dev/null 2>&1; }; then
      echo "Missing ${need[*]}; install them for the window tests." >&2
    else
      echo "Installing: ${need[*]}"
      $SUDO apt-get update -qq
      DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
    fi
  fi
fi

exec dotnet test Dicemoor.slnx "$@"
