#!/usr/bin/env bash
# Makes the sample game's sounds with sox (nothing is downloaded): the lobby music, a short loop of a plucked
# melody over a soft chord, and the button click. Writes into game/Assets/BundleResources/audio.
set -euo pipefail
cd "$(dirname "$0")/.."
out=game/Assets/BundleResources/audio
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
rate=22050

# The melody: one plucked note per half second.
i=0
for note in E4 G4 A4 B4 A4 G4 E4 D4 E4 G4 A4 C5 B4 A4 G4 A4; do
  sox -n -r $rate -c 1 -b 16 "$tmp/n$(printf %02d $i).wav" synth 0.5 pluck "$note" fade 0 0.5 0.35 vol 0.5
  i=$((i + 1))
done
sox "$tmp"/n*.wav "$tmp/melody.wav"
# The chord under it, for the same 8 seconds, faded at both ends so the loop joins softly.
sox -n -r $rate -c 1 -b 16 "$tmp/pad.wav" synth 8 sine E3 sine B3 sine G3 remix - fade 0.3 8 0.3 vol 0.12
sox -m "$tmp/melody.wav" "$tmp/pad.wav" -r $rate -c 1 "$out/lobby.ogg"

# The click: a short, bright tick.
sox -n -r $rate -c 1 -b 16 "$out/click.wav" synth 0.05 square 1600 fade 0 0.05 0.045 vol 0.4
# A unit's footstep on the world map: a soft, low thump.
sox -n -r $rate -c 1 -b 16 "$out/step.wav" synth 0.12 sine 140 fade 0 0.12 0.1 vol 0.35
echo "sounds: $(ls "$out" | tr '\n' ' ')"
