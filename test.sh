#!/usr/bin/env bash
# Runs every test project; window tests use the display, or a private Xvfb when there is none.
set -uo pipefail
cd "$(dirname "$0")"

# The window tests need an X server (Xvfb when there is no display) and GL drivers (the game ships its font); the listening
# tests start a private PulseAudio null sink and record it with parec.
# Install what is missing where we can (root with apt-get); otherwise say in one line what to install.
window_packages() {
  local missing=""
  command -v Xvfb >/dev/null 2>&1 || missing="$missing xvfb"
  command -v xdotool >/dev/null 2>&1 || missing="$missing xdotool"
  command -v pulseaudio >/dev/null 2>&1 || missing="$missing pulseaudio"
  command -v parec >/dev/null 2>&1 || missing="$missing pulseaudio-utils"
  if command -v dpkg >/dev/null 2>&1; then
    dpkg -s libgl1 >/dev/null 2>&1 || missing="$missing libgl1"
    dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || missing="$missing libgl1-mesa-dri"
  fi
  echo "$missing"
}
missing=$(window_packages)
if [ -n "$missing" ]; then
  if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing for the window tests:$missing"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null 2>&1 || true
    # shellcheck disable=SC2086
    apt-get install -y -qq --no-install-recommends $missing >/dev/null 2>&1 || echo "warning: could not install:$missing"
    missing=$(window_packages)
  fi
  if [ -n "$missing" ] && [ -z "${DISPLAY:-}" ]; then
    echo "window tests will fail: install$missing (Debian: sudo apt-get install$missing)"
  fi
fi

started_xvfb=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 90 120); do
    if [ ! -e "/tmp/.X11-unix/X$n" ] && [ ! -e "/tmp/.X$n-lock" ]; then
      Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
      started_xvfb=$!
      export DISPLAY=":$n"
      sleep 1
      break
    fi
  done
fi
cleanup() { [ -n "$started_xvfb" ] && kill "$started_xvfb" 2>/dev/null; }
trap cleanup EXIT

log=$(mktemp)
dotnet test Commando.slnx -c Release 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# The runner prints one summary line per test assembly; add them up.
passed=$(grep -E '^(Passed|Failed)!' "$log" | sed -E 's/.*Passed: *([0-9]+).*/\1/' | awk '{s+=$1} END {print s+0}')
failed=$(grep -E '^(Passed|Failed)!' "$log" | sed -E 's/.*Failed: *([0-9]+),.*/\1/' | awk '{s+=$1} END {print s+0}')
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
rm -f "$log"
echo "tests: $passed passed, $failed failed"
exit "$status"
