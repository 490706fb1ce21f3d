#!/usr/bin/env bash
# The as-heard sync benchmark: the game in a window (a virtual display) on a private PulseAudio null sink whose
# monitor is recorded (bench/sync.md: what it measures, and the figures of the timing before). Usage: sync.sh [SECONDS]
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$here/.."
dotnet build -c Release "$root/src/Game" -v q -nologo >/dev/null
dotnet build -c Release "$here/Bench" -v q -nologo >/dev/null
game="$(ls "$root"/src/Game/bin/Release/net*/Glimmerway.dll | head -n 1)"
run=(dotnet run --no-build -c Release --project "$here/Bench" -- sync "$game" "$root/content/testpattern.mp3" "$@")
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"); fi
exec bash "$root/tests/Engine.Tests/Audio/with-pulse.sh" "${run[@]}"
