#!/bin/sh
# Resident memory of the game beside the bare-window floor (bench/Mewlark.Floor), same size, same driver:
# what the game adds above the floor is its own. Samples /proc/PID/smaps_rollup every half second and
# reports the last sample before the run ends (and the largest); the floor reports its own at its end.
# Both are then split into parts (bench/memory-parts.awk, from the same moments' /proc/PID/smaps):
# `part_<name>_mb floor game above` per part, so a change shows where its megabytes went.
#   bench/memory-floor.sh [WxH] [frames] [extra game options...]
#   bench/memory-floor.sh 1080x1920 1800 --stage 6 --monkey 20 --seed 5
set -eu
size=${1:-1080x1920}; frames=${2:-1800}; shift 2 2>/dev/null || true
root=$(cd "$(dirname "$0")/.." && pwd)
dotnet build "$root/bench/Mewlark.Floor" -c Release -v q -nologo >/dev/null
dotnet build "$root/src/Mewlark.Desktop" -c Release -v q -nologo >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

sample() { # pid -> "last peak" in kB; ends with the process (a zombie has no pages left to count)
  last=0; peak=0
  while kb=$(awk '/^Rss:/ {print $2}' "/proc/$1/smaps_rollup" 2>/dev/null) && [ -n "$kb" ] && [ "$kb" -gt 0 ]; do
    # The detail of the same moment, kept only whole (the process may end while it is copied).
    cat "/proc/$1/smaps" >"$data/smaps.part" 2>/dev/null && [ -s "$data/smaps.part" ] && mv "$data/smaps.part" "$data/game.smaps"
    last=$kb; [ "$kb" -gt "$peak" ] && peak=$kb
    sleep 0.5
  done
  echo "$last $peak"
}

dotnet "$root/bench/Mewlark.Floor/bin/Release/net10.0/Mewlark.Floor.dll" --headless --size "$size" --frames "$frames" \
  --smaps "$data/floor.smaps" >"$data/floor" & pid=$!
wait $pid
dotnet "$root/src/Mewlark.Desktop/bin/Release/net10.0/Mewlark.dll" --headless --size "$size" --frames "$frames" --fixed-dt 0.0166667 \
  --data-dir "$data" "$@" 2>"$data/stderr" & pid=$!
game_out=$(sample $pid); wait $pid || { cat "$data/stderr" >&2; exit 1; }
# The floor measures itself with its window open, after its frames (it is over before a sampler could look).
floor_last=$(awk '/^resident_mb/ {printf "%d", $2 * 1024}' "$data/floor")
set -- $game_out; game_last=$1; game_peak=$2
echo "floor_resident_mb $((floor_last / 1024))"
echo "game_resident_mb $((game_last / 1024))"
echo "game_resident_peak_mb $((game_peak / 1024))"
echo "game_above_floor_mb $(((game_last - floor_last) / 1024))"
awk -f "$root/bench/memory-parts.awk" "$data/floor.smaps" >"$data/floor.parts"
awk -f "$root/bench/memory-parts.awk" "$data/game.smaps" >"$data/game.parts"
echo "# part floor game above (MB)"
awk 'NR == FNR { floor[$1] = $2; next } { game[$1] = $2 }
     END { for (p in floor) if (!(p in game)) game[p] = 0
           for (p in game) printf "part_%s_mb %.1f %.1f %.1f\n", p, floor[p] / 1024, game[p] / 1024, (game[p] - floor[p]) / 1024 }' \
  "$data/floor.parts" "$data/game.parts" | sort
