#!/usr/bin/env bash
# Makes the sample game's sounds with sox (nothing is downloaded): the season music (a plucked melody over a soft
# chord for the warm months, a slow low one for winter), the button click and the effects of building, training,
# marching, battle, the coin of a purchase and the buzz of a refused request. Writes into game/Assets/BundleResources/audio.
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
# Winter: slower, lower, in a minor key over a cold fifth.
i=0
for note in A3 C4 E4 D4 C4 B3 A3 E3; do
  sox -n -r $rate -c 1 -b 16 "$tmp/w$(printf %02d $i).wav" synth 1 pluck "$note" fade 0 1 0.8 vol 0.45
  i=$((i + 1))
done
sox "$tmp"/w*.wav "$tmp/wmelody.wav"
sox -n -r $rate -c 1 -b 16 "$tmp/wpad.wav" synth 8 sine A2 sine E3 remix - fade 0.5 8 0.5 vol 0.14
sox -m "$tmp/wmelody.wav" "$tmp/wpad.wav" -r $rate -c 1 "$out/winter.ogg"

# Building: three hammer knocks.
for k in 1 2 3; do
  sox -n -r $rate -c 1 -b 16 "$tmp/k$k.wav" synth 0.09 brownnoise vol 0.5 lowpass 900 fade 0 0.09 0.08 pad 0 0.07
done
sox "$tmp"/k1.wav "$tmp"/k2.wav "$tmp"/k3.wav "$out/build.wav"
# Training: a short horn call, two rising notes.
sox -n -r $rate -c 1 -b 16 "$tmp/h1.wav" synth 0.18 sawtooth G3 vol 0.35 lowpass 1200 fade 0.02 0.18 0.05
sox -n -r $rate -c 1 -b 16 "$tmp/h2.wav" synth 0.3 sawtooth D4 vol 0.35 lowpass 1200 fade 0.02 0.3 0.12
sox "$tmp/h1.wav" "$tmp/h2.wav" "$out/train.wav"
# Marching out: a drum, four beats.
for k in 1 2 3 4; do
  sox -n -r $rate -c 1 -b 16 "$tmp/d$k.wav" synth 0.12 sine 90 fade 0 0.12 0.1 vol 0.7 pad 0 0.1
done
sox "$tmp"/d1.wav "$tmp"/d2.wav "$tmp"/d3.wav "$tmp"/d4.wav "$out/march.wav"
# Battle: steel on steel, bright noise bursts with a ring.
sox -n -r $rate -c 1 -b 16 "$tmp/c1.wav" synth 0.25 whitenoise vol 0.4 highpass 2500 fade 0 0.25 0.22
sox -n -r $rate -c 1 -b 16 "$tmp/c2.wav" synth 0.25 sine 2400 fade 0 0.25 0.24 vol 0.2
sox -m "$tmp/c1.wav" "$tmp/c2.wav" "$tmp/clash.wav"
sox "$tmp/clash.wav" "$tmp/clash.wav" "$out/battle.wav"
# A purchase or a harvest: a coin.
sox -n -r $rate -c 1 -b 16 "$out/coin.wav" synth 0.25 sine 1318 sine 1976 remix - fade 0 0.25 0.2 vol 0.4
# A refused request: a low buzz.
sox -n -r $rate -c 1 -b 16 "$out/error.wav" synth 0.2 square 110 lowpass 800 fade 0 0.2 0.05 vol 0.3
echo "sounds: $(ls "$out" | tr '\n' ' ')"
