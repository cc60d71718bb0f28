# Picture building blocks for make-content.sh, drawn with ImageMagick: night skies with stars,
# a warm moon, soft hills or sea, and one bold motif per cover so it reads at thumbnail size.

IM=convert
[[ -x /usr/bin/convert ]] && IM=/usr/bin/convert
GLYPH_FONT=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
MOON="#ffdc8a"
WARM="#ffc870"

# Star field as draw primitives: positions come from bash's generator seeded per picture, so a
# re-run draws the same sky. Stars thin out towards the bottom.
stars() { # width height count seed max-y-fraction
  local w=$1 h=$2 count=$3 max=$5 i x y r a out=""
  RANDOM=$4
  for ((i = 0; i < count; i++)); do
    x=$((RANDOM % w)); y=$((RANDOM % (h * max / 100)))
    r=$(( (RANDOM % 3 == 0) ? 2 : 1 )); a=$((40 + RANDOM % 60))
    out+="fill rgba(255,246,220,0.$a) circle $x,$y $((x + r)),$y "
  done
  echo "$out"
}

# A sky: vertical gradient, stars, and a faint glow so the top is not flat.
sky() { # out.png width height top bottom seed star-count
  local out=$1 w=$2 h=$3
  $IM -size "${w}x${h}" "gradient:$4-$5" \
    \( -size "${w}x${h}" xc:none -draw "$(stars "$w" "$h" "$7" "$6" 85)" \) -composite \
    \( -size "${w}x${h}" xc:none -draw "$(stars "$w" "$h" $(($7 / 3)) $(($6 + 7)) 70)" -blur 0x2 \) -composite \
    "$out"
}

# Motifs, in a 256-unit square scaled to the picture; each prints its draw primitives.
motif_moon() { # a crescent drawn as two arcs, lit on the left: centre-x centre-y radius
  local x=${1:-128} y=${2:-118} r=${3:-80}
  echo "fill $MOON path 'M $x,$((y - r)) A $r,$r 0 0,0 $x,$((y + r)) A $((r * 5 / 4)),$((r * 5 / 4)) 0 0,1 $x,$((y - r)) Z'"
}
motif_owl() {
  echo "stroke #3b2a22 stroke-width 9 line 40,212 216,200 stroke none
    fill #7c6aa8 ellipse 128,150 54,64 0,360
    fill #b8a8dc ellipse 128,170 32,40 0,360
    fill #7c6aa8 polygon 80,104 92,62 112,96 polygon 176,104 164,62 144,96
    fill #fff0c0 circle 106,128 106,106 circle 150,128 150,106
    fill #1c1838 circle 108,130 108,120 circle 148,130 148,120
    fill #f0a040 polygon 120,146 136,146 128,162
    fill #e0b070 ellipse 110,212 10,6 0,360 ellipse 146,210 10,6 0,360"
}
motif_cloud() {
  echo "fill #e8ecff circle 92,150 92,112 circle 140,128 140,78 circle 184,156 184,124
    roundrectangle 56,140 214,188 24,24"
}
motif_rain() {
  echo "$(motif_cloud) stroke #9fc4ff stroke-width 6 stroke-linecap round
    line 84,204 76,228 line 124,204 116,228 line 164,204 156,228 line 204,200 196,224 stroke none"
}
# Points of a sine curve for a polyline (ImageMagick strokes its own Bézier paths unevenly).
sine_points() { # x-from x-to y amplitude wavelength phase
  awk -v a="$1" -v b="$2" -v y="$3" -v amp="$4" -v len="$5" -v ph="$6" \
    'BEGIN { for (x = a; x <= b; x += 3) printf "%d,%.1f ", x, y + amp * sin((x - a) / len * 6.28318 + ph) }'
}
motif_waves() {
  local y out=""
  for y in 150 184 218; do
    out+="polyline $(sine_points 24 232 "$y" 9 64 0) "
  done
  echo "fill $MOON circle 128,80 128,46
    fill none stroke #8fc8ff stroke-width 8 stroke-linecap round stroke-linejoin round $out stroke none"
}
motif_wind() {
  echo "fill none stroke #cfe0ff stroke-linecap round stroke-linejoin round
    stroke-width 11 polyline $(sine_points 34 222 96 14 250 0)
    stroke-width 9 polyline $(sine_points 24 232 146 14 250 1.2)
    stroke-width 7 polyline $(sine_points 44 206 196 12 220 0.4) stroke none
    fill #9fd89a ellipse 206,60 14,7 0,360 ellipse 60,232 12,6 0,360"
}
motif_trees() {
  echo "fill $MOON circle 190,70 190,44
    fill #183a3a polygon 40,230 84,90 128,230 polygon 110,230 160,60 210,230
    fill #235050 polygon 150,230 200,120 250,230 polygon 0,230 36,140 72,230"
}
motif_rings() {
  echo "fill none stroke rgba(160,210,255,0.35) stroke-width 8 circle 128,128 128,28
    stroke rgba(160,210,255,0.6) circle 128,128 128,58 stroke none fill $WARM circle 128,128 128,88"
}
motif_box() {
  echo "fill #9a5a4a roundrectangle 56,150 200,226 12,12 fill #c07a5a roundrectangle 56,150 200,174 8,8
    fill $WARM circle 128,196 128,186 stroke #c07a5a stroke-width 8 line 64,152 40,104 stroke none"
}
motif_glyph() { # glyph colour, drawn large in the middle
  echo "font '$GLYPH_FONT' font-size 150 fill $2 gravity center text 0,8 '$1'"
}

# A square cover: sky, the motif with a soft warm glow behind it, rounded corners.
cover() { # out.png size top bottom seed motif-primitives...
  local out=$1 size=$2 top=$3 bottom=$4 seed=$5; shift 5
  local draw="$*" scale; scale=$(echo "$size / 256" | bc -l)
  sky "$WORK/sky.png" 256 256 "$top" "$bottom" "$seed" 40
  $IM "$WORK/sky.png" \
    \( -size 256x256 xc:none -fill "rgba(255,210,140,0.30)" -draw "circle 128,130 128,40" -blur 0x24 \) -composite \
    \( -size 256x256 xc:none -draw "$draw" \) -composite \
    -resize "${size}x${size}" \
    \( -size "${size}x${size}" xc:black -fill white -draw "roundrectangle 0,0 $((size - 1)),$((size - 1)) $((size / 8)),$((size / 8))" \) \
    -alpha off -compose CopyOpacity -composite -depth 8 -strip -define png:exclude-chunks=date,time -define png:compression-level=9 "$out"
  : "$scale"
}

# A portrait background: sky, moon with halo, and either rolling hills or a calm sea at the
# bottom; the middle stays quiet so the player's text reads over it.
background() { # out.jpg top bottom seed land-colour landscape
  local out=$1 w=450 h=900 land=$5 shape=$6 ground
  sky "$WORK/bg.png" $w $h "$2" "$3" "$4" 160
  if [[ $shape == sea ]]; then
    ground="fill $land rectangle 0,690 450,900
      fill rgba(255,220,140,0.35) roundrectangle 300,700 380,706 3,3 roundrectangle 310,730 370,735 3,3
      roundrectangle 322,760 358,764 2,2"
  else
    ground="fill rgba(20,30,70,0.9) ellipse 120,860 330,170 0,360
      fill $land ellipse 380,900 320,190 0,360 fill rgba(10,16,40,1) ellipse 80,960 300,170 0,360"
  fi
  $IM "$WORK/bg.png" \
    \( -size ${w}x${h} xc:none -fill "rgba(255,220,150,0.35)" -draw "circle 340,150 340,60" -blur 0x30 \) -composite \
    -fill "$MOON" -draw "circle 340,150 340,112" \
    \( -size ${w}x${h} xc:none -draw "$ground" -blur 0x3 \) -composite \
    -strip -interlace Plane -sampling-factor 4:2:0 -quality 78 "$out"
}

# The downloaded background: a band of aurora light over dark hills, unlike the bundled ones.
aurora_background() { # out.jpg
  local out=$1
  local w=450 h=900
  sky "$WORK/bg.png" $w $h "#071028" "#1a2a5a" 91 170
  $IM "$WORK/bg.png" \
    \( -size ${w}x${h} xc:none -stroke "rgba(90,230,190,0.55)" -strokewidth 60 -fill none \
       -draw "path 'M -40,420 Q 120,250 250,330 T 520,220'" \
       -stroke "rgba(150,120,255,0.45)" -strokewidth 40 -draw "path 'M -40,360 Q 150,200 260,270 T 520,160'" -blur 0x28 \) -composite \
    \( -size ${w}x${h} xc:none -stroke none -fill "#0c1430" -draw "ellipse 140,880 340,160 0,360" \
       -fill "#060b1e" -draw "ellipse 400,920 300,180 0,360" -blur 0x2 \) -composite \
    -strip -interlace Plane -sampling-factor 4:2:0 -quality 78 "$out"
}
