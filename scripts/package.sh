#!/usr/bin/env bash
# Writes the three Debian packages from a Release build:
#   dist/soapwick_<version>_amd64.deb           the program, its menu entry, icons, metadata and reminder timer
#   dist/soapwick-data_<version>_all.deb        the pictures, sounds, videos and texts it is made of
#   dist/soapwick-services_<version>_amd64.deb  the maker's services as a system service on 127.0.0.1
#
# Both programs are published self-contained: Debian does not package the .NET 10 runtime, so a package that
# depended on it could not be installed from Debian's archive alone. Everything else is a dependency: the native
# libraries' by dpkg-shlibdeps, the libraries the runtime and the window open by name from the packages that hold
# them here, and the programs run as processes by name.
#
# The same commit gives the same packages byte for byte: every time in them is its last commit's
# (SOURCE_DATE_EPOCH), owners are root, archives are sorted and compressed alike.
#
# Usage: scripts/package.sh [--skip-build] [--out DIR]   (--skip-build packs what an earlier run published)
#        scripts/package.sh --check    builds, then builds again from nothing and compares the packages
#        scripts/package.sh --fresh    publishes without reusing earlier builds and makes the content anew
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
skip_build=0 fresh=0 check=0 dist=$root/dist
while (($#)); do
  case $1 in
    --skip-build) skip_build=1 ;;
    --fresh) fresh=1 ;;
    --check) check=1 ;;
    --out) dist=$(realpath -m "$2"); shift ;;
    *) echo "package: unknown option $1 (see the head of $0)" >&2; exit 2 ;;
  esac
  shift
done

for tool in dpkg-deb dpkg-shlibdeps fakeroot convert strip git jq; do
  command -v "$tool" >/dev/null || { echo "package: $tool is missing (scripts/setup.sh installs it)" >&2; exit 1; }
done

SOURCE_DATE_EPOCH=$(git log -1 --format=%ct)
export SOURCE_DATE_EPOCH

# The check: the packages of this build and of one made from nothing (publish without reuse, content built anew
# from art/) must be the same bytes.
if ((check)); then
  args=()
  ((skip_build)) && args+=(--skip-build)
  "$0" "${args[@]}" --out "$dist"
  again=$dist/check
  rm -rf "$again"
  echo "package: building again from nothing to compare"
  "$0" --fresh --out "$again" > "$dist/check.log" 2>&1 || { cat "$dist/check.log" >&2; exit 1; }
  differ=0
  for deb in "$again"/*.deb; do
    if cmp -s "$deb" "$dist/$(basename "$deb")"; then
      echo "package: same bytes twice: $(basename "$deb") (sha256 $(sha256sum < "$deb" | cut -c1-16))"
    else
      echo "package: the two builds differ: $(basename "$deb")" >&2
      differ=1
    fi
  done
  (($(find "$again" -maxdepth 1 -name '*.deb' | wc -l) == 3)) || { echo "package: the second build did not write three packages" >&2; exit 1; }
  ((differ == 0)) && rm -rf "$again" "$dist/check.log"
  exit $differ
fi

# One version for the program, its packages and what it reports to the services.
version=$(dotnet msbuild src/Soapwick.Desktop/Soapwick.Desktop.csproj -getProperty:Version -nologo | tr -d '[:space:]')
[ -n "$version" ] || { echo "package: no version from the build" >&2; exit 1; }
arch=amd64
rid=linux-x64
work=$dist/work
publish=$work/publish
content=$root/content
((fresh)) && content=$work/content
nuget=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
maintainer="Soapwick developers <developers@soapwick.invalid>"

if ((!skip_build)); then
  rm -rf "$publish"
  # From nothing: no Release output of an earlier build is reused (the Debug builds are left alone).
  ((fresh)) && find src -type d \( -path '*/obj/Release' -o -path '*/bin/Release' \) -prune -exec rm -rf {} +
  echo "package: publishing soapwick $version ($rid, self-contained)"
  for project in Soapwick.Desktop:soapwick Soapwick.Backend:services; do
    dotnet publish "src/${project%%:*}/${project%%:*}.csproj" -c Release -r "$rid" --self-contained \
      -p:DebugType=none -p:GenerateDocumentationFile=false -p:ContinuousIntegrationBuild=true \
      -o "$publish/${project##*:}" -nologo -v quiet
  done
  echo "package: making the content"
  if ((fresh)); then
    # The content's checked-in files (scenes, prefabs, texts), then everything the builder makes from art/.
    rm -rf "$content"
    mkdir -p "$content"
    git ls-files -z content | (cd "$root" && xargs -0 cp --parents -t "$work")
  fi
  dotnet run --project tools/Soapwick.ContentBuilder -c Release -- build --art art --out "$content"
fi
[ -x "$publish/soapwick/soapwick" ] && [ -x "$publish/services/soapwick-backend" ] ||
  { echo "package: nothing published under $publish; run without --skip-build" >&2; exit 1; }
runtime=$(grep -o '"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.linux-x64/[^"]*"' "$publish/soapwick/soapwick.deps.json" | head -1 | sed 's/.*\///; s/"//')
[ -n "$runtime" ] || { echo "package: no runtime version in soapwick.deps.json" >&2; exit 1; }

# Native libraries that serve other systems or only a debugger (the tracing provider, the data-access libraries,
# createdump, the alternative collectors) are left out; what stays is stripped of symbols and build notes.
prune_publish() {
  local dir=$1 exe=$2
  find "$dir" -path '*/runtimes/*' ! -path '*/runtimes/linux-x64/*' ! -path '*/runtimes/linux-x64' -prune -exec rm -rf {} +
  rm -f "$dir"/{libcoreclrtraceptprovider.so,libmscordaccore.so,libmscordbi.so,createdump,libclrgc.so,libclrgcexp.so}
  find "$dir" -type f -exec chmod 0644 {} +
  chmod 0755 "$dir/$exe"
  find "$dir" -type f \( -name '*.so' -o -name '*.so.*' -o -name "$exe" \) -exec strip --strip-unneeded --remove-section=.comment --remove-section=.note {} +
}

# Dependencies of the ELF files of a folder, as dpkg-shlibdeps computes them from what they link.
shlibdeps() {
  local pkg=$1 dir=$2 src
  src=$(mktemp -d)
  mkdir -p "$src/debian"
  printf 'Source: %s\n\nPackage: %s\nArchitecture: any\n' "$pkg" "$pkg" > "$src/debian/control"
  mapfile -t elves < <(find "$dir" -type f \( -name '*.so' -o -perm -u+x \) -exec sh -c 'head -c4 "$1" | grep -q ELF' _ {} \; -print | sort)
  (cd "$src" && dpkg-shlibdeps -O -l"$dir" "${elves[@]}" 2>/dev/null) | sed -n 's/^shlibs:Depends=//p'
  rm -rf "$src"
}

# The package (and minimum version, from its shlibs file) holding a library the program opens by name.
opened_by_name() {
  local soname=$1 path pkg base major
  path=$(ldconfig -p | awk -v s="$soname" '$1 == s && /x86-64/ { print $NF; exit }')
  [ -n "$path" ] || { echo "package: $soname is not installed here; its package cannot be named" >&2; exit 1; }
  pkg=$(dpkg-query -S "$(readlink -f "$path")" 2>/dev/null | head -1 | cut -d: -f1)
  [ -n "$pkg" ] || pkg=$(dpkg-query -S "$path" | head -1 | cut -d: -f1)
  base=${soname%%.so*} major=${soname##*.so.}
  awk -v b="$base" -v m="$major" -v p="$pkg" '$1 == b && $2 == m { $1 = ""; $2 = ""; sub(/^ +/, ""); print; found = 1; exit }
    END { if (!found) print p }' "$(dpkg-query --control-path "$pkg" shlibs 2>/dev/null || echo /dev/null)"
}

# The newest ICU this machine has: the runtime opens libicuuc.so.<any version> and takes the newest.
icu=$(ldconfig -p | grep -oE '^\s*libicuuc\.so\.[0-9]+' | tr -d '[:space:]' | sort -V | tail -1)
[ -n "$icu" ] || { echo "package: no ICU (libicuuc.so.N) here" >&2; exit 1; }

changelog_date=$(date -u -R -d "@$SOURCE_DATE_EPOCH")
release_date=$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)

# Every file of the program's folder that is not the .NET runtime's (by the runtime packs' own lists) must be named
# by a paragraph of its own in the copyright file: a library added to the program without its licence stops the
# build here.
check_copyright() {
  local stage=$1 lib=$2 copyright=$3 apphost=$4 file name pattern named
  # The launcher is .NET's apphost (from its host pack, which has no such list).
  local -A runtime_files=([$apphost]=1)
  for list in "$nuget"/microsoft.netcore.app.runtime.linux-x64/"$runtime"/data/RuntimeList.xml \
              "$nuget"/microsoft.aspnetcore.app.runtime.linux-x64/"$runtime"/data/RuntimeList.xml; do
    [ -f "$list" ] || { echo "package: $list is missing" >&2; exit 1; }
    while read -r name; do runtime_files[$name]=1; done < <(grep -o 'Path="[^"]*"' "$list" | sed 's/.*\///; s/"$//')
  done
  mapfile -t patterns < <(sed -n 's/^Files: //p' "$copyright" | tr ' ' '\n' | grep -vx -e '\*' -e "usr/lib/$lib/\*")
  while IFS= read -r file; do
    name=${file##*/}
    [ -n "${runtime_files[$name]:-}" ] && continue
    named=0
    for pattern in "${patterns[@]}"; do
      # shellcheck disable=SC2053
      if [[ $file == $pattern ]]; then named=1; break; fi
    done
    ((named)) || { echo "package: $file is named by no paragraph of its own in the copyright file" >&2; exit 1; }
  done < <(cd "$stage" && find "usr/lib/$lib" -type f | sort)
}

# Documentation every Debian package carries: the copyright file and a compressed changelog.
write_docs() {
  local pkg=$1 stage=$2 summary=$3 lib=${4:-}
  local doc=$stage/usr/share/doc/$pkg
  install -d "$doc"
  scripts/packaging/copyright.sh "$pkg" "$lib" "$nuget" "$runtime" > "$doc/copyright"
  [ -z "$lib" ] || check_copyright "$stage" "$lib" "$doc/copyright" "$5"
  printf '%s (%s) unstable; urgency=low\n\n  * %s\n\n -- %s  %s\n' "$pkg" "$version" "$summary" "$maintainer" "$changelog_date" |
    gzip -9n > "$doc/changelog.gz"
}

manpage() {
  local stage=$1 name=$2 section=$3 program=$4
  install -d "$stage/usr/share/man/man$section"
  scripts/packaging/manpage.sh "$program" "$name" "$section" "$version" "scripts/packaging/$name.$section.in" |
    gzip -9n > "$stage/usr/share/man/man$section/$name.$section.gz"
}

overrides() {
  local pkg=$1 stage=$2
  install -d "$stage/usr/share/lintian/overrides"
  cat > "$stage/usr/share/lintian/overrides/$pkg"
}

# Fixed times, owners and order, then the archive and its md5sums.
build_deb() {
  local stage=$1 out=$2
  find "$stage" -type d -exec chmod 0755 {} +
  (cd "$stage" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | LC_ALL=C sort -z | xargs -0 -r md5sum) > "$stage/DEBIAN/md5sums"
  chmod 0644 "$stage/DEBIAN/md5sums"
  find "$stage" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
  install -d "$dist"
  fakeroot dpkg-deb --build --root-owner-group -Zxz --threads-max=1 "$stage" "$out" >/dev/null
  echo "package: wrote ${out#"$root"/} ($(du -h "$out" | cut -f1))"
}

# As dpkg-gencontrol counts it: each file's size in KiB, rounded up, and 1 KiB for every other entry (a folder's
# own size on disk depends on what it held before, so du would differ between two builds).
installed_size() {
  find "$1" -mindepth 1 -path "$1/DEBIAN" -prune -o \( -type f -printf '%s\n' -o -printf '1024\n' \) |
    awk '{ kib += int(($1 + 1023) / 1024) } END { print kib }'
}

# ------------------------------------------------------------------------------------------ the program's data
stage=$work/soapwick-data
rm -rf "$stage"
install -d "$stage/DEBIAN" "$stage/usr/share/soapwick/content" "$stage/usr/share/soapwick/screenshots"
# The content as the commit makes it: its checked-in files and what the builder made from art/ (its stamps name
# each, beside a video's kept probe answer); leftovers of art that is gone are not shipped. The services' own
# files go into their package.
content_files() {
  {
    git ls-files content | sed 's|^content/||'
    jq -r 'keys[]' "$content/.contentbuild-stamps.json"
  } | while IFS= read -r file; do
    if [ -f "$content/$file" ]; then printf '%s\0' "$file"; fi
    if [ -f "$content/$file.probe.json" ]; then printf '%s\0' "$file.probe.json"; fi
  done | LC_ALL=C sort -zu
}
content_files | grep -zv '\(^\|/\)\.git' > "$work/content-files"
grep -zv '^backend/' "$work/content-files" | tar -C "$content" --null -T - -cf - | tar -C "$stage/usr/share/soapwick/content" -xf -
# Screenshots of the program's own window, as its layout test takes them; the metadata names them.
install -m 0644 scripts/packaging/screenshots/*.png "$stage/usr/share/soapwick/screenshots/"
find "$stage/usr/share/soapwick" -type f -exec chmod 0644 {} +
write_docs soapwick-data "$stage" "Soapwick desktop $version."
cat > "$stage/DEBIAN/control" <<EOF
Package: soapwick-data
Source: soapwick
Version: $version
Architecture: all
Maintainer: $maintainer
Installed-Size: $(installed_size "$stage")
Multi-Arch: foreign
Section: education
Priority: optional
Description: hygiene game for young children (pictures, sounds and videos)
 Soapwick teaches everyday hygiene through play: washing hands, taking a bath,
 brushing teeth and a sticker game, played one after another.
 .
 This package holds what the program is made of: its scenes, pictures, sounds,
 videos and texts in four languages.
EOF
build_deb "$stage" "$dist/soapwick-data_${version}_all.deb"

# ----------------------------------------------------------------------------------------------- the program
stage=$work/soapwick
rm -rf "$stage"
install -d "$stage/DEBIAN" "$stage/usr/lib/soapwick" "$stage/usr/bin"
cp -r "$publish/soapwick/." "$stage/usr/lib/soapwick/"
prune_publish "$stage/usr/lib/soapwick" soapwick
ln -s ../lib/soapwick/soapwick "$stage/usr/bin/soapwick"

install -D -m 0644 scripts/packaging/soapwick.desktop "$stage/usr/share/applications/soapwick.desktop"
install -d "$stage/usr/share/metainfo"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$release_date/" -e '/@VERSION@ and @DATE@/d' scripts/packaging/soapwick.metainfo.xml \
  > "$stage/usr/share/metainfo/invalid.soapwick.soapwick.metainfo.xml"
chmod 0644 "$stage/usr/share/metainfo/invalid.soapwick.soapwick.metainfo.xml"
install -D -m 0644 art/Icon/soapwick.svg "$stage/usr/share/icons/hicolor/scalable/apps/soapwick.svg"
icon=$content/Icon/soapwick.png
[ -f "$icon" ] || { echo "package: $icon is missing (the content build makes it)" >&2; exit 1; }
for size in 16 24 32 48 64 128 256 512; do
  dir=$stage/usr/share/icons/hicolor/${size}x${size}/apps
  install -d "$dir"
  convert "$icon" -resize "${size}x${size}" -strip -define png:exclude-chunks=date,time "PNG32:$dir/soapwick.png"
  chmod 0644 "$dir/soapwick.png"
done
# The reminder timer of every user's default data folder, enabled for all users by the maintainer scripts.
install -D -m 0644 scripts/packaging/soapwick-reminders.service "$stage/usr/lib/systemd/user/soapwick-reminders.service"
install -D -m 0644 scripts/packaging/soapwick-reminders.timer "$stage/usr/lib/systemd/user/soapwick-reminders.timer"
write_docs soapwick "$stage" "Soapwick desktop $version." soapwick soapwick
manpage "$stage" soapwick 6 "$stage/usr/lib/soapwick/soapwick"
overrides soapwick "$stage" <<'EOF'
# Published self-contained (Debian does not package the .NET 10 runtime): its native compression library
# carries zlib inside.
soapwick: embedded-library zlib [usr/lib/soapwick/libSystem.IO.Compression.Native.so]
# SkiaSharp's native library (text, PNG and JPEG) is built with its own freetype and libjpeg; Debian has no
# package of it.
soapwick: embedded-library freetype [usr/lib/soapwick/libSkiaSharp.so]
soapwick: embedded-library libjpeg [usr/lib/soapwick/libSkiaSharp.so]
# The words are those of the runtime's and SkiaSharp's notices, quoted as their makers ship them.
soapwick: spelling-error-in-copyright *
# The program's launcher must sit beside the runtime it starts, which lives in the program's own folder.
soapwick: executable-in-usr-lib [usr/lib/soapwick/soapwick]
EOF

# What the window and the runtime open by name (GLFW's X11 and GL, the runtime's ICU and OpenSSL), and the
# programs run as processes: ffmpeg/ffprobe (videos, sound, camera), fc-match (fonts), xdg-open and xdg-mime
# (links), and the CJK fonts the Korean texts are drawn with. Notifications speak D-Bus themselves.
depends=$(shlibdeps soapwick "$stage/usr/lib/soapwick")
for soname in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1 "$icu" libssl.so.3; do
  depends+=", $(opened_by_name "$soname")"
done
depends+=", soapwick-data (= $version), ffmpeg, fontconfig, fonts-noto-cjk, xdg-utils"
recommends="$(opened_by_name libpulse.so.0) | $(opened_by_name libasound.so.2)"
cat > "$stage/DEBIAN/control" <<EOF
Package: soapwick
Version: $version
Architecture: $arch
Maintainer: $maintainer
Installed-Size: $(installed_size "$stage")
Depends: $depends
Recommends: $recommends
Section: education
Priority: optional
Description: hygiene game for young children
 Soapwick teaches everyday hygiene through play: washing hands, taking a bath,
 brushing teeth and a sticker game, played one after another, four song videos
 in the chosen language, and a photo-frame camera. Anything that leaves the app
 passes a parental gate first.
EOF
install -m 0755 scripts/packaging/app.postinst "$stage/DEBIAN/postinst"
install -m 0755 scripts/packaging/app.postrm "$stage/DEBIAN/postrm"
build_deb "$stage" "$dist/soapwick_${version}_${arch}.deb"

# --------------------------------------------------------------------------------------------- the services
stage=$work/soapwick-services
rm -rf "$stage"
install -d "$stage/DEBIAN" "$stage/usr/lib/soapwick-services" "$stage/usr/share/soapwick-services/backend-data" \
  "$stage/usr/share/soapwick-services/files" "$stage/usr/sbin" "$stage/lib/systemd/system"
cp -r "$publish/services/." "$stage/usr/lib/soapwick-services/"
prune_publish "$stage/usr/lib/soapwick-services" soapwick-backend
# The documents as shipped (copied to /var/lib at the first install, where an operator edits them) and the
# built files they serve.
cp -r "$root/backend-data/." "$stage/usr/share/soapwick-services/backend-data/"
rm -f "$stage/usr/share/soapwick-services/backend-data/README.md"
install -m 0644 "$root/backend-data/README.md" -D "$stage/usr/share/doc/soapwick-services/README.md"
grep -z '^backend/' "$work/content-files" | tar -C "$content" --null --transform 's|^backend/||' -T - -cf - |
  tar -C "$stage/usr/share/soapwick-services/files" -xf -
find "$stage/usr/share/soapwick-services" -type f -exec chmod 0644 {} +
ln -s ../lib/soapwick-services/soapwick-backend "$stage/usr/sbin/soapwick-backend"
install -m 0644 scripts/packaging/soapwick-services.service "$stage/lib/systemd/system/soapwick-services.service"
write_docs soapwick-services "$stage" "Soapwick services $version." soapwick-services soapwick-backend
manpage "$stage" soapwick-backend 8 "$stage/usr/lib/soapwick-services/soapwick-backend"
overrides soapwick-services "$stage" <<'EOF'
# Published self-contained (Debian does not package the .NET 10 runtime): its native compression library
# carries zlib inside.
soapwick-services: embedded-library zlib [usr/lib/soapwick-services/libSystem.IO.Compression.Native.so]
# The program's launcher must sit beside the runtime it starts, which lives in the program's own folder.
soapwick-services: executable-in-usr-lib [usr/lib/soapwick-services/soapwick-backend]
EOF
# curl runs the unit's health check.
depends="adduser, curl, $(shlibdeps soapwick-services "$stage/usr/lib/soapwick-services")"
for soname in "$icu" libssl.so.3; do depends+=", $(opened_by_name "$soname")"; done
cat > "$stage/DEBIAN/control" <<EOF
Package: soapwick-services
Source: soapwick
Version: $version
Architecture: $arch
Maintainer: $maintainer
Installed-Size: $(installed_size "$stage")
Depends: $depends
Section: net
Priority: optional
Description: services the Soapwick program talks to, on 127.0.0.1
 Version documents, the list of downloadable song videos and their files, event
 popups, the sibling-app catalogue and the usage-event collection that the
 Soapwick program uses, as a system service bound to 127.0.0.1:5080.
EOF
install -m 0755 scripts/packaging/services.postinst "$stage/DEBIAN/postinst"
install -m 0755 scripts/packaging/services.prerm "$stage/DEBIAN/prerm"
install -m 0755 scripts/packaging/services.postrm "$stage/DEBIAN/postrm"
build_deb "$stage" "$dist/soapwick-services_${version}_${arch}.deb"
