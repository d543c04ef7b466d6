#!/usr/bin/env bash
# Runs a command with a private session bus and a notification daemon (dunst) on its display, so the client's
# reminders show on a virtual display too. Without dbus-daemon, or with a session bus already there, it runs the
# command as it is. Usage: with-session-bus.sh FOLDER COMMAND...   (FOLDER keeps the bus socket and dunst's log)
set -euo pipefail
dir=$1
shift
if [ -n "${DBUS_SESSION_BUS_ADDRESS:-}" ] || ! command -v dbus-daemon >/dev/null 2>&1; then
  exec "$@"
fi
mkdir -p "$dir"
socket="$dir/session-bus"
rm -f "$socket"
dbus-daemon --session --nofork --address="unix:path=$socket" >"$dir/session-bus.log" 2>&1 &
bus=$!
daemon=""
trap 'kill $daemon $bus 2>/dev/null || true' EXIT
for _ in $(seq 1 50); do [ -S "$socket" ] && break; sleep 0.1; done
if [ ! -S "$socket" ]; then
  echo "with-session-bus.sh: dbus-daemon opened no socket; reminders are not shown (see $dir/session-bus.log)" >&2
  "$@"
  exit $?
fi
export DBUS_SESSION_BUS_ADDRESS="unix:path=$socket"
if [ -n "${DISPLAY:-}" ] && command -v dunst >/dev/null 2>&1; then
  dunst >"$dir/dunst.log" 2>&1 &
  daemon=$!
fi
set +e
"$@"
code=$?
exit $code
