#!/usr/bin/env bash
# The room server on one or more nodes of a Redis-clustered cluster, each node pinned to its own cores.
#
#   bash bench/cluster-load.sh NODES [ROOMS] [SECONDS] [PLAY_MS] [CORES_PER_NODE]
#
# Starts NODES servers in Release (node i on cores i*CORES_PER_NODE onward, via taskset), membership in
# the Redis at $REDIS (default 127.0.0.1:6379; a one-node run needs none and uses localhost clustering),
# then `Drovak.Sim load` on the cores left over, with one --server per node: every room's four seats sit
# round the nodes, so a room's deliveries cross between nodes. The per-player and per-address allowances
# that guard a public server are lifted, since every client comes from this one machine.
# $SERVER_ART names another build of the server (artifacts path) to measure side by side with this one.
# $FIRST_CPU moves the nodes up (node i on cores FIRST_CPU + i*CORES_PER_NODE onward), on a machine whose
# first cores are someone else's.
set -euo pipefail
cd "$(dirname "$0")/.."
nodes=${1:?nodes}
rooms=${2:-1000}
seconds=${3:-30}
play=${4:-100-200}
cores=${5:-4}
redis=${REDIS:-127.0.0.1:6379}
art=${TMPDIR:-/tmp}/drovak-cluster-load
server_art=${SERVER_ART:-$art}
ulimit -n 20000 2>/dev/null || true
dotnet build -c Release src/Drovak.Server --artifacts-path "$art" -v q -nologo >/dev/null
dotnet build -c Release src/Drovak.Sim --artifacts-path "$art" -v q -nologo >/dev/null

total=$(nproc)
cluster="bench-$$-$RANDOM"
pids=()
urls=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; }
trap cleanup EXIT
for i in $(seq 0 $((nodes - 1))); do
  port=$((5900 + i)); first=$((${FIRST_CPU:-0} + i * cores)); last=$((first + cores - 1))
  clustering=()
  [ "$nodes" -gt 1 ] && clustering=(--clustering Redis --redis "$redis" --cluster-id "$cluster" --advertised-address 127.0.0.1 --silo-port $((11200 + i)) --gateway-port $((31200 + i)))
  [ "$nodes" -eq 1 ] && clustering=(--silo-port 0)
  DOTNET_gcServer=1 DOTNET_GCHeapCount=$cores taskset -c "$first-$last" dotnet "$server_art/bin/Drovak.Server/release/Drovak.Server.dll" \
    --port "$port" "${clustering[@]}" --versions load --echo-hub true \
    --max-connections-per-address 0 --Server:AllowancePerAddress=0 --Server:RoomBurstPerAddress=0 \
    --Server:FailedJoinBurstPerAddress=0 --Server:Rooms:Referee=false --Server:Online:HubNeedsAccount=false >"$art/node-$i.log" 2>&1 &
  pids+=($!)
  urls+=(--server "http://127.0.0.1:$port")
done
for i in $(seq 0 $((nodes - 1))); do
  for _ in $(seq 1 200); do curl -fs "http://127.0.0.1:$((5900 + i))/healthz" >/dev/null 2>&1 && break; sleep 0.1; done
done
# Let the nodes see each other before rooms are spread over them.
[ "$nodes" -gt 1 ] && sleep 3
load_first=$((${FIRST_CPU:-0} + nodes * cores))
[ "$load_first" -ge "$total" ] && load_first=$((total - 2))
# CPU time of the nodes (user + system, in clock ticks) over the whole load run, setup included: on a
# shared machine the cost per delivery is steadier than the rate.
status=0
cpu() { local t=0; for p in "${pids[@]}"; do t=$((t + $(awk '{print $14 + $15}' "/proc/$p/stat"))); done; echo "$t"; }
before=$(cpu)
# LOAD_CPUS gives the load its own cores (e.g. the same ones for one node and for two, to compare them).
DOTNET_gcServer=1 taskset -c "${LOAD_CPUS:-$load_first-$((total - 1))}" dotnet "$art/bin/Drovak.Sim/release/Drovak.Sim.dll" load "${urls[@]}" \
  --rooms "$rooms" --seconds "$seconds" --play-ms "$play" ${LOAD_ARGS:-} | tee "$art/load.out" || status=$?
ticks=$(( $(cpu) - before ))
delivered=$(grep -Eo 'deliveries [0-9]+/' "$art/load.out" | head -1 | grep -Eo '[0-9]+')
awk -v t="$ticks" -v hz="$(getconf CLK_TCK)" -v d="$delivered" -v n="$nodes" \
  'BEGIN { printf "node CPU: %.1f s over %d nodes, %.1f ms per 1,000 room hub deliveries (both phases unless --baseline off)\n", t / hz, n, (d > 0 ? t / hz * 1e6 / d : 0) }'
exit "$status"
