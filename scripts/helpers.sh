# Shared by scripts/test.sh and scripts/run.sh: their common start, logging, and installing Debian
# packages when missing.

ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

log() { echo "[${LOG_TAG:-tavlora}] $*"; }

# script_start TAG: every script's start: work from the repository root, tag the log lines, make sure
# the .NET SDK is there and keep its first-run chatter out of the output.
script_start() {
    LOG_TAG="$1"
    cd "$ROOT"
    if ! command -v dotnet >/dev/null 2>&1; then
        log "the .NET 10 SDK is required (dotnet on PATH): https://dotnet.microsoft.com/download"; exit 1
    fi
    export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}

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
