#!/usr/bin/env bash
# Sets the game beside a bare Raylib-cs program in the same window: both are run in turn, several
# times, on one X server; prints the medians of the fight frame and of the start-up to the first
# frame, its peak memory, and the game's ratio to the bare program. Both are published the way the
# game ships (ReadyToRun) and started the same way (dotnet NAME.dll).
# Usage: tools/perf-compare.sh [ROUNDS] (default 7); STARHIVE_TREE=DIR measures the game of another
# checkout (an older commit, for a before-and-after table) against the same probe. Needs Debian's xvfb when there is no DISPLAY
# (glxinfo from mesa-utils, when present, or else the probe names the GL driver; GNU time measures the memory).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-7}"
level="${PERF_LEVEL:-20}"
frames="${PERF_FRAMES:-2400}"

work="$(mktemp -d)"
publish() { dotnet publish "$1" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$2" -v q -nologo >/dev/null; }
publish "${STARHIVE_TREE:-.}/src/App" "$work/app"
publish bench/RaylibProbe "$work/probe"
timed=()
if [[ -x /usr/bin/time ]]; then timed=(/usr/bin/time -f %M -o "$work/rss"); fi
game=("${timed[@]}" dotnet "$work/app/Starhive.dll")
probe=("${timed[@]}" dotnet "$work/probe/Starhive.RaylibProbe.dll")
server=""
cleanup() {
  if [[ -n "$server" ]]; then kill "$server" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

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

value() { sed -n "s/.*\b$1=\([0-9.]*\).*/\1/p" "$2" | head -1; }
median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "nan"; else print v[int((NR + 1) / 2)] }'; }

run_probe() {
  STARHIVE_LAUNCH_NS="$(date +%s%N)" "${probe[@]}" 900 >"$work/probe.out" 2>&1
  value startup_ms "$work/probe.out" >>"$work/probe.startup"
  value frame_ms "$work/probe.out" >>"$work/probe.frame"
  value cpu_ms "$work/probe.out" >>"$work/probe.cpu"
  if [[ -f "$work/rss" ]]; then tail -1 "$work/rss" >>"$work/probe.rss"; fi
}

# the consent question would wait for a click, and an interstitial would cover the fight
extra=()
if dotnet "$work/app/Starhive.dll" --help 2>&1 | grep -q -- --consent; then extra=(--consent reject --no-ads); fi

run_game() {
  rm -rf "$work/data"
  STARHIVE_LAUNCH_NS="$(date +%s%N)" "${game[@]}" --level "$level" --bot --frames "$frames" \
    --frame-stats --data-dir "$work/data" "${extra[@]}" >"$work/game.out" 2>&1
  for key in startup_ms frame_ms cpu_ms update_ms draw_ms present_ms triangles coverage; do
    value "$key" "$work/game.out" >>"$work/game.$key"
  done
  if [[ -f "$work/rss" ]]; then tail -1 "$work/rss" >>"$work/game.rss"; fi
}

# one untimed run of each, so that both start from a warm disk cache; the probe names the GL driver
"${probe[@]}" 60 >"$work/probe.warm" 2>&1 || true
if [[ $driver == unknown || -z $driver ]]; then
  driver="$(sed -n 's/^renderer=//p' "$work/probe.warm" | head -1)"
  driver="${driver:-unknown}"
fi
for ((i = 1; i <= rounds; i++)); do
  if ((i % 2)); then run_probe; run_game; else run_game; run_probe; fi
  printf 'round %d: probe %s ms / game %s ms a frame, start-up probe %s ms / game %s ms\n' "$i" \
    "$(tail -1 "$work/probe.frame")" "$(tail -1 "$work/game.frame_ms")" \
    "$(tail -1 "$work/probe.startup")" "$(tail -1 "$work/game.startup_ms")" >&2
done

pf=$(median <"$work/probe.frame"); gf=$(median <"$work/game.frame_ms")
ps=$(median <"$work/probe.startup"); gs=$(median <"$work/game.startup_ms")
echo "GL driver: $driver; $(nproc) cores; $rounds rounds, medians"
printf '| %-34s | %10s | %10s | %6s |\n' "" "bare Raylib" "Starhive" "ratio"
printf '| %-34s | %10s | %10s | %6s |\n' "----------------------------------" "----------:" "---------:" "-----:"
awk -v p="$pf" -v g="$gf" 'BEGIN { printf "| %-34s | %8.2f ms | %7.2f ms | %6.2f |\n", "fight frame (level '"$level"', the bot)", p, g, g / p }'
awk -v p="$(median <"$work/probe.cpu")" -v g="$(median <"$work/game.cpu_ms")" 'BEGIN { printf "| %-34s | %8.2f ms | %7.2f ms | %6.2f |\n", "  processor time of a fight frame", p, g, g / p }'
awk -v p="$ps" -v g="$gs" 'BEGIN { printf "| %-34s | %8.0f ms | %7.0f ms | %6.2f |\n", "start-up to the first frame", p, g, g / p }'
if [[ -f "$work/game.rss" ]]; then
  awk -v p="$(median <"$work/probe.rss")" -v g="$(median <"$work/game.rss")" \
    'BEGIN { printf "| %-34s | %8.0f MB | %7.0f MB | %6.2f |\n", "peak memory (resident)", p / 1024, g / 1024, g / p }'
fi
echo "game's fight frame: update $(median <"$work/game.update_ms") ms, draw submission $(median <"$work/game.draw_ms") ms," \
  "present $(median <"$work/game.present_ms") ms; $(median <"$work/game.triangles") triangles, $(median <"$work/game.coverage") window areas filled"
