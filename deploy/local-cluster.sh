#!/usr/bin/env bash
# A local scaled deployment of the backend: a throw-away PostgreSQL cluster, N backend instances sharing it,
# and HAProxy on one port in front of them with health checks. Each instance listens on a Unix socket that
# only the cluster's owner can open, so HAProxy's X-Forwarded-For is the only one an instance ever reads;
# its metrics answer on a loopback port of their own. A supervisor restarts an instance that dies.
#
#   deploy/local-cluster.sh start N [--with-prometheus]
#                                         start N instances, or rescale running ones to N one at a time
#                                         (N = 0 starts PostgreSQL only); --with-prometheus also starts
#                                         Prometheus scraping every instance's metrics
#   deploy/local-cluster.sh stop          stop everything and delete the cluster's folder
#   deploy/local-cluster.sh status        show what runs
#   deploy/local-cluster.sh connection-string
#
# Environment (all optional):
#   PELKO_CLUSTER_DIR       folder of the cluster's data, logs, sockets and keys (default /tmp/pelko-cluster)
#   PELKO_CLUSTER_PORT      the one address's port (default 5080); instance i's metrics answer on port + i
#   PELKO_CLUSTER_PG_PORT   PostgreSQL's port (default 25432)
#   PELKO_CLUSTER_PROMETHEUS_PORT  Prometheus's port with --with-prometheus (default the cluster's port + 90)
#   PELKO_CLUSTER_POSTGRES  use this Npgsql connection string instead of starting a PostgreSQL cluster
#   PELKO_CLUSTER_FAST=1    PostgreSQL without fsync (test runs only: a machine crash loses the data)
#   PELKO_CLUSTER_PG_CPUS, PELKO_CLUSTER_HAPROXY_CPUS
#                           processors (taskset's list, "0-5") PostgreSQL or HAProxy is started on
#   PELKO_CLUSTER_INSTANCE_CPUS
#                           processors of each instance, one list per instance separated by spaces ("9 10 11,12":
#                           instance 1 on 9, 2 on 10, 3 on 11 and 12); instances past the last list run on any
#   PELKO_BACKEND           the backend's PelkoSpin.Backend.dll (default: published from the repo on first start)
#   Backend__*              any backend setting, handed to every instance (Backend__Rules__NewUserSpins=10)
set -euo pipefail

repo="$(cd "$(dirname "$0")/.." && pwd)"
dir="${PELKO_CLUSTER_DIR:-/tmp/pelko-cluster}"
port="${PELKO_CLUSTER_PORT:-5080}"
pg_port="${PELKO_CLUSTER_PG_PORT:-25432}"
pg_dir="$dir/postgres"
sockets="$dir/sockets"
prometheus_port="${PELKO_CLUSTER_PROMETHEUS_PORT:-$((port + 90))}"
# How long a leaving instance goes on serving while it reports not ready: longer than HAProxy takes to see it.
drain="00:00:02"

die() { echo "local-cluster: $*" >&2; exit 1; }

# The processors of instance $1 from PELKO_CLUSTER_INSTANCE_CPUS. The parts are started on their processors
# (taskset) rather than moved there once they run, so that each sizes its threads for the processors it has
# (the .NET runtime its thread pool and heaps, HAProxy its threads).
instance_cpus() {
  local lists; read -r -a lists <<<"${PELKO_CLUSTER_INSTANCE_CPUS:-}"
  echo "${lists[$(($1 - 1))]:-}"
}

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
    (cd "$pg_dir" && as_pg ${PELKO_CLUSTER_PG_CPUS:+taskset -c "$PELKO_CLUSTER_PG_CPUS"} "$bin/pg_ctl" -D "$pg_dir/data" -l "$pg_dir/server.log" -w -t 60 start \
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

# GET /health on 127.0.0.1:$1 with bash's own TCP client; true on status 200.
healthy() {
  (
    exec 3<>"/dev/tcp/127.0.0.1/$1" || exit 1
    printf 'GET /health HTTP/1.0\r\nHost: 127.0.0.1\r\n\r\n' >&3
    IFS= read -r -t 5 answer <&3 || exit 1
    [[ "$answer" == *" 200 "* ]]
  ) 2>/dev/null
}

# GET /health of instance $1 through its socket; true on status 200.
instance_healthy() {
  [ "$(curl -s -o /dev/null -m 5 -w '%{http_code}' --unix-socket "$sockets/instance-$1.sock" http://instance/health 2>/dev/null)" = 200 ]
}

wait_healthy() {
  local check="$1" what="$2"
  for _ in $(seq 1 150); do
    $check && return 0
    sleep 0.2
  done
  die "$what did not become healthy"
}

# Whether a process runs (a killed one left as a zombie for its new parent to collect does not).
alive() {
  [ -n "$1" ] && [ -r "/proc/$1/stat" ] && ! grep -q '^[0-9]* (.*) Z' "/proc/$1/stat" 2>/dev/null
}

pid_in() { [ -f "$1" ] && cat "$1" 2>/dev/null || true; }

# Stops the process of a pid file: SIGTERM, then SIGKILL once $2 tenths of a second have passed.
stop_pidfile() {
  local file="$1" tenths="${2:-50}"
  [ -f "$file" ] || return 0
  local pid; pid="$(pid_in "$file")"
  if alive "$pid"; then
    kill "$pid" 2>/dev/null || true
    for _ in $(seq 1 "$tenths"); do alive "$pid" || break; sleep 0.1; done
    alive "$pid" && kill -9 "$pid" 2>/dev/null
  fi
  rm -f "$file"
}

# The number of instances wanted; the supervisor keeps that many running.
wanted() { cat "$dir/wanted" 2>/dev/null || echo 0; }

running_count() {
  local n=0
  while alive "$(pid_in "$dir/instance-$((n + 1)).pid")"; do n=$((n + 1)); done
  echo "$n"
}

# Keys every instance shares, made once and readable by their owner only.
ensure_keys() {
  umask 077
  [ -f "$dir/signing.key" ] || head -c 48 /dev/urandom | base64 -w0 >"$dir/signing.key"
  [ -f "$dir/offerwall.key" ] || head -c 48 /dev/urandom | base64 -w0 >"$dir/offerwall.key"
  umask 022
}

# Starts instance $1 in the background, its log appended to (one header line per start). Like every process
# started while the cluster's lock is held, it gets no copy of the lock's descriptor (9>&-): a copy would keep the
# lock held after a start that failed, and the next command would wait for it for ever.
launch_instance() {
  local i="$1" dll cpus; dll="$(backend_dll)"
  cpus="$(instance_cpus "$i")"
  mkdir -p "$dir/instance-$i"
  echo "=== local-cluster: instance $i starting at $(date -u +%Y-%m-%dT%H:%M:%SZ)" >>"$dir/instance-$i.log"
  # Secrets travel in the environment, never on a command line that ps shows. The socket and everything
  # the instance writes are its owner's alone (umask 077).
  (
    umask 077
    Backend__Postgres="$(connection_string)" \
    Backend__SigningKey="$(cat "$dir/signing.key")" \
    Backend__Offerwall__SharedKey="$(cat "$dir/offerwall.key")" \
    Backend__TrustedProxies=127.0.0.1 \
    Backend__ShutdownDrain="$drain" \
    Backend__Metrics__Port=$((port + i)) \
    ASPNETCORE_ENVIRONMENT=Production \
      exec ${cpus:+taskset -c "$cpus"} nohup dotnet "$dll" --urls "http://unix:$sockets/instance-$i.sock" --data "$dir/instance-$i" \
        >>"$dir/instance-$i.log" 2>&1 </dev/null 9>&-
  ) &
  echo $! >"$dir/instance-$i.pid"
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

# HAProxy's configuration for instances 1..$1.
write_haproxy_config() {
  local count="$1" servers="" i
  for i in $(seq 1 "$count"); do
    servers="$servers    server instance-$i $sockets/instance-$i.sock check"$'\n'
  done
  cat >"$dir/haproxy.cfg" <<CFG
global
    maxconn 4096
    # A reload hands the listening socket over through this (-x), so no connection is refused meanwhile.
    stats socket $dir/haproxy.sock mode 600 level admin expose-fd listeners
defaults
    mode http
    timeout connect 500ms
    timeout client 30s
    timeout server 30s
    # A request whose instance refused the connection, or died before answering, goes to another instance.
    # Sending it again is safe: a request presented again with its session token gets the first answer.
    retries 3
    option redispatch 1
    retry-on conn-failure empty-response
    option http-keep-alive
    timeout http-keep-alive 5s
    # On a reload the old process answers a client's next request on its idle connection with "Connection:
    # close" instead of closing it under the client's feet; the client then goes on with the new process.
    option idle-close-on-response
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
}

# Starts HAProxy, or reloads it with the new configuration: the new process takes the listening socket
# over and the old one finishes the requests it holds (-sf).
apply_haproxy() {
  command -v haproxy >/dev/null 2>&1 || die "HAProxy is not installed (Debian: apt-get install haproxy)"
  local old; old="$(pid_in "$dir/haproxy.pid")"
  if alive "$old"; then
    ${PELKO_CLUSTER_HAPROXY_CPUS:+taskset -c "$PELKO_CLUSTER_HAPROXY_CPUS"} haproxy -f "$dir/haproxy.cfg" -D -p "$dir/haproxy.pid" -x "$dir/haproxy.sock" -sf "$old" >>"$dir/haproxy.log" 2>&1 </dev/null 9>&- \
      || die "HAProxy did not reload, see $dir/haproxy.log"
  else
    rm -f "$dir/haproxy.sock"
    ${PELKO_CLUSTER_HAPROXY_CPUS:+taskset -c "$PELKO_CLUSTER_HAPROXY_CPUS"} haproxy -f "$dir/haproxy.cfg" -D -p "$dir/haproxy.pid" >>"$dir/haproxy.log" 2>&1 </dev/null 9>&- || die "HAProxy did not start, see $dir/haproxy.log"
    wait_healthy "healthy $port" "HAProxy on port $port"
  fi
}

# Prometheus (Debian's prometheus), scraping every instance's metrics port each second.
write_prometheus_config() {
  local count="$1" targets="" i
  for i in $(seq 1 "$count"); do targets="$targets'127.0.0.1:$((port + i))', "; done
  cat >"$dir/prometheus.yml" <<YML
global:
  scrape_interval: 1s
  evaluation_interval: 1s
scrape_configs:
  - job_name: pelko-backend
    static_configs:
      - targets: [${targets%, }]
YML
}

apply_prometheus() {
  [ -f "$dir/prometheus.yml" ] || return 0
  write_prometheus_config "$1"
  local pid; pid="$(pid_in "$dir/prometheus.pid")"
  if alive "$pid"; then
    kill -HUP "$pid"
    return 0
  fi
  command -v prometheus >/dev/null 2>&1 || die "Prometheus is not installed (Debian: apt-get install prometheus)"
  mkdir -p "$dir/prometheus-data"
  nohup prometheus --config.file="$dir/prometheus.yml" --storage.tsdb.path="$dir/prometheus-data" \
    --web.listen-address="127.0.0.1:$prometheus_port" >>"$dir/prometheus.log" 2>&1 </dev/null 9>&- &
  echo $! >"$dir/prometheus.pid"
  for _ in $(seq 1 150); do
    [ "$(curl -s -o /dev/null -w '%{http_code}' "http://127.0.0.1:$prometheus_port/-/ready" 2>/dev/null)" = 200 ] && return 0
    sleep 0.2
  done
  die "Prometheus did not become ready, see $dir/prometheus.log"
}

# Adds instances one at a time up to $1: each serves before HAProxy sends it anything.
scale_up() {
  local target="$1" from i; from="$(running_count)"
  for i in $(seq $((from + 1)) "$target"); do
    launch_instance "$i"
    wait_healthy "instance_healthy $i" "instance $i"
    echo "$i" >"$dir/wanted"
    write_haproxy_config "$i"
    apply_haproxy
    apply_prometheus "$i"
  done
}

# Removes instances one at a time down to $1: HAProxy stops sending to it, then it drains (not ready, the
# requests in flight finished) and exits.
scale_down() {
  local target="$1" from i; from="$(running_count)"
  for i in $(seq "$from" -1 $((target + 1))); do
    echo $((i - 1)) >"$dir/wanted"
    write_haproxy_config $((i - 1))
    if [ $((i - 1)) -gt 0 ]; then apply_haproxy; else stop_pidfile "$dir/haproxy.pid"; fi
    apply_prometheus $((i - 1))
    stop_pidfile "$dir/instance-$i.pid" 400
    rm -f "$sockets/instance-$i.sock"
  done
}

# The supervisor: every second, an instance that should run and does not is started again, with a line in
# supervisor.log, as a service manager's Restart= would.
supervise() {
  exec 9>"$dir/lock"
  while [ -f "$dir/wanted" ]; do
    flock 9
    local count i; count="$(wanted)"
    for i in $(seq 1 "$count"); do
      local pid; pid="$(pid_in "$dir/instance-$i.pid")"
      if ! alive "$pid"; then
        launch_instance "$i"
        echo "$(date -u +%Y-%m-%dT%H:%M:%SZ) local-cluster: instance $i (pid ${pid:-none}) is gone; started again as pid $(pid_in "$dir/instance-$i.pid")"
      fi
    done
    flock -u 9
    sleep 1
  done
}

start_supervisor() {
  alive "$(pid_in "$dir/supervisor.pid")" && return 0
  nohup bash "$0" _supervise >>"$dir/supervisor.log" 2>&1 </dev/null 9>&- &
  echo $! >"$dir/supervisor.pid"
}

stop_all_instances() {
  rm -f "$dir/wanted"
  stop_pidfile "$dir/supervisor.pid"
  for file in "$dir"/instance-*.pid; do
    [ -e "$file" ] && stop_pidfile "$file" 400
  done
  stop_pidfile "$dir/haproxy.pid"
  stop_pidfile "$dir/prometheus.pid"
  rm -f "$sockets"/*.sock "$dir/haproxy.sock"
}

case "${1:-}" in
  start)
    count="${2:-}"
    [[ "$count" =~ ^[0-9]+$ ]] || die "usage: $0 start N [--with-prometheus]"
    with_prometheus="${3:-}"
    [ -z "$with_prometheus" ] || [ "$with_prometheus" = --with-prometheus ] || die "usage: $0 start N [--with-prometheus]"
    mkdir -p "$dir"
    mkdir -p "$sockets" && chmod 700 "$sockets"
    # A Unix socket's path holds at most 107 bytes.
    [ "${#sockets}" -le 80 ] || die "PELKO_CLUSTER_DIR is too long for the instances' sockets (${#sockets} characters in $sockets; at most 80)"
    start_postgres
    exec 9>"$dir/lock"
    flock 9
    if [ "$(running_count)" -eq 0 ]; then
      # Nothing serves: whatever an earlier run left behind is cleared first.
      stop_all_instances
      rm -f "$dir/prometheus.yml"
    fi
    if [ "$count" -gt 0 ]; then
      backend_dll >/dev/null
      ensure_keys
      write_error_pages
      if [ -n "$with_prometheus" ] && [ ! -f "$dir/prometheus.yml" ]; then write_prometheus_config 0; fi
      if [ "$(running_count)" -lt "$count" ]; then scale_up "$count"; else scale_down "$count"; fi
      flock -u 9
      start_supervisor
      echo "local-cluster: http://127.0.0.1:$port -> $count instance(s), metrics on ports $((port + 1))-$((port + count)); data in $dir"
      if [ -f "$dir/prometheus.yml" ]; then echo "local-cluster: Prometheus on http://127.0.0.1:$prometheus_port"; fi
    else
      scale_down 0
      stop_all_instances
      echo "local-cluster: PostgreSQL only; data in $dir"
    fi
    ;;
  _supervise)
    supervise
    ;;
  stop)
    if [ -d "$dir" ]; then
      exec 9>"$dir/lock"
      flock 9
      stop_all_instances
    fi
    if [ -z "${PELKO_CLUSTER_POSTGRES:-}" ] && [ -f "$pg_dir/data/PG_VERSION" ]; then
      as_pg "$(pg_bin)/pg_ctl" -D "$pg_dir/data" -w -t 60 stop -m fast >/dev/null 2>&1 || true
    fi
    rm -rf "$dir"
    ;;
  status)
    for file in "$dir"/instance-*.pid "$dir/haproxy.pid" "$dir/supervisor.pid" "$dir/prometheus.pid"; do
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
