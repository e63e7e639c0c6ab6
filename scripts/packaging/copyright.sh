#!/usr/bin/env bash
# Writes a package's machine-readable copyright file (Debian's copyright format 1.0) to stdout: one paragraph for
# each group of installed files, by their installed paths, with the licence each is under; bundled components'
# notices are given whole, as their makers ship them.
#
# Usage: scripts/packaging/copyright.sh PACKAGE LIBDIR NUGET-PACKAGES RUNTIME-VERSION
#   PACKAGE is soapwick, soapwick-data or soapwick-services; LIBDIR the program's folder under usr/lib.
set -euo pipefail
pkg=$1 lib=$2 nuget=$3 runtime=$4

# A notices file as a paragraph's continuation lines. A whole Apache License 2.0 in it is given as Debian's copy.
indent() {
  awk '{ line[NR] = $0 }
    END {
      for (i = 1; i <= NR; i++) {
        if (line[i] ~ /^[[:space:]]*Apache License[[:space:]]*$/ && (line[i + 1] line[i + 2] line[i + 3]) ~ /Version 2\.0, January 2004/) {
          for (j = i; j <= NR && j < i + 12 && line[j] !~ /TERMS AND CONDITIONS FOR USE/; j++) {}
          if (j < i + 12 && j <= NR) {
            for (; j <= NR && line[j] !~ /END OF TERMS AND CONDITIONS/; j++) {}
            print "Apache License, Version 2.0: on Debian systems, the complete text is in"
            print "/usr/share/common-licenses/Apache-2.0."
            i = j
            continue
          }
        }
        print line[i]
      }
    }' "$@" | sed -e 's/[[:space:]]*$//' -e 's/^$/./' -e 's/^/ /'
}
need() { [ -f "$1" ] || { echo "copyright: $1 is missing (restore the packages first)" >&2; exit 1; }; printf '%s\n' "$1"; }

cat <<'EOF'
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: Soapwick
Upstream-Contact: Soapwick developers <developers@soapwick.invalid>
Source: the Soapwick desktop repository; the bundled libraries come from their makers' NuGet packages

Files: *
Copyright: 2026-2027 the Soapwick developers
License: MIT
EOF

if [ "$pkg" = soapwick-data ]; then
  cat <<'EOF'
Comment: The pictures, sounds, videos and screenshots are made by the project from its own sources; the texts
 of the program are the project's own.
EOF
fi

if [ "$pkg" != soapwick-data ]; then
  cat <<EOF

Files: usr/lib/$lib/*
Copyright: .NET Foundation and Contributors
License: MIT and dotnet-third-party
Comment: The .NET runtime, its base library and the program's launcher (.NET's apphost), bundled because Debian
 does not package .NET 10; the files the program is made of, and its other libraries, are named below.
EOF
fi

if [ "$pkg" = soapwick ]; then
  cat <<EOF

Files: usr/lib/$lib/soapwick.dll usr/lib/$lib/Soapwick.*.dll usr/lib/$lib/soapwick.deps.json usr/lib/$lib/soapwick.runtimeconfig.json
Copyright: 2026-2027 the Soapwick developers
License: MIT

Files: usr/share/metainfo/*
Copyright: 2026-2027 the Soapwick developers
License: CC0-1.0

Files: usr/lib/$lib/System.CommandLine.dll
Copyright: .NET Foundation and Contributors
License: MIT

Files: usr/lib/$lib/Tmds.DBus.Protocol.dll
Copyright: Tom Deseyn
License: MIT

Files: usr/lib/$lib/Newtonsoft.Json.dll
Copyright: 2007 James Newton-King
License: MIT

Files: usr/lib/$lib/Raylib-cs.dll usr/lib/$lib/libraylib.so
Copyright: 2013-2025 Ramon Santamaria and raylib contributors; Raylib-cs contributors;
 2002-2006 Marcus Geelnard, 2006-2019 Camilla Löwy (GLFW, built into libraylib.so)
License: Zlib
Comment: libraylib.so also carries miniaudio (David Reid) and the stb libraries (Sean Barrett), each offered
 under the public domain or the MIT licence; taken here under the MIT licence.

Files: usr/lib/$lib/SkiaSharp.dll usr/lib/$lib/libSkiaSharp.so
Copyright: Microsoft Corporation; 2011 Google Inc. and the Skia authors; the makers of the components listed below
License: MIT and BSD-3-Clause and skiasharp-third-party
Comment: libSkiaSharp.so is built by SkiaSharp's makers with Skia and the libraries their notices list
 (among them FreeType, libjpeg-turbo, libpng, libwebp and zlib); Debian has no package of it.
EOF
fi

if [ "$pkg" = soapwick-services ]; then
  cat <<EOF

Files: usr/lib/$lib/soapwick-backend.dll usr/lib/$lib/soapwick-backend.deps.json usr/lib/$lib/soapwick-backend.runtimeconfig.json usr/lib/$lib/soapwick-backend.staticwebassets.endpoints.json usr/share/soapwick-services/*
Copyright: 2026-2027 the Soapwick developers
License: MIT

Files: usr/lib/$lib/Microsoft.AspNetCore.* usr/lib/$lib/Microsoft.Extensions.* usr/lib/$lib/Microsoft.JSInterop.dll usr/lib/$lib/Microsoft.Net.Http.Headers.dll
Copyright: .NET Foundation and Contributors
License: MIT and aspnetcore-third-party
Comment: ASP.NET Core, the web framework the services run on.

Files: usr/lib/$lib/Microsoft.Data.Sqlite.dll usr/lib/$lib/System.CommandLine.dll
Copyright: .NET Foundation and Contributors
License: MIT

Files: usr/lib/$lib/SQLitePCLRaw.* usr/lib/$lib/libe_sqlite3.so
Copyright: 2014-2025 SourceGear, LLC (SQLitePCLRaw); the SQLite authors (SQLite, in libe_sqlite3.so)
License: Apache-2.0 and public-domain

Files: usr/lib/$lib/Npgsql.dll
Copyright: 2002-2025 The Npgsql Development Team
License: PostgreSQL
EOF
fi

cat <<'EOF'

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
EOF

[ "$pkg" = soapwick-data ] && exit 0

printf '\nLicense: dotnet-third-party\n The notices of the components the .NET runtime is built with, as its makers ship them:\n .\n'
indent "$(need "$nuget/microsoft.netcore.app.runtime.linux-x64/$runtime/THIRD-PARTY-NOTICES.TXT")"

if [ "$pkg" = soapwick ]; then
  cat <<'EOF'

License: CC0-1.0
 To the extent possible under law, the authors have dedicated all copyright and related and neighboring rights
 to this metadata to the public domain worldwide; it is distributed without any warranty.
 .
 On Debian systems, the complete text of the CC0 1.0 Universal licence is in /usr/share/common-licenses/CC0-1.0.

License: Zlib
 This software is provided 'as-is', without any express or implied warranty. In no event will the authors be
 held liable for any damages arising from the use of this software.
 .
 Permission is granted to anyone to use this software for any purpose, including commercial applications, and
 to alter it and redistribute it freely, subject to the following restrictions:
 .
 1. The origin of this software must not be misrepresented; you must not claim that you wrote the original
    software. If you use this software in a product, an acknowledgment in the product documentation would be
    appreciated but is not required.
 2. Altered source versions must be plainly marked as such, and must not be misrepresented as being the
    original software.
 3. This notice may not be removed or altered from any source distribution.

License: BSD-3-Clause
 Redistribution and use in source and binary forms, with or without modification, are permitted provided that
 the following conditions are met:
 .
 1. Redistributions of source code must retain the above copyright notice, this list of conditions and the
    following disclaimer.
 2. Redistributions in binary form must reproduce the above copyright notice, this list of conditions and the
    following disclaimer in the documentation and/or other materials provided with the distribution.
 3. Neither the name of the copyright holder nor the names of its contributors may be used to endorse or
    promote products derived from this software without specific prior written permission.
 .
 THIS SOFTWARE IS PROVIDED BY THE COPYRIGHT HOLDERS AND CONTRIBUTORS "AS IS" AND ANY EXPRESS OR IMPLIED
 WARRANTIES, INCLUDING, BUT NOT LIMITED TO, THE IMPLIED WARRANTIES OF MERCHANTABILITY AND FITNESS FOR A
 PARTICULAR PURPOSE ARE DISCLAIMED. IN NO EVENT SHALL THE COPYRIGHT HOLDER OR CONTRIBUTORS BE LIABLE FOR ANY
 DIRECT, INDIRECT, INCIDENTAL, SPECIAL, EXEMPLARY, OR CONSEQUENTIAL DAMAGES (INCLUDING, BUT NOT LIMITED TO,
 PROCUREMENT OF SUBSTITUTE GOODS OR SERVICES; LOSS OF USE, DATA, OR PROFITS; OR BUSINESS INTERRUPTION) HOWEVER
 CAUSED AND ON ANY THEORY OF LIABILITY, WHETHER IN CONTRACT, STRICT LIABILITY, OR TORT (INCLUDING NEGLIGENCE OR
 OTHERWISE) ARISING IN ANY WAY OUT OF THE USE OF THIS SOFTWARE, EVEN IF ADVISED OF THE POSSIBILITY OF SUCH
 DAMAGE.
EOF
  skia=$(ls -d "$nuget"/skiasharp.nativeassets.linux/*/ | sort -V | tail -1)
  printf '\nLicense: skiasharp-third-party\n The notices of the components libSkiaSharp.so is built with, as SkiaSharp'"'"'s makers ship them:\n .\n'
  indent "$(need "${skia}THIRD-PARTY-NOTICES.txt")"
fi

if [ "$pkg" = soapwick-services ]; then
  printf '\nLicense: aspnetcore-third-party\n The notices of the components ASP.NET Core is built with, as its makers ship them:\n .\n'
  indent "$(need "$nuget/microsoft.aspnetcore.app.runtime.linux-x64/$runtime/THIRD-PARTY-NOTICES.TXT")"
  cat <<'EOF'

License: Apache-2.0
 Licensed under the Apache License, Version 2.0 (the "License"); you may not use this file except in
 compliance with the License. You may obtain a copy of the License at
 .
     http://www.apache.org/licenses/LICENSE-2.0
 .
 Unless required by applicable law or agreed to in writing, software distributed under the License is
 distributed on an "AS IS" BASIS, WITHOUT WARRANTIES OR CONDITIONS OF ANY KIND, either express or implied.
 See the License for the specific language governing permissions and limitations under the License.
 .
 On Debian systems, the complete text of the Apache License 2.0 is in /usr/share/common-licenses/Apache-2.0.

License: public-domain
 The author disclaims copyright to this source code. In place of a legal notice, here is a blessing:
 .
    May you do good and not evil.
    May you find forgiveness for yourself and forgive others.
    May you share freely, never taking more than you give.

License: PostgreSQL
 Permission to use, copy, modify, and distribute this software and its documentation for any purpose, without
 fee, and without a written agreement is hereby granted, provided that the above copyright notice and this
 paragraph and the following two paragraphs appear in all copies.
 .
 IN NO EVENT SHALL NPGSQL BE LIABLE TO ANY PARTY FOR DIRECT, INDIRECT, SPECIAL, INCIDENTAL, OR CONSEQUENTIAL
 DAMAGES, INCLUDING LOST PROFITS, ARISING OUT OF THE USE OF THIS SOFTWARE AND ITS DOCUMENTATION, EVEN IF
 NPGSQL HAS BEEN ADVISED OF THE POSSIBILITY OF SUCH DAMAGE.
 .
 NPGSQL SPECIFICALLY DISCLAIMS ANY WARRANTIES, INCLUDING, BUT NOT LIMITED TO, THE IMPLIED WARRANTIES OF
 MERCHANTABILITY AND FITNESS FOR A PARTICULAR PURPOSE. THE SOFTWARE PROVIDED HEREUNDER IS ON AN "AS IS"
 BASIS, AND NPGSQL HAS NO OBLIGATIONS TO PROVIDE MAINTENANCE, SUPPORT, UPDATES, ENHANCEMENTS, OR
 MODIFICATIONS.
EOF
fi
