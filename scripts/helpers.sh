# Shared by scripts/test.sh and scripts/run.sh: logging and installing Debian packages when missing.
# The caller sets LOG_TAG first.

log() { echo "[${LOG_TAG:-tavlora}] $*"; }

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
