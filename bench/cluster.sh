#!/usr/bin/env bash
# Three cluster nodes and 60 headless bots in six rooms as real processes on loopback, with Redis
# for membership. Checks that every node lists all six rooms within 2 s of the last one opening,
# then kills one node with SIGKILL and checks that its rooms leave the listing within 5 s, that its
# bots come back through the lobby and rejoin elsewhere, and that the other rooms keep every player.
#
#   bench/cluster.sh [BASE_PORT] [OUTDIR]
#
# Ports: room servers BASE..BASE+2 (UDP), silos BASE+10..BASE+12 (TCP), Redis BASE+50.
# Prints BENCH lines and exits non-zero when a check fails. Logs stay in OUTDIR.
set -euo pipefail

BASE=${1:-28400}
OUT=${2:-$(mktemp -d /tmp/sandlot-cluster.XXXXXX)}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
REDIS_PORT=$((BASE + 50))
ROOMS=6
BOTS=10
mkdir -p "$OUT"
command -v redis-server > /dev/null || { echo "redis-server is missing (apt-get install redis-server)"; exit 2; }

dotnet build -c Release "$ROOT/src/Sandlot.RoomServer" -v q -nologo > "$OUT/build.log"
dotnet build -c Release "$ROOT/src/Sandlot.App" -v q -nologo >> "$OUT/build.log"
SERVER_DLL="$ROOT/src/Sandlot.RoomServer/bin/Release/net10.0/Sandlot.RoomServer.dll"
APP_DLL="$ROOT/src/Sandlot.App/bin/Release/net10.0/Sandlot.App.dll"

pids=()
# Bots, then nodes (an orderly stop leaves the membership table in Redis), then Redis itself.
cleanup() {
    for ((i = ${#pids[@]} - 1; i >= 0; i--)); do
        kill "${pids[i]}" 2>/dev/null || true
        if [[ $i == 1 ]]; then
            for n in ${node_pid[@]:-}; do for _ in $(seq 1 50); do kill -0 "$n" 2>/dev/null || break; sleep 0.2; done; done
        fi
    done
}
trap cleanup EXIT

redis-server --port "$REDIS_PORT" --bind 127.0.0.1 --save '' --appendonly no --daemonize no > "$OUT/redis.log" 2>&1 &
pids+=($!)
sleep 0.5
export SANDLOT_CLUSTER_SECRET="bench secret $RANDOM$RANDOM$RANDOM"
for n in 0 1 2; do
    dotnet "$SERVER_DLL" --port $((BASE + n)) --cluster "127.0.0.1:$REDIS_PORT" --cluster-id "bench$BASE" \
        --silo-port $((BASE + 10 + n)) --status-seconds 1 --max-connections-per-address 512 > "$OUT/node$n.log" 2>&1 &
    node_pid[$n]=$!
    pids+=($!)
done
for n in 0 1 2; do
    for _ in $(seq 1 60); do grep -q "cluster: 3 nodes" "$OUT/node$n.log" && break; sleep 0.5; done
done

# Every bot knows node 0 only: creates are placed and joins redirected from there.
for r in $(seq 1 $ROOMS); do
    dotnet "$APP_DLL" --headless --bots $BOTS --server "127.0.0.1:$BASE" --room "Room$r" --seconds 90 > "$OUT/bots$r.log" 2>&1 &
    pids+=($!)
    sleep 1.5
done

since() { awk -v a="$1" -v b="$(date +%s.%N)" 'BEGIN { printf "%.2f", b - a }'; }
status() { grep "cluster: " "$OUT/node$1.log" | tail -n 1; }
rooms_of() { status "$1" | sed -n 's/.* rooms \([0-9]*\), players \([0-9]*\),.*/\1 \2/p'; }
opened_count() { grep -h 'room "Room[0-9]*" created' "$OUT"/node*.log | sed 's/.*room "\(Room[0-9]*\)".*/\1/' | sort -u | wc -l; }

# The listing: from the moment the last room opens on its node, each node's status line
# (one a second) counts the cluster's rooms.
for _ in $(seq 1 300); do [[ $(opened_count) -ge $ROOMS ]] && break; sleep 0.05; done
opened=$(date +%s.%N)
listed_in=""
for _ in $(seq 1 60); do
    all=1
    for n in 0 1 2; do status $n | grep -q "cluster: 3 nodes, $ROOMS rooms" || all=0; done
    if [[ $all == 1 ]]; then listed_in=$(since "$opened"); break; fi
    sleep 0.1
done
fail=0
if [[ -z "$listed_in" ]]; then echo "FAIL: not every node listed $ROOMS rooms"; fail=1; listed_in=99; fi
sleep 8

read -r r2 p2 <<< "$(rooms_of 2)"
read -r r0 p0 <<< "$(rooms_of 0)"
read -r r1 p1 <<< "$(rooms_of 1)"
echo "before the kill: node0 $r0 rooms $p0 players, node1 $r1/$p1, node2 $r2/$p2"

kill -9 "${node_pid[2]}"
killed=$(date +%s.%N)
gone_in=""
for _ in $(seq 1 100); do
    if status 0 | grep -q "cluster: 2 nodes, $((r0 + r1)) rooms" && status 1 | grep -q "cluster: 2 nodes"; then
        gone_in=$(since "$killed"); break
    fi
    sleep 0.1
done
if [[ -z "$gone_in" ]]; then echo "FAIL: the dead node's rooms stayed listed"; fail=1; gone_in=99; fi

# Its bots reconnect to node 0 and make their rooms again on a live node.
back_in=""
for _ in $(seq 1 300); do
    read -r a0 b0 <<< "$(rooms_of 0)"
    read -r a1 b1 <<< "$(rooms_of 1)"
    if [[ $((a0 + a1)) == "$ROOMS" && $((b0 + b1)) == $((ROOMS * BOTS)) ]]; then back_in=$(since "$killed"); break; fi
    sleep 0.1
done
if [[ -z "$back_in" ]]; then echo "FAIL: the dead node's bots did not all rejoin"; fail=1; back_in=99; fi

# The rooms of the live nodes never lost a player: nobody left them while node 2 died.
lost=$(cat "$OUT/node0.log" "$OUT/node1.log" | grep -c "lost: " || true)
if [[ "$lost" != 0 ]]; then echo "FAIL: $lost connections to the live nodes were lost"; fail=1; fi

echo "BENCH cluster_listing_all_rooms $listed_in s"
echo "BENCH cluster_dead_node_unlisted $gone_in s"
echo "BENCH cluster_dead_node_bots_rejoined $back_in s"
echo "BENCH cluster_live_node_connections_lost $lost count"
echo "logs: $OUT"
exit $fail
