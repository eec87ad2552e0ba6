#!/usr/bin/env bash
# Three Tavlora server nodes in one room-service cluster on this machine, with the PostgreSQL server they
# share (membership, the rooms' state and the backend's data). Ctrl-C stops everything it started.
#
#   bash scripts/cluster.sh [--data DIR] [--nodes N] [--http-port P] [--silo-port P] [--pg-port P] [--no-build]
#
#   --data DIR       where the database and the nodes' folders and logs live (default artifacts/cluster,
#                    kept between runs: the database, its signing key and its players survive a restart)
#   --nodes N        how many nodes (default 3)
#   --http-port P    the first node's HTTP port; the others take the next ones (default 5081)
#   --silo-port P    the first node's silo port for the traffic between nodes (default 11111)
#   --pg-port P      the PostgreSQL port on 127.0.0.1 (default 5433)
#   --no-build       use the server as last built
#
# Secrets (the connection string and the shared signing key) reach the nodes through their environment,
# never their command lines; the key is made once and kept in DIR/signing-key (mode 600).
set -euo pipefail
# shellcheck source=scripts/helpers.sh
source "$(dirname "${BASH_SOURCE[0]}")/helpers.sh"
script_start cluster.sh

data="$ROOT/artifacts/cluster"
nodes=3
http_port=5081
silo_port=11111
pg_port=5433
build=1
while [ $# -gt 0 ]; do
    case "$1" in
        --data) data="$2"; shift 2 ;;
        --nodes) nodes="$2"; shift 2 ;;
        --http-port) http_port="$2"; shift 2 ;;
        --silo-port) silo_port="$2"; shift 2 ;;
        --pg-port) pg_port="$2"; shift 2 ;;
        --no-build) build=0; shift ;;
        -h|--help) sed -n '2,17p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) log "unknown option $1 (see --help)"; exit 2 ;;
    esac
done
for n in "$nodes" "$http_port" "$silo_port" "$pg_port"; do
    case "$n" in ''|*[!0-9]*) log "ports and the node count are numbers, not '$n'"; exit 2 ;; esac
done
if [ "$nodes" -lt 1 ]; then log "at least one node"; exit 2; fi
mkdir -p "$data"
data="$(cd "$data" && pwd)"

# The PostgreSQL binaries: installed by the set-up script when missing.
pg_bin=""
for d in /usr/lib/postgresql/*/bin; do
    if [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ]; then pg_bin="$d"; fi
done
if [ -z "$pg_bin" ] && command -v initdb >/dev/null 2>&1; then pg_bin="$(dirname "$(readlink -f "$(command -v initdb)")")"; fi
if [ -z "$pg_bin" ]; then
    # shellcheck source=scripts/setup.d/postgres.sh
    source "$ROOT/scripts/setup.d/postgres.sh"
    for d in /usr/lib/postgresql/*/bin; do
        if [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ]; then pg_bin="$d"; fi
    done
fi
if [ -z "$pg_bin" ]; then log "PostgreSQL is not installed and could not be installed"; exit 1; fi

# initdb refuses to run as root: the database then belongs to the "postgres" user the package makes.
as_pg=()
if [ "$(id -u)" -eq 0 ]; then
    pg_user=postgres
    id -u "$pg_user" >/dev/null 2>&1 || pg_user=nobody
    as_pg=(runuser -u "$pg_user" --)
fi
pg() { "${as_pg[@]}" "$pg_bin/$1" "${@:2}"; }

pg_data="$data/postgres"
if [ ! -f "$pg_data/PG_VERSION" ]; then
    log "creating the database cluster in $pg_data"
    mkdir -p "$pg_data"
    chmod 700 "$pg_data"
    if [ ${#as_pg[@]} -gt 0 ]; then chown "$pg_user" "$pg_data"; fi
    pg initdb -D "$pg_data" -U postgres -A trust -E UTF8 --no-instructions >/dev/null
fi
socket_dir="$pg_data"
pids=()
stopping=0
stop_all() {
    if [ "$stopping" -eq 1 ]; then return; fi
    stopping=1
    log "stopping the nodes"
    for p in "${pids[@]}"; do kill -TERM "$p" 2>/dev/null || true; done
    for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
    log "stopping PostgreSQL"
    pg pg_ctl -D "$pg_data" -m fast -w stop >/dev/null 2>&1 || true
}
trap 'stop_all; exit 0' INT TERM
trap 'stop_all' EXIT

log "starting PostgreSQL on 127.0.0.1:$pg_port"
pg pg_ctl -D "$pg_data" -l "$pg_data/server.log" -w -t 60 \
    -o "-p $pg_port -k $socket_dir -c listen_addresses=127.0.0.1 -c max_connections=400" start >/dev/null
if ! "${as_pg[@]}" "$pg_bin/psql" -h 127.0.0.1 -p "$pg_port" -U postgres -d postgres -tAc \
        "SELECT 1 FROM pg_database WHERE datname = 'tavlora'" | grep -q 1; then
    "${as_pg[@]}" "$pg_bin/createdb" -h 127.0.0.1 -p "$pg_port" -U postgres tavlora
fi

key_file="$data/signing-key"
if [ ! -s "$key_file" ]; then
    (umask 077; head -c 48 /dev/urandom | base64 | tr -d '\n=' | tr '+/' '-_' >"$key_file")
fi

if [ "$build" -eq 1 ]; then
    log "building the server"
    dotnet build src/Tavlora.Server -c Release -nologo -v quiet >/dev/null
fi
dll="$ROOT/src/Tavlora.Server/bin/Release/net10.0/Tavlora.Server.dll"
if [ ! -f "$dll" ]; then log "the server is not built ($dll); run without --no-build"; exit 1; fi

export TAVLORA__Cluster__Connection="Host=127.0.0.1;Port=$pg_port;Username=postgres;Database=tavlora"
TAVLORA__Auth__SigningKey="$(cat "$key_file")"
export TAVLORA__Auth__SigningKey
addresses=()
for i in $(seq 1 "$nodes"); do
    port=$((http_port + i - 1))
    silo=$((silo_port + i - 1))
    dir="$data/node-$i"
    mkdir -p "$dir"
    dotnet "$dll" --cluster --urls "http://127.0.0.1:$port" --data-dir "$dir" \
        --Cluster:SiloPort="$silo" >"$data/node-$i.log" 2>&1 &
    pids+=("$!")
    addresses+=("http://127.0.0.1:$port/")
done

# A node is up when its backend answers GET /check.text (bash's own TCP, no HTTP tool needed).
answers() {
    (exec 3<>"/dev/tcp/127.0.0.1/$1" && printf 'GET /check.text HTTP/1.0\r\nHost: 127.0.0.1\r\n\r\n' >&3 && head -n 1 <&3 | grep -q ' 200') 2>/dev/null
}
for i in $(seq 1 "$nodes"); do
    up=0
    for _ in $(seq 1 240); do
        if answers "$((http_port + i - 1))"; then up=1; break; fi
        if ! kill -0 "${pids[$((i - 1))]}" 2>/dev/null; then break; fi
        sleep 0.5
    done
    if [ "$up" -eq 0 ]; then
        log "node $i did not come up; its log ($data/node-$i.log) ends:"
        tail -n 20 "$data/node-$i.log"
        exit 1
    fi
done

log "cluster of $nodes nodes up (logs in $data/node-*.log):"
for i in $(seq 1 "$nodes"); do
    url="${addresses[$((i - 1))]}"
    log "  node $i: backend $url  rooms ${url}rooms  silo 127.0.0.1:$((silo_port + i - 1))"
done
log "PostgreSQL: 127.0.0.1:$pg_port, database tavlora, data in $pg_data"
log "Ctrl-C stops everything"
# Wait for the nodes; one that stops by itself is reported, the others keep running.
while [ ${#pids[@]} -gt 0 ]; do
    if wait -n "${pids[@]}"; then code=0; else code=$?; fi
    alive=()
    for p in "${pids[@]}"; do if kill -0 "$p" 2>/dev/null; then alive+=("$p"); fi; done
    if [ ${#alive[@]} -lt ${#pids[@]} ] && [ "$stopping" -eq 0 ]; then log "a node stopped (exit $code); see its log"; fi
    pids=("${alive[@]}")
done
