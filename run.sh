#!/usr/bin/env bash
# Runs Pagelume. Installs what is missing first (Debian packages need root; otherwise the exact
# command is printed), builds it when its sources changed since the last build, then starts the
# built program. Any arguments go to the app: ./run.sh --help
set -euo pipefail
cd "$(dirname "$0")"
. ./scripts/prereqs.sh
need_packages libgtk-3-0 libgl1 libasound2 libopenal1
ensure_dotnet

out=src/Pagelume.Desktop/bin/Release/net10.0
stamp=$out/.built-by-run-sh

# Anything that goes into the program: code, project files, the bundled catalogue and assets.
changed() {
  [ -f "$stamp" ] && [ -f "$out/pagelume.dll" ] || return 0
  [ -n "$(find src samples/catalogue Directory.Build.props global.json -newer "$stamp" -type f \
    -not -path '*/bin/*' -not -path '*/obj/*' -print -quit 2>/dev/null)" ]
}

if changed; then
  echo "Building Pagelume (first run, or its sources changed)..." >&2
  log=$(mktemp)
  if ! dotnet build src/Pagelume.Desktop -c Release -nologo -v q >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    echo "The build failed; nothing was started." >&2
    exit 1
  fi
  rm -f "$log"
  touch "$stamp"
fi

wants_window=1
for a in "$@"; do
  case "$a" in --headless | --help | --version | --headless=true) wants_window=0 ;; esac
done

if [ "$wants_window" -eq 1 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  cat >&2 <<'EOF'
No display here: Pagelume opens its window on a virtual display (xvfb-run) that you cannot see.
  To see its screens, save them as pictures:  ./run.sh --screenshot-dir shots --quit-after 20
  To run it without any window:              ./run.sh --headless
EOF
  need_packages xvfb xauth
  exec xvfb-run -a -s "-screen 0 1600x1000x24" dotnet "$out/pagelume.dll" "$@"
fi
exec dotnet "$out/pagelume.dll" "$@"
