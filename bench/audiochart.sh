#!/usr/bin/env bash
# audiochart: installs the reference tools into a private cache folder (never part of the game or CI), then runs
# the benchmark, which renders its truth set there too. Options pass on to the benchmark (--no-anchors, --no-bot,
# --only NAME, --half even|odd, --set Name=value,...).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cache="${XDG_CACHE_HOME:-$HOME/.cache}/glimmerway-bench"
anchors="$cache/anchors"
mkdir -p "$anchors"
if [ "$(id -u)" = 0 ]; then
  need=()
  for p in aubio-tools sox fluid-soundfont-gm timgm6mb-soundfont musescore-general-soundfont-small; do
    dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
  done
  if [ ${#need[@]} -gt 0 ]; then
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  fi
fi
if [ ! -d "$anchors/node_modules/essentia.js" ] || [ ! -d "$anchors/node_modules/@spotify/basic-pitch" ]; then
  (cd "$anchors" && { [ -f package.json ] || npm init -y >/dev/null; } && npm install --silent essentia.js @spotify/basic-pitch @tensorflow/tfjs >/dev/null)
fi
cp "$here/audiochart/run-anchor.cjs" "$anchors/run-anchor.cjs"
exec dotnet run -c Release --project "$here/Bench" -- audiochart "$@"
