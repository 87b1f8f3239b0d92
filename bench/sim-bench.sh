#!/usr/bin/env bash
# The simulator's own figure, levels 1-1000 once each through the real board scene
# (`play --level 1-1000`, its `levelsPerSecond`), pinned to one core, for this checkout and a
# reference revision built beside it, interleaved ROUNDS times in one run and reported as medians.
# It first checks that both play the same games: the traces of the rapid bot over levels 1-200
# and of the booster bot over levels 1-100 must be byte for byte the same, timings aside.
#
#   bench/sim-bench.sh                 this checkout against main
#   BASE=HEAD~3 bench/sim-bench.sh     against another revision
#
# Settings: BASE (a git revision, "main"), ROUNDS (3), CPU (the core to pin to, 12), LEVELS
# ("1-1000"). The machine may be shared: compare the figures of one run, not across runs.
set -euo pipefail
cd "$(dirname "$0")/.."

BASE=${BASE:-main}
ROUNDS=${ROUNDS:-3}
CPU=${CPU:-12}
LEVELS=${LEVELS:-1-1000}

work=$(mktemp -d /tmp/tumble-sim-bench.XXXXXX)
trap 'rm -rf "$work"' EXIT

echo "building $BASE and this checkout (Release) ..." >&2
mkdir -p "$work/base-src"
git archive "$BASE" | tar -x -C "$work/base-src"
dotnet build "$work/base-src/src/Tumble.Sim" -c Release -o "$work/base" >/dev/null
dotnet build src/Tumble.Sim -c Release -o "$work/this" >/dev/null

# The timing fields of the lines, which differ from run to run.
untimed() { sed -E 's/,?"(maxFrameMs|wallSeconds|levelsPerSecond|frameMedianMs|frameP99Ms|frameMaxMs|heaviestFrameLevel|dealFrameMedianMs|pressFrameMaxMs|pressFrameMaxGroup|pressFrameMaxLevel)":[0-9.e+-]+//g'; }

same=1
for args in "play --level 1-200 --trace --bot rapid" "play --level 1-100 --trace --boosters" "play --level $LEVELS"; do
  dotnet "$work/base/Tumble.Sim.dll" $args | untimed >"$work/base.txt"
  dotnet "$work/this/Tumble.Sim.dll" $args | untimed >"$work/this.txt"
  if cmp -s "$work/base.txt" "$work/this.txt"; then
    echo "same games: $args ($(wc -l <"$work/this.txt") lines)"
  else
    echo "DIFFERENT games: $args"; diff "$work/base.txt" "$work/this.txt" | head -6; same=0
  fi
done

figure() { taskset -c "$CPU" dotnet "$1/Tumble.Sim.dll" play --level "$LEVELS" | tail -1 | grep -o '"levelsPerSecond":[0-9.]*' | cut -d: -f2; }
median() { tr ' ' '\n' | grep . | sort -n | awk '{a[NR]=$1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }

base_runs="" this_runs=""
for ((i = 1; i <= ROUNDS; i++)); do
  base_runs="$base_runs $(figure "$work/base")"
  this_runs="$this_runs $(figure "$work/this")"
done
b=$(echo "$base_runs" | median)
t=$(echo "$this_runs" | median)
echo "levels per second on core $CPU, $ROUNDS interleaved runs each"
echo "  $BASE:$base_runs  median $b"
echo "  this checkout:$this_runs  median $t"
awk -v b="$b" -v t="$t" 'BEGIN { printf "  ratio %.2f x\n", t / b }'
[ "$same" = 1 ]
