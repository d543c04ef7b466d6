#!/usr/bin/env bash
# Edit and see: runs the sample game from its authoring folder with a reload on every save. The packer's watch
# packs game/ into run/dev/package whenever a file under it changes (writing only the files whose bytes changed)
# and then writes run/dev/reload; the client, started with SHELL_DEV_RELOAD on that file, starts the Lua game again
# in the same process and window (no update check; the dev server and game server connections stay). Lua errors
# show over the game with their file and line, and in the console.
# SHELL_DEV_GAME names another authoring folder (default game/); SHELL_DEV_PORT, SHELL_GAME_PORT, SHELL_RUN_DIR,
# SHELL_RUN_SKIP_BUILD and the client's settings (SHELL_RUN_SECONDS, SHELL_HEADLESS, ...) work as in run.sh.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

if [ "${SHELL_RUN_SKIP_BUILD:-}" != "1" ]; then
  bash scripts/setup.sh
  dotnet build ClientShell.sln -c Release --nologo -v q
fi

game=$(realpath "${SHELL_DEV_GAME:-$root/game}")
dev="${SHELL_RUN_DIR:-$root/run}/dev"
port=${SHELL_DEV_PORT:-5080}
game_port=${SHELL_GAME_PORT:-5090}
stage=${SHELL_RUN_STAGE:-release}
# A fresh data folder: a hot update downloaded by an earlier run would hide the edits.
rm -rf "$dev/data" "$dev/content" "$dev/reload"
mkdir -p "$dev/data" "$dev/content"

pids=()
trap 'for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done' EXIT

# Nothing is published, so the gate lets the client in on its package.
echo '{ "default": { "updateType": "NoUpdate" } }' > "$dev/gate.json"
dotnet "$root/artifacts/bin/DevServer/release/DevServer.dll" --content "$dev/content" --http "$port" \
  --gate-config "$dev/gate.json" --events "$dev/events.db" > "$dev/devserver.log" 2>&1 &
pids+=($!); server=$!
dotnet "$root/artifacts/bin/GameServer/release/GameServer.dll" --port "$game_port" --state "$dev/gameserver-state.json" \
  > "$dev/gameserver.log" 2>&1 &
pids+=($!); game_server=$!
dotnet "$root/artifacts/bin/Packer/release/Packer.dll" watch "$game" "$dev/package" --version 1.0.0 --stage "$stage" \
  --signal "$dev/reload" --config-replace "127.0.0.1:5080=127.0.0.1:$port" --config-replace "127.0.0.1:5090=127.0.0.1:$game_port" \
  > "$dev/watch.log" 2>&1 &
pids+=($!); watcher=$!

source scripts/await-line.sh
await_line "dev server" "$server" "$dev/devserver.log" listening 100 "dev.sh: the dev server did not start (is 127.0.0.1:$port taken? set SHELL_DEV_PORT)"
await_line "game server" "$game_server" "$dev/gameserver.log" listening 100 "dev.sh: the game server did not start (is 127.0.0.1:$game_port taken? set SHELL_GAME_PORT)"
await_line "watch" "$watcher" "$dev/watch.log" "watch: watching" 100 "dev.sh: the watch did not start (see $dev/watch.log)"
# The watch's lines (packs and pack errors) reach the console too.
tail -n +1 -f "$dev/watch.log" --pid $$ 2>/dev/null &
pids+=($!)

export SHELL_PACKAGE_DIR="$dev/package" SHELL_DATA_DIR="$dev/data" SHELL_DEV_RELOAD="$dev/reload"
client=(dotnet "$root/artifacts/bin/Client/release/Client.dll")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ -z "${SHELL_HEADLESS:-}" ]; then
  echo "no display: running the client headless (set DISPLAY to see the window)"
  export SHELL_HEADLESS=1
fi
echo "dev: edit $game; every save reloads the Lua game (Ctrl-C stops)"
"${client[@]}"
