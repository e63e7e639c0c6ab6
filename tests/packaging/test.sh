#!/usr/bin/env bash
# Builds both Debian packages once and checks them as a user's machine would meet them: lintian, the menu
# entry, the system unit, installing with apt-get, the installed program started by its menu entry's Exec line
# under Xvfb up to the policy popup, the installed services answering as their unit starts them, and removal
# leaving nothing behind.
#
# Installing needs root (or sudo without a password); without it the check says it is skipped and passes.
# Prints one line per check and ends with "packaging: N passed, M failed[, skipped]".
set -uo pipefail
cd "$(dirname "$0")/../.."
root=$PWD
passed=0
failed=0
pass() { echo "packaging: ok   $1"; passed=$((passed + 1)); }
fail() { echo "packaging: FAIL $1" >&2; failed=$((failed + 1)); }
summary() { echo "packaging: $passed passed, $failed failed${1:-}"; }

sudo=""
if [ "$(id -u)" -ne 0 ]; then
  if sudo -n true 2>/dev/null; then sudo="sudo -n"; else summary ", skipped (installing needs root or sudo)"; exit 0; fi
fi

tmp=$(mktemp -d)
cleanup() {
  [ -n "${app_pid:-}" ] && kill "$app_pid" 2>/dev/null
  [ -n "${services_pid:-}" ] && $sudo kill "$services_pid" 2>/dev/null
  [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null
  wait 2>/dev/null
  rm -rf "$tmp"
}
trap cleanup EXIT

# The program and the services are started on port 0: they take a port nobody holds and name it in a line of their
# output, which also says they listen. Prints that port; when the line has not come after $4 seconds or the process
# has ended without it, says so on stderr (the check that needed the port then shows the output's tail) and fails.
named_port() { grep -oE "${1}http://127\.0\.0\.1:[0-9]+" "$2" 2>/dev/null | head -1 | sed 's/.*://'; }
port_from_line() {
  local log=$1 prefix=$2 pid=$3 seconds=$4 what=$5 port
  for _ in $(seq $((seconds * 5))); do
    port=$(named_port "$prefix" "$log")
    [ -n "$port" ] && { echo "$port"; return 0; }
    kill -0 "$pid" 2>/dev/null || break
    sleep 0.2
  done
  # The line may have come just before the end.
  port=$(named_port "$prefix" "$log")
  [ -n "$port" ] && { echo "$port"; return 0; }
  if kill -0 "$pid" 2>/dev/null; then
    echo "packaging:      $what did not print \"${prefix}http://127.0.0.1:<port>\" within $seconds s" >&2
  else
    echo "packaging:      $what ended before it printed \"${prefix}http://127.0.0.1:<port>\"" >&2
  fi
  return 1
}

if ! scripts/package.sh > "$tmp/package.log" 2>&1; then
  cat "$tmp/package.log" >&2
  fail "scripts/package.sh writes the packages"
  summary
  exit 1
fi
version=$(dotnet msbuild src/Soapwick.Desktop/Soapwick.Desktop.csproj -getProperty:Version -nologo | tr -d '[:space:]')
app_deb=$root/dist/soapwick_${version}_amd64.deb
services_deb=$root/dist/soapwick-services_${version}_amd64.deb
pass "scripts/package.sh writes $(basename "$app_deb") and $(basename "$services_deb")"

# lintian: no error; warnings are printed for the reader.
for deb in "$app_deb" "$services_deb"; do
  lintian --tag-display-limit 0 "$deb" > "$tmp/lintian.txt" 2>&1
  grep -E '^W: ' "$tmp/lintian.txt" | sed 's/^/packaging:      /'
  if grep -qE '^E: ' "$tmp/lintian.txt"; then
    grep -E '^E: ' "$tmp/lintian.txt" >&2
    fail "lintian finds no error in $(basename "$deb")"
  else
    pass "lintian finds no error in $(basename "$deb")"
  fi
done

dpkg-deb -x "$app_deb" "$tmp/app-tree"
if desktop-file-validate "$tmp/app-tree/usr/share/applications/soapwick.desktop"; then
  pass "desktop-file-validate accepts soapwick.desktop"
else
  fail "desktop-file-validate accepts soapwick.desktop"
fi

# The rest installs into this machine; two checkouts testing at once take turns.
exec 9>/tmp/soapwick-packaging-test.lock
flock 9

export DEBIAN_FRONTEND=noninteractive
if $sudo apt-get -o DPkg::Lock::Timeout=900 install -y -qq "$app_deb" "$services_deb" > "$tmp/install.log" 2>&1; then
  pass "apt-get installs both packages"
else
  cat "$tmp/install.log" >&2
  fail "apt-get installs both packages"
  summary
  exit 1
fi
dpkg -L soapwick soapwick-services | sort -u > "$tmp/files.txt"

if systemd-analyze verify /lib/systemd/system/soapwick-services.service > "$tmp/verify.txt" 2>&1; then
  pass "systemd-analyze verify passes on soapwick-services.service"
else
  cat "$tmp/verify.txt" >&2
  fail "systemd-analyze verify passes on soapwick-services.service"
fi

if [ "$(command -v soapwick)" = /usr/bin/soapwick ] && [ -f /usr/share/icons/hicolor/256x256/apps/soapwick.png ] &&
   grep -q 'x-scheme-handler/quillon-30' /usr/share/applications/mimeinfo.cache 2>/dev/null; then
  pass "soapwick is on the PATH, its icon in hicolor, and its entry handles quillon-30: links"
else
  fail "soapwick is on the PATH, its icon in hicolor, and its entry handles quillon-30: links"
fi

# The installed program, started as the menu starts it (the Exec line without a link), under Xvfb.
exec_line=$(sed -n 's/^Exec=//p' /usr/share/applications/soapwick.desktop | head -1)
read -r -a command_words <<< "${exec_line//%u/}"
Xvfb -displayfd 8 -screen 0 1600x900x24 -nolisten tcp 8>"$tmp/display" 2>/dev/null &
xvfb_pid=$!
for _ in $(seq 50); do [ -s "$tmp/display" ] && break; sleep 0.1; done
# A user's program never sees the repository: start it from an empty folder. Its log goes to the console as well
# as its log file; the console's copy is read, so only this program's line counts.
(cd "$tmp" && exec env DISPLAY=":$(cat "$tmp/display")" XDG_RUNTIME_DIR="$tmp" \
  "${command_words[@]}" --data-dir "$tmp/data" --automation-port 0 > "$tmp/app.log" 2>&1) &
app_pid=$!
port=$(port_from_line "$tmp/app.log" "Automation interface on " "$app_pid" 60 "the installed program") || port=""
seen_intro=0
seen_policy=0
for _ in $(seq 240); do
  [ -n "$port" ] || break
  scene=$(curl -s --max-time 2 "http://127.0.0.1:$port/scene" || true)
  [ -n "$scene" ] || { sleep 0.25; continue; }
  [ "$(jq -r .scene <<< "$scene")" = Intro ] && seen_intro=1
  policy=$(jq -r '[.objects[] | select(.active and (.path | test("Policy"; "i")))][0].path // empty' <<< "$scene")
  if [ -n "$policy" ]; then
    seen_policy=1
    break
  fi
  sleep 0.25
done
if ((seen_intro && seen_policy)); then
  pass "the installed program, started by its menu entry, reaches the intro and the policy popup ($policy)"
else
  tail -20 "$tmp/app.log" >&2
  fail "the installed program, started by its menu entry, reaches the intro and the policy popup (intro $seen_intro, policy $seen_policy)"
fi
kill "$app_pid" 2>/dev/null; wait "$app_pid" 2>/dev/null; app_pid=""

# The installed services, started as their unit starts them (its user, folder and command), on a port they choose.
unit=/lib/systemd/system/soapwick-services.service
user=$(sed -n 's/^User=//p' "$unit")
workdir=$(sed -n 's/^WorkingDirectory=//p' "$unit")
$sudo install -d -o "$user" -g "$user" "$workdir"
read -r -a services_command <<< "$(sed -n 's/^ExecStart=//p' "$unit" | sed "s#127.0.0.1:5080#127.0.0.1:0#")"
(cd "$workdir" && exec $sudo runuser -u "$user" -- "${services_command[@]}" > "$tmp/services.log" 2>&1) &
services_pid=$!
services_port=$(port_from_line "$tmp/services.log" "soapwick-backend on " "$services_pid" 30 "the installed services") || services_port=""
answered=0
for _ in $(seq 100); do
  [ -n "$services_port" ] || break
  if curl -sf --max-time 2 "http://127.0.0.1:$services_port/app/version/30_phone" -o "$tmp/version.json" &&
     jq -e . "$tmp/version.json" >/dev/null 2>&1; then answered=1; break; fi
  sleep 0.2
done
if ((answered)); then
  pass "the installed services, started as their unit starts them, answer the version document"
else
  cat "$tmp/services.log" >&2
  fail "the installed services, started as their unit starts them, answer the version document"
fi
$sudo pkill -u "$user" -f soapwick-backend 2>/dev/null
wait "$services_pid" 2>/dev/null; services_pid=""

# Removal leaves none of the packages' files behind; the services' collected data stays until purge.
$sudo apt-get -o DPkg::Lock::Timeout=900 remove -y -qq soapwick soapwick-services > "$tmp/remove.log" 2>&1
left=()
while read -r path; do
  [ -d "$path" ] && continue
  if [ -L "$path" ] || [ -e "$path" ]; then left+=("$path"); fi
done < "$tmp/files.txt"
for own in /usr/lib/soapwick /usr/share/soapwick /usr/share/doc/soapwick /usr/lib/soapwick-services /usr/share/soapwick-services /usr/share/doc/soapwick-services; do
  [ -e "$own" ] && left+=("$own")
done
for extra in /etc/systemd/system/multi-user.target.wants/soapwick-services.service /etc/systemd/system/soapwick-services.service; do
  [ -e "$extra" ] || [ -L "$extra" ] && left+=("$extra")
done
if ((${#left[@]} == 0)); then
  pass "apt-get remove leaves none of the packages' files behind"
else
  printf 'packaging:      left: %s\n' "${left[@]}" >&2
  fail "apt-get remove leaves none of the packages' files behind"
fi
$sudo apt-get -o DPkg::Lock::Timeout=900 purge -y -qq soapwick soapwick-services > "$tmp/purge.log" 2>&1
if [ ! -e /var/lib/soapwick-services ] && ! getent passwd soapwick-services >/dev/null; then
  pass "apt-get purge removes the services' data and their system user"
else
  fail "apt-get purge removes the services' data and their system user"
fi

summary
((failed == 0))
