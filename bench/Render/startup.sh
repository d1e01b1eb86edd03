#!/usr/bin/env bash
# Start-up to the first interactive frame: runs the built game N times (default 7) on one
# virtual display and reports the game's own "First interactive frame after … ms" figures and
# their median. Usage: bench/Render/startup.sh [runs] [game.dll]   (builds Release first when no dll is given)
set -euo pipefail
runs=${1:-7}
root=$(cd "$(dirname "$0")/../.." && pwd)
dll=${2:-}
if [[ -z "$dll" ]]; then
  dotnet build "$root/src/Game" -c Release -v q -nologo >/dev/null
  dll="$root/src/Game/bin/Release/net10.0/FlickBomber.dll"
fi
if [[ -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$runs" "$dll"
fi
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
figures=""
for ((i = 0; i < runs; i++)); do
  # Own data folder: no saved progress or window size from earlier runs.
  ms=$(XDG_DATA_HOME="$data" dotnet "$dll" --frames 300 --verbose 2>&1 | grep -ao 'First interactive frame after [0-9]* ms' | grep -o '[0-9]*' || true)
  figures="$figures ${ms:-none}"
done
echo "runs (ms):$figures"
echo $figures | tr ' ' '\n' | grep -v none | sort -n | awk '{a[NR]=$1} END {if (NR) print "median:", (NR % 2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2), "ms"; else print "no interactive frame"}'
