#!/usr/bin/env bash
# Shared set-up of ./run.sh and ./test.sh: Debian packages first, then the .NET restore.
# Usage: scripts/setup.sh run|test
set -euo pipefail
cd "$(dirname "$0")/.."

# Packages every run needs (window, Lua, fonts, libffi for ffi calls) and those only the tests need (peers and tools).
run_pkgs=(xvfb xauth libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2
          liblua5.4-0 lua-lpeg fonts-wqy-microhei libffi8)
test_pkgs=(openssl protobuf-compiler lua-cjson curl)

want=("${run_pkgs[@]}")
[ "${1:-run}" = test ] && want+=("${test_pkgs[@]}")

missing=()
for p in "${want[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "setup: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null || true
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "setup: missing Debian packages; run this once, then try again:"
    echo "  sudo apt-get install -y ${missing[*]}"
    exit 2
  fi
fi

if ! command -v dotnet >/dev/null; then
  echo "setup: the .NET 10 SDK (dotnet) is not on PATH" >&2
  exit 2
fi
dotnet restore Sunacre.slnx --nologo -v quiet
