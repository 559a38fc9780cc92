#!/usr/bin/env bash
# A throwaway Redis for the cluster tests and benchmark, on 127.0.0.1 only.
#
#   source .ci/redis.sh     # installs Redis from Debian's packages if missing, starts it and exports ZV_TEST_REDIS
#
# Settings (environment): ZV_REDIS_DIR (working folder, default /tmp/zv-redis), ZV_REDIS_PORT (default 56379).
# No persistence: the server holds test data only and listens on loopback only.
# Safe to source twice: a running server on the port is reused. Stop it with: redis-cli -p "$ZV_REDIS_PORT" shutdown nosave

zv_redis_main() {
    local dir="${ZV_REDIS_DIR:-/tmp/zv-redis}"
    local port="${ZV_REDIS_PORT:-56379}"

    if ! command -v redis-server >/dev/null 2>&1 || ! command -v redis-cli >/dev/null 2>&1; then
        echo "redis.sh: installing Redis from Debian's packages"
        DEBIAN_FRONTEND=noninteractive apt-get update -qq || return 1
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends redis-server >/dev/null || return 1
    fi

    if [ "$(redis-cli -h 127.0.0.1 -p "$port" ping 2>/dev/null)" != "PONG" ]; then
        mkdir -p "$dir" || return 1
        redis-server --bind 127.0.0.1 --port "$port" --dir "$dir" --save "" --appendonly no \
            --protected-mode yes --daemonize yes --pidfile "$dir/redis.pid" --logfile "$dir/redis.log" || return 1
        local i
        for i in $(seq 1 50); do
            [ "$(redis-cli -h 127.0.0.1 -p "$port" ping 2>/dev/null)" = "PONG" ] && break
            sleep 0.1
        done
        if [ "$(redis-cli -h 127.0.0.1 -p "$port" ping 2>/dev/null)" != "PONG" ]; then
            cat "$dir/redis.log" 2>/dev/null
            return 1
        fi
    fi
    export ZV_REDIS_DIR="$dir"
    export ZV_REDIS_PORT="$port"
    export ZV_TEST_REDIS="127.0.0.1:$port"
    echo "ZV_TEST_REDIS=$ZV_TEST_REDIS"
}

zv_redis_main
