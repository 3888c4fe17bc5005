# Shared by the render bench scripts: the Release build and a virtual screen on the display number the caller
# gives in DISP (e.g. DISP=21 bench/render/presets.sh), so that two runs on one machine never share a screen.
# Without DISP a free number from 100 up is taken (the first whose X lock file does not exist). GAME_DIR=DIR runs
# the game built in DIR instead of building this tree.
render_bench_setup() {
  command -v Xvfb >/dev/null || { echo "needs Xvfb (apt-get install -y xvfb)"; exit 2; }
  out=$(mktemp -d "/tmp/$1.XXXXXX")
  if [[ -n ${GAME_DIR:-} ]]; then
    # a game built elsewhere (e.g. an older commit, to compare against in the same run)
    dll="$GAME_DIR/Ragtown.Desktop.dll"
    [[ -e $dll ]] || { echo "no Ragtown.Desktop.dll in GAME_DIR=$GAME_DIR"; exit 2; }
  else
    dotnet build src/Ragtown.Desktop -c Release -v q >"$out/build.log" 2>&1 || { tail -5 "$out/build.log"; echo "build failed"; exit 2; }
    # a copy of its own, so that a build made while the bench runs does not change the game under it
    cp -r "$(dirname "$(ls src/Ragtown.Desktop/bin/Release/net*/Ragtown.Desktop.dll | head -1)")" "$out/game"
    dll="$out/game/Ragtown.Desktop.dll"
  fi
  if [[ -n ${DISP:-} ]]; then
    disp=$DISP
    [[ -e /tmp/.X$disp-lock ]] && { echo "display :$disp is taken (/tmp/.X$disp-lock); pick another DISP"; exit 2; }
  else
    disp=100
    while [[ -e /tmp/.X$disp-lock ]]; do disp=$((disp + 1)); done
  fi
  Xvfb ":$disp" -screen 0 1280x720x24 >/dev/null 2>&1 & xpid=$!
  trap 'kill $xpid 2>/dev/null' EXIT
  sleep 1
  kill -0 $xpid 2>/dev/null || { echo "Xvfb could not start on :$disp"; exit 2; }
}

# the machine's load, quoted with every figure
render_bench_load() { echo "load: $(cut -d' ' -f1-3 /proc/loadavg) ($(nproc) cores)"; }
