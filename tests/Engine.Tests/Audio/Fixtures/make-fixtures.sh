#!/usr/bin/env bash
# Regenerates the MP3 fixtures (needs python3 and lame; the outputs are committed).
#   impulse-44k-stereo.mp3: 2 s at 44.1 kHz, 128 kbps; left impulse at sample 10000, right at 20000.
#   impulse-22k-mono.mp3:   2 s at 22.05 kHz mono, 64 kbps; impulse at sample 5000 (10000 at 44.1 kHz).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
python3 - "$tmp" <<'PY'
import struct, sys, wave
out = sys.argv[1]
def make(path, rate, channels, frames, impulses):
    data = bytearray(frames * 2 * channels)
    for channel, at in impulses:
        struct.pack_into('<h', data, (at * channels + channel) * 2, 30000)
    w = wave.open(path, 'wb')
    w.setnchannels(channels); w.setsampwidth(2); w.setframerate(rate)
    w.writeframes(bytes(data)); w.close()
make(out + '/s.wav', 44100, 2, 88200, [(0, 10000), (1, 20000)])
make(out + '/m.wav', 22050, 1, 44100, [(0, 5000)])
PY
lame --quiet -b 128 "$tmp/s.wav" impulse-44k-stereo.mp3
lame --quiet -b 64 "$tmp/m.wav" impulse-22k-mono.mp3
