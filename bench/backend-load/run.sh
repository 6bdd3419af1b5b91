#!/usr/bin/env bash
# Ingestion load test of the back-end with wrk: 50 connections posting batches of 100 unique events.
#   bench/backend-load/run.sh sqlite [SECONDS]     one instance on SQLite
#   bench/backend-load/run.sh postgres [SECONDS]   two instances on one PostgreSQL (a server of its own in a temp folder)
# Cores (taskset): PostgreSQL 0-3 and the instances 4-5 and 6-7 (postgres), or the instance 0-7 (sqlite); wrk the rest.
# Only loopback addresses are used. Afterwards the kept events are counted: nothing lost, nothing twice.
set -euo pipefail
cd "$(dirname "$0")/../.."
engine="${1:-sqlite}"
seconds="${2:-15}"
cores=$(nproc)
[[ $cores -ge 10 ]] || { echo "needs at least 10 cores (has $cores)"; exit 1; }
command -v wrk >/dev/null || { echo "needs wrk: apt-get install wrk"; exit 1; }
dotnet build src/Backend -c Release -v q -nologo >/dev/null
dll=src/Backend/bin/Release/net10.0/Starhive.Backend.dll
work=$(mktemp -d)
pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait 2>/dev/null || true
  if [[ -f $work/pg/PG_VERSION ]]; then pg_stop; fi
  rm -rf "$work"
}
trap cleanup EXIT
export TOKEN
TOKEN=$(python3 -c 'import secrets; print(secrets.token_urlsafe(30))')
export RUN="run$(date +%s)"
export STARHIVE_BACKEND_TOKEN=$TOKEN
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }
wait_up() { for _ in $(seq 1 600); do curl -s -o /dev/null "http://127.0.0.1:$1/remoteConfig" && return 0; sleep 0.1; done; echo "back-end on $1 did not start"; exit 1; }
as_pg() { if [[ $(id -u) -eq 0 ]]; then setpriv --reuid=65534 --regid=65534 --clear-groups -- "$@"; else "$@"; fi; }
pgbin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
pg_stop() { as_pg "$pgbin/pg_ctl" stop -D "$work/pg" -m fast -w >/dev/null 2>&1 || true; }

if [[ $engine == sqlite ]]; then
  port=$(free_port)
  taskset -c 0-7 dotnet "$dll" --port "$port" --data "$work/data" >"$work/backend.log" 2>&1 &
  pids+=($!)
  wait_up "$port"
  taskset -c "8-$((cores - 1))" wrk -t7 -c50 -d"${seconds}s" --latency -s bench/backend-load/events.lua "http://127.0.0.1:$port/" | tee "$work/wrk.txt"
  kept=$(python3 -c "import sqlite3,sys; c=sqlite3.connect(sys.argv[1]); print(*c.execute('SELECT COUNT(*), COUNT(DISTINCT id) FROM events').fetchone())" "$work/data/backend.db")
  echo "durability: SQLite WAL, synchronous=FULL"
elif [[ $engine == postgres ]]; then
  [[ -n $pgbin ]] || { echo "needs PostgreSQL: apt-get install postgresql"; exit 1; }
  [[ $(id -u) -ne 0 ]] || chown 65534:65534 "$work"
  as_pg "$pgbin/initdb" -D "$work/pg" -U postgres -A trust -E UTF8 --locale=C >/dev/null
  pgport=$(free_port)
  as_pg taskset -c 0-3 "$pgbin/postgres" -D "$work/pg" -p "$pgport" -k "$work" -c listen_addresses=127.0.0.1 -c max_connections=300 \
    -c synchronous_commit=off -c shared_buffers=1GB >"$work/pg.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 300); do "$pgbin/pg_isready" -q -h 127.0.0.1 -p "$pgport" && break; sleep 0.1; done
  db="Host=127.0.0.1;Port=$pgport;Username=postgres;Database=postgres;Maximum Pool Size=64"
  p1=$(free_port); p2=$(free_port)
  taskset -c 4-5 dotnet "$dll" --port "$p1" --database "$db" >"$work/b1.log" 2>&1 &
  pids+=($!)
  wait_up "$p1"
  taskset -c 6-7 dotnet "$dll" --port "$p2" --database "$db" >"$work/b2.log" 2>&1 &
  pids+=($!)
  wait_up "$p2"
  half=$(( (cores - 8) / 2 ))
  RUN="${RUN}a" taskset -c "8-$((8 + half - 1))" wrk -t"$half" -c25 -d"${seconds}s" --latency -s bench/backend-load/events.lua "http://127.0.0.1:$p1/" >"$work/wrk1.txt" &
  w1=$!
  RUN="${RUN}b" taskset -c "$((8 + half))-$((cores - 1))" wrk -t"$half" -c25 -d"${seconds}s" --latency -s bench/backend-load/events.lua "http://127.0.0.1:$p2/" >"$work/wrk2.txt" &
  w2=$!
  wait $w1 $w2
  [[ -n ${KEEP_LOGS:-} ]] && cp "$work"/b1.log "$work"/b2.log "$work"/pg.log "$KEEP_LOGS"/ 2>/dev/null
  cat "$work/wrk1.txt" "$work/wrk2.txt"
  kept=$("$pgbin/psql" -h 127.0.0.1 -p "$pgport" -U postgres -At -F ' ' -c 'SELECT COUNT(*), COUNT(DISTINCT id) FROM events')
  echo "durability: PostgreSQL synchronous_commit=off (fsync on); two instances"
else
  echo "usage: $0 sqlite|postgres [SECONDS]"; exit 2
fi

sent=$(grep -ho 'RESULT requests=[0-9]* non2xx=[0-9]*' "$work"/wrk*.txt | awk -F'[= ]' '{ ok += ($3 - $5) * 100 } END { print ok }')
read -r total distinct <<<"$kept"
echo "acknowledged events: $sent; kept: $total; distinct ids: $distinct"
# wrk stops with requests in flight: the back-end may keep a batch whose answer wrk no longer counted
if [[ $distinct -ne $total || $total -lt $sent ]]; then echo "FAIL: events lost or kept twice"; exit 1; fi
echo "OK: nothing lost, nothing kept twice"
