#!/usr/bin/env bash
# Plays a song on a packaged build itself: bash tools/package/smoke.sh dist/Glimmerway-V-RID.(tar.gz|zip) [SEED]
# Unpacks into a fresh folder and runs the program with an empty environment (no SDK on the PATH, an empty home and
# data folder); passes when the run ended at the results and stored its record. The Linux build runs as it is, the
# Windows build under Wine (Debian's wine64), whose runtime needs DOTNET_EnableWriteXorExecute=0 there. The record
# line goes last on standard output: headless runs of the same SEED store the same record on either.
set -euo pipefail
archive="$(cd "$(dirname "$1")" && pwd)/$(basename "$1")"
seed="${2:-1}"
tmp=$(mktemp -d)
wineprefix=""
cleanup() {
  # The prefix's wineserver lingers after the program: end it before its folder goes.
  if [ -n "$wineprefix" ]; then WINEPREFIX="$wineprefix" /usr/lib/wine/wineserver -k 2>/dev/null || true; fi
  rm -rf "$tmp"
}
trap cleanup EXIT
mkdir -p "$tmp/home" "$tmp/bin" "$tmp/data"
printf 'after scene GameOver +1 quit\n' >"$tmp/steps.txt"
if env -i PATH="$tmp/bin" /bin/sh -c 'command -v dotnet' >/dev/null 2>&1; then echo "smoke: dotnet is on the PATH"; exit 1; fi
case "$archive" in
  *-win-x64.zip)
    wine=/usr/lib/wine/wine64
    [ -x "$wine" ] || { echo "smoke: no $wine (apt-get install wine64)"; exit 1; }
    (cd "$tmp" && unzip -q "$archive")
    game=$(echo "$tmp"/Glimmerway-*/Glimmerway.exe)
    wineprefix="$tmp/wine"
    # Wine sees the machine's root as drive Z:.
    win() { printf 'Z:%s' "${1//\//\\}"; }
    run=(env -i PATH="$tmp/bin" HOME="$tmp/home" WINEPREFIX="$wineprefix" WINEDEBUG=-all
      DOTNET_EnableWriteXorExecute=0 "$(command -v timeout)" 600 "$wine" "$game")
    script=$(win "$tmp/steps.txt")
    data=$(win "$tmp/data")
    ;;
  *)
    tar -C "$tmp" -xzf "$archive"
    game=$(echo "$tmp"/Glimmerway-*/Glimmerway)
    run=(env -i PATH="$tmp/bin" HOME="$tmp/home" "$(command -v timeout)" 300 "$game")
    script="$tmp/steps.txt"
    data="$tmp/data"
    ;;
esac
rc=0
"${run[@]}" --headless --song gw-odetojoy --autoplay --trace --seed "$seed" --script "$script" --data-dir "$data" \
  >"$tmp/trace.raw" 2>"$tmp/console.txt" || rc=$?
tr -d '\r' <"$tmp/trace.raw" >"$tmp/trace.jsonl"
fail() { echo "smoke: $1"; cat "$tmp/console.txt"; tail -5 "$tmp/trace.jsonl"; exit 1; }
[ $rc -eq 0 ] || fail "the game exited with $rc"
grep -q '"event":"record"' "$tmp/trace.jsonl" || fail "no record was stored"
grep -q '"event":"results","song":"gw-odetojoy"' "$tmp/trace.jsonl" || fail "the run did not reach its results"
[ -s "$tmp/data/gwsvg.bakf" ] || fail "no player data file was written"
echo "smoke: $(basename "$archive"): $(grep '"event":"record"' "$tmp/trace.jsonl")"
