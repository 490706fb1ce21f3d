#!/usr/bin/env bash
# Plays a song on the packaged Linux build itself: bash tools/package/smoke.sh dist/Glimmerway-V-linux-x64.tar.gz
# Unpacks into a fresh folder and runs the program with an empty environment (no SDK on the PATH, an empty home and
# data folder); passes when the run ended at the results and stored its record.
set -euo pipefail
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$tmp/home" "$tmp/bin" "$tmp/data"
tar -C "$tmp" -xzf "$archive"
game=$(echo "$tmp"/Glimmerway-*/Glimmerway)
printf 'after scene GameOver +1 quit\n' >"$tmp/steps.txt"
if env -i PATH="$tmp/bin" /bin/sh -c 'command -v dotnet' >/dev/null 2>&1; then echo "smoke: dotnet is on the PATH"; exit 1; fi
rc=0
env -i PATH="$tmp/bin" HOME="$tmp/home" "$(command -v timeout)" 300 "$game" --headless --song gw-odetojoy --autoplay --trace \
  --script "$tmp/steps.txt" --data-dir "$tmp/data" >"$tmp/trace.jsonl" 2>"$tmp/console.txt" || rc=$?
fail() { echo "smoke: $1"; cat "$tmp/console.txt"; tail -5 "$tmp/trace.jsonl"; exit 1; }
[ $rc -eq 0 ] || fail "the game exited with $rc"
grep -q '"event":"record"' "$tmp/trace.jsonl" || fail "no record was stored"
grep -q '"event":"results","song":"gw-odetojoy"' "$tmp/trace.jsonl" || fail "the run did not reach its results"
[ -s "$tmp/data/gwsvg.bakf" ] || fail "no player data file was written"
echo "smoke: $(basename "$archive"): $(grep '"event":"record"' "$tmp/trace.jsonl")"
