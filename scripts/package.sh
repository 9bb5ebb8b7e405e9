#!/usr/bin/env bash
# Builds the packages a player installs: the game published self-contained (its own .NET runtime,
# ReadyToRun code, the content beside it, the account service embedded as in the source build).
#
#   scripts/package.sh [--out DIR] [RID ...]      RIDs: linux-x64 (default), win-x64, osx-arm64, all
#
# linux-x64 gives parkinggame-<version>-linux-x64.tar.gz (with a .desktop entry and the icon) and
# parkinggame_<version>_amd64.deb (installed under /opt/parkinggame, `parkinggame` on the PATH);
# win-x64 a .zip and osx-arm64 a .tar.gz of the program folder. The version is the build's own,
# from Directory.Build.props. Packages land in dist/ unless --out says otherwise.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

out=$root/dist
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$(realpath -m "$2"); shift 2 ;;
    all) rids+=(linux-x64 win-x64 osx-arm64); shift ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "usage: scripts/package.sh [--out DIR] [linux-x64|win-x64|osx-arm64|all ...]" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64)

version=$(dotnet msbuild src/ParkingGame/ParkingGame.csproj -getProperty:ParkingGameVersion)
[[ "$version" =~ ^[0-9]+$ ]] || { echo "the build's version ('$version') is not a whole number" >&2; exit 1; }
mkdir -p "$out"
work=$(mktemp -d /tmp/parkinggame-package.XXXXXX)
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

publish() { scripts/publish.sh "$1" "$2" "$3" "$work/artifacts-$2"; }

# The game, and beside it any other program a player's build ships (the run verifier once it exists).
publish_game() { # rid folder
  publish src/ParkingGame.App "$1" "$2"
  # In a folder of its own: each program is one composite image with the runtime it was built with.
  if [ -d src/ParkingGame.Verifier ]; then publish src/ParkingGame.Verifier "$1" "$2/verifier"; fi
}

desktop_entry() { # exec-line
  cat <<EOF
[Desktop Entry]
Type=Application
Name=ParkingGame
GenericName=Parking game
Comment=Park cars, buses and trucks in the marked spot
Exec=$1
Icon=parkinggame
Terminal=false
Categories=Game;Simulation;
Keywords=parking;car;bus;truck;driving;
EOF
}

icon=$work/parkinggame.png
dotnet run -c Release --project tools/ParkingGame.ContentTool -v quiet -- --icon "$icon" 256 >/dev/null

for rid in "${rids[@]}"; do
  name=parkinggame-$version-$rid
  folder=$work/$name
  echo "publishing $name"
  publish_game "$rid" "$folder"
  case "$rid" in
    linux-x64)
      cp "$icon" "$folder/parkinggame.png"
      # Opened from the unpacked folder: %k is this entry's own path, the program lies beside it
      # (written with the entry format's quoting: inside double quotes \", \$ and \\ are escaped).
      desktop_entry 'sh -c "exec \\"\\$(dirname \\"\\$0\\")/ParkingGame.App\\" \\"\\$@\\"" %k %u' >"$folder/parkinggame.desktop"
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      echo "wrote $out/$name.tar.gz"

      deb=$work/deb
      mkdir -p "$deb/DEBIAN" "$deb/opt" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/icons/hicolor/256x256/apps"
      cp -a "$folder" "$deb/opt/parkinggame"
      rm "$deb/opt/parkinggame/parkinggame.desktop"
      printf '#!/bin/sh\nexec /opt/parkinggame/ParkingGame.App "$@"\n' >"$deb/usr/bin/parkinggame"
      chmod 755 "$deb/usr/bin/parkinggame"
      desktop_entry "parkinggame %u" >"$deb/usr/share/applications/parkinggame.desktop"
      cp "$icon" "$deb/usr/share/icons/hicolor/256x256/apps/parkinggame.png"
      cat >"$deb/DEBIAN/control" <<EOF
Package: parkinggame
Version: $version
Architecture: amd64
Maintainer: ParkingGame developers <developers@parkinggame.org>
Installed-Size: $(du -sk --exclude=DEBIAN "$deb" | cut -f1)
Depends: libc6 (>= 2.31), libgcc-s1, libstdc++6, libssl3 | libssl1.1, libgl1, libx11-6
Recommends: fontconfig, fonts-dejavu-core
Section: games
Priority: optional
Homepage: $(dotnet msbuild src/ParkingGame/ParkingGame.csproj -getProperty:ParkingGameReleasePage)
Description: 3D parking game with a rewards account
 Pick a car, a bus or a truck and drive it into the marked spot without
 touching the cones and parked cars. Runs its own account service.
EOF
      dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/parkinggame_${version}_amd64.deb" >/dev/null
      echo "wrote $out/parkinggame_${version}_amd64.deb"
      rm -rf "$deb"
      ;;
    win-x64)
      (cd "$work" && python3 -m zipfile -c "$out/$name.zip" "$name")
      echo "wrote $out/$name.zip"
      ;;
    osx-arm64)
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      echo "wrote $out/$name.tar.gz"
      ;;
  esac
  rm -rf "$folder"
done
