#!/usr/bin/env bash
# publish.sh [VERSION]: the release packages of the game, in dist/ of the repository:
#   dist/ragtown-VERSION-linux-x64.tar.gz   (built and checked on Linux: see packaging/check.sh)
#   dist/ragtown-VERSION-win-x64.zip
#   dist/ragtown-VERSION-osx-arm64.tar.gz
# Each is a self-contained Release build (no .NET needed on the player's machine) in one folder,
# ragtown-VERSION-RID/, with the game, its web/ pages, its icon (PNG and SVG), a launcher (ragtown,
# Ragtown.cmd or ragtown.command) and a README.txt; the Linux one also has install.sh and ragtown.desktop.
# VERSION defaults to the Version in Directory.Build.props; it is stamped into every assembly, so the
# game's main menu, log, crash.log and --version show it. RIDS="linux-x64" builds only some platforms.
# The first run needs the package registry (the runtime packs of each platform are restored from it).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
default_version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -1)
version=${1:-$default_version}
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.-]+)?$ ]]; then
  echo "publish.sh: \"$version\" is not a version like 0.3.0 or 0.4.0-rc1" >&2; exit 64
fi
rids=${RIDS:-linux-x64 win-x64 osx-arm64}
dist=$root/dist
stage=$dist/.stage
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for tool in tar gzip; do command -v $tool >/dev/null || { echo "publish.sh: needs $tool" >&2; exit 69; }; done
if [[ " $rids " == *" win-x64 "* ]] && ! command -v zip >/dev/null; then
  echo "publish.sh: the Windows package needs zip (apt-get install zip)" >&2; exit 69
fi

rm -rf "$stage"; mkdir -p "$stage" "$dist"
log=$stage/publish.log
step() { printf '%s\n' "$*"; }

# The icon, drawn by the game's own code (a framework-dependent build of the desktop program, run here).
step "ragtown $version: drawing the icon"
dotnet build "$root/src/Ragtown.Desktop" -c Release -p:Version="$version" -v q -nologo >"$log" 2>&1 || { tail -20 "$log"; exit 1; }
dotnet "$root/src/Ragtown.Desktop/bin/Release/net10.0/Ragtown.Desktop.dll" --export-icon "$stage/icons" >>"$log" 2>&1 || { tail -5 "$log"; exit 1; }

# Single-file bundles only where they were run and checked with the native libraries beside them (Linux:
# packaging/check.sh starts it). The other two keep the SDK's plain self-contained layout, which needs nothing
# of the bundle's start-up. Trimming stays off everywhere: the preferences, links and recordings are read and
# written by reflection-based JSON, which a trimmed build refuses.
single_file() { [[ $1 == linux-x64 ]] && echo true || echo false; }

for rid in $rids; do
  name=ragtown-$version-$rid
  dir=$stage/$name
  step "ragtown $version: publishing $rid"
  dotnet publish "$root/src/Ragtown.Desktop" -c Release -r "$rid" --self-contained true \
    -p:Version="$version" -p:PublishSingleFile="$(single_file "$rid")" -p:DebugType=embedded -p:ContinuousIntegrationBuild=true \
    -p:SatelliteResourceLanguages=en -o "$dir" -v q -nologo >>"$log" 2>&1 || { tail -20 "$log"; exit 1; }
  [[ -f $dir/web/help.html ]] || { echo "publish.sh: $rid has no web/ pages" >&2; exit 1; }
  mkdir -p "$dir/icons"
  cp "$stage/icons/ragtown.png" "$stage/icons/ragtown.svg" "$dir/icons/"
  case $rid in
    linux-*)
      install -m 755 "$root/packaging/launchers/ragtown" "$dir/ragtown"
      install -m 755 "$root/packaging/install.sh" "$dir/install.sh"
      install -m 644 "$root/packaging/ragtown.desktop" "$dir/ragtown.desktop"
      exe=ragtown ;;
    win-*)
      install -m 644 "$root/packaging/launchers/Ragtown.cmd" "$dir/Ragtown.cmd"
      exe=Ragtown.cmd ;;
    osx-*)
      install -m 755 "$root/packaging/launchers/ragtown.command" "$dir/ragtown.command"
      exe=ragtown.command ;;
  esac
  sed -e "s/@VERSION@/$version/g" -e "s/@RID@/$rid/g" -e "s/@LAUNCHER@/$exe/g" "$root/packaging/README.$rid.txt" >"$dir/README.txt"
  chmod 755 "$dir"/Ragtown.Desktop 2>/dev/null || true

  rm -f "$dist/$name.tar.gz" "$dist/$name.zip"
  if [[ $rid == win-* ]]; then
    (cd "$stage" && zip -q -r -X "$dist/$name.zip" "$name")
    step "  -> dist/$name.zip ($(du -h "$dist/$name.zip" | cut -f1))"
  else
    tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner -czf "$dist/$name.tar.gz" "$name"
    step "  -> dist/$name.tar.gz ($(du -h "$dist/$name.tar.gz" | cut -f1))"
  fi
done
(cd "$dist" && sha256sum ragtown-"$version"-*.tar.gz ragtown-"$version"-*.zip 2>/dev/null > "SHA256SUMS-$version" || true)
rm -rf "$stage"
step "ragtown $version: packages in $dist"
