#!/usr/bin/env bash
# Scene reload memory: runs the game in a virtual screen, presses F4 (next scene) every INTERVAL
# seconds and prints the process RSS each time the game scene has loaded again.
#   bench/reload/run.sh LOADS [INTERVAL] [DLL_DIR]
# LOADS: how many times the game scene is loaded (F4 steps through four scenes, so 4 presses each).
# DLL_DIR: a built Ragtown.Desktop output folder (default: build Release from this worktree).
# Extra environment passes through (e.g. DOTNET_GCHeapHardLimit=0x8000000 for a 128 MB heap cap).
# Prints "load N rss MB" lines and the RSS after every load, then the error lines of the log and the exit status.
set -u
loads=${1:?loads}; interval=${2:-2.5}; dir=${3:-}
root=$(cd "$(dirname "$0")/../.." && pwd)
if [[ -z $dir ]]; then
  dir=$(mktemp -d /tmp/ragtown-reload-build.XXXX)
  dotnet build "$root/src/Ragtown.Desktop" -c Release -o "$dir" -v q >/dev/null || { echo "build failed"; exit 2; }
fi
work=$(mktemp -d /tmp/ragtown-reload.XXXX)
disp=${DISP:-$(( 100 + RANDOM % 400 ))}  # DISP=21: the display number to use
Xvfb ":$disp" -screen 0 1280x720x24 >/dev/null 2>&1 & xpid=$!
sleep 1
( cd "$dir" && DISPLAY=":$disp" XDG_DATA_HOME="$work/data" exec dotnet Ragtown.Desktop.dll ) >"$work/game.log" 2>&1 & gpid=$!
rss() { awk '/^VmRSS/ {printf "%.0f", $2/1024}' "/proc/$gpid/status" 2>/dev/null; }
game_loads() { grep -c 'Scene "Game" loaded' "$work/game.log"; }
# the first load happens at start-up
for _ in $(seq 1 60); do (( $(game_loads) >= 1 )) && break; sleep 0.5; done
sleep 3
echo "load 1 rss $(rss) MB"
every="$(rss)"
seen=1
while (( seen < loads )) && kill -0 "$gpid" 2>/dev/null; do
  DISPLAY=":$disp" xdotool key F4 >/dev/null 2>&1
  sleep "$interval"
  n=$(game_loads)
  if (( n > seen )); then
    seen=$n
    every="$every $(rss)"
    (( seen % 10 == 0 || seen <= 2 || seen == 20 )) && echo "load $seen rss $(rss) MB"
  fi
done
sleep 2
echo "rss (MB) after each game load: $every"
echo "final: $seen game loads, rss $(rss) MB, $(grep -c 'Loading scene' "$work/game.log") scene loads in all"
echo "error lines: $(grep -ciE 'error|exception' "$work/game.log")"
grep -iE 'error|exception' "$work/game.log" | head -5
alive=0; kill -0 "$gpid" 2>/dev/null && alive=1
kill "$gpid" 2>/dev/null; wait "$gpid" 2>/dev/null; code=$?
kill "$xpid" 2>/dev/null; wait 2>/dev/null
(( alive )) && echo "still running at the end (stopped with SIGTERM, exit $code)" || echo "the game had died (exit $code); log: $work/game.log"
echo "log: $work/game.log"
