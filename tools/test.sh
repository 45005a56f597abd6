#!/usr/bin/env bash
# Runs the whole test suite on a fresh machine with the .NET SDK: first makes sure the window tests can run
# (a virtual X server, Mesa's software GL, the DejaVu fonts, xdotool to press keys in the window, and zip for
# the release tests), installing them with apt where it may, and
# saying exactly what to install where it may not; then `dotnet test Longshot.slnx` with any extra arguments.
set -uo pipefail
cd "$(dirname "$0")/.."

say() { printf '[test] %s\n' "$*" >&2; }

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libgl1-mesa-dri libglx-mesa0)
# The release tests pack the Windows and macOS releases with zip.
command -v zip >/dev/null 2>&1 || need+=(zip)

if [ ${#need[@]} -gt 0 ]; then
  if command -v apt-get >/dev/null 2>&1 && { [ "$(id -u)" -eq 0 ] || sudo -n true 2>/dev/null; }; then
    SUDO=""; [ "$(id -u)" -eq 0 ] || SUDO="sudo -n"
    say "installing what the window tests need: ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    $SUDO apt-get update -qq >/dev/null 2>&1 || say "apt-get update failed"
    $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null 2>&1 || say "apt-get install failed"
  else
    say "the window tests need packages this script cannot install here (not root, no sudo, or no apt)."
    say "On Debian or Ubuntu: sudo apt-get install ${need[*]}"
    say "Elsewhere: an X virtual frame buffer with its xvfb-run script, OpenGL (Mesa), the DejaVu fonts and xdotool."
    say "Running the tests anyway: the window tests will fail with that same advice."
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
exec dotnet test Longshot.slnx "$@"
