#!/usr/bin/env bash
# The long fault runs of the save library: 200 kills mid-save, the whole damage matrix, 1,000
# overlapping day changes, the full and read-only disk. Prints the table of faults, trials and
# outcomes (docs/reliability.md keeps the latest). RELIABILITY_SEED=N replays a run.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/prerequisites.sh
ensure_dotnet

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
report="$(mktemp /tmp/reliability-XXXXXX.md)"
dotnet build tests/reliability -c Release
status=0
RELIABILITY_LONG=1 RELIABILITY_REPORT="$report" dotnet test tests/reliability --no-build -c Release || status=$?
echo
echo "| fault | trials | passed | outcome |"
echo "|---|---|---|---|"
cat "$report"
echo
echo "(table also in $report)"
exit $status
