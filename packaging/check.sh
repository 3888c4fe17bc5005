#!/usr/bin/env bash
# check.sh [--screenshot FILE] [VERSION]: the Linux release package, checked the way a player gets it.
#  1. clones the repository's committed HEAD into a fresh folder (nothing of this work tree's builds or changes)
#  2. builds the linux-x64 package there with packaging/publish.sh (RIDS=linux-x64)
#  3. unpacks it into an empty folder; `ragtown --version` prints "Ragtown VERSION" and exits 0
#  4. starts it without a display: exit code 2, and the first line of its log names the version
#  5. with --screenshot (needs Xvfb and ImageMagick's import): runs it in a virtual screen to the main menu,
#     saves the screen to FILE, and checks it was still running and had loaded the game scene
#  6. install.sh installs it under a scratch HOME; the desktop entry validates (desktop-file-validate, from
#     the desktop-file-utils package, when it is there); the installed command prints the version;
#     install.sh --uninstall leaves the scratch HOME as empty as it was
# VERSION defaults to the one in Directory.Build.props. Takes about a minute (the publish is most of it).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
shot=""
if [[ ${1:-} == --screenshot ]]; then shot=$(realpath -m "${2:?--screenshot needs a file}"); shift 2; fi
version=${1:-$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1)}
work=$(mktemp -d "${TMPDIR:-/tmp}/ragtown-check.XXXXXX")
xvfb_pid=""; game_pid=""
cleanup() {
  [[ -n $game_pid ]] && kill "$game_pid" 2>/dev/null || true
  [[ -n $xvfb_pid ]] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf -- "$work"
}
trap cleanup EXIT
ok() { printf 'ok   %s\n' "$*"; }
bad() { printf 'FAIL %s\n' "$*" >&2; exit 1; }
started=$SECONDS

git clone -q --no-hardlinks "$root" "$work/clone" || bad "git clone of $root"
ok "clean clone of $(git -C "$work/clone" rev-parse --short HEAD)"

RIDS=linux-x64 "$work/clone/packaging/publish.sh" "$version" >"$work/publish.out" 2>&1 || { cat "$work/publish.out"; bad "publish.sh $version"; }
package=$work/clone/dist/ragtown-$version-linux-x64.tar.gz
[[ -f $package ]] || bad "no $package"
ok "publish.sh $version made $(basename "$package") ($(du -h "$package" | cut -f1))"

mkdir "$work/unpacked"
tar -xzf "$package" -C "$work/unpacked"
game=$work/unpacked/ragtown-$version-linux-x64/ragtown
[[ -x $game ]] || bad "the package has no launcher ragtown-$version-linux-x64/ragtown"
out=$(cd "$work" && "$game" --version) || bad "ragtown --version exited with $?"
[[ $out == "Ragtown $version" ]] || bad "ragtown --version printed \"$out\", not \"Ragtown $version\""
ok "unpacked into an empty folder; ragtown --version prints \"$out\" and exits 0"

mkdir -p "$work/data-nodisplay"
set +e
(cd "$work" && env -u DISPLAY -u WAYLAND_DISPLAY XDG_DATA_HOME="$work/data-nodisplay" "$game" >"$work/nodisplay.out" 2>&1)
code=$?
set -e
[[ $code -eq 2 ]] || { cat "$work/nodisplay.out"; bad "without a display the game exited with $code, not 2"; }
first=$(head -1 "$work/data-nodisplay/ragtown/ragtown.log")
[[ $first == *"[INFO] Ragtown $version ("* ]] || bad "the log's first line is \"$first\""
ok "without a display: exit code 2, the log starts with the version"

if [[ -n $shot ]]; then
  for tool in Xvfb import; do command -v $tool >/dev/null || bad "--screenshot needs $tool (apt-get install xvfb imagemagick)"; done
  display=":$(( 600 + RANDOM % 300 ))"
  Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 & xvfb_pid=$!
  sleep 1
  mkdir -p "$work/data-screen"
  (cd "$work" && DISPLAY=$display XDG_DATA_HOME="$work/data-screen" exec "$game") >"$work/screen.out" 2>&1 & game_pid=$!
  sleep 14
  mkdir -p "$(dirname "$shot")"
  DISPLAY=$display import -window root "$shot"
  kill -0 "$game_pid" 2>/dev/null || { tail -20 "$work/screen.out"; bad "the game died under Xvfb"; }
  kill "$game_pid"; wait "$game_pid" || true; game_pid=""
  kill "$xvfb_pid"; xvfb_pid=""
  grep -q 'Scene "Game" loaded' "$work/data-screen/ragtown/ragtown.log" || bad "the game scene was not loaded"
  errors=$(grep -c '\[ERROR\]' "$work/data-screen/ragtown/ragtown.log" || true)
  ok "ran under Xvfb to the main menu ($errors error lines in its log); screen saved to $shot"
fi

scratch=$work/home
mkdir "$scratch"
HOME=$scratch XDG_DATA_HOME="" "$work/unpacked/ragtown-$version-linux-x64/install.sh" >"$work/install.out" || { cat "$work/install.out"; bad "install.sh"; }
entry=$scratch/.local/share/applications/ragtown.desktop
for f in "$entry" "$scratch/.local/bin/ragtown" "$scratch/.local/share/icons/hicolor/256x256/apps/ragtown.png" \
         "$scratch/.local/share/icons/hicolor/scalable/apps/ragtown.svg" "$scratch/.local/share/ragtown-app/Ragtown.Desktop"; do
  [[ -e $f ]] || bad "install.sh did not install $f"
done
if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate "$entry" || bad "desktop-file-validate $entry"
  ok "install.sh installed under a scratch HOME; desktop-file-validate passes"
else
  ok "install.sh installed under a scratch HOME (desktop-file-validate not found: apt-get install desktop-file-utils to check the entry)"
fi
out=$(HOME=$scratch "$scratch/.local/bin/ragtown" --version)
[[ $out == "Ragtown $version" ]] || bad "the installed ragtown --version printed \"$out\""
HOME=$scratch XDG_DATA_HOME="" "$scratch/.local/share/ragtown-app/install.sh" --uninstall >"$work/uninstall.out" || { cat "$work/uninstall.out"; bad "install.sh --uninstall"; }
left=$(cd "$scratch" && find . -mindepth 1 | sort)
[[ -z $left ]] || bad "install.sh --uninstall left: $left"
ok "install.sh --uninstall removed every installed file and folder"
printf 'package check passed in %d s\n' $(( SECONDS - started ))
