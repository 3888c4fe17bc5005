#!/usr/bin/env bash
# Real play of this tree against another commit, interleaved: builds REF (git archive into /tmp) and this tree,
# then for each round and preset runs bench/render/play.sh with one build and then the other, alternating which
# goes first, and prints the PLAY lines of both with the main thread's update / render / present medians.
#   DISP=21 bench/render/compare.sh REF [SECONDS] [PRESETS] [ROUNDS]     (from the repository root)
set -u
ref=${1:?commit to compare against}; secs=${2:-15}; presets=${3:-VeryLow Low Medium High}; rounds=${4:-2}
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
sha=$(git rev-parse --short "$ref") || exit 2
refdir=/tmp/ragtown-ref-$sha
if [[ ! -e $refdir/out/Ragtown.Desktop.dll ]]; then
  rm -rf "$refdir"; mkdir -p "$refdir/src"
  git archive "$sha" | tar -x -C "$refdir/src"
  dotnet build "$refdir/src/src/Ragtown.Desktop" -c Release -v q -o "$refdir/out" >"$refdir/build.log" 2>&1 || { tail -5 "$refdir/build.log"; echo "build of $sha failed"; exit 2; }
fi
dotnet build src/Ragtown.Desktop -c Release -v q >/dev/null 2>&1 || { echo "build failed"; exit 2; }
# a copy of this tree's build, so that building while the comparison runs changes nothing under it
here=$(mktemp -d /tmp/ragtown-new.XXXXXX)
cp -r "$(dirname "$(ls src/Ragtown.Desktop/bin/Release/net*/Ragtown.Desktop.dll | head -1)")"/. "$here"
echo "comparing $(git rev-parse --short HEAD)$(git diff --quiet || echo '+changes') (new) with $sha (ref)"
for round in $(seq 1 "$rounds"); do
  for p in $presets; do
    if (( round % 2 )); then order="ref new"; else order="new ref"; fi
    for which in $order; do
      dir=$refdir/out; [[ $which == new ]] && dir=$here
      res=$(GAME_DIR=$dir bench/render/play.sh "$secs" "$p" 2>&1)
      log=$(echo "$res" | sed -n 's/^(logs: \(.*\))$/\1/p')
      echo "$res" | grep "^load" | head -1 | sed "s/^/$which  /"
      grep -h "Play bench: PLAY" "$log"/game-*.log | sed "s/.*Play bench: /$which  /"
    done
  done
done
