#!/usr/bin/env bash
# Installs what this project needs on a fresh Debian machine (idempotent), then restores NuGet packages.
set -euo pipefail
cd "$(dirname "$0")/.."

APT_PACKAGES=(
  xvfb xauth                      # real windows for screenshots and the desktop tests
  libgl1-mesa-dri libglx-mesa0 libxrandr2 libxinerama1 libxcursor1 libxi6   # what the window backend links
  libxtst6                        # XTest: the desktop tests press keys and click like a person
  fonts-noto-cjk fonts-noto-core fonts-dejavu-core   # CJK, Myanmar/Thai and Latin text
  liblua5.4-0 liblua5.4-dev lua-cjson                # the one Lua runtime (and headers for the shim), the CJson module
  lua5.4 lua-check                # the interpreter that checks the editor definitions; luacheck, the game's lint
  gcc libc6-dev                   # builds the small native Lua shim
  protobuf-compiler libprotobuf-dev sqlite3          # real peers for the pb and sqlite modules
  gzip unzip openssl curl procps  # real peers for archive, crypto and transfer tests; kill for signal tests
  zstd                            # the patch oracle: zstd --patch-from on the same pairs
  iproute2                        # ip: the device-address test compares with the system's own list
  pulseaudio sox                  # the silent sound device (a null sink) and the judge of recorded sound
  chromium xdg-utils              # the in-game web view (DevTools protocol) and its system-browser fallback
  dbus dunst                      # notifications: a session bus and a notification daemon
  ffmpeg                          # video decoding and the sample game's generated clip
)

missing=()
for p in "${APT_PACKAGES[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (dotnet on PATH)" >&2
  exit 1
fi

dotnet restore ClientShell.sln --nologo -v q
