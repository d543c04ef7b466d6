#!/usr/bin/env bash
# Makes the sample game's media with FFmpeg (never downloaded): the help page's picture and the intro clip,
# a short test pattern with a tone. Run again after changing them; the outputs are committed.
set -euo pipefail
cd "$(dirname "$0")/.."
out=game/Assets/StreamingAssets
mkdir -p "$out/help" "$out/video"
ffmpeg -hide_banner -loglevel error -y -f lavfi -i "testsrc2=size=640x240:rate=1" -frames:v 1 -q:v 4 "$out/help/page.jpg"
ffmpeg -hide_banner -loglevel error -y -f lavfi -i "testsrc=size=376x668:rate=15:duration=3" \
  -c:v libx264 -pix_fmt yuv420p -preset veryfast -crf 30 "$out/video/intro.mp4"
ffmpeg -hide_banner -loglevel error -y -f lavfi -i "smptebars=size=376x668:rate=15:duration=2" \
  -c:v libx264 -pix_fmt yuv420p -preset veryfast -crf 30 "$out/video/bars.mp4"
