#!/bin/sh
# Makes the tiny clips the decoder tests read. Regenerate with: sh make-fixtures.sh (needs sox, oggenc).
# Each is a 480 Hz sine at half scale, 0.1 s long, so its mean absolute level is 0.5 * 2/pi.
set -eu
cd "$(dirname "$0")"
sox -n -r 8000 -b 8 -e unsigned-integer -c 1 sine-8bit-mono-8k.wav synth 0.1 sine 480 vol 0.5
sox -n -r 22050 -b 16 -e signed-integer -c 2 sine-16bit-stereo-22k.wav synth 0.1 sine 480 sine 960 vol 0.5
sox -n -r 44100 -b 32 -e floating-point -c 1 sine-float-mono-44k.wav synth 0.1 sine 480 vol 0.5
sox -n -r 44100 -b 16 -c 1 -t wav - synth 0.1 sine 480 vol 0.5 | oggenc -Q -q 4 -o sine-mono-44k.ogg -
# Broken files: a WAV cut inside its format chunk, and an Ogg page header followed by noise.
head -c 30 sine-8bit-mono-8k.wav > cut-short.wav
{ head -c 60 sine-mono-44k.ogg; head -c 400 /dev/urandom; } > broken.ogg
