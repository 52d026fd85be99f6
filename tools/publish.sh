#!/usr/bin/env bash
# Release builds of the game: one self-contained folder per system under dist/<runtime>/, each
# runnable on a machine without .NET. The program is `Lanefire` (`Lanefire.exe` on Windows),
# next to the native Raylib library it loads.
#
#   bash tools/publish.sh                      # linux-x64 win-x64 osx-x64 osx-arm64
#   bash tools/publish.sh linux-x64            # only the systems named
#
# The build for this machine's own system is compiled to native code ahead of time (NativeAOT):
# it starts fastest and plays the same. Native compilation only targets the system it runs on,
# so the others are trimmed ReadyToRun builds (precompiled code with the runtime beside it, the
# framework trimmed to what the game uses; the game's own assemblies are kept whole, as in the
# native build). Native compilation needs a C compiler and the zlib headers; when they are
# missing they are installed as root (tools/install-system-packages.sh --publish), and without
# root that build falls back to trimmed ReadyToRun with one line saying so.
# LANEFIRE_PUBLISH_MODE=r2r makes every build trimmed ReadyToRun; LANEFIRE_PUBLISH_OUT=DIR writes
# the folders under DIR instead of dist/. The Windows program carries the game's icon, painted
# into dist/icons/ first (tools/Lanefire.Package).
set -euo pipefail
cd "$(dirname "$0")/.."

all=(linux-x64 win-x64 osx-x64 osx-arm64)
runtimes=("$@")
[ ${#runtimes[@]} -eq 0 ] && runtimes=("${all[@]}")

case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) host=linux-x64 ;;
  Linux-aarch64) host=linux-arm64 ;;
  Darwin-x86_64) host=osx-x64 ;;
  Darwin-arm64) host=osx-arm64 ;;
  *) host=none ;;
esac

native_tools() {
  { command -v clang >/dev/null || command -v gcc >/dev/null; } || return 1
  [ "$(uname -s)" != Linux ] || [ -e /usr/include/zlib.h ]
}

for rid in "${runtimes[@]}"; do
  case "$rid" in
    win-x64) exe=Lanefire.exe; lib=raylib.dll ;;
    linux-x64) exe=Lanefire; lib=libraylib.so ;;
    osx-x64 | osx-arm64) exe=Lanefire; lib=libraylib.dylib ;;
    *) echo "publish: no build for '$rid' (builds: ${all[*]})" >&2; exit 2 ;;
  esac

  mode=r2r
  if [ "$rid" = "$host" ] && [ "${LANEFIRE_PUBLISH_MODE:-}" != r2r ]; then
    if ! native_tools && [ "$(id -u)" -eq 0 ]; then bash tools/install-system-packages.sh --publish; fi
    if native_tools; then
      mode=aot
    else
      echo "publish: no C compiler or zlib headers for a native build of $rid; making a trimmed ReadyToRun build instead" >&2
    fi
  fi

  out="${LANEFIRE_PUBLISH_OUT:-dist}/$rid"
  rm -rf "$out"
  if [ "$mode" = aot ]; then
    flags=(-p:PublishAot=true)
  else
    flags=(--self-contained -p:PublishReadyToRun=true -p:PublishTrimmed=true)
  fi
  if [ "$rid" = win-x64 ]; then
    dotnet run -c Release --project tools/Lanefire.Package -v:q -- icons dist/icons
    flags+=("-p:LanefireIcon=$PWD/dist/icons/Lanefire.ico")
  fi
  echo "publish: $rid ($mode) -> $out"
  dotnet publish src/Lanefire.Desktop -c Release -r "$rid" "${flags[@]}" \
    -p:LanefireRelease=true -p:DebugType=none -p:StripSymbols=true -o "$out" -v:q -nologo
  rm -f "$out"/*.pdb "$out"/*.dbg

  [ -f "$out/$exe" ] || { echo "publish: $out/$exe is missing" >&2; exit 1; }
  [ -f "$out/$lib" ] || { echo "publish: $out/$lib (the Raylib library) is missing" >&2; exit 1; }
  [ "$mode" = aot ] && kind=aot || kind="r2r trimmed"
  echo "$rid $kind" > "$out/build.txt"
done
