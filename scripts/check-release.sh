#!/usr/bin/env bash
# Checks the release archives that scripts/publish.sh made, as a player would meet them:
# every archive holds its start file, the Assets with the fonts and their licence, the guide of
# this version and the notices; the Linux one is unpacked in a fresh folder and played there,
# from another working directory and with no .NET on the PATH: it starts, saves and draws, and
# a second start continues the saved game. The Windows one is played the same way under Wine where
# Wine can be installed (skipped with the reason otherwise), and its crash path is checked there.
#
#   bash scripts/check-release.sh VERSION [RID...]
#   RELEASE_KEEP=1 keeps the folder the Linux archive was played in (its screenshot, its data).
set -euo pipefail
cd "$(dirname "$0")/.."
version="$1"
shift
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
failures=0
fail() { echo "FAIL: $*" >&2; failures=$((failures + 1)); }

common=(GUIDE.txt THIRD-PARTY-NOTICES.txt)
assets=(Assets/Scenes/Main.scene Assets/Resources/KeepsakeSettings.asset Assets/Fonts/NotoSansSC-Regular.ttf
        Assets/Fonts/NotoSansSC-Bold.ttf Assets/Fonts/OFL.txt Assets/Icons/App/icon.png
        Assets/Sounds/tap.wav Assets/Sounds/confirm.wav Assets/Sounds/run-end.wav Assets/Sounds/win.wav
        Assets/Sounds/loss.wav Assets/Sounds/milestone.wav Assets/Sounds/match.wav Assets/Sounds/music.wav)

for rid in "${rids[@]}"; do
    name="EsportsLife-$version-$rid"
    case "$rid" in
        win-*) archive="dist/$name.zip"; app=""; start=(EsportsLife.exe EsportsLife.com SDL2.dll coreclr.dll) ;;
        osx-*) archive="dist/$name.tar.gz"; app="EsportsLife.app/Contents/MacOS/"
               start=(EsportsLife.app/Contents/Info.plist EsportsLife.app/Contents/Resources/EsportsLife.icns) ;;
        *) archive="dist/$name.tar.gz"; app=""; start=() ;;
    esac
    case "$rid" in
        osx-*) start+=("${app}EsportsLife" "${app}libSDL2-2.0.0.dylib" "${app}libcoreclr.dylib") ;;
        linux-*) start+=(EsportsLife libSDL2-2.0.so.0 libcoreclr.so) ;;
    esac
    if [ ! -f "$archive" ]; then
        fail "$archive is missing"
        continue
    fi
    wanted=("${start[@]}" "${common[@]}")
    for a in "${assets[@]}"; do wanted+=("$app$a"); done
    # The archive's own listing, with the executable bit of each file.
    listing="$(python3 - "$archive" <<'EOF'
import sys, tarfile, zipfile
path = sys.argv[1]
if path.endswith(".zip"):
    with zipfile.ZipFile(path) as z:
        for i in z.infolist():
            print(("x " if (i.external_attr >> 16) & 0o111 else "- ") + i.filename)
else:
    with tarfile.open(path) as t:
        for m in t.getmembers():
            print(("x " if m.mode & 0o111 else "- ") + m.name)
EOF
)"
    for entry in "${wanted[@]}"; do
        grep -qxF -- "- $name/$entry" <<<"$listing" || grep -qxF -- "x $name/$entry" <<<"$listing" || fail "$archive has no $entry"
    done
    case "$rid" in
        linux-*) grep -qxF -- "x $name/EsportsLife" <<<"$listing" || fail "$archive: EsportsLife is not executable" ;;
        osx-*) grep -qxF -- "x $name/${app}EsportsLife" <<<"$listing" || fail "$archive: ${app}EsportsLife is not executable" ;;
    esac
    if [[ "$rid" == osx-* ]]; then
        # The 1024 px image (the 512 pt size of a Retina screen) beside 128, 256 and 512.
        python3 - "$archive" "$name/EsportsLife.app/Contents/Resources/EsportsLife.icns" <<'EOF' || fail "$archive: EsportsLife.icns lacks one of its 128, 256, 512 and 1024 px images"
import struct, sys, tarfile
with tarfile.open(sys.argv[1]) as t:
    data = t.extractfile(sys.argv[2]).read()
codes, i = set(), 8
while i + 8 <= len(data):
    codes.add(data[i:i + 4]); i += struct.unpack(">I", data[i + 4:i + 8])[0]
sys.exit(0 if {b"ic07", b"ic08", b"ic09", b"ic10"} <= codes else 1)
EOF
    fi
    echo "ok   $archive: start file, Assets, fonts and licence, sounds, guide, notices"
done

# The Windows program is a GUI program (no console window on a double-click), its twin a console one.
for rid in "${rids[@]}"; do
    [[ "$rid" == win-* ]] || continue
    archive="dist/EsportsLife-$version-$rid.zip"
    [ -f "$archive" ] || continue
    python3 - "$archive" "EsportsLife-$version-$rid" <<'EOF' || fail "$archive: the subsystems of EsportsLife.exe and EsportsLife.com are not GUI and console"
import struct, sys, zipfile
with zipfile.ZipFile(sys.argv[1]) as z:
    def subsystem(name):
        data = z.read(sys.argv[2] + "/" + name)
        pe = struct.unpack_from("<I", data, 0x3C)[0]
        return struct.unpack_from("<H", data, pe + 4 + 20 + 68)[0]
    sys.exit(0 if (subsystem("EsportsLife.exe"), subsystem("EsportsLife.com")) == (2, 3) else 1)
EOF
    echo "ok   $archive: EsportsLife.exe is a GUI program, EsportsLife.com its console twin"
done

# Play the Linux archive.
for rid in "${rids[@]}"; do
    [[ "$rid" == linux-* ]] || continue
    archive="dist/EsportsLife-$version-$rid.tar.gz"
    [ -f "$archive" ] || continue
    fresh="$(mktemp -d /tmp/esportslife-release-XXXXXX)"
    tar -xzf "$archive" -C "$fresh"
    game="$fresh/EsportsLife-$version-$rid/EsportsLife"
    guide="$fresh/EsportsLife-$version-$rid/GUIDE.txt"
    grep -qxF "版本 Version: $version" "$guide" || fail "GUIDE.txt does not name version $version"

    # The oldest glibc the bundled native libraries need is the one the guide names.
    if command -v objdump >/dev/null 2>&1; then
        needed="$(for f in "$fresh/EsportsLife-$version-$rid"/*.so* "$game"; do objdump -T "$f" 2>/dev/null; done \
            | grep -o 'GLIBC_[0-9][0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -1)"
        grep -qF "glibc $needed " "$guide" || fail "the bundled libraries need glibc $needed, which GUIDE.txt does not name"
        echo "ok   the bundled native libraries need glibc $needed, as the guide says"
    fi

    mkdir -p "$fresh/elsewhere" "$fresh/play" "$fresh/home"
    cat > "$fresh/play/first-save.txt" <<'EOF'
# A player's first minute: walk to the park (game time passes), save, keep a picture.
frames 30
tap 城市地图
tap 公园
wait 10
tap UI/TopBar/Commands/Save
frames 10
screenshot first-save.png
dump first-save.json
quit
EOF
    cat > "$fresh/play/continue.txt" <<'EOF'
# The next start: the game continues where the player left off.
frames 30
dump continued.json
quit
EOF
    # No .NET on the PATH and none named by the environment: only what the archive brings.
    clean=(env -i HOME="$fresh/home" PATH="$fresh/no-tools" LANG=C.UTF-8)
    display=()
    if [ -z "${DISPLAY:-}" ]; then
        source scripts/prerequisites.sh
        ensure_window_packages
        display=(xvfb-run -a -s "-screen 0 1280x720x24 -noreset")
    fi
    out="$fresh/elsewhere/run.txt"
    status=0
    (cd "$fresh/elsewhere" && "${display[@]}" bash -c 'exec "$@" ${DISPLAY:+DISPLAY="$DISPLAY"} ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} "$0" --version' \
        "$game" "${clean[@]}") > "$out" 2>&1 || status=$?
    [ "$status" = 0 ] && grep -qxF "EsportsLife $version" "$out" || fail "--version of the unpacked program: $(cat "$out")"
    status=0
    (cd "$fresh/elsewhere" && "${clean[@]}" "$game" --check-content) > "$out" 2>&1 || status=$?
    [ "$status" = 0 ] || fail "--check-content of the Assets beside the unpacked program: $(tail -5 "$out")"
    # Without a display the player is told, in the one line the guide quotes, what to do.
    errors="$fresh/elsewhere/errors.txt"
    status=0
    (cd "$fresh/elsewhere" && "${clean[@]}" "$game" --data-dir ../no-display) > "$out" 2> "$errors" || status=$?
    line="$(cat "$errors")"
    if [ "$status" != 1 ] || [ "$(wc -l < "$errors")" != 1 ] || ! grep -qxF -- "$line" "$guide"; then
        fail "without a display the program must print one line that GUIDE.txt quotes (exit $status): $line"
    fi
    # The crash line the guide promises is the one the program prints.
    crash="EsportsLife: the game stopped on an unexpected error; the crash report is "
    grep -qF -- "\`${crash}<path>\`" "$guide" || fail "GUIDE.txt does not quote the crash line '$crash<path>'"
    python3 -c 'import sys; sys.exit(0 if sys.argv[2].encode("utf-16-le") in open(sys.argv[1], "rb").read() else 1)' \
        "$fresh/EsportsLife-$version-$rid/EsportsLife.dll" "$crash" || fail "the program does not print the crash line GUIDE.txt quotes"
    status=0
    (cd "$fresh/elsewhere" && "${display[@]}" bash -c 'exec "$@" ${DISPLAY:+DISPLAY="$DISPLAY"} ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} "$0" --script ../play/first-save.txt --data-dir ../data --seed 1' \
        "$game" "${clean[@]}") > "$out" 2> "$errors" || status=$?
    if [ "$status" != 0 ]; then
        fail "the unpacked program did not play its script (exit $status): $(tail -20 "$out" "$errors")"
    fi
    # A run in which nothing goes wrong prints nothing a player must read.
    [ ! -s "$errors" ] || fail "the unpacked program printed on stderr though nothing was wrong: $(head -5 "$errors")"
    [ -s "$fresh/data/SaveFile-0/no-group/Main/data/Main/components.ksave" ] || fail "the unpacked program wrote no save"
    status=0
    (cd "$fresh/elsewhere" && "${display[@]}" bash -c 'exec "$@" ${DISPLAY:+DISPLAY="$DISPLAY"} ${XAUTHORITY:+XAUTHORITY="$XAUTHORITY"} "$0" --script ../play/continue.txt --data-dir ../data --seed 2' \
        "$game" "${clean[@]}") > "$out" 2>&1 || status=$?
    [ "$status" = 0 ] || fail "the unpacked program did not start a second time (exit $status): $(tail -20 "$out")"
    # The clock and the place on the top bar are where the first run saved them.
    python3 scripts/release/continued.py "$fresh/play/first-save.json" "$fresh/play/continued.json" || fail "the second start did not continue the saved game"
    head -c 8 "$fresh/play/first-save.png" 2>/dev/null | grep -q PNG || fail "the unpacked program drew no screenshot"
    head -1 "$fresh/data/EsportsLife.log" 2>/dev/null | grep -qF "EsportsLife $version (" || fail "the log's first line does not name version $version"
    # Sound plays where there is a device; without one (CI, a virtual display) the run says so in one line and goes on.
    [ "$(grep -c '\[INFO\] Sound: ' "$fresh/data/EsportsLife.log" 2>/dev/null)" -ge 1 ] || fail "the log does not say whether the game plays sound"
    if [ "$failures" = 0 ]; then
        echo "ok   $archive: unpacked in $fresh, started with no .NET on the PATH from another folder, saved and drew, and continued at the next start"
    fi
    if [ "${RELEASE_KEEP:-0}" = 1 ]; then
        echo "     kept: $fresh (screenshot play/first-save.png, saves in data/)"
    else
        rm -rf "$fresh"
    fi
done

# Play the Windows archive under Wine, where Wine can be had: the same first save and continue,
# and the crash path (a fault on a thread of its own, made by a startup hook) must end the
# program with exit code 3 and its crash line, and leave the save as it was.
for rid in "${rids[@]}"; do
    [[ "$rid" == win-x64 ]] || continue
    archive="dist/EsportsLife-$version-$rid.zip"
    [ -f "$archive" ] || continue
    source scripts/prerequisites.sh
    reason="$(wine_missing_reason)"
    if [ -n "$reason" ]; then
        echo "skip $archive under Wine: $reason"
        continue
    fi
    ensure_window_packages
    wfresh="$(mktemp -d /tmp/esportslife-wine-XXXXXX)"
    python3 -c 'import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])' "$archive" "$wfresh"
    dotnet build tests/crash-hook -c Release -o "$wfresh/hook" --nologo -v quiet > "$wfresh/hook-build.txt" 2>&1 \
        || fail "the crash hook did not build: $(tail -5 "$wfresh/hook-build.txt")"
    mkdir -p "$wfresh/play"
    printf '%s\n' "frames 30" "tap 城市地图" "tap 公园" "wait 10" "tap UI/TopBar/Commands/Save" "frames 10" "dump first-save.json" "quit" > "$wfresh/play/first-save.txt"
    printf '%s\n' "frames 30" "dump continued.json" "quit" > "$wfresh/play/continue.txt"
    # Quits (and so saves) 3 s in, if a fault on another thread has not stopped it by then.
    printf '%s\n' "frames 2" "wait 3" "quit" > "$wfresh/play/crash.txt"
    # The console twin, whose lines a player in cmd reads; Wine passes its exit code on.
    com="$wfresh/EsportsLife-$version-$rid/EsportsLife.com"
    wine=(env WINEPREFIX="$wfresh/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mshtml=" wine)
    screen=(xvfb-run -a -s "-screen 0 1280x720x24 -noreset")
    # Each run ends with Wine's own processes: a desktop process left from a run on no display (or
    # on an earlier virtual one) would take the next run's window, and it would have no GL.
    # Bounded: a fault in a Wine process (once, at a program's exit) starts Wine's debugger, which
    # can wait for ever, and the wait for Wine's processes with it.
    settle() {
        timeout 120 env WINEPREFIX="$wfresh/prefix" wineserver -w 2>/dev/null && return
        echo "note $archive: Wine's processes had not ended 120 s after a run (a debugger started for a fault?); they were stopped"
        env WINEPREFIX="$wfresh/prefix" wineserver -k 2>/dev/null || true
    }
    out="$wfresh/run.txt"
    # The prefix is made with no display, so Wine asks nothing on screen (no Mono or Gecko installer).
    env -u DISPLAY -u WAYLAND_DISPLAY WINEPREFIX="$wfresh/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mshtml=" wineboot -i > /dev/null 2>&1 || true
    settle
    status=0
    (cd "$wfresh" && env -u DISPLAY -u WAYLAND_DISPLAY "${wine[@]}" "$com" --version < /dev/null) > "$out" 2>&1 || status=$?
    settle
    { [ "$status" = 0 ] && grep -qF "EsportsLife $version" "$out"; } || fail "--version under Wine (exit $status): $(tail -5 "$out")"
    status=0
    (cd "$wfresh" && env -u DISPLAY -u WAYLAND_DISPLAY "${wine[@]}" "$com" --check-content < /dev/null) > "$out" 2>&1 || status=$?
    settle
    [ "$status" = 0 ] || fail "--check-content under Wine (exit $status): $(tail -5 "$out")"
    status=0
    (cd "$wfresh/play" && "${screen[@]}" "${wine[@]}" "$com" --script first-save.txt --data-dir ../data --seed 1 < /dev/null) > "$out" 2>&1 || status=$?
    settle
    [ "$status" = 0 ] || fail "the Windows program did not play its script under Wine (exit $status): $(tail -20 "$out")"
    save="$wfresh/data/SaveFile-0/no-group/Main/data/Main/components.ksave"
    [ -s "$save" ] || fail "the Windows program wrote no save under Wine"
    status=0
    (cd "$wfresh/play" && "${screen[@]}" "${wine[@]}" "$com" --script continue.txt --data-dir ../data --seed 2 < /dev/null) > "$out" 2>&1 || status=$?
    settle
    [ "$status" = 0 ] || fail "the Windows program did not start a second time under Wine (exit $status): $(tail -20 "$out")"
    python3 scripts/release/continued.py "$wfresh/play/first-save.json" "$wfresh/play/continued.json" || fail "the second start under Wine did not continue the saved game"
    before="$(sha256sum < "$save" 2>/dev/null)"
    hook="$(env WINEPREFIX="$wfresh/prefix" WINEDEBUG=-all winepath -w "$wfresh/hook/CrashHook.dll" 2>/dev/null)"
    status=0
    (cd "$wfresh/play" && DOTNET_STARTUP_HOOKS="$hook" "${screen[@]}" "${wine[@]}" "$com" --script crash.txt --realtime --data-dir ../data < /dev/null) > "$out" 2> "$wfresh/errors.txt" || status=$?
    settle
    if [ "$status" != 3 ] || ! tr -d '\r' < "$wfresh/errors.txt" | grep -qF "EsportsLife: the game stopped on an unexpected error; the crash report is "; then
        fail "a fault on another thread under Wine must end the program with exit code 3 and its crash line (exit $status): $(tail -5 "$wfresh/errors.txt")"
    fi
    ls "$wfresh/data"/crash-*.txt >/dev/null 2>&1 || fail "the crash under Wine left no crash report"
    [ "$(sha256sum < "$save" 2>/dev/null)" = "$before" ] || fail "the crash under Wine changed the save"
    # The program itself, as a double-click starts it: no console, so the fault is shown in a
    # message box. While the box waits for the player the game must stand still (no save, no
    # exit 0); closing it ends the program with exit code 3.
    if command -v xdotool >/dev/null 2>&1 && command -v Xvfb >/dev/null 2>&1; then
        n=90
        while [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ]; do n=$((n + 1)); done
        Xvfb ":$n" -screen 0 1280x720x24 -noreset > /dev/null 2>&1 &
        xvfb=$!
        sleep 1
        rm -rf "$wfresh/gui" && mkdir -p "$wfresh/gui" && cp -r "$wfresh/data/SaveFile-0" "$wfresh/gui/"
        (cd "$wfresh/play" && DISPLAY=":$n" DOTNET_STARTUP_HOOKS="$hook" timeout 120 "${wine[@]}" "../EsportsLife-$version-$rid/EsportsLife.exe" \
            --script crash.txt --realtime --data-dir ../gui < /dev/null > /dev/null 2>&1) &
        gui=$!
        for _ in $(seq 60); do ls "$wfresh/gui"/crash-*.txt >/dev/null 2>&1 && break; sleep 1; done
        sleep 5
        kill -0 "$gui" 2>/dev/null || fail "the Windows program ended before its crash message box was closed"
        grep -qF "Saving" "$wfresh/gui/EsportsLife.log" && fail "the Windows program saved while its crash message box was up"
        [ "$(sha256sum < "$wfresh/gui/SaveFile-0/no-group/Main/data/Main/components.ksave")" = "$before" ] || fail "the crash under Wine changed the save"
        for w in $(DISPLAY=":$n" xdotool search --onlyvisible --name "电竞人生" 2>/dev/null); do
            DISPLAY=":$n" xdotool windowfocus "$w" key Return 2>/dev/null || true
        done
        status=0
        wait "$gui" || status=$?
        settle
        kill "$xvfb" 2>/dev/null || true
        [ "$status" = 3 ] || fail "the Windows program must end with exit code 3 once its crash message box is closed (exit $status)"
    else
        echo "skip the crash message box of the Windows program: xdotool or Xvfb is missing (apt-get install xdotool xvfb)"
    fi
    if [ "$failures" = 0 ]; then
        echo "ok   $archive: under Wine, --version, --check-content, saved, continued at the next start, and a fault on another thread ended it with exit code 3 and the save untouched, in the console twin and, once its message box was closed, in the program"
    fi
    if [ "${RELEASE_KEEP:-0}" = 1 ]; then
        echo "     kept: $wfresh"
    else
        rm -rf "$wfresh"
    fi
done

if [ "$failures" != 0 ]; then
    echo "release check: $failures failed" >&2
    exit 1
fi
echo "release check: all archives sound"
