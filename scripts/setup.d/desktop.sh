# Desktop window tests: a virtual display (Xvfb), fonts with the rupee sign, and the X/GL libraries
# raylib's bundled native library opens at run time. Sourced by scripts/test.sh and scripts/run.sh
# (uses need/apt_install from scripts/helpers.sh).
# A virtual display for the tests, and for playing on a machine without a display of its own.
if [ "${TAVLORA_SETUP_RUN_ONLY:-0}" != 1 ] || [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
    need Xvfb xvfb xauth
    need xvfb-run xvfb xauth
fi
need fc-match fontconfig
if ! fc-list ':charset=20b9' file 2>/dev/null | grep -q .; then
    log "installing fonts-dejavu-core (a font with the \u20b9 sign)"
    apt_install fonts-dejavu-core
    fc-cache -f >/dev/null 2>&1 || true
fi
desktop_libs_missing=0
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1 libasound.so.2; do
    if ! ldconfig -p 2>/dev/null | grep -q "$lib"; then desktop_libs_missing=1; fi
done
if [ "$desktop_libs_missing" -eq 1 ]; then
    log "installing the X, OpenGL and ALSA libraries raylib needs"
    apt_install libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6 libasound2 \
        || apt_install libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6 libasound2t64
fi
unset desktop_libs_missing
# Only the tests drive the window and check sounds; scripts/run.sh sets TAVLORA_SETUP_RUN_ONLY=1.
if [ "${TAVLORA_SETUP_RUN_ONLY:-0}" != 1 ]; then
    need xdotool xdotool
    need sox sox
fi
# The in-app browser of the payment page: the distribution's Chromium, driven over the DevTools protocol.
need chromium chromium
