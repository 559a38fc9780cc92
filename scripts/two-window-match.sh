#!/usr/bin/env bash
# Plays a whole online match between two game windows on this machine, each driven by its script in
# scripts/two-windows/, and leaves their screenshots and logs in OUT (default: ./two-window-match).
# The first game serves the rooms; the second finds the port taken and joins it.
# Without a DISPLAY it starts a virtual X server of its own.
set -euo pipefail

repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mkdir -p "${1:-two-window-match}" && cd "${1:-two-window-match}" && pwd)"
xvfb_pid=""
cleanup() { [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT

if [[ -z "${DISPLAY:-}" ]]; then
    Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$out/display" >"$out/xvfb.log" 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 100); do [[ -s "$out/display" ]] && break; sleep 0.1; done
    [[ -s "$out/display" ]] || { echo "Xvfb did not start:"; cat "$out/xvfb.log"; exit 1; }
    export DISPLAY=":$(head -n 1 "$out/display")"
fi

dotnet build -c Release "$repo/src/Game" -v quiet -nologo >/dev/null
game() {
    local who=$1
    mkdir -p "$out/$who"
    (cd "$out" && dotnet run -c Release --no-build --project "$repo/src/Game" -- --scene Lobby \
        --script "$repo/scripts/two-windows/$who.txt" --settings "$out/$who/settings.json" \
        --data "$out/$who" --log-stdout >"$out/$who.log" 2>&1)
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
