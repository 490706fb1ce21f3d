#!/usr/bin/env bash
# Writes the recording fixtures (needs sox and flac; the outputs are committed, so tests need neither).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
# A plucked tune: eight notes a bar at 120 beats a minute for 22 s, as Ogg Vorbis with its title and artist.
parts=()
keys=(60 64 67 72 67 64 62 65)
for i in $(seq 0 43); do
  k=${keys[$((i % 8))]}
  sox -n -r 11025 -c 1 "$tmp/n$i.wav" synth 0.5 pluck "%$((k - 69))" fade 0 0.5 0.45
  parts+=("$tmp/n$i.wav")
done
sox "${parts[@]}" "$tmp/tune.wav"
sox "$tmp/tune.wav" -C 0 --comment "TITLE=Harbour Lights" --add-comment "ARTIST=The Quay" tune.ogg
# Two seconds of stereo 16-bit at 8 kHz as FLAC with tags, beside the same sound as WAV.
sox -n -r 8000 -c 2 -b 16 flac-source.wav synth 2 sine 440 sine 660 vol 0.5
flac -s -f --best -T "TITLE=Two Tones" -T "ARTIST=A Tester" -o tones.flac flac-source.wav
# The same cut short: the first half of its bytes.
head -c $(( $(stat -c %s tones.flac) / 2 )) tones.flac > truncated.flac
