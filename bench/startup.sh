#!/usr/bin/env bash
# Start-up and memory of the app beside a bare Raylib-cs window, measured in one run.
#
#   xvfb-run -a -s "-screen 0 1280x1024x24" bash bench/startup.sh [RUNS] [SETTLE_SECONDS]
#
# Both programs are built in Release and started in turn (bare, app, bare, app, ...) so a drift in
# the machine's speed touches both alike. For each start it takes:
#   - time to first frame: from the process's start (as the kernel records it) to the end of its
#     first drawn frame, as each program prints it ("first frame after N ms");
#   - resident memory at rest: VmRSS from /proc/PID/status once it has shown its first screen
#     (the app: the start screen) for SETTLE_SECONDS;
# then SIGTERM closes it. Medians over the runs and the app/bare ratios close the report.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
settle=${2:-3}
[ -n "${DISPLAY:-}" ] || { echo "needs a display: run it under xvfb-run -a" >&2; exit 2; }

dotnet build -c Release bench/BareWindow >/dev/null
dotnet build -c Release src/Drovak.Desktop >/dev/null
bare=(dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll)
app=(dotnet src/Drovak.Desktop/bin/Release/net10.0/Drovak.Desktop.dll --width 540 --height 960 --log-level information)

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export DROVAK_DATA_DIR="$work/data"

# One start: prints "FIRST_FRAME_MS RSS_KB".
measure() {
  local log="$work/run.log"
  : >"$log"
  "$@" 2>"$log" >/dev/null &
  local pid=$!
  local ms=""
  for _ in $(seq 1 600); do
    ms=$(sed -nE 's/.*first frame after ([0-9]+) ms.*/\1/p' "$log" | head -1)
    [ -n "$ms" ] && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.05
  done
  sleep "$settle"
  local rss
  rss=$(awk '/^VmRSS:/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  echo "${ms:-0} ${rss:-0}"
}

# A warm-up of each, not counted: the disk cache and the app's data folder are then as on a second start.
measure "${bare[@]}" >/dev/null
measure "${app[@]}" >/dev/null

: >"$work/bare.txt"
: >"$work/app.txt"
printf '%-4s %14s %14s %14s %14s\n' run bare_ms app_ms bare_rss_mb app_rss_mb
for i in $(seq 1 "$runs"); do
  read -r bms brss < <(measure "${bare[@]}")
  read -r ams arss < <(measure "${app[@]}")
  echo "$bms $brss" >>"$work/bare.txt"
  echo "$ams $arss" >>"$work/app.txt"
  printf '%-4s %14s %14s %14.1f %14.1f\n' "$i" "$bms" "$ams" "$(echo "$brss/1024" | bc -l)" "$(echo "$arss/1024" | bc -l)"
done

median() { sort -n | awk '{a[NR]=$1} END {if (NR%2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }
bms=$(awk '{print $1}' "$work/bare.txt" | median)
ams=$(awk '{print $1}' "$work/app.txt" | median)
brss=$(awk '{print $2/1024}' "$work/bare.txt" | median)
arss=$(awk '{print $2/1024}' "$work/app.txt" | median)
echo
printf 'median time to first frame: bare %s ms, app %s ms, ratio %.2f\n' "$bms" "$ams" "$(echo "$ams/$bms" | bc -l)"
printf 'median resident memory at rest: bare %.1f MB, app %.1f MB, ratio %.2f\n' "$brss" "$arss" "$(echo "$arss/$brss" | bc -l)"
