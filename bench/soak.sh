#!/usr/bin/env bash
# Soak of the dedicated room server: 100 headless bots in ten rooms, a tenth of them leaving and
# rejoining every minute, for MINUTES minutes (default 30).
#
#   bench/soak.sh [MINUTES] [PORT] [OUTDIR]
#
# Each room has one process of 9 bots for the whole run and one bot that leaves and comes back
# every minute (a process restarted each minute). The server's resident memory is sampled every
# 30 s. At the end it prints BENCH lines: memory at the start of the last two thirds of the run
# and its spread over them (what "settles" means), error lines of server and bots, and how many
# rooms had all ten players in the server's last status line. Logs stay in OUTDIR.
set -euo pipefail

MINUTES=${1:-30}
PORT=${2:-28150}
OUT=${3:-$(mktemp -d /tmp/sandlot-soak.XXXXXX)}
ROOMS=10
STABLE=9
SECONDS_TOTAL=$((MINUTES * 60))
ROOT=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$OUT"

dotnet build -c Release "$ROOT/src/Sandlot.RoomServer" -v q -nologo > "$OUT/build.log"
dotnet build -c Release "$ROOT/src/Sandlot.App" -v q -nologo >> "$OUT/build.log"
SERVER_DLL="$ROOT/src/Sandlot.RoomServer/bin/Release/net10.0/Sandlot.RoomServer.dll"
APP_DLL="$ROOT/src/Sandlot.App/bin/Release/net10.0/Sandlot.App.dll"

pids=()
cleanup() {
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    [[ -n "${SERVER:-}" ]] && kill "$SERVER" 2>/dev/null || true
}
trap cleanup EXIT

# All bots come from 127.0.0.1: the per-address cap is raised for the run.
dotnet "$SERVER_DLL" --port "$PORT" --status-seconds 10 --max-connections-per-address 512 > "$OUT/server.log" 2>&1 &
SERVER=$!
sleep 2

for r in $(seq 1 $ROOMS); do
    dotnet "$APP_DLL" --headless --bots "$STABLE" --room "Soak $r" --seconds "$SECONDS_TOTAL" \
        --server "127.0.0.1:$PORT" > "$OUT/room$r-stable.log" 2>&1 &
    pids+=($!)
done

# One bot per room leaves and rejoins every minute; each run's last line says whether it got in.
for r in $(seq 1 $ROOMS); do
    (
        end=$(( $(date +%s) + SECONDS_TOTAL - 5 ))
        while (( $(date +%s) + 60 <= end )); do
            dotnet "$APP_DLL" --headless --bots 1 --room "Soak $r" --seconds 55 \
                --server "127.0.0.1:$PORT" >> "$OUT/room$r-churn.log" 2>&1 || true
            sleep 5
        done
    ) &
    pids+=($!)
done

echo "seconds rss_kb" > "$OUT/memory.tsv"
start=$(date +%s)
while (( $(date +%s) - start < SECONDS_TOTAL )); do
    rss=$(awk '/VmRSS/ {print $2}' "/proc/$SERVER/status")
    echo "$(( $(date +%s) - start )) $rss" >> "$OUT/memory.tsv"
    sleep 30
done
for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
sleep 3

# The settled part: the last two thirds of the samples (the last 20 minutes of a 30-minute run).
samples=$(($(wc -l < "$OUT/memory.tsv") - 1))
skip=$((samples / 3))
read -r first_mb spread_mb < <(tail -n +2 "$OUT/memory.tsv" | tail -n +$((skip + 1)) |
    awk 'NR == 1 {f = $2; lo = $2; hi = $2} {if ($2 < lo) lo = $2; if ($2 > hi) hi = $2} END {printf "%.1f %.1f\n", f / 1024, (hi - lo) / 1024}')
last_mb=$(tail -n 1 "$OUT/memory.tsv" | awk '{printf "%.1f", $2 / 1024}')
server_errors=$(grep -ciE "error|exception|fail" "$OUT/server.log" || true)
bot_errors=$(cat "$OUT"/room*-stable.log "$OUT"/room*-churn.log | grep -c "^\[Bot" || true)
full_rooms=$(grep -c "bots finished: $STABLE of $STABLE in the map, 0 error lines" "$OUT"/room*-stable.log | awk -F: '{s += $2} END {print s}')
churn_ok=$(cat "$OUT"/room*-churn.log | grep -c "bots finished: 1 of 1 in the map, 0 error lines" || true)
churn_runs=$(cat "$OUT"/room*-churn.log | grep -c "bots finished" || true)
peak_status=$(grep "rooms $ROOMS, players $((ROOMS * (STABLE + 1)))," "$OUT/server.log" | wc -l)

echo "BENCH soak_minutes $MINUTES min"
echo "BENCH soak_server_rss_settled_start $first_mb MiB"
echo "BENCH soak_server_rss_settled_spread $spread_mb MiB"
echo "BENCH soak_server_rss_end $last_mb MiB"
echo "BENCH soak_server_error_lines $server_errors lines"
echo "BENCH soak_bot_error_lines $bot_errors lines"
echo "BENCH soak_rooms_whose_stable_bots_stayed_in $full_rooms rooms"
echo "BENCH soak_rejoins_that_got_in $churn_ok/$churn_runs runs"
echo "BENCH soak_status_lines_with_all_players_in $peak_status lines"
echo "logs: $OUT"
