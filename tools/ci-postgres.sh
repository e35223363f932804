#!/usr/bin/env bash
# A throw-away PostgreSQL for the server's tests: installed from Debian's packages when missing, one cluster
# under artifacts/postgres, listening on 127.0.0.1 on a free port, with its own role and database.
#
#   eval "$(tools/ci-postgres.sh start)"   # exports DEPTHBREAKER_TEST_POSTGRES (an Npgsql connection string)
#   tools/ci-postgres.sh stop              # stops the cluster (its files stay under artifacts/ for a look)
#
# Everything the script says goes to stderr; stdout carries only the export line.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD/artifacts/postgres"
data="$root/data"
log="$root/server.log"
envfile="$root/env"

say() { echo "ci-postgres: $*" >&2; }

find_bin() {
  local dir
  for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ] && { echo "$dir"; return 0; }
  done
  return 1
}

# PostgreSQL will not run as root: under root the cluster belongs to the packaged "postgres" user.
as_owner() {
  if [ "$(id -u)" -eq 0 ]; then
    runuser -u postgres -- "$@"
  else
    "$@"
  fi
}

start() {
  local bin
  if ! bin=$(find_bin); then
    if [ "$(id -u)" -ne 0 ]; then
      say "PostgreSQL is not installed and installing it needs root (apt-get install postgresql)"
      exit 1
    fi
    say "installing PostgreSQL from the Debian packages"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq --no-install-recommends postgresql >/dev/null
    bin=$(find_bin)
  fi
  [ -f "$data/postmaster.pid" ] && stop
  rm -rf "$root"
  mkdir -p "$root"
  if [ "$(id -u)" -eq 0 ]; then
    id postgres >/dev/null 2>&1 || useradd --system --home-dir "$root" --shell /usr/sbin/nologin postgres
    chown postgres: "$root"
  fi
  chmod 700 "$root"

  local port password
  port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
  password=$(od -An -N24 -tx1 /dev/urandom | tr -d ' \n')
  (umask 077; echo "$password" >"$root/pw")
  [ "$(id -u)" -eq 0 ] && chown postgres: "$root/pw"
  as_owner "$bin/initdb" -D "$data" -U postgres --auth=scram-sha-256 --pwfile="$root/pw" -E UTF8 --locale=C.UTF-8 >/dev/null
  rm -f "$root/pw"
  cat >>"$data/postgresql.conf" <<EOF
listen_addresses = '127.0.0.1'
port = $port
unix_socket_directories = '$root'
max_connections = 300
shared_buffers = 256MB
fsync = on
synchronous_commit = on
EOF
  # Only loopback TCP with a password; no trust anywhere.
  cat >"$data/pg_hba.conf" <<EOF
local all all scram-sha-256
host all all 127.0.0.1/32 scram-sha-256
EOF
  as_owner "$bin/pg_ctl" -D "$data" -l "$log" -w -t 60 start >/dev/null
  PGPASSWORD="$password" "$bin/psql" -q -h 127.0.0.1 -p "$port" -U postgres -d postgres -v ON_ERROR_STOP=1 >/dev/null <<EOF
CREATE ROLE depthbreaker LOGIN CREATEDB PASSWORD '$password';
CREATE DATABASE depthbreaker OWNER depthbreaker;
EOF
  local conn="Host=127.0.0.1;Port=$port;Username=depthbreaker;Password=$password;Database=depthbreaker"
  echo "export DEPTHBREAKER_TEST_POSTGRES='$conn'" >"$envfile"
  chmod 600 "$envfile"
  say "PostgreSQL $("$bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$port (cluster $data)"
  cat "$envfile"
}

stop() {
  local bin
  bin=$(find_bin) || return 0
  if [ -f "$data/postmaster.pid" ]; then
    as_owner "$bin/pg_ctl" -D "$data" -m fast -w stop >/dev/null || true
    say "PostgreSQL stopped"
  fi
}

case "${1:-}" in
  start) start ;;
  stop) stop ;;
  *) echo "usage: $0 start|stop" >&2; exit 2 ;;
esac
