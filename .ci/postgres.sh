#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the server's store tests: run as the postgres user, listening on
# 127.0.0.1 only, with a password made for this run. Source it, then `pg_up` (exports
# KEYFALL_TEST_POSTGRES) and `pg_down` (stops the cluster and removes its files). Durability is the
# SQLite kill test's business, so this cluster skips fsync.

pg_up() {
  local bin
  bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
  if [ -z "$bin" ]; then echo "postgres: no server installed" >&2; return 1; fi
  PG_DIR=$(mktemp -d /tmp/keyfall-pg.XXXXXX)
  PG_BIN=$bin
  chown postgres: "$PG_DIR"
  local password
  password=$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')
  local pwfile="$PG_DIR/pwfile"
  (umask 077; printf '%s\n' "$password" > "$pwfile")
  chown postgres: "$pwfile"
  runuser -u postgres -- "$bin/initdb" -D "$PG_DIR/data" -U postgres --pwfile="$pwfile" -A scram-sha-256 \
    -E UTF8 --locale=C >"$PG_DIR/initdb.log" 2>&1 || { cat "$PG_DIR/initdb.log" >&2; return 1; }
  rm -f "$pwfile"
  local port tries=0
  while :; do
    port=$(( 20000 + RANDOM % 30000 ))
    if runuser -u postgres -- "$bin/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/server.log" -w -t 30 \
        -o "-c listen_addresses=127.0.0.1 -p $port -k $PG_DIR -c fsync=off" start >/dev/null 2>&1; then
      break
    fi
    tries=$((tries + 1))
    if [ "$tries" -ge 5 ]; then cat "$PG_DIR/server.log" >&2; return 1; fi
  done
  export KEYFALL_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Password=$password;Database=postgres"
  echo "postgres: throwaway cluster on 127.0.0.1:$port"
}

pg_down() {
  if [ -n "${PG_DIR:-}" ]; then
    if [ -d "$PG_DIR/data" ]; then
      runuser -u postgres -- "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m fast -w stop >/dev/null 2>&1 || true
    fi
    rm -rf "$PG_DIR"
    PG_DIR=
  fi
  unset KEYFALL_TEST_POSTGRES
  return 0
}
