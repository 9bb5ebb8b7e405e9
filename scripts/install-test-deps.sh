#!/usr/bin/env bash
# Installs what the window tests need (a virtual display, a font, and xdotool to type on the
# display) and the package checks' desktop-entry validator when missing and we may.
set -euo pipefail
if command -v xvfb-run >/dev/null 2>&1 && command -v xauth >/dev/null 2>&1 && command -v fc-match >/dev/null 2>&1 \
   && command -v xdotool >/dev/null 2>&1 && command -v desktop-file-validate >/dev/null 2>&1; then
  exit 0
fi
if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends xvfb xauth xdotool fontconfig fonts-dejavu-core desktop-file-utils >/dev/null
else
  echo "note: xvfb-run, xauth or fontconfig missing and not root: window tests will need a display of their own" >&2
fi
