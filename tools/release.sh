#!/usr/bin/env bash
# Builds every system's release package into dist/release/, named by the game's version (set in
# Directory.Build.props, nowhere else), with a SHA256SUMS file over them:
#
#   Lanefire-<v>-win-x64.zip        the Windows program (GUI, with its icon and version) and its files
#   Lanefire-<v>-osx-x64.zip        Lanefire.app for Intel Macs
#   Lanefire-<v>-osx-arm64.zip      Lanefire.app for Apple silicon
#   Lanefire-<v>-linux-x64.tar.gz   the native Linux build, lanefire.desktop and the icons
#                                   (the Windows zip and the Linux packages carry CHANGELOG.md too)
#   lanefire_<v>_amd64.deb          the same build as a Debian package
#
#   bash tools/release.sh                  # everything
#   bash tools/release.sh --notes [V]      # print the changelog entry of V (default: this version)
#
# Refuses to run when CHANGELOG.md has no entry for the version, or when an archive is over
# 35 MB. The builds come from tools/publish.sh; tools/check-release.sh checks the packages.
set -euo pipefail
cd "$(dirname "$0")/.."

game_version() { dotnet msbuild src/Lanefire.Desktop -getProperty:Version -nologo; }

# The lines of the changelog's "## <version>" section, up to the next version's heading.
notes() {
  awk -v v="$1" '
    /^## / { if (on) exit; h = substr($0, 4); on = (h == v || index(h, v " ") == 1) ; next }
    on { print }' CHANGELOG.md
}

if [ "${1:-}" = --notes ]; then
  v="${2:-$(game_version)}"
  text=$(notes "$v")
  if ! grep -q '[^[:space:]]' <<<"$text"; then
    echo "release: CHANGELOG.md has no entry for $v (add a '## $v' section)" >&2
    exit 1
  fi
  printf '%s\n' "$text" | sed '/./,$!d'
  exit 0
fi
[ $# -eq 0 ] || { echo "usage: release.sh [--notes [VERSION]]" >&2; exit 2; }
version=$(game_version)
bash "$0" --notes "$version" >/dev/null

out=dist/release
work=dist/release-work
rm -rf "$out" "$work"
mkdir -p "$out" "$work"
max_bytes=$((35 * 1024 * 1024))

dotnet build tools/Lanefire.Package -c Release -v:q -nologo >/dev/null
package() { dotnet tools/Lanefire.Package/bin/Release/net10.0/Lanefire.Package.dll "$@"; }
package icons dist/icons

bash tools/publish.sh linux-x64 win-x64 osx-x64 osx-arm64
grep -q '^linux-x64 aot$' dist/linux-x64/build.txt || echo "release: the linux build is not native ($(cat dist/linux-x64/build.txt))" >&2

# a published folder's files, less the note saying what kind of build it is; everyone may read
# them, only their owner write, and the program and libraries run
copy_build() {
  mkdir -p "$2" && cp -a "dist/$1/." "$2/" && rm -f "$2/build.txt"
  chmod -R u+rwX,go+rX,go-w "$2"
}

# Windows: the program's folder, zipped under one top folder
name="Lanefire-$version-win-x64"
copy_build win-x64 "$work/$name"
install -m 644 CHANGELOG.md "$work/$name/CHANGELOG.md"
package zip "$work/$name" "$name" "$out/$name.zip"

# macOS: Lanefire.app with the program and its library in Contents/MacOS
for rid in osx-x64 osx-arm64; do
  app="$work/$rid/Lanefire.app"
  copy_build "$rid" "$app/Contents/MacOS"
  mkdir -p "$app/Contents/Resources"
  cp dist/icons/Lanefire.icns "$app/Contents/Resources/"
  package plist "$version" "$app/Contents/Info.plist"
  printf 'APPL????' > "$app/Contents/PkgInfo"
  chmod 755 "$app/Contents/MacOS/Lanefire"
  package zip "$app" Lanefire.app "$out/Lanefire-$version-$rid.zip"
done

# the hicolor icon folders under a share/ folder
icons() {
  for png in dist/icons/lanefire-*.png; do
    s=${png##*-}; s=${s%.png}
    install -D -m 644 "$png" "$1/icons/hicolor/${s}x${s}/apps/lanefire.png"
  done
}

# Linux: the native build with its desktop entry and icons, as a tarball
name="Lanefire-$version-linux-x64"
copy_build linux-x64 "$work/$name"
install -m 644 tools/release/lanefire.desktop "$work/$name/lanefire.desktop"
install -m 644 CHANGELOG.md "$work/$name/CHANGELOG.md"
icons "$work/$name"
tar -C "$work" --owner=0 --group=0 --sort=name -czf "$out/$name.tar.gz" "$name"

# Linux: the Debian package, installed under /usr/lib/lanefire with a launcher on the PATH
deb="$work/deb"
copy_build linux-x64 "$deb/usr/lib/lanefire"
install -D -m 755 tools/release/lanefire.sh "$deb/usr/bin/lanefire"
install -D -m 644 tools/release/lanefire.desktop "$deb/usr/share/applications/lanefire.desktop"
icons "$deb/usr/share"
mkdir -p "$deb/usr/share/doc/lanefire"
gzip -9n < CHANGELOG.md > "$deb/usr/share/doc/lanefire/changelog.gz"
mkdir -p "$deb/DEBIAN"
size=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" tools/release/control > "$deb/DEBIAN/control"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/lanefire_${version}_amd64.deb" >/dev/null

if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate tools/release/lanefire.desktop
fi

too_big=0
for f in "$out"/*; do
  bytes=$(stat -c %s "$f")
  printf "release: %-34s %s MB\n" "$(basename "$f")" "$(awk -v b="$bytes" 'BEGIN { printf "%.1f", b / 1048576 }')"
  if [ "$bytes" -gt "$max_bytes" ]; then echo "release: $(basename "$f") is over 35 MB" >&2; too_big=1; fi
done
[ "$too_big" -eq 0 ] || exit 1

(cd "$out" && sha256sum -- *.zip *.tar.gz *.deb > SHA256SUMS)
rm -rf "$work"
echo "release: Lanefire $version in $out/ ($(wc -l < "$out/SHA256SUMS") packages, SHA256SUMS)"
