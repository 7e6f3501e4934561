#!/usr/bin/env bash
# Frame time of the game against a plain-raylib program drawing a scene of the same size, run
# alternately under Xvfb so both see the same host load. Two baselines: "opaque" (every face
# opaque, over the board only) and "blended" (also a blended two-sided water disc and ring, over
# the game's screen footprint). Prints each run's median frame, then the medians over rounds and
# the ratios against both.
#   tools/framebench.sh [rounds] [levels...]     e.g. tools/framebench.sh 5 4 12
# GAME_DLL / BASE_DLL override the builds to compare (an older game build, for instance);
# GAME_ARGS adds options to every game run. QUALITY (default high: the full look) is the game's
# stored quality setting for the runs. SIZE (default 1280x720) is the window's size.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}; shift || true
levels=("$@"); [ ${#levels[@]} -eq 0 ] && levels=(4 12)
seconds=${SECONDS_PER_RUN:-4}
if [ -z "${GAME_DLL:-}" ] || [ -z "${BASE_DLL:-}" ]; then
  dotnet build src/Rivulet.Desktop -c Release -v q -nologo >/dev/null
  dotnet build bench/Rivulet.Baseline -c Release -v q -nologo >/dev/null
fi
game=${GAME_DLL:-src/Rivulet.Desktop/bin/Release/net10.0/Rivulet.Desktop.dll}
base=${BASE_DLL:-bench/Rivulet.Baseline/bin/Release/net10.0/Rivulet.Baseline.dll}
data=$(mktemp -d); trap 'rm -rf "$data"' EXIT
size=${SIZE:-1280x720}; width=${size%x*}; height=${size#*x}
xrun() { xvfb-run -a -s "-screen 0 ${size}x24" "$@" 2>/dev/null; }
median() { sort -g | awk '{a[NR]=$1} END {if (NR) print a[int((NR+1)/2)]; else print 0}'; }
echo "host: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
for level in "${levels[@]}"; do
  g_all=(); b_all=(); x_all=()
  for r in $(seq 1 "$rounds"); do
    mkdir -p "$data/$level"
    printf '{"Quality": "%s"}\n' "${QUALITY:-high}" > "$data/$level/settings.json"
    gl=$(xrun dotnet "$game" --level "$level" --seed 7 --seconds "$seconds" --data-dir "$data/$level" --size "$size" ${GAME_ARGS:-} | grep '^frames ' | tail -1)
    g=$(sed -E 's/.*median frame ([0-9.]+) ms.*/\1/' <<<"$gl")
    draws=$(sed -E 's/.* ([0-9]+) draws.*/\1/' <<<"$gl")
    tris=$(sed -E 's/.* ([0-9]+) triangles.*/\1/' <<<"$gl")
    verts=$(sed -E 's/.* ([0-9]+) vertices.*/\1/' <<<"$gl")
    # An older build does not report its scene: fall back to level 12's size as it is now.
    [[ "$draws" =~ ^[0-9]+$ ]] || draws=12
    [[ "$tris" =~ ^[0-9]+$ ]] || tris=23264
    [[ "$verts" =~ ^[0-9]+$ ]] || verts=50688
    bl=$(xrun dotnet "$base" --draws "$draws" --triangles "$tris" --vertices "$verts" --seconds "$seconds" --width "$width" --height "$height" | grep '^frames ' | tail -1)
    b=$(sed -E 's/.*median frame ([0-9.]+) ms.*/\1/' <<<"$bl")
    xl=$(xrun dotnet "$base" --draws "$draws" --triangles "$tris" --vertices "$verts" --seconds "$seconds" --width "$width" --height "$height" --blended 1 | grep '^frames ' | tail -1)
    x=$(sed -E 's/.*median frame ([0-9.]+) ms.*/\1/' <<<"$xl")
    printf 'level %s round %s (%s): game %s ms, opaque baseline %s ms, blended baseline %s ms (%s draws, %s triangles, %s vertices), ratios %s and %s\n' \
      "$level" "$r" "$size" "$g" "$b" "$x" "$draws" "$tris" "$verts" "$(awk -v g="$g" -v b="$b" 'BEGIN{printf "%.2f", g/b}')" "$(awk -v g="$g" -v b="$x" 'BEGIN{printf "%.2f", g/b}')"
    g_all+=("$g"); b_all+=("$b"); x_all+=("$x")
  done
  gm=$(printf '%s\n' "${g_all[@]}" | median); bm=$(printf '%s\n' "${b_all[@]}" | median); xm=$(printf '%s\n' "${x_all[@]}" | median)
  printf 'level %s median over %s rounds (%s): game %s ms (%s fps), opaque baseline %s ms, ratio %s; blended baseline %s ms, ratio %s\n' "$level" "$rounds" "$size" "$gm" \
    "$(awk -v g="$gm" 'BEGIN{printf "%.0f", 1000/g}')" "$bm" "$(awk -v g="$gm" -v b="$bm" 'BEGIN{printf "%.2f", g/b}')" "$xm" "$(awk -v g="$gm" -v b="$xm" 'BEGIN{printf "%.2f", g/b}')"
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
