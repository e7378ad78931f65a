#!/usr/bin/env bash
# Builds the Debian package: scripts/package-deb.sh OUTDIR
# The self-contained program goes to /opt/pagelume, a `pagelume` command to /usr/bin, the menu
# entry and icons to /usr/share. PAGELUME_PUBLISH_DIR names an existing linux-x64 self-contained
# publish to package instead of publishing again.
set -euo pipefail
if [ $# -ne 1 ] || [ "$1" = "-h" ] || [ "$1" = "--help" ]; then
  echo "usage: scripts/package-deb.sh OUTDIR" >&2
  exit 2
fi
repo=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$1"
out=$(cd "$1" && pwd)
for tool in dotnet dpkg-deb; do
  command -v "$tool" >/dev/null || { echo "package-deb: $tool is needed" >&2; exit 1; }
done

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$repo/Directory.Build.props" | head -n 1)
[ -n "$version" ] || { echo "package-deb: no <Version> in Directory.Build.props" >&2; exit 1; }

stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
root="$stage/pagelume_${version}_amd64"
mkdir -p "$root/DEBIAN" "$root/opt" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/doc/pagelume"

if [ -n "${PAGELUME_PUBLISH_DIR:-}" ]; then
  cp -a "$PAGELUME_PUBLISH_DIR" "$root/opt/pagelume"
else
  echo "Publishing the self-contained program (linux-x64)..." >&2
  dotnet publish "$repo/src/Pagelume.Desktop" -c Release -r linux-x64 --self-contained \
    -nologo -v q -o "$root/opt/pagelume" >&2
fi
[ -x "$root/opt/pagelume/pagelume" ] || { echo "package-deb: the publish has no pagelume program" >&2; exit 1; }
# Debug symbols stay out of the package.
find "$root/opt/pagelume" -name '*.pdb' -delete

install -m 0755 "$repo/packaging/deb/pagelume.sh" "$root/usr/bin/pagelume"
install -m 0644 "$repo/packaging/deb/pagelume.desktop" "$root/usr/share/applications/pagelume.desktop"
for size in 48 128 256; do
  icon="$repo/src/Pagelume.Desktop/icons/pagelume-$size.png"
  if [ -f "$icon" ]; then
    dir="$root/usr/share/icons/hicolor/${size}x${size}/apps"
    mkdir -p "$dir"
    install -m 0644 "$icon" "$dir/pagelume.png"
  else
    echo "package-deb: no $icon; the menu entry gets the theme's default icon" >&2
  fi
done
{
  echo "Pagelume $version"
  echo "Sample books: pictures from openclipart (public domain), pronunciations by espeak-ng."
} > "$root/usr/share/doc/pagelume/README"

# What the program's native libraries load, beyond what every Debian system has (read with
# objdump -p and from the names Raylib opens at run time): OpenCV's wants GTK 3, FreeType,
# HarfBuzz, DRM and libatomic; Raylib opens OpenGL, X11 (Xcursor, Xrandr, Xinerama, Xi, Xext) and
# ALSA; the .NET runtime ICU, OpenSSL and the C++ runtime. Speaking practice records through
# OpenAL Soft, which is only recommended: without it the recording controls stay hidden.
depends="libc6 (>= 2.31), libgcc-s1, libstdc++6, zlib1g, libgtk-3-0, libgl1, libasound2,"
depends="$depends libfreetype6, libharfbuzz0b, libdrm2, libatomic1,"
depends="$depends libx11-6, libxext6, libxcursor1, libxrandr2, libxinerama1, libxi6,"
depends="$depends libicu72 | libicu76 | libicu74 | libicu71 | libicu70 | libicu67, libssl3 | libssl1.1, ca-certificates"
size_kb=$(du -sk "$root" | cut -f1)
recommends="libopenal1"
cat > "$root/DEBIAN/control" <<CONTROL
Package: pagelume
Version: $version
Architecture: amd64
Maintainer: Pagelume developers <pagelume@localhost>
Installed-Size: $size_kb
Depends: $depends
Recommends: $recommends
Section: education
Priority: optional
Homepage: http://127.0.0.1:5080/
Description: companion to printed picture books for learning a language
 Hold a printed page up to the webcam: Pagelume recognises it, lays a button
 over each word picture and plays its recorded pronunciation. An audio guide
 lists each book's units and word cards; a shelf downloads books from a
 catalogue. Once a book is on the device everything works offline.
CONTROL

deb="$out/pagelume_${version}_amd64.deb"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
echo "$deb"
