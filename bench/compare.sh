#!/usr/bin/env bash
# Measures the game against its bare baselines, side by side: each pair runs the game and the
# baseline one after the other (the order alternates from pair to pair) under one private Xvfb, and
# each figure is the median of the pairs' ratios, with their spread (lowest to highest).
#
#   bench/compare.sh [-n PAIRS] [frames] [letterbox] [start] [memory]   (default: 7 pairs, every group)
#
# frames:    the game against bench/Minimal on level 1 at 540x960, 1080x1920, 1280x720 and 1920x1080
#            and on a generated level of 1,000 columns. Per row: the main thread's work per frame
#            (the median of each run's --stats, and its 99th percentile), the process CPU per frame
#            (every thread, so the software renderer's too) and, from a second run with --uncapped,
#            the whole frame's time without the 60 fps cap.
# letterbox: the game in a landscape window (1280x720, 1920x1080) against the game in a 9:16 window of
#            the same height (405x720, 608x1080), with the same figures.
# start:     the first window frame (--stats "first frame") against bench/Minimal's; the whole headless
#            process (--frames 1) and --check-levels against bench/Bare, timed from outside; and
#            bench/BareJson (Bare reading one JSON document) against Bare, and the headless start against it.
# memory:    the peak resident memory of the window (/usr/bin/time) on level 1 against bench/Minimal
#            drawing level 1, and on level 5 with HINT pressed against bench/Minimal drawing level 5.
# Every program is published the way the README publishes the game (Release, ReadyToRun,
# self-contained), so no figure carries a JIT the game does not have.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
pairs=7
groups=()
while [ $# -gt 0 ]; do
  case "$1" in
    -n) pairs=$2; shift 2 ;;
    frames|letterbox|start|memory) groups+=("$1"); shift ;;
    *) echo "usage: $0 [-n PAIRS] [frames] [letterbox] [start] [memory]" >&2; exit 2 ;;
  esac
done
[ ${#groups[@]} -eq 0 ] && groups=(frames letterbox start memory)

work=$(mktemp -d /tmp/quillon-compare.XXXXXX)
xvfb=""
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

publish() {
  dotnet publish "$1" -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true -o "$2" -nologo -v q >"$work/publish.log" 2>&1 \
    || { cat "$work/publish.log" >&2; exit 1; }
}
echo "publishing the game and the baselines ..." >&2
publish "$root/app/App.csproj" "$work/game"
publish "$root/bench/Minimal/Minimal.csproj" "$work/minimal"
publish "$root/bench/Bare/Bare.csproj" "$work/bare"
publish "$root/bench/BareJson/BareJson.csproj" "$work/bare-json"
game=$work/game/quillon
minimal=$work/minimal/minimal
bare=$work/bare/bare
bare_json=$work/bare-json/bare-json
content=$root/content

# The 1,000-column level takes the place of level 1 in a copy of the published game.
cp -r "$work/game" "$work/game1000"
python3 "$root/bench/make-level.py" 1000 "$content/scenes/level3.json" "$work/level1000.json"
cp "$work/level1000.json" "$work/game1000/content/scenes/level1.json"

Xvfb -displayfd 3 -screen 0 2048x2048x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb=$!
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$work/display")"
echo "load before the runs: $(cut -d' ' -f1-3 /proc/loadavg)"

# A fresh data folder; with a level number, the saved progress starts there (0 is level 1).
fresh_data() {
  rm -rf "$work/data"
  mkdir -p "$work/data"
  if [ -n "${1:-}" ]; then echo "{\"version\":1,\"entries\":{\"LEVEL_INDEX\":{\"int\":$1}}}" >"$work/data/prefs.json"; fi
}

# --stats output as "name value" lines.
stats_fields() {
  sed -n -e 's/^cpu ms per frame: median \([0-9.]*\), p99 \([0-9.]*\).*/work \1\nwork-p99 \2/p' \
    -e 's/^process cpu per frame ms (all threads): median \([0-9.]*\).*/process \1/p' \
    -e 's/^frame interval ms (uncapped): median \([0-9.]*\).*/uncapped \1/p' \
    -e 's/^first frame: \([0-9.]*\) ms.*/first-frame \1/p'
}
# A run's figures: its --stats, and with "also uncapped" a second run's uncapped frame time.
game_frames() { # program, size, script text
  printf '%b' "$3" >"$work/script.txt"
  fresh_data
  "$1" --data-dir "$work/data" --size "$2" --script "$work/script.txt" --stats | stats_fields | grep -v "uncapped\|first-frame"
  fresh_data
  "$1" --data-dir "$work/data" --size "$2" --script "$work/script.txt" --stats --uncapped | stats_fields | grep uncapped
}
minimal_frames() { # scene, size, frames
  "$minimal" --scene "$1" --materials "$content/materials.json" --size "$2" --frames "$3" --stats | stats_fields | grep -v "uncapped\|first-frame"
  "$minimal" --scene "$1" --materials "$content/materials.json" --size "$2" --frames "$3" --stats --uncapped | stats_fields | grep uncapped
}
seconds() { # the whole process's wall time of a command, its output dropped
  local TIMEFORMAT='seconds %6R'
  { time "$@" >/dev/null; } 2>&1
}
peak_memory() { # the command's peak resident memory in MB, its output dropped
  /usr/bin/time -f 'peak-mb %M' -o "$work/time.txt" "$@" >/dev/null
  awk '{ printf "peak-mb %.1f\n", $2 / 1024 }' "$work/time.txt"
}

# pair NAME LABEL-A LABEL-B COMMAND-A COMMAND-B: runs A and B in turns, $pairs times (A first in odd
# pairs), each printing "name value" lines, and reports every figure A printed as the median ratio.
pair() {
  local name=$1 la=$2 lb=$3 a=$4 b=$5
  : >"$work/a.txt"; : >"$work/b.txt"
  for i in $(seq "$pairs"); do
    for turn in $([ $((i % 2)) -eq 1 ] && echo "a b" || echo "b a"); do
      if [ "$turn" = a ]; then eval "$a" | sed "s/^/$i /" >>"$work/a.txt"; else eval "$b" | sed "s/^/$i /" >>"$work/b.txt"; fi
    done
  done
  python3 - "$name" "$la" "$lb" "$work/a.txt" "$work/b.txt" <<'EOF'
import statistics, sys
name, la, lb = sys.argv[1:4]
def read(path):
    runs = {}
    for line in open(path):
        i, key, value = line.split()
        runs.setdefault(key, {})[i] = float(value)
    return runs
a, b = read(sys.argv[4]), read(sys.argv[5])
units = {"work": "ms", "work-p99": "ms", "process": "ms", "uncapped": "ms", "first-frame": "ms", "seconds": "s", "peak-mb": "MB"}
for key in a:
    if key not in b: continue
    both = sorted(set(a[key]) & set(b[key]), key=int)
    r = sorted(a[key][i] / b[key][i] for i in both if b[key][i] > 0)
    if not r: continue
    ga, gb = statistics.median(a[key][i] for i in both), statistics.median(b[key][i] for i in both)
    print(f"{name}, {key}: ratio {statistics.median(r):.3f} (spread {r[0]:.3f} to {r[-1]:.3f}, {len(r)} pairs); "
          f"{la} median {ga:.3f} {units.get(key, '')}, {lb} median {gb:.3f} {units.get(key, '')}")
EOF
}

level1='wait 2.5\nframes 300\nquit\n'
for group in "${groups[@]}"; do
  case "$group" in
    frames)
      # The splash hands over to level 1 within the wait; the figures are those of level 1 alone.
      for size in 540x960 1080x1920 1280x720 1920x1080; do
        pair "level 1 at $size" game minimal "game_frames '$game' $size '$level1'" \
          "minimal_frames '$content/scenes/level1.json' $size 400"
      done
      pair "1,000 columns at 540x960" game minimal "game_frames '$work/game1000/quillon' 540x960 'wait 2.5\nframes 150\nquit\n'" \
        "minimal_frames '$work/game1000/content/scenes/level1.json' 540x960 150"
      ;;
    letterbox)
      pair "level 1 at 1280x720 against 405x720" landscape 9:16 "game_frames '$game' 1280x720 '$level1'" "game_frames '$game' 405x720 '$level1'"
      pair "level 1 at 1920x1080 against 608x1080" landscape 9:16 "game_frames '$game' 1920x1080 '$level1'" "game_frames '$game' 608x1080 '$level1'"
      ;;
    start)
      pair "first window frame" game minimal \
        "fresh_data; '$game' --data-dir '$work/data' --frames 1 --stats | stats_fields | grep first-frame" \
        "'$minimal' --scene '$content/scenes/splash.json' --materials '$content/materials.json' --frames 1 --stats | stats_fields | grep first-frame"
      pair "headless start (whole process, --headless --frames 1)" game bare \
        "fresh_data; seconds '$game' --headless --frames 1 --data-dir '$work/data'" "seconds '$bare'"
      pair "--check-levels (whole process)" game bare "seconds '$game' --check-levels" "seconds '$bare'"
      # What the framework's first reading of JSON costs, which every start of the game pays.
      pair "one JSON document read (whole process)" bare-json bare "seconds '$bare_json'" "seconds '$bare'"
      pair "headless start against bench/BareJson" game bare-json \
        "fresh_data; seconds '$game' --headless --frames 1 --data-dir '$work/data'" "seconds '$bare_json'"
      ;;
    memory)
      printf 'wait 2.5\nframes 120\nquit\n' >"$work/memory1.txt"
      # The hint is pressed once level 5 is on screen; the wait lets its answer come.
      printf 'wait 2.5\ntap HintButton\nwait 3\nframes 60\nquit\n' >"$work/memory5.txt"
      pair "window peak memory, level 1" game minimal \
        "fresh_data; peak_memory '$game' --data-dir '$work/data' --script '$work/memory1.txt'" \
        "peak_memory '$minimal' --scene '$content/scenes/level1.json' --materials '$content/materials.json' --frames 270"
      pair "window peak memory, level 5 with a hint" game minimal \
        "fresh_data 4; peak_memory '$game' --data-dir '$work/data' --script '$work/memory5.txt'" \
        "peak_memory '$minimal' --scene '$content/scenes/level5.json' --materials '$content/materials.json' --frames 390"
      ;;
  esac
done
echo "load after the runs: $(cut -d' ' -f1-3 /proc/loadavg)"
