#!/usr/bin/env bash
# The app's whole-process CPU at rest, read from /proc, beside the bare window: at the menu, and at an
# online table searching for players (measured before the bots fill the seats after 10 s).
#
#   xvfb-run -a -s "-screen 0 1280x1024x24" bash bench/idle.sh [RUNS] [APP_DLL]
#
# APP_DLL (default: this tree's Release build) lets a second build be measured in the same run, e.g.
# the main branch's, by calling the script once per build in turn. Each figure is CPU seconds
# (utime + stime of /proc/PID/stat) over wall seconds, in cores: for the menu over 10 s after 7 s of
# rest (the game calms after 5 s without input), for the search table over 3 s after 6.5 s.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
[ -n "${DISPLAY:-}" ] || { echo "needs a display: run it under xvfb-run -a" >&2; exit 2; }
if [ -z "${2:-}" ]; then
  dotnet build -c Release src/Drovak.Desktop >/dev/null
fi
dotnet build -c Release bench/BareWindow >/dev/null
app=${2:-src/Drovak.Desktop/bin/Release/net10.0/Drovak.Desktop.dll}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export DROVAK_DATA_DIR="$work/data"
hz=$(getconf CLK_TCK)

# cores CMD... : starts CMD, waits SETTLE seconds, prints its cores over SPAN seconds, closes it.
cores() {
  "$@" >/dev/null 2>&1 &
  local pid=$!
  sleep "$settle"
  local t0 s0 t1 s1
  t0=$(awk '{print $14+$15}' "/proc/$pid/stat"); s0=$(date +%s.%N)
  sleep "$span"
  t1=$(awk '{print $14+$15}' "/proc/$pid/stat"); s1=$(date +%s.%N)
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  printf '%.3f' "$(echo "($t1-$t0)/$hz/($s1-$s0)" | bc -l)"
}

printf '%-4s %10s %10s %14s\n' run bare menu search_table
for i in $(seq 1 "$runs"); do
  settle=7 span=10 b=$(cores dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll)
  settle=7 span=10 m=$(cores dotnet "$app" --width 540 --height 960)
  settle=6.5 span=3 t=$(cores dotnet "$app" --width 540 --height 960 --scene multiplayer)
  printf '%-4s %10s %10s %14s\n' "$i" "$b" "$m" "$t"
done
