#!/usr/bin/env bash
# Plays a whole online match between two game windows that go online through different nodes of a
# three-node rooms cluster on this machine: a Redis of its own and three dedicated servers on free loopback
# ports sharing a ticket key. Ana goes online through the first node and makes the room there; Ben goes
# online through the third, lists the room and joins it, which sends him on to the first node. Each window
# is driven by its script in scripts/two-windows/; screenshots and logs are left in OUT (default:
# ./two-window-cluster-match). Without a DISPLAY it starts a virtual X server of its own.
#   scripts/two-window-cluster-match.sh [OUT]
set -euo pipefail

repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mkdir -p "${1:-two-window-cluster-match}" && cd "${1:-two-window-cluster-match}" && pwd)"
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
}
trap cleanup EXIT

if [[ -z "${DISPLAY:-}" ]]; then
    Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$out/display" >"$out/xvfb.log" 2>&1 &
    pids+=($!)
    for _ in $(seq 100); do [[ -s "$out/display" ]] && break; sleep 0.1; done
    [[ -s "$out/display" ]] || { echo "Xvfb did not start:"; cat "$out/xvfb.log"; exit 1; }
    export DISPLAY=":$(head -n 1 "$out/display")"
fi

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
wait_for() {  # FILE TEXT WHAT
    for _ in $(seq 150); do grep -q "$2" "$1" && return 0; sleep 0.2; done
    echo "$3 did not start:"; cat "$1"; exit 1
}

dotnet build -c Release "$repo/src/Game" -v quiet -nologo >/dev/null
dotnet build -c Release "$repo/src/Server" -v quiet -nologo >/dev/null

redis_port=$(free_port)
redis-server --bind 127.0.0.1 --port "$redis_port" --save "" --appendonly no >"$out/redis.log" 2>&1 &
pids+=($!)
wait_for "$out/redis.log" "Ready to accept connections" "redis-server"

head -c 32 /dev/urandom | od -An -tx1 | tr -d ' \n' >"$out/ticket.key"
rooms=() services=()
for node in 1 2 3; do
    services_port=$(free_port)
    rooms_port=$(free_port)
    mkdir -p "$out/node$node"
    dotnet run -c Release --no-build --project "$repo/src/Server" -- --data "$out/node$node" --bind 127.0.0.1 \
        --port "$services_port" --rooms-port "$rooms_port" --redis "127.0.0.1:$redis_port" \
        --public-address "127.0.0.1:$rooms_port" --ticket-key-file "$out/ticket.key" >"$out/node$node.log" 2>&1 &
    pids+=($!)
    rooms+=("127.0.0.1:$rooms_port")
    services+=("http://127.0.0.1:$services_port/")
done
for node in 1 2 3; do wait_for "$out/node$node.log" "registered in redis" "node $node"; done

game() {  # WHO NODE
    local who=$1 node=$2
    mkdir -p "$out/$who"
    (cd "$out" && dotnet run -c Release --no-build --project "$repo/src/Game" -- --scene Lobby \
        --script "$repo/scripts/two-windows/$who.txt" --settings "$out/$who/settings.json" \
        --data "$out/$who" --log-stdout --rooms "${rooms[$node]}" --services "${services[$node]}" >"$out/$who.log" 2>&1)
}

game ana 0 & ana=$!
sleep 4
game ben 2 & ben=$!
status=0
wait "$ben" || status=$?
wait "$ana" || status=$?
echo "ana went online through node 1 (${rooms[0]}), ben through node 3 (${rooms[2]})"
grep -h "moving there" "$out/ben.log" || echo "ben was not sent on to another node"
grep -h " won with " "$out/ana.log" "$out/ben.log" | sed 's/^/  /' || true
echo "screenshots and logs in $out (exit $status)"
ls "$out"/*.png
exit "$status"
