#!/usr/bin/env bash
# Refreshes the dashboard's copy of Chart.js from the npm registry: bash tools/update-chartjs.sh [VERSION]
# The copy is committed, so neither the build nor CI nor the dashboard's browser fetches it.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
version="${1:-4.6.5}"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
(cd "$tmp" && npm pack --silent "chart.js@$version" >/dev/null && tar xzf chart.js-*.tgz)
cp "$tmp/package/dist/chart.umd.min.js" "$root/src/ContentServer/dashboard/chart.umd.min.js"
cp "$tmp/package/LICENSE.md" "$root/src/ContentServer/dashboard/chart.js-LICENSE.md"
echo "Chart.js $(node -p "require('$tmp/package/package.json').version") copied into src/ContentServer/dashboard/"
