#!/usr/bin/env bash
# Starts the game and a blank MonoGame DesktopGL window (bench/BlankWindow) N times each, alternating, under one
# Xvfb display, and prints the median time from launch to the first presented frame and to the loading screen,
# the game's ratio to the blank window, max RSS (from /usr/bin/time -v), catch-up updates, the longest frame and
# draw calls.
#   bench/startup-compare.sh [-n RUNS] [--frames FRAMES] [--no-build] [-- EXTRA GAME ARGS]
# GAME_DLL=path/Kestavon.dll times another build of the game (an older one, say) against the same blank window.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=7; frames=120; build=1; extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    -n) runs=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --) shift; extra=("$@"); break ;;
    *) echo "usage: $0 [-n RUNS] [--frames FRAMES] [--no-build] [-- GAME ARGS]" >&2; exit 2 ;;
  esac
done
if [ "$build" = 1 ]; then
  dotnet build src/Desktop/Kestavon.Desktop.csproj -c Release -nologo -v quiet >/dev/null
  dotnet build bench/BlankWindow/BlankWindow.csproj -c Release -nologo -v quiet >/dev/null
fi
game=${GAME_DLL:-src/Desktop/bin/Release/net10.0/publish/Kestavon.dll}
blank=bench/BlankWindow/bin/Release/net10.0/BlankWindow.dll
[ -f "$game" ] && [ -f "$blank" ] || { echo "build the Release binaries first" >&2; exit 1; }

work=$(mktemp -d)
xvfb_pid=
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
source bench/xvfb.sh
start_xvfb
export ALSOFT_DRIVERS=null KESTAVON_STARTUP_MARKS=1 KESTAVON_DRAW_STATS=1

# one KIND RUN: launches once and appends "first loading rss_kb catchup maxcalls" (ms, ms, kB) to $work/KIND
one() {
  local kind=$1 i=$2 out=$work/$1.$2.out tm=$work/$1.$2.time start
  local args=("$blank" --frames "$frames")
  if [ "$kind" = game ]; then
    rm -rf "$work/data"; mkdir -p "$work/data"
    args=("$game" --data-dir "$work/data" --frames "$frames" "${extra[@]}")
  fi
  start=$(date +%s%6N)
  /usr/bin/time -v -o "$tm" dotnet "${args[@]}" >"$out" 2>"$work/$kind.$i.err" || true
  awk -v start="$start" -v rss="$(awk -F': ' '/Maximum resident set size/ {print $2}' "$tm")" '
    /^startup: first-frame/    { split($3, a, "="); first = (a[2] - start) / 1000 }
    /^startup: loading-screen/ { split($3, a, "="); loading = (a[2] - start) / 1000 }
    /^startup: catch-up-updates/ { catchup = $3 }
    /^startup: longest-frame-ms/ { longest = $3 }
    /^draw: frame/ { for (k = 1; k <= NF; k++) if ($k == "max" && $(k + 2) == "calls,") { if ($(k + 1) > calls) calls = $(k + 1) } }
    END { printf "%s %s %s %s %s %s\n", (first == "" ? "nan" : first), (loading == "" ? "nan" : loading), rss, (catchup == "" ? 0 : catchup), (calls == "" ? 0 : calls), (longest == "" ? "nan" : longest) }
  ' "$out" >>"$work/$kind"
}

for i in $(seq 1 "$runs"); do one blank "$i"; one game "$i"; done

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) { print "nan"; exit } print (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2) }'; }
col() { awk -v c="$2" '{ print $c }' "$work/$1" | median; }
bf=$(col blank 1); bl=$(col blank 2); br=$(col blank 3)
gf=$(col game 1); gl=$(col game 2); gr=$(col game 3); gc=$(col game 4); gd=$(col game 5); gs=$(col game 6)
gmaxrss=$(awk '{ print $3 }' "$work/game" | sort -g | tail -n 1)
ratios=$(paste -d' ' "$work/game" "$work/blank" | awk '{ print $1 / $7, $2 / $8, $2 - $1 }')
rf=$(awk '{ print $1 }' <<<"$ratios" | median); rl=$(awk '{ print $2 }' <<<"$ratios" | median); gap=$(awk '{ print $3 }' <<<"$ratios" | median)
echo "runs: $runs of each, alternating, $frames frames each, display $DISPLAY"
printf '%-30s %10s %10s %8s\n' "median" "game" "blank" "ratio"
printf '%-30s %10.0f %10.0f %8.2f\n' "first frame (ms)" "$gf" "$bf" "$rf"
printf '%-30s %10.0f %10.0f %8.2f\n' "loading screen (ms)" "$gl" "$bl" "$rl"
printf '%-30s %10.0f\n' "loading after first frame (ms)" "$gap"
printf '%-30s %10.1f %10.1f %8.2f\n' "max RSS (MB)" "$(awk -v k="$gr" 'BEGIN { print k / 1024 }')" "$(awk -v k="$br" 'BEGIN { print k / 1024 }')" "$(awk -v a="$gr" -v b="$br" 'BEGIN { print a / b }')"
printf '%-30s %10.1f\n' "largest max RSS (MB)" "$(awk -v k="$gmaxrss" 'BEGIN { print k / 1024 }')"
printf '%-30s %10s\n' "catch-up updates" "$gc"
printf '%-30s %10s\n' "longest frame (ms)" "$gs"
printf '%-30s %10s\n' "max draw calls a frame" "$gd"
