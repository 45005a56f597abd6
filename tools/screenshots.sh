#!/usr/bin/env bash
# Refreshes the README's pictures in docs/screens: the window walk of the end-to-end tests (a new player from
# the consent box through two missions, the gun shop and a lost mission back to the exit) takes one
# screenshot of every screen through the console; the more-games panel is filled from the development feed
# server. Needs xvfb-run (Debian: apt-get install xvfb xauth).
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p docs/screens
LONGSHOT_SCREENSHOTS="$PWD/docs/screens" dotnet test tests/Longshot.EndToEnd \
  --filter "FullyQualifiedName~FlowTests.In_a_window_the_walk_works_by_pointer|FullyQualifiedName~PromoRunTests" -v q
ls -1 docs/screens
