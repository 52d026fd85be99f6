#!/usr/bin/env bash
# Runs every test of the solution (engine, game and the window test under a virtual X screen).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet test Lanefire.slnx -c Release "$@"
