#!/usr/bin/env bash
# Runs every test of the solution (under a virtual display for the window tests) and ends with "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh || exit 1
dotnet build ClientShell.sln -c Release --nologo -v q || { echo "0 passed, 1 failed"; exit 1; }

mkdir -p artifacts/test-output
log=artifacts/test-output/test.log
run() {
  dotnet test ClientShell.sln -c Release --no-build --nologo \
    --logger "console;verbosity=normal" --results-directory artifacts/test-output "$@"
}
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "$(declare -f run); run" 2>&1 | tee "$log"
  status=${PIPESTATUS[0]}
else
  run 2>&1 | tee "$log"
  status=${PIPESTATUS[0]}
fi

# Sum the per-assembly summaries ("Total tests: N" then "Passed: N", "Failed: N", "Skipped: N").
read -r passed failed skipped < <(awk '
  /^Total tests: [0-9]+/ { block = 1; next }
  block && /^[[:space:]]+Passed: [0-9]+$/  { p += $2; next }
  block && /^[[:space:]]+Failed: [0-9]+$/  { f += $2; next }
  block && /^[[:space:]]+Skipped: [0-9]+$/ { s += $2; next }
  block && /Total time:/ { block = 0 }
  END { printf "%d %d %d\n", p, f, s }' "$log")
if [ "$status" -ne 0 ] && [ "${failed:-0}" -eq 0 ]; then failed=1; fi
echo "${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
[ "$status" -eq 0 ] && [ "${failed:-0}" -eq 0 ]
