# PostgreSQL for the backend tests: only the binaries. The tests start a throwaway cluster of their own
# (initdb in a temporary folder on a free port, as the "postgres" user when run as root; see
# shared/ThrowawayPostgres.cs, which the cluster bench uses too) and skip the PostgreSQL cases, with this
# script's name, where the binaries are missing. Set TAVLORA_TEST_POSTGRES to a connection string to use a server of your own.
# Sourced by scripts/test.sh (uses log and apt_install from scripts/helpers.sh); also runs on its own:
# `bash scripts/setup.d/postgres.sh`.
if ! declare -F apt_install >/dev/null; then
    # shellcheck source=scripts/helpers.sh
    source "$(dirname "${BASH_SOURCE[0]}")/../helpers.sh"
    LOG_TAG=postgres.sh
fi

tavlora_pg_installed() {
    local d
    for d in /usr/lib/postgresql/*/bin; do
        if [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ]; then return 0; fi
    done
    command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1
}
if [ -n "${TAVLORA_TEST_POSTGRES:-}" ]; then
    log "postgres: the tests use TAVLORA_TEST_POSTGRES from the environment"
elif ! tavlora_pg_installed; then
    log "postgres: installing postgresql"
    apt_install postgresql || true
    # A cluster the package itself may set up is left alone: the tests start their own.
    tavlora_pg_installed || log "postgres: postgresql could not be installed; the PostgreSQL tests will be skipped"
fi
unset -f tavlora_pg_installed
