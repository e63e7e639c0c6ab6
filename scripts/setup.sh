#!/usr/bin/env bash
# Installs what is missing on a fresh Debian machine. Safe to run again: it installs only what is missing.
#   scripts/setup.sh            what running the program and its services needs (./run)
#   scripts/setup.sh --test     also what the tests need: Xvfb, a browser, a PostgreSQL server, the packaging tools (./test)
#   scripts/setup.sh --package  also the packaging tools (scripts/package.sh)
set -euo pipefail

for_tests=false
for_packaging=false
for a in "$@"; do
  case "$a" in
    --test) for_tests=true; for_packaging=true ;;
    --package) for_packaging=true ;;
    *) echo "setup: unknown option $a (--test, --package)" >&2; exit 2 ;;
  esac
done

# The window (GL under Mesa, X11 with XInput 2 raw events for quick clicks), video and camera through ffmpeg, text in
# every language, links through the desktop's handlers, notifications over the session bus.
packages=(libgl1-mesa-dri libglx-mesa0 libx11-6 libxi6 ffmpeg fonts-noto-cjk fontconfig xdg-utils dbus)
if $for_tests; then
  # Window tests run the program under Xvfb and drive it with xdotool; those that minimise, raise and focus the
  # window run a small window manager of their own; the sound test plays into a PulseAudio null sink.
  packages+=(xvfb xauth xdotool openbox pulseaudio pulseaudio-utils libglib2.0-bin)
  # The account sign-in tests drive Debian's chromium through chromium-driver as the parent's browser.
  packages+=(chromium chromium-driver)
  # The services' store tests start a private PostgreSQL server of their own (initdb, pg_ctl).
  packages+=(postgresql)
  # The deployment test puts the services behind nginx, on PostgreSQL through PgBouncer, each started privately.
  packages+=(nginx pgbouncer)
  # The tests end the programs they start with kill (SIGTERM, a clean close), the packaging check with pkill.
  packages+=(procps)
fi
if $for_packaging; then
  # Packaging and its checks (scripts/package.sh, tests/packaging/test.sh): dpkg-shlibdeps (dpkg-dev), lintian,
  # the menu entry's, metadata's and units' validators, man for the manual pages, xprop for the window's icon.
  packages+=(imagemagick dpkg-dev fakeroot binutils lintian desktop-file-utils appstream systemd adduser curl jq man-db x11-utils)
fi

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

if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
  echo "setup: the .NET 10 SDK is needed (dotnet on PATH); README.md says how to get it" >&2
  exit 1
fi
