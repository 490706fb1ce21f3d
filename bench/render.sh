#!/usr/bin/env bash
# The render benchmark needs a window: give it a virtual display when there is none.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project "$here/Bench" -- render "$@"
fi
exec dotnet run -c Release --project "$here/Bench" -- render "$@"
