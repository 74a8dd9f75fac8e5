#!/usr/bin/env bash
# Draws the pictures of docs/design.md with the program itself: the first minutes of a new player
# (docs/design/first-steps.txt), then one whole career of the balance tool's player (seed 3),
# replayed in the window, for the milestone, the tournament, the season summary, a team's contract,
# the second season's goals and the first weekly event, then continued from its save for the
# career screen, the three save slots and the settings.
# Takes about ten minutes; the pictures land in docs/design/.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
source "$root/scripts/prerequisites.sh"
ensure_dotnet
if [ -z "${DISPLAY:-}" ] && [ "$(uname)" = Linux ]; then
    ensure_window_packages
fi
dotnet build "$root/EsportsLife.sln" -c Release --nologo -v quiet
program="$root/src/desktop/bin/Release/net10.0/EsportsLife.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet "$program" --script "$root/docs/design/first-steps.txt" --seed 1 --data-dir "$work/first"

mkdir -p "$work/career"
dotnet run --project "$root/tools/balance" -c Release --no-build -- --trace 3 --script-out "$work/career/play.txt" > /dev/null
dotnet "$program" --script "$work/career/play.txt" --seed 3 --data-dir "$work/career/data"
cp "$work/career/Proof.png" "$root/docs/design/milestone.png"
cp "$work/career/Round2.png" "$root/docs/design/tournament.png"
cp "$work/career/Round4.png" "$root/docs/design/bracket.png"
cp "$work/career/Round5.png" "$root/docs/design/season.png"
cp "$work/career/Team.png" "$root/docs/design/contract.png"
cp "$work/career/SeasonGoals.png" "$root/docs/design/season-goals.png"
cp "$work/career/Event.png" "$root/docs/design/weekly-event.png"
# The same career continued from its save: the career screen, three slots and the settings.
cp "$root/docs/design/career-slots-settings.txt" "$work/career/"
dotnet "$program" --script "$work/career/career-slots-settings.txt" --seed 3 --data-dir "$work/career/data"
for picture in career slots settings; do cp "$work/career/$picture.png" "$root/docs/design/$picture.png"; done
echo "Pictures written to docs/design/."
