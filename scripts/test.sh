#!/usr/bin/env bash
# Restores, builds the whole solution and runs every test, the window test included.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/prerequisites.sh
ensure_dotnet
ensure_window_packages

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet restore EsportsLife.sln
dotnet build EsportsLife.sln --no-restore -c Release
# The authored content as it ships: every fault is listed and fails the run.
dotnet src/desktop/bin/Release/net10.0/EsportsLife.dll --check-content assets
dotnet test EsportsLife.sln --no-build -c Release
# The guide's API reference is the one the library's XML comments give.
dotnet tools/apidoc/bin/Release/net10.0/Keepsake.ApiDoc.dll src/persistence/bin/Release/net10.0 --check docs/keepsake.md
# The library as another game's developer meets it: packed, restored from a local folder, run.
bash scripts/run-sample.sh
