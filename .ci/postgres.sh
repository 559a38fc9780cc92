#!/usr/bin/env bash
# A throwaway PostgreSQL for the services tests and benchmark, on 127.0.0.1 only.
#
#   source .ci/postgres.sh     # installs PostgreSQL from Debian's packages if missing, starts it,
#                              # creates the database and exports ZV_TEST_POSTGRES
#
# Settings (environment): ZV_PG_DIR (cluster folder, default /tmp/zv-postgres), ZV_PG_PORT (default 55432).
# The cluster trusts local connections: it holds test data only and listens on loopback only.
# Safe to source twice: a running cluster is reused. Stop it with: pg_ctl -D "$ZV_PG_DIR" stop

zv_pg_main() {
    local dir="${ZV_PG_DIR:-/tmp/zv-postgres}"
    local port="${ZV_PG_PORT:-55432}"
    local database="zv_test"

    if ! ls -d /usr/lib/postgresql/*/bin >/dev/null 2>&1; then
        echo "postgres.sh: installing PostgreSQL from Debian's packages"
        DEBIAN_FRONTEND=noninteractive apt-get update -qq || return 1
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null || return 1
    fi
    local bin
    bin="$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)"

    # PostgreSQL refuses to run as root: as root, run it as the postgres user.
    local -a as_owner=()
    if [ "$(id -u)" -eq 0 ]; then
        id postgres >/dev/null 2>&1 || useradd --system --home-dir /var/lib/postgresql postgres || return 1
        as_owner=(runuser -u postgres --)
    fi

    if ! "${as_owner[@]}" "$bin/pg_ctl" -D "$dir" status >/dev/null 2>&1; then
        rm -rf "$dir"
        mkdir -p "$dir" || return 1
        if [ "${#as_owner[@]}" -gt 0 ]; then
            chown postgres: "$dir" || return 1
        fi
        chmod 700 "$dir"
        "${as_owner[@]}" "$bin/initdb" -D "$dir" -U postgres -A trust -E UTF8 >"$dir.initdb.log" 2>&1 \
            || { cat "$dir.initdb.log"; return 1; }
        "${as_owner[@]}" "$bin/pg_ctl" -D "$dir" -l "$dir/server.log" -w -t 60 \
            -o "-p $port -k $dir -c listen_addresses=127.0.0.1 -c max_connections=300" start >/dev/null \
            || { cat "$dir/server.log"; return 1; }
    fi
    local exists
    exists="$("${as_owner[@]}" "$bin/psql" -h 127.0.0.1 -p "$port" -U postgres -d postgres -tAc \
        "SELECT 1 FROM pg_database WHERE datname = '$database'")" || return 1
    if [ "$exists" != "1" ]; then
        "${as_owner[@]}" "$bin/createdb" -h 127.0.0.1 -p "$port" -U postgres "$database" || return 1
    fi
    export ZV_PG_DIR="$dir"
    export ZV_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=postgres;Database=$database"
    echo "ZV_TEST_POSTGRES=$ZV_TEST_POSTGRES"
}

zv_pg_main
