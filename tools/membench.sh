#!/usr/bin/env bash
# Resident memory in play: the game's builds (the dll, and the published and native programs when
# out/rivulet and out/rivulet-native hold them) and the plain-raylib baseline, run alternately under
# Xvfb on level 12 at high quality; prints each run's exit-line figure (read in play, before the
# window closes) and the ratio to the baseline of the same round.
#   tools/membench.sh [rounds]        SECONDS_PER_RUN (default 4), LEVEL (default 12)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-3}
seconds=${SECONDS_PER_RUN:-4}
level=${LEVEL:-12}
dotnet build src/Rivulet.Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/Rivulet.Baseline -c Release -v q -nologo >/dev/null
builds=("dll:dotnet src/Rivulet.Desktop/bin/Release/net10.0/Rivulet.Desktop.dll")
[ -x out/rivulet/Rivulet.Desktop ] && builds+=("published:out/rivulet/Rivulet.Desktop")
[ -x out/rivulet-native/Rivulet.Desktop ] && builds+=("native:out/rivulet-native/Rivulet.Desktop")
data=$(mktemp -d); trap 'rm -rf "$data"' EXIT
xrun() { xvfb-run -a -s "-screen 0 1280x720x24" "$@" 2>/dev/null; }
mb() { sed -E 's/.*resident memory ([0-9]+) MB.*/\1/' <<<"$1"; }
count() { sed -E "s/.* ([0-9]+) $2.*/\1/" <<<"$1"; }
echo "host: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq 1 "$rounds"); do
  line="round $r:"
  figures=()
  for b in "${builds[@]}"; do
    name=${b%%:*}; cmd=${b#*:}
    rm -rf "$data/g"; mkdir -p "$data/g"; echo '{"Quality": "high"}' > "$data/g/settings.json"
    # shellcheck disable=SC2086
    out=$(xrun $cmd --level "$level" --seed 7 --seconds "$seconds" --data-dir "$data/g" | grep '^frames ' | tail -1)
    figures+=("$name $(mb "$out")")
    game=$out
  done
  # The baseline draws the game's counts of that level.
  out=$(xrun dotnet bench/Rivulet.Baseline/bin/Release/net10.0/Rivulet.Baseline.dll --draws "$(count "$game" draws)" \
    --triangles "$(count "$game" triangles)" --vertices "$(count "$game" vertices)" --seconds "$seconds" | grep '^frames ' | tail -1)
  base=$(mb "$out")
  for f in "${figures[@]}"; do
    line+=" ${f% *} ${f#* } MB ($(awk -v g="${f#* }" -v b="$base" 'BEGIN{printf "%.2f", g/b}')x),"
  done
  echo "$line baseline $base MB"
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
