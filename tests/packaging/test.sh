#!/usr/bin/env bash
# Builds the three Debian packages, builds them again from nothing and compares the bytes, and checks them as a
# user's machine and a distribution would meet them: lintian (also pedantic), the menu entry, the AppStream
# metadata, the manual pages against the programs' own help, the system unit (its sandbox rated by systemd) and the
# reminder timer's user units, installing with apt-get, the installed program started by its menu entry's Exec line
# under Xvfb up to the policy popup with its window's class and icon, the installed services answering as their
# unit starts them, and removal leaving nothing behind.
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

# One build for the checks, and a second one from nothing that must give the same bytes.
if ! scripts/package.sh --check > "$tmp/package.log" 2>&1; then
  cat "$tmp/package.log" >&2
  if ls dist/soapwick_*.deb dist/soapwick-data_*.deb dist/soapwick-services_*.deb >/dev/null 2>&1 &&
     grep -q 'differ' "$tmp/package.log"; then
    fail "two builds of the same commit give the same packages"
  else
    fail "scripts/package.sh writes the packages"
    summary
    exit 1
  fi
else
  grep 'same bytes' "$tmp/package.log" | sed 's/^package: /packaging:      /'
  pass "two builds of the same commit give the same packages, byte for byte"
fi
version=$(dotnet msbuild src/Soapwick.Desktop/Soapwick.Desktop.csproj -getProperty:Version -nologo | tr -d '[:space:]')
app_deb=$root/dist/soapwick_${version}_amd64.deb
data_deb=$root/dist/soapwick-data_${version}_all.deb
services_deb=$root/dist/soapwick-services_${version}_amd64.deb
pass "scripts/package.sh writes $(basename "$app_deb"), $(basename "$data_deb") and $(basename "$services_deb")"
size=$(stat -c %s "$app_deb")
if ((size <= 40 * 1024 * 1024)); then pass "the program's package is $((size / 1024 / 1024)) MB (at most 40)"; else fail "the program's package is $((size / 1024 / 1024)) MB (at most 40)"; fi
# Listings are read into files first: a grep -q that stops early would end dpkg-deb with SIGPIPE and fail the pipe.
dpkg-deb -c "$app_deb" > "$tmp/app-files.txt"
if [ "$(dpkg-deb -f "$data_deb" Architecture)" = all ] && [[ $(dpkg-deb -f "$app_deb" Depends) == *"soapwick-data (= $version)"* ]] &&
   ! grep -q 'usr/share/soapwick/content' "$tmp/app-files.txt"; then
  pass "the content is in soapwick-data (Architecture: all), which soapwick depends on"
else
  fail "the content is in soapwick-data (Architecture: all), which soapwick depends on"
fi
if grep -q 'usr/lib/soapwick/Microsoft\.AspNetCore' "$tmp/app-files.txt" || ! grep -q 'usr/lib/soapwick/System\.Private\.CoreLib\.dll' "$tmp/app-files.txt"; then
  fail "the program's package carries no ASP.NET Core"
else
  pass "the program's package carries no ASP.NET Core"
fi

# lintian, plain and pedantic: no error and no warning; what else it says is printed for the reader.
for deb in "$app_deb" "$data_deb" "$services_deb"; do
  lintian --pedantic --tag-display-limit 0 "$deb" > "$tmp/lintian.txt" 2>&1
  grep -E '^[IPX]: ' "$tmp/lintian.txt" | sed 's/^/packaging:      /'
  if grep -qE '^[EW]: ' "$tmp/lintian.txt"; then
    grep -E '^[EW]: ' "$tmp/lintian.txt" >&2
    fail "lintian --pedantic finds no error or warning in $(basename "$deb")"
  else
    pass "lintian --pedantic finds no error or warning in $(basename "$deb")"
  fi
done

dpkg-deb -x "$app_deb" "$tmp/app-tree"
if desktop-file-validate "$tmp/app-tree/usr/share/applications/soapwick.desktop" > "$tmp/desktop.txt" 2>&1 &&
   ! grep -qE 'error|warning' "$tmp/desktop.txt"; then
  sed 's/^/packaging:      /' "$tmp/desktop.txt"
  pass "desktop-file-validate accepts soapwick.desktop"
else
  cat "$tmp/desktop.txt" >&2
  fail "desktop-file-validate accepts soapwick.desktop"
fi
metainfo=$(find "$tmp/app-tree/usr/share/metainfo" -name '*.metainfo.xml' | head -1)
if [ -n "$metainfo" ] && appstreamcli validate --no-net "$metainfo" > "$tmp/appstream.txt" 2>&1 &&
   ! grep -qE '^[EW]: ' "$tmp/appstream.txt"; then
  grep -E '^[IP]: ' "$tmp/appstream.txt" | sed 's/^/packaging:      /'
  pass "appstreamcli validate --no-net accepts $(basename "${metainfo:-the metadata}") with no error or warning"
else
  cat "$tmp/appstream.txt" >&2
  fail "appstreamcli validate --no-net accepts the AppStream metadata with no error or warning"
fi
# Every screenshot the metadata names ships in soapwick-data, and the entry it launches is the package's.
dpkg-deb -c "$data_deb" > "$tmp/data-files.txt"
missing_shots=()
for shot in $(grep -oE 'screenshots/[a-z0-9-]+\.png' "${metainfo:-/dev/null}"); do
  grep -q "usr/share/soapwick/$shot\$" "$tmp/data-files.txt" || missing_shots+=("$shot")
done
if [ -n "$metainfo" ] && grep -q '<launchable type="desktop-id">soapwick.desktop</launchable>' "$metainfo" &&
   grep -q 'screenshots/' "$metainfo" && ((${#missing_shots[@]} == 0)); then
  pass "the metadata's screenshots ship in soapwick-data and it launches soapwick.desktop"
else
  fail "the metadata's screenshots ship in soapwick-data and it launches soapwick.desktop (missing: ${missing_shots[*]:-none})"
fi

# The rest installs into this machine; two checkouts testing at once take turns.
exec 9>/tmp/soapwick-packaging-test.lock
flock 9

export DEBIAN_FRONTEND=noninteractive
if $sudo apt-get -o DPkg::Lock::Timeout=900 install -y -qq "$app_deb" "$data_deb" "$services_deb" > "$tmp/install.log" 2>&1; then
  pass "apt-get installs the three packages"
else
  cat "$tmp/install.log" >&2
  fail "apt-get installs the three packages"
  summary
  exit 1
fi
dpkg -L soapwick soapwick-data soapwick-services | sort -u > "$tmp/files.txt"

if systemd-analyze verify /lib/systemd/system/soapwick-services.service > "$tmp/verify.txt" 2>&1; then
  pass "systemd-analyze verify passes on soapwick-services.service"
else
  cat "$tmp/verify.txt" >&2
  fail "systemd-analyze verify passes on soapwick-services.service"
fi
# The sandbox as systemd rates it (0 is the tightest, 10 none); --threshold fails above 2.0.
if systemd-analyze security --offline=yes --threshold=20 /lib/systemd/system/soapwick-services.service > "$tmp/security.txt" 2>&1; then
  pass "systemd-analyze security rates soapwick-services.service at most 2.0 ($(grep -oE 'exposure level[^:]*: [0-9.]+' "$tmp/security.txt" | grep -oE '[0-9.]+$'))"
else
  grep -E 'Overall|✗' "$tmp/security.txt" >&2
  fail "systemd-analyze security rates soapwick-services.service at most 2.0"
fi
mkdir -m 0700 "$tmp/runtime"
if XDG_RUNTIME_DIR=$tmp/runtime systemd-analyze --user verify /usr/lib/systemd/user/soapwick-reminders.timer \
     /usr/lib/systemd/user/soapwick-reminders.service > "$tmp/user-verify.txt" 2>&1; then
  pass "systemd-analyze --user verify passes on the reminder timer and service"
else
  cat "$tmp/user-verify.txt" >&2
  fail "systemd-analyze --user verify passes on the reminder timer and service"
fi
if [ "$(readlink /etc/systemd/user/timers.target.wants/soapwick-reminders.timer)" = /usr/lib/systemd/user/soapwick-reminders.timer ]; then
  pass "the reminder timer is enabled for every user (/etc/systemd/user/timers.target.wants)"
else
  fail "the reminder timer is enabled for every user (/etc/systemd/user/timers.target.wants)"
fi
# The timer's service as a user's manager runs it: without a data folder its condition skips it (exit 1, not a
# failure); with one, the condition holds and its command delivers (nothing is due: it ends at once, with 0).
unit=/usr/lib/systemd/user/soapwick-reminders.service
condition=$(sed -n "s/^ExecCondition=\/bin\/sh -c '\(.*\)'\$/\1/p" "$unit" | sed 's/\$\$/$/g')
read -r -a deliver <<< "$(sed -n 's/^ExecStart=//p' "$unit")"
as_user() { env -i HOME="$tmp/home" PATH=/usr/bin:/bin "$@"; }
mkdir -p "$tmp/home"
skipped=1 delivered=1
[ -n "$condition" ] && ! as_user sh -c "$condition" && skipped=0
mkdir -p "$tmp/home/.local/share/soapwick"
as_user sh -c "$condition" && as_user "${deliver[@]}" > "$tmp/deliver.txt" 2>&1 && delivered=0
if ((skipped == 0 && delivered == 0)); then
  pass "the reminder service is skipped for a user without a data folder and delivers for one with it"
else
  cat "$tmp/deliver.txt" >&2 2>/dev/null
  fail "the reminder service is skipped for a user without a data folder (${skipped/0/yes}) and delivers for one with it (${delivered/0/yes})"
fi

# The manual pages say what the installed programs' help says: made again from that help, they are the same, and
# every option of every command is in them.
for manual in "soapwick 6 /usr/lib/soapwick/soapwick" "soapwick-backend 8 /usr/lib/soapwick-services/soapwick-backend"; do
  read -r name section program <<< "$manual"
  page=/usr/share/man/man$section/$name.$section.gz
  regenerated=$(SOURCE_DATE_EPOCH=$(git log -1 --format=%ct) scripts/packaging/manpage.sh "$program" "$name" "$section" "$version" "scripts/packaging/$name.$section.in" 2>&1)
  options_missing=()
  helps=("$($program --help 2>&1)")
  for command in $(sed -n '/^Commands:/,/^$/p' <<< "${helps[0]}" | awk 'NR > 1 && NF { print $1 }'); do
    helps+=("$($program "$command" --help 2>&1)")
  done
  rendered=$(MANWIDTH=400 man -l "$page" 2>/dev/null)
  for option in $(printf '%s\n' "${helps[@]}" | grep -oE -- '--[a-z][a-z-]+' | sort -u); do
    grep -qF -- "$option" <<< "$rendered" || options_missing+=("$option")
  done
  if [ -f "$page" ] && [ "$regenerated" = "$(zcat "$page")" ] && ((${#options_missing[@]} == 0)) &&
     grep -q '^ENVIRONMENT' <<< "$rendered" && grep -q '^FILES' <<< "$rendered"; then
    pass "$name($section) is its program's --help with every option, its commands, environment and files"
  else
    diff <(zcat "$page" 2>/dev/null) <(printf '%s\n' "$regenerated") | head -20 >&2
    fail "$name($section) is its program's --help with every option, its commands, environment and files (missing: ${options_missing[*]:-none})"
  fi
done

if [ "$(command -v soapwick)" = /usr/bin/soapwick ] && [ -f /usr/share/icons/hicolor/256x256/apps/soapwick.png ] &&
   [ -f /usr/share/icons/hicolor/scalable/apps/soapwick.svg ] &&
   grep -q 'x-scheme-handler/quillon-30' /usr/share/applications/mimeinfo.cache 2>/dev/null; then
  pass "soapwick is on the PATH, its icons (PNG and SVG) in hicolor, and its entry handles quillon-30: links"
else
  fail "soapwick is on the PATH, its icons (PNG and SVG) in hicolor, and its entry handles quillon-30: links"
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
# The window docks match to the entry (its class is the entry's StartupWMClass) and the icon it shows them.
wm_class=$(sed -n 's/^StartupWMClass=//p' /usr/share/applications/soapwick.desktop)
window=$(DISPLAY=":$(cat "$tmp/display")" xdotool search --sync --limit 1 --classname "^${wm_class:-none}\$" 2>/dev/null | head -1)
# Read whole (sed takes every line): a reader that stopped early would end xprop with SIGPIPE and fail the pipe.
class_line=$(DISPLAY=":$(cat "$tmp/display")" xprop -id "${window:-0}" WM_CLASS 2>/dev/null | sed -n 1p)
icon_line=$(DISPLAY=":$(cat "$tmp/display")" xprop -id "${window:-0}" -notype _NET_WM_ICON 2>/dev/null | sed -n 1p)
if [ -n "$window" ] && [ -n "$wm_class" ] && [[ $class_line == *"\"$wm_class\""* ]] && [[ $icon_line =~ Icon\ \([0-9]+\ x\ [0-9]+\) ]]; then
  pass "the window's class is the entry's StartupWMClass ($wm_class) and it sets its icon (_NET_WM_ICON)"
else
  fail "the window's class is the entry's StartupWMClass (${wm_class:-none}) and it sets its icon (_NET_WM_ICON)"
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
# The unit's health check, as it runs after the start, on the port these services took.
read -r -a health_check <<< "$(sed -n 's/^ExecStartPost=//p' "$unit" | sed "s#127.0.0.1:5080#127.0.0.1:${services_port:-0}#")"
if [ -n "$services_port" ] && ((${#health_check[@]})) && [[ ${health_check[*]} == *"/health"* ]] &&
   $sudo runuser -u "$user" -- "${health_check[@]}" > "$tmp/health.log" 2>&1; then
  pass "the unit's health check passes on the installed services' /health"
else
  cat "$tmp/health.log" >&2 2>/dev/null
  fail "the unit's health check passes on the installed services' /health"
fi
$sudo pkill -u "$user" -f soapwick-backend 2>/dev/null
wait "$services_pid" 2>/dev/null; services_pid=""

# Removal leaves none of the packages' files behind; the services' collected data stays until purge.
$sudo apt-get -o DPkg::Lock::Timeout=900 remove -y -qq soapwick soapwick-data soapwick-services > "$tmp/remove.log" 2>&1
left=()
while read -r path; do
  [ -d "$path" ] && continue
  if [ -L "$path" ] || [ -e "$path" ]; then left+=("$path"); fi
done < "$tmp/files.txt"
for own in /usr/lib/soapwick /usr/share/soapwick /usr/share/doc/soapwick /usr/share/doc/soapwick-data /usr/lib/soapwick-services /usr/share/soapwick-services /usr/share/doc/soapwick-services; do
  [ -e "$own" ] && left+=("$own")
done
for extra in /etc/systemd/system/multi-user.target.wants/soapwick-services.service /etc/systemd/system/soapwick-services.service \
  /etc/systemd/user/timers.target.wants/soapwick-reminders.timer /etc/systemd/user/soapwick-reminders.timer; do
  [ -e "$extra" ] || [ -L "$extra" ] && left+=("$extra")
done
if ((${#left[@]} == 0)); then
  pass "apt-get remove leaves none of the packages' files behind"
else
  printf 'packaging:      left: %s\n' "${left[@]}" >&2
  fail "apt-get remove leaves none of the packages' files behind"
fi
$sudo apt-get -o DPkg::Lock::Timeout=900 purge -y -qq soapwick soapwick-data soapwick-services > "$tmp/purge.log" 2>&1
if [ ! -e /var/lib/soapwick-services ] && ! getent passwd soapwick-services >/dev/null; then
  pass "apt-get purge removes the services' data and their system user"
else
  fail "apt-get purge removes the services' data and their system user"
fi

summary
((failed == 0))
