#!/usr/bin/env bash
# Runs the whole test suite the way a busy machine would: ROUNDS times in a row on CORES cores
# while a busy loop holds each of them, then two clones' suites at once on the same cores. It
# tests the last commit, in clean clones of its own, so the work tree stays free to change.
# Every run must be green; the script prints one line per run and exits 1 on the first failure.
#
#   tools/stress-suite.sh [ROUNDS=5] [CORES=4]
#
# A failing run's log is kept in $STRESS_LOGS (default /tmp/stress-logs); give each person or
# helper running the script at the same time a folder of their own.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
cores=${2:-4}
last=$((cores - 1))
logs=${STRESS_LOGS:-/tmp/stress-logs}
work=$(mktemp -d)
trap 'kill $(jobs -p) 2>/dev/null || true; rm -rf "$work"' EXIT

busy() {
  for c in $(seq 0 "$last"); do taskset -c "$c" sh -c 'while :; do :; done' & done
}

run() { # name folder
  if (cd "$2" && taskset -c "0-$last" dotnet test Starhive.slnx --no-build) >"$work/$1.log" 2>&1; then
    echo "$1: green ($(grep -c '^Passed!' "$work/$1.log") test projects)"
  else
    mkdir -p "$logs"; cp "$work/$1.log" "$logs/"
    echo "$1: FAILED (log: $logs/$1.log)"; grep -E "^\s+Failed |Error Message" -A3 "$work/$1.log" | head -40; return 1
  fi
}

for c in a b; do
  git clone -q . "$work/$c"
  (cd "$work/$c" && dotnet build Starhive.slnx -v q >/dev/null)
done
busy
for i in $(seq 1 "$rounds"); do run "round-$i" "$work/a" || exit 1; done

run clone-a "$work/a" & a=$!
run clone-b "$work/b" & b=$!
wait $a && wait $b
