#!/usr/bin/env bash
# Plays a whole online match between two game windows on this machine, each driven by its script in
# scripts/two-windows/, and leaves their screenshots and logs in OUT (default: ./two-window-match).
# The first game serves the rooms; the second finds the port taken and joins it. With --dedicated both
# games play on a dedicated server started on free loopback ports instead, which admits them only with
# the rooms tickets its game services sign.
# Without a DISPLAY it starts a virtual X server of its own.
#   scripts/two-window-match.sh [--dedicated] [OUT]
set -euo pipefail

repo="$(cd "$(dirname "$0")/.." && pwd)"
dedicated=""
if [[ "${1:-}" == "--dedicated" ]]; then dedicated=1; shift; fi
out="$(mkdir -p "${1:-two-window-match}" && cd "${1:-two-window-match}" && pwd)"
xvfb_pid=""
server_pid=""
cleanup() {
    [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true
    [[ -n "$server_pid" ]] && kill "$server_pid" 2>/dev/null || true
}
trap cleanup EXIT

if [[ -z "${DISPLAY:-}" ]]; then
    Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$out/display" >"$out/xvfb.log" 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 100); do [[ -s "$out/display" ]] && break; sleep 0.1; done
    [[ -s "$out/display" ]] || { echo "Xvfb did not start:"; cat "$out/xvfb.log"; exit 1; }
    export DISPLAY=":$(head -n 1 "$out/display")"
fi

dotnet build -c Release "$repo/src/Game" -v quiet -nologo >/dev/null
servers=()
if [[ -n "$dedicated" ]]; then
    dotnet build -c Release "$repo/src/Server" -v quiet -nologo >/dev/null
    free_port() { python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
    services_port=$(free_port)
    rooms_port=$(free_port)
    mkdir -p "$out/server"
    dotnet run -c Release --no-build --project "$repo/src/Server" -- --data "$out/server" --bind 127.0.0.1 \
        --port "$services_port" --rooms-port "$rooms_port" >"$out/server.log" 2>&1 &
    server_pid=$!
    for _ in $(seq 100); do grep -q "rooms server listening" "$out/server.log" && break; sleep 0.2; done
    grep -q "rooms server listening" "$out/server.log" || { echo "the dedicated server did not start:"; cat "$out/server.log"; exit 1; }
    servers=(--rooms "127.0.0.1:$rooms_port" --services "http://127.0.0.1:$services_port/")
fi
game() {
    local who=$1
    mkdir -p "$out/$who"
    (cd "$out" && dotnet run -c Release --no-build --project "$repo/src/Game" -- --scene Lobby \
        --script "$repo/scripts/two-windows/$who.txt" --settings "$out/$who/settings.json" \
        --data "$out/$who" --log-stdout "${servers[@]}" >"$out/$who.log" 2>&1)
}

game ana & ana=$!
sleep 4
game ben & ben=$!
status=0
wait "$ben" || status=$?
wait "$ana" || status=$?
echo "screenshots and logs in $out (exit $status)"
ls "$out"/*.png
exit "$status"
