#!/usr/bin/env bash
# Starts the services program and a minimal ASP.NET Core program (bench/MinimalWeb) N times each, alternating, the
# same way (dotnet DLL --data-dir DIR, a fresh data folder each time, SQLite), and prints the median time from launch
# to the ready line ("services: listening ..."), the services' ratio to the minimal program, and the median of
# restarts on a migrated folder.
#   bench/services-startup.sh [-n RUNS] [--no-build] [--also DLL]
#   bench/services-startup.sh --once services|minimal|DLL     one launch to the ready line, then a kill (for timers
#                                                             that measure a whole process)
# SERVICES_DLL=path/Kestavon.Services.dll times another build; --also DLL adds a second build (an older one, say) to
# the same alternation.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=10; build=1; also=; once=
while [ $# -gt 0 ]; do
  case "$1" in
    -n) runs=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --also) also=$2; shift 2 ;;
    --once) once=$2; build=0; shift 2 ;;
    *) echo "usage: $0 [-n RUNS] [--no-build] [--also DLL] | --once services|minimal|DLL" >&2; exit 2 ;;
  esac
done
if [ "$build" = 1 ]; then
  dotnet build src/Services -c Release -nologo -v quiet >/dev/null
  dotnet build bench/MinimalWeb -c Release -nologo -v quiet >/dev/null
fi
dll=${SERVICES_DLL:-src/Services/bin/Release/net10.0/Kestavon.Services.dll}
minimal=bench/MinimalWeb/bin/Release/net10.0/MinimalWeb.dll
[ -f "$dll" ] && [ -f "$minimal" ] || { echo "build the Release binaries first" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# one DLL DIR [SIGNAL]: launches once, prints the milliseconds to the ready line, stops the program
one() {
  local program=$1 dir=$2 signal=${3:-TERM} start line pid fifo=$work/fifo
  rm -f "$fifo"; mkfifo "$fifo"
  start=$(date +%s%6N)
  dotnet "$program" --data-dir "$dir" >"$fifo" 2>/dev/null & pid=$!
  while IFS= read -r line; do
    case "$line" in "services: listening "*) echo $(( ($(date +%s%6N) - start) / 1000 )); break ;; esac
  done <"$fifo"
  kill -"$signal" "$pid"; wait "$pid" || true
}
median() { sort -n | awk '{ a[NR] = $1 } END { print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2) }'; }

if [ -n "$once" ]; then
  case "$once" in services) program=$dll ;; minimal) program=$minimal ;; *) program=$once ;; esac
  one "$program" "$work/once" KILL >/dev/null
  exit 0
fi

for i in $(seq 1 "$runs"); do
  one "$dll" "$work/fresh$i" >>"$work/fresh"
  one "$minimal" "$work/minimal$i" >>"$work/minimal"
  [ -z "$also" ] || one "$also" "$work/also$i" >>"$work/also"
done
for i in $(seq 1 "$runs"); do one "$dll" "$work/fresh1"; done >"$work/again"
m=$(median <"$work/minimal")
report() { local med; med=$(median <"$2"); echo "$1: median $med ms, $(awk -v a="$med" -v b="$m" 'BEGIN { printf "%.2f", a / b }')x the minimal program ($(tr '\n' ' ' <"$2"))"; }
echo "minimal ASP.NET Core program ready: median $m ms of $runs starts ($(tr '\n' ' ' <"$work/minimal"))"
report "services ready (fresh folder)" "$work/fresh"
[ -z "$also" ] || report "$also ready (fresh folder)" "$work/also"
report "services ready (migrated folder)" "$work/again"
