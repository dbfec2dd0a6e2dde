#!/usr/bin/env bash
# The reliability benchmark: fuzzing the loaders, killing progress writers, two games on one folder, every kept
# file damaged every known way, the game against a hostile ad server, and a long autopilot soak. Prints one line
# per figure. Options (all optional):
#   --fuzz N      inputs per fuzz target (default 1000000; 0 skips)
#   --kills N     SIGKILLs during progress writes (default 1000)
#   --workers W   parallel workers for the kills and the soak (default 4)
#   --rounds R    times all twenty levels are played (default 3; 100 rounds are 2000 missions)
#   --seed S      seed of the fuzz, the kill timing and the soak (default 1)
set -euo pipefail
cd "$(dirname "$0")/.."

fuzz=1000000 kills=1000 workers=4 rounds=3 seed=1
while [ $# -gt 0 ]; do
  case "$1" in
    --fuzz) fuzz=$2 ;; --kills) kills=$2 ;; --workers) workers=$2 ;; --rounds) rounds=$2 ;; --seed) seed=$2 ;;
    *) echo "reliability.sh: unknown option '$1'" >&2; sed -n '2,8p' "$0" >&2; exit 2 ;;
  esac
  shift 2
done

dotnet build tools/Commando.Reliability -c Release -v q -nologo >/dev/null
dotnet build src/Commando.Desktop -c Release -v q -nologo >/dev/null
tool="dotnet tools/Commando.Reliability/bin/Release/net10.0/commando-reliability.dll"
game="dotnet src/Commando.Desktop/bin/Release/net10.0/commando.dll"
status=0

if [ "$fuzz" -gt 0 ]; then
  $tool fuzz --count "$fuzz" --seed "$seed" --out "${TMPDIR:-/tmp}/commando-fuzz-finds" || status=1
fi

$tool sigkill --kills "$kills" --workers "$workers" --seed "$seed" || status=1

# Two real games on one data folder: the second must say the folder is in use and exit 1.
dir=$(mktemp -d)
$game --headless --offline --seconds 600 --data-dir "$dir" >/dev/null 2>&1 &
first=$!
for _ in $(seq 1 200); do grep -qs "Random seed" "$dir/commando.log" && break; sleep 0.1; done
set +e
said=$($game --headless --offline --seconds 1 --data-dir "$dir" 2>&1 >/dev/null)
code=$?
set -e
kill "$first" 2>/dev/null || true
wait "$first" 2>/dev/null || true
rm -rf "$dir"
echo "instances (game): the second exited $code: $said"
[ "$code" -eq 1 ] || status=1

# Every file the game keeps, damaged and opened: "kept files: N cases, crashes C, lost L".
$tool kept --seed "$seed" || status=1

# The start against hostile answers from 127.0.0.1, a process per case: "hostile server: N cases, stalls S, peak rss MB".
$tool hostile || status=1

$tool soak --rounds "$rounds" --workers "$workers" --seed "$seed" || status=1
exit $status
