#!/usr/bin/env bash
# Plays the game in a real window with the X server's own mouse and keyboard (xdotool), the way a
# player does: answers the first start's consent question with a click, picks a two-cell and a three-cell item up by its glyph and merges each with its twin,
# opens an item's card and the settings with quick clicks (press and release between two frames)
# and closes each with a quick tap of Escape, and changes the consent answer from the settings'
# privacy entry. Each step waits for the game's log to confirm it.
#
# Needs Debian's xvfb and xdotool (apt-get install xvfb xdotool). Usage: tools/mouse-play.sh
set -euo pipefail
cd "$(dirname "$0")/.."

for tool in Xvfb xdotool dotnet; do
  command -v "$tool" >/dev/null || { echo "mouse-play: $tool is missing (apt-get install xvfb xdotool)" >&2; exit 1; }
done

dotnet build src/App -v quiet -nologo >/dev/null
game_dll=src/App/bin/Debug/net10.0/Starhive.dll
work=$(mktemp -d)
display=":$((200 + RANDOM % 300))"
game_pid=""

Xvfb "$display" -screen 0 1280x1024x24 -noreset >/dev/null 2>&1 &
xvfb_pid=$!
cleanup() {
  if [[ -n "$game_pid" ]]; then kill "$game_pid" 2>/dev/null || true; fi
  kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
export DISPLAY="$display" LIBGL_ALWAYS_SOFTWARE=1
unset WAYLAND_DISPLAY
sleep 1

log=""
window=""
step=0

# wait_for PATTERN [SECONDS]: waits until the game's log has a line matching PATTERN after the last step
wait_for() {
  local pattern=$1 seconds=${2:-20}
  for _ in $(seq $((seconds * 10))); do
    if tail -n +"$((step + 1))" "$log" | grep -q -- "$pattern"; then
      step=$(wc -l <"$log")
      echo "  ok: $(grep -- "$pattern" "$log" | tail -n 1)"
      return 0
    fi
    if ! kill -0 "$game_pid" 2>/dev/null; then break; fi
    sleep 0.1
  done
  echo "mouse-play: no \"$pattern\" in the game's log; the log says:" >&2
  tail -n 20 "$log" >&2
  exit 1
}

# start LEVEL SEED: runs the game in its window and waits for the shop row
start() {
  if [[ -n "$game_pid" ]]; then kill "$game_pid" 2>/dev/null || true; wait "$game_pid" 2>/dev/null || true; fi
  log="$work/level$1.log"
  step=0
  dotnet "$game_dll" --level "$1" --seed "$2" --data-dir "$work/data$1" >"$log" 2>&1 &
  game_pid=$!
  # a first start asks for consent over the loader: answer it as a new player would, with a click
  for _ in $(seq 600); do
    if grep -q "Shop row:" "$log" || grep -q "CMP consent status : Required" "$log"; then break; fi
    if ! kill -0 "$game_pid" 2>/dev/null; then break; fi
    sleep 0.1
  done
  window=$(xdotool search --sync --onlyvisible --pid "$game_pid" | head -n 1)
  if ! grep -q "Shop row:" "$log" && grep -q "CMP consent status : Required" "$log"; then
    sleep 1
    quick_click "367,755" # REJECT, right of ACCEPT at the dialog's foot
    wait_for "CMP consent rejected"
  fi
  wait_for "Shop row:" 60
  sleep 0.5
}

# where ID [N]: the window position of the Nth (default first) glyph of that kind in the shop row as last logged
where() {
  grep "Shop row:" "$log" | tail -n 1 | tr ';' '\n' | grep " $1 at " | sed -n "${2:-1}p" | sed 's/.* at //'
}

grid_middle() { grep "Shop row:" "$log" | tail -n 1 | sed 's/.*grid middle at //'; }

# drag FROM TO: press on FROM ("x,y"), move in steps, release on TO
drag() {
  local x1=${1%,*} y1=${1#*,} x2=${2%,*} y2=${2#*,}
  xdotool mousemove --window "$window" "$x1" "$y1"
  sleep 0.1
  xdotool mousedown 1
  for i in $(seq 1 12); do
    xdotool mousemove --window "$window" $((x1 + (x2 - x1) * i / 12)) $((y1 + (y2 - y1) * i / 12))
    sleep 0.03
  done
  sleep 0.1
  xdotool mouseup 1
}

# quick_click AT: a press and release sent together, quicker than a frame
quick_click() {
  xdotool mousemove --window "$window" "${1%,*}" "${1#*,}"
  sleep 0.1
  xdotool click 1
}

echo "two-cell items, picked up by their glyphs (level 2)"
start 2 1
drag "$(where twin 1)" "$(grid_middle)"
wait_for "Shop row:"
sleep 0.5
drag "$(where twin 1)" "$(grid_middle)"
wait_for "Merged twin into level 2"

echo "a quick click opens an item's card, a quick Escape closes it"
sleep 0.8
quick_click "$(where gun)"
wait_for "Item card shown"
sleep 0.5
xdotool key Escape
wait_for "Item card closed"

echo "a quick click on the settings button, a quick Escape closes the settings"
sleep 0.5
quick_click "55,55"
wait_for "Settings shown"
sleep 0.5
xdotool key Escape
wait_for "Settings closed"

echo "the settings' privacy entry shows the consent question again; ACCEPT changes the answer at once"
sleep 0.5
quick_click "55,55"
wait_for "Settings shown"
sleep 0.5
quick_click "397,573" # CHANGE, in the Privacy row
wait_for "Privacy: consent form shown again"
sleep 1
quick_click "172,755" # ACCEPT, left of REJECT
wait_for "Privacy: consent accepted"
sleep 0.5
xdotool key Escape
wait_for "Settings closed"

echo "three-cell items, picked up by their glyphs (level 20, the first seed whose shop offers two equal ones)"
kind=""
for seed in $(seq 1 16); do
  start 20 "$seed"
  for k in rocket freeze; do
    if [[ -n "$(where "$k" 2)" ]]; then kind=$k; break; fi
  done
  if [[ -n "$kind" ]]; then break; fi
done
if [[ -z "$kind" ]]; then echo "mouse-play: no seed gave two equal three-cell items" >&2; exit 1; fi
drag "$(where "$kind" 1)" "$(grid_middle)"
wait_for "Shop row:"
sleep 0.5
drag "$(where "$kind" 1)" "$(grid_middle)"
wait_for "Merged $kind into level 2"

echo "mouse-play: all steps passed"
