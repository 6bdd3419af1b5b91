#!/usr/bin/env bash
# Starts the game in a window many times under xvfb-run while every core is kept busy, and counts
# the starts that crashed. The server is started without -noreset on purpose: a server that resets
# when its last client leaves is the case the display check must survive.
# Usage: tools/xvfb-soak.sh [STARTS] [FRAMES]   (default: 40 starts of 30 frames)
set -euo pipefail
cd "$(dirname "$0")/.."
starts="${1:-40}"
frames="${2:-30}"
command -v xvfb-run >/dev/null 2>&1 || { echo "xvfb-run is missing: install Debian's xvfb" >&2; exit 1; }

dotnet build src/App -c Release -v q -nologo >/dev/null
dll=src/App/bin/Release/net10.0/Starhive.dll
work="$(mktemp -d)"
burners=()
cleanup() {
  for pid in "${burners[@]}"; do kill "$pid" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

# load: one busy loop per core
for _ in $(seq "$(nproc)"); do
  ( while :; do :; done ) &
  burners+=("$!")
done

ok=0
crashed=0
other=0
for i in $(seq "$starts"); do
  set +e
  xvfb-run -a -s "-screen 0 540x960x24" \
    dotnet "$dll" --frames "$frames" --data-dir "$work/data-$i" >"$work/out-$i.log" 2>&1
  code=$?
  set -e
  if [[ $code -eq 0 ]]; then
    ok=$((ok + 1))
  elif [[ $code -ge 128 ]]; then
    crashed=$((crashed + 1))
    echo "start $i: killed by signal $((code - 128)); log: $(tail -n 3 "$work/out-$i.log" | tr '\n' ' ')"
  else
    other=$((other + 1))
    echo "start $i: exit code $code; log: $(tail -n 3 "$work/out-$i.log" | tr '\n' ' ')"
  fi
done

echo "$starts starts under load ($(nproc) busy cores): $ok ended cleanly, $crashed crashed, $other failed otherwise"
[[ $crashed -eq 0 && $other -eq 0 ]]
