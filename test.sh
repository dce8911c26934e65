#!/usr/bin/env bash
# Builds everything and runs every test. Window tests need a display: without one the
# whole run goes on a virtual display of its own (scripts/virtual-display.sh).
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh || exit 1

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# No sound card on CI machines: the game runs silent then, and the sound tests that open the
# real device get the ALSA null device, quiet but working.
export ALSA_CONFIG_PATH="${ALSA_CONFIG_PATH:-$PWD/scripts/alsa-null.conf}"

dotnet build GameCore.slnx -c Release -nologo -v q || exit 1

log=$(mktemp)
run() {
  if [ -z "${DISPLAY:-}" ]; then
    bash scripts/virtual-display.sh "$@"
  else
    "$@"
  fi
}
run dotnet test GameCore.slnx -c Release --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# One plain summary line over all test projects.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "$status" -eq 0 ] && [ "$failed" -ne 0 ]; then status=1; fi
exit "$status"
