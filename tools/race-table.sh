#!/usr/bin/env bash
# Runs the race benchmark over seeds, tracks and difficulties in parallel and tabulates how the
# autopilot fared against the bots. Usage:
#   tools/race-table.sh [-j JOBS] [-l LAPS] [-s "1 2 ... 10"] [-d "easy normal hard"] [-t "map1 map2"]
# Needs a Release build (dotnet build Racer.sln -c Release).
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
game="${RACER:-$here/src/Racer.Desktop/bin/Release/net10.0/Racer.Desktop}"
jobs=6 laps=2 seeds="1 2 3 4 5 6 7 8 9 10" levels="easy normal hard" tracks="map1 map2"
while getopts "j:l:s:d:t:" opt; do
  case $opt in
    j) jobs=$OPTARG ;; l) laps=$OPTARG ;; s) seeds=$OPTARG ;; d) levels=$OPTARG ;; t) tracks=$OPTARG ;;
    *) echo "usage: $0 [-j JOBS] [-l LAPS] [-s SEEDS] [-d LEVELS] [-t TRACKS]" >&2; exit 2 ;;
  esac
done
[ -x "$game" ] || { echo "no Release build at $game" >&2; exit 1; }
out=$(mktemp -d /tmp/race-table.XXXXXX)
for t in $tracks; do for d in $levels; do for s in $seeds; do
  echo "$t $d $s"
done; done; done | xargs -P "$jobs" -L 1 sh -c \
  '"$0" --benchmark race --headless --track "$1" --difficulty "$2" --seed "$3" --laps '"$laps"' --log '"$out"'/"$1-$2-$3.log" > '"$out"'/"$1-$2-$3.txt"' "$game"
python3 - "$out" "$tracks" "$levels" "$seeds" <<'PY'
import os, sys, statistics as st
out, tracks, levels, seeds = sys.argv[1], sys.argv[2].split(), sys.argv[3].split(), sys.argv[4].split()
def read(path):
    d = {}
    for line in open(path):
        if ':' in line:
            k, v = line.split(':', 1)
            d[k.strip()] = float(v.split()[0])
    return d
print(f"{'track':5} {'level':6} | {'wins':>4} | {'|gap| med':>9} {'gap max':>7} | {'bots fin':>8} {'recov':>5} {'stall max':>9} {'contacts max':>12} | places")
for t in tracks:
    for lv in levels:
        rs = [read(os.path.join(out, f"{t}-{lv}-{s}.txt")) for s in seeds]
        wins = sum(1 for r in rs if r.get('race_place') == 1)
        gaps = [r['race_winner_gap_s'] for r in rs]
        fin = min(r['race_bots_finished'] for r in rs)
        rec = sum(r['race_bot_recoveries'] for r in rs)
        stall = max(r['race_bot_stall_s'] for r in rs)
        cont = max(r['race_bot_contacts'] for r in rs)
        places = ' '.join(str(int(r.get('race_place', 0))) for r in rs)
        print(f"{t:5} {lv:6} | {wins:4d} | {st.median(abs(g) for g in gaps):9.1f} {max(gaps):7.1f} | {fin:8.0f} {rec:5.0f} {stall:9.2f} {cont:12.0f} | {places}")
allr = [read(os.path.join(out, f"{t}-{lv}-{s}.txt")) for t in tracks for lv in levels for s in seeds]
n = len(allr)
print(f"all {n} races: stall mean {st.mean(r['race_bot_stall_s'] for r in allr):.2f} s, "
      f"{sum(1 for r in allr if r['race_bot_stall_s'] <= 2)} with at most 2 s; contacts mean {st.mean(r['race_bot_contacts'] for r in allr):.1f}, "
      f"{sum(1 for r in allr if r['race_bot_contacts'] <= 5)} with at most 5; recoveries {sum(r['race_bot_recoveries'] for r in allr):.0f}; "
      f"bumps with the player's car mean {st.mean(r.get('race_player_contacts', 0) for r in allr):.1f}")
print(f"(one run a file in {out})")
PY
