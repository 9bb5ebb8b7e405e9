#!/usr/bin/env bash
# Builds everything (warnings are errors) and runs every test; window tests run under a virtual
# display when there is no real one.
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-test-deps.sh
dotnet build ParkingGame.slnx -c Release -warnaserror
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test ParkingGame.slnx -c Release --no-build
fi
exec dotnet test ParkingGame.slnx -c Release --no-build
