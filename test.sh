#!/usr/bin/env bash
# Runs every test project. Window tests need a display: without one, the whole run goes under a virtual X server.
set -uo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi
dotnet build Haulmere.sln -c Release -nologo -v q || exit 1
log=$(mktemp)
dotnet test Haulmere.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# One closing line with the totals of every test project.
awk '/(Passed|Failed)! *-/ { for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }' FS='[ ,]+' "$log"
rm -f "$log"
exit "$status"
