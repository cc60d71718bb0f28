#!/usr/bin/env bash
# Makes the six night friends ("Amigos de la noche") in src/App/content: each friend's picture,
# night background, a greeting in the friend's own voice, and two chapters (a lullaby of its
# own and a short story told in its voice), then puts one catalogue item per friend into
# catalogue.json's extra categories. make-content.sh calls it last; it can also run alone, and
# then replaces only what it made before. The ids are fixed: saved playlists and the app's
# friend screens refer to them.
#   tools/content/friends.sh
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=$(cd "$here/../../src/App/content" && pwd)
source "$here/setup.sh"

# key | item id | lullaby id | story id | name | espeak-ng voice | sky top | sky bottom | land | lullaby title | story title | greeting
FRIENDS=(
  "conejo|cbda5b18-5984-44c9-9d94-52d20bd95d4c|6507d2c7-bfa9-4851-ac40-b1b3ee44a706|b17a69e2-5553-4560-9087-af98aa49c37d|Conejo|-v es+f2 -s 132 -p 72|#101a44|#2c3c78|#1a2a52|La nana de Conejo|Los tres saltitos|Hola, soy Conejo. ¿Damos unos saltitos hacia los sueños?"
  "camaleon|e3295472-fc5a-421d-9eee-a6f42bf9424e|9508d581-28fb-41b5-8a39-aae8cd7fca2f|dee1df13-d9e8-4889-ada2-ef05f31e3047|Camaleón|-v es+m3 -s 112 -p 48|#0a1c34|#16405a|#0e2e3a|La nana de Camaleón|Lino se vuelve azul|Hola, soy Camaleón. Esta noche me pongo azul, para dormir contigo."
  "panda|010f264f-b588-40bf-b867-b1db1b6fd40e|e1c9c8f2-e944-4ca5-9424-c6d73a8456b8|c15094de-68a7-4d13-9cb8-e594a19114b9|Panda|-v es+m1 -s 104 -p 22|#0c1a30|#1e3c4e|#12302e|La nana de Panda|Lulú y el bambú|Hola, soy Panda. Qué sueño tan grande tengo. ¿Y tú?"
  "zorro|5c427737-f107-4306-860a-7a81116b0494|f7b929be-0fa4-4317-abef-596136dc4ab7|224b66c4-cbe9-41d5-8ead-1b0fc0e0bf50|Zorro|-v es+m7 -s 122 -p 40|#1a1234|#3c2a5a|#22183e|La nana de Zorro|La cola de Rojo|Hola, soy Zorro. Te presto mi cola, para que estés calentito."
  "mapache|d49afa9d-69aa-4a19-8dfb-47e366a1902f|5d0a6d47-1696-4d55-a113-82c8558f39e4|09253588-85e3-4b53-a47f-9a09efe97e16|Mapache|-v es+f4 -s 120 -p 58|#0a1630|#1a3458|#0c2440|La nana de Mapache|Tobi y el río|Hola, soy Mapache. Ya me he lavado las patitas. A dormir."
  "erizo|ff2e2341-d795-4e43-9c6f-12c5da2d3f87|040c8190-fe1f-4204-9a42-683a5ee878c0|15a7045b-6428-4ad7-9b32-7f029f6a3269|Erizo|-v es+f5 -s 116 -p 85|#16142e|#34284e|#1e1a36|La nana de Erizo|Pupa hace una bola|Hola, soy Erizo. Esta noche mis púas son suaves, suaves."
)

# Each friend's lullaby: seconds per beat, the melody's voice and notes, and a quiet bass.
# The tunes are written for this app, on the five-note scale, so every note sits well.
lullaby() { # key out.mp3 title
  local tune bass timbre beat
  case $1 in
    conejo) beat=0.46 timbre=bell
      tune="E5:1 G5:1 A5:1 G5:1 E5:2 D5:2 C5:1 D5:1 E5:1 G5:1 E5:4 A4:1 C5:1 D5:1 E5:1 D5:2 C5:2 A4:1 C5:1 D5:1 C5:1 C5:4"
      bass="C3:4 A2:4 C3:4 C3:4 F2:4 C3:4 F2:4 C3:4" ;;
    camaleon) beat=0.7 timbre=soft
      tune="G4:2 A4:1 G4:1 E4:2 D4:2 E4:1 G4:1 A4:2 G4:4 C5:2 A4:1 G4:1 E4:2 G4:2 D4:1 E4:1 D4:2 C4:4"
      bass="C3:4 A2:4 F2:4 C3:4 A2:4 C3:4 G2:4 C3:4" ;;
    panda) beat=0.78 timbre=soft
      tune="C4:1 E4:1 G4:1 A4:2 G4:1 E4:2 D4:1 C4:3 D4:1 E4:1 G4:1 E4:2 D4:1 C4:3 R:3"
      bass="C3:3 F2:3 C3:3 C3:3 G2:3 C3:3 G2:3 C3:3" ;;
    zorro) beat=0.62 timbre=soft
      tune="A4:1 C5:1 D5:1 E5:1 D5:2 C5:2 A4:1 G4:1 A4:1 C5:1 A4:4 E5:1 D5:1 C5:1 A4:1 G4:2 E4:2 G4:1 A4:1 C5:1 A4:1 A4:4"
      bass="A2:4 F2:4 A2:4 A2:4 C3:4 G2:4 E2:4 A2:4" ;;
    mapache) beat=0.52 timbre=bell
      tune="G4:1 G4:1 A4:1 C5:1 D5:2 C5:2 A4:1 C5:1 A4:1 G4:1 E4:4 G4:1 A4:1 C5:1 A4:1 G4:2 E4:2 D4:1 E4:1 G4:1 E4:1 C4:4"
      bass="C3:4 F2:4 A2:4 C3:4 F2:4 C3:4 G2:4 C3:4" ;;
    erizo) beat=0.5 timbre=bell
      tune="C5:1 D5:1 E5:2 G5:2 E5:2 D5:1 C5:1 D5:2 E5:4 A4:1 C5:1 D5:2 E5:2 D5:2 C5:1 A4:1 G4:2 C5:4"
      bass="C3:4 A2:4 F2:4 C3:4 A2:4 F2:4 G2:4 C3:4" ;;
  esac
  local hold=1.3
  [[ $timbre == bell ]] && hold=1.6
  melody_chapter "$2" "$3" "$beat" 2 "0|0|0|$timbre|$hold|$tune" "-9|0|0|soft|1.0|$bass"
}

# The friends' faces, sleepy and round, in the 256-unit square of the cover motifs.
friend_art() { # key
  local sleepy="fill none stroke #2a1e30 stroke-width 5 stroke-linecap round"
  case $1 in
    conejo) echo "fill #e8e4f4 ellipse 96,70 18,56 0,360 ellipse 160,70 18,56 0,360
      fill #f4b8c8 ellipse 96,74 8,40 0,360 ellipse 160,74 8,40 0,360
      fill #f2eefa circle 128,156 128,86
      $sleepy path 'M 96,150 Q 106,160 116,150' path 'M 140,150 Q 150,160 160,150' stroke none
      fill #f4a0b4 ellipse 128,172 9,6 0,360 fill #f8c8d4 circle 96,176 96,166 circle 160,176 160,166" ;;
    camaleon) echo "stroke #5a3a22 stroke-width 12 line 20,214 236,200 stroke none
      fill #5cc48a ellipse 120,168 70,40 0,360
      fill none stroke #5cc48a stroke-width 14 path 'M 188,170 Q 226,160 220,200 Q 214,226 192,212' stroke none
      fill #78dca2 ellipse 78,148 40,32 0,360
      fill #f6f2c0 circle 72,140 72,120 $sleepy path 'M 62,140 Q 72,150 82,140' stroke none
      fill #3f9e6a polygon 96,206 104,226 112,206 polygon 140,206 148,226 156,206" ;;
    panda) echo "fill #22222c circle 78,88 78,62 circle 178,88 178,62
      fill #f6f6fa circle 128,142 128,66
      fill #22222c ellipse 100,136 20,26 -30,330 ellipse 156,136 20,26 -30,330
      fill none stroke #f6f6fa stroke-width 4 stroke-linecap round path 'M 92,138 Q 100,146 108,138' path 'M 148,138 Q 156,146 164,138' stroke none
      fill #22222c ellipse 128,168 12,8 0,360 fill #f0c0c8 circle 92,176 92,168 circle 164,176 164,168" ;;
    zorro) echo "fill #e8843c polygon 70,40 118,100 60,120 polygon 186,40 138,100 196,120
      fill #3a2018 polygon 70,40 88,62 72,70 polygon 186,40 168,62 184,70
      fill #f0924a polygon 44,110 212,110 128,214
      fill #fbeee0 polygon 60,134 128,214 104,138 polygon 196,134 128,214 152,138
      $sleepy path 'M 92,140 Q 102,150 112,140' path 'M 144,140 Q 154,150 164,140' stroke none
      fill #2a1a18 circle 128,206 128,196" ;;
    mapache) echo "fill #8a8a9c polygon 62,56 100,86 66,112 polygon 194,56 156,86 190,112
      fill #a8a8b8 circle 128,146 128,74
      fill #2a2a36 roundrectangle 62,120 194,160 20,20
      fill #f4f4f8 ellipse 128,182 34,24 0,360 ellipse 128,106 10,20 0,360
      fill none stroke #f4f4f8 stroke-width 5 stroke-linecap round path 'M 86,140 Q 96,150 106,140' path 'M 150,140 Q 160,150 170,140' stroke none
      fill #2a2a36 ellipse 128,176 10,7 0,360" ;;
    erizo) echo "fill #6a4a36 polygon 40,170 52,110 70,140 78,80 100,118 116,64 134,112 152,68 164,118 190,82 192,136 214,112 216,170
      fill #8a644a ellipse 128,168 86,50 0,360
      fill #f2d8b4 ellipse 150,176 54,38 0,360
      $sleepy path 'M 140,168 Q 150,178 160,168' stroke none
      fill #2a1a18 circle 200,182 200,174 fill #f4b8a8 circle 170,192 170,184" ;;
  esac
}

greeting() { # voice text out.mp3 title
  local voice
  read -r -a voice <<< "$1"
  espeak-ng "${voice[@]}" -g 3 -w "$WORK/hello.wav" "$2"
  sx "$WORK/hello.wav" -r $RATE "$WORK/hello-soft.wav" gain -8 lowpass 5200 bass +2 reverb 18 50 40 pad 0.3 0.6 gain -n -4
  encode_mp3 "$WORK/hello-soft.wav" "$3" "$4"
}

rm -f "$out"/audio/amigo-* "$out"/pictures/amigo-*
items_json=() chapters_json=() ids=()
seed=300
for row in "${FRIENDS[@]}"; do
  IFS='|' read -r key item lullaby_id story_id name voice top bottom land lullaby_title story_title hello <<< "$row"
  seed=$((seed + 3))
  echo "friend: $name"
  art=$(friend_art "$key")
  cover "$out/pictures/amigo-$key.png" 256 "$top" "$bottom" "$seed" "$art"
  cover "$out/pictures/amigo-$key-cuento.png" 128 "$top" "$bottom" $((seed + 1)) "$art"
  cover "$out/pictures/amigo-$key-nana.png" 128 "$bottom" "$top" $((seed + 2)) "$(motif_glyph '♫' '#ffd27a')"
  background "$out/pictures/amigo-$key-fondo.jpg" "$top" "$bottom" "$seed" "$land" hills
  greeting "$voice" "$hello" "$out/audio/amigo-$key-hola.mp3" "$name"
  lullaby "$key" "$out/audio/amigo-$key-nana.mp3" "$lullaby_title"
  VOICE="$voice" narrated_chapter "$here/texts/amigos/$key.txt" C2 "$out/audio/amigo-$key-cuento.mp3" "$story_title"
  for part in nana cuento; do
    if [[ $part == nana ]]; then cid=$lullaby_id title=$lullaby_title; else cid=$story_id title=$story_title; fi
    chapters_json+=("$(jq -n --arg id "$cid" --arg name "$title" --arg cover "pictures/amigo-$key-$part.png" \
      --arg bg "pictures/amigo-$key-fondo.jpg" --arg audio "audio/amigo-$key-$part.mp3" \
      '{id: $id, chapterName: $name, chapterCover: $cover, chapterBackground: $bg, chapterBackgroundUrl: "", audioUrl: $audio}')")
    ids+=("$cid")
  done
  # The subtitle is the greeting's text: the friend's screen shows it while the friend speaks.
  items_json+=("$(jq -n --arg id "$item" --arg name "$name" --arg hello "$hello" --arg cover "pictures/amigo-$key.png" \
    --arg first "$lullaby_id" --arg second "$story_id" \
    '{id: $id, itemName: $name, itemSubtitle: $hello, itemCover: $cover, chapters: [$first, $second]}')")
  ids+=("$item")
done

# Replace this script's earlier entries, keep everything else as it is.
catalogue="$out/catalogue.json"
jq --argjson chapters "$(printf '%s\n' "${chapters_json[@]}" | jq -s .)" \
  --argjson items "$(printf '%s\n' "${items_json[@]}" | jq -s .)" \
  --argjson ours "$(printf '%s\n' "${ids[@]}" | jq -R . | jq -s .)" \
  '.chapters = ([.chapters[] | select(.id as $i | $ours | index($i) | not)] + $chapters)
   | .items = ([.items[] | select(.id as $i | $ours | index($i) | not)] + $items)
   | .extraCategories = ([.extraCategories[] | select(. as $i | $ours | index($i) | not)] + [$items[].id])' \
  "$catalogue" > "$WORK/catalogue.json"
cp "$WORK/catalogue.json" "$catalogue"
du -sh "$out"
