#!/usr/bin/env bash
# Refreshes docs/screenshots/ from a run of the window tests. The tests never write there themselves:
# they put the pictures meant for the docs in an output folder ($TAVLORA_SHOTS, else artifacts/screenshots;
# see tests/Tavlora.Desktop.Tests/ShotFolder.cs), and this script copies them over the tracked ones.
#   bash scripts/screenshots.sh                 runs the desktop tests, then copies what they took
#   bash scripts/screenshots.sh --filter EXPR   only the desktop tests dotnet test's filter EXPR picks
#   bash scripts/screenshots.sh --last          copies artifacts/screenshots as the last run left it
# Nothing is copied when a test failed. Look at the pictures (git diff --stat docs/screenshots) before committing.
set -euo pipefail
# shellcheck source=scripts/helpers.sh
source "$(dirname "${BASH_SOURCE[0]}")/helpers.sh"
script_start screenshots.sh

filter=""
last=0
while [ $# -gt 0 ]; do
    case "$1" in
        --last) last=1 ;;
        --filter) filter="$2"; shift ;;
        *) log "unknown option $1 (use --last or --filter EXPR)"; exit 2 ;;
    esac
    shift
done

if [ "$last" -eq 1 ]; then
    shots="$ROOT/artifacts/screenshots"
else
    # shellcheck disable=SC1091
    source "$ROOT/scripts/setup.d/desktop.sh"
    shots="$(mktemp -d /tmp/tavlora-shots.XXXXXX)"
    trap 'rm -rf "$shots"' EXIT
    log "building"
    dotnet build Tavlora.slnx -c Release -nologo -v quiet
    log "running the desktop tests; pictures go to $shots"
    args=(tests/Tavlora.Desktop.Tests -c Release --no-build -nologo)
    if [ -n "$filter" ]; then args+=(--filter "$filter"); fi
    if ! TAVLORA_SHOTS="$shots" dotnet test "${args[@]}"; then
        log "a desktop test failed: docs/screenshots is left as it was"; exit 1
    fi
fi

shopt -s nullglob
pictures=("$shots"/*.png)
if [ "${#pictures[@]}" -eq 0 ]; then log "no pictures in $shots"; exit 1; fi
mkdir -p "$ROOT/docs/screenshots"
for p in "${pictures[@]}"; do cp "$p" "$ROOT/docs/screenshots/"; done
log "copied ${#pictures[@]} picture(s) into docs/screenshots:"
git -C "$ROOT" status --short -- docs/screenshots
