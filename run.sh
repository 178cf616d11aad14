#!/usr/bin/env bash
# Runs the game: set-up, pack the sample game, start the development servers, open the window.
# Options go to the executable: --package DIR --data DIR --headless --frames N --screenshot PATH --fps N
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh run
dotnet build src/Sunacre.Desktop/Sunacre.Desktop.csproj -c Release --nologo -v quiet -clp:ErrorsOnly
exe=(dotnet src/Sunacre.Desktop/bin/Release/net10.0/Sunacre.Desktop.dll)

headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ]; then
  # No display on this machine: draw into a virtual one so the window still runs.
  exec xvfb-run -a -s "-screen 0 1280x800x24" "${exe[@]}" "$@"
fi
exec "${exe[@]}" "$@"
