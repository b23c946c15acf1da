#!/usr/bin/env bash
# A local scaled deployment of the backend: a throw-away PostgreSQL cluster, N backend instances on
# loopback ports sharing it, and HAProxy on one port in front of them with health checks.
#
#   deploy/local-cluster.sh start N       start (or re-scale to) N instances; N = 0 starts PostgreSQL only
#   deploy/local-cluster.sh stop          stop everything and delete the cluster's folder
#   deploy/local-cluster.sh status        show what runs
#   deploy/local-cluster.sh connection-string
#
# Environment (all optional):
#   PELKO_CLUSTER_DIR       folder of the cluster's data, logs and keys (default /tmp/pelko-cluster)
#   PELKO_CLUSTER_PORT      the one address's port (default 5080); instances listen on the ports after it
#   PELKO_CLUSTER_PG_PORT   PostgreSQL's port (default 25432)
#   PELKO_CLUSTER_POSTGRES  use this Npgsql connection string instead of starting a PostgreSQL cluster
#   PELKO_CLUSTER_FAST=1    PostgreSQL without fsync (test runs only: a machine crash loses the data)
#   PELKO_BACKEND           the backend's PelkoSpin.Backend.dll (default: published from the repo on first start)
#   Backend__*              any backend setting, handed to every instance (Backend__Rules__NewUserSpins=10)
set -euo pipefail

repo="$(cd "$(dirname "$0")/.." && pwd)"
dir="${PELKO_CLUSTER_DIR:-/tmp/pelko-cluster}"
port="${PELKO_CLUSTER_PORT:-5080}"
pg_port="${PELKO_CLUSTER_PG_PORT:-25432}"
pg_dir="$dir/postgres"

die() { echo "local-cluster: $*" >&2; exit 1; }

pg_bin() {
  local bin
  bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)"
  [ -n "$bin" ] && [ -x "$bin/pg_ctl" ] || die "PostgreSQL is not installed (Debian: apt-get install postgresql)"
  echo "$bin"
}

# PostgreSQL refuses to run as root: as root its tools run as the user postgres.
as_pg() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

connection_string() {
  if [ -n "${PELKO_CLUSTER_POSTGRES:-}" ]; then
    echo "$PELKO_CLUSTER_POSTGRES"
  else
    # The instances share the machine with the database, so they reach it through its Unix socket (in the
    # folder given to -k below): each round trip then skips the loopback TCP stack on both sides.
    echo "Host=$pg_dir;Port=$pg_port;Username=postgres;Database=pelko"
  fi
}

start_postgres() {
  [ -n "${PELKO_CLUSTER_POSTGRES:-}" ] && return 0
  local bin; bin="$(pg_bin)"
  mkdir -p "$pg_dir"
  [ "$(id -u)" -eq 0 ] && chown postgres: "$pg_dir"
  as_pg test -w "$pg_dir" || die "the user postgres cannot write $pg_dir (every folder above it must be open to it)"
  if [ ! -f "$pg_dir/data/PG_VERSION" ]; then
    as_pg "$bin/initdb" -D "$pg_dir/data" -A trust -U postgres -E UTF8 >"$pg_dir/initdb.log" 2>&1 \
      || die "initdb failed, see $pg_dir/initdb.log"
  fi
  if ! as_pg "$bin/pg_ctl" -D "$pg_dir/data" status >/dev/null 2>&1; then
    local tuning="-c max_connections=400 -c shared_buffers=256MB"
    [ "${PELKO_CLUSTER_FAST:-0}" = 1 ] && tuning="$tuning -c fsync=off -c full_page_writes=off"
    (cd "$pg_dir" && as_pg "$bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -t 60 start \
      -o "-k $pg_dir -c listen_addresses=127.0.0.1 -p $pg_port $tuning" >/dev/null) \
      || die "PostgreSQL did not start, see $pg_dir/server.log"
  fi
  if ! as_pg "$bin/psql" -h 127.0.0.1 -p "$pg_port" -U postgres -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'pelko'" | grep -q 1; then
    as_pg "$bin/createdb" -h 127.0.0.1 -p "$pg_port" -U postgres pelko
  fi
}

backend_dll() {
  if [ -n "${PELKO_BACKEND:-}" ]; then
    [ -f "$PELKO_BACKEND" ] || die "PELKO_BACKEND=$PELKO_BACKEND does not exist"
    echo "$PELKO_BACKEND"
    return
  fi
  if [ ! -f "$dir/backend/PelkoSpin.Backend.dll" ]; then
    dotnet publish "$repo/src/PelkoSpin.Backend" -c Release -o "$dir/backend" --nologo -v quiet >"$dir/publish.log" 2>&1 \
      || die "the backend did not build, see $dir/publish.log"
  fi
  echo "$dir/backend/PelkoSpin.Backend.dll"
}

# Keys every instance shares, made once and readable by their owner only.
ensure_keys() {
  umask 077
  [ -f "$dir/signing.key" ] || head -c 48 /dev/urandom | base64 -w0 >"$dir/signing.key"
  [ -f "$dir/offerwall.key" ] || head -c 48 /dev/urandom | base64 -w0 >"$dir/offerwall.key"
  umask 022
}

# GET /health on 127.0.0.1:$1 with bash's own TCP client; true on status 200.
healthy() {
  (
    exec 3<>"/dev/tcp/127.0.0.1/$1" || exit 1
    printf 'GET /health HTTP/1.0\r\nHost: 127.0.0.1\r\n\r\n' >&3
    IFS= read -r -t 5 answer <&3 || exit 1
    [[ "$answer" == *" 200 "* ]]
  ) 2>/dev/null
}

wait_healthy() {
  local p="$1" what="$2"
  for _ in $(seq 1 150); do
    healthy "$p" && return 0
    sleep 0.2
  done
  die "$what on port $p did not become healthy"
}

# Whether a process runs (a killed one left as a zombie for its new parent to collect does not).
alive() {
  [ -r "/proc/$1/stat" ] && ! grep -q '^[0-9]* (.*) Z' "/proc/$1/stat" 2>/dev/null
}

stop_pidfile() {
  local file="$1"
  [ -f "$file" ] || return 0
  local pid; pid="$(cat "$file")"
  if alive "$pid"; then
    kill "$pid" 2>/dev/null || true
    for _ in $(seq 1 50); do alive "$pid" || break; sleep 0.1; done
    alive "$pid" && kill -9 "$pid" 2>/dev/null
  fi
  rm -f "$file"
}

stop_instances() {
  for file in "$dir"/instance-*.pid; do
    [ -e "$file" ] && stop_pidfile "$file"
  done
  stop_pidfile "$dir/haproxy.pid"
}

# HAProxy's own answers in the backend's JSON error shape, so that clients read them as they read its errors.
write_error_pages() {
  mkdir -p "$dir/errors"
  local body='{"error":{"code":"server_error","message":"Something went wrong on our side. Please try again."}}'
  local status
  for status in "502 Bad Gateway" "503 Service Unavailable" "504 Gateway Timeout"; do
    printf 'HTTP/1.1 %s\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: %d\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n%s' \
      "$status" "${#body}" "$body" >"$dir/errors/${status%% *}.http"
  done
}

start_instances() {
  local count="$1" dll; dll="$(backend_dll)"
  ensure_keys
  local servers=""
  for i in $(seq 1 "$count"); do
    local p=$((port + i))
    mkdir -p "$dir/instance-$i"
    # Secrets travel in the environment, never on a command line that ps shows.
    Backend__Postgres="$(connection_string)" \
    Backend__SigningKey="$(cat "$dir/signing.key")" \
    Backend__Offerwall__SharedKey="$(cat "$dir/offerwall.key")" \
    Backend__TrustedProxies=127.0.0.1 \
    ASPNETCORE_ENVIRONMENT=Production \
      nohup dotnet "$dll" --urls "http://127.0.0.1:$p" --data "$dir/instance-$i" \
        --Logging:LogLevel:Default=Warning --Logging:LogLevel:Microsoft.Hosting.Lifetime=Information \
        >"$dir/instance-$i.log" 2>&1 </dev/null &
    echo $! >"$dir/instance-$i.pid"
    servers="$servers    server instance-$i 127.0.0.1:$p check"$'\n'
  done
  for i in $(seq 1 "$count"); do
    wait_healthy $((port + i)) "instance $i"
  done

  write_error_pages
  cat >"$dir/haproxy.cfg" <<CFG
global
    maxconn 4096
defaults
    mode http
    timeout connect 500ms
    timeout client 30s
    timeout server 30s
    # A request whose connection an instance refuses (it has just died) goes to another instance at once.
    retries 3
    option redispatch 1
    option http-keep-alive
    # The instances count their limits per client address from this header (Backend:TrustedProxies).
    option forwardfor
    default-server inter 500ms fastinter 100ms downinter 500ms fall 2 rise 2
    # What HAProxy answers itself (no instance left, one died mid-answer, one too slow) is the backend's JSON error.
    errorfile 502 $dir/errors/502.http
    errorfile 503 $dir/errors/503.http
    errorfile 504 $dir/errors/504.http
frontend pelko
    bind 127.0.0.1:$port
    default_backend instances
backend instances
    balance roundrobin
    option httpchk GET /health
    http-check expect status 200
$servers
CFG
  command -v haproxy >/dev/null 2>&1 || die "HAProxy is not installed (Debian: apt-get install haproxy)"
  haproxy -f "$dir/haproxy.cfg" -D -p "$dir/haproxy.pid" >"$dir/haproxy.log" 2>&1 </dev/null || die "HAProxy did not start, see $dir/haproxy.log"
  wait_healthy "$port" "HAProxy"
}

case "${1:-}" in
  start)
    count="${2:-}"
    [[ "$count" =~ ^[0-9]+$ ]] || die "usage: $0 start N"
    mkdir -p "$dir"
    start_postgres
    stop_instances
    if [ "$count" -gt 0 ]; then
      start_instances "$count"
      echo "local-cluster: http://127.0.0.1:$port -> $count instance(s) on ports $((port + 1))-$((port + count)); data in $dir"
    else
      echo "local-cluster: PostgreSQL only; data in $dir"
    fi
    ;;
  stop)
    stop_instances
    if [ -z "${PELKO_CLUSTER_POSTGRES:-}" ] && [ -f "$pg_dir/data/PG_VERSION" ]; then
      as_pg "$(pg_bin)/pg_ctl" -D "$pg_dir/data" -w -t 60 stop -m fast >/dev/null 2>&1 || true
    fi
    rm -rf "$dir"
    ;;
  status)
    for file in "$dir"/instance-*.pid "$dir/haproxy.pid"; do
      [ -e "$file" ] || continue
      if alive "$(cat "$file")"; then echo "$(basename "$file" .pid): running"; else echo "$(basename "$file" .pid): gone"; fi
    done
    ;;
  connection-string)
    connection_string
    ;;
  *)
    sed -n '1d; /^#/!q; s/^# \{0,1\}//p' "$0"
    exit 2
    ;;
esac
