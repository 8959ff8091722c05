#!/usr/bin/env bash
# A private PostgreSQL on 127.0.0.1 for the server tests and the deployment benchmark.
#   eval "$(scripts/postgres-for-tests.sh)"        start (installs PostgreSQL when missing)
#   scripts/postgres-for-tests.sh stop             stop it and remove its data
# Only the export line goes to standard output; everything else goes to standard error.
set -euo pipefail

STATE_DIR="${LUNETRA_PG_DIR:-/tmp/lunetra-pg-tests}"
PGDATA_DIR="$STATE_DIR/data"
SOCKET_DIR="$STATE_DIR/socket"
PORT_FILE="$STATE_DIR/port"
PASSWORD_FILE="$STATE_DIR/password"
DB_USER="lunetra"
DB_NAME="lunetra_tests"

log() { echo "postgres-for-tests: $*" >&2; }

find_bindir() {
  local dir
  for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    if [ -x "$dir/pg_ctl" ] && [ -x "$dir/initdb" ]; then echo "$dir"; return 0; fi
  done
  return 1
}

# The server refuses to run as root, so every cluster command runs as the postgres account.
as_pg() {
  if [ "$(id -u)" -eq 0 ]; then
    runuser -u postgres -- "$@"
  else
    "$@"
  fi
}

port_is_free() {
  ! (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null
}

pick_port() {
  local port
  for port in 55432 $(shuf -i 20000-60000 -n 20); do
    if port_is_free "$port"; then echo "$port"; return 0; fi
  done
  log "no free port found"
  return 1
}

connection_string() {
  echo "Host=127.0.0.1;Port=$(cat "$PORT_FILE");Username=$DB_USER;Password=$(cat "$PASSWORD_FILE");Database=$DB_NAME"
}

start() {
  local bindir
  if ! bindir="$(find_bindir)"; then
    log "installing PostgreSQL"
    DEBIAN_FRONTEND=noninteractive apt-get install -y postgresql >&2
    bindir="$(find_bindir)"
  fi

  if [ -f "$PGDATA_DIR/postmaster.pid" ] && as_pg "$bindir/pg_ctl" -D "$PGDATA_DIR" status >/dev/null 2>&1; then
    log "already running on port $(cat "$PORT_FILE")"
    echo "export LUNETRA_TEST_POSTGRES='$(connection_string)'"
    return 0
  fi

  rm -rf "$STATE_DIR"
  mkdir -p "$PGDATA_DIR" "$SOCKET_DIR"
  head -c 18 /dev/urandom | base64 | tr -d '/+=' > "$PASSWORD_FILE"
  pick_port > "$PORT_FILE"
  if [ "$(id -u)" -eq 0 ]; then chown -R postgres:postgres "$STATE_DIR"; fi
  chmod 700 "$STATE_DIR"

  as_pg "$bindir/initdb" -D "$PGDATA_DIR" -U postgres --auth-local=trust --auth-host=scram-sha-256 -E UTF8 --locale=C.UTF-8 >&2

  local port; port="$(cat "$PORT_FILE")"
  as_pg "$bindir/pg_ctl" -D "$PGDATA_DIR" -l "$STATE_DIR/server.log" -w -t 60 \
    -o "-c listen_addresses=127.0.0.1 -p $port -k $SOCKET_DIR -c max_connections=300 -c fsync=on" start >&2

  local password; password="$(cat "$PASSWORD_FILE")"
  as_pg "$bindir/psql" -h "$SOCKET_DIR" -p "$port" -U postgres -d postgres -v ON_ERROR_STOP=1 -q >&2 <<SQL
CREATE ROLE $DB_USER LOGIN CREATEDB PASSWORD '$password';
CREATE DATABASE $DB_NAME OWNER $DB_USER;
SQL
  log "running on 127.0.0.1:$port (data in $PGDATA_DIR)"
  echo "export LUNETRA_TEST_POSTGRES='$(connection_string)'"
}

stop() {
  local bindir
  if [ -f "$PGDATA_DIR/postmaster.pid" ] && bindir="$(find_bindir)"; then
    as_pg "$bindir/pg_ctl" -D "$PGDATA_DIR" -m fast -w stop >&2 || true
  fi
  rm -rf "$STATE_DIR"
  log "stopped"
}

case "${1:-start}" in
  start) start ;;
  stop) stop ;;
  *) echo "usage: $0 [start|stop]" >&2; exit 2 ;;
esac
