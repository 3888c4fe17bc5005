#!/usr/bin/env bash
# Preset bench: builds the Release desktop game, runs it in a 1280x720 virtual screen and lets it
# measure the street view at every quality preset (--preset-bench), VeryLow to Ultra, in interleaved
# rounds; prints the median frame time of each preset, its ratio to VeryLow, and the pass times.
#   bench/render/presets.sh     (from the repository root; needs Xvfb)
set -u
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
command -v Xvfb >/dev/null || { echo "needs Xvfb (apt-get install -y xvfb)"; exit 2; }
out=$(mktemp -d /tmp/preset-bench.XXXXXX)
dotnet build src/Ragtown.Desktop -c Release -v q >"$out/build.log" 2>&1 || { tail -5 "$out/build.log"; echo "build failed"; exit 2; }
dll=$(ls src/Ragtown.Desktop/bin/Release/net*/Ragtown.Desktop.dll | head -1)
disp=$(( 100 + RANDOM % 400 ))
Xvfb ":$disp" -screen 0 1280x720x24 >/dev/null 2>&1 & xpid=$!
trap 'kill $xpid 2>/dev/null' EXIT
sleep 1
mkdir -p "$out/data/ragtown"
# a stored preset, so that the first-launch detection does not run during the measurement
echo '{ "QualityPreset": 2 }' > "$out/data/ragtown/prefs.json"
( cd "$(dirname "$dll")" && DISPLAY=":$disp" XDG_DATA_HOME="$out/data" timeout 400 dotnet Ragtown.Desktop.dll --preset-bench ) >"$out/game.log" 2>&1
rc=$?
grep "Preset bench: [0-9]" "$out/game.log" | head -1 | sed 's/.*Preset bench: /settings: /'
grep "^PRESET-BENCH " "$out/game.log" | sed 's/^PRESET-BENCH //'
grep -q "^PRESET-BENCH " "$out/game.log" || { echo "no results (exit $rc); see $out/game.log"; tail -5 "$out/game.log"; exit 1; }
echo "(log: $out/game.log)"
