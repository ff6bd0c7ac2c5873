#!/usr/bin/env bash
# Fuzzes one reader of outside data with afl-fuzz for a number of minutes:
#
#     fuzz/run.sh TARGET MINUTES        (TARGET: packxml shopdata profile drawing zip image)
#
# Needs the Debian package afl++ and the local dotnet tools (dotnet tool restore). Seeds come from fuzz/corpus/TARGET (or
# $QW_FUZZ_IN/TARGET, for example an earlier run's queue); findings go to $QW_FUZZ_OUT/TARGET (default /tmp/qw-fuzz/TARGET).
# Copy each crash into fuzz/regressions/TARGET/ once it is mended, so the tests replay it.
set -euo pipefail
target=${1:?target}
minutes=${2:-20}
root=$(cd "$(dirname "$0")/.." && pwd)
out=${QW_FUZZ_OUT:-/tmp/qw-fuzz}
bin=$out/bin
if [ ! -f "$bin/.instrumented" ]; then
    # Built and instrumented once; targets started together share it.
    dotnet publish "$root/fuzz/Fuzz.csproj" -c Release -o "$bin" -nologo -v q
    (cd "$root" && dotnet tool restore >/dev/null)
    for dll in Engine.dll App.dll; do
        (cd "$root" && dotnet tool run sharpfuzz "$bin/$dll")
    done
    touch "$bin/.instrumented"
fi
mkdir -p "$out/$target"
scratch=$(mktemp -d "${TMPDIR:-/tmp}/qw-fuzz-$target.XXXXXX")
trap 'rm -rf "$scratch"' EXIT
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
export QW_FUZZ_SCRATCH=$scratch DOTNET_TieredPGO=0
afl-fuzz -V $((minutes * 60)) -i "${QW_FUZZ_IN:-$root/fuzz/corpus}/$target" -o "$out/$target/findings" -t 10000 -m none \
    -- dotnet "$bin/Fuzz.dll" "$target"
