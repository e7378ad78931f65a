#!/usr/bin/env bash
# Runs Pagelume. Installs what is missing first (Debian packages need root; otherwise the exact
# command is printed). Any arguments go to the app: ./run.sh --help
set -euo pipefail
cd "$(dirname "$0")"
. ./scripts/prereqs.sh
need_packages libgtk-3-0 libgl1 libasound2
ensure_dotnet
if [ -z "${DISPLAY:-}" ] && ! printf '%s\n' "$@" | grep -qxE -- '--(headless|help|version)'; then
  if command -v xvfb-run >/dev/null 2>&1; then
    echo "No display found: running under a virtual display (xvfb-run). Pass --headless to run without a window." >&2
    exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/Pagelume.Desktop -c Release -- "$@"
  fi
fi
exec dotnet run --project src/Pagelume.Desktop -c Release -- "$@"
