#!/usr/bin/env bash
# Packs the save library and its engine layer into dist/packages, then builds and runs the
# sample console program (samples/KeepsakeSample) from those packages and nothing else, as a
# developer with only the packages and docs/keepsake.md would. Exit code 0 when every step held.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# A fresh folder and a fresh package cache: the sample must use the packages just made.
rm -rf dist/packages samples/obj samples/KeepsakeSample/obj samples/KeepsakeSample/bin
dotnet pack src/engine/Engine.csproj -c Release -o dist/packages --nologo -v quiet
dotnet pack src/persistence/Keepsake.Runtime.csproj -c Release -o dist/packages --nologo -v quiet
dotnet run --project samples/KeepsakeSample -c Release
