#!/usr/bin/env bash
# The cloud service as a set of processes on loopback, the way it runs past one machine:
#
#   HAProxy :BASE ──> service 1..N :BASE+1.. ──> PgBouncer :BASE+12 (transaction pooling)
#                         │                          ├──> PostgreSQL primary :BASE+10
#                         │                          └──> PostgreSQL hot standby :BASE+11 (streaming replication)
#                         └── change notices (LISTEN) straight to the primary
#
# usage: tools/cloud-set.sh start|stop|status [DIR]
#        tools/cloud-set.sh kill-service|start-service N [DIR]
#        tools/cloud-set.sh stop-standby|start-standby [DIR]
#
# DIR holds every piece's data, configuration, logs and pids (default /tmp/rollway-set); "stop"
# stops them all and removes DIR (ROLLWAY_SET_KEEP=1 keeps it). Settings from the environment:
#   ROLLWAY_SET_PORT      first port (default 5600)
#   ROLLWAY_SET_SERVICES  service processes, 1 to 9 (default 3)
#   ROLLWAY_CLOUD_DLL     the built service (default: built here from src/Rollway.Cloud, Release)
#   ROLLWAY_SET_CORES     pins each service to that many cores of its own (service n to cores
#                         (n-1)*K..n*K-1), as if each ran on a machine of that size; default unpinned
# The database password is made at start and kept in DIR/password (only the owner reads it).
set -euo pipefail

command=${1:-}
case "$command" in
  kill-service|start-service) index=${2:?which service (1..N)}; dir=${3:-/tmp/rollway-set} ;;
  start|stop|status|stop-standby|start-standby) dir=${2:-/tmp/rollway-set} ;;
  *) sed -n '2,20p' "$0" | sed 's/^# \{0,1\}//'; exit 2 ;;
esac
dir=$(realpath -m "$dir")
base=${ROLLWAY_SET_PORT:-5600}
services=${ROLLWAY_SET_SERVICES:-3}
[[ "$services" =~ ^[1-9]$ ]] || { echo "ROLLWAY_SET_SERVICES must be 1 to 9" >&2; exit 2; }
front=$base; primary=$((base + 10)); standby=$((base + 11)); bouncer=$((base + 12))
repo=$(cd "$(dirname "$0")/.." && pwd)

# PostgreSQL and PgBouncer refuse to run as root: they run as the postgres user then.
as_db() { if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }
pgbin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1; }
log() { echo "cloud-set: $*" >&2; }

# Waits up to $2 seconds for the command in $1.. to succeed.
wait_for() {
  local seconds=$1; shift
  for _ in $(seq 1 $((seconds * 10))); do "$@" >/dev/null 2>&1 && return 0; sleep 0.1; done
  return 1
}

connection() { # $1 host port, $2 database, $3 pool size
  echo "Host=127.0.0.1;Port=$1;Database=$2;Username=rollway;Password=$(cat "$dir/password");Maximum Pool Size=$3;No Reset On Close=true;Max Auto Prepare=0;Timeout=5;Command Timeout=30"
}

pin() {
  local k=${ROLLWAY_SET_CORES:-}
  [ -n "$k" ] || return 0
  [[ "$k" =~ ^[1-9][0-9]*$ ]] || { log "ROLLWAY_SET_CORES must be a whole number"; exit 2; }
  echo "taskset -c $(( ($1 - 1) * k ))-$(( $1 * k - 1 ))"
}

start_service() {
  local n=$1
  local port=$((base + n))
  [ -f "$dir/service$n.pid" ] && kill -0 "$(cat "$dir/service$n.pid")" 2>/dev/null && return 0
  # shellcheck disable=SC1091
  . "$dir/pools"
  mkdir -p "$dir/service$n"
  # The store and its password travel in the environment, out of the process list.
  Rollway__Store="postgres:$(connection "$bouncer" rollway "$service_pool")" \
  Rollway__Replica="$(connection "$bouncer" rollway_replica "$service_replica_pool")" \
  Rollway__Notices="$(connection "$primary" rollway 2)" \
  $(pin "$n") setsid dotnet "$(cat "$dir/dll")" --urls "http://127.0.0.1:$port" --data "$dir/service$n" --trusted-proxies 127.0.0.1 \
    >>"$dir/service$n.log" 2>&1 </dev/null &
  echo $! >"$dir/service$n.pid"
}

wait_service() {
  local n=$1
  wait_for 60 curl -fsS "http://127.0.0.1:$((base + n))/v1/health" || { log "service $n did not answer; see $dir/service$n.log"; return 1; }
}

stop_pid() { # $1 pid file; TERM, then KILL after 5 s
  [ -f "$1" ] || return 0
  local pid; pid=$(cat "$1")
  if kill -0 "$pid" 2>/dev/null; then
    kill -TERM "$pid" 2>/dev/null || true
    wait_for 5 bash -c "! kill -0 $pid" || kill -KILL "$pid" 2>/dev/null || true
  fi
  rm -f "$1"
}

do_stop() {
  for n in $(seq 1 9); do stop_pid "$dir/service$n.pid"; done
  stop_pid "$dir/haproxy.pid"
  [ -f "$dir/pgbouncer.pid" ] && stop_pid "$dir/pgbouncer.pid"
  local bin; bin=$(pgbin)
  for db in standby primary; do
    [ -f "$dir/$db/postmaster.pid" ] && as_db "$bin/pg_ctl" -D "$dir/$db" -m immediate -w -t 20 stop >/dev/null 2>&1 || true
  done
  if [ "${ROLLWAY_SET_KEEP:-0}" != 1 ]; then rm -rf "$dir"; fi
}

do_start() {
  local bin; bin=$(pgbin)
  local missing=()
  [ -n "$bin" ] || missing+=(postgresql)
  command -v haproxy >/dev/null || missing+=(haproxy)
  command -v pgbouncer >/dev/null || [ -x /usr/sbin/pgbouncer ] || missing+=(pgbouncer)
  command -v curl >/dev/null || missing+=(curl)
  if [ ${#missing[@]} -gt 0 ]; then log "missing: ${missing[*]} (apt-get install ${missing[*]})"; exit 3; fi
  local pgbouncer; pgbouncer=$(command -v pgbouncer || echo /usr/sbin/pgbouncer)
  if [ -e "$dir" ]; then log "$dir exists: stop the set there first"; exit 2; fi

  mkdir -p "$dir"; chmod 755 "$dir"
  if [ "$(id -u)" -eq 0 ]; then chown postgres "$dir"; fi
  trap 'log "start failed; stopping what started"; do_stop' ERR
  if [ -z "${ROLLWAY_CLOUD_DLL:-}" ]; then
    dotnet build "$repo/src/Rollway.Cloud" -c Release -nologo -v q >"$dir/build.log" 2>&1
    ROLLWAY_CLOUD_DLL="$repo/src/Rollway.Cloud/bin/Release/net10.0/Rollway.Cloud.dll"
  fi
  realpath "$ROLLWAY_CLOUD_DLL" >"$dir/dll"
  (umask 077; openssl rand -hex 24 >"$dir/password")
  if [ "$(id -u)" -eq 0 ]; then chown postgres "$dir/password"; fi

  # The primary: replication on, loopback only, password logins.
  as_db mkdir -p "$dir/primary" "$dir/run"
  as_db "$bin/initdb" -D "$dir/primary" -U rollway --pwfile="$dir/password" --auth=scram-sha-256 -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1
  as_db tee -a "$dir/primary/postgresql.conf" >/dev/null <<EOF
listen_addresses = '127.0.0.1'
port = $primary
unix_socket_directories = '$dir/run'
max_connections = 100
superuser_reserved_connections = 3
wal_level = replica
max_wal_senders = 4
hot_standby = on
hot_standby_feedback = on
EOF
  as_db tee "$dir/primary/pg_hba.conf" >/dev/null <<EOF
host all rollway 127.0.0.1/32 scram-sha-256
host replication rollway 127.0.0.1/32 scram-sha-256
EOF
  as_db "$bin/pg_ctl" -D "$dir/primary" -l "$dir/primary.log" -w -t 30 start >/dev/null
  export PGPASSWORD; PGPASSWORD=$(cat "$dir/password")
  "$bin/psql" -qX -h 127.0.0.1 -p "$primary" -U rollway -d postgres -c "CREATE DATABASE rollway" >/dev/null

  # The hot standby: a copy of the primary that follows its write-ahead log.
  as_db env PGPASSWORD="$PGPASSWORD" "$bin/pg_basebackup" -h 127.0.0.1 -p "$primary" -U rollway -D "$dir/standby" -R -X stream -c fast >/dev/null 2>"$dir/basebackup.log"
  as_db tee -a "$dir/standby/postgresql.conf" >/dev/null <<EOF
port = $standby
EOF
  as_db "$bin/pg_ctl" -D "$dir/standby" -l "$dir/standby.log" -w -t 30 start >/dev/null

  # Pool sizes from the connection limit (README, "Running the service as a set").
  local limit reserved
  limit=$("$bin/psql" -qXAt -h 127.0.0.1 -p "$primary" -U rollway -d postgres -c "SHOW max_connections")
  reserved=$("$bin/psql" -qXAt -h 127.0.0.1 -p "$primary" -U rollway -d postgres -c "SHOW superuser_reserved_connections")
  local spare=4
  local primary_pool=$((limit - reserved - services - spare))   # each service also holds one listening connection
  local replica_pool=$((limit - reserved - spare))
  cat >"$dir/pools" <<EOF
primary_pool=$primary_pool
replica_pool=$replica_pool
service_pool=$(( (primary_pool + services - 1) / services ))
service_replica_pool=$(( (replica_pool + services - 1) / services ))
EOF

  # PgBouncer: many client connections onto few server connections, one transaction at a time.
  as_db tee "$dir/userlist.txt" >/dev/null <<EOF
"rollway" "$PGPASSWORD"
EOF
  as_db chmod 600 "$dir/userlist.txt"
  as_db tee "$dir/pgbouncer.ini" >/dev/null <<EOF
[databases]
rollway = host=127.0.0.1 port=$primary dbname=rollway pool_size=$primary_pool max_db_connections=$primary_pool
rollway_replica = host=127.0.0.1 port=$standby dbname=rollway pool_size=$replica_pool max_db_connections=$replica_pool
[pgbouncer]
listen_addr = 127.0.0.1
listen_port = $bouncer
unix_socket_dir =
auth_type = scram-sha-256
auth_file = $dir/userlist.txt
pool_mode = transaction
max_client_conn = 1000
default_pool_size = 20
server_reset_query =
ignore_startup_parameters = extra_float_digits
; a client waiting for a server that is down hears so after 5 s, not the default 120
query_wait_timeout = 5
; and a server that was down is tried again after a second, not 15
server_login_retry = 1
logfile = $dir/pgbouncer.log
pidfile = $dir/pgbouncer.pid
EOF
  as_db "$pgbouncer" -d -q "$dir/pgbouncer.ini"
  wait_for 10 "$bin/psql" -qXAt -h 127.0.0.1 -p "$bouncer" -U rollway -d rollway -c "SELECT 1"

  # The services; every one may start at once on the fresh database.
  for n in $(seq 1 "$services"); do start_service "$n"; done
  for n in $(seq 1 "$services"); do wait_service "$n"; done

  # HAProxy: round robin over the healthy services; a service failing two checks in a row is taken
  # out (its open watch streams closed so they reconnect elsewhere), two good ones bring it back.
  {
    cat <<EOF
global
  maxconn 4096
defaults
  mode http
  timeout connect 2s
  timeout client 65s
  timeout server 65s
  timeout tunnel 1h
  timeout http-keep-alive 10s
  option forwardfor
  option redispatch
  retries 3
  retry-on conn-failure
frontend rollway
  bind 127.0.0.1:$front
  default_backend services
backend services
  balance roundrobin
  option httpchk
  http-check send meth GET uri /v1/health
  http-check expect status 200
  default-server inter 500ms fastinter 250ms fall 2 rise 2 on-marked-down shutdown-sessions
EOF
    for n in $(seq 1 "$services"); do echo "  server s$n 127.0.0.1:$((base + n)) check"; done
  } >"$dir/haproxy.cfg"
  haproxy -f "$dir/haproxy.cfg" -D -p "$dir/haproxy.pid"
  wait_for 10 curl -fsS "http://127.0.0.1:$front/v1/health"
  trap - ERR
  echo "http://127.0.0.1:$front"
}

case "$command" in
  start) do_start ;;
  stop) do_stop ;;
  status)
    for n in $(seq 1 "$services"); do
      printf 'service %s: ' "$n"; curl -fsS "http://127.0.0.1:$((base + n))/v1/health" 2>/dev/null || printf 'down'; echo
    done ;;
  kill-service)
    # As a crash would: no shutdown, no goodbye to open streams.
    [ -f "$dir/service$index.pid" ] && kill -KILL "$(cat "$dir/service$index.pid")" 2>/dev/null || true
    rm -f "$dir/service$index.pid" ;;
  start-service) start_service "$index"; wait_service "$index" ;;
  stop-standby) as_db "$(pgbin)/pg_ctl" -D "$dir/standby" -m immediate -w -t 20 stop >/dev/null ;;
  start-standby) as_db "$(pgbin)/pg_ctl" -D "$dir/standby" -l "$dir/standby.log" -w -t 30 start >/dev/null ;;
esac
