#!/usr/bin/env bash
# Records the game's mix headless with --audio-out and measures it: the menu, a fight on each theme, the cell
# charging, both stings, a fight with the music off, and every weapon's single shot.
# Usage: tools/sound-table.sh [OUT_DIR]  (default /tmp/commando-sound); the recordings stay there for listening.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-/tmp/commando-sound}"
mkdir -p "$out"
dotnet build Commando.slnx -c Release -v q -nologo >/dev/null
game=src/Commando.Desktop/bin/Release/net10.0/commando
meter=tools/Commando.SoundMeter/bin/Release/net10.0/commando-soundmeter

# NAME LEVEL SETTINGS ARGS...: one headless run from a fresh data folder, recorded to $out/NAME.wav.
record() {
  local name=$1 level=$2 settings=$3; shift 3
  local dir="$out/$name.data"
  rm -rf "$dir"; mkdir -p "$dir"
  echo "{\"ints\": {\"SelectedLevel\": $level, \"LevelsUnlocked\": 20}, \"strings\": {\"IsGotWelcomeGift\": \"true\", \"StoryShown\": \"true\"}}" >"$dir/progress.json"
  [ -n "$settings" ] && echo "$settings" >"$dir/settings.json"
  "$game" --headless --offline --seed 1 --data-dir "$dir" --trace "$out/$name.trace" --audio-out "$out/$name.wav" "$@" >/dev/null 2>&1
}

record menu 1 "" --seconds 40 &
for t in 1 2 3 4; do record "fight$t" $(( (t - 1) * 5 + 4 )) "" --scene "Theme$t" --autoplay --seconds 90 & done
record cell 3 "" --scene Theme1 --autoplay --seconds 150 &
record complete 1 "" --scene LevelComplete --seconds 6 &
record failed 1 "" --scene LevelFailed --seconds 6 &
record quiet 4 '{"musicVolume": 0}' --scene Theme1 --autoplay --seconds 90 &
record musiconly 4 '{"effectsVolume": 0}' --scene Theme1 --autoplay --seconds 90 &
wait

# Fights are measured from the mission's start to the scene after it.
fight() { "$meter" "$out/$1.wav" --trace "$out/$1.trace" --between "$2" "scene=$3" next | tail -1; }
echo "## Mix"
"$meter" "$out/menu.wav" --span menu 5 40
for t in 1 2 3 4; do fight "fight$t" "fight theme $t" "Theme$t"; done
"$meter" "$out/cell.wav" --trace "$out/cell.trace" --between "cell charging" cell=Activated cell=Charged | tail -1
"$meter" "$out/complete.wav" --span "level-complete sting" 0 6 | tail -1
"$meter" "$out/failed.wav" --span "level-failed sting" 0 6 | tail -1
fight quiet "fight theme 1, music off" Theme1
fight musiconly "fight theme 1, effects off (the music in play)" Theme1
echo
echo "## Clips"
"$meter" --clips
