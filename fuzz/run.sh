#!/usr/bin/env bash
# Fuzzes the readers of untrusted input with SharpFuzz and AFL++ for a bounded time, one target after another
# (or the ones named), then replays every crash it found with a plain build so the stack trace shows.
#   fuzz/run.sh [SECONDS] [TARGET...]      targets: package index catalog image archive comicinfo instance bands (default: all, 120 s each)
# Needs: apt-get install afl++; dotnet tool install --global SharpFuzz.CommandLine
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-120}"; shift || true
targets=("$@"); [ ${#targets[@]} -eq 0 ] && targets=(package index catalog image archive comicinfo instance bands)
out="${FUZZ_OUT:-/tmp/comic-reader-fuzz}"
export PATH="$PATH:$HOME/.dotnet/tools" AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1 AFL_SKIP_BIN_CHECK=1

dotnet build fuzz/ComicReader.Fuzz -c Release -o "$out/instrumented" > /dev/null
dotnet build fuzz/ComicReader.Fuzz -c Debug -o "$out/plain" > /dev/null
for assembly in Engine ContentKit ComicReader SharpCompress; do sharpfuzz "$out/instrumented/$assembly.dll" > /dev/null; done

for target in "${targets[@]}"; do
  echo "== $target: fuzzing for $seconds s"
  afl-fuzz -i "fuzz/corpus/$target" -o "$out/$target" -V "$seconds" -t 10000 -m none \
    -- dotnet "$out/instrumented/ComicReader.Fuzz.dll" "$target" > "$out/$target.log" 2>&1 || true
  crashes=("$out/$target"/default/crashes/id:*)
  if [ -e "${crashes[0]}" ]; then
    echo "   crashes kept in $out/$target/default/crashes; replaying:"
    for crash in "${crashes[@]}"; do dotnet "$out/plain/ComicReader.Fuzz.dll" "$target" "$crash" 2>&1 | tail -3 || true; done
  else
    echo "   no crash ($(grep -h 'execs_done' "$out/$target/default/fuzzer_stats" 2>/dev/null | tr -s ' '))"
  fi
done
