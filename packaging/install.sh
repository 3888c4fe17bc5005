#!/usr/bin/env bash
# install.sh: installs a Linux release build of Ragtown for the current user, under ~/.local (no root needed).
#   ./install.sh                      from inside an unpacked package (ragtown-VERSION-linux-x64/)
#   install.sh PACKAGE.tar.gz         a package as made by packaging/publish.sh
#   install.sh FOLDER                 an unpacked package anywhere
#   install.sh --uninstall            removes every file and folder an install put there
# Where things go (XDG; $XDG_DATA_HOME is ~/.local/share when unset):
#   $XDG_DATA_HOME/ragtown-app/                         the game
#   ~/.local/bin/ragtown                                 a link to its launcher
#   $XDG_DATA_HOME/applications/ragtown.desktop          the desktop menu entry
#   $XDG_DATA_HOME/icons/hicolor/256x256/apps/ragtown.png and .../scalable/apps/ragtown.svg
# The list of what was installed (files and the folders the install made) is kept in
# ragtown-app/installed-files, and --uninstall removes exactly that. The player's own data
# ($XDG_DATA_HOME/ragtown: preferences, controls, log, crash.log) is the game's, not the install's: it stays.
set -euo pipefail

data_home=${XDG_DATA_HOME:-}
if [[ -z $data_home || $data_home != /* ]]; then data_home=$HOME/.local/share; fi
app=$data_home/ragtown-app
bin_dir=$HOME/.local/bin
link=$bin_dir/ragtown
apps_dir=$data_home/applications
desktop=$apps_dir/ragtown.desktop
png_dir=$data_home/icons/hicolor/256x256/apps
svg_dir=$data_home/icons/hicolor/scalable/apps
manifest=$app/installed-files

say() { printf '%s\n' "$*"; }
fail() { printf 'install.sh: %s\n' "$*" >&2; exit 1; }

usage() {
  sed -n '2,16s/^# \{0,1\}//p' "$0"
}

uninstall() {
  if [[ ! -e $app && ! -L $link && ! -e $desktop ]]; then say "Ragtown is not installed under $data_home"; return 0; fi
  local entries=()
  if [[ -f $manifest ]]; then
    mapfile -t entries <"$manifest"
  else
    # an install that lost its list: the places an install uses
    entries=("file $link" "file $desktop" "file $png_dir/ragtown.png" "file $svg_dir/ragtown.svg")
  fi
  local kind path i
  # files first, then folders, the deepest (last made) first, and only when nothing else is left in them
  for ((i = ${#entries[@]} - 1; i >= 0; i--)); do
    kind=${entries[i]%% *}; path=${entries[i]#* }
    [[ $kind == file ]] && rm -f -- "$path"
  done
  rm -rf -- "$app"
  for ((i = ${#entries[@]} - 1; i >= 0; i--)); do
    kind=${entries[i]%% *}; path=${entries[i]#* }
    [[ $kind == dir && -d $path ]] && rmdir --ignore-fail-on-non-empty -- "$path"
  done
  refresh_menu
  say "Ragtown removed from $data_home"
  if [[ -d $data_home/ragtown ]]; then say "  (your game data in $data_home/ragtown is kept; delete that folder too to forget it)"; fi
}

# Makes a folder (and its missing parents), noting in the list each one this install made.
make_dir() {
  local dir=$1 missing=() d
  d=$dir
  while [[ ! -d $d ]]; do missing=("$d" "${missing[@]}"); d=$(dirname "$d"); done
  mkdir -p -- "$dir"
  for d in "${missing[@]}"; do made_dirs+=("$d"); done
}

refresh_menu() {
  # menus watch the applications folder themselves; the cache is refreshed only where one is kept
  if command -v update-desktop-database >/dev/null && [[ -f $apps_dir/mimeinfo.cache ]]; then
    update-desktop-database -q "$apps_dir" 2>/dev/null || true
  fi
}

# The Exec line's quoting (desktop entry rules): the path in double quotes with \ " ` $ escaped by a backslash,
# % doubled (it starts a field code), then every backslash doubled again for the string value.
desktop_exec() {
  local p=$1 pct='%'
  p=${p//\\/\\\\}; p=${p//\"/\\\"}; p=${p//\`/\\\`}; p=${p//\$/\\\$}; p=${p//"$pct"/%%}
  p=${p//\\/\\\\}
  printf '"%s"' "$p"
}

# A string value: only the backslash needs escaping.
desktop_string() { local p=$1; printf '%s' "${p//\\/\\\\}"; }

install_from() {
  local src=$1
  if [[ -f $src ]]; then
    case $src in *.tar.gz|*.tgz) ;; *) fail "$src is not a .tar.gz package" ;; esac
    unpacked=$(mktemp -d)
    trap 'rm -rf -- "$unpacked"' EXIT
    tar -xzf "$src" -C "$unpacked" || fail "could not unpack $src"
    local inner=("$unpacked"/*)
    [[ ${#inner[@]} -eq 1 && -d ${inner[0]} ]] || fail "$src does not hold one ragtown-VERSION-linux-x64 folder"
    src=${inner[0]}
  fi
  [[ -d $src ]] || fail "no package or folder at $src"
  [[ -e $src/Ragtown.Desktop ]] || fail "$src holds no build of the game: run install.sh from an unpacked package, or give it a package (packaging/publish.sh makes them in dist/)"
  src=$(cd "$src" && pwd)
  for f in Ragtown.Desktop ragtown icons/ragtown.png icons/ragtown.svg ragtown.desktop web/help.html; do
    [[ -e $src/$f ]] || fail "$src is not a Linux package of Ragtown (no $f)"
  done
  [[ $src != "$app" ]] || fail "$src is the installed copy itself; install from the package instead"

  if [[ -e $app || -L $link || -e $desktop ]]; then say "Replacing the Ragtown installed before"; uninstall >/dev/null; fi

  made_dirs=()
  make_dir "$data_home"
  mkdir -- "$app"; made_dirs+=("$app")
  cp -a -- "$src"/. "$app"/
  rm -f -- "$app/installed-files"
  make_dir "$bin_dir"; make_dir "$apps_dir"; make_dir "$png_dir"; make_dir "$svg_dir"

  ln -sfn -- "$app/ragtown" "$link"
  install -m 644 -- "$src/icons/ragtown.png" "$png_dir/ragtown.png"
  install -m 644 -- "$src/icons/ragtown.svg" "$svg_dir/ragtown.svg"
  local exec_line try_line line
  exec_line=$(desktop_exec "$app/ragtown")
  try_line=$(desktop_string "$app/ragtown")
  while IFS= read -r line || [[ -n $line ]]; do
    case $line in
      Exec=*) printf 'Exec=%s\n' "$exec_line" ;;
      TryExec=*) printf 'TryExec=%s\n' "$try_line" ;;
      *) printf '%s\n' "$line" ;;
    esac
  done <"$src/ragtown.desktop" >"$desktop"
  chmod 644 "$desktop"

  {
    for d in "${made_dirs[@]}"; do printf 'dir %s\n' "$d"; done
    printf 'file %s\n' "$link" "$desktop" "$png_dir/ragtown.png" "$svg_dir/ragtown.svg"
  } >"$manifest"
  refresh_menu

  local version
  version=$("$app/ragtown" --version 2>/dev/null || true)
  say "${version:-Ragtown} installed in $app"
  say "  menu entry: $desktop"
  say "  command:    $link"
  case ":$PATH:" in *":$bin_dir:"*) ;; *) say "  ($bin_dir is not on your PATH; the menu entry works all the same)" ;; esac
  say "Remove it again with: $app/install.sh --uninstall"
}

case ${1:-} in
  -h|--help) usage ;;
  --uninstall) [[ $# -eq 1 ]] || fail "--uninstall takes nothing after it"; uninstall ;;
  -*) fail "unknown option $1 (--help lists them)" ;;
  "") install_from "$(cd "$(dirname "$0")" && pwd)" ;;
  *) [[ $# -eq 1 ]] || fail "one package or folder at a time"; install_from "$1" ;;
esac
