#!/usr/bin/env bash
# Runs a command against a private PulseAudio daemon whose only sink is a null sink
# (so audio device code can be exercised on machines without sound hardware).
# Usage: with-pulse.sh COMMAND [ARGS...]
# Inside COMMAND: PULSE_SERVER points at the daemon, GLIMMERWAY_PULSE_MONITOR names the sink's monitor.
set -euo pipefail
if ! command -v pulseaudio >/dev/null || ! command -v parec >/dev/null; then
  echo "with-pulse: installing pulseaudio" >&2
  if [ "$(id -u)" = 0 ]; then sudo=""; else sudo="sudo"; fi
  $sudo apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq pulseaudio pulseaudio-utils >/dev/null
fi
dir="$(mktemp -d)"
export PULSE_RUNTIME_PATH="$dir/run" PULSE_STATE_PATH="$dir/state" PULSE_CONFIG_PATH="$dir/config"
export XDG_RUNTIME_DIR="$dir/xdg"
mkdir -p "$PULSE_RUNTIME_PATH" "$PULSE_STATE_PATH" "$PULSE_CONFIG_PATH" "$XDG_RUNTIME_DIR"
chmod 700 "$XDG_RUNTIME_DIR"
cat > "$dir/daemon.pa" <<PA
load-module module-native-protocol-unix socket=$dir/native auth-anonymous=1
load-module module-null-sink sink_name=gw_null rate=44100 channels=2 sink_properties=device.description=gw_null
set-default-sink gw_null
PA
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no \
  --system=no -F "$dir/daemon.pa" --log-target=file:"$dir/pulse.log" >/dev/null 2>&1 &
pid=$!
cleanup() { kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; rm -rf "$dir"; }
trap cleanup EXIT
export PULSE_SERVER="unix:$dir/native" GLIMMERWAY_PULSE_MONITOR="gw_null.monitor"
for _ in $(seq 1 100); do
  pactl info >/dev/null 2>&1 && break
  sleep 0.05
done
if ! pactl info >/dev/null 2>&1; then
  echo "with-pulse: the PulseAudio daemon did not start" >&2
  cat "$dir/pulse.log" >&2 || true
  exit 1
fi
"$@"
