#!/usr/bin/env bash
# Runs the game: set-up, pack the sample game when it changed, build, open the window
# (the development servers join later).
# Options go to the executable: --package DIR --data DIR --headless --frames N --screenshot PATH --fps N
set -euo pipefail
# Stays in the caller's folder so that relative paths in the options mean what they say.
root="$(cd "$(dirname "$0")" && pwd)"
"$root/scripts/setup.sh" run

# --- pack the sample game (sunacre pack) into out/ when its content or the packer changed ---
pack_inputs=$(cd "$root" && find game src/Sunacre.Tools src/Sunacre.Engine/Assets src/Sunacre.Engine/Bundles src/Sunacre.Framework/update \
  src/Sunacre.Framework/res src/Sunacre.Framework/lua -type f -not -path '*/bin/*' -not -path '*/obj/*' | LC_ALL=C sort | xargs sha256sum | sha256sum | cut -d' ' -f1)
if [ ! -f "$root/out/package/Resources/version.txt" ] || [ "$(cat "$root/out/.pack-stamp" 2>/dev/null)" != "$pack_inputs" ]; then
  dotnet build "$root/src/Sunacre.Tools/Sunacre.Tools.csproj" -c Release --nologo -v quiet -clp:ErrorsOnly\;NoSummary
  (cd "$root" && dotnet src/Sunacre.Tools/bin/Release/net10.0/sunacre.dll pack --config game/pack.json --key game/dev-signing.key --out out)
  echo "$pack_inputs" > "$root/out/.pack-stamp"
fi
# The start scene and the settings text are package files of their own, beside the packed bundles.
cp "$root/game/StartScene.json" "$root/out/package/Resources/StartScene.json"
cp "$root/game/GameConfig.txt" "$root/out/package/GameConfig.txt"
# The window uses the packed package folder unless one is given.
case " $* " in *" --package "*|*" --package="*) ;; *) set -- --package "$root/out/package" "$@" ;; esac
# --- end of pack step ---

dotnet build "$root/src/Sunacre.Desktop/Sunacre.Desktop.csproj" -c Release --nologo -v quiet -clp:ErrorsOnly\;NoSummary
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
