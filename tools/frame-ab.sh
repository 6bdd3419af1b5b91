#!/usr/bin/env bash
# Sets the fight frame of this checkout beside that of another commit: both are published the way
# the game ships (ReadyToRun) and run in interleaved pairs (the order swapping every round) on one
# X server, on all cores and then on four (taskset -c 0-3); prints per build the median and the
# spread (lowest to highest) of the fight frame, its processor time, the present and the draw
# submission, the window areas filled, and the load average before and after.
# Usage: tools/frame-ab.sh [BASE] [ROUNDS]   BASE: a commit (default main), ROUNDS: pairs (default 7)
# Environment: PERF_LEVEL (default 20), PERF_FRAMES (default 2400). Needs Debian's xvfb without a display.
set -euo pipefail
cd "$(dirname "$0")/.."
base="${1:-main}"
rounds="${2:-7}"
level="${PERF_LEVEL:-20}"
frames="${PERF_FRAMES:-2400}"

work="$(mktemp -d)"
server=""
cleanup() {
  if [[ -n "$server" ]]; then kill "$server" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

mkdir -p "$work/base-tree"
git archive "$base" | tar -x -C "$work/base-tree"
publish() { dotnet publish "$1/src/App" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$2" -v q -nologo >/dev/null; }
publish "$work/base-tree" "$work/base"
publish . "$work/this"

if [[ -z "${DISPLAY:-}" ]]; then
  command -v Xvfb >/dev/null 2>&1 || { echo "No display and no Xvfb: install Debian's xvfb, or run with DISPLAY set." >&2; exit 1; }
  exec {fd}<> <(:)
  Xvfb -displayfd "$fd" -screen 0 1280x1024x24 -noreset >"$work/xvfb.log" 2>&1 &
  server=$!
  read -r -t 10 -u "$fd" number || { echo "Xvfb did not start: $(cat "$work/xvfb.log")" >&2; exit 1; }
  export DISPLAY=":$number"
fi

value() { sed -n "s/.*\b$1=\([0-9.]*\).*/\1/p" "$2" | head -1; }
stats() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "nan"; else printf "%.2f (%.2f-%.2f)", v[int((NR + 1) / 2)], v[1], v[NR] }'; }
keys=(frame_ms cpu_ms present_ms draw_ms coverage)

run() { # build cpus
  local pin=()
  if [[ $2 != all ]]; then pin=(taskset -c "$2"); fi
  rm -rf "$work/data"
  "${pin[@]}" dotnet "$work/$1/Starhive.dll" --level "$level" --bot --frames "$frames" --frame-stats \
    --data-dir "$work/data" --consent reject --no-ads >"$work/out" 2>&1 || { echo "$1 failed: $(tail -3 "$work/out")" >&2; exit 1; }
  for key in "${keys[@]}"; do value "$key" "$work/out" >>"$work/$1.$2.$key"; done
}

echo "level $level, $frames frames, $rounds interleaved pairs; $(nproc) cores; base $base ($(git rev-parse --short "$base")), this $(git rev-parse --short HEAD)$(git diff --quiet HEAD || echo ' with changes')"
for cpus in all 0-3; do
  load0="$(cut -d' ' -f1-3 /proc/loadavg)"
  for ((i = 1; i <= rounds; i++)); do
    if ((i % 2)); then run base "$cpus"; run this "$cpus"; else run this "$cpus"; run base "$cpus"; fi
  done
  echo "cores: $cpus (load average $load0 before, $(cut -d' ' -f1-3 /proc/loadavg) after); median (lowest-highest)"
  for build in base this; do
    line="  $build:"
    for key in "${keys[@]}"; do line+=" $key $(stats <"$work/$build.$cpus.$key")"; done
    echo "$line"
  done
done
