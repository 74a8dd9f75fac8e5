#!/usr/bin/env bash
# Builds the releases a player downloads: one self-contained archive per system under dist/,
# each holding the program with its own .NET runtime, the Assets (fonts and their licence
# included), the player's guide and the notices of the libraries it ships. Then checks them
# (scripts/check-release.sh): the Linux one is unpacked in a fresh folder and played.
#
#   bash scripts/publish.sh                 # linux-x64, win-x64, osx-arm64 and osx-x64
#   bash scripts/publish.sh linux-x64       # only the systems named
#   PUBLISH_CHECK=0 bash scripts/publish.sh # build the archives, skip the check
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/prerequisites.sh
ensure_dotnet
command -v python3 >/dev/null 2>&1 || { echo "python3 is needed to pack the archives" >&2; exit 1; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
version="$(dotnet msbuild src/desktop/EsportsLife.csproj -getProperty:Version -nologo)"
[ -n "$version" ] || { echo "the build names no version" >&2; exit 1; }
stage="dist/stage"
rm -rf "$stage"
mkdir -p "$stage"

for rid in "${rids[@]}"; do
    name="EsportsLife-$version-$rid"
    root="$stage/$name"
    case "$rid" in
        osx-*) app="$root/EsportsLife.app/Contents/MacOS" ;;
        linux-*|win-*) app="$root" ;;
        *) echo "unknown system '$rid' (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;;
    esac
    echo "== $name"
    # ReadyToRun: the code is compiled ahead, so the first minutes of play do not wait for the JIT.
    dotnet publish src/desktop/EsportsLife.csproj -c Release -r "$rid" --self-contained \
        -p:PublishReadyToRun=true -o "$app" --nologo -v quiet
    # The player's guide with the version of this build, and the notices of what is bundled.
    sed "s/^版本 Version: .*/版本 Version: $version/" docs/guide.md > "$root/GUIDE.txt"
    cp scripts/release/THIRD-PARTY-NOTICES.txt "$root/"
    case "$rid" in
        win-*)
            # A console twin of the program: typed in cmd or PowerShell, "EsportsLife" runs it
            # (.com comes before .exe), so the tools print there and the shell waits for them.
            python3 scripts/release/pe-subsystem.py "$app/EsportsLife.exe" "$app/EsportsLife.com" console
            ;;
        osx-*)
            mkdir -p "$root/EsportsLife.app/Contents/Resources"
            cp src/desktop/Icon.icns "$root/EsportsLife.app/Contents/Resources/EsportsLife.icns"
            sed "s/@VERSION@/$version/g" scripts/release/Info.plist > "$root/EsportsLife.app/Contents/Info.plist"
            ;;
    esac
    case "$rid" in
        win-*) python3 scripts/release/pack.py zip "dist/$name.zip" "$stage" "$name" ;;
        *) python3 scripts/release/pack.py tar "dist/$name.tar.gz" "$stage" "$name" ;;
    esac
done
rm -rf "$stage"
ls -l dist/*"$version"*

if [ "${PUBLISH_CHECK:-1}" != 0 ]; then
    bash scripts/check-release.sh "$version" "${rids[@]}"
fi
