#!/usr/bin/env bash
# Builds the game and starts it. Arguments go on to the program, for example:
#   scripts/play.sh --data-dir /tmp/esports --seed 7
#   scripts/play.sh --script demo.txt
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/prerequisites.sh
ensure_dotnet
ensure_window_packages

dotnet build src/desktop/EsportsLife.csproj -c Release --nologo -v quiet -clp:NoSummary
program=src/desktop/bin/Release/net10.0/EsportsLife.dll
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ "$(uname)" = Linux ]; then
    echo "No display: running on a virtual one (xvfb-run)."
    exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$program" "$@"
fi
exec dotnet "$program" "$@"
