#!/usr/bin/env bash
# Runs the game: set-up, pack the sample game, start the development servers, open the window.
# Options go to the executable: --package DIR --data DIR --headless --frames N --screenshot PATH --fps N
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh run

# --- pack the sample game (sunacre pack) into out/ when its content or the packer changed ---
pack_inputs=$(find game src/Sunacre.Tools src/Sunacre.Engine/Assets src/Sunacre.Engine/Bundles src/Sunacre.Framework/update \
  src/Sunacre.Framework/res -type f -not -path '*/bin/*' -not -path '*/obj/*' | LC_ALL=C sort | xargs sha256sum | sha256sum | cut -d' ' -f1)
if [ ! -f out/package/Resources/version.txt ] || [ "$(cat out/.pack-stamp 2>/dev/null)" != "$pack_inputs" ]; then
  dotnet build src/Sunacre.Tools/Sunacre.Tools.csproj -c Release --nologo -v quiet -clp:ErrorsOnly
  dotnet src/Sunacre.Tools/bin/Release/net10.0/sunacre.dll pack --config game/pack.json --key game/dev-signing.key --out out
  echo "$pack_inputs" > out/.pack-stamp
fi
# The window uses the packed package folder unless one is given.
case " $* " in *" --package "*) ;; *) set -- --package out/package "$@" ;; esac
# --- end of pack step ---
dotnet build src/Sunacre.Desktop/Sunacre.Desktop.csproj -c Release --nologo -v quiet -clp:ErrorsOnly
exe=(dotnet src/Sunacre.Desktop/bin/Release/net10.0/Sunacre.Desktop.dll)

headless=0
for a in "$@"; do [ "$a" = "--headless" ] && headless=1; done
if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ]; then
  # No display on this machine: draw into a virtual one so the window still runs.
  exec xvfb-run -a -s "-screen 0 1280x800x24" "${exe[@]}" "$@"
fi
exec "${exe[@]}" "$@"
