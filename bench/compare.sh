#!/usr/bin/env bash
# Measures the game against its bare baselines, side by side: each pair runs the game and the
# baseline one after the other (the order alternates from pair to pair) under one private Xvfb, and
# each figure is the median of the pairs' ratios, with their spread (lowest to highest).
#
#   bench/compare.sh [-n PAIRS] [frames] [start]      (default: 7 pairs, both groups)
#
# frames: CPU time per frame (the median of each run's --stats) of the game against bench/Minimal,
#         on level 1 at 540x960 and 1080x1920 and on a generated level of 1,000 columns.
# start:  the first window frame (--stats "first frame") against bench/Minimal's, and the whole
#         headless process (--frames 1) against bench/Bare, timed from outside with the shell's time.
# Every program is published the way the README publishes the game (Release, ReadyToRun, self-contained).
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
pairs=7
groups=()
while [ $# -gt 0 ]; do
  case "$1" in
    -n) pairs=$2; shift 2 ;;
    frames|start) groups+=("$1"); shift ;;
    *) echo "usage: $0 [-n PAIRS] [frames] [start]" >&2; exit 2 ;;
  esac
done
[ ${#groups[@]} -eq 0 ] && groups=(frames start)

work=$(mktemp -d /tmp/quillon-compare.XXXXXX)
xvfb=""
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

publish() { dotnet publish "$1" -c Release -r linux-x64 --self-contained -o "$2" -nologo -v q >"$work/publish.log" 2>&1 || { cat "$work/publish.log" >&2; exit 1; }; }
echo "publishing the game and the baselines ..." >&2
publish "$root/app/App.csproj" "$work/game"
publish "$root/bench/Minimal/Minimal.csproj" "$work/minimal"
publish "$root/bench/Bare/Bare.csproj" "$work/bare"
game=$work/game/quillon
minimal=$work/minimal/minimal
content=$root/content

# The 1,000-column level takes the place of level 1 in a copy of the published game.
cp -r "$work/game" "$work/game1000"
python3 "$root/bench/make-level.py" 1000 "$content/scenes/level3.json" "$work/level1000.json"
cp "$work/level1000.json" "$work/game1000/content/scenes/level1.json"

Xvfb -displayfd 3 -screen 0 1280x2048x24 -nolisten tcp 3>"$work/display" 2>/dev/null &
xvfb=$!
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$work/display")"

median_of() { # the median of the pairs' ratios, and their spread
  python3 -c '
import statistics, sys
g = [float(x) for x in sys.argv[1].split()]; b = [float(x) for x in sys.argv[2].split()]
r = sorted(x / y for x, y in zip(g, b))
print(f"ratio {statistics.median(r):.3f} (spread {r[0]:.3f} to {r[-1]:.3f}, {len(r)} pairs); "
      f"{sys.argv[3]} median {statistics.median(g):.3f} {sys.argv[5]}, {sys.argv[4]} median {statistics.median(b):.3f} {sys.argv[5]}")
' "$1" "$2" "$3" "$4" "$5"
}

field() { sed -n "s/.*$1 \([0-9.]*\).*/\1/p" | head -1; }

frames_case() { # name, game folder program, size, scene for the baseline, game script, baseline frames
  local name=$1 prog=$2 size=$3 scene=$4 script=$5 frames=$6 g="" b="" gp="" bp=""
  printf '%b' "$script" >"$work/script.txt"
  local sized=()
  if [ "$size" != 540x960 ]; then
    if ! "$prog" --help | grep -q -- '--size'; then echo "frame CPU, $name: skipped (this build of the game has no --size)"; return; fi
    sized=(--size "$size")
  fi
  for i in $(seq "$pairs"); do
    for turn in $([ $((i % 2)) -eq 1 ] && echo "game minimal" || echo "minimal game"); do
      rm -rf "$work/data"
      if [ "$turn" = game ]; then
        out=$("$prog" --data-dir "$work/data" "${sized[@]}" --script "$work/script.txt" --stats)
        g="$g $(echo "$out" | field 'cpu ms per frame: median')"; gp="$gp $(echo "$out" | field 'p99')"
      else
        out=$("$minimal" --scene "$scene" --materials "$content/materials.json" --size "$size" --frames "$frames" --stats)
        b="$b $(echo "$out" | field 'cpu ms per frame: median')"; bp="$bp $(echo "$out" | field 'p99')"
      fi
    done
  done
  echo "frame CPU, $name: $(median_of "$g" "$b" game minimal ms)"
  echo "  99th percentile, $name: $(median_of "$gp" "$bp" game minimal ms)"
}

for group in "${groups[@]}"; do
  if [ "$group" = frames ]; then
    # The splash hands over to level 1 within the wait; the figures are those of level 1 alone.
    frames_case "level 1 at 540x960" "$game" 540x960 "$content/scenes/level1.json" 'wait 2.5\nframes 400\nquit\n' 500
    frames_case "level 1 at 1080x1920" "$game" 1080x1920 "$content/scenes/level1.json" 'wait 2.5\nframes 400\nquit\n' 500
    frames_case "1,000 columns at 540x960" "$work/game1000/quillon" 540x960 "$work/game1000/content/scenes/level1.json" 'wait 2.5\nframes 150\nquit\n' 150
  else
    g="" b=""
    for i in $(seq "$pairs"); do
      for turn in $([ $((i % 2)) -eq 1 ] && echo "game minimal" || echo "minimal game"); do
        rm -rf "$work/data"
        if [ "$turn" = game ]; then
          g="$g $("$game" --data-dir "$work/data" --frames 1 --stats | field 'first frame:')"
        else
          b="$b $("$minimal" --scene "$content/scenes/splash.json" --materials "$content/materials.json" --frames 1 --stats | field 'first frame:')"
        fi
      done
    done
    echo "first window frame: $(median_of "$g" "$b" game minimal ms)"
    g="" b=""
    TIMEFORMAT=%3R
    for i in $(seq "$pairs"); do
      for turn in $([ $((i % 2)) -eq 1 ] && echo "game bare" || echo "bare game"); do
        rm -rf "$work/data"
        if [ "$turn" = game ]; then
          g="$g $( { time "$game" --headless --frames 1 --data-dir "$work/data" >/dev/null; } 2>&1 )"
        else
          b="$b $( { time "$work/bare/bare" >/dev/null; } 2>&1 )"
        fi
      done
    done
    echo "headless start (whole process): $(median_of "$g" "$b" game bare s)"
  fi
done
