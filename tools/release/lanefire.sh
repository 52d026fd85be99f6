#!/bin/sh
# Starts the game installed by the package; its own folder holds the program and the Raylib library.
exec /usr/lib/lanefire/Lanefire "$@"
