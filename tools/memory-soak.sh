#!/usr/bin/env bash
# Records the memory of a long session: the game in the window under its own Xvfb with the bot
# playing level after level, ads on (window), or "simulate" on one thread (simulate). Every few
# seconds it samples the resident size and its parts (/proc/PID/status: anonymous, file-backed;
# smaps_rollup's anonymous) and the managed heap (the game's own memory log), writes them to a
# CSV, prints the slope after the warm-up (least squares, MB a minute) and the peak, and draws the
# curves (bench/MemoryPlot). With --resize-storm N the window is resized to N sizes up to
# 4000x4000 (xdotool), in STORMS storms spread over the session, and the resident size just
# before each storm and a settling time after it are printed.
#
# Usage: tools/memory-soak.sh MINUTES [window|simulate] [options]
#   --warmup S         seconds left out of the slope (default 120)
#   --every S          seconds between samples (default 5)
#   --cores LIST       run under taskset -c LIST (e.g. 0-3)
#   --resize-storm N   window only: N window sizes a storm (e.g. 200)
#   --storms K         how many storms (default 3)
#   --out DIR          where the CSV, the log and the plot go (default: a temporary folder)
#   --plot PNG         the plot's path (default DIR/memory.png)
# STARHIVE_TREE=DIR soaks the game of another checkout; SOAK_APP=DIR a game published already
# (dotnet publish src/App -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o DIR). Needs Debian's xvfb and xdotool (window).
set -euo pipefail
cd "$(dirname "$0")/.."
minutes="${1:?usage: tools/memory-soak.sh MINUTES [window|simulate] [options]}"
shift
mode=window
if [[ ${1:-} == window || ${1:-} == simulate ]]; then mode="$1"; shift; fi
warmup=120 every=5 cores="" storm=0 storms=3 out="" png=""
while (($#)); do
  case "$1" in
    --warmup) warmup="$2"; shift 2 ;;
    --every) every="$2"; shift 2 ;;
    --cores) cores="$2"; shift 2 ;;
    --resize-storm) storm="$2"; shift 2 ;;
    --storms) storms="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    --plot) png="$2"; shift 2 ;;
    *) echo "memory-soak: unknown option $1" >&2; exit 2 ;;
  esac
done
if ((storm > 0)) && [[ $mode != window ]]; then echo "memory-soak: --resize-storm needs the window" >&2; exit 2; fi

work="$(mktemp -d)"
out="${out:-$work/out}"
mkdir -p "$out"
png="${png:-$out/memory.png}"
csv="$out/memory.csv"
server="" game=""
cleanup() {
  if [[ -n "$game" ]]; then kill "$game" 2>/dev/null || true; wait "$game" 2>/dev/null || true; fi
  if [[ -n "$server" ]]; then kill "$server" 2>/dev/null || true; fi
  rm -rf "$work/app" "$work/data"
}
trap cleanup EXIT

app="${SOAK_APP:-}"
if [[ -z $app ]]; then
  echo "publishing the game..." >&2
  dotnet publish "${STARHIVE_TREE:-.}/src/App" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o "$work/app" -v q -nologo >/dev/null
  app="$work/app"
fi
dotnet build bench/MemoryPlot -c Release -v q -nologo -o "$work/plot" >/dev/null

pin=()
if [[ -n $cores ]]; then pin=(taskset -c "$cores"); fi
export STARHIVE_MEMORY_LOG="$out/heap.csv"
rm -f "$STARHIVE_MEMORY_LOG"

if [[ $mode == window ]]; then
  command -v Xvfb >/dev/null || { echo "memory-soak: needs Xvfb (Debian's xvfb)" >&2; exit 1; }
  if ((storm > 0)); then command -v xdotool >/dev/null || { echo "memory-soak: --resize-storm needs xdotool" >&2; exit 1; }; fi
  exec {fd}<> <(:)
  Xvfb -displayfd "$fd" -screen 0 4096x4096x24 -noreset >"$work/xvfb.log" 2>&1 &
  server=$!
  read -r -t 10 -u "$fd" number || { echo "Xvfb did not start: $(cat "$work/xvfb.log")" >&2; exit 1; }
  export DISPLAY=":$number"
  "${pin[@]}" dotnet "$app/Starhive.dll" --bot --ads --data-dir "$work/data" >"$out/game.log" 2>&1 &
  game=$!
else
  # simulate starts itself again with its runtime settings (the simulator, when one is published
  # into the game's folder: none here): the runs, and the memory, are in that second process
  export STARHIVE_SIMULATOR=
  "${pin[@]}" dotnet "$app/Starhive.dll" simulate --threads 1 --levels 1-30 --runs 30000 --hangar --no-progress \
    >"$out/game.log" 2>&1 &
  game=$!
fi

watched="$game"
if [[ $mode == simulate ]]; then
  for _ in $(seq 100); do
    child="$(pgrep -P "$game" -n || true)"
    [[ -n $child ]] && { watched="$child"; break; }
    sleep 0.1
  done
fi

kb() { awk -v k="$1:" '$1 == k { print $2 / 1024; found = 1 } END { if (!found) print "nan" }' "$2" 2>/dev/null || echo nan; }
heap() { if [[ -s $STARHIVE_MEMORY_LOG ]]; then tail -1 "$STARHIVE_MEMORY_LOG" | awk -F, '$1 ~ /^[0-9]+$/ { print $2 "," $3; exit } { print "nan,nan" }'; else echo "nan,nan"; fi; }
echo "t_s,rss_mb,anon_mb,file_mb,smaps_anon_mb,heap_mb,heap_committed_mb,mark" >"$csv"
start=$(date +%s.%N)
now() { awk -v s="$start" -v n="$(date +%s.%N)" 'BEGIN { printf "%.1f", n - s }'; }
sample() {
  [[ -r /proc/$watched/status ]] || return 1
  cp "/proc/$watched/status" "$work/status" 2>/dev/null || return 1
  cp "/proc/$watched/smaps_rollup" "$work/rollup" 2>/dev/null || true
  printf '%s,%s,%s,%s,%s,%s,%s\n' "$(now)" "$(kb VmRSS "$work/status")" "$(kb RssAnon "$work/status")" \
    "$(kb RssFile "$work/status")" "$(kb Anonymous "$work/rollup")" "$(heap)" "${1:-}" >>"$csv"
}
rss() { awk '$1 == "VmRSS:" { print $2 / 1024 }' "/proc/$watched/status"; }

window_id() {
  for _ in $(seq 100); do
    id="$(xdotool search --pid "$game" --onlyvisible 2>/dev/null | head -1 || true)"
    [[ -n $id ]] && { echo "$id"; return 0; }
    sleep 0.2
  done
  return 1
}

# one storm: N sizes from 200x200 to 4000x4000 (every 25th a few pixels), each held for a few frames
resize_storm() {
  local id="$1" n="$2" i w h
  for ((i = 0; i < n; i++)); do
    w=$(( (RANDOM * 32768 + RANDOM) % 3801 + 200 )); h=$(( (RANDOM * 32768 + RANDOM) % 3801 + 200 ))
    # without a window manager nothing holds the window to its least size: a few tiny ones too
    if ((i % 25 == 24)); then w=$((RANDOM % 6 + 1)); h=$((RANDOM % 6 + 1)); fi
    xdotool windowsize "$id" "$w" "$h" 2>/dev/null || true
    sleep 0.05
  done
  xdotool windowsize "$id" 540 960 2>/dev/null || true
}

end=$(awk -v m="$minutes" 'BEGIN { print m * 60 }')
storm_at=()
if ((storm > 0)); then
  # the first storm after the warm-up, the others spread over the rest
  for ((k = 0; k < storms; k++)); do storm_at+=("$(awk -v w="$warmup" -v e="$end" -v k="$k" -v n="$storms" 'BEGIN { printf "%d", w + (e - w) * k / n }')"); done
fi
report="$out/storms.txt"
: >"$report"
next_storm=0
while :; do
  t=$(now)
  if ! sample; then echo "memory-soak: the game stopped after $t s; its log: $out/game.log" >&2; tail -5 "$out/game.log" >&2; break; fi
  if awk -v t="$t" -v e="$end" 'BEGIN { exit !(t >= e) }'; then break; fi
  if ((next_storm < ${#storm_at[@]})) && awk -v t="$t" -v s="${storm_at[$next_storm]}" 'BEGIN { exit !(t >= s) }'; then
    id="$(window_id)" || { echo "memory-soak: no window to resize" >&2; exit 1; }
    before=$(rss)
    sample "storm $((next_storm + 1))"
    resize_storm "$id" "$storm"
    sample "storm end"
    peak=$(rss)
    # the settling time, sampled: the game hands the sizes' memory back once the size holds still
    for _ in $(seq 15); do sleep 2; sample; done
    after=$(rss)
    printf 'storm %d: %.1f MB before, %.1f MB right after %d sizes, %.1f MB 30 s later (%+.1f MB)\n' \
      "$((next_storm + 1))" "$before" "$peak" "$storm" "$after" "$(awk -v a="$after" -v b="$before" 'BEGIN { print a - b }')" | tee -a "$report" >&2
    next_storm=$((next_storm + 1))
    continue
  fi
  sleep "$every"
done

kill -TERM "$game" 2>/dev/null || true
wait "$game" 2>/dev/null || true
game=""
grep -c "IMAGE: Mipmaps already available" "$out/game.log" | awk '{ print "\"Mipmaps already available\" warnings: " $1 }' >>"$report" || true
title="Memory: $mode, $minutes min$( [[ -n $cores ]] && echo ", cores $cores" )$( ((storm > 0)) && echo ", storms of $storm sizes" ), $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg)"
{
  echo "$title"
  dotnet "$work/plot/Starhive.MemoryPlot.dll" "$csv" "$warmup" "$png" "$title"
  cat "$report"
} | tee "$out/summary.txt"
echo "samples: $csv" >&2
