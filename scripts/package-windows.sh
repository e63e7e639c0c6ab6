#!/usr/bin/env bash
# Writes dist/soapwick-<version>-win-x64.zip: the program for Windows, self-contained (no .NET to install), with its
# content, the Noto Sans CJK faces for Korean text (Windows has no Korean face without its language pack) and a
# README for parents that says where to put ffmpeg. The maker's services stay Linux-only.
#
# Usage: scripts/package-windows.sh [--skip-content]   (--skip-content uses content/ as it is)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
skip_content=0
[ "${1:-}" = "--skip-content" ] && skip_content=1

. scripts/windows/need.sh
need zip fonts-noto-cjk
command -v dotnet >/dev/null || { echo "package-windows: the .NET SDK 10 is needed (dotnet on PATH)" >&2; exit 1; }
fonts=/usr/share/fonts/opentype/noto
for face in NotoSansCJK-Regular.ttc NotoSansCJK-Bold.ttc; do
  [ -f "$fonts/$face" ] || { echo "package-windows: $fonts/$face is missing (Debian's fonts-noto-cjk)" >&2; exit 1; }
done

version=$(dotnet msbuild src/Soapwick.Desktop/Soapwick.Desktop.csproj -getProperty:Version -nologo | tr -d '[:space:]')
[ -n "$version" ] || { echo "package-windows: no version from the build" >&2; exit 1; }
name=soapwick-$version-win-x64
work=$root/dist/work/windows
stage=$work/Soapwick
rm -rf "$work"
mkdir -p "$stage"

echo "package-windows: publishing soapwick $version (win-x64, self-contained)"
dotnet publish src/Soapwick.Desktop/Soapwick.Desktop.csproj -c Release -r win-x64 --self-contained \
  -p:DebugType=none -p:GenerateDocumentationFile=false -o "$stage" -nologo -v quiet
# The native libraries' symbol files are for debugging them, not for running (they are most of the size).
find "$stage" -name '*.pdb' -delete
if ((!skip_content)); then
  echo "package-windows: making the content"
  dotnet run --project tools/Soapwick.ContentBuilder -c Release -- build --art art --out content >/dev/null
fi
[ -f content/Scenes/MainScene.scene.json ] || { echo "package-windows: content/ is not built" >&2; exit 1; }

# The content without the services' own files and the builder's stamps, as in the Debian package.
mkdir -p "$stage/content"
cp -a content/. "$stage/content/"
rm -rf "$stage/content/backend" "$stage/content/.contentbuild-stamps.json"
find "$stage/content" -name '.git*' -delete
if find "$stage" -name '*\\*' | grep -q .; then
  echo "package-windows: a file name holds a backslash, which Windows cannot store:" >&2
  find "$stage" -name '*\\*' >&2
  exit 1
fi
mkdir -p "$stage/content/Fonts"
cp "$fonts/NotoSansCJK-Regular.ttc" "$fonts/NotoSansCJK-Bold.ttc" "$stage/content/Fonts/"
cp /usr/share/doc/fonts-noto-cjk/copyright "$stage/content/Fonts/LICENSE.txt"
# Windows' Notepad reads CRLF line ends best.
sed 's/$/\r/' scripts/windows/README-Windows.txt > "$stage/README.txt"

# The same bytes from the same commit: fixed times and a sorted file list.
stamp=$(git log -1 --format=%cd --date=format:%Y%m%d%H%M.%S 2>/dev/null || echo 202601010000.00)
find "$stage" -exec touch -h -t "$stamp" {} +
rm -f "dist/$name.zip"
(cd "$work" && find Soapwick -print | LC_ALL=C sort | zip -q -X -D "$root/dist/$name.zip" -@)
echo "package-windows: wrote dist/$name.zip ($(du -h "dist/$name.zip" | cut -f1))"
