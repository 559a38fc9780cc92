#!/usr/bin/env bash
# A throwaway Redis for the tests and benchmarks that share state through one, on 127.0.0.1 only.
#
#   source .ci/redis.sh     # installs redis-server from Debian's packages if missing, starts it,
#                           # exports ZV_TEST_REDIS=127.0.0.1:PORT
#
# Settings (environment): ZV_REDIS_DIR (its folder, default /tmp/zv-redis), ZV_REDIS_PORT (default 56379).
# It keeps nothing on disk and listens on loopback only. Safe to source twice: a running one is reused.
# Stop it with: redis-cli -p "$ZV_REDIS_PORT" shutdown nosave

zv_redis_main() {
    local dir="${ZV_REDIS_DIR:-/tmp/zv-redis}"
    local port="${ZV_REDIS_PORT:-56379}"

    if ! command -v redis-server >/dev/null 2>&1; then
        echo "redis.sh: installing redis-server from Debian's packages"
        DEBIAN_FRONTEND=noninteractive apt-get update -qq || return 1
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends redis-server >/dev/null || return 1
    fi
    if ! redis-cli -h 127.0.0.1 -p "$port" ping >/dev/null 2>&1; then
        mkdir -p "$dir" || return 1
        redis-server --bind 127.0.0.1 --port "$port" --dir "$dir" --save "" --appendonly no \
            --daemonize yes --pidfile "$dir/redis.pid" --logfile "$dir/redis.log" || return 1
        local tries=0
        until redis-cli -h 127.0.0.1 -p "$port" ping >/dev/null 2>&1; do
            tries=$((tries + 1))
            [ "$tries" -le 50 ] || { cat "$dir/redis.log"; return 1; }
            sleep 0.1
        done
    fi
    export ZV_REDIS_DIR="$dir" ZV_REDIS_PORT="$port"
    export ZV_TEST_REDIS="127.0.0.1:$port"
    echo "ZV_TEST_REDIS=$ZV_TEST_REDIS"
}

zv_redis_main
