#!/usr/bin/env bash
# Long fuzzing of one target under afl-fuzz with SharpFuzz instrumentation.
#   fuzz/run.sh TARGET SECONDS        targets: zip dataset image mp3 booklist details
# Installs afl++ (Debian) and the sharpfuzz tool when missing, publishes and instruments the
# app's assemblies, fuzzes from fuzz/corpus/TARGET, then replays what afl-fuzz saved as crashes
# and hangs with the plain build. Findings stay in fuzz/findings/TARGET; a finding that is real
# goes to fuzz/corpus/TARGET/regress-*, with its fix.
set -euo pipefail
cd "$(dirname "$0")/.."
target=${1:?usage: fuzz/run.sh TARGET SECONDS}
seconds=${2:?usage: fuzz/run.sh TARGET SECONDS}

if ! command -v afl-fuzz >/dev/null 2>&1; then
  if [ "$(id -u)" -eq 0 ]; then
    apt-get update -qq && apt-get install -y -qq afl++ >/dev/null
  else
    echo "afl-fuzz is missing: sudo apt-get install -y afl++" >&2
    exit 1
  fi
fi

tools=fuzz/.tools
if [ ! -x "$tools/sharpfuzz" ]; then
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$tools" >/dev/null
fi

out=fuzz/out/$target
rm -rf "$out"
mkdir -p "$out"
# The plain build writes the dictionary and replays findings: instrumented code runs only under the fuzzer.
dotnet build fuzz/Pagelume.Fuzz/Pagelume.Fuzz.csproj -c Release -nologo -v q >/dev/null
plain=fuzz/Pagelume.Fuzz/bin/Release/net10.0/Pagelume.Fuzz.dll
dotnet "$plain" "$target" --dict "$out/$target.dict"
dotnet publish fuzz/Pagelume.Fuzz/Pagelume.Fuzz.csproj -c Release -o "$out/bin" -nologo -v q >/dev/null
for dll in Pagelume.App.dll Pagelume.Engine.dll Pagelume.Tracking.dll StbImageSharp.dll NLayer.dll; do
  "$tools/sharpfuzz" "$out/bin/$dll" >/dev/null
done

findings=fuzz/findings/$target
rm -rf "$findings"
mkdir -p "$findings"
# dotnet itself carries no AFL instrumentation; the instrumented assemblies report coverage.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
afl-fuzz -i "fuzz/corpus/$target" -o "$findings" -x "$out/$target.dict" -t 10000 -m none -V "$seconds" \
  -- dotnet "$out/bin/Pagelume.Fuzz.dll" "$target" > "$findings/afl.log" 2>&1 || true
grep -E "execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs|bitmap_cvg" "$findings/default/fuzzer_stats" || tail -n 20 "$findings/afl.log"

saved=()
for f in "$findings"/default/crashes/id:* "$findings"/default/hangs/id:*; do
  [ -e "$f" ] && saved+=("$f")
done
if [ ${#saved[@]} -eq 0 ]; then
  echo "$target: no crashes or hangs in $seconds s"
  exit 0
fi
echo "$target: ${#saved[@]} saved inputs; replaying them:"
dotnet "$plain" "$target" --replay "${saved[@]}"
