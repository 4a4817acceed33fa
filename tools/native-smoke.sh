#!/usr/bin/env bash
# By hand, after changing the native build: the same walk through the game with the native binary
# and with the managed one, then what must come out the same in both. Run from the repository:
#   tools/native-smoke.sh [OUT]        (OUT defaults to /tmp/racer-native-smoke)
# It publishes the native binary (as `dotnet run -c Release` does) and builds the managed one.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-/tmp/racer-native-smoke}
rid=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -n 1)
native=src/Racer.Desktop/bin/native/Release/net10.0/$rid/publish/Racer.Desktop
managed=src/Racer.Desktop/bin/Release/net10.0/Racer.Desktop
dotnet build src/Racer.Desktop -c Release -nologo -v:q
dotnet publish src/Racer.Desktop -c Release -p:RacerNative=true -nologo -v:q
rm -rf "$out" && mkdir -p "$out"
echo "0 autopilot on" > "$out/autopilot.txt"
xvfb() { xvfb-run -a -s "-screen 0 1920x1080x24" "$@"; }
# Log lines with their figures and the build's folder masked: timings differ from run to run, the
# words may not. Sorted, since the worker threads' lines come in their own time.
words() { sed -E "s#$out/$2#OUT#g; s#racer-benchmark-[^/]+#racer-benchmark-X#g; s/^[^ ]+ +//; s/[0-9]+([.][0-9]+)?/N/g" "$1" | sort; }
scenes=(Splash Loading Gameplay MapSelection LoadingMap Settings Garage Store map1 map2 showroom)
for build in native managed; do
  bin=${!build}
  d=$out/$build
  mkdir -p "$d/shots"
  for t in map1 map2; do
    "$bin" --benchmark race --headless --track "$t" --laps 2 --seed 1 --data-dir "$d/bench-$t" --log "$d/bench-$t.log" \
      | grep -E '^race_(pose_hash|place|player_s|best_lap_s):' > "$d/bench-$t.txt"
  done
  # A race to the finish on the autopilot writes the save, its records and a replay.
  "$bin" --scene map1 --headless --frames 9000 --seed 1 --input-script "$out/autopilot.txt" --data-dir "$d/data" --log "$d/race.log"
  "$bin" --replay "$(ls "$d"/data/replays/*.replay | head -n 1)" --headless --data-dir "$d/data" --log "$d/replay.log" > "$d/replay.txt"
  for s in "${scenes[@]}"; do
    xvfb "$bin" --scene "$s" --frames 120 --seed 1 --screenshot "$d/shots/$s.png" --data-dir "$d/data" --log "$d/scene-$s.log"
  done
  # Read back what was written: the stored text of every key, after all the scenes had the save.
  # Replays are named by the time they were made.
  sqlite3 "$d/data/prefs.db" "SELECT key, value FROM prefs ORDER BY key" \
    | sed -E 's/[0-9]{8}-[0-9]{6}-[0-9]{3}-/TIME-/g' > "$d/prefs.txt"
  for f in "$d"/*.log; do words "$f" "$build" > "$f.words"; done
done
status=0
for f in bench-map1.txt bench-map2.txt replay.txt prefs.txt; do
  if cmp -s "$out/native/$f" "$out/managed/$f"; then echo "same: $f"; else echo "DIFFERENT: $f"; status=1; fi
done
# The headless runs go frame by frame on a fixed clock: their logs must match. The windowed scenes
# run on the wall clock (start lights, automatic shadows), so theirs are shown, not judged.
for f in "$out"/native/*.log.words; do
  g=$out/managed/$(basename "$f")
  name=$(basename "$f" .log.words)
  if cmp -s "$f" "$g"; then echo "same log lines: $name"
  elif [[ $name == scene-* ]]; then echo "log lines differ (wall-clock run, look): diff $f $g"
  else echo "LOG LINES DIFFER: diff $f $g"; status=1; fi
done
echo "screenshots: $out/native/shots and $out/managed/shots"
exit $status
