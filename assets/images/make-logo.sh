#!/usr/bin/env bash
# Draws logo.png (keys and a pair of quavers) with ImageMagick; run from this folder.
set -euo pipefail
convert -size 256x256 xc:none \
  -fill '#2a1f4a' -draw "roundrectangle 8,8 247,247 40,40" \
  -fill '#f4f1ea' -draw "roundrectangle 36,96 78,220 6,6" -draw "roundrectangle 84,96 126,220 6,6" \
  -draw "roundrectangle 132,96 174,220 6,6" -draw "roundrectangle 180,96 222,220 6,6" \
  -fill '#16112b' -draw "roundrectangle 64,96 98,168 4,4" -draw "roundrectangle 112,96 146,168 4,4" \
  -draw "roundrectangle 160,96 194,168 4,4" \
  -fill '#ffcc33' -draw "circle 96,62 96,44" -draw "circle 168,52 168,34" \
  -draw "rectangle 108,24 116,64" -draw "rectangle 180,16 188,54" -draw "polygon 108,24 188,12 188,26 108,38" \
  -define png:exclude-chunks=date,time logo.png
