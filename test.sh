#!/usr/bin/env bash
# The test command: installs what a fresh Debian machine lacks for the window and service tests, then runs every test.
# Extra arguments go to `dotnet test` (a --filter, say).
set -uo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -d /usr/lib/x86_64-linux-gnu/dri ] || [ -d /usr/lib/aarch64-linux-gnu/dri ] || need+=(libgl1-mesa-dri)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1)
dpkg -s libglx-mesa0 >/dev/null 2>&1 || need+=(libglx-mesa0)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans-Oblique.ttf ] || need+=(fonts-dejavu-extra)
# The several-servers and Redis board tests start their own redis-server on a free loopback port.
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
# The world board page's test opens it in a real, headless browser (and fails saying so without one).
command -v chromium >/dev/null 2>&1 || need+=(chromium)
if [ ${#need[@]} -gt 0 ]; then
  if command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${need[*]}"
    export DEBIAN_FRONTEND=noninteractive
    if [ "$(id -u)" -eq 0 ]; then SUDO=""; else SUDO="sudo"; fi
    $SUDO apt-get update -qq >/dev/null && $SUDO apt-get install -y -qq "${need[@]}" >/dev/null \
      || echo "warning: could not install ${need[*]}; the tests that need them will fail"
  else
    echo "warning: missing ${need[*]} and no apt-get to install them; the tests that need them will fail"
  fi
fi

# A null ALSA device keeps the audio code paths real and the tests quiet (and works without a sound card).
if [ -z "${ALSA_CONFIG_PATH:-}" ]; then
  printf 'pcm.!default { type null }\n' > /tmp/redline-alsa-null.conf
  export ALSA_CONFIG_PATH=/tmp/redline-alsa-null.conf
fi

exec dotnet test Redline.sln -c Release "$@"
