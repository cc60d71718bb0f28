# Audio building blocks for make-content.sh: narration, soft beds, synthesised melodies and
# ambient loops. Every function writes one file; intermediate files go to $WORK.
# sox runs with -R so that its noise generators repeat exactly from run to run.

RATE=44100
BITRATE=56

sx() { sox -R -q "$@"; }

# Encodes a WAV as constant-bit-rate mono MPEG-1 Layer III, the plainest form any decoder reads.
encode_mp3() { # in.wav out.mp3 title
  lame --quiet --cbr -b "$BITRATE" -m m --resample 44.1 -q 2 --tt "$3" --ta "Duermevela" --tl "Duermevela" \
    --noreplaygain "$1" "$2"
}

# Semitones from A4 for a note name such as C4, F#3, Bb5.
semitones() {
  local name=$1 letter=${1:0:1} accidental="" octave base
  if [[ ${name:1:1} == "#" || ${name:1:1} == "b" ]]; then accidental=${name:1:1}; octave=${name:2}; else octave=${name:1}; fi
  case $letter in C) base=-9 ;; D) base=-7 ;; E) base=-5 ;; F) base=-4 ;; G) base=-2 ;; A) base=0 ;; B) base=2 ;; esac
  [[ $accidental == "#" ]] && base=$((base + 1))
  [[ $accidental == "b" ]] && base=$((base - 1))
  echo $((base + (octave - 4) * 12))
}

# A low, quiet pad (root, fifth and octave with slow swells) over a faint pink-noise hush.
bed() { # out.wav seconds root-note
  local out=$1 len=$2 root; root=$(semitones "$3")
  sx -n -r $RATE -c 1 "$WORK/bed1.wav" synth "$len" sine "%$root" tremolo 0.07 35 gain -6
  sx -n -r $RATE -c 1 "$WORK/bed2.wav" synth "$len" sine "%$((root + 7))" tremolo 0.05 45 gain -12
  sx -n -r $RATE -c 1 "$WORK/bed3.wav" synth "$len" sine "%$((root + 12))" tremolo 0.09 50 gain -16
  sx -n -r $RATE -c 1 "$WORK/bed4.wav" synth "$len" pinknoise lowpass 700 lowpass 700 tremolo 0.04 30 gain -22
  sx -m -v 1 "$WORK/bed1.wav" -v 1 "$WORK/bed2.wav" -v 1 "$WORK/bed3.wav" -v 1 "$WORK/bed4.wav" "$out" \
    gain -6 reverb 60 50 100 gain -n -1 fade q 4 "$len" 5
}

# Speaks a text file in Spanish: blank lines part paragraphs (1.4 s apart), a line "~N" is a
# silence of N seconds. A slow, low, soft female variant unless VOICE names other espeak-ng
# options (the night friends speak in voices of their own); the top end is rounded off.
narrate() { # text-file out.wav
  local text=$1 out=$2 n=0 paragraph="" parts=() voice
  read -r -a voice <<< "${VOICE:--v es+f3 -s 124 -p 38}"
  flush() {
    [[ -z $paragraph ]] && return
    n=$((n + 1))
    espeak-ng "${voice[@]}" -g 4 -w "$WORK/say$n.wav" "$paragraph"
    sx "$WORK/say$n.wav" -r $RATE "$WORK/part$n.wav" pad 0 1.4
    parts+=("$WORK/part$n.wav"); paragraph=""
  }
  while IFS= read -r line || [[ -n $line ]]; do
    if [[ $line =~ ^~([0-9.]+)$ ]]; then
      flush; n=$((n + 1))
      sx -n -r $RATE -c 1 "$WORK/part$n.wav" trim 0 "${BASH_REMATCH[1]}"
      parts+=("$WORK/part$n.wav")
    elif [[ -z $line ]]; then flush
    else paragraph+="$line "
    fi
  done < "$text"
  flush
  sx "${parts[@]}" "$out" lowpass 5200 treble -3 bass +2 gain -8 reverb 18 50 40 gain -n -2
}

# A narrated chapter: two seconds of bed, the voice, then the bed fading out.
narrated_chapter() { # text-file bed-root out.mp3 title
  narrate "$1" "$WORK/voice.wav"
  local voice_len total
  voice_len=$(soxi -D "$WORK/voice.wav")
  total=$(echo "$voice_len + 6" | bc)
  bed "$WORK/bed.wav" "$total" "$2"
  sx "$WORK/voice.wav" "$WORK/voice-padded.wav" pad 2.5 3.5
  sx -m -v 1 "$WORK/voice-padded.wav" -v 0.22 "$WORK/bed.wav" "$WORK/chapter.wav" gain -n -1.5
  encode_mp3 "$WORK/chapter.wav" "$3" "$4"
}

# One soft tone: a sine with faint second and third partials under a swell-and-fade envelope,
# so notes blend instead of striking. "bell" is the brighter, faster-decaying music-box voice.
tone() { # out.wav semitones seconds timbre
  local out=$1 s=$2 len=$3 timbre=$4
  if [[ $timbre == bell ]]; then
    sx -n -r $RATE -c 1 "$WORK/t1.wav" synth "$len" sine "%$s"
    sx -n -r $RATE -c 1 "$WORK/t2.wav" synth "$len" sine "%$((s + 12))" gain -14
    sx -n -r $RATE -c 1 "$WORK/t3.wav" synth "$len" sine "%$((s + 24))" gain -24
    sx -m -v 1 "$WORK/t1.wav" -v 1 "$WORK/t2.wav" -v 1 "$WORK/t3.wav" "$out" fade l 0.006 "$len" "$(echo "$len - 0.01" | bc)" gain -9
  else
    sx -n -r $RATE -c 1 "$WORK/t1.wav" synth "$len" sine "%$s"
    sx -n -r $RATE -c 1 "$WORK/t2.wav" synth "$len" sine "%$((s + 12))" gain -18
    sx -n -r $RATE -c 1 "$WORK/t3.wav" synth "$len" triangle "%$s" gain -20
    sx -m -v 1 "$WORK/t1.wav" -v 1 "$WORK/t2.wav" -v 1 "$WORK/t3.wav" "$out" fade h 0.05 "$len" "$(echo "$len * 0.7" | bc)" gain -9
  fi
}

# Renders one voice of a tune: tokens "NOTE:BEATS" (R is a rest) starting at a beat offset,
# each note placed at its time and held a little past its length so the notes overlap softly.
# Prints the files it made, one a line.
render_voice() { # tag seconds-per-beat start-beat octave-shift timbre hold notes...
  local tag=$1 beat=$2 at=$3 shift=$4 timbre=$5 hold=$6; shift 6
  local i=0 token name beats start len
  for token in "$@"; do
    name=${token%%:*}; beats=${token##*:}
    if [[ $name != R ]]; then
      i=$((i + 1))
      len=$(echo "$beats * $beat * $hold + 0.35" | bc -l)
      start=$(echo "$at * $beat" | bc -l)
      tone "$WORK/$tag-raw.wav" "$(( $(semitones "$name") + shift * 12 ))" "$len" "$timbre"
      sx "$WORK/$tag-raw.wav" "$WORK/$tag-$i.wav" pad "$start"
      echo "$WORK/$tag-$i.wav"
    fi
    at=$(echo "$at + $beats" | bc -l)
  done
}

# A whole tune from voice lines "gain|start-beat|octave-shift|timbre|hold|notes", played
# `repeat` times with a breath between passes, in a soft room, faded at both ends.
melody_chapter() { # out.mp3 title seconds-per-beat repeat voice-line...
  local out=$1 title=$2 beat=$3 repeat=$4; shift 4
  local v=0 voice_line gain start shift timbre hold notes files mixes=()
  for voice_line in "$@"; do
    v=$((v + 1))
    voice_line=${voice_line//$'\n'/ }
    IFS='|' read -r gain start shift timbre hold notes <<< "$voice_line"
    # shellcheck disable=SC2086
    mapfile -t files < <(render_voice "v$v" "$beat" "$start" "$shift" "$timbre" "$hold" $notes)
    local args=()
    for f in "${files[@]}"; do args+=(-v 1 "$f"); done
    if [[ ${#files[@]} -eq 1 ]]; then sx "${files[0]}" "$WORK/voice$v.wav" gain "$gain"
    else sx -m "${args[@]}" "$WORK/voice$v.wav" gain "$gain"; fi
    rm -f "${files[@]}"
    mixes+=(-v 1 "$WORK/voice$v.wav")
  done
  if ((v == 1)); then cp "$WORK/voice1.wav" "$WORK/pass.wav"
  else sx -m "${mixes[@]}" "$WORK/pass.wav"; fi
  sx "$WORK/pass.wav" "$WORK/pass-breath.wav" pad 0 0.8
  local passes=()
  for ((p = 0; p < repeat; p++)); do passes+=("$WORK/pass-breath.wav"); done
  sx "${passes[@]}" "$WORK/tune.wav" pad 1 0 lowpass 4500 reverb 55 60 90 60 0 0 gain -n -5
  local len; len=$(soxi -D "$WORK/tune.wav")
  sx "$WORK/tune.wav" "$WORK/tune-faded.wav" fade q 1 "$len" 3
  encode_mp3 "$WORK/tune-faded.wav" "$out" "$title"
}

# Makes a recording loop seamlessly: renders `len + overlap`, then lays the extra tail over
# the head with an equal-power cross-fade, so the last sample leads into the first.
make_loopable() { # in.wav out.wav len overlap
  local in=$1 out=$2 len=$3 x=$4
  sx "$in" "$WORK/loop-head.wav" trim 0 "$x" fade q "$x" 0 0
  sx "$in" "$WORK/loop-tail.wav" trim "$len" "$x" fade q 0 "$x" "$x"
  sx "$in" "$WORK/loop-body.wav" trim "$x" "$(echo "$len - $x" | bc)"
  sx -m -v 1 "$WORK/loop-head.wav" -v 1 "$WORK/loop-tail.wav" "$WORK/loop-join.wav"
  sx "$WORK/loop-join.wav" "$WORK/loop-body.wav" "$out"
}

ambient_layer() { # out.wav seconds noise-colour effects...
  local out=$1 len=$2 colour=$3; shift 3
  sx -n -r $RATE -c 1 "$out" synth "$len" "$colour" "$@"
}

# Rain: a hiss of pink noise in the upper band, a softer patter band, and a distant low rumble.
rain() { # out.wav seconds
  local len=$2
  ambient_layer "$WORK/a1.wav" "$len" pinknoise highpass 900 lowpass 7000 tremolo 0.11 20 gain -4
  ambient_layer "$WORK/a2.wav" "$len" whitenoise bandpass 2500 1.5q tremolo 6 25 gain -16
  ambient_layer "$WORK/a3.wav" "$len" brownnoise lowpass 180 tremolo 0.05 40 gain -6
  sx -m -v 1 "$WORK/a1.wav" -v 1 "$WORK/a2.wav" -v 1 "$WORK/a3.wav" "$1" gain -n -3
}

# Waves: brown noise swelling every nine seconds or so, with a brighter wash on each crest.
waves() { # out.wav seconds
  local len=$2
  ambient_layer "$WORK/a1.wav" "$len" brownnoise lowpass 900 tremolo 0.11 85 gain -2
  ambient_layer "$WORK/a2.wav" "$len" pinknoise highpass 1200 lowpass 5000 tremolo 0.11 95 gain -12
  ambient_layer "$WORK/a3.wav" "$len" brownnoise lowpass 120 gain -10
  sx -m -v 0.6 "$WORK/a1.wav" -v 0.6 "$WORK/a2.wav" -v 0.6 "$WORK/a3.wav" "$1" gain -n -3
}

# Wind: two bands of noise rising and falling at unrelated slow rates, so gusts never repeat
# in step.
wind() { # out.wav seconds
  local len=$2
  ambient_layer "$WORK/a1.wav" "$len" pinknoise bandpass 400 0.8q tremolo 0.07 80 gain -2
  ambient_layer "$WORK/a2.wav" "$len" pinknoise bandpass 1100 2q tremolo 0.13 90 gain -10
  ambient_layer "$WORK/a3.wav" "$len" brownnoise lowpass 250 tremolo 0.03 50 gain -8
  sx -m -v 1 "$WORK/a1.wav" -v 1 "$WORK/a2.wav" -v 1 "$WORK/a3.wav" "$1" gain -n -3
}

# Forest at night: leaves in a light breeze, crickets (a high tone chirping in bursts) and a
# far owl now and then.
forest() { # out.wav seconds
  local len=$2
  ambient_layer "$WORK/a1.wav" "$len" pinknoise bandpass 800 0.7q tremolo 0.06 60 gain -8
  sx -n -r $RATE -c 1 "$WORK/chirp.wav" synth 0.9 sine 4300 tremolo 28 100 tremolo 1.7 90 fade q 0.1 0.9 0.3 gain -12
  sx "$WORK/chirp.wav" "$WORK/chirp-gap.wav" pad 0 1.3
  local reps; reps=$(echo "$len / 2.2 + 1" | bc)
  sx "$WORK/chirp-gap.wav" "$WORK/crickets.wav" repeat "$reps" trim 0 "$len"
  sx -n -r $RATE -c 1 "$WORK/hoot1.wav" synth 0.45 sine 410-370 fade h 0.08 0.45 0.25 gain -16
  sx "$WORK/hoot1.wav" "$WORK/hoot1b.wav" pad 0 0.25
  sx -n -r $RATE -c 1 "$WORK/hoot2.wav" synth 0.8 sine 400-355 fade h 0.1 0.8 0.5 gain -16
  sx "$WORK/hoot1b.wav" "$WORK/hoot2.wav" "$WORK/hoot.wav" reverb 70 50 100
  local hoots=() at
  for at in $(seq 7 17 "$(echo "$len - 3" | bc)"); do
    sx "$WORK/hoot.wav" "$WORK/hoot-$at.wav" pad "$at"; hoots+=(-v 1 "$WORK/hoot-$at.wav")
  done
  sx -m -v 1 "$WORK/a1.wav" -v 0.5 "$WORK/crickets.wav" "${hoots[@]}" "$1" trim 0 "$len" gain -n -3
  rm -f "$WORK"/hoot-*.wav
}

# An ambient chapter: the sound made loopable, then levelled to a quiet, even loudness.
ambient_chapter() { # kind seconds out.mp3 title
  local kind=$1 len=$2
  "$kind" "$WORK/amb.wav" "$(echo "$len + 4" | bc)"
  make_loopable "$WORK/amb.wav" "$WORK/amb-loop.wav" "$len" 4
  sx "$WORK/amb-loop.wav" "$WORK/amb-level.wav" gain -n -10
  encode_mp3 "$WORK/amb-level.wav" "$3" "$4"
}
