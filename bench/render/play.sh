#!/usr/bin/env bash
# Real play at each quality preset: builds the Release desktop game and, for VeryLow, Low, Medium and High in turn,
# starts it in a 1280x720 virtual screen as a returning player (the preset stored, the consent answered) with
# --bench-play SECONDS PRESET: the start button, SECONDS running on foot through the city, then the nearest traffic
# car taken over and SECONDS driven along the lanes, with the full population and the frame-rate cap off. Prints
#   PLAY <preset> <foot|driving>: median <F> fps, 5% low <L> fps
# per preset and part (5 % low: the frame rate that 5 % of the frames were slower than), with the machine's load.
#   DISP=21 bench/render/play.sh [SECONDS] [PRESETS]     (from the repository root; needs Xvfb; default 20 s,
#                                                         "VeryLow Low Medium High"; ROUNDS=2 goes round twice;
#                                                         SHIPPED=1 keeps the frame-rate cap and vertical sync)
set -u
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
. bench/render/common.sh
secs=${1:-20}
presets=${2:-VeryLow Low Medium High}
render_bench_setup play-bench
render_bench_load
for round in $(seq 1 "${ROUNDS:-1}"); do
  for p in $presets; do
    n=$(case $p in VeryLow) echo 0;; Low) echo 1;; Medium) echo 2;; High) echo 3;; VeryHigh) echo 4;; Ultra) echo 5;; *) echo 2;; esac)
    data="$out/data-$p-$round"; mkdir -p "$data/ragtown"
    printf '{ "QualityPreset": %s, "GDPR_Terms": 1, "GDPR_gdprConsent": 1 }\n' "$n" > "$data/ragtown/prefs.json"
    ( cd "$(dirname "$dll")" && DISPLAY=":$disp" XDG_DATA_HOME="$data" timeout $(( secs * 2 + 150 )) dotnet Ragtown.Desktop.dll --bench-play "$secs,$p" ${SHIPPED:+--as-shipped} ) >"$out/game-$p-$round.log" 2>&1
    for f in "$data"/ragtown/screenshot-*.png; do [[ -e $f ]] && cp "$f" "$out/$p-$round-$(basename "$f")"; done
    grep "^PLAY " "$out/game-$p-$round.log" || { echo "PLAY $p: no result; see $out/game-$p-$round.log"; tail -3 "$out/game-$p-$round.log"; }
  done
  render_bench_load
done
echo "(logs: $out)"
