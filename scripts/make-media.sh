#!/usr/bin/env bash
# Makes the sample game's media with FFmpeg (never downloaded): the help page's picture from the game's art, and
# two short clips (a test pattern and colour bars) for the video player. Run again after changing them; the
# outputs are committed.
set -euo pipefail
cd "$(dirname "$0")/.."
out=game/Assets/StreamingAssets
mkdir -p "$out/help" "$out/video"
# The help page's picture: the four steps of a season, drawn from the game's own art.
art=game/Assets/BundleResources/world
font=/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf
[ -f "$font" ] || font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
steps=(b_lumber_mill "1. Build" "mills and quarries" b_keep "2. Raise" "the keep" n_camp "3. Raid" "camps for gold" b_wall "4. Hold" "the pass in winter")
inputs=() graph="[0]null[bg0]"
for i in 0 1 2 3; do
  inputs+=(-i "$art/${steps[i*3]}.png")
  x=$((i * 160))
  graph+=";[$((i + 1))]scale=104:104[p$i];[bg$i][p$i]overlay=$((x + 28)):22[o$i]"
  graph+=";[o$i]drawtext=fontfile=$font:text='${steps[i*3+1]}':fontcolor=0xffe49a:fontsize=24:x=$x+(160-tw)/2:y=138"
  graph+=",drawtext=fontfile=$font:text='${steps[i*3+2]}':fontcolor=0xe8e2d0:fontsize=16:x=$x+(160-tw)/2:y=174[bg$((i + 1))]"
done
ffmpeg -hide_banner -loglevel error -y -f lavfi -i "color=c=0x262c3d:s=640x240" "${inputs[@]}" \
  -filter_complex "$graph" -map "[bg4]" -frames:v 1 -q:v 3 "$out/help/page.jpg"
ffmpeg -hide_banner -loglevel error -y -f lavfi -i "testsrc=size=376x668:rate=15:duration=3" \
  -c:v libx264 -pix_fmt yuv420p -preset veryfast -crf 30 "$out/video/intro.mp4"
ffmpeg -hide_banner -loglevel error -y -f lavfi -i "smptebars=size=376x668:rate=15:duration=2" \
  -c:v libx264 -pix_fmt yuv420p -preset veryfast -crf 30 "$out/video/bars.mp4"
