#!/usr/bin/env bash
# Starts the Release window on a copy of a data folder for --frames frames under strace and counts the disk
# flushes (fsync, fdatasync) and renames each thread made: the frame's thread (the main thread) against all
# others, with the median and longest flush on the frame's thread. A folder whose player cleared a stage (as
# bench/two-battles.sh leaves with KEEP=1) has the preferences change every second.
#   bench/frame-writes.sh --data DIR [-n RUNS] [--frames FRAMES] [--no-build]
# GAME_DLL=path/Kestavon.dll measures another build; OTHER_DLL=path/Kestavon.dll runs that build too, run by run
# alternating with the first, and prints its figures beside.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=3; frames=720; build=1; data=
while [ $# -gt 0 ]; do
  case "$1" in
    -n) runs=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --data) data=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    *) echo "usage: $0 --data DIR [-n RUNS] [--frames FRAMES] [--no-build]" >&2; exit 2 ;;
  esac
done
[ -d "$data" ] || { echo "give --data DIR, a game data folder" >&2; exit 2; }
command -v strace >/dev/null || { echo "strace is needed" >&2; exit 1; }
if [ "$build" = 1 ]; then dotnet build src/Desktop/Kestavon.Desktop.csproj -c Release -nologo -v quiet >/dev/null; fi
game=${GAME_DLL:-src/Desktop/bin/Release/net10.0/publish/Kestavon.dll}
other=${OTHER_DLL:-}
work=$(mktemp -d)
xvfb_pid=
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
source bench/xvfb.sh
start_xvfb
export ALSOFT_DRIVERS=null

# one NAME DLL RUN: appends "frame_flushes frame_renames other_flushes other_renames" and the frame thread's flush
# times (ms, one a line) to $work/NAME and $work/NAME.ms
one() {
  local name=$1 dll=$2 i=$3 d=$work/data.$1.$3 tr=$work/trace.$1.$3
  cp -r "$data" "$d"
  strace -f -qq -T -e trace=fsync,fdatasync,rename,renameat,renameat2 -o "$tr" \
    dotnet "$dll" --data-dir "$d" --frames "$frames" >/dev/null 2>&1 || true
  local main
  main=$(awk 'NR == 1 { print $1; exit }' "$tr")
  awk -v main="$main" -v ms="$work/$name.ms" '
    / (fsync|fdatasync)\(/ { t = $NF; gsub(/[<>]/, "", t); if ($1 == main) { ff++; print t * 1000 >> ms } else of++ }
    / rename(at2?)?\(/ { if ($1 == main) fr++; else orr++ }
    END { printf "%d %d %d %d\n", ff, fr, of, orr }' "$tr" >>"$work/$name"
  rm -rf "$d" "$tr"
}

for i in $(seq 1 "$runs"); do
  one game "$game" "$i"
  [ -n "$other" ] && one other "$other" "$i"
done

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) { print "-"; exit } print (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2) }'; }
report() {
  local name=$1 label=$2
  [ -f "$work/$name" ] || return 0
  local c; c() { awk -v k="$1" '{ print $k }' "$work/$name" | median; }
  local med=- max=-
  if [ -s "$work/$name.ms" ]; then med=$(median <"$work/$name.ms"); max=$(sort -g "$work/$name.ms" | tail -n 1); fi
  printf '%-8s %14s %14s %14s %14s %12s %12s\n' "$label" "$(c 1)" "$(c 2)" "$(c 3)" "$(c 4)" "$med" "$max"
}
echo "runs: $runs of each, $frames frames each after start-up, display $DISPLAY; medians of the runs' counts"
printf '%-8s %14s %14s %14s %14s %12s %12s\n' "build" "frame flushes" "frame renames" "other flushes" "other renames" "flush ms med" "flush ms max"
report game "${GAME_LABEL:-game}"
report other "${OTHER_LABEL:-other}"
