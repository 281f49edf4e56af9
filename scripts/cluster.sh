#!/usr/bin/env bash
# Three room nodes and a PostgreSQL on this machine, all on loopback, no containers.
#
#   scripts/cluster.sh start     builds the server, starts PostgreSQL and three nodes (backend + room gateway + silo each)
#   scripts/cluster.sh status    which nodes run, and the silos in the membership table
#   scripts/cluster.sh kill N    SIGKILL node N (1-3): it dies without telling anyone
#   scripts/cluster.sh drain N   SIGTERM node N: it stops taking rooms, hands its players to the others, and exits
#   scripts/cluster.sh up N      starts node N again
#   scripts/cluster.sh stop      stops every node (each drains) and PostgreSQL, and removes the folder
#
# Node N serves http://127.0.0.1:508N/ (backend) and http://127.0.0.1:508N/rooms (rooms); its silo talks on 1111N.
# LT_CLUSTER_DIR, LT_CLUSTER_PG_PORT, LT_CLUSTER_HTTP_BASE (5080) and LT_CLUSTER_SILO_BASE (11110) move them.
# A client takes every node, comma-separated, and fails over between them:
#   ./run.sh --backend-url http://127.0.0.1:5081/ --rooms-url http://127.0.0.1:5081/rooms,http://127.0.0.1:5082/rooms,http://127.0.0.1:5083/rooms
set -euo pipefail
cd "$(dirname "$0")/.."

dir=${LT_CLUSTER_DIR:-/tmp/lt-cluster}
pgport=${LT_CLUSTER_PG_PORT:-55460}
http=${LT_CLUSTER_HTTP_BASE:-5080}
silo=${LT_CLUSTER_SILO_BASE:-11110}
pgbin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)
db="Host=127.0.0.1;Port=$pgport;Username=postgres;Database=postgres"
server=src/Server/bin/Release/net10.0/LudoTarang.Server.dll

as_pg() { if [ "$(id -u)" = 0 ]; then su postgres -c "$*"; else sh -c "$*"; fi; }

start_pg() {
  [ -n "$pgbin" ] || { echo "PostgreSQL is not installed (Debian: apt-get install postgresql)"; exit 1; }
  mkdir -p "$dir"
  if [ ! -d "$dir/pg" ]; then
    mkdir -p "$dir/pg"
    [ "$(id -u)" = 0 ] && chown postgres "$dir/pg"
    as_pg "$pgbin/initdb -D $dir/pg/data -A trust -U postgres >/dev/null"
  fi
  as_pg "$pgbin/pg_ctl -D $dir/pg/data -o '-p $pgport -k $dir/pg -c listen_addresses=127.0.0.1' -l $dir/pg/log -w start >/dev/null"
}

start_node() {
  local n=$1
  # One pair of service keys for every node: a ticket any node's backend signs is good on every gateway.
  [ -f "$dir/keys" ] || printf 'LT_ROOM_TICKET_KEY=%s\nLT_REPORT_KEY=%s\n' "$(head -c 32 /dev/urandom | base64)" "$(head -c 32 /dev/urandom | base64)" > "$dir/keys"
  set -a; . "$dir/keys"; set +a
  nohup dotnet "$server" --dev --urls "http://127.0.0.1:$((http + n))" --database "postgres:$db" --data-dir "$dir/node$n" \
    --RoomCluster:Postgres "$db" --RoomCluster:SiloPort "$((silo + n))" > "$dir/node$n.log" 2>&1 &
  echo $! > "$dir/node$n.pid"
  echo "node $n: pid $(cat "$dir/node$n.pid"), http://127.0.0.1:$((http + n))/rooms, log $dir/node$n.log"
}

signal_node() {
  local sig=$1 n=$2
  [ -f "$dir/node$n.pid" ] || { echo "node $n is not running"; return; }
  local pid; pid=$(cat "$dir/node$n.pid")
  kill "-$sig" "$pid" 2>/dev/null || true
  # SIGTERM waits for the drain to finish; SIGKILL is immediate.
  while kill -0 "$pid" 2>/dev/null; do sleep 0.1; done
  rm -f "$dir/node$n.pid"
  echo "node $n: stopped ($sig)"
}

case "${1:-}" in
  start)
    dotnet build src/Server/Server.csproj -c Release -nologo -v q -clp:ErrorsOnly
    start_pg
    for n in 1 2 3; do start_node "$n"; done
    ;;
  up) start_node "${2:?node number}" ;;
  kill) signal_node KILL "${2:?node number}" ;;
  drain) signal_node TERM "${2:?node number}" ;;
  status)
    for n in 1 2 3; do
      if [ -f "$dir/node$n.pid" ] && kill -0 "$(cat "$dir/node$n.pid")" 2>/dev/null; then echo "node $n: running"; else echo "node $n: down"; fi
    done
    as_pg "$pgbin/psql -h 127.0.0.1 -p $pgport -U postgres -Atc \"SELECT address, CASE status WHEN 3 THEN 'active' WHEN 6 THEN 'dead' ELSE status::text END FROM room_cluster_silos ORDER BY address\"" || true
    ;;
  stop)
    for n in 1 2 3; do signal_node TERM "$n"; done
    [ -d "$dir/pg/data" ] && as_pg "$pgbin/pg_ctl -D $dir/pg/data -m fast stop >/dev/null" || true
    rm -rf "$dir"
    ;;
  *) sed -n '2,15p' "$0"; exit 2 ;;
esac
