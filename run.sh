#!/usr/bin/env bash
# Runs the game: set-up, build, open the window (packing the sample game and the development servers join later).
# Options go to the executable: --package DIR --data DIR --headless --frames N --screenshot PATH --fps N
set -euo pipefail
# Stays in the caller's folder so that relative paths in the options mean what they say.
root="$(cd "$(dirname "$0")" && pwd)"
"$root/scripts/setup.sh" run
dotnet build "$root/src/Sunacre.Desktop/Sunacre.Desktop.csproj" -c Release --nologo -v quiet -clp:ErrorsOnly
exe=(dotnet "$root/src/Sunacre.Desktop/bin/Release/net10.0/Sunacre.Desktop.dll")

headless=0
data=0
for a in "$@"; do
  case "$a" in
    --headless) headless=1 ;;
    --data|--data=*) data=1 ;;
  esac
done
# A session from the checkout keeps its writable folder (and its log) in .data/ of the repository.
[ $data -eq 1 ] || exe+=(--data "$root/.data")

if [ $headless -eq 0 ] && [ -z "${DISPLAY:-}" ]; then
  # No display on this machine: draw into a virtual one so the window still runs.
  exec xvfb-run -a -s "-screen 0 1280x800x24" "${exe[@]}" "$@"
fi
exec "${exe[@]}" "$@"
