#!/usr/bin/env bash
# Starts the services program N times (a fresh data folder each time, SQLite) and prints the median time from
# launch to its ready line ("services: listening ..."), and the median of restarts on a migrated folder.
#   bench/services-startup.sh [-n RUNS] [--no-build]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=10; build=1
while [ $# -gt 0 ]; do
  case "$1" in
    -n) runs=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    *) echo "usage: $0 [-n RUNS] [--no-build]" >&2; exit 2 ;;
  esac
done
[ "$build" = 0 ] || dotnet build src/Services -c Release -nologo -v quiet >/dev/null
dll=src/Services/bin/Release/net10.0/Kestavon.Services.dll
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# one DIR: launches once, prints the milliseconds to the ready line, stops the program
one() {
  local dir=$1 start line pid fifo=$work/fifo
  rm -f "$fifo"; mkfifo "$fifo"
  start=$(date +%s%6N)
  dotnet "$dll" --data-dir "$dir" >"$fifo" 2>/dev/null & pid=$!
  while IFS= read -r line; do
    case "$line" in "services: listening "*) echo $(( ($(date +%s%6N) - start) / 1000 )); break ;; esac
  done <"$fifo"
  kill -TERM "$pid"; wait "$pid" || true
}
median() { sort -n | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }
for i in $(seq 1 "$runs"); do one "$work/fresh$i"; done >"$work/fresh"
for i in $(seq 1 "$runs"); do one "$work/fresh1"; done >"$work/again"
echo "services ready (fresh folder): median $(median <"$work/fresh") ms of $runs starts ($(tr '\n' ' ' <"$work/fresh"))"
echo "services ready (migrated folder): median $(median <"$work/again") ms of $runs starts"
