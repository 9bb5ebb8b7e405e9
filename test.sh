#!/usr/bin/env bash
# Builds everything (warnings are errors) and runs every test; window tests run under a virtual
# display when there is no real one. Ends with one line: "N passed, N failed, N skipped".
set -euo pipefail
cd "$(dirname "$0")"
scripts/install-test-deps.sh
# The account store's PostgreSQL cases run against a throw-away cluster on loopback (installed
# from Debian's packages when missing and run as root; otherwise they are skipped, except under CI).
source scripts/test-postgres.sh
log=$(mktemp)
trap 'rm -f "$log"; stop_test_postgres' EXIT
start_test_postgres || [ "${CI:-}" != "true" ]
dotnet build ParkingGame.slnx -c Release -warnaserror
run=(dotnet test ParkingGame.slnx -c Release --no-build)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # -noreset: the window tests connect and leave many times side by side; a server that resets
  # whenever its last client leaves would cut off a window opening at that moment.
  run=(xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "${run[@]}")
fi
set +e
"${run[@]}" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# The packages a player installs, built and tried from a fresh folder without .NET.
scripts/check-package.sh 2>&1 | tee -a "$log"
package_status=${PIPESTATUS[0]}
[ "$status" -ne 0 ] || status=$package_status
set -e
awk '/^Test Run Aborted/ { f += 1 }
     /^(Passed|Failed)! +- +Failed:/ {
       gsub(",", ""); for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     /^package checks: [0-9]+ passed/ { p += $3; f += $5; s += $7 }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
