#!/usr/bin/env bash
# Coverage-guided fuzzing of the readers of outside data with afl-fuzz; see the README's fuzzing section.
#
#   afl.sh build                          publish the harness and instrument the game's assemblies
#   afl.sh run READER [MINUTES] [JOBS]    fuzz one reader (30 minutes, 1 instance; more resume its corpus)
#   afl.sh stats READER                   execs, corpus, crashes and hangs of a reader's runs so far
#   afl.sh replay READER FILE...          try inputs again on the plain build, with each fault's stack
#   afl.sh keep READER FILE NAME          keep a mended fault's input as fuzz/faults/READER/NAME.bin
#   afl.sh list                           name the readers
#
# Everything it makes lives under $SWIRL_AFL_DIR (${TMPDIR:-/tmp}/swirl-afl when not set).
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
work=${SWIRL_AFL_DIR:-${TMPDIR:-/tmp}/swirl-afl}
bin=$work/bin
# The plain build reads seeds and replays inputs: instrumented code runs only under afl-fuzz.
plain=(dotnet run --project "$here/Swirl.Fuzz.Afl.csproj" -c Release --)

usage() { sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//' >&2; exit 2; }

# A reader's name becomes a folder under $work that a run clears, so only a plain name is taken.
reader_name() { [[ $1 =~ ^[a-z0-9-]+$ ]] || { echo "\"$1\" is no reader's name; '$0 list' names them" >&2; exit 2; }; }

build() {
    (cd "$here" && dotnet tool restore >/dev/null)
    rm -rf "$bin"
    dotnet publish "$here/Swirl.Fuzz.Afl.csproj" -c Release -o "$bin" --nologo -v quiet
    # What afl-fuzz should see is the game's own code (Swirl.dll is the desktop's) and the decoder data.bin is
    # read with; the harness, its checks and the other libraries are not.
    for dll in Swirl.Engine Swirl.Game Swirl System.Formats.Nrbf; do
        (cd "$here" && dotnet tool run sharpfuzz "$bin/$dll.dll")
    done
}

dicts() {
    case $1 in
        store-value-file|store-group-file|settings-file) echo "-x $here/dicts/json.dict" ;;
        store-file-of-a-full-path-key) echo "-x $here/dicts/json.dict -x $here/dicts/png.dict -x $here/dicts/mesh-file.dict" ;;
        png-picture) echo "-x $here/dicts/png.dict" ;;
        mesh-file|data-file|pour-file) echo "-x $here/dicts/mesh-file.dict" ;;
        command-line) echo "-x $here/dicts/command-line.dict" ;;
    esac
}

run() {
    local reader=$1 minutes=${2:-30} jobs=${3:-1}
    reader_name "$reader"
    [[ $minutes =~ ^[1-9][0-9]*$ && $jobs =~ ^[1-9][0-9]*$ ]] || { echo "minutes and jobs are whole numbers from 1" >&2; exit 2; }
    [ -f "$bin/Swirl.Fuzz.Afl.dll" ] || { echo "no harness in $bin: run '$0 build' first" >&2; exit 1; }
    command -v afl-fuzz >/dev/null || { echo "afl-fuzz is not installed (apt-get install afl++)" >&2; exit 1; }
    local out=$work/findings/$reader seeds=$work/seeds/$reader
    rm -rf "$seeds"
    "${plain[@]}" "$reader" --seeds "$seeds"
    # Every input that ever found a fault starts the run too: the ways into a reader's corners.
    if [ -d "$here/../faults/$reader" ]; then cp "$here/../faults/$reader"/* "$seeds"/ 2>/dev/null || true; fi
    mkdir -p "$out"
    # The target is dotnet, which afl-fuzz cannot check for instrumentation; the harness reports its own.
    export AFL_SKIP_BIN_CHECK=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
    export AFL_NO_UI=1 AFL_AUTORESUME=1 AFL_FORKSRV_INIT_TMOUT=60000
    local pids=() i role
    for ((i = 0; i < jobs; i++)); do
        if ((i == 0)); then role="-M main"; else role="-S s$i"; fi
        # shellcheck disable=SC2046
        nice -n 10 afl-fuzz -i "$seeds" -o "$out" $role $(dicts "$reader") -t 10000 -m none -V $((minutes * 60)) \
            -- dotnet "$bin/Swirl.Fuzz.Afl.dll" "$reader" > "$out/log-${role#-? }.txt" 2>&1 &
        pids+=($!)
    done
    echo "fuzzing $reader with $jobs instance(s) for $minutes minutes; logs and findings in $out"
    local failed=0
    for pid in "${pids[@]}"; do wait "$pid" || failed=1; done
    stats "$reader"
    return $failed
}

stats() {
    reader_name "$1"
    local out=$work/findings/$1
    [ -d "$out" ] || { echo "no runs of $1 in $out" >&2; exit 1; }
    awk -F' *: *' -v reader="$1" '
        FNR == 1 { n++ }
        $1 == "run_time" { t += $2 } $1 == "execs_done" { e += $2 } $1 == "corpus_count" { c += $2 }
        $1 == "saved_crashes" { cr += $2 } $1 == "saved_hangs" { h += $2 } $1 == "edges_found" && $2 > edges { edges = $2 }
        END { printf "%s: %d instance(s), %.1f min of fuzzing, %d execs, %d in the corpora, %d edges, %d crashes, %d hangs\n",
              reader, n, t / 60, e, c, edges, cr, h }' "$out"/*/fuzzer_stats
    ls "$out"/*/crashes/id:* "$out"/*/hangs/id:* 2>/dev/null || true
}

case ${1:-} in
    build) build ;;
    run) [ $# -ge 2 ] || usage; shift; run "$@" ;;
    stats) [ $# -eq 2 ] || usage; stats "$2" ;;
    replay) [ $# -ge 3 ] || usage; shift; "${plain[@]}" "$@" ;;
    keep) [ $# -eq 4 ] || usage; "${plain[@]}" "$2" --keep "$3" "$4" ;;
    list) "${plain[@]}" --list ;;
    *) usage ;;
esac
