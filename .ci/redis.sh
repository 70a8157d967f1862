#!/usr/bin/env bash
# A throwaway Redis for the rooms' scale-out test: 127.0.0.1:6391 only, nothing written to disk. Source it, then
# `redis_up` (exports KEYFALL_TEST_REDIS) and `redis_down`.

redis_up() {
  if ! command -v redis-server >/dev/null 2>&1; then echo "redis: no server installed" >&2; return 1; fi
  REDIS_DIR=$(mktemp -d /tmp/keyfall-redis.XXXXXX)
  redis-server --bind 127.0.0.1 --port 6391 --protected-mode yes --save '' --appendonly no \
    --dir "$REDIS_DIR" --pidfile "$REDIS_DIR/redis.pid" --logfile "$REDIS_DIR/redis.log" --daemonize yes
  local tries=0
  until redis-cli -h 127.0.0.1 -p 6391 ping >/dev/null 2>&1; do
    tries=$((tries + 1))
    if [ "$tries" -ge 50 ]; then cat "$REDIS_DIR/redis.log" >&2; return 1; fi
    sleep 0.1
  done
  export KEYFALL_TEST_REDIS="127.0.0.1:6391"
  echo "redis: throwaway server on 127.0.0.1:6391"
}

redis_down() {
  if [ -n "${REDIS_DIR:-}" ]; then
    if [ -f "$REDIS_DIR/redis.pid" ]; then kill "$(cat "$REDIS_DIR/redis.pid")" 2>/dev/null || true; fi
    rm -rf "$REDIS_DIR"
  fi
}
