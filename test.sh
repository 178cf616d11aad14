#!/usr/bin/env bash
# Runs every test: set-up, build, then each test project; window tests run under a virtual display.
# Options go to `dotnet test` (for example --filter Name~Window).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh test
dotnet build Sunacre.slnx -c Release --nologo -v quiet -clp:ErrorsOnly\;NoSummary
# One project at a time: the window tests, the run.sh tests (which publish and pack into out/) and the servers
# share one virtual display, the checkout's out/ folder and loopback ports; side by side they can disturb each other.
run=(dotnet test Sunacre.slnx -c Release --no-build --nologo -v quiet -m:1 "$@")
out="$(mktemp)"
trap 'rm -f "$out"' EXIT
set +e
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x800x24" "${run[@]}" 2>&1 | tee "$out"
else
  "${run[@]}" 2>&1 | tee "$out"
fi
rc=${PIPESTATUS[0]}
set -e
# One closing line for the whole run, summed over the projects' own summaries.
sed -nE 's/.*Failed: +([0-9]+), Passed: +([0-9]+), Skipped: +([0-9]+).*/\1 \2 \3/p' "$out" |
  awk '{ f += $1; p += $2; s += $3 } END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }'
exit "$rc"
