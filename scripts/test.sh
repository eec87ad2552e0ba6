#!/usr/bin/env bash
# The one test command: installs what a fresh machine lacks, builds, and runs every test project.
# Works from any folder; exits non-zero when anything fails.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$ROOT"

log() { echo "[test.sh] $*"; }

SUDO=""
if [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1; then SUDO="sudo"; fi
APT_UPDATED=0
apt_install() {
    if ! command -v apt-get >/dev/null 2>&1; then log "apt-get not available; please install: $*"; return 1; fi
    if [ "$APT_UPDATED" -eq 0 ]; then $SUDO apt-get update -qq || true; APT_UPDATED=1; fi
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "$@" >/dev/null
}

# need CMD PACKAGE...: installs the packages when CMD is missing.
need() {
    local cmd="$1"; shift
    if ! command -v "$cmd" >/dev/null 2>&1; then log "installing $* (for $cmd)"; apt_install "$@"; fi
}

if ! command -v dotnet >/dev/null 2>&1; then
    log "the .NET 10 SDK is required (dotnet on PATH)"; exit 1
fi

# Extra machine set-up of the test projects that need it (a display, fonts, a database).
for setup in "$ROOT"/scripts/setup.d/*.sh; do
    [ -e "$setup" ] || continue
    log "setup: $(basename "$setup")"
    # shellcheck disable=SC1090
    source "$setup"
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

log "building"
dotnet build Tavlora.slnx -c Release -nologo -v quiet

status=0
for proj in tests/*/*.Tests.csproj; do
    name="$(basename "$proj" .csproj)"
    log "running $name"
    runner=(dotnet test "$proj" -c Release --no-build -nologo --logger "console;verbosity=normal")
    if [ -n "${TEST_WRAPPER:-}" ] && [ "$name" = "Tavlora.Desktop.Tests" ]; then runner=($TEST_WRAPPER "${runner[@]}"); fi
    out="$(mktemp)"
    set +e
    "${runner[@]}" >"$out" 2>&1
    rc=$?
    set -e
    grep -Ev '^\s*Passed ' "$out" || true
    rm -f "$out"
    if [ "$rc" -ne 0 ]; then status=1; log "FAILED: $name (exit $rc)"; fi
done

if [ "$status" -ne 0 ]; then log "some tests failed"; else log "all tests passed"; fi
exit "$status"
