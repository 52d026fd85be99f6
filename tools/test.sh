#!/usr/bin/env bash
# Runs every test of the solution: engine, game, and the window tests on a virtual X screen.
# What the tests need from the system (Xvfb, xdotool, ImageMagick, the window's libraries) is
# installed first when it can be: as root, or through sudo without a password prompt. Where it
# cannot, the window tests skip themselves and the last line says which packages were missing.
set -uo pipefail
cd "$(dirname "$0")/.."

install="tools/install-system-packages.sh"
missing=$(bash "$install" --check)
if [ -n "$missing" ]; then
  echo "installing what the tests need: $missing"
  if [ "$(id -u)" -eq 0 ]; then
    bash "$install" || echo "could not install: $missing"
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    sudo bash "$install" || echo "could not install: $missing"
  fi
  missing=$(bash "$install" --check)
fi

dotnet test Lanefire.slnx -c Release "$@"
status=$?
if [ -n "$missing" ]; then
  echo "window tests skipped: missing system packages $missing (install them with: sudo bash $install)"
fi
exit $status
