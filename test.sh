#!/usr/bin/env bash
# Runs every test. Installs what is missing first (Debian packages need root; otherwise the exact
# command is printed). The window tests run under a virtual display.
set -uo pipefail
cd "$(dirname "$0")"
. ./scripts/prereqs.sh
need_packages libgtk-3-0 libgl1 libgl1-mesa-dri libasound2 xvfb xauth nginx libopenal1 pulseaudio pulseaudio-utils imagemagick espeak-ng lame
ensure_dotnet

log=$(mktemp)
trap 'rm -f "$log"' EXIT
dotnet build Pagelume.sln -c Release -nologo -v q 2>&1 | tail -n 30
build=${PIPESTATUS[0]}
if [ "$build" -ne 0 ]; then
  echo "Build failed."
  echo "0 passed, 1 failed"
  exit 1
fi

# Formatting and code style as the build checks them; `dotnet format Pagelume.sln` applies the fixes.
dotnet format Pagelume.sln --verify-no-changes --no-restore --severity warn -v q 2>&1 | tail -n 30
format=${PIPESTATUS[0]}
if [ "$format" -ne 0 ]; then
  echo "The formatting differs from the style rules: run 'dotnet format Pagelume.sln' and commit the result."
fi

xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Pagelume.sln -c Release --no-build -nologo --filter "FullyQualifiedName!~Pagelume.Window.Tests" "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# Each window test class gets its own process: opening a second GL window in one process after a
# first one closed now and then crashes inside Mesa's GLX set-up.
for cls in $(grep -rlE --include='*.cs' '\[(WindowFact|WindowTheory|Fact|Theory)' tests/Pagelume.Window.Tests \
    | xargs grep -hoE '^(namespace [A-Za-z0-9_.]+|public (sealed )?class [A-Za-z0-9_]+)' \
    | awk '/^namespace/ {ns=$2; sub(";","",ns)} /class/ {print ns "." $NF}' | sort -u); do
  xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet test tests/Pagelume.Window.Tests -c Release --no-build -nologo --filter "FullyQualifiedName~$cls." "$@" 2>&1 | tee -a "$log"
  s=${PIPESTATUS[0]}
  [ "$s" -ne 0 ] && status=$s
done

# One plain closing line for the whole run.
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -Eo 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
if [ "$format" -ne 0 ]; then failed=$((failed + 1)); status=1; fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
