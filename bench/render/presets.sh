#!/usr/bin/env bash
# Preset bench: builds the Release desktop game, runs it in a 1280x720 virtual screen and lets it measure the street
# view at every quality preset (--preset-bench), VeryLow to Ultra, each followed in the same window by its floor
# (bench/render/floor's frame with the draws, triangles, shadow map size, render scale and post pass the preset just
# drew; nothing of the game runs), in interleaved rounds. Prints one line per preset:
#   PRESET <name>: frame <X> ms, floor <Y> ms, ratio <R>       (medians of the rounds' medians; R = X / Y)
# then the details (rounds, counts, pass times waited for) and the machine's load.
#   DISP=21 bench/render/presets.sh [VeryLow,Low,...]     (from the repository root; needs Xvfb)
set -u
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
. bench/render/common.sh
render_bench_setup preset-bench
mkdir -p "$out/data/ragtown"
# a stored preset, so that the first-launch detection does not run during the measurement
echo '{ "QualityPreset": 2 }' > "$out/data/ragtown/prefs.json"
render_bench_load
( cd "$(dirname "$dll")" && DISPLAY=":$disp" XDG_DATA_HOME="$out/data" timeout 600 dotnet Ragtown.Desktop.dll --preset-bench ${1:-} ) >"$out/game.log" 2>&1
rc=$?
grep "^PRESET " "$out/game.log" || { echo "no results (exit $rc); see $out/game.log"; tail -5 "$out/game.log"; exit 1; }
grep "Preset bench: [0-9]" "$out/game.log" | head -1 | sed 's/.*Preset bench: /settings: /'
grep "^PRESET-BENCH " "$out/game.log" | sed 's/^PRESET-BENCH /  /'
render_bench_load
echo "(log: $out/game.log)"
