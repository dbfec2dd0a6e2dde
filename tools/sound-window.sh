#!/usr/bin/env bash
# Plays the game in a window and records what it sends to a private PulseAudio null sink, then measures it: the menu,
# a mission on theme 1 with the autopilot, and the level-complete sting. Needs an X display (DISPLAY), pulseaudio and
# parec. Usage: DISPLAY=:N tools/sound-window.sh [OUT_DIR]  (default /tmp/commando-sound-window)
set -uo pipefail
cd "$(dirname "$0")/.."
out="${1:-/tmp/commando-sound-window}"
mkdir -p "$out"
dotnet build Commando.slnx -c Release -v q -nologo >/dev/null
game=src/Commando.Desktop/bin/Release/net10.0/commando
meter=tools/Commando.SoundMeter/bin/Release/net10.0/commando-soundmeter
pd=$(mktemp -d)
cat >"$pd/pulse.pa" <<PA
load-module module-native-protocol-unix auth-anonymous=1 socket=$pd/native
load-module module-null-sink sink_name=rec rate=48000 channels=2
set-default-sink rec
PA
HOME=$pd PULSE_RUNTIME_PATH=$pd pulseaudio -n -F "$pd/pulse.pa" --exit-idle-time=-1 --daemonize=no --use-pid-file=no --disable-shm=yes >/dev/null 2>&1 &
server=$!
trap 'kill $server 2>/dev/null; rm -rf "$pd"' EXIT
for _ in $(seq 1 100); do [ -S "$pd/native" ] && break; sleep 0.05; done
export PULSE_SERVER="unix:$pd/native"

# NAME SECONDS ARGS...: one windowed run from a fresh data folder, recorded to $out/NAME.raw.
run() {
  local name=$1 secs=$2; shift 2
  local dir="$out/$name.data"
  rm -rf "$dir"; mkdir -p "$dir"
  echo '{"ints": {"SelectedLevel": 4, "LevelsUnlocked": 20}, "strings": {"IsGotWelcomeGift": "true", "StoryShown": "true"}}' >"$dir/progress.json"
  parec -d rec.monitor --raw --rate=48000 --channels=2 --format=s16le --latency-msec=10 >"$out/$name.raw" &
  local rec=$!
  "$game" --windowed --offline --seed 1 --data-dir "$dir" --trace "$out/$name.trace" --seconds "$secs" "$@" >/dev/null 2>&1
  sleep 0.3
  kill $rec
  wait $rec 2>/dev/null
}
run menu 30
run fight 40 --scene Theme1 --autoplay
run complete 6 --scene LevelComplete
# The recording starts before the window opens: spans skip the first seconds.
"$meter" "$out/menu.raw" --span "menu (window)" 5 30
"$meter" "$out/fight.raw" --span "fight theme 1 (window)" 6 20 | tail -1
"$meter" "$out/complete.raw" --span "level-complete sting (window)" 0 6 | tail -1
