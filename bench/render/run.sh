#!/usr/bin/env bash
# Render bench: builds the Release desktop game, runs it in a 1280x720 virtual screen and lets it
# measure itself (--render-bench): menu view, street view and the view from above, each with
# shadows and post-processing on and off; prints the median frame times.
#   bench/render/run.sh [VIEW]     (from the repository root; VIEW: menu, street or above, default all)
set -u
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
for tool in Xvfb; do command -v "$tool" >/dev/null || { echo "needs Xvfb (apt-get install -y xvfb)"; exit 2; }; done
out=$(mktemp -d /tmp/render-bench.XXXXXX)
dotnet build src/Ragtown.Desktop -c Release -v q >"$out/build.log" 2>&1 || { tail -5 "$out/build.log"; echo "build failed"; exit 2; }
dll=$(ls src/Ragtown.Desktop/bin/Release/net*/Ragtown.Desktop.dll | head -1)
disp=$(( 100 + RANDOM % 400 ))
Xvfb ":$disp" -screen 0 1280x720x24 >/dev/null 2>&1 & xpid=$!
trap 'kill $xpid 2>/dev/null' EXIT
sleep 1
mkdir -p "$out/data/ragtown"
# a stored quality preset (High: the settings these views were first measured with), so that the
# first-launch detection does not change the settings while the bench measures
echo '{ "QualityPreset": 3 }' > "$out/data/ragtown/prefs.json"
( cd "$(dirname "$dll")" && DISPLAY=":$disp" XDG_DATA_HOME="$out/data" timeout 300 dotnet Ragtown.Desktop.dll --render-bench ${1:-} ) >"$out/game.log" 2>&1
rc=$?
grep "Render bench: scene" "$out/game.log" | sed 's/.*Render bench: /settings: /'
grep "^RENDER-BENCH " "$out/game.log" | sed 's/^RENDER-BENCH //'
grep -q "^RENDER-BENCH " "$out/game.log" || { echo "no results (exit $rc); see $out/game.log"; tail -5 "$out/game.log"; exit 1; }
echo "(log: $out/game.log)"
