#!/usr/bin/env bash
# Installs the system packages that the tests and the window need, when they are missing.
# The .NET SDK itself is expected on the machine; NuGet packages come with the restore.
set -euo pipefail
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need+=(libgl1 libgl1-mesa-dri)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
ldconfig -p 2>/dev/null | grep -q libXrandr.so.2 || need+=(libxrandr2)
ldconfig -p 2>/dev/null | grep -q libXcursor.so.1 || need+=(libxcursor1)
ldconfig -p 2>/dev/null | grep -q libXi.so.6 || need+=(libxi6)
ldconfig -p 2>/dev/null | grep -q libXinerama.so.1 || need+=(libxinerama1)
command -v xdpyinfo >/dev/null 2>&1 || need+=(x11-utils)
# The window test sends its clicks as X11 events.
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# ... and puts text on the clipboard that the game pastes.
command -v xclip >/dev/null 2>&1 || need+=(xclip)
# The storage tests on PostgreSQL start a throw-away server of their own from its binaries.
compgen -G '/usr/lib/postgresql/*/bin/initdb' >/dev/null || need+=(postgresql)
# The cluster tests keep their membership in a throw-away Redis and make their silo certificates with openssl.
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
command -v openssl >/dev/null 2>&1 || need+=(openssl)
fc-list >/dev/null 2>&1 && fc-list | grep -qi 'dejavu' || need+=(fonts-dejavu-core fontconfig)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq
  $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
