#!/usr/bin/env bash
# Installs the release's .deb on a fresh, minimal Debian (debootstrap into a folder) and plays it
# there: `apt-get install ./lanefire_<v>_amd64.deb` must bring every library the game needs, and
# nothing the build machine happens to have can stand in for one. Then the game draws a frame in
# a real window (a virtual X screen of the host's), and `apt-get purge` leaves nothing behind.
#
#   bash tools/check-deb-fresh.sh        # after tools/release.sh; as root, with the Debian archive reachable
#
# It downloads a base system from the archive this machine's own apt sources name (under a
# minute here); CI runs it after tools/check-release.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
[ "$(id -u)" -eq 0 ] || { echo "check-deb-fresh: needs root (debootstrap, chroot, mounts)" >&2; exit 2; }
version=$(dotnet msbuild src/Lanefire.Desktop -getProperty:Version -nologo)
deb="dist/release/lanefire_${version}_amd64.deb"
[ -f "$deb" ] || { echo "check-deb-fresh: no $deb (run tools/release.sh)" >&2; exit 2; }
command -v debootstrap >/dev/null || DEBIAN_FRONTEND=noninteractive apt-get install -y -q debootstrap >/dev/null
. /etc/os-release
mirror=$(grep -h -m1 -E '^(URIs:|deb )' /etc/apt/sources.list.d/*.sources /etc/apt/sources.list 2>/dev/null | grep -v security | head -1 | awk '{print $2}' || true)
[ -n "$mirror" ] || { echo "check-deb-fresh: no Debian archive named in this machine's apt sources" >&2; exit 2; }

root=$(mktemp -d)
chmod 755 "$root" # apt's own user reads its lists in there
display=""
cleanup() {
  [ -z "$display" ] || kill "$display" 2>/dev/null || true
  umount "$root/tmp/.X11-unix" 2>/dev/null || true
  umount "$root/proc" 2>/dev/null || true
  rm -rf "$root"
}
trap cleanup EXIT
echo "check-deb-fresh: a minimal $VERSION_CODENAME in $root"
debootstrap --variant=minbase "$VERSION_CODENAME" "$root" "$mirror" >/dev/null
cp "$deb" "$root/tmp/"
mount --bind /proc "$root/proc"

n=$((300 + $$ % 400))
Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
display=$!
mkdir -p "$root/tmp/.X11-unix"
mount --bind /tmp/.X11-unix "$root/tmp/.X11-unix"

chroot "$root" /bin/bash -euo pipefail -c "
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -q >/dev/null
  before=\$(dpkg -l | grep -c '^ii')
  apt-get install -y -q /tmp/$(basename "$deb") >/tmp/apt.log 2>&1 || { cat /tmp/apt.log; exit 1; }
  echo \"check-deb-fresh: installed with \$((\$(dpkg -l | grep -c '^ii') - before)) packages it needs\"
  [ \"\$(lanefire --version)\" = 'Lanefire $version' ]
  lanefire --headless --autoplay --seed 1 --stats | grep -q '\"outcome\":'
  cd /root
  DISPLAY=:$n lanefire --autoplay --seed 1 --screenshot-frame 120 --screenshot /tmp/frame.png >/dev/null
  # a drawn frame of the level is tens of kilobytes; a blank one a few
  [ \$(stat -c %s /tmp/frame.png) -gt 20000 ]
  apt-get purge -y -q lanefire >/dev/null 2>&1
  ! dpkg -s lanefire >/dev/null 2>&1
  [ ! -e /usr/lib/lanefire ] && [ ! -e /usr/bin/lanefire ]
"
cp "$root/tmp/frame.png" dist/release-fresh-frame.png
echo "check-deb-fresh: plays, draws (dist/release-fresh-frame.png) and removes cleanly on a fresh $VERSION_CODENAME"
