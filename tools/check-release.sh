#!/usr/bin/env bash
# Checks the published linux build against the built program: both play the same seeded,
# autoplayed run headless and must end the same (outcome, frames, level time, cash, guns and
# every counter of the run; the timing figures after them are left out), draw the same picture
# of the same frame in a window (under a virtual X screen, when xvfb-run is there), and name the
# same version. Publishes dist/linux-x64 first unless --no-publish is given. Exits 1 on a difference.
set -euo pipefail
cd "$(dirname "$0")/.."
[ "${1:-}" = --no-publish ] || bash tools/publish.sh linux-x64

release=dist/linux-x64/Lanefire
args=(--headless --autoplay --seed 1 --stats)
# the run's result, up to the first timing figure
result() { grep '^{' | sed 's/,"simMsMedian".*//'; }

built=$(dotnet run -c Release --project src/Lanefire.Desktop -- "${args[@]}" | result)
published=$("$release" "${args[@]}" | result)
echo "built:     $built"
echo "published: $published ($(cat dist/linux-x64/build.txt))"
case "$built" in *'"outcome":"'*'"frames":'*'"cash":'*) ;; *) echo "check-release: no run result from the built program" >&2; exit 1 ;; esac
if [ "$built" != "$published" ]; then
  echo "check-release: the published build ends its run differently from the built program" >&2
  exit 1
fi

v_built=$(dotnet run -c Release --project src/Lanefire.Desktop -- --version)
v_published=$("$release" --version)
if [ "$v_built" != "$v_published" ]; then
  echo "check-release: versions differ: built '$v_built', published '$v_published'" >&2
  exit 1
fi

if command -v xvfb-run >/dev/null; then
  pictures=$(mktemp -d)
  trap 'rm -rf "$pictures"' EXIT
  shot=(--autoplay --seed 1 --screenshot-frame 150 --screenshot)
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project src/Lanefire.Desktop -- "${shot[@]}" "$pictures/built.png" >/dev/null
  xvfb-run -a -s "-screen 0 1280x1024x24" "$release" "${shot[@]}" "$pictures/published.png" >/dev/null
  if ! cmp -s "$pictures/built.png" "$pictures/published.png"; then
    echo "check-release: frame 150 of the published build looks different from the built program's" >&2
    exit 1
  fi
  echo "check-release: frame 150 is the same picture in both"
fi
echo "check-release: same run and version ($v_published)"
