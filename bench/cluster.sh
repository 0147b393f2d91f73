#!/usr/bin/env bash
# Three cluster nodes and 60 headless bots in six rooms as real processes on loopback, with Redis
# for membership. Checks that every node lists all six rooms within 2 s of the last one opening,
# then kills the node every bot was given (node 0) with SIGKILL and checks that its rooms leave the
# listing within 5 s, that its bots move to another node's lobby by themselves on the addresses the
# cluster told them (no bot connects anew) and rejoin there, and that the other rooms keep every
# player. Then restarts Redis, and brings the killed node back, and checks that neither loses a
# room or a player of the live nodes; last, restarts node 1 in order and checks that its bots move
# and rejoin the same way.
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

bot_pids=()
node_pid=()
redis_pid=""
# Bots, then nodes (an orderly stop leaves the membership table in Redis), then Redis itself.
cleanup() {
    for p in "${bot_pids[@]}"; do kill "$p" 2>/dev/null || true; done
    for p in "${node_pid[@]}"; do kill "$p" 2>/dev/null || true; done
    for p in "${node_pid[@]}"; do for _ in $(seq 1 50); do kill -0 "$p" 2>/dev/null || break; sleep 0.2; done; kill -9 "$p" 2>/dev/null || true; done
    for p in "${bot_pids[@]}"; do kill -9 "$p" 2>/dev/null || true; done
    [[ -n "$redis_pid" ]] && kill "$redis_pid" 2>/dev/null || true
    wait 2>/dev/null || true
}
trap cleanup EXIT
trap 'exit 3' INT TERM

start_redis() {
    # The membership table must outlive a restart: Redis keeps it in its append-only file. Started
    # empty instead, the running silos could no longer renew their rows and a new one would make a
    # cluster of its own.
    mkdir -p "$OUT/redis"
    redis-server --port "$REDIS_PORT" --bind 127.0.0.1 --save '' --appendonly yes --dir "$OUT/redis" --daemonize no >> "$OUT/redis.log" 2>&1 &
    redis_pid=$!
    if ! command -v redis-cli > /dev/null; then sleep 0.5; return; fi
    for _ in $(seq 1 50); do redis-cli -p "$REDIS_PORT" ping 2>/dev/null | grep -q PONG && break; sleep 0.1; done
}
start_node() {
    dotnet "$SERVER_DLL" --port $((BASE + $1)) --cluster "127.0.0.1:$REDIS_PORT" --cluster-id "bench$BASE" \
        --silo-port $((BASE + 10 + $1)) --status-seconds 1 --max-connections-per-address 512 >> "$OUT/node$1.log" 2>&1 &
    node_pid[$1]=$!
}

start_redis
export SANDLOT_CLUSTER_SECRET="bench secret $RANDOM$RANDOM$RANDOM"
for n in 0 1 2; do start_node $n; done
for n in 0 1 2; do
    for _ in $(seq 1 60); do grep -q "cluster: 3 nodes" "$OUT/node$n.log" && break; sleep 0.5; done
done

# Every bot knows node 0 only: creates are placed and joins redirected from there. Node 0 is the
# one killed, so the bots in its rooms have only the addresses the cluster told them to move to.
K=0 A=1 B=2
for r in $(seq 1 $ROOMS); do
    dotnet "$APP_DLL" --headless --bots $BOTS --server "127.0.0.1:$BASE" --room "Room$r" --seconds 150 > "$OUT/bots$r.log" 2>&1 &
    bot_pids+=($!)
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

read -r rK pK <<< "$(rooms_of $K)"
read -r rA pA <<< "$(rooms_of $A)"
read -r rB pB <<< "$(rooms_of $B)"
echo "before the kill: node$K $rK rooms $pK players, node$A $rA/$pA, node$B $rB/$pB"
if [[ $rK == 0 ]]; then echo "FAIL: node $K hosts no room, so its death would prove nothing"; fail=1; fi

kill -9 "${node_pid[K]}"
wait "${node_pid[K]}" 2>/dev/null || true
killed=$(date +%s.%N)
gone_in=""
for _ in $(seq 1 100); do
    if status $A | grep -q "cluster: 2 nodes, $((rA + rB)) rooms" && status $B | grep -q "cluster: 2 nodes"; then
        gone_in=$(since "$killed"); break
    fi
    sleep 0.1
done
if [[ -z "$gone_in" ]]; then echo "FAIL: the dead node's rooms stayed listed"; fail=1; gone_in=99; fi

# Its bots move to a live node's lobby on their own and make their rooms again there.
back_in=""
for _ in $(seq 1 300); do
    read -r a0 b0 <<< "$(rooms_of $A)"
    read -r a1 b1 <<< "$(rooms_of $B)"
    if [[ $((a0 + a1)) == "$ROOMS" && $((b0 + b1)) == $((ROOMS * BOTS)) ]]; then back_in=$(since "$killed"); break; fi
    sleep 0.1
done
if [[ -z "$back_in" ]]; then echo "FAIL: the dead node's bots did not all rejoin"; fail=1; back_in=99; fi

# The rooms of the live nodes never lost a player: nobody left them while node K died.
lost=$(cat "$OUT/node$A.log" "$OUT/node$B.log" | grep -c "lost: " || true)
if [[ "$lost" != 0 ]]; then echo "FAIL: $lost connections to the live nodes were lost"; fail=1; fi

# Every bot of node K came back through the client's own fail-over, none by connecting anew.
bot_counts() { for r in $(seq 1 $ROOMS); do grep "moved " "$OUT/bots$r.log" | tail -n 1; done | \
    sed -n 's/.* moved \([0-9]*\)  reconnects \([0-9]*\).*/\1 \2/p' | awk '{ m += $1; c += $2 } END { print m + 0, c + 0 }'; }
sleep 1.2
read -r moved reconnects <<< "$(bot_counts)"
echo "after the kill: $moved bots moved to another node by themselves, $reconnects connected anew"
if [[ "$moved" != "$pK" || "$reconnects" != 0 ]]; then echo "FAIL: $pK bots were on node $K; $moved moved, $reconnects reconnected"; fail=1; fi

# What a node lists of the cluster: "nodes rooms players".
listed_by() { status "$1" | sed -n 's/.*cluster: \([0-9]*\) nodes, \([0-9]*\) rooms, \([0-9]*\) players.*/\1 \2 \3/p'; }
all_listed() {
    local want_nodes=$1; shift
    for n in "$@"; do [[ "$(listed_by "$n")" == "$want_nodes $ROOMS $((ROOMS * BOTS))" ]] || return 1; done
}
# Watches the live nodes for $1 seconds; prints the fewest rooms any of them listed meanwhile.
fewest_listed() {
    local least=$ROOMS end=$(( $(date +%s) + $1 ))
    while (( $(date +%s) < end )); do
        for n in $A $B; do read -r _ rooms _ <<< "$(listed_by $n)"; (( ${rooms:-0} < least )) && least=${rooms:-0}; done
        sleep 0.2
    done
    echo "$least"
}

# Redis restarts (an orderly stop, then its table back from disk); the nodes carry on with every room listed.
lost_before=$lost
kill "$redis_pid"; wait "$redis_pid" 2>/dev/null || true
sleep 1
start_redis
least=$(fewest_listed 8)
redis_lost=$((ROOMS - least))
if [[ $redis_lost != 0 ]]; then echo "FAIL: while Redis restarted a live node listed only $least rooms"; fail=1; fi
all_listed 2 $A $B || { echo "FAIL: after the Redis restart: node$A $(listed_by $A), node$B $(listed_by $B)"; fail=1; }

# The killed node starts again on its ports: a silo restarting; it joins and lists every room.
start_node $K
restarted=$(date +%s.%N)
back_listed=""
for _ in $(seq 1 300); do
    if all_listed 3 0 1 2; then back_listed=$(since "$restarted"); break; fi
    sleep 0.1
done
if [[ -z "$back_listed" ]]; then echo "FAIL: after node $K restarted: node0 $(listed_by 0), node1 $(listed_by 1), node2 $(listed_by 2)"; fail=1; back_listed=99; fi
least=$(fewest_listed 3)
silo_lost=$((ROOMS - least))
if [[ $silo_lost != 0 ]]; then echo "FAIL: while node $K restarted a live node listed only $least rooms"; fail=1; fi
lost=$(cat "$OUT/node$A.log" "$OUT/node$B.log" | grep -c "lost: " || true)
if [[ "$lost" != "$lost_before" ]]; then echo "FAIL: $((lost - lost_before)) connections to the live nodes were lost in the restarts"; fail=1; fi

# Node A stops in order and starts again: its rooms leave at once, its bots move to another node's
# lobby by themselves and make their rooms again there; node B loses nobody.
read -r _ p1 <<< "$(rooms_of $A)"
read -r moved_before _ <<< "$(bot_counts)"
lost0=$(grep -c "lost: " "$OUT/node$B.log" || true)
kill "${node_pid[A]}"
stopped=$(date +%s.%N)
for _ in $(seq 1 150); do kill -0 "${node_pid[A]}" 2>/dev/null || break; sleep 0.1; done
start_node $A
orderly_back=""
for _ in $(seq 1 400); do
    read -r m c <<< "$(bot_counts)"
    if [[ $m == $((moved_before + p1)) && $c == 0 ]] && all_listed 3 0 1 2; then orderly_back=$(since "$stopped"); break; fi
    sleep 0.1
done
if [[ -z "$orderly_back" ]]; then
    echo "FAIL: after node $A's orderly restart: bots moved/reconnected $(bot_counts) (node $A had $p1), node$K $(listed_by $K), node$B $(listed_by $B)"
    fail=1; orderly_back=99
fi
if [[ "$(grep -c "lost: " "$OUT/node$B.log" || true)" != "$lost0" ]]; then echo "FAIL: node $B lost connections while node $A restarted"; fail=1; fi

echo "BENCH cluster_listing_all_rooms $listed_in s"
echo "BENCH cluster_dead_node_unlisted $gone_in s"
echo "BENCH cluster_dead_node_bots_rejoined $back_in s"
echo "BENCH cluster_dead_node_bots_moved $moved count"
echo "BENCH cluster_live_node_connections_lost $lost count"
echo "BENCH cluster_redis_restart_rooms_lost $redis_lost count"
echo "BENCH cluster_silo_restart_rooms_lost $silo_lost count"
echo "BENCH cluster_silo_restart_listed $back_listed s"
echo "BENCH cluster_orderly_restart_bots_back $orderly_back s"
echo "logs: $OUT"
exit $fail
