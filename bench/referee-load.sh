#!/usr/bin/env bash
# The room server with and without its table referee, side by side in one run.
#
#   bash bench/referee-load.sh [ROOMS] [SECONDS] [RUNS] [PLAY_MS]
#
# Two servers in Release, one refereeing every table and one not, each loaded in turn (on, off, on,
# off, ...) by `Drovak.Sim load`: rooms of four headless clients playing real games of the table
# (the master deals, announces and decides, every player plays his own card, a rematch after each
# game), a card every PLAY_MS milliseconds per room (default 1-3: as fast as the clients can send).
# The per-player and per-address allowances that guard a public server are lifted, since every
# client comes from this one machine. Prints each run's line and the deliveries/s of each side.
set -euo pipefail
cd "$(dirname "$0")/.."
rooms=${1:-400}
seconds=${2:-15}
runs=${3:-3}
play=${4:-1-3}
art=${TMPDIR:-/tmp}/drovak-referee-load
ulimit -n 20000 2>/dev/null || true
dotnet build -c Release src/Drovak.Server --artifacts-path "$art" -v q -nologo >/dev/null
dotnet build -c Release src/Drovak.Sim --artifacts-path "$art" -v q -nologo >/dev/null

server() {
  dotnet "$art/bin/Drovak.Server/release/Drovak.Server.dll" --port "$1" --silo-port 0 --versions load \
    --max-connections-per-address 0 --Server:AllowancePerAddress=0 --Server:RoomBurstPerAddress=0 \
    --Server:FailedJoinBurstPerAddress=0 --Server:Limits:RateBurst=1000000 --Server:Limits:RatePerSecond=1000000 \
    --Server:Limits:ChatBurst=1000000 --Server:Limits:ChatRatePerSecond=1000000 --Server:Rooms:Referee="$2" --Server:Online:HubNeedsAccount=false \
    >"$art/server-$1.log" 2>&1 &
  echo $!
}

declare -A sum=([true]=0 [false]=0)
for run in $(seq 1 "$runs"); do
  for referee in true false; do
    port=$([ "$referee" = true ] && echo 5811 || echo 5812)
    pid=$(server "$port" "$referee")
    for _ in $(seq 1 100); do (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break; sleep 0.1; done
    line=$(DOTNET_gcServer=1 dotnet "$art/bin/Drovak.Sim/release/Drovak.Sim.dll" load --server "http://127.0.0.1:$port" \
      --rooms "$rooms" --seconds "$seconds" --play-ms "$play" --baseline off | grep -E '^room hub: clients')
    kill "$pid"; wait "$pid" 2>/dev/null || true
    rate=$(sed -E 's/.* ([0-9]+) deliveries\/s.*/\1/' <<<"$line")
    sum[$referee]=$(( ${sum[$referee]} + rate ))
    echo "run $run, referee $referee: $line"
  done
done
on=$(( ${sum[true]} / runs )); off=$(( ${sum[false]} / runs ))
echo "mean deliveries/s: referee on $on, off $off, ratio $(awk -v a="$on" -v b="$off" 'BEGIN { printf "%.2f", a / b }')"
