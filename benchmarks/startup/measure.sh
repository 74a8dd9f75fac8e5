#!/usr/bin/env bash
# Starts the game again and again up to its first frame (--measure-startup) under one virtual
# display and prints each start's total, then the median and the worst, with the machine's load:
# first with an empty data directory (a new game), then with a saved game to continue.
#
#   bash benchmarks/startup/measure.sh PROGRAM [STARTS]
#   PROGRAM: the published EsportsLife (unpacked from dist/) or a built EsportsLife.dll
#   STARTS:  starts of each kind, 10 by default
set -euo pipefail
program="$(realpath "$1")"
starts="${2:-10}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
run=("$program")
[[ "$program" == *.dll ]] && run=(dotnet "$program")

measure() {
    local kind="$1" data="$2" totals=()
    for _ in $(seq "$starts"); do
        "${run[@]}" --measure-startup --data-dir "$data" >"$work/out.txt"
        totals+=("$(sed -n 's/^start to first frame: \([0-9.]*\) ms$/\1/p' "$work/out.txt")")
    done
    echo "== $kind: $starts starts (the last one's steps below)"
    cat "$work/out.txt"
    printf '%s\n' "${totals[@]}" | sort -n | awk -v kind="$kind" '
        { v[NR] = $1 }
        END { printf "%s: start to first frame, median %.1f ms, worst %.1f ms, all: ", kind, v[int((NR + 1) / 2)], v[NR];
              for (i = 1; i <= NR; i++) printf "%s%s", v[i], (i < NR ? " " : "\n") }'
    echo "machine load: $(uptime | sed 's/.*load average/load average/')"
}

export -f measure
export starts work
# One display for every start, so none of them pays for starting it.
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" bash -c "
    set -euo pipefail
    run=(${run[*]@Q})
    $(declare -f measure)
    measure 'new game' '$work/new'
    rm -rf '$work/new'
    printf 'frames 1\n' > '$work/one-frame.txt'
    \"\${run[@]}\" --script '$work/one-frame.txt' --data-dir '$work/saved' >/dev/null
    [ -f '$work/saved/slot-0.json' ] || { echo 'the game made no save to continue' >&2; exit 1; }
    measure 'continuing a saved game' '$work/saved'
"
