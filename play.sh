#!/usr/bin/env bash
# Builds the game and opens its window. `--data DIR` moves the player's files.
set -euo pipefail
root=$(cd "$(dirname "$0")" && pwd)
. "$root/scripts/common.sh"

need text window
build Nerovia.Desktop
exec dotnet "$root/artifacts/bin/Nerovia.Desktop/release/Nerovia.Desktop.dll" "$@"
