#!/usr/bin/env bash
# Times the simulate command on one thread and on many, in turn, several times, as a player of the
# command sees it (a fresh process each time, JIT included); prints the medians and the speed-up.
# Usage: tools/sim-scaling.sh [ROUNDS] [THREADS] [SIMULATE OPTIONS...]
#        (default: 3 rounds, 15 threads, --levels 1-10 --runs 16); STARHIVE_TREE=DIR times the
#        command of another checkout (an older commit, for a before-and-after table); SIMULATOR=0
#        times the game without its simulator (the command then runs compiled just in time).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-3}"
threads="${2:-15}"
shift $(($# > 2 ? 2 : $#))
args=("$@")
if [[ ${#args[@]} -eq 0 ]]; then args=(--levels 1-10 --runs 16); fi
work="$(mktemp -d)"
tree="${STARHIVE_TREE:-.}"
dotnet publish "$tree/src/App" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$work/app" -v q -nologo >/dev/null
if [[ "${SIMULATOR:-1}" != 0 ]] && grep -q "'\$(Simulator)'" "$tree/src/App/App.csproj"; then
  echo "compiling the simulator ahead of time (half a minute)..." >&2
  dotnet publish "$tree/src/App" -c Release -r linux-x64 -p:Simulator=true -o "$work/app/simulator" -v q -nologo >/dev/null
fi
trap 'rm -rf "$work"' EXIT

run() {
  local t0 t1
  t0=$(date +%s%N)
  local stats=(--runtime-stats)
  if ! grep -q -- --runtime-stats "$work/usage"; then stats=(); fi
  dotnet "$work/app/Starhive.dll" simulate "${args[@]}" --threads "$1" --no-progress "${stats[@]}" >/dev/null 2>"$work/err"
  t1=$(date +%s%N)
  awk -v a="$t0" -v b="$t1" 'BEGIN { printf "%.3f\n", (b - a) / 1e9 }' >>"$work/t$1"
  sed -n 's/.*s wall, \([0-9.]*\) s CPU.*/\1/p' "$work/err" >>"$work/cpu$1"
}

dotnet "$work/app/Starhive.dll" simulate --help >"$work/usage" 2>&1 || true
median() { sort -g | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
for ((i = 1; i <= rounds; i++)); do
  if ((i % 2)); then run 1; run "$threads"; else run "$threads"; run 1; fi
  echo "round $i: 1 thread $(tail -1 "$work/t1") s, $threads threads $(tail -1 "$work/t$threads") s" >&2
done
one=$(median <"$work/t1"); many=$(median <"$work/t$threads")
echo "simulate ${args[*]}: $(nproc) cores, $rounds rounds, medians of the whole process"
touch "$work/cpu1" "$work/cpu$threads"
awk -v a="$one" -v b="$many" -v t="$threads" -v c1="$(median <"$work/cpu1")" -v cn="$(median <"$work/cpu$threads")" \
  'BEGIN { printf "1 thread %.2f s (CPU %.1f s), %d threads %.2f s (CPU %.1f s): %.1fx\n", a, c1, t, b, cn, a / b }'
