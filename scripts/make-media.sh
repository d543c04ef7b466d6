#!/usr/bin/env bash
# Makes the sample game's media with FFmpeg (never downloaded): the help pages' pictures from the game's art.
# Run again after changing them; the outputs are committed.
set -euo pipefail
cd "$(dirname "$0")/.."
out=game/Assets/StreamingAssets
mkdir -p "$out/help"
# The help pages' pictures (English and Chinese): the four steps of a season, drawn from the game's own art.
art=game/Assets/BundleResources/world
picture() { # OUT FONT then per step: ART TITLE LINE
  local out=$1 font=$2 inputs=() graph="[0]null[bg0]" i=0
  shift 2
  while [ $# -gt 0 ]; do
    local x=$((i * 160))
    inputs+=(-i "$art/$1.png")
    graph+=";[$((i + 1))]scale=104:104[p$i];[bg$i][p$i]overlay=$((x + 28)):22[o$i]"
    graph+=";[o$i]drawtext=fontfile=$font:text='$2':fontcolor=0xffe49a:fontsize=24:x=$x+(160-tw)/2:y=138"
    graph+=",drawtext=fontfile=$font:text='$3':fontcolor=0xe8e2d0:fontsize=16:x=$x+(160-tw)/2:y=174[bg$((i + 1))]"
    shift 3
    i=$((i + 1))
  done
  ffmpeg -hide_banner -loglevel error -y -f lavfi -i "color=c=0x262c3d:s=640x240" "${inputs[@]}" \
    -filter_complex "$graph" -map "[bg$i]" -frames:v 1 -q:v 3 "$out"
}
latin=/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf
[ -f "$latin" ] || latin=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
picture "$out/help/page.jpg" "$latin" b_lumber_mill "1. Build" "mills and quarries" b_keep "2. Raise" "the keep" \
  n_camp "3. Raid" "camps for gold" b_wall "4. Hold" "the pass in winter"
picture "$out/help/page_zh.jpg" /usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc b_lumber_mill "1. 建造" "伐木场和采石场" \
  b_keep "2. 升级" "城堡" n_camp "3. 袭击" "强盗营地，赢取金币" b_wall "4. 守住" "冬天里的山口"
