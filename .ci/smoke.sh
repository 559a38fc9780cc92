#!/usr/bin/env bash
# Opens the game in a real window under Xvfb, screenshots the main menu, enters the offline match, screenshots it
# and checks both pictures.
set -euo pipefail
cd "$(dirname "$0")/.."
work=$(mktemp -d)
# Xvfb picks a free display number itself and writes it out, so parallel runs never share (or kill) a display.
Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$work/display" >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
trap 'kill "$xvfb_pid" 2>/dev/null || true' EXIT
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
[ -s "$work/display" ] || { echo "Xvfb did not start:"; cat "$work/xvfb.log"; exit 1; }
display=":$(head -n 1 "$work/display")"
echo "Xvfb on display $display"

cat >"$work/smoke.script" <<SCRIPT
at 1.0 screenshot $work/main-menu.png
at 1.5 expect-log "Scene 'ZizuziVedi-MainMenu' loaded"
at 1.6 click SingleplayerButton
after 0.1 wait-log "Scene 'Soccer Offline' loaded" 30
after 1.0 screenshot $work/offline-match.png
after 0.5 quit
SCRIPT
DISPLAY="$display" timeout 120 dotnet run --project src/Game --no-build -- \
    --script "$work/smoke.script" --data "$work/data" --settings "$work/settings.json" --log-stdout
python3 .ci/check_png.py "$work/main-menu.png"
python3 .ci/check_png.py "$work/offline-match.png"
mkdir -p artifacts && cp "$work/main-menu.png" artifacts/smoke-main-menu.png && cp "$work/offline-match.png" artifacts/smoke-offline-match.png
echo "smoke test passed: artifacts/smoke-main-menu.png, artifacts/smoke-offline-match.png"
