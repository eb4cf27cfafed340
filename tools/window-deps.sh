#!/usr/bin/env bash
# Installs what a window needs on Debian when run as root: a virtual screen server, Mesa, the X
# libraries the window library opens, and a font with Chinese and Korean glyphs. Prints what it did.
# Sourced by ./play and ./test; $1 names the log file.
log=${1:-/tmp/window-deps.log}
if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  need=""
  have_lib() { ldconfig -p 2>/dev/null | grep -F "$1" >/dev/null; }
  command -v xvfb-run >/dev/null 2>&1 || need="$need xvfb xauth"
  have_lib libGL.so.1 || need="$need libgl1 libgl1-mesa-dri"
  have_lib libXrandr.so.2 || need="$need libxrandr2"
  have_lib libXinerama.so.1 || need="$need libxinerama1"
  have_lib libXcursor.so.1 || need="$need libxcursor1"
  have_lib libXi.so.6 || need="$need libxi6"
  command -v fc-match >/dev/null 2>&1 || need="$need fontconfig"
  # Not grep -q: it would end fc-list early, and pipefail would count that as a miss.
  fc-list 2>/dev/null | grep -i 'noto sans cjk\|wqy' >/dev/null || need="$need fonts-noto-cjk"
  if [ -n "$need" ]; then
    echo "installing:$need"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $need) >"$log" 2>&1 \
      || echo "could not install$need (see $log); window tests will be skipped"
  fi
fi
