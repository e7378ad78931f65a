#!/usr/bin/env bash
# Rebuilds the sample books from their manuscripts: the book source folders (books/), the catalogue
# the server serves (catalogue/), the printable pages and PDFs (print/) and the app's starter
# assets (src/Pagelume.App/assets/). The results are committed; only authors need this script.
# Needs: the .NET SDK, ImageMagick's convert, espeak-ng, lame and Debian's openclipart-png.
set -euo pipefail

samples=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
root=$(dirname "$samples")
clipart=${CLIPART:-/usr/share/openclipart/png}
assets="$root/src/Pagelume.App/assets"
app_version=${APP_VERSION:-$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props")}

for program in dotnet convert espeak-ng lame; do
  command -v "$program" >/dev/null || { echo "build.sh: $program is needed" >&2; exit 1; }
done
[ -d "$clipart" ] || { echo "build.sh: clipart folder $clipart not found (apt-get install openclipart-png)" >&2; exit 1; }

dotnet build "$root/tools/Pagelume.Authoring/Pagelume.Authoring.csproj" -c Release -nologo -v quiet
tool=("dotnet" "$root/tools/Pagelume.Authoring/bin/Release/net10.0/pagelume-authoring.dll")

# Book 1 ships inside the app as its first edition and is served as its second, so the app has an
# update to offer at once: the second edition corrects a misprinted macron and adds a word.
rm -rf "$samples/books"
for manuscript in 1 1-edition1 2 3; do
  "${tool[@]}" compose "$samples/manuscripts/$manuscript" --out "$samples/books/$manuscript" --clipart "$clipart"
done

rm -rf "$samples/catalogue" "$samples/print"
for book in 1 2 3; do
  "${tool[@]}" build "$samples/books/$book" --catalogue "$samples/catalogue"
  "${tool[@]}" print "$samples/books/$book" --out "$samples/print" --name "book$book"
done

first_edition=$(mktemp -d)
trap 'rm -rf "$first_edition"' EXIT
"${tool[@]}" build "$samples/books/1-edition1" --catalogue "$first_edition"
"${tool[@]}" starter --out "$assets" --app-version "$app_version" \
  --downloaded "1=$first_edition" --listed "2=$samples/catalogue" --listed "3=$samples/catalogue"

cp /usr/share/doc/openclipart-png/copyright "$samples/OPENCLIPART-COPYRIGHT"
du -sh "$samples/catalogue" "$samples/print" "$assets"
