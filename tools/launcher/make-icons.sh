#!/usr/bin/env bash
# Draws the launcher icon in the hicolor sizes (PNG) from the same shapes as the scalable SVG
# and the window's own icon: a night-blue disc, a warm crescent and two stars, on a 64-unit grid.
# Needs ImageMagick. The PNGs are committed; run this again after changing the shapes.
set -euo pipefail
cd "$(dirname "$0")/../../packaging/linux/icons"
for size in 16 24 32 48 64 128 256; do
  s=$(echo "scale=4; $size / 64" | bc)
  c() { echo "$(echo "$1 * $s" | bc),$(echo "$2 * $s" | bc) $(echo "($1 + $3) * $s" | bc),$(echo "$2 * $s" | bc)"; }
  convert -size "${size}x${size}" xc:none \
    -fill '#161e42' -draw "circle $(c 32 32 31)" \
    -fill '#ffcc78' -draw "circle $(c 30 33 20)" \
    -fill '#161e42' -draw "circle $(c 39 27 18)" \
    -fill '#ffcc78' -draw "circle $(c 46 44 2)" -draw "circle $(c 50 18 1.2)" \
    -strip "PNG32:org.duermevela.Duermevela-${size}.png"
done
