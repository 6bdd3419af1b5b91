#!/usr/bin/env bash
# The game beside a bare Raylib-cs program (bench/RaylibProbe) in the same window, on one X server,
# as interleaved pairs at two core counts: all cores, and the first four through taskset. For each
# it prints the median of the rounds and their spread (lowest–highest) of:
#   - the fight frame's wall time, against the probe drawing as many window areas a frame as the
#     game's --frame-stats measured (the same count, printed for both), with textures and the
#     game's font;
#   - the processor time of all threads per fight frame;
#   - the time to interactive: launch → the game scene drawn with its text, on a later run (the
#     consent answer kept), and a first run's launch → the consent dialog drawn with its text; the
#     probe's equivalent is its first whole frame, text included; with the game's first frame with
#     text (the loader's) beside them;
#   - the peak resident memory and its slope over the second half of each fight run (MB a minute,
#     /proc/PID/status sampled every 0.1 s).
# Both are published the way the game ships (ReadyToRun) and started the same way (dotnet NAME.dll).
#
# Usage: tools/perf-compare.sh [ROUNDS] (default 5, at least 1). Environment:
#   STARHIVE_TREE=DIR  measure the game of another checkout (an older commit) against the same probe
#   PERF_CORES="all 4" the core counts to run at ("all", or a number: taskset to cores 0..N-1)
#   PERF_LEVEL=20, PERF_FRAMES=2400  the bot's fight run (level, frames); PROBE_FRAMES=900
#   PERF_FILL=AREAS    the probe's fill, instead of the game's measured one
# Needs Debian's xvfb when there is no DISPLAY (glxinfo from mesa-utils, when present, names the GL
# driver; else the probe does). A script, never part of the test suite.
set -euo pipefail
cd "$(dirname "$0")/../.."
rounds="${1:-5}"
if ! [[ $rounds =~ ^[0-9]+$ ]] || ((rounds < 1 || rounds > 100)); then
  echo "ROUNDS must be a whole number from 1 to 100, not '$rounds'" >&2
  exit 2
fi

level="${PERF_LEVEL:-20}"
frames="${PERF_FRAMES:-2400}"
probe_frames="${PROBE_FRAMES:-900}"
read -r -a core_counts <<<"${PERF_CORES:-all 4}"
for cores in "${core_counts[@]}"; do
  if [[ $cores != all ]] && { ! [[ $cores =~ ^[0-9]+$ ]] || ((cores < 1 || cores > $(nproc))); }; then
    echo "PERF_CORES: '$cores' is neither 'all' nor a core count from 1 to $(nproc)" >&2
    exit 2
  fi
done

work="$(mktemp -d)"
server=""
cleanup() {
  if [[ -n "$server" ]]; then kill "$server" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

publish() { dotnet publish "$1" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$2" -v q -nologo >/dev/null; }
publish "${STARHIVE_TREE:-.}/src/App" "$work/app"
publish bench/RaylibProbe "$work/probe"
font="$work/app/Fonts/Comfortaa-Bold.ttf"
probe_font=()
if [[ -f $font ]]; then probe_font=(--font "$font"); fi

if [[ -z "${DISPLAY:-}" ]]; then
  if ! command -v Xvfb >/dev/null 2>&1; then
    echo "No display and no Xvfb: install Debian's xvfb, or run with DISPLAY set." >&2
    exit 1
  fi
  exec {fd}<> <(:)
  Xvfb -displayfd "$fd" -screen 0 1280x1024x24 -noreset >"$work/xvfb.log" 2>&1 &
  server=$!
  read -r -t 10 -u "$fd" number || { echo "Xvfb did not start: $(cat "$work/xvfb.log")" >&2; exit 1; }
  export DISPLAY=":$number"
fi

driver="unknown"
if command -v glxinfo >/dev/null 2>&1; then
  driver="$(glxinfo -B 2>/dev/null | sed -n 's/^OpenGL renderer string: //p' | head -1)"
fi

# value KEY FILE: the number after "KEY=" (nan when missing)
value() {
  local v
  v="$(sed -n "s/.*\b$1=\([0-9.]*\|NaN\).*/\1/p" "$2" | head -1)"
  echo "${v:-nan}"
}

# moment NAME FILE: N of the game's "NAME at N ms" line (nan when missing)
moment() {
  local v
  v="$(sed -n "s/^$1 at \([0-9.]*\) ms\( (.*)\)\{0,1\}$/\1/p" "$2" | head -1)"
  echo "${v:-nan}"
}

# pinned CORES: the command prefix for a core count
pinned() {
  if [[ $1 == all ]]; then echo ""; else echo "taskset -c 0-$(($1 - 1))"; fi
}

# sample PID FILE: "ms_since_start rss_kB hwm_kB" every 0.1 s while the process lives
sample() {
  local pid=$1 out=$2 began rss hwm line
  trap - EXIT
  began=$(date +%s%N)
  while [[ -r /proc/$pid/status ]]; do
    rss="" hwm=""
    while read -r line; do
      case $line in
        VmRSS:*) rss=${line//[^0-9]/} ;;
        VmHWM:*) hwm=${line//[^0-9]/} ;;
      esac
    done <"/proc/$pid/status" 2>/dev/null || true
    if [[ -n $rss && -n $hwm ]]; then echo "$((($(date +%s%N) - began) / 1000000)) $rss $hwm" >>"$out"; fi
    sleep 0.1
  done
}

# memory FILE: "peak_MB slope_MB_per_min", the slope a least-squares line through the second half
memory() {
  awk '{ t[NR] = $1; r[NR] = $2; if ($3 > peak) peak = $3 }
    END {
      if (NR < 4) { print "nan nan"; exit }
      from = int(NR / 2) + 1; n = 0
      for (i = from; i <= NR; i++) { n++; sx += t[i]; sy += r[i]; sxx += t[i] * t[i]; sxy += t[i] * r[i] }
      d = n * sxx - sx * sx
      slope = d > 0 ? (n * sxy - sx * sy) / d : 0
      printf "%.1f %.2f\n", peak / 1024, slope * 60000 / 1024
    }' "$1"
}

# start CMD...: starts the command in the background ($! is its process), its launch time in
# STARHIVE_LAUNCH_NS, its output in $work/out (made before this returns)
start() {
  rm -f "$work/out"
  : >"$work/out"
  (
    trap - EXIT
    STARHIVE_LAUNCH_NS="$(date +%s%N)" exec "$@" >>"$work/out" 2>&1
  ) &
}

# measured CMD...: runs the command (launched now) with its memory sampled; output in $work/out
measured() {
  rm -f "$work/mem"
  start "$@"
  local pid=$!
  sample "$pid" "$work/mem" &
  local sampler=$!
  local rc=0
  wait "$pid" || rc=$?
  wait "$sampler" || true
  return "$rc"
}

# until_moment NAME CMD...: starts the game live, waits (60 s at most) for "NAME at N ms", then
# closes it with SIGTERM as a player's close would (SIGKILL after 15 s more)
until_moment() {
  local name=$1
  shift
  start "$@"
  local pid=$! waited=0
  while ! grep -q "^$name at " "$work/out" && kill -0 "$pid" 2>/dev/null && ((waited < 600)); do
    sleep 0.1
    waited=$((waited + 1))
  done

  kill -TERM "$pid" 2>/dev/null || true
  for ((waited = 0; waited < 150; waited++)); do
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.1
  done

  kill -KILL "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  if ! grep -q "^$name at " "$work/out"; then
    echo "the game did not report \"$name\"; its output:" >&2
    tail -20 "$work/out" >&2
  fi
}

game="$work/app/Starhive.dll"
probe="$work/probe/Starhive.RaylibProbe.dll"

# the consent question would wait for a click, and an interstitial would cover the fight
extra=() answer=()
if dotnet "$game" --help 2>&1 | grep -q -- --consent; then extra=(--consent reject --no-ads) answer=(--consent reject); fi

# a later run's data: a first run that answered the question (kept), ads as a player has them
kept="$work/kept"
dotnet "$game" --frames 30 --data-dir "$kept" "${answer[@]}" >/dev/null 2>&1 || true

run_fight() { # CORES [TAG]
  local tag=${2:-$1} pin
  pin=$(pinned "$1")
  rm -rf "$work/data"
  # shellcheck disable=SC2086
  measured $pin dotnet "$game" --level "$level" --bot --frames "$frames" --frame-stats --data-dir "$work/data" "${extra[@]}" || true
  for key in frame_ms cpu_ms update_ms draw_ms present_ms triangles coverage; do
    value "$key" "$work/out" >>"$work/game.$tag.$key"
  done
  read -r peak slope < <(memory "$work/mem")
  echo "$peak" >>"$work/game.$tag.peak"
  echo "$slope" >>"$work/game.$tag.slope"
}

run_probe() { # CORES
  local tag=$1 pin
  pin=$(pinned "$1")
  # shellcheck disable=SC2086
  measured $pin dotnet "$probe" "$probe_frames" --fill "$fill" "${probe_font[@]}" || true
  for key in startup_ms frame_ms cpu_ms coverage; do
    value "$key" "$work/out" >>"$work/probe.$tag.$key"
  done
  read -r peak slope < <(memory "$work/mem")
  echo "$peak" >>"$work/probe.$tag.peak"
  echo "$slope" >>"$work/probe.$tag.slope"
  if [[ $driver == unknown || -z $driver ]]; then
    driver="$(sed -n 's/^renderer=//p' "$work/out" | head -1)"
    driver="${driver:-unknown}"
  fi
}

run_starts() { # CORES: a later run to the game scene, a first run to the consent dialog
  local tag=$1 pin
  if ((!moments)); then
    for key in interactive goframe sdk text consent; do echo nan >>"$work/game.$tag.$key"; done
    return
  fi

  pin=$(pinned "$1")
  rm -rf "$work/data"
  cp -r "$kept" "$work/data"
  # shellcheck disable=SC2086
  until_moment interactive $pin dotnet "$game" --frame-stats --data-dir "$work/data"
  moment interactive "$work/out" >>"$work/game.$tag.interactive"
  # the frame that shows the game scene first: the one that builds it (the loader's go) and draws it
  sed -n 's/^interactive at [0-9.]* ms (frame [0-9]*: update \([0-9.]*\), draw \([0-9.]*\), present \([0-9.]*\) ms)$/\1 \2 \3/p' "$work/out" |
    awk '{ print $1 + $2 + $3 } END { if (NR == 0) print "nan" }' | head -1 >>"$work/game.$tag.goframe"
  moment "sdk ready" "$work/out" >>"$work/game.$tag.sdk"
  value text_ms "$work/out" >>"$work/game.$tag.text"
  rm -rf "$work/data"
  # shellcheck disable=SC2086
  until_moment "consent dialog" $pin dotnet "$game" --frame-stats --data-dir "$work/data"
  moment "consent dialog" "$work/out" >>"$work/game.$tag.consent"
}

# the game's fill first (one untimed fight run, which also warms the disk cache), passed to the probe
run_fight all warm

# an older build (STARHIVE_TREE) may not report when it is interactive: its live runs would only wait
moments=1
if ! grep -q "^interactive at " "$work/out"; then
  moments=0
  echo "this build of the game does not report its start-up moments (--frame-stats \"interactive at N ms\"): the time-to-interactive rows are left empty" >&2
fi
fill="${PERF_FILL:-$(tail -1 "$work/game.warm.coverage")}"
if ! [[ $fill =~ ^[0-9]+(\.[0-9]+)?$ ]]; then
  echo "the game's fight run reported no fill; its output:" >&2
  tail -20 "$work/out" >&2
  exit 1
fi

load_before="$(uptime | sed 's/.*load average: //')"
for ((i = 1; i <= rounds; i++)); do
  for cores in "${core_counts[@]}"; do
    if ((i % 2)); then
      run_probe "$cores"; run_fight "$cores"; run_starts "$cores"
    else
      run_starts "$cores"; run_fight "$cores"; run_probe "$cores"
    fi
    printf 'round %d, %s cores: frame probe %s / game %s ms; later run to interactive %s ms, first run to the consent dialog %s ms, probe %s ms\n' \
      "$i" "$cores" "$(tail -1 "$work/probe.$cores.frame_ms")" "$(tail -1 "$work/game.$cores.frame_ms")" \
      "$(tail -1 "$work/game.$cores.interactive")" "$(tail -1 "$work/game.$cores.consent")" "$(tail -1 "$work/probe.$cores.startup_ms")" >&2
  done
done
load_after="$(uptime | sed 's/.*load average: //')"

# stat FILE: "median lowest highest"
stat() { sort -g "$1" | awk '{ v[NR] = $1 } END { if (NR == 0) print "nan nan nan"; else print v[int((NR + 1) / 2)], v[1], v[NR] }'; }

# row LABEL UNIT DIGITS PROBE_FILE GAME_FILE: median (spread) of each and the ratio of the medians
row() {
  local label=$1 unit=$2 digits=$3 p g
  p=$(stat "$4")
  g=$(stat "$5")
  awk -v label="$label" -v unit="$unit" -v d="$digits" -v p="$p" -v g="$g" 'BEGIN {
    split(p, a, " "); split(g, b, " ")
    f = "%." d "f"
    ps = sprintf(f " %s (" f "–" f ")", a[1], unit, a[2], a[3])
    gs = sprintf(f " %s (" f "–" f ")", b[1], unit, b[2], b[3])
    r = (a[1] + 0 > 0) ? sprintf("%.2f", b[1] / a[1]) : "–"
    printf "| %-46s | %24s | %24s | %6s |\n", label, ps, gs, r
  }'
}

echo
echo "GL driver: $driver; $(nproc) cores; $rounds rounds, interleaved pairs; median (lowest–highest)"
echo "load average (1, 5, 15 min) before: $load_before; after: $load_after"
echo "fight: level $level, the bot, $frames frames on the fixed clock, fight frames only; the probe: $probe_frames frames at the game's fill ($fill window areas)"
for cores in "${core_counts[@]}"; do
  echo
  if [[ $cores == all ]]; then echo "### all $(nproc) cores"; else echo "### $cores cores (taskset -c 0-$((cores - 1)))"; fi
  echo
  printf '| %-46s | %24s | %24s | %6s |\n' "" "bare Raylib probe" "Starhive" "ratio"
  printf '| %-46s | %24s | %24s | %6s |\n' "----------------------------------------------" "-----------------------:" "-----------------------:" "-----:"
  row "window areas filled a frame" "" 2 "$work/probe.$cores.coverage" "$work/game.$cores.coverage"
  row "fight frame, wall time" ms 2 "$work/probe.$cores.frame_ms" "$work/game.$cores.frame_ms"
  row "fight frame, processor time of all threads" ms 2 "$work/probe.$cores.cpu_ms" "$work/game.$cores.cpu_ms"
  row "later run: launch → game scene with text" ms 0 "$work/probe.$cores.startup_ms" "$work/game.$cores.interactive"
  row "first run: launch → consent dialog with text" ms 0 "$work/probe.$cores.startup_ms" "$work/game.$cores.consent"
  row "launch → first frame with text (the loader)" ms 0 "$work/probe.$cores.startup_ms" "$work/game.$cores.text"
  row "peak resident memory (fight run)" MB 0 "$work/probe.$cores.peak" "$work/game.$cores.peak"
  row "resident memory slope, second half of the run" MB/min 1 "$work/probe.$cores.slope" "$work/game.$cores.slope"
  read -r su _ < <(stat "$work/game.$cores.update_ms")
  read -r sd _ < <(stat "$work/game.$cores.draw_ms")
  read -r sp _ < <(stat "$work/game.$cores.present_ms")
  read -r st _ < <(stat "$work/game.$cores.triangles")
  read -r sk _ < <(stat "$work/game.$cores.sdk")
  read -r sg sgl sgh < <(stat "$work/game.$cores.goframe")
  echo
  echo "game's fight frame: update $su ms, draw submission $sd ms, present $sp ms; $st triangles." \
    "Later run: the SDK up, with text on screen, at $sk ms (the loader looks every 0.2 s);" \
    "the frame that builds and first draws the game scene takes $sg ms ($sgl–$sgh)"
done
