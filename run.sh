#!/usr/bin/env bash
# Builds the game and opens its window. Options are passed to the game:
#   --frames N         exit after N frames
#   --screenshot FILE  save the last frame as PNG before exiting
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Desktop/Desktop.csproj -c Release -nologo -v q
exe=src/Desktop/bin/Release/net10.0/Game
if [ -z "${DISPLAY:-}" ]; then
  echo "No DISPLAY set: running under a virtual display (xvfb-run)."
  exec xvfb-run -a -s "-screen 0 1280x800x24" "$exe" "$@"
fi
exec "$exe" "$@"
