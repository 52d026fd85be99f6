#!/usr/bin/env bash
# System packages for the window (OpenGL with the software renderer, the X11 libraries the
# window layer loads at run time, a TrueType font, the ALSA library its audio device opens through)
# and for the window tests (a virtual X screen, xdotool for real keys and mouse moves, ImageMagick's
# import for pictures of the screen).
# With --publish, also what the native release build compiles and links with (a C compiler,
# the C library's and zlib's headers; see tools/publish.sh). With --release, also what the
# release check uses (tools/check-release.sh): unzip, and desktop-file-validate for the menu entry.
# Safe to run again: it only installs what is missing. With --check it installs nothing: it prints
# the missing packages on one line and exits with 1 when there are any.
set -euo pipefail
packages=(xvfb xauth xdotool imagemagick libasound2 libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 fonts-dejavu-core)
check=false
for a in "$@"; do
  case "$a" in
    --publish) packages+=(gcc libc6-dev zlib1g-dev) ;;
    --release) packages+=(unzip desktop-file-utils) ;;
    --check) check=true ;;
    *) echo "usage: install-system-packages.sh [--check] [--publish] [--release]" >&2; exit 2 ;;
  esac
done
need=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || need+=("$p")
done
if $check; then
  [ ${#need[@]} -eq 0 ] && exit 0
  echo "${need[*]}"
  exit 1
fi
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then
    echo "missing system packages: ${need[*]} (install them with: sudo apt-get install -y ${need[*]})" >&2
    exit 1
  fi
  export DEBIAN_FRONTEND=noninteractive
  apt-get update
  apt-get install -y "${need[@]}"
fi
