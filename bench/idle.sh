#!/usr/bin/env bash
# The game at rest beside the bare raylib program at 60 fps, in one virtual display (Xvfb,
# software OpenGL), both the release build (-r linux-x64), each in turn at 540x960:
#   - the CPU each uses over SECONDS of a returning player's board with nothing moving (utime +
#     stime of the process from /proc/PID/stat, all its threads), in core-seconds per second;
#   - then, with the game at rest, an xdotool click on a cell that has a partner: the time from
#     the click's event (as a client of the display hears it) to the first frame on screen that
#     shows its effect, and the times between the frames of the move's animation that follows
#     (bench/click-watch.py reads the screen's pixels around the cell).
#
#   bench/idle.sh [SECONDS] [CLICKS]      (default: 20 seconds, 5 clicks)
set -euo pipefail
cd "$(dirname "$0")/.."

if [ "${1:-}" = "--inside" ]; then
  out="$2"; seconds="$3"; clicks="$4"
  cpu() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }
  # Core-seconds per second of a process over the given seconds (clock ticks are 1/100 s).
  rate() {
    local a b t0 t1
    a=$(cpu "$1"); t0=$(date +%s.%N)
    sleep "$seconds"
    b=$(cpu "$1"); t1=$(date +%s.%N)
    awk -v a="$a" -v b="$b" -v t0="$t0" -v t1="$t1" 'BEGIN { printf "%.4f", (b - a) / 100 / (t1 - t0) }'
  }

  echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
  "$out/reference/Vantle.Reference" --fps 60 --frames 100000000 --window 540x960 >/dev/null &
  ref=$!
  sleep 3
  echo "reference at 60 fps: $(rate "$ref") core-seconds per second"
  kill "$ref"; wait "$ref" 2>/dev/null || true

  data=$(mktemp -d)
  mkdir -p "$data"
  printf '{"Ints":{"meta_session":2},"Texts":{}}' >"$data/prefs.json"
  # A first short run lays out the board and saves it; its state gives the cells' places. The
  # measured run resumes the same board.
  "$out/game/vantle" --data-dir "$data" --ping-host 127.0.0.1 --window 540x960 --frames 30 --state "$data/state.json" >/dev/null
  "$out/game/vantle" --data-dir "$data" --ping-host 127.0.0.1 --window 540x960 >/dev/null 2>&1 &
  game=$!
  sleep 4
  echo "game at rest: $(rate "$game") core-seconds per second"
  window=$(xdotool search --sync --name '^Vantle$' | head -1)
  eval "$(xdotool getwindowgeometry --shell "$window")"
  python3 bench/click-watch.py "$data/state.json" "$X" "$Y" "$clicks"
  kill "$game"; wait "$game" 2>/dev/null || true
  echo "game's own count: $(grep -o 'loop: .*' "$data/vantle.log")"
  rm -rf "$data"
  exit 0
fi

seconds="${1:-20}"
clicks="${2:-5}"
out=bench/out/idle
rm -rf src/Vantle.Desktop/obj/Release/net10.0/linux-x64 bench/Vantle.Reference/obj/Release/net10.0/linux-x64
dotnet publish src/Vantle.Desktop -c Release -r linux-x64 -o "$out/game" >/dev/null
dotnet publish bench/Vantle.Reference -c Release -r linux-x64 -o "$out/reference" >/dev/null

export GLIBC_TUNABLES=glibc.malloc.mmap_threshold=33554432:glibc.malloc.trim_threshold=268435456
export LIBGL_ALWAYS_SOFTWARE=1
xvfb-run -a -n "$((200 + RANDOM % 600))" -s "-screen 0 1280x1024x24" "$0" --inside "$out" "$seconds" "$clicks"
