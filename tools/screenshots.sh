#!/usr/bin/env bash
# Refreshes the README's pictures in docs/screens: the window walk of the end-to-end tests (a new player from
# the consent box through two missions, the gun shop and a lost mission back to the exit) takes one
# screenshot of every screen through the console; the more-games panel is filled from the development feed
# server; then the game runs tools/rider-screens.txt for the Rider screens, and tools/size-screens.txt in an
# 800x600 and a 2560x1080 window (the menu, areas, levels, guns and a mission at each). Needs xvfb-run
# (Debian: apt-get install xvfb xauth).
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p docs/screens
LONGSHOT_SCREENSHOTS="$PWD/docs/screens" dotnet test tests/Longshot.EndToEnd \
  --filter "FullyQualifiedName~WindowWalk|FullyQualifiedName~PromoRunTests" -v q

# The Rider screens and rides: the game itself runs tools/rider-screens.txt on a fresh data folder, with
# multisampling on as on a machine with a graphics card.
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
printf 'antialiasing = on\n' > "$data/settings.ini"
sed "s#\$OUT#$PWD/docs/screens#g" tools/rider-screens.txt > "$data/rider-screens.txt"
dotnet build src/Longshot -c Release -v q >/dev/null
xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Longshot/bin/Release/net10.0/Longshot.dll \
  --data-dir "$data" --exec "$data/rider-screens.txt" | grep -E '^(screenshot|error)'
# The same screens at 4:3 and 21:9: the window size comes from settings.ini, as a player would choose it.
for size in 800x600 2560x1080; do
  # A new player's data folder for each size.
  mkdir -p "$data/$size"
  printf 'antialiasing = on\nwindow_size = %s\n' "$size" > "$data/$size/settings.ini"
  sed "s#\$OUT#$PWD/docs/screens#g; s#\$SIZE#$size#g" tools/size-screens.txt > "$data/$size/size-screens.txt"
  xvfb-run -a -s "-screen 0 3840x2160x24" dotnet src/Longshot/bin/Release/net10.0/Longshot.dll \
    --data-dir "$data/$size" --exec "$data/$size/size-screens.txt" | grep -E '^(screenshot|error)'
done

# Records and replays on a fresh data folder: tools/records-screens.txt.
rm -rf "$data"/* && printf 'antialiasing = on\n' > "$data/settings.ini"
sed "s#\$OUT#$PWD/docs/screens#g" tools/records-screens.txt > "$data/records-screens.txt"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/Longshot/bin/Release/net10.0/Longshot.dll \
  --data-dir "$data" --exec "$data/records-screens.txt" | grep -E '^(screenshot|error)' | grep -v 'cannot be moved: the mission is won'
ls -1 docs/screens
