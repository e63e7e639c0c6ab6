#!/usr/bin/env bash
# Writes the two Debian packages from a Release build:
#   dist/soapwick_<version>_amd64.deb           the program, its content, menu entry, icons and link handler
#   dist/soapwick-services_<version>_amd64.deb  the maker's services as a system service on 127.0.0.1
#
# Both programs are published self-contained: Debian does not package the .NET 10 runtime, so a package that
# depended on it could not be installed from Debian's archive alone. Everything else (ffmpeg, fonts, GL and X
# libraries, xdg-utils) is declared as a dependency and comes from Debian.
#
# Usage: scripts/package.sh [--skip-build]   (--skip-build packs what an earlier run published)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
skip_build=0
[ "${1:-}" = "--skip-build" ] && skip_build=1

for tool in dpkg-deb fakeroot convert strip; do
  command -v "$tool" >/dev/null || { echo "package: $tool is missing (scripts/setup.sh installs it)" >&2; exit 1; }
done

# One version for the program, its packages and what it reports to the services.
version=$(dotnet msbuild src/Soapwick.Desktop/Soapwick.Desktop.csproj -getProperty:Version -nologo | tr -d '[:space:]')
[ -n "$version" ] || { echo "package: no version from the build" >&2; exit 1; }
arch=amd64
rid=linux-x64
work=$root/dist/work
publish=$work/publish

if ((!skip_build)); then
  rm -rf "$publish"
  echo "package: publishing soapwick $version ($rid, self-contained)"
  dotnet publish src/Soapwick.Desktop/Soapwick.Desktop.csproj -c Release -r "$rid" --self-contained \
    -p:DebugType=none -p:GenerateDocumentationFile=false -o "$publish/soapwick" -nologo -v quiet
  dotnet publish src/Soapwick.Backend/Soapwick.Backend.csproj -c Release -r "$rid" --self-contained \
    -p:DebugType=none -p:GenerateDocumentationFile=false -o "$publish/services" -nologo -v quiet
  echo "package: making the content"
  dotnet run --project tools/Soapwick.ContentBuilder -c Release -- build --art art --out content
fi
[ -x "$publish/soapwick/soapwick" ] && [ -x "$publish/services/soapwick-backend" ] ||
  { echo "package: nothing published under $publish; run without --skip-build" >&2; exit 1; }

# Native libraries that only serve other systems are left out; debug symbols are stripped as Debian expects.
prune_publish() {
  find "$1" -path '*/runtimes/*' ! -path '*/runtimes/linux-x64/*' ! -path '*/runtimes/linux-x64' -prune -exec rm -rf {} +
  find "$1" -type f \( -name '*.so' -o -name '*.so.*' \) -exec strip --strip-unneeded {} +
  find "$1" -type f -exec chmod 0644 {} +
  chmod 0755 "$1/$2"
  strip --strip-unneeded "$1/$2"
}

# Documentation every Debian package carries: the copyright file and a compressed changelog.
write_docs() {
  local pkg=$1 stage=$2 summary=$3
  local doc=$stage/usr/share/doc/$pkg
  install -d "$doc"
  cat > "$doc/copyright" <<EOF
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: soapwick
Source: the Soapwick desktop repository

Files: *
Copyright: 2026 the Soapwick developers
License: MIT
 Permission is hereby granted, free of charge, to any person obtaining a copy of this software and
 associated documentation files (the "Software"), to deal in the Software without restriction, including
 without limitation the rights to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
 copies of the Software, and to permit persons to whom the Software is furnished to do so, subject to the
 following conditions:
 .
 The above copyright notice and this permission notice shall be included in all copies or substantial
 portions of the Software.
 .
 THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED, INCLUDING BUT NOT
 LIMITED TO THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO
 EVENT SHALL THE AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER LIABILITY, WHETHER
 IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE
 USE OR OTHER DEALINGS IN THE SOFTWARE.

Files: usr/lib/*/System.* usr/lib/*/Microsoft.* usr/lib/*/*.so usr/lib/*/createdump
Copyright: .NET Foundation and Contributors
License: MIT
 The .NET runtime and libraries bundled with the program, under the same MIT terms as above.

Files: usr/lib/*/Raylib-cs.dll usr/lib/*/runtimes/linux-x64/native/libraylib.so
Copyright: 2013-2026 Ramon Santamaria and contributors; Raylib-cs contributors
License: Zlib
 This software is provided 'as-is', without any express or implied warranty. In no event will the authors
 be held liable for any damages arising from the use of this software. Permission is granted to anyone to
 use this software for any purpose, including commercial applications, and to alter it and redistribute it
 freely, subject to the following restrictions: the origin must not be misrepresented; altered source
 versions must be plainly marked as such; this notice may not be removed or altered from any source
 distribution.

Files: usr/lib/*/SkiaSharp* usr/lib/*/HarfBuzzSharp* usr/lib/*/runtimes/linux-x64/native/libSkiaSharp.so usr/lib/*/runtimes/linux-x64/native/libHarfBuzzSharp.so
Copyright: Microsoft Corporation; Google Inc.; HarfBuzz contributors
License: BSD-3-Clause and MIT
 Skia is under the BSD 3-clause licence, HarfBuzz and the SkiaSharp bindings under the MIT licence.

Files: usr/lib/*/Newtonsoft.Json.dll usr/lib/*/System.CommandLine.dll usr/lib/*/Microsoft.Data.Sqlite.dll usr/lib/*/SQLitePCLRaw.* usr/lib/*/runtimes/linux-x64/native/libe_sqlite3.so
Copyright: James Newton-King; Microsoft Corporation; Eric Sink; the SQLite authors (public domain)
License: MIT and Apache-2.0
 Newtonsoft.Json, System.CommandLine and Microsoft.Data.Sqlite are MIT-licensed, SQLitePCLRaw is under the
 Apache License 2.0 (/usr/share/common-licenses/Apache-2.0); SQLite itself is in the public domain.
EOF
  printf '%s (%s) unstable; urgency=low\n\n  * %s\n\n -- Soapwick developers <developers@soapwick.invalid>  %s\n' \
    "$pkg" "$version" "$summary" "$(date -R -d @"${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}")" |
    gzip -9n > "$doc/changelog.gz"
}

# A manual page, so `man soapwick` says what the program takes.
write_manpage() {
  local stage=$1 name=$2 text=$3
  install -d "$stage/usr/share/man/man1"
  printf '%s\n' "$text" | gzip -9n > "$stage/usr/share/man/man1/$name.1.gz"
}

# Overrides for what a self-contained program cannot avoid, each with its reason.
write_overrides() {
  local pkg=$1 stage=$2 dir=$3 skia=$4
  install -d "$stage/usr/share/lintian/overrides"
  {
    echo "# Published self-contained (Debian does not package the .NET 10 runtime): its native compression"
    echo "# library carries zlib inside."
    echo "$pkg: embedded-library zlib [usr/lib/$dir/libSystem.IO.Compression.Native.so]"
    if ((skia)); then
      echo "# SkiaSharp's native library (text, PNG and JPEG) is built with its own freetype and libjpeg;"
      echo "# Debian has no package of it."
      echo "$pkg: embedded-library freetype [usr/lib/$dir/libSkiaSharp.so]"
      echo "$pkg: embedded-library libjpeg [usr/lib/$dir/libSkiaSharp.so]"
    fi
  } > "$stage/usr/share/lintian/overrides/$pkg"
  chmod 0644 "$stage/usr/share/lintian/overrides/$pkg"
}

build_deb() {
  local stage=$1 out=$2
  find "$stage" -type d -exec chmod 0755 {} +
  install -d "$root/dist"
  fakeroot dpkg-deb --build -Zxz --root-owner-group "$stage" "$out" >/dev/null
  echo "package: wrote ${out#"$root"/}"
}

installed_size() { du -sk --exclude=DEBIAN "$1" | cut -f1; }

# ---------------------------------------------------------------------------------------------- the program
stage=$work/soapwick
rm -rf "$stage"
install -d "$stage/DEBIAN" "$stage/usr/lib/soapwick" "$stage/usr/share/soapwick/content" "$stage/usr/bin"
cp -a "$publish/soapwick/." "$stage/usr/lib/soapwick/"
prune_publish "$stage/usr/lib/soapwick" soapwick
# The content without the services' own files, the builder's stamps and other checkouts' leftovers.
cp -a "$root/content/." "$stage/usr/share/soapwick/content/"
rm -rf "$stage/usr/share/soapwick/content/backend" "$stage/usr/share/soapwick/content/.contentbuild-stamps.json"
find "$stage/usr/share/soapwick/content" -name '.git*' -delete
find "$stage/usr/share/soapwick" -type f -exec chmod 0644 {} +
ln -s ../lib/soapwick/soapwick "$stage/usr/bin/soapwick"

install -d "$stage/usr/share/applications"
cat > "$stage/usr/share/applications/soapwick.desktop" <<'EOF'
[Desktop Entry]
Type=Application
Name=Soapwick
GenericName=Hygiene game for children
Comment=Wash hands, take a bath and brush teeth through play
Exec=soapwick %u
Icon=soapwick
Terminal=false
Categories=Game;KidsGame;
Keywords=hygiene;children;kids;soap;teeth;
MimeType=x-scheme-handler/quillon-30;
StartupNotify=false
EOF
icon=$root/content/Icon/soapwick.png
[ -f "$icon" ] || { echo "package: $icon is missing (the content build makes it)" >&2; exit 1; }
for size in 16 24 32 48 64 128 256 512; do
  dir=$stage/usr/share/icons/hicolor/${size}x${size}/apps
  install -d "$dir"
  convert "$icon" -resize "${size}x${size}" -strip "PNG32:$dir/soapwick.png"
  chmod 0644 "$dir/soapwick.png"
done
write_docs soapwick "$stage" "Soapwick desktop $version."
write_overrides soapwick "$stage" soapwick 1
write_manpage "$stage" soapwick '.TH SOAPWICK 1 "" "Soapwick" "Games"
.SH NAME
soapwick \- hygiene through play for children
.SH SYNOPSIS
.B soapwick
[\fIoptions\fR] [\fILINK\fR]
.SH DESCRIPTION
Four short activities (washing hands, a bath, brushing teeth, stickers), song videos and a photo-frame
camera. A LINK of the app'"'"'s own quillon-30: scheme opens the app at that link, or hands it to the running
program. \fBsoapwick \-\-help\fR lists every option.
.SH FILES
.I ~/.local/share/soapwick
holds what the program keeps: settings, downloads and logs.'

cat > "$stage/DEBIAN/control" <<EOF
Package: soapwick
Version: $version
Architecture: $arch
Maintainer: Soapwick developers <developers@soapwick.invalid>
Installed-Size: $(installed_size "$stage")
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libicu72 | libicu-dev, libssl3, libgl1, libglx-mesa0, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libfontconfig1, libfreetype6, ffmpeg, fonts-noto-cjk, fontconfig, xdg-utils, desktop-file-utils
Recommends: libglib2.0-bin
Section: education
Priority: optional
Homepage: http://127.0.0.1:5080/L/9486/
Description: hygiene game for young children
 Soapwick teaches everyday hygiene through play: washing hands, taking a bath,
 brushing teeth and a sticker game, played one after another, four song videos
 in the chosen language, and a photo-frame camera. Anything that leaves the app
 passes a parental gate first.
EOF
# The menu entry declares the link handler; the desktop's caches learn of it when the package comes and goes.
for script in postinst postrm; do
  cat > "$stage/DEBIAN/$script" <<'EOF'
#!/bin/sh
set -e
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q /usr/share/applications || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t -f /usr/share/icons/hicolor || true; fi
exit 0
EOF
  chmod 0755 "$stage/DEBIAN/$script"
done
build_deb "$stage" "$root/dist/soapwick_${version}_${arch}.deb"

# --------------------------------------------------------------------------------------------- the services
stage=$work/soapwick-services
rm -rf "$stage"
install -d "$stage/DEBIAN" "$stage/usr/lib/soapwick-services" "$stage/usr/share/soapwick-services/backend-data" \
  "$stage/usr/share/soapwick-services/files" \
  "$stage/usr/sbin" "$stage/lib/systemd/system"
cp -a "$publish/services/." "$stage/usr/lib/soapwick-services/"
prune_publish "$stage/usr/lib/soapwick-services" soapwick-backend
# The documents as shipped (copied to /var/lib at the first install, where an operator edits them) and the
# built files they serve.
cp -a "$root/backend-data/." "$stage/usr/share/soapwick-services/backend-data/"
rm -f "$stage/usr/share/soapwick-services/backend-data/README.md"
install -m 0644 "$root/backend-data/README.md" -D "$stage/usr/share/doc/soapwick-services/README.md"
cp -a "$root/content/backend/." "$stage/usr/share/soapwick-services/files/"
find "$stage/usr/share/soapwick-services" -type f -exec chmod 0644 {} +
ln -s ../lib/soapwick-services/soapwick-backend "$stage/usr/sbin/soapwick-backend"
install -m 0644 "$root/scripts/packaging/soapwick-services.service" "$stage/lib/systemd/system/soapwick-services.service"
write_docs soapwick-services "$stage" "Soapwick services $version."
write_overrides soapwick-services "$stage" soapwick-services 0
install -d "$stage/usr/share/man/man8"
printf '%s\n' '.TH SOAPWICK-BACKEND 8 "" "Soapwick" "System administration"
.SH NAME
soapwick-backend \- the Soapwick services on 127.0.0.1
.SH SYNOPSIS
.B soapwick-backend
[\-\-urls http://127.0.0.1:PORT] [\-\-data DIR] [\-\-files DIR] [\-\-db FILE]
.SH DESCRIPTION
Serves version documents, the content list and files, and collects usage events, for the Soapwick program.
It listens on 127.0.0.1 only. The packaged service runs it as the soapwick-services user with its documents
under /var/lib/soapwick-services/backend-data and its store in /var/lib/soapwick-services/backend.db.' |
  gzip -9n > "$stage/usr/share/man/man8/soapwick-backend.8.gz"
cat > "$stage/DEBIAN/control" <<EOF
Package: soapwick-services
Version: $version
Architecture: $arch
Maintainer: Soapwick developers <developers@soapwick.invalid>
Installed-Size: $(installed_size "$stage")
Depends: adduser, libc6, libgcc-s1, libstdc++6, zlib1g, libicu72 | libicu-dev, libssl3
Section: net
Priority: optional
Description: services the Soapwick program talks to, on 127.0.0.1
 Version documents, the list of downloadable song videos and their files, event
 popups, the sibling-app catalogue and the usage-event collection that the
 Soapwick program uses, as a system service bound to 127.0.0.1:5080.
EOF
install -m 0755 "$root/scripts/packaging/services.postinst" "$stage/DEBIAN/postinst"
install -m 0755 "$root/scripts/packaging/services.prerm" "$stage/DEBIAN/prerm"
install -m 0755 "$root/scripts/packaging/services.postrm" "$stage/DEBIAN/postrm"
build_deb "$stage" "$root/dist/soapwick-services_${version}_${arch}.deb"
