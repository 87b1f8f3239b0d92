#!/usr/bin/env bash
# The tournament server against a bare ASP.NET Core endpoint answering the same four paths with
# constant bodies (bench/Tumble.BareServer), driven by the same load generator (the server's own
# "load" command), interleaved ROUNDS times in one run, and reported as medians and ratios.
#
#   bench/server-bench.sh                    standings GET and the mixed 1:8:1 load on SQLite
#   POSTGRES="Host=...;Database=..." bench/server-bench.sh
#                                            also registrations on PostgreSQL (each run in a fresh schema)
#   SCALE="1 2 4" POSTGRES=... bench/server-bench.sh
#                                            also 1, 2 and 4 server processes on one PostgreSQL database,
#                                            the mixed load spread evenly over them
#
# Settings: ROUNDS (3), DURATION seconds per measurement (10), CONCURRENCY (64), SERVER_CPUS
# (cores for the server under test, "2-3"), LOAD_CPUS (cores for the load generator, "4-7"),
# SCALE_CPUS (the cores of each scale-out process in turn, "2-3 8-9 10-11 12-13"),
# SERVER_DIR (a published or built server folder to measure instead of this checkout's),
# BEFORE_DIR (another server build measured in the same rounds, e.g. main's, for before and after).
# The machine may be shared: compare the ratios of one run, not figures across runs.
set -euo pipefail
cd "$(dirname "$0")/.."

ROUNDS=${ROUNDS:-3}
DURATION=${DURATION:-10}
CONCURRENCY=${CONCURRENCY:-64}
SERVER_CPUS=${SERVER_CPUS:-2-3}
LOAD_CPUS=${LOAD_CPUS:-4-7}
SCALE=${SCALE:-}
POSTGRES=${POSTGRES:-}
PORT_BASE=${PORT_BASE:-5290}

work=$(mktemp -d /tmp/tumble-server-bench.XXXXXX)
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

echo "building (Release) ..." >&2
dotnet build src/Tumble.Server -c Release -o "$work/load" >/dev/null
dotnet build bench/Tumble.BareServer -c Release -o "$work/bare" >/dev/null
server_dir=${SERVER_DIR:-$work/load}
BEFORE_DIR=${BEFORE_DIR:-}
kinds=(bare server); [[ -n $BEFORE_DIR ]] && kinds+=(before)
load="$work/load/Tumble.Server"

# Starts a target on a port and waits until it answers; its pid goes into $started.
start() { # kind port [extra args]
  local kind=$1 port=$2; shift 2
  local url="http://127.0.0.1:$port" cpus=${CPUS:-$SERVER_CPUS}
  if [[ $kind == bare ]]; then
    taskset -c "$cpus" "$work/bare/Tumble.BareServer" --urls "$url" >"$work/$kind-$port.log" 2>&1 &
  else
    local dir=$server_dir; [[ $kind == before ]] && dir=$BEFORE_DIR
    taskset -c "$cpus" "$dir/Tumble.Server" --urls "$url" --rate-limit 0 --quiet "$@" >"$work/$kind-$port.log" 2>&1 &
  fi
  started=$!
  pids+=("$started")
  for _ in $(seq 1 200); do
    if curl -fs "$url/current_events.json" >/dev/null 2>&1; then return 0; fi
    sleep 0.05
  done
  echo "$kind on $port did not start:" >&2; cat "$work/$kind-$port.log" >&2; exit 1
}

stop() { kill "$1" 2>/dev/null || true; wait "$1" 2>/dev/null || true; }

# Requests per second of the "all" line of one load run against each of the given ports, summed.
drive() { # mix port...
  local mix=$1; shift
  local outs=()
  for port in "$@"; do
    local out="$work/load-$port-$RANDOM.txt"
    outs+=("$out")
    taskset -c "$LOAD_CPUS" "$load" load --url "http://127.0.0.1:$port/" --mix "$mix" --duration "$DURATION" \
      --concurrency "$CONCURRENCY" >"$out" 2>&1 &
  done
  wait_loads "${outs[@]}"
}

wait_loads() {
  local total=0
  for job in $(jobs -p); do
    # Only the load generators are waited for here; the servers keep running.
    if [[ " ${pids[*]} " != *" $job "* ]]; then wait "$job" || true; fi
  done
  for out in "$@"; do
    local rps
    rps=$(awk '$1 == "all" { print $4 }' "$out")
    if [[ -z $rps ]] || grep -q '^first error' "$out"; then
      echo "load failed:" >&2; cat "$out" >&2
      tail -n 5 "$work"/*.log >&2 || true
      return 1
    fi
    total=$((total + rps))
  done
  echo "$total"
}

median() { printf '%s\n' "$@" | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", (b > 0 ? a / b : 0) }'; }

pg_schema() { # a fresh schema, and the connection string that uses it
  local schema="bench_$RANDOM$RANDOM"
  dotnet_pg_exec "CREATE SCHEMA $schema" >/dev/null
  echo "$POSTGRES;Search Path=$schema"
}
dotnet_pg_exec() {
  local host port user pass db
  host=$(sed -n 's/.*Host=\([^;]*\).*/\1/p' <<<"$POSTGRES"); port=$(sed -n 's/.*Port=\([^;]*\).*/\1/p' <<<"$POSTGRES")
  user=$(sed -n 's/.*Username=\([^;]*\).*/\1/p' <<<"$POSTGRES"); pass=$(sed -n 's/.*Password=\([^;]*\).*/\1/p' <<<"$POSTGRES")
  db=$(sed -n 's/.*Database=\([^;]*\).*/\1/p' <<<"$POSTGRES")
  PGPASSWORD=$pass psql -q -h "${host:-127.0.0.1}" -p "${port:-5432}" -U "$user" -d "$db" -c "$1"
}

declare -A got
for round in $(seq 1 "$ROUNDS"); do
  for kind in "${kinds[@]}"; do
    port=$((PORT_BASE + round * 10)); [[ $kind == server ]] && port=$((port + 1)); [[ $kind == before ]] && port=$((port + 2))
    if [[ $kind != bare ]]; then start "$kind" "$port" --data-dir "$work/data-$kind-$round"; else start bare "$port"; fi
    pid=$started
    got[$kind-standings]+=" $(drive 0:0:1 "$port" || kill $$)"
    got[$kind-mixed]+=" $(drive 1:8:1 "$port" || kill $$)"
    stop "$pid"
    if [[ -n $POSTGRES ]]; then
      if [[ $kind != bare ]]; then start "$kind" "$((port + 5))" --postgres "$(pg_schema)"; else start bare "$((port + 5))"; fi
      pid=$started
      got[$kind-pg-register]+=" $(drive 1:0:0 "$((port + 5))" || kill $$)"
      got[$kind-pg-mixed]+=" $(drive 1:8:1 "$((port + 5))" || kill $$)"
      stop "$pid"
    fi
    echo "round $round $kind done" >&2
  done
done

echo "server bench: $ROUNDS rounds interleaved, $DURATION s each, $CONCURRENCY in flight, server on cores $SERVER_CPUS, load on $LOAD_CPUS"
printf '%-22s %12s %12s %8s   %s\n' "load" "server req/s" "bare req/s" "ratio" "(each round: server / bare)"
for what in standings mixed pg-register pg-mixed; do
  [[ -z ${got[server-$what]:-} ]] && continue
  # shellcheck disable=SC2086
  s=$(median ${got[server-$what]}); b=$(median ${got[bare-$what]})
  printf '%-22s %12s %12s %8s   %s /%s\n' "$what" "$s" "$b" "$(ratio "$s" "$b")" "${got[server-$what]}" "${got[bare-$what]}"
done
if [[ -n $BEFORE_DIR ]]; then
  echo
  echo "before: $BEFORE_DIR, in the same rounds"
  printf '%-22s %12s %8s %12s   %s\n' "load" "before req/s" "ratio" "after/before" "(each round)"
  for what in standings mixed pg-register pg-mixed; do
    [[ -z ${got[before-$what]:-} ]] && continue
    # shellcheck disable=SC2086
    o=$(median ${got[before-$what]}); s=$(median ${got[server-$what]}); b=$(median ${got[bare-$what]})
    printf '%-22s %12s %8s %12s   %s\n' "$what" "$o" "$(ratio "$o" "$b")" "$(ratio "$s" "$o")" "${got[before-$what]}"
  done
fi

if [[ -n $SCALE && -n $POSTGRES ]]; then
  echo
  read -r -a scale_cpus <<<"${SCALE_CPUS:-2-3 8-9 10-11 12-13}"
  echo "scale-out on one PostgreSQL database (mixed 1:8:1 spread evenly; process i on cores ${scale_cpus[*]})"
  printf '%-10s %12s %8s\n' "processes" "req/s" "x one"
  one=""
  for n in $SCALE; do
    # The database's 100 connections are shared by every process (and anything else on it).
    cs="$(pg_schema);Maximum Pool Size=$((64 / n))"
    ports=(); spids=()
    for i in $(seq 1 "$n"); do
      CPUS=${scale_cpus[$(( (i - 1) % ${#scale_cpus[@]} ))]} start server "$((PORT_BASE + 100 + i))" --postgres "$cs"
      ports+=("$((PORT_BASE + 100 + i))"); spids+=("$started")
    done
    rps=$(drive 1:8:1 "${ports[@]}") || exit 1
    for p in "${spids[@]}"; do stop "$p"; done
    one=${one:-$rps}
    printf '%-10s %12s %8s\n' "$n" "$rps" "$(ratio "$rps" "$one")"
  done
fi
