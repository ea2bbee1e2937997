#!/usr/bin/env bash
# Installs the reference socket.io peers (tests/interop/node_modules) when they are missing or older than the
# lock file; quick when they are up to date. Used by ./test.sh and by the benches before they start a peer.
# Exit status 0 when the peers are there afterwards.
set -uo pipefail
dir="$(cd "$(dirname "$0")" && pwd)"
if [ -f "$dir/node_modules/.package-lock.json" ] && [ "$dir/node_modules/.package-lock.json" -nt "$dir/package-lock.json" ] \
    && [ -d "$dir/node_modules/socket.io" ] && [ -d "$dir/node_modules/socket.io-client" ]; then
    exit 0
fi
if ! command -v npm >/dev/null 2>&1; then
    echo "install-peers: npm is not installed; install Node.js and npm" >&2
    exit 1
fi
echo "install-peers: installing the socket.io reference peers in $dir" >&2
(cd "$dir" && npm ci --no-audit --no-fund --loglevel=error >&2) || (cd "$dir" && npm install --no-audit --no-fund --loglevel=error >&2) || {
    echo "install-peers: the reference peers did not install" >&2
    exit 1
}
