#!/usr/bin/env bash
# Kills the client with SIGKILL at random moments of a hot update, many times (default 100), and checks after
# each kill that the next start never enters the game on a mix of versions. KILL_SEED picks another sequence.
set -euo pipefail
cd "$(dirname "$0")/.."
export KILL_TRIALS="${1:-100}"
dotnet build tests/EndToEnd.Tests/EndToEnd.Tests.csproj -c Release -v q --nologo
dotnet test tests/EndToEnd.Tests/EndToEnd.Tests.csproj -c Release --no-build --filter 'FullyQualifiedName~KillTrialTests' \
  --logger "console;verbosity=detailed"
