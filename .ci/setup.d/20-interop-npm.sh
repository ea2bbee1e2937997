#!/usr/bin/env bash
set -euo pipefail
cd "$(dirname "$0")/../../tests/interop" && npm install --no-audit --no-fund --loglevel=error
