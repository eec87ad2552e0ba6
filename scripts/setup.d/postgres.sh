# PostgreSQL for the backend tests: a throw-away cluster on a local port, started as an unprivileged
# user. Exports TAVLORA_TEST_POSTGRES (a connection string); when no server can be started it exports
# TAVLORA_TEST_POSTGRES_ERROR instead, and the PostgreSQL tests fail with that reason.
# Sourced by scripts/test.sh (uses its log and apt_install helpers).

tavlora_pg_setup() {
    local port="${TAVLORA_PG_PORT:-55432}"
    local conn="Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
    local bindir=""

    if [ -n "${TAVLORA_TEST_POSTGRES:-}" ]; then log "postgres: using TAVLORA_TEST_POSTGRES from the environment"; return 0; fi

    find_bindir() {
        if command -v pg_config >/dev/null 2>&1 && [ -x "$(pg_config --bindir)/initdb" ]; then bindir="$(pg_config --bindir)"; return 0; fi
        local d
        for d in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
            if [ -x "$d/initdb" ] && [ -x "$d/pg_ctl" ]; then bindir="$d"; return 0; fi
        done
        return 1
    }
    if ! find_bindir; then
        log "postgres: installing postgresql"
        apt_install postgresql || true
        find_bindir || { export TAVLORA_TEST_POSTGRES_ERROR="postgresql could not be installed (apt-get install postgresql failed)"; log "postgres: $TAVLORA_TEST_POSTGRES_ERROR"; return 0; }
    fi

    # A cluster left running by an earlier run on this port is reused.
    if "$bindir/pg_isready" -q -h 127.0.0.1 -p "$port" 2>/dev/null; then
        export TAVLORA_TEST_POSTGRES="$conn"; log "postgres: reusing the server on port $port"; return 0
    fi

    local dir; dir="$(mktemp -d /tmp/tavlora-pg.XXXXXX)"
    local as=()
    if [ "$(id -u)" -eq 0 ]; then
        # initdb and the server refuse to run as root.
        id postgres >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin postgres 2>/dev/null || true
        chown postgres "$dir"
        if command -v runuser >/dev/null 2>&1; then as=(runuser -u postgres --); else as=(su postgres -s /bin/sh -c); fi
    fi
    run_pg() {
        if [ "${#as[@]}" -gt 0 ] && [ "${as[0]}" = su ]; then "${as[@]}" "$*"; else "${as[@]}" "$@"; fi
    }
    if ! run_pg "$bindir/initdb" -D "$dir/data" -U postgres -A trust -E UTF8 --no-sync >"$dir/initdb.log" 2>&1; then
        export TAVLORA_TEST_POSTGRES_ERROR="initdb failed: $(tail -n 3 "$dir/initdb.log" | tr '\n' ' ')"
        log "postgres: $TAVLORA_TEST_POSTGRES_ERROR"; return 0
    fi
    if ! run_pg "$bindir/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
        -o "-p $port -k $dir -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400" \
        start >"$dir/pg_ctl.log" 2>&1; then
        export TAVLORA_TEST_POSTGRES_ERROR="the server did not start: $(tail -n 3 "$dir/server.log" 2>/dev/null | tr '\n' ' ')"
        log "postgres: $TAVLORA_TEST_POSTGRES_ERROR"; return 0
    fi
    export TAVLORA_TEST_POSTGRES="$conn"
    TAVLORA_PG_STOP="$(printf '%q ' "${as[@]}" "$bindir/pg_ctl" -D "$dir/data" -m fast stop)"
    log "postgres: cluster in $dir on port $port"
    # Stop it when test.sh ends, keeping any exit action set before us.
    local previous; previous="$(trap -p EXIT | sed -E "s/^trap -- '(.*)' EXIT$/\1/")"
    # shellcheck disable=SC2064
    trap "${previous:+$previous; }$TAVLORA_PG_STOP >/dev/null 2>&1 || true; rm -rf '$dir'" EXIT
}
tavlora_pg_setup
