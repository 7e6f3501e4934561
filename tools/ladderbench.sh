#!/usr/bin/env bash
# The quality ladder: each rung held with RIVULET_QUALITY_STEP, builds and rungs alternating run by
# run under Xvfb so all see the same host load. Prints each run's median frame and the process's
# CPU time a frame (/usr/bin/time: llvmpipe's threads and start-up included, so compare, don't quote).
#   tools/ladderbench.sh ROUNDS SIZE LEVEL VARIANT...    VARIANT = name,dll,rung[,ENV=V|ENV=V...]
#   e.g. tools/ladderbench.sh 3 1280x720 12 "new,src/Rivulet.Desktop/bin/Release/net10.0/Rivulet.Desktop.dll,1" "new,...,2"
# SECS (default 4) is each run's length.
set -uo pipefail
rounds=$1 size=$2 level=$3; shift 3
secs=${SECS:-4}
data=$(mktemp -d); trap 'rm -rf "$data"' EXIT
printf '{"Quality": "high"}\n' > "$data/settings.json"
echo "start $(date -u +%H:%M:%S) load $(cut -d' ' -f1-3 /proc/loadavg) size $size level $level"
for r in $(seq 1 "$rounds"); do
  for v in "$@"; do
    IFS=, read -r name dll rung extra <<<"$v"
    IFS='|' read -ra ex <<<"${extra:-}"
    out=$(mktemp)
    env RIVULET_QUALITY_STEP="$rung" "${ex[@]}" /usr/bin/time -f 'TIME %U %S' \
      xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$dll" --level "$level" --seed 7 --seconds "$secs" --data-dir "$data" --size "$size" >"$out" 2>&1
    line=$(grep '^frames ' "$out" | tail -1)
    frames=$(sed -E 's/^frames ([0-9]+),.*/\1/' <<<"$line")
    median=$(sed -E 's/.*median frame ([0-9.]+) ms.*/\1/' <<<"$line")
    cpu=$(grep '^TIME' "$out" | awk -v f="$frames" '{printf "%.1f", ($2 + $3) * 1000 / f}')
    echo "r$r $name rung$rung: median $median ms, frames $frames, cpu/frame $cpu ms, load $(cut -d' ' -f1 /proc/loadavg)"
    rm -f "$out"
  done
done
echo "end $(date -u +%H:%M:%S) load $(cut -d' ' -f1-3 /proc/loadavg)"
