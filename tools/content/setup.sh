# The start both content scripts share: the tools they need, a scratch folder removed at exit,
# and the audio and picture building blocks.
for tool in sox soxi lame espeak-ng jq bc; do
  command -v "$tool" >/dev/null || { echo "${0##*/}: $tool is missing (run tools/content/make-content.sh as root once to install it)" >&2; exit 1; }
done

WORK=$(mktemp -d)
trap 'rm -rf "$WORK"' EXIT
export LC_ALL=C.UTF-8
source "$here/audio.sh"
source "$here/pictures.sh"
