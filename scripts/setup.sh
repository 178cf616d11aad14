#!/usr/bin/env bash
# Shared set-up of ./run.sh and ./test.sh: Debian packages first, then the .NET restore.
# Usage: scripts/setup.sh run|test|bench
set -euo pipefail
cd "$(dirname "$0")/.."

# Packages every run needs (window, Lua, fonts, libffi for ffi calls, sox for the sounds the pack makes) and those
# only the tests need (peers, tools, and the assertions of the Lua test files).
# A name with alternatives ("a|b") is met by any of them; the first that this Debian has is installed
# (libasound2 became libasound2t64 after bookworm).
run_pkgs=(xvfb xauth libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
          "libasound2|libasound2t64" liblua5.4-0 lua-lpeg fonts-wqy-microhei libffi8 gcc sox)
test_pkgs=(openssl protobuf-compiler lua-cjson curl lua-luassert xdotool nginx imagemagick)
# The benchmarks' peers (docs/benchmarks.md): LÖVE 11.4 for the start and the frame, GNU time for peak memory.
bench_pkgs=(love time)

want=("${run_pkgs[@]}")
[ "${1:-run}" = test ] && want+=("${test_pkgs[@]}")
[ "${1:-run}" = bench ] && want+=("${bench_pkgs[@]}")

installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }
known() { apt-cache show "$1" >/dev/null 2>&1; }

missing=()
for p in "${want[@]}"; do
  met=0
  IFS='|' read -r -a alts <<<"$p"
  for a in "${alts[@]}"; do installed "$a" && { met=1; break; }; done
  [ $met -eq 1 ] || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  root=0
  [ "$(id -u)" -eq 0 ] && root=1
  export DEBIAN_FRONTEND=noninteractive
  [ $root -eq 0 ] || apt-get update -qq >/dev/null || true
  names=()
  for p in "${missing[@]}"; do
    IFS='|' read -r -a alts <<<"$p"
    pick="${alts[0]}"
    for a in "${alts[@]}"; do known "$a" && { pick="$a"; break; }; done
    names+=("$pick")
  done
  if [ $root -eq 1 ]; then
    echo "setup: installing ${names[*]}"
    apt-get install -y -qq --no-install-recommends "${names[@]}" >/dev/null
  else
    echo "setup: missing Debian packages; run this once, then try again:"
    echo "  sudo apt-get install -y --no-install-recommends ${names[*]}"
    exit 2
  fi
fi

if ! command -v dotnet >/dev/null; then
  echo "setup: the .NET 10 SDK (dotnet) is not on PATH" >&2
  exit 2
fi
dotnet restore Sunacre.slnx --nologo -v quiet
