#!/usr/bin/env bash
# The game beside a bare Raylib-cs program in the same window: the fight frame against a probe of
# the same fill, the processor time a frame, the time to interactive and the memory, at all cores
# and on four. The script itself, with its options: bench/window-compare/run.sh.
# Usage: tools/perf-compare.sh [ROUNDS] (default 5)
set -euo pipefail
exec "$(dirname "$0")/../bench/window-compare/run.sh" "$@"
