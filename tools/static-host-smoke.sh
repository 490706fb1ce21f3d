#!/usr/bin/env bash
# Plays a song from the content/ folder served by a stock web server (Debian's nginx), to show that the game needs
# nothing but static files over HTTP: a private nginx on a free loopback port, the game pointed at it with
# --content-url, headless, with the autoplay bot; passes when the run reached its results and stored its record.
# Usage: bash tools/static-host-smoke.sh [SONG]   (needs nginx: apt-get install nginx-light)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
song="${1:-gw-odetojoy}"
nginx=$(command -v nginx || echo /usr/sbin/nginx)
[ -x "$nginx" ] || { echo "static-host: nginx is not installed (Debian: apt-get install nginx-light)"; exit 1; }
tmp=$(mktemp -d)
chmod 755 "$tmp"
nginx_pid=""
cleanup() {
  [ -n "$nginx_pid" ] && kill "$nginx_pid" 2>/dev/null && wait "$nginx_pid" 2>/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
mkdir -p "$tmp/data" "$tmp/nginx"
cat >"$tmp/nginx/nginx.conf" <<CONF
daemon off;
master_process off;
pid $tmp/nginx/nginx.pid;
error_log $tmp/nginx/error.log;
events { worker_connections 64; }
http {
  access_log $tmp/nginx/access.log;
  client_body_temp_path $tmp/nginx/body;
  proxy_temp_path $tmp/nginx/proxy;
  fastcgi_temp_path $tmp/nginx/fastcgi;
  uwsgi_temp_path $tmp/nginx/uwsgi;
  scgi_temp_path $tmp/nginx/scgi;
  types { audio/mpeg mp3; application/octet-stream bin; application/json json; }
  default_type application/octet-stream;
  server {
    listen 127.0.0.1:$port;
    location /Glimmerway/ { alias $root/content/; }
  }
}
CONF
"$nginx" -p "$tmp/nginx" -c "$tmp/nginx/nginx.conf" &
nginx_pid=$!
for _ in $(seq 100); do
  python3 -c "import socket; socket.create_connection(('127.0.0.1', $port), 1)" 2>/dev/null && break
  sleep 0.1
done
url="http://127.0.0.1:$port/Glimmerway/"
printf 'after scene GameOver +1 quit\n' >"$tmp/steps.txt"
rc=0
timeout 600 dotnet run -c "${CONFIGURATION:-Debug}" --project "$root/src/Game" -- --headless --song "$song" --autoplay --trace --no-analytics \
  --content-url "$url" --script "$tmp/steps.txt" --data-dir "$tmp/data" >"$tmp/trace.jsonl" 2>"$tmp/console.txt" || rc=$?
fail() { echo "static-host: $1"; cat "$tmp/console.txt"; tail -5 "$tmp/trace.jsonl"; cat "$tmp/nginx/error.log"; exit 1; }
[ $rc -eq 0 ] || fail "the game exited with $rc"
grep -q '"event":"record"' "$tmp/trace.jsonl" || fail "no record was stored"
grep -q "\"event\":\"results\",\"song\":\"$song\"" "$tmp/trace.jsonl" || fail "the run did not reach its results"
[ -s "$tmp/data/gwsvg.bakf" ] || fail "no player data file was written"
grep -q "GET /Glimmerway/.*\.mp3 HTTP/1.1\" 200" "$tmp/nginx/access.log" || fail "the music did not come from nginx"
grep -q "GET /Glimmerway/.*\.bin HTTP/1.1\" 200" "$tmp/nginx/access.log" || fail "the score did not come from nginx"
echo "static-host: $song from nginx at $url: $(grep '"event":"record"' "$tmp/trace.jsonl")"
