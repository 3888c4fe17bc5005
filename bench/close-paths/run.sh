#!/usr/bin/env bash
# Close paths: ends the game in every way a desktop can and prints, for each, the exit code and the
# game's last log line. Run by hand (needs Xvfb, xdotool and openbox).
#   bench/close-paths/run.sh [DLL_DIR] [ROUNDS]
# CASES="windowclose sigterm" runs only those (default: all).
# The reloadclose case loads scenes over and over before closing the window, the way a long session
# does: F4 every RELOAD_INTERVAL seconds (default 2) RELOADS times (default 90, i.e. 22 game scene
# loads), with the managed heap capped at RELOAD_HEAP_LIMIT (default 0x8000000, 128 MB), then closes
# the window from outside; it should exit 0 like a fresh game does. GAME_ENV="VAR=value ..." adds
# environment for every case's game (e.g. GLIBC_TUNABLES=glibc.malloc.check=3).
# DLL_DIR: a built Ragtown.Desktop output folder (default: build Release from this worktree).
set -u
dir=${1:-}; rounds=${2:-1}
root=$(cd "$(dirname "$0")/../.." && pwd)
if [[ -z $dir ]]; then
  dir=$(mktemp -d /tmp/ragtown-close-build.XXXX)
  dotnet build "$root/src/Ragtown.Desktop" -c Release -o "$dir" -v q >/dev/null || { echo "build failed"; exit 2; }
fi
command -v openbox >/dev/null || { echo "openbox is needed (apt-get install openbox)"; exit 2; }
work=$(mktemp -d /tmp/ragtown-close.XXXX)

# run_case NAME WM(0/1) ACTION: starts the game, waits for the menu, performs ACTION, waits for the exit
run_case() {
  [[ -n ${CASES:-} && " $CASES " != *" $1 "* ]] && return
  local name=$1 wm=$2 action=$3 disp=${DISP:-$(( 100 + RANDOM % 400 ))} wpid= log="$work/$1.log"
  local env=(${GAME_ENV:-})
  [[ $action == reloadclose ]] && env+=("DOTNET_GCHeapHardLimit=${RELOAD_HEAP_LIMIT:-0x8000000}")
  Xvfb ":$disp" -screen 0 1280x720x24 >/dev/null 2>&1 & local xpid=$!
  sleep 1
  if (( wm )); then DISPLAY=":$disp" openbox >/dev/null 2>&1 & wpid=$!; sleep 1; fi
  ( cd "$dir" && DISPLAY=":$disp" XDG_DATA_HOME="$work/data-$name" exec env "${env[@]}" dotnet Ragtown.Desktop.dll ) >"$log" 2>&1 & local gpid=$!
  for _ in $(seq 1 60); do grep -q 'Scene "Game" loaded' "$log" && break; sleep 0.5; done
  sleep 2
  case $action in
    activeclose) DISPLAY=":$disp" xdotool mousemove 640 600 click 1 >/dev/null 2>&1; sleep 4
                 DISPLAY=":$disp" xdotool getactivewindow windowclose >/dev/null 2>&1 ;;
    windowclose) DISPLAY=":$disp" xdotool search --sync --name '^Ragtown$' windowclose >/dev/null 2>&1 ;;
    reloadclose) for _ in $(seq 1 "${RELOADS:-90}"); do
                   kill -0 "$gpid" 2>/dev/null || break
                   DISPLAY=":$disp" xdotool key F4 >/dev/null 2>&1; sleep "${RELOAD_INTERVAL:-2}"
                 done
                 printf '%-12s %s game scene loads, rss %s MB before closing\n' "$name" "$(grep -c 'Scene "Game" loaded' "$log")" \
                   "$(awk '/^VmRSS/ { printf "%.0f", $2 / 1024 }' "/proc/$gpid/status" 2>/dev/null)"
                 DISPLAY=":$disp" xdotool search --sync --name '^Ragtown$' windowclose >/dev/null 2>&1 ;;
    windowkill) DISPLAY=":$disp" xdotool search --sync --name '^Ragtown$' windowkill >/dev/null 2>&1 ;;
    wmclose) DISPLAY=":$disp" xdotool search --sync --name '^Ragtown$' windowactivate --sync key --clearmodifiers alt+F4 >/dev/null 2>&1 ;;
    xserver) kill "$xpid" ;;
    TERM|INT|HUP) kill -"$action" "$gpid" ;;
  esac
  local code=timeout
  for _ in $(seq 1 40); do kill -0 "$gpid" 2>/dev/null || break; sleep 0.25; done
  if kill -0 "$gpid" 2>/dev/null; then kill -9 "$gpid"; wait "$gpid" 2>/dev/null; code="still running (killed)"; else wait "$gpid"; code=$?; fi
  [[ -n $wpid ]] && kill "$wpid" 2>/dev/null; kill "$xpid" 2>/dev/null; wait 2>/dev/null
  printf '%-12s exit %-4s last line: %s\n' "$name" "$code" "$(grep -v '^\s*$' "$log" | tail -1 | cut -c1-150)"
}

for r in $(seq 1 "$rounds"); do
  run_case windowclose 1 windowclose
  run_case reloadclose 1 reloadclose
  run_case activeclose 1 activeclose
  run_case wmclose 1 wmclose
  run_case windowkill 1 windowkill
  run_case xserver 0 xserver
  run_case sigterm 0 TERM
  run_case sigint 0 INT
  run_case sighup 0 HUP
done
[[ -z ${CASES:-} || " $CASES " == *" nodisplay "* ]] && for disp in ":399" ""; do
  code=0
  ( cd "$dir" && DISPLAY="$disp" XDG_DATA_HOME="$work/data-nodisplay" timeout 20 dotnet Ragtown.Desktop.dll ) >"$work/nodisplay.log" 2>&1 || code=$?
  printf '%-12s exit %-4s last line: %s\n' "DISPLAY='$disp'" "$code" "$(grep -v '^\s*$' "$work/nodisplay.log" | tail -1 | cut -c1-150)"
done
echo "logs: $work"
