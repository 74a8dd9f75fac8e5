# Sourced by play.sh and test.sh: makes sure the virtual display and the GL drivers the window
# needs are there. Installs them when run as root; otherwise says what to install.

ensure_window_packages() {
    local missing=()
    command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb)
    command -v xauth >/dev/null 2>&1 || missing+=(xauth)
    if ! ls /usr/lib/*/dri/swrast_dri.so /usr/lib/*/dri/*_dri.so >/dev/null 2>&1 \
        && ! dpkg -s libgl1-mesa-dri >/dev/null 2>&1; then
        missing+=(libgl1-mesa-dri)
    fi
    if [ ${#missing[@]} -eq 0 ]; then
        return 0
    fi
    if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
        echo "Installing ${missing[*]} (the virtual display and GL drivers the window needs)..."
        export DEBIAN_FRONTEND=noninteractive
        if ! apt-get install -y xvfb xauth libgl1-mesa-dri; then
            apt-get update && apt-get install -y xvfb xauth libgl1-mesa-dri
        fi
    else
        echo "Missing: ${missing[*]}." >&2
        echo "Install them first, for example: sudo apt-get install -y xvfb xauth libgl1-mesa-dri" >&2
        return 1
    fi
}

ensure_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "The .NET SDK (10 or later) is needed; install it and put dotnet on the PATH." >&2
        return 1
    fi
}

# Wine, to play the Windows release in the release check (with xdotool, which closes the crash
# message box there). Installed when run as root (it is large, so only there); otherwise prints
# why it is missing, and the caller skips that part. Prints nothing when Wine is there.
wine_missing_reason() {
    command -v wine >/dev/null 2>&1 && command -v xdotool >/dev/null 2>&1 && return 0
    if command -v wine >/dev/null 2>&1 && { [ "$(id -u)" -ne 0 ] || ! command -v apt-get >/dev/null 2>&1; }; then
        return 0
    fi
    if [ "$(id -u)" -ne 0 ] || ! command -v apt-get >/dev/null 2>&1; then
        echo "Wine is not installed and cannot be installed here (it needs root and apt-get: apt-get install wine wine64)"
        return 0
    fi
    export DEBIAN_FRONTEND=noninteractive
    if ! apt-get install -y --no-install-recommends wine wine64 xdotool >/dev/null 2>&1; then
        { apt-get update >/dev/null 2>&1 && apt-get install -y --no-install-recommends wine wine64 xdotool >/dev/null 2>&1; } \
            || { command -v wine >/dev/null 2>&1 || echo "apt-get install wine wine64 failed"; return 0; }
    fi
    command -v wine >/dev/null 2>&1 || echo "wine is not on the PATH after apt-get install wine wine64"
}
