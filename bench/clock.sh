#!/usr/bin/env bash
# The song-clock benchmark needs a sound server: run it against a private PulseAudio null sink.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
exec bash "$here/../tests/Engine.Tests/Audio/with-pulse.sh" \
  dotnet run -c Release --project "$here/Bench" -- clock "$@"
