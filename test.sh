#!/usr/bin/env bash
# Runs every test: set-up, build, then each test project; window tests run under a virtual display.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh test
dotnet build Sunacre.slnx -c Release --nologo -v quiet -clp:ErrorsOnly
run=(dotnet test Sunacre.slnx -c Release --no-build --nologo -v quiet "$@")
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x800x24" "${run[@]}"
else
  "${run[@]}"
fi
