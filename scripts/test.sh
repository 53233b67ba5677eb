#!/usr/bin/env bash
# Runs every test of the solution. On a fresh machine it installs what the tests need (Xvfb for the
# window tests, Redis for the two-node server test, PostgreSQL 15 for the server's online world),
# starts a private Redis and a private PostgreSQL on loopback, runs the suite under a virtual display,
# and then the server tests a second time with their online world in PostgreSQL. Extra arguments go
# to `dotnet test`.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)
[ -n "$pg_bin" ] && [ -x "$pg_bin/initdb" ] || need+=(postgresql-15)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "note: missing ${need[*]}; the tests that need them will be skipped" >&2
  fi
fi

redis_pid=""
pg_dir=""
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)
as_pg() { if [ "$(id -u)" = 0 ]; then su postgres -s /bin/bash -c "$*"; else bash -c "$*"; fi; }
cleanup() {
  [ -n "$redis_pid" ] && kill "$redis_pid" 2>/dev/null || true
  if [ -n "$pg_dir" ]; then
    as_pg "'$pg_bin/pg_ctl' -D '$pg_dir/data' -m immediate stop" >/dev/null 2>&1 || true
    rm -rf "$pg_dir"
  fi
}
trap cleanup EXIT
if command -v redis-server >/dev/null 2>&1; then
  port=${DROVAK_TEST_REDIS_PORT:-6390}
  redis-server --port "$port" --bind 127.0.0.1 --save '' --appendonly no --daemonize no >/tmp/drovak-test-redis.log 2>&1 &
  redis_pid=$!
  # The two-node server test connects at once; give Redis a moment to listen.
  for _ in $(seq 1 50); do
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
    sleep 0.1
  done
  if kill -0 "$redis_pid" 2>/dev/null; then
    export DROVAK_TEST_REDIS="127.0.0.1:$port"
  else
    echo "note: redis-server did not start (see /tmp/drovak-test-redis.log); the two-node server test will be skipped" >&2
    redis_pid=""
  fi
fi

# A private PostgreSQL on loopback for the second run of the server tests: its own data folder, trust on
# loopback only, gone at the end. As root it runs as the postgres user, who owns the folder.
if [ -n "$pg_bin" ] && [ -x "$pg_bin/initdb" ]; then
  pg_dir=$(mktemp -d "${TMPDIR:-/tmp}/drovak-test-pg.XXXXXX")
  if [ "$(id -u)" = 0 ]; then chown postgres "$pg_dir"; fi
  pg_connection=""
  if as_pg "'$pg_bin/initdb' -D '$pg_dir/data' -U postgres -A trust" >"$pg_dir/initdb.log" 2>&1; then
    # The machine is shared: a port someone else holds is passed over for the next one.
    base=${DROVAK_TEST_POSTGRES_PORT:-55433}
    for pg_port in $(seq "$base" $((base + 4))); do
      if as_pg "'$pg_bin/pg_ctl' -D '$pg_dir/data' -l '$pg_dir/server.log' -w -o \"-p $pg_port -c listen_addresses=127.0.0.1 -k '$pg_dir' -c fsync=off\" start" >/dev/null 2>&1; then
        pg_connection="Host=127.0.0.1;Port=$pg_port;Username=postgres"
        break
      fi
    done
  fi
  if [ -z "$pg_connection" ]; then
    cp "$pg_dir"/*.log /tmp/ 2>/dev/null || true
    echo "note: PostgreSQL did not start (see /tmp/initdb.log and /tmp/server.log); the server tests run on SQLite only" >&2
  fi
fi

run=(dotnet test Drovak.slnx --logger "console;verbosity=normal" "$@")
# Each run keeps its own log, so runs side by side never read each other's counts.
log=$(mktemp "${TMPDIR:-/tmp}/drovak-test.XXXXXX.log")
# A failing run must still reach the closing line below, so the pipeline's status is read by hand.
set +e
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # -noreset: by default the display resets whenever its last window closes, and a window opening
  # during that moment is refused ("Failed to open display"), which takes the test host down with it.
  xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" "${run[@]}" 2>&1 | tee "$log"
else
  "${run[@]}" 2>&1 | tee "$log"
fi
status=${PIPESTATUS[0]}
if [ -n "${pg_connection:-}" ]; then
  # The server tests again, each test server with a database of its own in PostgreSQL.
  DROVAK_TEST_POSTGRES="$pg_connection" dotnet test tests/Drovak.Server.Tests --logger "console;verbosity=normal" "$@" 2>&1 | tee -a "$log"
  pg_status=${PIPESTATUS[0]}
  [ "$pg_status" != 0 ] && status=$pg_status
else
  echo "note: no PostgreSQL; the server tests ran on SQLite only" >&2
fi
set -e

# One closing line over all test projects.
# (grep finds no "Failed:" line in a run without failures; under pipefail that must not end the script.)
count() { { grep -Eo "$1: +[0-9]+" "$log" || true; } | awk '{s+=$2} END {print s+0}'; }
passed=$(count Passed)
failed=$(count Failed)
skipped=$(count Skipped)
# A skipped test names its reason (no display, no Redis): list them so a skip is never mistaken for a pass.
if [ "$skipped" != 0 ]; then
  { grep -A1 -F "[SKIP]" "$log" || true; } | sed -E 's/^\[xUnit.net [0-9:.]+\] +//' | grep -v '^--$' | paste - - | sed 's/\t/: /; s/^/skipped: /'
fi
# A failure is named again at the end with the start of its message, so the last lines of a long run
# (all that a CI page may keep) say what broke.
if [ "$failed" != 0 ]; then
  { grep -E -A12 '^ +Failed [A-Za-z_]' "$log" || true; } | grep -v -E '^ +Passed ' | cut -c1-300 | sed 's/^/failure: /'
fi
echo "full log: $log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
