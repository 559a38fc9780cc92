#!/usr/bin/env bash
# The store's PostgreSQL statements driven by pgbench, without HTTP or the services in between: what
# the database alone gives at a board of a million entries, and how its log flushes go.
#
#   source .ci/postgres.sh && bench/PostgresStatements/run.sh [--entries N] [--clients N] [--seconds S] [--set NAME=VALUE] [SCRIPT.sql ...]
#
# Builds the schema zv_stmt with the services' own migrations (ZizuziVedi.Server migrate), seeds it
# (seed.sql), then runs each script (default: submit, submit_ranked, range, submit_batch4) for the
# given time with the given connections, printing its rate, latency and log flushes; --set gives the
# scripts' sessions a server setting (commit_delay=100, say). The scripts hold
# copies of the store's statements; submit_batch4 measures group commits made by the caller.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
entries=1000000 clients=16 seconds=15 settings="" scripts=()
while [ $# -gt 0 ]; do
    case "$1" in
        --entries) entries="$2"; shift 2 ;;
        --clients) clients="$2"; shift 2 ;;
        --seconds) seconds="$2"; shift 2 ;;
        --set) settings+=" -c $2"; shift 2 ;;
        *) scripts+=("$1"); shift ;;
    esac
done
[ ${#scripts[@]} -gt 0 ] || scripts=(submit.sql submit_ranked.sql range.sql submit_batch4.sql)

: "${ZV_TEST_POSTGRES:?source .ci/postgres.sh first}"
port="$(sed -nE 's/.*Port=([0-9]+).*/\1/p' <<<"$ZV_TEST_POSTGRES")"
bin="$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)"
as_owner=()
[ "$(id -u)" -ne 0 ] || as_owner=(runuser -u postgres --)
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cp "$here"/*.sql "$work"/
chmod -R a+rX "$work"
sql() { "${as_owner[@]}" env PGOPTIONS="-c search_path=zv_stmt" "$bin/psql" -q -X -v ON_ERROR_STOP=1 -h 127.0.0.1 -p "$port" -U postgres -d zv_test "$@"; }
wal() { sql -tA -c "SELECT wal_sync || ' ' || wal_bytes FROM pg_stat_wal"; }

sql -c "SET client_min_messages = warning" -c "DROP SCHEMA IF EXISTS zv_stmt CASCADE" -c "CREATE SCHEMA zv_stmt"
dotnet run -c Release --project "$repo/src/Server" -- --postgres "$ZV_TEST_POSTGRES;Search Path=zv_stmt" migrate >/dev/null
sql -f "$work/functions.sql" -f "$work/group_commit.sql"
started=$SECONDS
sql -v entries="$entries" -f "$work/seed.sql"
echo "seeded $entries entries in $((SECONDS - started)) s; $clients connections, $seconds s a script${settings:+; settings:$settings}"

for script in "${scripts[@]}"; do
    load="$(cut -d' ' -f1-3 /proc/loadavg)"
    read -r syncs0 bytes0 <<<"$(wal)"
    out="$(cd "$work" && "${as_owner[@]}" env PGOPTIONS="-c search_path=zv_stmt$settings" "$bin/pgbench" -h 127.0.0.1 -p "$port" -U postgres \
        -n -M prepared -c "$clients" -j 4 -T "$seconds" -f "$work/$(basename "$script")" zv_test 2>&1)"
    read -r syncs1 bytes1 <<<"$(wal)"
    tps="$(sed -nE 's/^tps = ([0-9.]+).*/\1/p' <<<"$out")"
    latency="$(sed -nE 's/^latency average = ([0-9.]+) ms.*/\1/p' <<<"$out")"
    failed="$(sed -nE 's/^number of failed transactions: ([0-9]+).*/\1/p' <<<"$out")"
    awk -v s="$script" -v t="$tps" -v l="$latency" -v f="${failed:-0}" -v n=$((syncs1 - syncs0)) -v b=$((bytes1 - bytes0)) -v d="$seconds" -v a="$load" \
        'BEGIN { per = n >= d ? sprintf("%5.2f", t * d / n) : "    -"; printf "%-18s %9.0f calls/s  latency %6.3f ms  failed %s  log flushes %6.0f/s  calls per flush %s  log bytes per call %6.0f  load %s\n", s, t, l, f, n / d, per, b / (t * d), a }'
done
sql -c "SET client_min_messages = warning" -c "DROP SCHEMA zv_stmt CASCADE"
