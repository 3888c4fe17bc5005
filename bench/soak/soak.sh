#!/usr/bin/env bash
# Soak: plays the Release game in a 1280x720 virtual screen for MINUTES with scripted input and reports
# deaths, restarts, falls into the sea, error and warning lines, and the process's resident memory over time.
#   bench/soak/soak.sh MINUTES [OUTDIR]      (from the repository root; run by hand, not in CI)
# The input loop, sent with xdotool: the start button is clicked and the first start's consent dialog
# accepted, then over and over: hold W for 3 s
# (shift for the last 2), A for 0.7 s, space, one left click, release W, D for 0.5 s. The mouse rests on
# the start button, so after a restart the loop's click starts the game again (in play it is a punch).
# OUTDIR (default a new /tmp/soak.*) keeps game.log, rss.csv (seconds, MB), data/ and start/end screenshots.
# SOAK_NO_ZOMBIES=1 starts the game with the player's "disable zombies" setting on (nothing sets out to hurt
# the player); deaths are reported by their cause either way.
# Exit status: 0 if the game ran to the end, 1 if it died, 2 if it could not be started.
set -u
minutes=${1:?minutes}
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
out=${2:-$(mktemp -d /tmp/soak.XXXXXX)}
mkdir -p "$out"; rm -rf "$out/data"; mkdir -p "$out/data/ragtown"
[[ ${SOAK_NO_ZOMBIES:-0} == 1 ]] && echo '{ "DisableZombies": 1 }' >"$out/data/ragtown/prefs.json"
for tool in Xvfb xdotool; do command -v "$tool" >/dev/null || { echo "needs $tool (apt-get install -y xvfb xdotool)"; exit 2; }; done
dotnet build src/Ragtown.Desktop -c Release -v q >"$out/build.log" 2>&1 || { tail -5 "$out/build.log"; echo "build failed"; exit 2; }
dll=$(ls src/Ragtown.Desktop/bin/Release/net*/Ragtown.Desktop.dll | head -1)
disp=${DISP:-$(( 100 + RANDOM % 400 ))}  # DISP=21: the display number to use
Xvfb ":$disp" -screen 0 1280x720x24 >/dev/null 2>&1 & xpid=$!
gpid=
cleanup() { [[ -n $gpid ]] && kill "$gpid" 2>/dev/null; sleep 1; [[ -n $gpid ]] && kill -9 "$gpid" 2>/dev/null; kill "$xpid" 2>/dev/null; }
trap cleanup EXIT
sleep 1
export DISPLAY=":$disp"
( cd "$(dirname "$dll")" && XDG_DATA_HOME="$(cd "$out" && pwd)/data" exec dotnet Ragtown.Desktop.dll ) >"$out/game.log" 2>&1 & gpid=$!
sleep 8
shot() { command -v import >/dev/null && import -window root "$out/$1.png" 2>/dev/null; }
shot start
x() { xdotool "$@" >/dev/null 2>&1; }
rss() { awk '/^VmRSS/ { printf "%.0f", $2 / 1024 }' "/proc/$gpid/status" 2>/dev/null; }
echo "seconds,rss_mb" >"$out/rss.csv"
start=$(date +%s); end=$(( start + minutes * 60 )); next_sample=$start
x mousemove 640 576 click 1; sleep 1.5
x mousemove 873 587 click 1; sleep 1   # the consent dialog of a first start: accept
x mousemove 640 576
alive=1
while (( $(date +%s) < end )); do
  kill -0 "$gpid" 2>/dev/null || { alive=0; break; }
  now=$(date +%s)
  if (( now >= next_sample )); then echo "$(( now - start )),$(rss)" >>"$out/rss.csv"; next_sample=$(( now + 10 )); fi
  x keydown w; sleep 1; x keydown shift; sleep 2
  x keydown a; sleep 0.7; x keyup a
  x key space; x mousemove 640 576 click 1
  x keyup shift; x keyup w
  x keydown d; sleep 0.5; x keyup d; sleep 0.3
done
now=$(date +%s); (( alive )) && echo "$(( now - start )),$(rss)" >>"$out/rss.csv"
shot end
log="$out/game.log"
count() { local n; n=$(grep -c -- "$1" "$log" 2>/dev/null); echo "${n:-0}"; }
loads=$(count 'Loading scene 1 "Game"')
deaths=$(count 'The player died')
falls=$(count 'PlayerFellOffLevelOnFoot')
errors=$(count '\[ERROR\]'); warnings=$(count '\[WARN\]')
echo "soak: $(( (now - start) / 60 )) min $(( (now - start) % 60 )) s of play, game $( (( alive )) && echo 'still running' || echo 'DIED (see game.log)')"
causes=$(grep -o 'The player died ([A-Za-z]*)' "$log" | sed 's/.*(\(.*\))/\1/' | sort | uniq -c | awk '{ printf "%s%s %s", sep, $1, $2; sep = ", " }')
echo "deaths: $deaths${causes:+ ($causes)}   restarts: $(( loads > 0 ? loads - 1 : 0 ))   falls into the sea: $falls"
echo "error lines: $errors   warning lines: $warnings"
(( errors > 0 )) && grep '\[ERROR\]' "$log" | sed 's/^[0-9-]* [0-9:.]* //' | sort | uniq -c | sort -rn | head -5
echo "RSS (MB) every minute:"
awk -F, 'NR > 1 { m = int($1 / 60); if (m != last) { printf "  %4d s %5s\n", $1, $2; last = m } }' last=-1 "$out/rss.csv"
awk -F, 'NR > 1 { if (min == "" || $2 < min) min = $2; if ($2 > max) max = $2; last = $2 } END { printf "RSS min %s, max %s, last %s MB\n", min, max, last }' "$out/rss.csv"
echo "(files in $out)"
(( alive )) || exit 1
