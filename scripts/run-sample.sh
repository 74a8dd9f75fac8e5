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

# What a developer's editor and debugger need came with the packages: XML comments, symbols, the guide.
cache=samples/obj/packages
for f in keepsake.runtime/*/lib/net10.0/Keepsake.Runtime.xml keepsake.runtime/*/lib/net10.0/Keepsake.Runtime.pdb \
         keepsake.runtime/*/docs/keepsake.md keepsake.runtime/*/README.md \
         keepsake.engine/*/lib/net10.0/Engine.xml keepsake.engine/*/lib/net10.0/Engine.pdb keepsake.engine/*/README.md; do
  compgen -G "$cache/$f" > /dev/null || { echo "run-sample: the restored packages lack $f" >&2; exit 1; }
done
