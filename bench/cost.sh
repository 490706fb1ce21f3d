#!/usr/bin/env bash
# One window process plays songs by script and then rests in the menu: its memory, its cores, its scene loads.
# Needs a display: start a virtual one when there is none.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
dotnet build -c Release "$here/Bench" -v q -nologo >/dev/null
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --no-build --project "$here/Bench" -- cost "$@"
fi
exec dotnet run -c Release --no-build --project "$here/Bench" -- cost "$@"
