#!/usr/bin/env bash
# The main job: installs what is missing, builds, packs the sample game as version 1.0.0, publishes 1.0.1 (the game
# with game/Updates/1.0.1 copied over it) to the dev server's content root, starts the dev server and opens the
# client window on the package, with the sample game server beside it. The client finds 1.0.1, downloads it,
# restarts, shows the lobby of 1.0.1 and logs in to the game server.
# SHELL_RUN_SECONDS, SHELL_CAPTURE and the other client settings set before this script reach the client.
# It stops with a non-zero status when a server does not listen; a capture without a display runs the
# client under xvfb-run. SHELL_RUN_DIR moves the working folder (default run/).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

# Bad values are named before anything starts.
bad=()
for v in SHELL_DEV_PORT SHELL_GAME_PORT; do
  val=${!v:-}
  if [ -n "$val" ] && { ! [[ "$val" =~ ^[0-9]+$ ]] || [ "$val" -lt 1 ] || [ "$val" -gt 65535 ]; }; then
    bad+=("$v must be a port number from 1 to 65535, not '$val'")
  fi
done
if [ -n "${SHELL_RUN_SECONDS:-}" ] && ! [[ "$SHELL_RUN_SECONDS" =~ ^[0-9]+([.][0-9]+)?$ ]]; then
  bad+=("SHELL_RUN_SECONDS must be a number of seconds, not '$SHELL_RUN_SECONDS'")
fi
if [ -n "${SHELL_CAPTURE:-}" ] && ! [[ "$SHELL_CAPTURE" =~ ^[0-9]+([.][0-9]+)?:.+$ ]]; then
  bad+=("SHELL_CAPTURE must be SECONDS:PATH, not '$SHELL_CAPTURE'")
fi
if [ -n "${SHELL_RUN_STAGE:-}" ] && ! [[ "$SHELL_RUN_STAGE" =~ ^[A-Za-z0-9._-]+$ ]]; then
  bad+=("SHELL_RUN_STAGE must be a stage name of letters, digits, '.', '_' or '-', not '$SHELL_RUN_STAGE'")
fi
case "${SHELL_RUN_SKIP_BUILD:-}" in ""|0|1) ;; *) bad+=("SHELL_RUN_SKIP_BUILD must be 0 or 1, not '$SHELL_RUN_SKIP_BUILD'") ;; esac
if [ "${SHELL_DEV_PORT:-5080}" = "${SHELL_GAME_PORT:-5090}" ]; then
  bad+=("SHELL_DEV_PORT and SHELL_GAME_PORT must differ (both are ${SHELL_DEV_PORT:-5080})")
fi
if [ ${#bad[@]} -gt 0 ]; then
  printf 'run.sh: %s\n' "${bad[@]}" >&2
  exit 2
fi

# One run per folder: a second run would delete the data and package under the first.
run="${SHELL_RUN_DIR:-$root/run}"
mkdir -p "$run"
exec 9>"$run/run.lock"
if ! flock -n 9; then
  echo "run.sh: another run is using $run (its lock $run/run.lock is held); stop it or set SHELL_RUN_DIR to another folder" >&2
  exit 3
fi

# SHELL_RUN_SKIP_BUILD=1 uses the build as it is (the tests run this script on their own build).
if [ "${SHELL_RUN_SKIP_BUILD:-}" != "1" ]; then
  bash scripts/setup.sh
  dotnet build ClientShell.sln -c Release --nologo -v q
fi

port=${SHELL_DEV_PORT:-5080}
game_port=${SHELL_GAME_PORT:-5090}
stage=${SHELL_RUN_STAGE:-release}
# Every run starts as a first install of 1.0.0, so the update is seen each time.
rm -rf "$run/package" "$run/content" "$run/data" "$run/game-1.0.0" "$run/game-1.0.1" "$run/events.db"
mkdir -p "$run/data" "$run/content"

# The game as packed: its gate and update addresses point at the dev server's port.
cp -r game "$run/game-1.0.0"
rm -rf "$run/game-1.0.0/Updates"
sed -i "s#127\.0\.0\.1:5080#127.0.0.1:$port#g; s#127\.0\.0\.1:5090#127.0.0.1:$game_port#g" "$run/game-1.0.0/Assets/StreamingAssets/config.json"
cp -r "$run/game-1.0.0" "$run/game-1.0.1"
cp -r game/Updates/1.0.1/. "$run/game-1.0.1/"

packer() { dotnet "$root/artifacts/bin/Packer/release/Packer.dll" "$@"; }
packer pack "$run/game-1.0.0" "$run/package" --version 1.0.0 --stage "$stage"
packer publish "$run/game-1.0.1" "$run/content" --version 1.0.1 --stage "$stage" --base "$run/package"

echo '{ "default": { "updateType": "auto" } }' > "$run/gate.json"
dotnet "$root/artifacts/bin/DevServer/release/DevServer.dll" --content "$run/content" --http "$port" \
  --gate-config "$run/gate.json" --events "$run/events.db" > "$run/devserver.log" 2>&1 &
server=$!
# The game server keeps its world in run/gameserver.db across runs (an older run/gameserver-state.json is read in
# once) and confirms sign-ins and orders with the dev server. SHELL_SEASON_SECONDS shortens the season.
dotnet "$root/artifacts/bin/GameServer/release/GameServer.dll" --port "$game_port" --db "$run/gameserver.db" \
  --state "$run/gameserver-state.json" --dev-server "http://127.0.0.1:$port" --season-seconds "${SHELL_SEASON_SECONDS:-600}" \
  > "$run/gameserver.log" 2>&1 &
game_server=$!
trap 'kill $server $game_server 2>/dev/null || true' EXIT

source scripts/await-line.sh
await_line "dev server" "$server" "$run/devserver.log" listening 50 "run.sh: the dev server is not listening on 127.0.0.1:$port (is the port taken? set SHELL_DEV_PORT)"
await_line "game server" "$game_server" "$run/gameserver.log" listening 50 "run.sh: the game server is not listening on 127.0.0.1:$game_port (is the port taken? set SHELL_GAME_PORT)"

export SHELL_PACKAGE_DIR="$run/package" SHELL_DATA_DIR="$run/data"
client=(dotnet "$root/artifacts/bin/Client/release/Client.dll")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  if [ -n "${SHELL_CAPTURE:-}" ]; then
    # A capture needs a drawn frame: a virtual display stands in for the missing one.
    if ! command -v xvfb-run >/dev/null 2>&1; then
      echo "run.sh: SHELL_CAPTURE needs a display and there is none; install xvfb (scripts/setup.sh does) or set DISPLAY" >&2
      exit 1
    fi
    echo "no display: running the client under xvfb-run for the capture"
    # With a session bus and a notification daemon on the virtual display, so reminders show there too.
    client=(xvfb-run -a -s "-screen 0 1280x1024x24" bash "$root/scripts/with-session-bus.sh" "$run" "${client[@]}")
  else
    echo "no display: running the client headless (set DISPLAY to see the window)"
    export SHELL_HEADLESS=1
  fi
fi
"${client[@]}"
