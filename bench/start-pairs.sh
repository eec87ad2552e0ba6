#!/usr/bin/env bash
# Start-up of the desktop game against a bare raylib program, in alternated runs on one machine:
# each pair is `frame --bare`, `frame` and `login` (the order turned at every pair, so a change in the
# machine's load falls on both sides), each a fresh process in a fresh virtual display. Prints every
# run's summary line, then the medians of the per-pair ratios (a loaded machine makes absolute times
# move; their ratios move far less) and of the login screen's time to a usable server.
#   bash bench/start-pairs.sh [pairs=5]
# Tiered compilation is switched on for these runs (the bench project turns it off for its
# steady-state measures), so the start is measured as the game itself runs it.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
pairs=${1:-5}
dotnet build bench/Tavlora.Bench -c Release -nologo -v quiet >/dev/null
dll=bench/Tavlora.Bench/bin/Release/net10.0/Tavlora.Bench.dll
run() {
    DOTNET_TieredCompilation=1 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" "$@" 2>/dev/null | grep -E '^(frame|login) [a-z_]+=' \
        || { echo "start-pairs: the run '$*' printed no summary line (run it by hand to see why)" >&2; return 1; }
}
field() { sed -n "s/.*$1=\([0-9.]*\).*/\1/p" <<<"$2"; }
median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) print "-"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
frame_ratio=() login_ratio=() memory_ratio=() usable=()
for ((i = 1; i <= pairs; i++)); do
    if ((i % 2)); then order=(bare frame login); else order=(login frame bare); fi
    for what in "${order[@]}"; do
        case $what in
            bare) bare=$(run frame --bare --frames 600); echo "pair $i bare:  $bare" ;;
            frame) game=$(run frame --frames 600); echo "pair $i game:  $game" ;;
            login) login=$(run login); echo "pair $i login: $login" ;;
        esac
    done
    b=$(field first_frame_ms "$bare"); bm=$(field peak_rss_mb "$bare")
    frame_ratio+=("$(awk -v g="$(field first_frame_ms "$game")" -v b="$b" 'BEGIN { printf "%.3f", g / b }')")
    login_ratio+=("$(awk -v g="$(field first_frame_ms "$login")" -v b="$b" 'BEGIN { printf "%.3f", g / b }')")
    memory_ratio+=("$(awk -v g="$(field peak_rss_mb "$game")" -v b="$bm" 'BEGIN { printf "%.3f", g / b }')")
    usable+=("$(field usable_ms "$login")")
done
echo "first frame, game / bare:        ${frame_ratio[*]}  median $(printf '%s\n' "${frame_ratio[@]}" | median)   (target <= 1.5)"
echo "first frame, login / bare:       ${login_ratio[*]}  median $(printf '%s\n' "${login_ratio[@]}" | median)   (target <= 1.5)"
echo "peak memory, game / bare:        ${memory_ratio[*]}  median $(printf '%s\n' "${memory_ratio[@]}" | median)   (target <= 1.15)"
echo "login screen usable (server answered), ms: ${usable[*]}  median $(printf '%s\n' "${usable[@]}" | median)   (target <= 1500)"
