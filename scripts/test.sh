#!/usr/bin/env bash
# The one test command: installs what a fresh machine lacks, builds, and runs every test project.
# The desktop suite runs in a lane of its own (its window tests each start their own Xvfb display, three
# at a time: tests/Tavlora.Desktop.Tests/Lanes.cs); the other projects run beside it, TAVLORA_TEST_JOBS
# (default 2) at a time: they share no ports (each test picks free ones), no displays and no folders
# (temporary ones each). A project that fails is run once more; if it passes then, it is reported as
# FLAKY, loudly, and the run still passes. A test that hangs is stopped after the limit in
# tests/hang.runsettings (tests/hang-windows.runsettings for the desktop suite) and named; its project
# is not run again.
# TAVLORA_TEST_ONLY="Rules Backend" runs only the projects whose names hold one of the words.
# Works from any folder; exits non-zero when anything fails or when the run changed the work tree.
set -euo pipefail
# shellcheck source=scripts/helpers.sh
source "$(dirname "${BASH_SOURCE[0]}")/helpers.sh"
script_start test.sh

# Extra machine set-up of the test projects that need it (a display, fonts, PostgreSQL's binaries).
for setup in "$ROOT"/scripts/setup.d/*.sh; do
    [ -e "$setup" ] || continue
    log "setup: $(basename "$setup")"
    # shellcheck disable=SC1090
    source "$setup"
done

in_git=0
if git -C "$ROOT" rev-parse --is-inside-work-tree >/dev/null 2>&1; then in_git=1; tree_before="$(git -C "$ROOT" status --porcelain)"; fi

log "building"
dotnet build Tavlora.slnx -c Release -nologo -v quiet

work="$(mktemp -d /tmp/tavlora-test.XXXXXX)"
trap 'rm -rf "$work"' EXIT
# The pictures of this run only (see tests/Tavlora.Desktop.Tests/ShotFolder.cs and scripts/screenshots.sh).
if [ -z "${TAVLORA_SHOTS:-}" ]; then rm -rf "$ROOT/artifacts/screenshots"; fi

# attempt NAME PROJECT N: one run of a project; its output in $work/NAME.N.log, its exit code returned.
attempt() {
    local name="$1" proj="$2" n="$3"
    local runner=(dotnet test "$proj" -c Release --no-build -nologo --logger "console;verbosity=normal"
        --results-directory "$work/$name.$n.results")
    if [ -n "${TEST_WRAPPER:-}" ] && [ "$name" = "Tavlora.Desktop.Tests" ]; then runner=($TEST_WRAPPER "${runner[@]}"); fi
    local rc=0
    "${runner[@]}" >"$work/$name.$n.log" 2>&1 </dev/null || rc=$?
    return "$rc"
}

# hung NAME N: the tests a stopped test host was running (from the hang collector's sequence file).
hung() {
    grep -q "inactivity time of" "$work/$1.$2.log" 2>/dev/null || return 0
    find "$work/$1.$2.results" -name 'Sequence_*.xml' -print0 2>/dev/null \
        | xargs -0 -r grep -h 'Completed="False"' | sed -E 's/.*DisplayName="([^"]*)".*/\1/; s/&quot;/"/g; s/&amp;/\&/g' || true
}

# counts NAME N: "passed failed skipped" of a run, from dotnet test's totals.
counts() {
    awk '/^ *Passed: *[0-9]+ *$/ {p=$2} /^ *Failed: *[0-9]+ *$/ {f=$2} /^ *Skipped: *[0-9]+ *$/ {s=$2}
         END {printf "%d %d %d\n", p, f, s}' "$work/$1.$2.log"
}

# show NAME N: a run's output without the lines of passed tests, as one block (lanes print in turns).
show() {
    {
        flock 9
        echo "----- $1 (run $2) -----"
        grep -Ev '^\s*Passed ' "$work/$1.$2.log" || true
    } 9>"$work/print.lock"
}

say() { { flock 9; log "$*"; } 9>"$work/print.lock"; }

# project NAME PROJECT: runs a project, once more after a failure; leaves "STATUS SECONDS PASSED FAILED SKIPPED" in $work/NAME.status.
project() {
    local name="$1" proj="$2" start=$SECONDS state n=1 stuck="" p f s
    say "running $name"
    if attempt "$name" "$proj" 1; then
        state=passed
    else
        show "$name" 1
        stuck="$(hung "$name" 1)"
        if [ -n "$stuck" ]; then
            state=HUNG
            say "HUNG: $name: a test ran past the hang limit and was stopped; running then:"
            while IFS= read -r t; do say "HUNG:     $t"; done <<<"$stuck"
        else
            say "FAILED once: $name; running it again"
            n=2
            if attempt "$name" "$proj" 2; then
                state=FLAKY
                say "!!!!!!!!!! FLAKY: $name failed, then passed on its second run (its first run's failures are above) !!!!!!!!!!"
            else
                state=FAILED
                show "$name" 2
                local again; again="$(hung "$name" 2)"
                if [ -n "$again" ]; then while IFS= read -r t; do say "HUNG:     $t"; done <<<"$again"; fi
            fi
        fi
    fi
    if [ "$state" = passed ]; then show "$name" 1; fi
    local c; c="$(counts "$name" "$n")"
    # A stopped run counts its hung tests as failed.
    if [ "$state" = HUNG ]; then read -r p f s <<<"$c"; c="$p $((f + $(grep -c . <<<"$stuck"))) $s"; fi
    echo "$state $((SECONDS - start)) $c" >"$work/$name.status"
    say "$name: $state in $((SECONDS - start)) s"
}

# The slow ones first, so the lane beside the desktop suite ends about when it does.
others=()
for proj in tests/Tavlora.EndToEnd.Tests/*.csproj tests/Tavlora.Backend.Tests/*.csproj tests/Tavlora.RoomService.Tests/*.csproj tests/*/*.Tests.csproj; do
    [ -e "$proj" ] || continue
    case "$proj" in tests/Tavlora.Desktop.Tests/*) continue ;; esac
    case " ${others[*]} " in *" $proj "*) continue ;; esac
    others+=("$proj")
done
desktop=(tests/Tavlora.Desktop.Tests/*.Tests.csproj)
if [ -n "${TAVLORA_TEST_ONLY:-}" ]; then
    wanted() { local w; for w in $TAVLORA_TEST_ONLY; do case "$(basename "$1")" in *"$w"*) return 0 ;; esac; done; return 1; }
    picked=()
    for proj in "${others[@]}"; do if wanted "$proj"; then picked+=("$proj"); fi; done
    others=("${picked[@]}")
    if ! wanted "${desktop[0]}"; then desktop=(none); fi
    log "only: ${others[*]} ${desktop[*]/none/}"
fi

jobs_max="${TAVLORA_TEST_JOBS:-2}"
run_start=$SECONDS
(
    if [ -e "${desktop[0]}" ]; then
        # Always a display of its own, never the one the developer works on.
        TAVLORA_OWN_XVFB=1 project "$(basename "${desktop[0]}" .csproj)" "${desktop[0]}"
    fi
) &
lanes=("$!")
(
    for proj in "${others[@]}"; do
        while [ "$(jobs -rp | wc -l)" -ge "$jobs_max" ]; do wait -n || true; done
        project "$(basename "$proj" .csproj)" "$proj" &
    done
    wait
) &
lanes+=("$!")
wait "${lanes[@]}" || true

status=0
total_p=0 total_f=0 total_s=0 flaky=()
log "summary:"
for f in "$work"/*.status; do
    [ -e "$f" ] || continue
    read -r state secs p fl s <"$f"
    name="$(basename "$f" .status)"
    printf '[test.sh]   %-26s %-7s %4d s  %5d passed, %d failed, %d skipped\n' "$name" "$state" "$secs" "$p" "$fl" "$s"
    total_p=$((total_p + p)); total_f=$((total_f + fl)); total_s=$((total_s + s))
    case "$state" in passed) ;; FLAKY) flaky+=("$name") ;; *) status=1 ;; esac
done
expected=${#others[@]}
if [ -e "${desktop[0]}" ]; then expected=$((expected + 1)); fi
found=$(find "$work" -maxdepth 1 -name '*.status' | wc -l)
if [ "$found" -ne "$expected" ]; then log "only $found of $expected test projects reported"; status=1; fi
log "tests took $((SECONDS - run_start)) s"

if [ "$in_git" -eq 1 ]; then
    tree_after="$(git -C "$ROOT" status --porcelain)"
    if [ "$tree_after" != "$tree_before" ]; then
        log "the tests changed the work tree (pictures belong in ShotFolder, see scripts/screenshots.sh):"
        diff <(echo "$tree_before") <(echo "$tree_after") | sed -n 's/^> /    /p' || true
        status=1
    fi
fi

for name in "${flaky[@]}"; do log "FLAKY: $name failed once and passed when run again: see its first run above"; done
if [ "$status" -ne 0 ]; then log "some tests failed"; else log "all tests passed${flaky[*]:+ (FLAKY: ${flaky[*]})}"; fi
echo "total: $total_p passed, $total_f failed, $total_s skipped"
exit "$status"
