#!/usr/bin/env bash
# Floods a room server's negotiation from one process and reports its resident memory before the flood, at its
# end and after the unused negotiations have expired. Extra arguments go to the server (e.g. the settings of an
# unpaced baseline: --Server:NegotiationBurstPerAddress 0 --Server:NegotiationLifetime 00:00:15).
#   scripts/negotiation-flood.sh PORT SECONDS [server settings...]
set -euo pipefail
port=${1:?port}; seconds=${2:?seconds}; shift 2
art=${ART:-/tmp/negotiation-flood-art}
dotnet build -c Release src/Drovak.Server --artifacts-path "$art" -v q -nologo >/dev/null
dotnet build -c Release bench/Drovak.Bench.Server --artifacts-path "$art" -v q -nologo >/dev/null
rss() { awk '/VmRSS/ { printf "%.0f", $2 / 1024 }' "/proc/$1/status"; }
dotnet "$art/bin/Drovak.Server/release/Drovak.Server.dll" --port "$port" --silo-port 0 --log-format None "$@" &
server=$!
trap 'kill $server 2>/dev/null; wait $server 2>/dev/null || true' EXIT
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/healthz" >/dev/null && break; sleep 0.1; done
sleep 3
before=$(rss $server)
dotnet "$art/bin/Drovak.Bench.Server/release/Drovak.Bench.Server.dll" negotiate --server "http://127.0.0.1:$port/" --connections 64 --seconds "$seconds"
during=$(rss $server)
sleep 30
after=$(rss $server)
echo "rss MB: before $before, at the end of the flood $during, 30 s later $after (after/before $(awk "BEGIN { printf \"%.2f\", $after / $before }"))"
