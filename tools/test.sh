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

log=$(mktemp)
trap 'rm -f "$log"' EXIT
dotnet test Lanefire.slnx -c Release "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# one closing line over every test project, summed from their own summary lines
grep -E '^(Passed|Failed)! +- +Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$log" | awk -v status="$status" '
  { gsub(/,/, ""); failed += $4; passed += $6; skipped += $8; projects++ }
  END {
    if (projects == 0) { print "tests: none ran (exit " status ")"; exit }
    printf "tests: %d passed, %d failed, %d skipped in %d projects%s\n", passed, failed, skipped, projects, status == 0 ? "" : " (exit " status ")"
  }'
if [ -n "$missing" ]; then
  echo "window tests skipped: missing system packages $missing (install them with: sudo bash $install)"
fi
exit $status
