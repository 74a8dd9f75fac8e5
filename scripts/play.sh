#!/usr/bin/env bash
# Builds the game and starts it. Arguments go on to the program, for example:
#   scripts/play.sh --data-dir /tmp/esports --seed 7
#   scripts/play.sh --script demo.txt
set -euo pipefail
# No cd: paths among the arguments stay relative to where the caller stands.
root="$(cd "$(dirname "$0")/.." && pwd)"
source "$root/scripts/prerequisites.sh"
ensure_dotnet
headless=false
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ "$(uname)" = Linux ]; then
    headless=true
    ensure_window_packages
fi

dotnet build "$root/src/desktop/EsportsLife.csproj" -c Release --nologo -v quiet
program="$root/src/desktop/bin/Release/net10.0/EsportsLife.dll"
if $headless; then
    echo "No display: running on a virtual one (xvfb-run)."
    exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet "$program" "$@"
fi
exec dotnet "$program" "$@"
