#!/usr/bin/env bash
# The one command to play from a fresh clone: installs what the window needs when it is missing (the
# GL, X and ALSA libraries, fonts, and Xvfb when there is no display), builds, and starts the game,
# inside a virtual display when the machine has none. Arguments go to the game (e.g. --speed 2).
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$ROOT"
LOG_TAG=run.sh
# shellcheck source=scripts/helpers.sh
source "$ROOT/scripts/helpers.sh"

if ! command -v dotnet >/dev/null 2>&1; then
    log "the .NET 10 SDK is required (dotnet on PATH): https://dotnet.microsoft.com/download"; exit 1
fi

TAVLORA_SETUP_RUN_ONLY=1
# shellcheck source=scripts/setup.d/desktop.sh
source "$ROOT/scripts/setup.d/desktop.sh"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
log "building"
dotnet build src/Tavlora.Desktop -c Release -nologo -v quiet
game=(dotnet "$ROOT/src/Tavlora.Desktop/bin/Release/net10.0/Tavlora.Desktop.dll" "$@")

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    log "no display: starting the game inside a virtual one (xvfb-run)"
    exec xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}"
fi
exec "${game[@]}"
