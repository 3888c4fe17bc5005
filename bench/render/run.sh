#!/usr/bin/env bash
# Render bench: builds the Release desktop game, runs it in a 1280x720 virtual screen and lets it
# measure itself (--render-bench): menu view, street view and the view from above, each with
# shadows and post-processing on and off; prints the median frame times.
#   DISP=21 bench/render/run.sh [VIEW]     (from the repository root; VIEW: menu, street or above, default all;
#                                          PRESET=2 measures at another stored quality preset than High)
set -u
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
. bench/render/common.sh
render_bench_setup render-bench
mkdir -p "$out/data/ragtown"
# a stored quality preset (High: the settings these views were first measured with), so that the
# first-launch detection does not change the settings while the bench measures
echo "{ \"QualityPreset\": ${PRESET:-3} }" > "$out/data/ragtown/prefs.json"
render_bench_load
( cd "$(dirname "$dll")" && DISPLAY=":$disp" XDG_DATA_HOME="$out/data" timeout 300 dotnet Ragtown.Desktop.dll --render-bench "${1:-}" ) >"$out/game.log" 2>&1
rc=$?
grep "Render bench: scene" "$out/game.log" | sed 's/.*Render bench: /settings: /'
grep "^RENDER-BENCH " "$out/game.log" | sed 's/^RENDER-BENCH //'
grep -q "^RENDER-BENCH " "$out/game.log" || { echo "no results (exit $rc); see $out/game.log"; tail -5 "$out/game.log"; exit 1; }
render_bench_load
echo "(log: $out/game.log)"
