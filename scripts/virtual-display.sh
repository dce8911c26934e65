#!/usr/bin/env bash
# Runs a command on a virtual display of its own (Xvfb). The server picks a free display
# number itself and says which when it is ready (-displayfd), so runs started side by side
# never race for one number the way `xvfb-run -a` can, and nothing connects before it listens.
# -noreset: by default the server resets when its last client leaves and refuses connections
# meanwhile, so a game starting just as another closes its window could not open the display.
set -uo pipefail

fifo_dir=$(mktemp -d)
fifo="$fifo_dir/display"
mkfifo "$fifo"
Xvfb -displayfd 3 -screen 0 1280x800x24 -nolisten tcp -noreset 3>"$fifo" >/dev/null 2>&1 &
server=$!
number=""
read -r -t 30 number <"$fifo" || true
rm -rf "$fifo_dir"
if [ -z "$number" ]; then
  echo "The virtual display (Xvfb) did not start." >&2
  kill "$server" 2>/dev/null
  exit 1
fi

DISPLAY=":$number" "$@"
status=$?
kill "$server" 2>/dev/null
wait "$server" 2>/dev/null
exit "$status"
