#!/usr/bin/env bash
# The main job: installs what is missing, builds, packs the sample game as version 1.0.0, publishes 1.0.1
# to the dev server's content root, starts the dev server and opens the client window on the package.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

bash scripts/setup.sh
dotnet build ClientShell.sln -c Release --nologo -v q

run="$root/run"
rm -rf "$run/package" "$run/content"
mkdir -p "$run/data" "$run/content"

packer() { dotnet "$root/artifacts/bin/Packer/release/Packer.dll" "$@"; }
packer pack game "$run/package" --version 1.0.0
if packer help 2>/dev/null | grep -q publish; then
  packer publish game "$run/content" --version 1.0.1
fi

port=${SHELL_DEV_PORT:-5080}
dotnet "$root/artifacts/bin/DevServer/release/DevServer.dll" --content "$run/content" --http "$port" \
  --events "$run/events.db" > "$run/devserver.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
for _ in $(seq 1 50); do grep -q listening "$run/devserver.log" 2>/dev/null && break; sleep 0.2; done
echo "dev server: $(grep -m1 listening "$run/devserver.log" || echo 'not listening, see run/devserver.log')"

export SHELL_PACKAGE_DIR="$run/package" SHELL_DATA_DIR="$run/data"
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "no display: running the client headless (set DISPLAY to see the window)"
  export SHELL_HEADLESS=1
fi
dotnet "$root/artifacts/bin/Client/release/Client.dll"
