#!/usr/bin/env bash
# A long soak of the frame loop for --measure-frames: the balance tool's whole first career (seed 3:
# purchases, the ladders, weekly event cards, a team, the monthly tournament and the season's
# close), replayed in the window with its pictures left out, then hover texts, hurried walks (快进),
# 生涯, the slots and 设置 (soak-end.txt); every frame after the warm-up is measured. About 86,000
# frames: a quarter of an hour on an idle machine, longer under load. Saves go to a temporary
# data directory, removed at the end.
#   bash benchmarks/frames/soak.sh
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build "$root/src/desktop" -c Release --nologo -v quiet
dotnet build "$root/tools/balance" -c Release --nologo -v quiet
dotnet run --project "$root/tools/balance" -c Release --no-build -- --trace 3 --script-out "$work/career.txt" > /dev/null
# The career's pictures and dump are left out: they run inside a frame and would count in it.
grep -v -E '^(screenshot|dump|quit)' "$work/career.txt" > "$work/soak.txt"
cat "$root/benchmarks/frames/soak-end.txt" >> "$work/soak.txt"
# Every frame the script plays after the warm-up of 300, less a few for taps that wait a frame more.
frames=$(awk '$1 == "wait" { n += int($2 * 60 + 0.5) } $1 == "frames" { n += $2 } $1 == "tap" || $1 == "hover" { n += 1 } END { print n - 300 - 50 }' "$work/soak.txt")
uptime
dotnet "$root/src/desktop/bin/Release/net10.0/EsportsLife.dll" --script "$work/soak.txt" --measure-frames "$frames" \
    --data-dir "$work/data" --seed 3
uptime
