#!/usr/bin/env bash
# The one command to play from a fresh clone: installs what the window needs when it is missing (the
# GL, X and ALSA libraries, fonts, and Xvfb when there is no display), builds, and starts the game,
# inside a virtual display when the machine has none. Arguments go to the game (e.g. --speed 2).
set -euo pipefail
# shellcheck source=scripts/helpers.sh
source "$(dirname "${BASH_SOURCE[0]}")/helpers.sh"
script_start run.sh

TAVLORA_SETUP_RUN_ONLY=1
# shellcheck source=scripts/setup.d/desktop.sh
source "$ROOT/scripts/setup.d/desktop.sh"

log "building"
dotnet build src/Tavlora.Desktop -c Release -nologo -v quiet
game=(dotnet "$ROOT/src/Tavlora.Desktop/bin/Release/net10.0/Tavlora.Desktop.dll" "$@")

if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    log "no display: starting the game inside a virtual one (xvfb-run)"
    exec xvfb-run -a -s "-screen 0 1280x1024x24" "${game[@]}"
fi
exec "${game[@]}"
