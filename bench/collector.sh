#!/usr/bin/env bash
# The analytics collector's benchmark: ingest into the JSON-lines file, SQLite and PostgreSQL, and the dashboard's
# queries over 10^6 events. Starts its own PostgreSQL (Debian's postgresql package) in a private folder on a free
# loopback port, as the postgres user when run as root. Usage: collector.sh [--events N] [--batches N] [--installs N]
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
  echo "collector: PostgreSQL is not installed (Debian: apt-get install postgresql)" >&2
  exit 1
fi
dotnet build -c Release "$here/Bench" -v q -nologo >/dev/null
pgdir=$(mktemp -d)
as=()
if [ "$(id -u)" = 0 ]; then chown postgres "$pgdir"; as=(runuser -u postgres --); fi
stop() {
  "${as[@]}" "$bin/pg_ctl" -D "$pgdir/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$pgdir"
}
trap stop EXIT
cd "$pgdir"
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
"${as[@]}" "$bin/initdb" -D "$pgdir/data" -U postgres -A trust -E UTF8 >/dev/null
# A stock server (fsync and synchronous commit on): each batch's commit waits for the disk.
"${as[@]}" "$bin/pg_ctl" -D "$pgdir/data" -l "$pgdir/log" -w -o "-p $port -k $pgdir -c listen_addresses=127.0.0.1" start >/dev/null
cd "$here/.."
GLIMMERWAY_BENCH_POSTGRES="postgres://postgres@127.0.0.1:$port/postgres" \
  dotnet run --no-build -c Release --project "$here/Bench" -- collector "$@"
