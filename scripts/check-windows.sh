#!/usr/bin/env bash
# Proves the Windows build under Wine on a virtual X display, from a clean Wine prefix: the win-x64 program from
# dist/soapwick-<version>-win-x64.zip reaches the main menu with its text drawn (checked on the pixels of a label),
# plays an activity, and a second start hands its link to the running program. Screenshots go to
# dist/work/windows/shots/. Installs Wine (Debian's wine and wine64) when it is missing.
#
# Usage: scripts/check-windows.sh [--skip-package]   (--skip-package checks the zip an earlier run wrote)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
. scripts/windows/need.sh
need wine wine64 xvfb xauth imagemagick curl jq unzip

if [ "${1:-}" != "--skip-package" ]; then scripts/package-windows.sh; fi
zip=$(ls -t dist/soapwick-*-win-x64.zip 2>/dev/null | head -1)
[ -n "$zip" ] || { echo "check-windows: no dist/soapwick-*-win-x64.zip; run scripts/package-windows.sh" >&2; exit 1; }

work=$(mktemp -d /tmp/soapwick-wine.XXXXXX)
shots=$root/dist/work/windows/shots
mkdir -p "$shots"
pids=()
finish() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  WINEPREFIX=$work/prefix wineserver -k 2>/dev/null || true
  rm -rf "$work"
}
trap finish EXIT
fail() { echo "check-windows: FAILED: $*" >&2; [ -f "$work/first.log" ] && tail -30 "$work/first.log" >&2; exit 1; }

unzip -q "$zip" -d "$work"
program=$work/Soapwick/soapwick.exe
export WINEPREFIX=$work/prefix WINEDEBUG=-all DOTNET_EnableWriteXorExecute=0
# .NET's write-xor-execute pages and Wine do not agree; it is not a fault of the program.

Xvfb -displayfd 1 -screen 0 1600x900x24 -nolisten tcp > "$work/display" 2>/dev/null &
pids+=($!)
for _ in $(seq 50); do [ -s "$work/display" ] && break; sleep 0.1; done
# Before the prefix is made: Wine's server keeps the display of the first program it served.
export DISPLAY=:$(head -1 "$work/display")
started=$SECONDS
timeout 180 wineboot -i >/dev/null 2>&1 || fail "wineboot could not make a Wine prefix"
echo "check-windows: clean Wine prefix in $((SECONDS - started)) s"

data='Z:'${work//\//\\}'\data'
mkdir -p "$work/data"
wine "$program" --data-dir "$data" --automation-port 0 --scene MainScene --lang en --country US \
  --network-check-host offline.invalid > "$work/first.log" 2>&1 &
pids+=($!)
port=""
for _ in $(seq 600); do
  port=$(grep -o 'Automation interface on http://127.0.0.1:[0-9]*' "$work/first.log" 2>/dev/null | grep -o '[0-9]*$' || true)
  [ -n "$port" ] && break
  sleep 0.1
done
[ -n "$port" ] || fail "the program did not open its automation interface"
api=http://127.0.0.1:$port
scene() { curl -sf "$api/scene"; }
wait_scene() {
  for _ in $(seq 300); do
    [ "$(scene | jq -r .scene 2>/dev/null)" = "$1" ] && return 0
    sleep 0.1
  done
  fail "the scene $1 did not come"
}
wait_scene MainScene
sleep 1
echo "check-windows: main menu after $((SECONDS - started)) s"

# Text drawn: the language label's middle holds the dark pixels of its letters (a label without text is a white pill).
rect=$(scene | jq -c '[.objects[] | select(.path == "MainScroll/LanguageDropdown/Label" and .active)][0].rect')
[ "$rect" != "null" ] || fail "no language label on the main menu"
curl -sf -o "$shots/main-menu.png" "$api/screenshot" || fail "no screenshot"
read -r x y w h < <(echo "$rect" | jq -r 'map(floor) | @tsv' | tr '\t' ' ')
crop="$((w * 6 / 10))x$((h * 4 / 10))+$((x + w * 2 / 10))+$((y + h * 3 / 10))"
dark=$(convert "$shots/main-menu.png" -crop "$crop" +repage -colorspace Gray -threshold 50% -negate -format '%[fx:mean]' info:)
awk -v d="$dark" 'BEGIN { exit !(d > 0.03) }' || fail "the language label shows no text (dark share $dark in $crop)"
echo "check-windows: the label's text is drawn (dark share $dark)"

# An activity: the first tile opens the hand wash, and a rub across the hands is taken.
tile=$(scene | jq -c '[.objects[] | select(.active and .interactable == true and (.name | test("^Game")) and .rect != null)][0].rect')
[ "$tile" != "null" ] || fail "no activity tile on the main menu"
curl -sf -X POST "$api/input" -d "{\"tap\":$(echo "$tile" | jq -c '[(.[0] + .[2] / 2 | floor), (.[1] + .[3] / 2 | floor)]')}" >/dev/null
wait_scene GameScene
sleep 3
# The soap rubbed over three dirt spots makes foam: objects that were not there before.
soap=$(scene | jq -c '[.objects[] | select(.active and .path == "ActivityRoot/activity/soap")][0].rect | [(.[0] + .[2] / 2 | floor), (.[1] + .[3] / 2 | floor)]')
spots=$(scene | jq -c '[.objects[] | select(.active and (.path | test("activity/hands/dust_[125]$"))) | .rect | [(.[0] + .[2] / 2 | floor), (.[1] + .[3] / 2 | floor)]]')
[ "$(echo "$spots" | jq length)" = 3 ] || fail "the hand wash shows no dirt spots"
before=$(scene | jq '[.objects[] | select(.active)] | length')
curl -sf -X POST "$api/input" -d "{\"drag\":$(jq -nc --argjson s "$soap" --argjson p "$spots" '[$s] + $p + $p + $p'),\"seconds\":2}" >/dev/null
sleep 3
after=$(scene | jq '[.objects[] | select(.active)] | length')
curl -sf -o "$shots/activity.png" "$api/screenshot" || fail "no screenshot of the activity"
[ "$(scene | jq -r .scene)" = "GameScene" ] || fail "the activity did not keep running"
((after > before)) || fail "rubbing the soap over the hands made no foam ($before objects before, $after after)"
echo "check-windows: the hand wash plays (rubbing made $((after - before)) new objects)"

# A second start on the same data folder hands its link over and ends.
link='quillon-30://open?menu=video'
out=$(timeout 60 wine "$program" --data-dir "$data" --link "$link" 2>&1) || fail "the second start failed: $out"
echo "$out" | grep -q "took the link" || fail "the second start did not hand over its link: $out"
for _ in $(seq 50); do
  curl -sf "$api/log?since=0" | jq -r '.lines[]' | grep -q "Opened again with link $link" && break
  sleep 0.1
done
curl -sf "$api/log?since=0" | jq -r '.lines[]' | grep -q "Opened again with link $link" || fail "the running program did not get the link"
echo "check-windows: a second start handed its link to the running program"

# The app's link scheme registered per user, as the shell reads it.
wine "$program" register-links > "$work/register.log" 2>&1 || fail "register-links failed: $(cat "$work/register.log")"
wine reg query 'HKCU\Software\Classes\quillon-30\shell\open\command' 2>/dev/null | tr -d '\r' | grep -q 'soapwick.exe.*--link "%1"' ||
  fail "the link scheme is not registered for the user"
echo "check-windows: quillon-30 links open the program (HKEY_CURRENT_USER)"
echo "check-windows: passed in $((SECONDS - started)) s (screenshots in ${shots#"$root"/})"
