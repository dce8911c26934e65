#!/usr/bin/env bash
# Builds the game, starts the local dev server (portal, game and update servers on
# 127.0.0.1:18080) unless something already listens there, and opens the window in the
# start-up scene "S1". The server is stopped when the game exits. Options go to the game:
#   --frames N         exit after N frames
#   --screenshot FILE  save the last frame as PNG before exiting
#   --scene NAME       start in another scene (e.g. ui-sample, checker)
#   --check            run the design-data checker at once (its scene, pass started when loaded)
#   --data DIR         persistent folder (default: the user's local app data)
#   --headless         the same loop without a window (no drawing, fixed frame time)
#   --until TEXT       exit a few frames after a log or debug-list line holding TEXT (the screenshot then)
#   --input FILE       a scripted player: pointer steps from the file (see src/Desktop/InputScript.cs)
# --no-build (first, for this script only) skips the build when the caller just built everything.
set -euo pipefail
cd "$(dirname "$0")"
build=1
if [ "${1:-}" = "--no-build" ]; then
  build=0
  shift
fi
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ "$build" = 1 ]; then
  dotnet build src/Desktop/Desktop.csproj -c Release -nologo -v q
  dotnet build tools/DevServer/DevServer.csproj -c Release -nologo -v q
fi
bin=src/Desktop/bin/Release/net10.0
exe=$bin/Game
port=18080
server_pid=""

port_open() { (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; }

stop_server() {
  if [ -n "$server_pid" ]; then
    kill "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
}
trap stop_server EXIT

if port_open; then
  echo "Something already listens on 127.0.0.1:$port; using it as the dev server."
else
  mkdir -p build
  tools/DevServer/bin/Release/net10.0/DevServer --port "$port" --content "$bin/DevUpdate" \
    --settings deploy/dev/LinkSettings.json --signing-key build/keys/update-signing.pem \
    >build/devserver.log 2>&1 &
  server_pid=$!
  for _ in $(seq 1 100); do
    port_open && break
    if ! kill -0 "$server_pid" 2>/dev/null; then
      echo "The dev server did not start; see build/devserver.log." >&2
      exit 1
    fi
    sleep 0.1
  done
  port_open || { echo "The dev server does not answer on port $port; see build/devserver.log." >&2; exit 1; }
  echo "Dev server on 127.0.0.1:$port (log: build/devserver.log)."
fi

# Without a sound card the game runs silent on its own; the ALSA null device is only there for
# anything that still opens a device (no ALSA errors printed).
if [ -z "${ALSA_CONFIG_PATH:-}" ] && ! grep -qE '^ *[0-9]' /proc/asound/cards 2>/dev/null; then
  export ALSA_CONFIG_PATH="$PWD/scripts/alsa-null.conf"
fi

status=0
if [[ " $* " == *" --headless "* ]]; then
  "$exe" "$@" || status=$?
elif [ -z "${DISPLAY:-}" ]; then
  echo "No DISPLAY set: running under a virtual display (Xvfb)."
  bash scripts/virtual-display.sh "$exe" "$@" || status=$?
else
  "$exe" "$@" || status=$?
fi
exit "$status"
