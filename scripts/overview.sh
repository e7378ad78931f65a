#!/usr/bin/env bash
# Builds README's overview picture from the committed screenshots: the shelf large on the left,
# the word cards and the camera stacked on the right, on the app's paper ground. Needs ImageMagick.
set -euo pipefail
cd "$(dirname "$0")/../docs/screenshots"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
paper='#FFF8EE'
convert shelf-landscape.png -resize 960x600 +repage "$tmp/a.png"
convert guide-words-landscape.png -resize 480x292 -background "$paper" -gravity center -extent 480x292 +repage "$tmp/b.png"
convert camera-page-landscape.png -resize 480x292 -background "$paper" -gravity center -extent 480x292 +repage "$tmp/c.png"
convert -size 480x16 "xc:$paper" "$tmp/gap-h.png"
convert -size 16x600 "xc:$paper" "$tmp/gap-v.png"
convert "$tmp/b.png" "$tmp/gap-h.png" "$tmp/c.png" -append +repage "$tmp/right.png"
convert "$tmp/a.png" "$tmp/gap-v.png" "$tmp/right.png" -background "$paper" -gravity north +append +repage \
  -bordercolor "$paper" -border 12 +repage overview.png
