#!/usr/bin/env bash
# Builds the solution once and runs every test project. Without a display the tests run
# inside a virtual X server, so the window test works on a headless machine.
# Results (TRX files and screenshots) go to ./TestResults.
set -uo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

rm -rf TestResults
mkdir -p TestResults
export TARVEL_TEST_RESULTS="$PWD/TestResults"

# The interop tests run the reference socket.io peers from tests/interop: install them when they are missing
# or older than the lock file (quick when they are up to date).
bash tests/interop/install-peers.sh || echo "test.sh: the interop test peers are not installed; the interop tests will fail" >&2

dotnet build Tarvel.sln -c Debug -nologo || exit 1

run_tests=(dotnet test Tarvel.sln -c Debug --no-build --nologo
    --logger trx --results-directory "$PWD/TestResults" "$@")

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s '-screen 0 1920x1080x24 -noreset' "${run_tests[@]}"
else
    "${run_tests[@]}"
fi
