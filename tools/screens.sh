#!/usr/bin/env bash
# Plays the scripted screenshot tour in the real window and saves the README's pictures.
# Usage: tools/screens.sh [DIR]   (default: docs/screens)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/screens}"
dotnet build src/App -c Release -v q -nologo >/dev/null
run=(dotnet src/App/bin/Release/net10.0/Starhive.dll screens "$out")
if [[ -z "${DISPLAY:-}" ]]; then
  if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "No display and no xvfb-run: install Debian's xvfb, or run with DISPLAY set." >&2
    exit 1
  fi
  # -noreset: a server that resets when its last client leaves can reset under a starting window
  xvfb-run -a -s "-screen 0 1024x1280x24 -noreset" "${run[@]}"
else
  "${run[@]}"
fi
