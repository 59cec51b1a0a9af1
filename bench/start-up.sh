#!/bin/bash
# Times the program's start, side by side: each built DohyoDash.dll in turn, ROUNDS rounds (the order turns
# every round), each run with a fresh data folder; prints each run's wall time and largest resident size,
# then the medians.
#
#   bench/start-up.sh MODE ROUNDS DLL [DLL ...]
#
# A DLL is a built DohyoDash.dll (run with dotnet) or a published folder's DohyoDash program.
#
# MODE: headless  `--headless --frames 1`, the content check remembered (each DLL keeps its own user cache
#                 folder, filled by two warm-up runs)
#       window    `--frames 1` in the window (run the script under xvfb-run), the check remembered as above
#       full      `--headless --frames 1` with an empty user cache folder each run: the whole check
set -u
mode=$1 rounds=$2
shift 2
dlls=("$@")
work=$(mktemp -d /tmp/dohyo-start-up.XXXXXX)
trap 'rm -rf "$work"' EXIT

run() { # index of the DLL -> "ms MB", or "failed(rc)"
    local data="$work/data" cache="$work/cache-$1" args=(--frames 1)
    rm -rf "$data"
    [ "$mode" = window ] || args+=(--headless)
    [ "$mode" = full ] && rm -rf "$cache"
    local start end rc
    start=$(date +%s%N)
    local program=(dotnet "${dlls[$1]}")
    [[ ${dlls[$1]} == *.dll ]] || program=("${dlls[$1]}")
    XDG_CACHE_HOME=$cache /usr/bin/time -f %M -o "$work/rss" "${program[@]}" "${args[@]}" --data-dir "$data" >/dev/null 2>&1
    rc=$?
    end=$(date +%s%N)
    if [ $rc = 0 ]; then echo "$(((end - start) / 1000000)) $(($(tail -1 "$work/rss") / 1024))"; else echo "failed($rc)"; fi
}

for i in "${!dlls[@]}"; do run "$i" >/dev/null; run "$i" >/dev/null; done
for round in $(seq 1 "$rounds"); do
    line="round $round, load $(cut -d' ' -f1 /proc/loadavg):"
    order=("${!dlls[@]}")
    [ $((round % 2)) = 0 ] && order=($(printf '%s\n' "${order[@]}" | tac))
    for i in "${order[@]}"; do
        result=$(run "$i")
        echo "$i $result" >>"$work/results"
        line+="  [$i] $result"
    done
    echo "$line"
done

median() { sort -n | awk '{ v[NR] = $1 } END { print NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
for i in "${!dlls[@]}"; do
    grep "^$i [0-9]" "$work/results" >"$work/ok" || continue
    echo "[$i] ${dlls[$i]}: median $(cut -d' ' -f2 "$work/ok" | median) ms (fastest $(cut -d' ' -f2 "$work/ok" | sort -n | head -1)," \
        "slowest $(cut -d' ' -f2 "$work/ok" | sort -n | tail -1)), at most $(cut -d' ' -f3 "$work/ok" | median) MB resident (median)," \
        "$(wc -l <"$work/ok") runs"
done
