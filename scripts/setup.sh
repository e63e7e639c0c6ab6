#!/usr/bin/env bash
# Installs what the project needs on a fresh Debian machine: the system packages for the window under Xvfb,
# ffmpeg for video, CJK fonts, xdotool for window tests, and the Debian packaging tools. Safe to run again: it installs only what is missing.
set -euo pipefail

packages=(xvfb xauth libgl1-mesa-dri libglx-mesa0 ffmpeg fonts-noto-cjk xdotool imagemagick fontconfig xdg-utils libglib2.0-bin dbus)
# The account sign-in tests drive Debian's chromium through chromium-driver as the parent's browser.
packages+=(chromium chromium-driver)
# The services' store tests start a private PostgreSQL server of their own (initdb, pg_ctl).
packages+=(postgresql)
# The window reads quick clicks from XInput 2 raw events; the sound test plays into a PulseAudio null sink.
packages+=(libx11-6 libxi6 pulseaudio pulseaudio-utils)
# Window tests that minimise, raise and focus the window run a small window manager of their own.
packages+=(openbox)
# The tests end the programs they start with kill (SIGTERM, a clean close), the packaging check with pkill.
packages+=(procps)
# Packaging and its checks (scripts/package.sh, tests/packaging/test.sh).
packages+=(fakeroot binutils lintian desktop-file-utils systemd adduser curl jq)

missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done

if ((${#missing[@]})); then
  echo "setup: installing ${missing[*]}"
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
  export DEBIAN_FRONTEND=noninteractive
  # Several checkouts may set up at once: wait for the package manager's lock instead of failing on it.
  $sudo apt-get -o DPkg::Lock::Timeout=900 update -qq
  $sudo apt-get -o DPkg::Lock::Timeout=900 install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET SDK 10 is needed (dotnet on PATH)" >&2
  exit 1
fi
