#!/usr/bin/env bash
# What a room server writes to its log when expected things happen in bulk: 4 x ROOMS clients vanishing at once
# (the Sim load killed), and a stop with 10 x CONNECTIONS empty rooms. Run it with an artifacts path of the
# server already built elsewhere (another commit's, to compare) in ART to run that one instead of building this one.
#   scripts/log-floods.sh PORT ROOMS CONNECTIONS
set -uo pipefail
port=${1:?port}; rooms=${2:?rooms}; connections=${3:?connections}
art=${ART:-}
tools=${TOOLS:-/tmp/log-floods-tools}
ulimit -n 20000
if [ -z "$art" ]; then
  art=/tmp/log-floods-art
  dotnet build -c Release src/Drovak.Server --artifacts-path "$art" -v q -nologo >/dev/null
fi
dotnet build -c Release src/Drovak.Sim --artifacts-path "$tools" -v q -nologo >/dev/null
dotnet build -c Release bench/Drovak.Bench.Server --artifacts-path "$tools" -v q -nologo >/dev/null
server() { exec dotnet "$art/bin/Drovak.Server/release/Drovak.Server.dll" --port "$port" --silo-port 0 --max-connections-per-address 0 \
  --Server:AllowancePerAddress=0 --Server:RoomBurstPerAddress=0 --Server:RoomBurstPerPlayer=0 --Server:FailedJoinBurstPerAddress=0 \
  --Server:MaxListedRoomsPerAddress=0 --Server:Rooms:Referee=false --Server:Online:HubNeedsAccount=false "$@"; }
report() { # log from-line what
  echo "$3: $(( $(wc -l < "$1") - $2 )) lines, $(tail -n +"$2" "$1" | wc -c) bytes"
  tail -n +"$2" "$1" | cut -c14-100 | sed -E 's/(connection|Room) [^ ]+/\1 X/' | sort | uniq -c | sort -rn | head -5
}
log=/tmp/log-floods-$port.log

server --versions load >"$log" 2>&1 &
srv=$!
sleep 4
dotnet "$tools/bin/Drovak.Sim/release/Drovak.Sim.dll" load --server "http://127.0.0.1:$port" --rooms "$rooms" --seconds 120 >/dev/null 2>&1 &
load=$!
sleep 30
from=$(wc -l < "$log")
kill -9 $load
sleep 15
report "$log" "$from" "$((rooms * 4)) clients gone at once, the 15 s after"
kill $srv; wait $srv 2>/dev/null

server --versions dev >"$log" 2>&1 &
srv=$!
sleep 4
dotnet "$tools/bin/Drovak.Bench.Server/release/Drovak.Bench.Server.dll" rooms --server "http://127.0.0.1:$port/" --connections "$connections" --seconds 1
sleep 2
from=$(wc -l < "$log")
kill -TERM $srv; wait $srv 2>/dev/null
report "$log" "$from" "the stop"
