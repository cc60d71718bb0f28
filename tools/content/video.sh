# The looping night-sky video: a still sky brought to life. A slow wave of light runs across it
# every 8 s and the bright stars twinkle every 4 s; both are periodic in the clip's length, so
# its last frame leads into its first without a seam. Small (270x540, 12 frames a second, VP9).

night_video() { # picture.jpg out.webm
  local wave="(1+0.10*sin(2*PI*(T/8-X/270-Y/1080)))"
  local twinkle="if(gt(r(X,Y)+g(X,Y)+b(X,Y),480),0.7+0.3*sin(2*PI*(T/4+mod(X*13+Y*7,97)/97)),1)"
  local f="$wave*$twinkle"
  ffmpeg -nostdin -hide_banner -loglevel error -y -loop 1 -framerate 12 -t 8 -i "$1" \
    -vf "scale=270:540,format=gbrp,geq=r='clip(r(X,Y)*$f,0,255)':g='clip(g(X,Y)*$f,0,255)':b='clip(b(X,Y)*$f,0,255)',format=yuv420p" \
    -c:v libvpx-vp9 -b:v 0 -crf 36 -row-mt 1 -g 96 -threads 1 -fflags +bitexact "$2"
}
