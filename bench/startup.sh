#!/usr/bin/env bash
# Start-up and memory of the app beside a bare Raylib-cs window, measured in one run.
#
#   xvfb-run -a -s "-screen 0 1280x1024x24" bash bench/startup.sh [RUNS] [SETTLE_SECONDS]
#   PLAYER=new ... bench/startup.sh   (a first launch: the welcome pages above the menu)
#   BASE=/tmp/main-copy ... bench/startup.sh   (also another checkout's app, built there, in the same turns)
#
# The bare window and the app are built in Release, the app also published ahead of time
# (ReadyToRun, into bench/bin/r2r), and the three are started in turn (bare, app, app r2r, bare,
# ...) so a drift in the machine's speed touches them alike. For each start it takes:
#   - time to first frame: from the process's start (as the kernel records it) to the end of its
#     first drawn frame, as each program prints it ("first frame after N ms");
#   - time to the menu fully drawn: to the first frame with every picture painted ("first screen
#     complete ... after N ms"); the bare window's first frame is all it ever draws;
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
rid=$(dotnet --info | sed -nE 's/^ *RID: *//p' | head -1)
dotnet publish src/Drovak.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o bench/bin/r2r >/dev/null
bare=(dotnet bench/BareWindow/bin/Release/net10.0/BareWindow.dll)
app=(dotnet src/Drovak.Desktop/bin/Release/net10.0/Drovak.Desktop.dll --width 540 --height 960 --log-level information)
r2r=(dotnet bench/bin/r2r/Drovak.Desktop.dll --width 540 --height 960 --log-level information)
kinds=(app r2r)
if [ -n "${BASE:-}" ]; then
  (cd "$BASE" && dotnet build -c Release src/Drovak.Desktop >/dev/null \
    && dotnet publish src/Drovak.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o bench/bin/r2r >/dev/null)
  base_app=(dotnet "$BASE/src/Drovak.Desktop/bin/Release/net10.0/Drovak.Desktop.dll" --width 540 --height 960 --log-level information)
  base_r2r=(dotnet "$BASE/bench/bin/r2r/Drovak.Desktop.dll" --width 540 --height 960 --log-level information)
  kinds+=(base_app base_r2r)
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# One start, in the data folder of its kind (each keeps what it learns between starts): prints "FIRST_FRAME_MS DRAWN_MS RSS_KB".
measure() {
  local log="$work/run.log"
  : >"$log"
  export DROVAK_DATA_DIR="$work/data-$1"
  shift
  "$@" 2>"$log" >/dev/null &
  local pid=$!
  local ms="" drawn=""
  for _ in $(seq 1 600); do
    ms=$(sed -nE 's/.*first frame after ([0-9]+) ms.*/\1/p' "$log" | head -1)
    drawn=$(sed -nE 's/.*first screen complete.* after ([0-9]+) ms.*/\1/p' "$log" | head -1)
    # The bare window draws everything in its first frame.
    [ -n "$ms" ] && [ "$2" = "${bare[1]}" ] && drawn=$ms
    [ -n "$ms" ] && [ -n "$drawn" ] && break
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.05
  done
  sleep "$settle"
  local rss
  rss=$(awk '/^VmRSS:/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
  kill -TERM "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  echo "${ms:-0} ${drawn:-0} ${rss:-0}"
}

# The program of a kind.
program() {
  local -n cmd="$1"
  printf '%s\n' "${cmd[@]}"
}

# A warm-up of each, not counted: the disk cache and the app's data folder are then as on a second start.
measure bare "${bare[@]}" >/dev/null
for kind in "${kinds[@]}"; do
  mapfile -t cmd < <(program "$kind")
  measure "$kind" "${cmd[@]}" >/dev/null
done

# A returning player (PLAYER=new keeps the first launch): a name is stored and the welcome pages were
# seen, so the first screen is the menu itself rather than the greeting above it.
if [ "${PLAYER:-returning}" = returning ]; then
  for kind in "${kinds[@]}"; do
    prefs=$(find "$work/data-$kind" -name prefs.db | head -1)
    python3 - "$prefs" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute("INSERT OR REPLACE INTO prefs (key, type, value) VALUES ('name', 'text', 'Robin')")
db.execute("INSERT OR REPLACE INTO prefs (key, type, value) VALUES ('welcome_seen', 'int', 1)")
db.commit()
PY
    mapfile -t cmd < <(program "$kind")
    measure "$kind" "${cmd[@]}" >/dev/null
  done
fi

: >"$work/bare.txt"
for kind in "${kinds[@]}"; do : >"$work/$kind.txt"; done
mb() { echo "$1/1024" | bc -l; }
printf '%-4s %-9s %9s %9s %9s\n' run program first_ms drawn_ms rss_mb
for i in $(seq 1 "$runs"); do
  read -r bms _ brss < <(measure bare "${bare[@]}")
  echo "$bms $brss $bms" >>"$work/bare.txt"
  printf '%-4s %-9s %9s %9s %9.1f\n' "$i" bare "$bms" "$bms" "$(mb "$brss")"
  for kind in "${kinds[@]}"; do
    mapfile -t cmd < <(program "$kind")
    read -r ms dr rss < <(measure "$kind" "${cmd[@]}")
    echo "$ms $rss $dr" >>"$work/$kind.txt"
    printf '%-4s %-9s %9s %9s %9.1f\n' "$i" "$kind" "$ms" "$dr" "$(mb "$rss")"
  done
done

median() { sort -n | awk '{a[NR]=$1} END {if (NR%2) print a[(NR+1)/2]; else print (a[NR/2]+a[NR/2+1])/2}'; }
bms=$(awk '{print $1}' "$work/bare.txt" | median)
brss=$(awk '{print $2/1024}' "$work/bare.txt" | median)
echo
for which in "${kinds[@]}"; do
  ms=$(awk '{print $1}' "$work/$which.txt" | median)
  rss=$(awk '{print $2/1024}' "$work/$which.txt" | median)
  drawn=$(awk '{print $3}' "$work/$which.txt" | median)
  printf '%s: median time to first frame %s ms (bare %s ms, ratio %.2f); menu fully drawn %s ms (ratio %.2f); median resident memory %.1f MB (bare %.1f MB, ratio %.2f)\n' \
    "$which" "$ms" "$bms" "$(echo "$ms/$bms" | bc -l)" "$drawn" "$(echo "$drawn/$bms" | bc -l)" "$rss" "$brss" "$(echo "$rss/$brss" | bc -l)"
done
