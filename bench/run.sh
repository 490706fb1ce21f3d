#!/usr/bin/env bash
# A whole song with the autoplay bot, headless and in a window: allocations per frame of play, the window's frame
# times, the headless speed-up. The window half needs a display: start a virtual one when there is none.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
dotnet build -c Release "$here/Bench" -v q -nologo >/dev/null
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --no-build --project "$here/Bench" -- run "$@"
fi
exec dotnet run -c Release --no-build --project "$here/Bench" -- run "$@"
