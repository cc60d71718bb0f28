#!/usr/bin/env bash
# Makes the app's bundled content in src/App/content: narrated stories and meditations,
# lullabies and music-box tunes synthesised from public-domain melodies, ambient loops, the
# "ForestLoop" background sound, the pictures, and catalogue.json. Free tools from Debian only.
# Re-running it gives the same files; the ids below are fixed because saved playlists keep them.
#   tools/content/make-content.sh            (as root it first installs the tools it needs)
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(cd "$here/../../src/App/content" && pwd)

packages=(sox libsox-fmt-mp3 lame espeak-ng imagemagick fonts-dejavu-core jq bc ffmpeg)
if [[ $(id -u) == 0 ]] && command -v apt-get >/dev/null; then
  missing=()
  for p in "${packages[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
  if ((${#missing[@]})); then
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq && apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
fi
source "$here/setup.sh"
command -v ffmpeg >/dev/null || { echo "make-content: ffmpeg is missing (Debian: ${packages[*]})" >&2; exit 1; }
source "$here/melodies.sh"
source "$here/video.sh"

# Items: key | id | list (main or extra) | name | subtitle | sky top | sky bottom | land | landscape | cover motif
ITEMS=(
  "cuentos|2d867bb4-fd3e-4a0b-a83f-93f595977a17|main|Cuentos para soñar|Historias tranquilas para antes de dormir|#0d1a40|#24356e|#16224e|hills|motif_owl; motif_moon 210 46 22"
  "nanas|e8d45b22-82da-4416-9650-a8a664036ef5|main|Nanas de siempre|Canciones de cuna populares|#1a1446|#3a2a6e|#1e1a4e|hills|motif_moon 120 122 82; motif_glyph_at '♫' '#ffe2a8' 190 80 80"
  "respira|0ad34461-ace1-41d5-a89e-2a519199d642|main|Respira y descansa|Meditaciones para niños|#0e1838|#28386a|#0a2a4a|sea|motif_rings"
  "sonidos|0a3f4d38-1718-4882-95c1-08975bc0ad6a|main|Sonidos de la noche|Lluvia, olas, viento y bosque|#081c28|#143a44|#0c2a2a|hills|motif_trees"
  "cajita|a29fc756-b087-4db8-a9fe-7efeefb0c465|extra|Cajita de música|Beethoven y melodías tradicionales|#1c1438|#3a2858|#201840|hills|motif_box; motif_glyph_at '♫' '#ffd27a' 146 132 88"
)

# Chapters: key | id | item | name | audio recipe | cover sky top | cover sky bottom | cover motif
CHAPTERS=(
  "buho|ffe49b7b-dc04-407c-91bc-2b30a72fc23a|cuentos|El búho que no quería dormir|narrated buho A2|#0d1a40|#24356e|motif_owl"
  "luna|5652cb85-6b88-44e6-a75a-f787702acdc1|cuentos|La luna y el pescador|narrated luna G2|#08203a|#134a6a|motif_waves"
  "tortuga|0c3c0181-6d9d-415f-82df-0c87b9d36576|cuentos|La tortuga que contaba estrellas|narrated tortuga A2|#102038|#2a4060|motif_glyph '★' '#ffd27a'"
  "osito|f5ecd90e-a7ba-4f51-ba13-4c0000d7822e|cuentos|El osito y la nube|narrated osito F2|#141c48|#34407a|motif_cloud"
  "brahms|70298f22-d1ae-46fa-a7d7-dbd30edb78f3|nanas|Canción de cuna de Brahms|melody brahms|#1a1446|#3a2a6e|motif_glyph '♫' '#ffd27a'"
  "estrellita|cf3a2e63-4af7-4070-84be-11b92f29e036|nanas|Estrellita, ¿dónde estás?|melody twinkle|#0f1a4a|#2c3a78|motif_glyph '★' '#fff0b0'"
  "martinillo|ca72db90-f3f4-46f9-abea-22bd7fb200eb|nanas|Martinillo|melody jacques|#201446|#46306e|motif_glyph '♪' '#ffc8a0'"
  "claro|70d270dd-0708-4572-92bf-cc57771fe876|nanas|Al claro de la luna|melody clair|#16163e|#302c66|motif_moon 128 128 78"
  "nochedepaz|a9c7692e-d814-4d14-9452-ecca09d26ad6|nanas|Noche de paz|melody noche|#0c1236|#22306a|motif_glyph '✦' '#ffe08a'"
  "respirarolas|f089e0cf-ead2-42b8-babf-5c2bac15c72e|respira|Respirar como las olas|narrated olas D2|#08203a|#134a6a|motif_waves"
  "globo|78299eaf-4be2-46e7-9de1-b3f88257910f|respira|El globo de la barriga|narrated globo E2|#0e1838|#28386a|motif_rings"
  "nube|ded75189-3e2a-44b6-8532-10a5af641286|respira|Cuerpo de nube|narrated nube C2|#141c48|#34407a|motif_cloud"
  "lluvia|323e62b9-e582-4252-b0e1-66f0324fb861|sonidos|Lluvia suave|ambient rain 50|#0b2036|#1f4466|motif_rain"
  "mar|5d6e800e-8614-4493-a8a6-7838fd565825|sonidos|Olas del mar|ambient waves 54|#08203a|#134a6a|motif_waves"
  "viento|b47de07b-9c2f-4f32-825b-117d96e321a1|sonidos|Viento en la colina|ambient wind 50|#101c3c|#2a3c6c|motif_wind"
  "bosque|ade7ffec-b2bf-425a-8fe6-72d4f7d5b0b7|sonidos|Bosque de noche|ambient forest 52|#081c28|#143a44|motif_trees"
  "elisa|1a7073bb-3e45-46c1-8edf-985b60ab473f|cajita|Para Elisa|melody elisa|#1c1438|#3a2858|motif_glyph '♪' '#ffd27a'"
  "greensleeves|83605986-6d6e-4f4b-82d2-d8b7ae681322|cajita|Greensleeves|melody greensleeves|#241438|#4a2858|motif_glyph '♫' '#ffc0d0'"
  "alegria|d349e491-573f-40e7-b95b-f80abd5b82f5|cajita|Himno de la alegría|melody alegria|#141c3c|#2e3a66|motif_glyph '☀' '#ffd27a'"
)

# This chapter's background is not bundled: the player downloads it from the content server.
REMOTE_BACKGROUND_CHAPTER=luna
REMOTE_BACKGROUND=backgrounds/remote-night.jpg
# The same chapter shows this looping video over its background, made from that picture.
NIGHT_VIDEO=video/night-sky.webm

motif_glyph_at() { # glyph colour x y size: a smaller glyph placed off-centre
  echo "font '$GLYPH_FONT' font-size $5 fill $2 text $3,$4 '$1'"
}

# The audio of each melody: seconds per beat, passes, and its voices.
melody() { # tune out.mp3 title
  local soft="soft|1.3" bass="soft|1.0" box="bell|1.6"
  case $1 in
    brahms) melody_chapter "$2" "$3" 0.78 1 "0|0|0|$soft|$BRAHMS_MELODY" "-9|0|0|$bass|$BRAHMS_BASS" ;;
    twinkle) melody_chapter "$2" "$3" 0.7 2 "0|0|0|$soft|$TWINKLE_MELODY" "-9|0|0|$bass|$TWINKLE_BASS" ;;
    jacques) melody_chapter "$2" "$3" 0.62 2 "0|0|0|$soft|$JACQUES_MELODY" "-5|8|-1|$soft|$JACQUES_MELODY" "-8|16|1|$box|$JACQUES_MELODY" ;;
    clair) melody_chapter "$2" "$3" 0.62 2 "0|0|0|$soft|$CLAIR_MELODY" "-9|0|0|$bass|$CLAIR_BASS" ;;
    noche) melody_chapter "$2" "$3" 0.36 1 "0|0|0|$soft|$NOCHE_MELODY" "-9|0|0|$bass|$NOCHE_BASS" ;;
    elisa) melody_chapter "$2" "$3" 0.42 3 "0|0|1|$box|$ELISA_MELODY" ;;
    greensleeves) melody_chapter "$2" "$3" 0.5 1 "0|0|1|$box|$GREENSLEEVES_MELODY" ;;
    alegria) melody_chapter "$2" "$3" 0.55 1 "0|0|1|$box|$ALEGRIA_MELODY" ;;
    *) echo "make-content: no tune named $1" >&2; return 1 ;;
  esac
}

make_audio() { # recipe out.mp3 title
  read -r -a recipe <<< "$1"
  case ${recipe[0]} in
    narrated) narrated_chapter "$here/texts/${recipe[1]}.txt" "${recipe[2]}" "$2" "$3" ;;
    melody) melody "${recipe[1]}" "$2" "$3" ;;
    ambient) ambient_chapter "${recipe[1]}" "${recipe[2]}" "$2" "$3" ;;
  esac
}

motif() { eval "$1"; }

rm -rf "$out/audio" "$out/pictures" "$out/backgrounds" "$out/sounds" "$out/video"
mkdir -p "$out/audio" "$out/pictures" "$out/backgrounds" "$out/sounds" "$out/video"

seed=100
items_json=() chapters_json=() main_ids=() extra_ids=()
for row in "${ITEMS[@]}"; do
  IFS='|' read -r key id list name subtitle top bottom land shape draw <<< "$row"
  seed=$((seed + 1))
  echo "item: $name"
  cover "$out/pictures/cover-$key.png" 256 "$top" "$bottom" "$seed" "$(motif "$draw")"
  background "$out/pictures/background-$key.jpg" "$top" "$bottom" "$seed" "$land" "$shape"
  ids=()
  for chapter in "${CHAPTERS[@]}"; do
    IFS='|' read -r ckey cid citem cname recipe ctop cbottom cdraw <<< "$chapter"
    [[ $citem == "$key" ]] || continue
    seed=$((seed + 1))
    echo "  chapter: $cname"
    make_audio "$recipe" "$out/audio/$ckey.mp3" "$cname"
    cover "$out/pictures/chapter-$ckey.png" 128 "$ctop" "$cbottom" "$seed" "$(motif "$cdraw")"
    bg="pictures/background-$key.jpg" bgurl="" video=""
    if [[ $ckey == "$REMOTE_BACKGROUND_CHAPTER" ]]; then bg="" bgurl=$REMOTE_BACKGROUND video=$NIGHT_VIDEO; fi
    chapters_json+=("$(jq -n --arg id "$cid" --arg name "$cname" --arg cover "pictures/chapter-$ckey.png" \
      --arg bg "$bg" --arg bgurl "$bgurl" --arg audio "audio/$ckey.mp3" --arg video "$video" \
      '{id: $id, chapterName: $name, chapterCover: $cover, chapterBackground: $bg, chapterBackgroundUrl: $bgurl, audioUrl: $audio}
       + (if $video == "" then {} else {chapterVideoUrl: $video} end)')")
    ids+=("$cid")
  done
  items_json+=("$(jq -n --arg id "$id" --arg name "$name" --arg subtitle "$subtitle" --arg cover "pictures/cover-$key.png" \
    --args '{id: $id, itemName: $name, itemSubtitle: $subtitle, itemCover: $cover, chapters: $ARGS.positional}' "${ids[@]}")")
  if [[ $list == main ]]; then main_ids+=("$id"); else extra_ids+=("$id"); fi
done

aurora_background "$out/$REMOTE_BACKGROUND"
echo "video: night sky"
night_video "$out/$REMOTE_BACKGROUND" "$out/$NIGHT_VIDEO"

echo "sound: ForestLoop"
forest "$WORK/forest.wav" 34
make_loopable "$WORK/forest.wav" "$WORK/forest-loop.wav" 30 4
sx "$WORK/forest-loop.wav" "$WORK/forest-level.wav" gain -n -8
encode_mp3 "$WORK/forest-level.wav" "$out/sounds/ForestLoop.mp3" "ForestLoop"
source "$here/sounds.sh" && make_background_sounds

jq -n --argjson chapters "$(printf '%s\n' "${chapters_json[@]}" | jq -s .)" \
  --argjson items "$(printf '%s\n' "${items_json[@]}" | jq -s .)" \
  --argjson main "$(printf '%s\n' "${main_ids[@]}" | jq -R . | jq -s .)" \
  --argjson extra "$(printf '%s\n' "${extra_ids[@]}" | jq -R . | jq -s .)" \
  '{chapters: $chapters, items: $items, musicCollection: $main, extraCategories: $extra}' > "$out/catalogue.json"

# The six night friends add their own items to the catalogue just written.
"$here/friends.sh"
