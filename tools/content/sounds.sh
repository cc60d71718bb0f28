# The background sounds besides "ForestLoop", for the settings' sound list: rain, waves and a
# soft noise, each 30 seconds, cross-faded onto its own start so it loops without a seam, and
# levelled a little under the forest so none of them starts loud. Sourced by make-content.sh
# after audio.sh; writes into $out/sounds.

# Soft noise: brown and pink noise rounded off at the top, with a breath-slow swell, the "shh"
# parents make.
soft_noise() { # out.wav seconds
  local len=$2
  ambient_layer "$WORK/a1.wav" "$len" brownnoise lowpass 500 gain -2
  ambient_layer "$WORK/a2.wav" "$len" pinknoise lowpass 1800 highpass 200 tremolo 0.08 25 gain -12
  sx -m -v 1 "$WORK/a1.wav" -v 1 "$WORK/a2.wav" "$1" gain -n -3
}

# Noise-like sounds are loud for their peak: each is levelled by its peak, then by its own
# trim, so that their average loudness sits near the forest's.
background_sound() { # kind name peak-dB
  echo "sound: $2"
  "$1" "$WORK/bg.wav" 34
  make_loopable "$WORK/bg.wav" "$WORK/bg-loop.wav" 30 4
  sx "$WORK/bg-loop.wav" "$WORK/bg-level.wav" gain -n "$3"
  encode_mp3 "$WORK/bg-level.wav" "$out/sounds/$2.mp3" "$2"
}

make_background_sounds() {
  background_sound rain Rain -15
  background_sound waves Waves -16
  background_sound soft_noise SoftNoise -17
}
