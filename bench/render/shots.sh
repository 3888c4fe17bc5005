#!/usr/bin/env bash
# Screenshots of the same views at each quality preset, to compare the look of two builds: the game starts as a
# returning player with the preset stored; after 10 s the menu view is taken, then F2's first two fixed viewpoints
# (the street view and the view from above). Writes OUTDIR/<preset>-menu.png, -street.png, -above.png.
#   DISP=21 bench/render/shots.sh OUTDIR [PRESETS]     (from the repository root; needs Xvfb and ImageMagick's import;
#                                                      GAME_DIR=DIR takes the game built there)
set -u
dest=${1:?output folder}; presets=${2:-VeryLow Low Medium High}
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
. bench/render/common.sh
command -v import >/dev/null || { echo "needs ImageMagick (apt-get install -y imagemagick)"; exit 2; }
command -v xdotool >/dev/null || { echo "needs xdotool (apt-get install -y xdotool)"; exit 2; }
mkdir -p "$dest"
render_bench_setup render-shots
for p in $presets; do
  n=$(case $p in VeryLow) echo 0;; Low) echo 1;; Medium) echo 2;; High) echo 3;; VeryHigh) echo 4;; Ultra) echo 5;; *) echo 2;; esac)
  data="$out/data-$p"; mkdir -p "$data/ragtown"
  printf '{ "QualityPreset": %s, "GDPR_Terms": 1, "GDPR_gdprConsent": 1 }\n' "$n" > "$data/ragtown/prefs.json"
  ( cd "$(dirname "$dll")" && DISPLAY=":$disp" XDG_DATA_HOME="$data" exec dotnet Ragtown.Desktop.dll ) >"$out/game-$p.log" 2>&1 & gpid=$!
  sleep 12
  DISPLAY=":$disp" import -window root "$dest/$p-menu.png" 2>/dev/null
  DISPLAY=":$disp" xdotool key F2 >/dev/null 2>&1; sleep 4
  DISPLAY=":$disp" import -window root "$dest/$p-street.png" 2>/dev/null
  DISPLAY=":$disp" xdotool key F2 >/dev/null 2>&1; sleep 4
  DISPLAY=":$disp" import -window root "$dest/$p-above.png" 2>/dev/null
  kill "$gpid" 2>/dev/null; sleep 1; kill -9 "$gpid" 2>/dev/null; wait "$gpid" 2>/dev/null
  echo "$p: $dest/$p-{menu,street,above}.png"
done
