#!/usr/bin/env bash
# Checks the release packages as a player gets them. Builds them first (tools/release.sh) unless
# --no-build is given. Exits 1 on the first difference, saying what it was.
#
#   - SHA256SUMS matches every package.
#   - The linux tarball, unpacked into an empty folder and started with no dotnet on the PATH and
#     no DOTNET_ROOT, plays a seeded autoplayed run headless to the same end as `dotnet run`
#     (outcome, frames, level time, cash, guns and every counter; the timing figures after them
#     are left out), and two runs kept in a new --profile to the same ends and the same profile
#     file; it names the same version, and draws the same picture of frame 150 in a window
#     (under a virtual X screen, when xvfb-run is there).
#   - A trimmed ReadyToRun build of linux, made as the Windows and macOS builds are, plays the same
#     run: the one proof here that trimming keeps what those builds need.
#   - As root: the .deb installs with apt-get, `lanefire` on the PATH prints the version and plays
#     the run, and removing it leaves nothing behind.
#   - The Windows and macOS archives (not runnable here) ship the files the program needs and
#     none that trimming removes, each under 35 MB: the Windows program is a GUI program with its
#     icon and version; the bundle's Info.plist names the version --version prints, and the
#     bundle's program is still executable once unzipped.
#   - The desktop entry passes desktop-file-validate, when that is installed.
set -euo pipefail
cd "$(dirname "$0")/.."
began=$SECONDS
[ "${1:-}" = --no-build ] || bash tools/release.sh

fail() { echo "check-release: $*" >&2; exit 1; }
version=$(dotnet msbuild src/Lanefire.Desktop -getProperty:Version -nologo)
rel=dist/release
(cd "$rel" && sha256sum --check --quiet SHA256SUMS) || fail "a package does not match SHA256SUMS"
echo "check-release: SHA256SUMS matches $(wc -l < "$rel/SHA256SUMS") packages"
dotnet build tools/Lanefire.Package -c Release -v:q -nologo >/dev/null
package() { dotnet tools/Lanefire.Package/bin/Release/net10.0/Lanefire.Package.dll "$@"; }

work=$(mktemp -d)
installed=false
# a check that stops half-way leaves neither its files nor the package behind
cleanup() {
  if $installed; then apt-get -y -q -o DPkg::Lock::Timeout=300 purge lanefire >/dev/null 2>&1 || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
mkdir "$work/no-dotnet"
# a player's machine: no .NET anywhere the program could look for it
without_dotnet() {
  local unset=()
  for v in $(env | grep -o '^DOTNET_[A-Za-z0-9_]*' || true); do unset+=(-u "$v"); done
  env "${unset[@]}" PATH="$work/no-dotnet" "$@"
}
without_dotnet sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is still on the PATH of the player's machine"

args=(--headless --autoplay --seed 1 --stats)
# the run's result, up to the first timing figure
result() { grep '^{' | sed 's/,"simMsMedian".*//'; }
built=$(dotnet run -c Release --project src/Lanefire.Desktop -- "${args[@]}" | result)
case "$built" in *'"outcome":"'*'"frames":'*'"cash":'*) ;; *) fail "no run result from the built program" ;; esac
v_built=$(dotnet run -c Release --project src/Lanefire.Desktop -- --version)
[ "$v_built" = "Lanefire $version" ] || fail "the built program prints '$v_built', not 'Lanefire $version'"
echo "check-release: dotnet run:   $built"

# two runs kept in one new profile: the second starts at the level the first reached
profile_runs() { # folder, program...
  local folder=$1
  shift
  mkdir -p "$folder"
  for run in 1 2; do "$@" "${args[@]}" --profile "$folder/profile.json" | result; done
}
built_profiled=$(profile_runs "$work/profile-built" dotnet run -c Release --project src/Lanefire.Desktop --)

same_run() { # name, program...
  local name=$1
  shift
  local got
  got=$(without_dotnet "$@" "${args[@]}" | result)
  echo "check-release: $name: $got"
  [ "$got" = "$built" ] || fail "$name ends its run differently from the built program"
  local folder="$work/profile-${name// /-}"
  got=$(profile_runs "$folder" without_dotnet "$@")
  [ "$got" = "$built_profiled" ] || fail "$name plays two runs kept in a profile differently from the built program"
  cmp -s "$folder/profile.json" "$work/profile-built/profile.json" || fail "$name keeps a different profile from the built program's"
}

# the linux tarball, unpacked into an empty folder
mkdir "$work/tarball"
tar -xzf "$rel/Lanefire-$version-linux-x64.tar.gz" -C "$work/tarball"
top="$work/tarball/Lanefire-$version-linux-x64"
[ "$(ls "$work/tarball")" = "Lanefire-$version-linux-x64" ] || fail "the tarball does not unpack into one folder"
for f in Lanefire libraylib.so lanefire.desktop icons/hicolor/16x16/apps/lanefire.png icons/hicolor/512x512/apps/lanefire.png; do
  [ -e "$top/$f" ] || fail "the tarball has no $f"
done
release="$top/Lanefire"
same_run "linux tarball" "$release"
v_release=$(without_dotnet "$release" --version)
[ "$v_release" = "$v_built" ] || fail "versions differ: built '$v_built', tarball '$v_release'"

if command -v xvfb-run >/dev/null; then
  shot=(--autoplay --seed 1 --screenshot-frame 150 --screenshot)
  screen=(-a -s "-screen 0 1280x1024x24")
  xvfb-run "${screen[@]}" dotnet run -c Release --project src/Lanefire.Desktop -- "${shot[@]}" "$work/built.png" >/dev/null
  xvfb-run "${screen[@]}" env -u DOTNET_ROOT PATH="$work/no-dotnet" "$release" "${shot[@]}" "$work/published.png" >/dev/null
  cmp -s "$work/built.png" "$work/published.png" || fail "frame 150 of the tarball's build looks different from the built program's"
  echo "check-release: frame 150 is the same picture in both"
fi

# trimmed as the Windows and macOS builds are, on the one system that can run it here
LANEFIRE_PUBLISH_MODE=r2r LANEFIRE_PUBLISH_OUT="$work/trimmed" bash tools/publish.sh linux-x64 >/dev/null
grep -q 'trimmed' "$work/trimmed/linux-x64/build.txt" || fail "the trimmed build is not trimmed ($(cat "$work/trimmed/linux-x64/build.txt"))"
[ ! -e "$work/trimmed/linux-x64/System.Private.Xml.dll" ] || fail "the trimmed build still ships System.Private.Xml.dll"
same_run "trimmed build" "$work/trimmed/linux-x64/Lanefire"

# the Debian package: installed with its dependencies, started from the PATH, removed cleanly
deb="$rel/lanefire_${version}_amd64.deb"
if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null; then
  apt=(apt-get -y -q -o DPkg::Lock::Timeout=300)
  dpkg -s lanefire >/dev/null 2>&1 && fail "lanefire is installed on this machine already: remove it first (apt-get purge lanefire)"
  installed=true
  DEBIAN_FRONTEND=noninteractive "${apt[@]}" install "./$deb" >"$work/apt.log" 2>&1 || { cat "$work/apt.log" >&2; fail "apt-get could not install $deb"; }
  [ "$(command -v lanefire)" = /usr/bin/lanefire ] || fail "the package puts no lanefire on the PATH"
  v_deb=$(env -u DOTNET_ROOT PATH="/usr/bin:/bin" lanefire --version)
  [ "$v_deb" = "$v_built" ] || fail "the installed lanefire prints '$v_deb', not '$v_built'"
  same_run "installed .deb" /usr/bin/lanefire
  for f in /usr/share/applications/lanefire.desktop /usr/share/icons/hicolor/48x48/apps/lanefire.png /usr/lib/lanefire/libraylib.so; do
    [ -e "$f" ] || fail "the package installs no $f"
  done
  if command -v desktop-file-validate >/dev/null; then desktop-file-validate /usr/share/applications/lanefire.desktop; fi
  DEBIAN_FRONTEND=noninteractive "${apt[@]}" purge lanefire >"$work/apt.log" 2>&1 || { cat "$work/apt.log" >&2; fail "apt-get could not remove lanefire"; }
  installed=false
  ! dpkg -s lanefire >/dev/null 2>&1 || fail "lanefire is still installed after its removal"
  for f in /usr/bin/lanefire /usr/lib/lanefire /usr/share/applications/lanefire.desktop /usr/share/icons/hicolor/48x48/apps/lanefire.png; do
    [ ! -e "$f" ] || fail "$f is left after removing the package"
  done
  echo "check-release: the .deb installs, plays and removes cleanly ($v_deb)"
else
  dpkg-deb --info "$deb" >/dev/null || fail "$deb is not a Debian package"
  echo "check-release: the .deb was not installed (that needs root and apt-get)"
fi

# Windows and macOS: the files they ship and how the program is marked
shown=${v_release#Lanefire }
for zip in "$rel/Lanefire-$version-win-x64.zip" "$rel/Lanefire-$version-osx-x64.zip" "$rel/Lanefire-$version-osx-arm64.zip"; do
  package check-zip "$zip" "$shown" | sed 's/^/check-release: /'
done
if command -v unzip >/dev/null; then
  unzip -q "$rel/Lanefire-$version-osx-arm64.zip" -d "$work/mac"
  [ -x "$work/mac/Lanefire.app/Contents/MacOS/Lanefire" ] || fail "Lanefire.app's program is not executable once unzipped"
fi
if command -v plutil >/dev/null; then
  [ "$(plutil -extract CFBundleShortVersionString raw "$work/mac/Lanefire.app/Contents/Info.plist")" = "$shown" ] || fail "plutil reads another version"
fi

if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate "$top/lanefire.desktop"
  echo "check-release: lanefire.desktop is valid"
fi
echo "check-release: Lanefire $version packages are good ($((SECONDS - began)) s)"
