#!/usr/bin/env bash
# The developer's tool: check, drive, bake, gallery and bench. See `./tool.sh --help`.
set -euo pipefail
root=$(cd "$(dirname "$0")" && pwd)
. "$root/scripts/common.sh"

case " $* " in
  *" --window "* | *" --watch "* | " gallery "* | " bench "* | " storage "*) need text window xvfb ;;
  *) need text ;;
esac
build Nerovia.Tools
exec dotnet "$root/artifacts/bin/Nerovia.Tools/release/Nerovia.Tools.dll" "$@"
