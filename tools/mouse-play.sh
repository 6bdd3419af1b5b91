#!/usr/bin/env bash
# Plays the game in a real window with the X server's own mouse and keyboard (xdotool), the way a
# player does: answers the first start's consent question with a click, picks a two-cell and a
# three-cell module up by its picture and merges each with its twin, opens a module's card and the
# settings with quick clicks (press and release between two frames) and closes each with a quick
# tap of Escape, changes the consent answer from the settings' privacy entry, buys upgrades in the
# hangar from the HUD's gems badge and from the win panel's wrench, wins level 1 and closes its
# "NEW!" card with Escape, and loses a fight to continue it through the rewarded video. Each step
# waits (bounded) for the game's log to confirm it and prints PASS or FAIL; the first failure ends
# the play with exit code 1. Buttons are clicked where the game logs them ("<panel> buttons: ...").
# A screenshot of each step goes to $MOUSE_PLAY_SHOTS (a new /tmp/mouse-play-shots.* by default).
#
# Needs Debian's xvfb, xdotool and imagemagick (apt-get install xvfb xdotool imagemagick; without
# ImageMagick the play runs without screenshots). Usage: tools/mouse-play.sh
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
for _ in $(seq 100); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done

log=""
window=""
step=0

# wait_for PATTERN [SECONDS]: waits until a line after the last step's matches PATTERN; that line is the new last step
wait_for() {
  local pattern=$1 seconds=${2:-20} found
  for _ in $(seq $((seconds * 10))); do
    found=$(tail -n +"$((step + 1))" "$log" | grep -n -m 1 -- "$pattern" || true)
    if [[ -n "$found" ]]; then
      step=$((step + ${found%%:*}))
      echo "  ok: ${found#*:}"
      return 0
    fi
    if ! kill -0 "$game_pid" 2>/dev/null; then break; fi
    sleep 0.1
  done
  fail "no \"$pattern\" in the game's log within $seconds s"
}

# fail WHY: the step failed; says so with the end of the log and a last screenshot
fail() {
  shot "failed"
  echo "FAIL: $current: $1; the log says:" >&2
  tail -n 25 "$log" >&2
  exit 1
}

# section NAME: a new step of the play, reported PASS when the next one starts or the play ends
current=""
passed=0
section() {
  if [[ -n "$current" ]]; then pass; fi
  current=$1
  echo "$current"
}
pass() {
  echo "PASS: $current"
  passed=$((passed + 1))
  current=""
}

# shot NAME: a screenshot of the whole screen into the shots folder
shots=${MOUSE_PLAY_SHOTS:-$(mktemp -d /tmp/mouse-play-shots.XXXXXX)}
mkdir -p "$shots"
shot_count=0
shot() {
  shot_count=$((shot_count + 1))
  local file
  file=$(printf '%s/%02d-%s.png' "$shots" "$shot_count" "$1")
  if command -v import >/dev/null; then
    import -window root -crop "$(window_geometry)" "$file" 2>/dev/null || true
  fi
}
window_geometry() {
  if [[ -n "$window" ]]; then
    xdotool getwindowgeometry --shell "$window" 2>/dev/null | awk -F= '/^(X|Y|WIDTH|HEIGHT)=/{v[$1]=$2} END{printf "%sx%s+%s+%s", v["WIDTH"], v["HEIGHT"], v["X"], v["Y"]}'
  else
    echo "1280x1024+0+0"
  fi
}

# place TITLE NAME: where the game last logged the button NAME of TITLE ("TITLE buttons: NAME at x,y; ...")
place() {
  grep -- "$1 buttons:" "$log" | tail -n 1 | sed "s/^.*$1 buttons: //" | tr ';' '\n' | sed 's/^ *//' | grep "^$2 at " | head -n 1 | sed 's/.* at //'
}

# click_on TITLE NAME: a real click where the button rests, or a failed step when it is not shown
click_on() {
  local at
  at=$(place "$1" "$2")
  [[ -n "$at" ]] || fail "the game logged no \"$2\" button on the $1"
  quick_click "$at"
}

# start LEVEL SEED [DATA]: runs the game in its window (progress in the folder DATA, one per level
# by default) and waits for the shop row; a first start's consent question is answered with a
# click on REJECT, as a new player might
start() {
  if [[ -n "$game_pid" ]]; then kill "$game_pid" 2>/dev/null || true; wait "$game_pid" 2>/dev/null || true; fi
  local data=${3:-$work/data$1}
  log="$work/level$1-seed$2.log"
  step=0
  window=""
  dotnet "$game_dll" --level "$1" --seed "$2" --data-dir "$data" >"$log" 2>&1 &
  game_pid=$!
  for _ in $(seq 600); do
    if grep -q "Shop row:" "$log" || grep -q "Consent dialog buttons:" "$log"; then break; fi
    if ! kill -0 "$game_pid" 2>/dev/null; then break; fi
    sleep 0.1
  done
  window=$(xdotool search --sync --onlyvisible --pid "$game_pid" | head -n 1)
  if ! grep -q "Shop row:" "$log" && grep -q "Consent dialog buttons:" "$log"; then
    click_on "Consent dialog" reject
    wait_for "CMP consent rejected"
  fi
  wait_for "Shop row:" 60
  wait_for "Upgrade panel buttons:" 30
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

# prefs_with_gems DIR GEMS: a progress folder whose player owns GEMS gems
prefs_with_gems() {
  mkdir -p "$1"
  printf '{ "version": 1, "values": { "SoftCurrency": { "type": "int", "value": %d } } }\n' "$2" >"$1/prefs.json"
}

# seen PATTERN [SECONDS]: whether a line after the last step matches PATTERN within SECONDS (the step stays)
seen() {
  local pattern=$1 seconds=${2:-0}
  for _ in $(seq $((seconds * 10 + 1))); do
    if tail -n +"$((step + 1))" "$log" | grep -q -- "$pattern"; then return 0; fi
    sleep 0.1
  done
  return 1
}

# place_shop_items: drags the shop row's modules onto the grid while the coins last, each onto the
# grid's middle or, where that cell holds another module, onto a cell around it; then rerolls
# (bounded) and places again
row_size() { grep "Shop row:" "$log" | tail -n 1 | tr ';' '\n' | grep -v "grid middle" | grep -c " at " || true; }
place_shop_items() {
  local at before mx my target placed count
  for _ in 1 2 3; do
    for _ in 1 2 3; do
      at=$(grep "Shop row:" "$log" | tail -n 1 | tr ';' '\n' | grep -v "grid middle" | grep " at " | head -n 1 | sed 's/.* at //')
      [[ -n "$at" ]] || break
      mx=$(grid_middle); my=${mx#*,}; mx=${mx%,*}
      placed=""
      count=$(row_size)
      for offset in "0,0" "-50,0" "50,0" "-25,-45" "25,-45" "-25,45" "25,45" "-100,0" "100,0"; do
        target="$((mx + ${offset%,*})),$((my + ${offset#*,}))"
        drag "$at" "$target"
        sleep 0.4
        if (($(row_size) < count)); then placed=1; break; fi
      done
      [[ -n "$placed" ]] || return 0
    done
    # coins left: a reroll fills the row again (a reroll the coins do not reach changes nothing)
    before=$(grep -c "Shop row:" "$log")
    click_on "Upgrade panel" reroll
    sleep 0.6
    (($(grep -c "Shop row:" "$log") > before)) || return 0
  done
}

section "two-cell modules, picked up by their pictures (level 2)"
start 2 1
drag "$(where twin 1)" "$(grid_middle)"
wait_for "Shop row:"
sleep 0.5
drag "$(where twin 1)" "$(grid_middle)"
wait_for "Merged twin into level 2"
shot "merged-twin"

section "a quick click opens a module's card, a quick Escape closes it"
sleep 0.8
quick_click "$(where gun)"
wait_for "Item card shown"
wait_for "Item card buttons:"
shot "item-card"
xdotool key Escape
wait_for "Item card closed"

section "a quick click on the settings button, a quick Escape closes the settings"
click_on HUD settings
wait_for "Settings shown"
wait_for "Settings buttons:"
shot "settings"
xdotool key Escape
wait_for "Settings closed"

section "the settings' privacy entry shows the consent question again; ACCEPT changes the answer at once"
click_on HUD settings
wait_for "Settings shown"
wait_for "Settings buttons:"
click_on Settings privacy
wait_for "Privacy: consent form shown again"
wait_for "Consent dialog buttons:"
shot "consent-again"
click_on "Consent dialog" accept
wait_for "Privacy: consent accepted"
xdotool key Escape
wait_for "Settings closed"

section "three-cell modules, picked up by their pictures (level 20, the first seed whose shop offers two equal ones)"
kind=""
for seed in $(seq 1 16); do
  start 20 "$seed"
  for k in rocket freeze; do
    if [[ -n "$(where "$k" 2)" ]]; then kind=$k; break; fi
  done
  if [[ -n "$kind" ]]; then break; fi
done
[[ -n "$kind" ]] || fail "no seed gave two equal three-cell modules"
drag "$(where "$kind" 1)" "$(grid_middle)"
wait_for "Shop row:"
sleep 0.5
drag "$(where "$kind" 1)" "$(grid_middle)"
wait_for "Merged $kind into level 2"
shot "merged-$kind"

section "the HUD's gems badge opens the hangar; a click on a price buys an upgrade (level 1, 1000 gems)"
prefs_with_gems "$work/data1" 1000
start 1 1
click_on "Gems badge" open
wait_for "Hangar shown"
wait_for "Hangar buttons:"
shot "hangar"
click_on Hangar "buy RangeDamage"
wait_for "Hangar: bought RangeDamage level 1 for"
shot "hangar-bought"
click_on Hangar "buy Health"
wait_for "Hangar: bought Health level 1 for"
click_on Hangar close
wait_for "Hangar closed"

section "a won level unlocks a module: the NEW! card over the win panel closes with Escape"
for _ in $(seq 12); do
  if seen "Win panel buttons:"; then break; fi
  place_shop_items
  at=$(place "Upgrade panel" fight)
  [[ -n "$at" ]] || fail "the game logged no FIGHT button"
  quick_click "$at"
  # the next wave's shop, or the win
  seen "Shop roll for wave\|Win panel buttons:\|Ship-down panel buttons:" 120 || fail "the wave did not end within 120 s"
  if seen "Ship-down panel buttons:"; then fail "level 1 was lost"; fi
  if seen "Shop roll for wave"; then
    # the row is logged as the shop fills and again once the camera has come to rest
    wait_for "Shop roll for wave" 5
    wait_for "Shop row:" 5
    wait_for "Shop row:" 5
  fi
done
seen "Win panel buttons:" || fail "level 1 was not won"
wait_for "Item card shown: Twin Gun" 5
wait_for "Item card buttons:" 5
shot "unlock-card"
xdotool key Escape
wait_for "Item card closed"
shot "win-panel"

section "the win panel's wrench opens the hangar; a second upgrade bought with a click"
click_on "Win panel" hangar
wait_for "Hangar shown"
wait_for "Hangar buttons:"
click_on Hangar "buy Health"
wait_for "Hangar: bought Health level 2 for"
shot "hangar-from-win"
xdotool key Escape
wait_for "Hangar closed"

section "a lost fight (level 10, no modules placed): CONTINUE plays the rewarded video, its X closes it after the reward"
start 10 1
click_on "Upgrade panel" fight
wait_for "Ship-down panel buttons: continue at" 120
shot "ship-down"
# the offer stays greyed until a video is loaded: click again until the video is on screen
for _ in $(seq 10); do
  click_on "Ship-down panel" continue
  if seen "Test ad buttons:" 3; then break; fi
done
wait_for "Test ad buttons:" 5
shot "rewarded-video"
wait_for "Test ad: reward earned (rewarded_continue)" 40
shot "reward-earned"
click_on "Test ad" close
wait_for "Level continued after a rewarded video" 10
sleep 0.5 # the fight fades back in
shot "continued"

pass
echo "mouse-play: all $passed steps passed (screenshots in $shots)"
