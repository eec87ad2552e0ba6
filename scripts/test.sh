#!/usr/bin/env bash
# The one test command: installs what a fresh machine lacks, builds, and runs every test project.
# Works from any folder; exits non-zero when anything fails.
set -euo pipefail
# shellcheck source=scripts/helpers.sh
source "$(dirname "${BASH_SOURCE[0]}")/helpers.sh"
script_start test.sh

# Extra machine set-up of the test projects that need it (a display, fonts, a database).
for setup in "$ROOT"/scripts/setup.d/*.sh; do
    [ -e "$setup" ] || continue
    log "setup: $(basename "$setup")"
    # shellcheck disable=SC1090
    source "$setup"
done

log "building"
dotnet build Tavlora.slnx -c Release -nologo -v quiet

status=0
# Runs "${runner[@]}", prints all but the passed tests' lines, and leaves the exit code in rc.
run_project() {
    local out
    out="$(mktemp)"
    set +e
    "${runner[@]}" >"$out" 2>&1
    rc=$?
    set -e
    grep -Ev '^\s*Passed ' "$out" || true
    rm -f "$out"
}

for proj in tests/*/*.Tests.csproj; do
    name="$(basename "$proj" .csproj)"
    log "running $name"
    runner=(dotnet test "$proj" -c Release --no-build -nologo --logger "console;verbosity=normal")
    if [ -n "${TEST_WRAPPER:-}" ] && [ "$name" = "Tavlora.Desktop.Tests" ]; then runner=($TEST_WRAPPER "${runner[@]}"); fi
    run_project
    if [ "$rc" -ne 0 ]; then
        # Tests with real processes and sockets have failed now and then on a loaded machine; such a failure
        # is reported above in full, and the project gets one more run. A second failure fails the run.
        log "FAILED once: $name (exit $rc); running it again"
        run_project
        if [ "$rc" -ne 0 ]; then status=1; log "FAILED: $name (exit $rc)"; else log "FLAKY: $name passed on its second run"; fi
    fi
done

if [ "$status" -ne 0 ]; then log "some tests failed"; else log "all tests passed"; fi
exit "$status"
