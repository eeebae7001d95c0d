#!/usr/bin/env bash
# Starts the game and a blank MonoGame DesktopGL window (bench/BlankWindow) N times each, alternating, under one
# Xvfb display, and prints the median time from launch to the first presented frame, to the loading screen and to
# the process's exit, the loading screen's fade (its hide request to the first frame without it), launch to the lobby
# built behind the loading screen (its hide request; the fade follows), the game's ratios to the
# blank window's exit, max RSS (from /usr/bin/time -v), catch-up updates, the longest frame and draw calls.
#   bench/startup-compare.sh [-n RUNS] [--frames FRAMES] [--no-build] [--busy] [--warm] [-- EXTRA GAME ARGS]
# GAME_DLL=path/Kestavon.dll times another build of the game (an older one, say) against the same blank window;
# OTHER_DLL=path/Kestavon.dll times a second build in the same alternation (game, other, blank), with its own ratios.
# Each game run starts on a fresh data folder; --warm keeps the start-up cache of one first (untimed) start of each
# build, so the runs find it; without it every run starts with no cache. --busy pins every program to the first half
# of the processors while one spinning process per processor of the other half runs.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=7; frames=120; build=1; busy=0; warm=0; extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    -n) runs=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --busy) busy=1; shift ;;
    --warm) warm=1; shift ;;
    --) shift; extra=("$@"); break ;;
    *) echo "usage: $0 [-n RUNS] [--frames FRAMES] [--no-build] [--busy] [--warm] [-- GAME ARGS]" >&2; exit 2 ;;
  esac
done
if [ "$build" = 1 ]; then
  dotnet build src/Desktop/Kestavon.Desktop.csproj -c Release -nologo -v quiet >/dev/null
  dotnet build bench/BlankWindow/BlankWindow.csproj -c Release -nologo -v quiet >/dev/null
fi
game=${GAME_DLL:-src/Desktop/bin/Release/net10.0/publish/Kestavon.dll}
blank=bench/BlankWindow/bin/Release/net10.0/BlankWindow.dll
other=${OTHER_DLL:-}
[ -f "$game" ] && [ -f "$blank" ] || { echo "build the Release binaries first" >&2; exit 1; }
[ -z "$other" ] || [ -f "$other" ] || { echo "no $other" >&2; exit 1; }

work=$(mktemp -d)
xvfb_pid=
load_pids=()
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  for p in "${load_pids[@]}"; do kill "$p" 2>/dev/null; done
  rm -rf "$work"
}
trap cleanup EXIT
source bench/xvfb.sh
start_xvfb
export ALSOFT_DRIVERS=null KESTAVON_STARTUP_MARKS=1 KESTAVON_DRAW_STATS=1

pin=()
if [ "$busy" = 1 ]; then
  ncpu=$(nproc); half=$(( ncpu / 2 )); [ "$half" -ge 1 ] || half=1
  pin=(taskset -c "0-$(( half - 1 ))")
  for c in $(seq "$half" $(( ncpu - 1 ))); do taskset -c "$c" sh -c 'while :; do :; done' & load_pids+=($!); done
fi

# The cache a warm run starts with: made by one untimed start of that build.
seed() {
  local kind=$1 dll=$2
  mkdir -p "$work/seed.$kind"
  dotnet "$dll" --data-dir "$work/seed.$kind" --frames 1 >/dev/null 2>&1 || true
}
dll_of() { case "$1" in game) echo "$game" ;; other) echo "$other" ;; esac; }

# one KIND RUN: launches once and appends "first loading rss_kb catchup maxcalls longest exit fade built" (ms, ms, kB,
# ...; built: launch to the loading screen's hide request, when the lobby stands built behind it)
# to $work/KIND
one() {
  local kind=$1 i=$2 out=$work/$1.$2.out tm=$work/$1.$2.time start end
  local args=("$blank" --frames "$frames")
  if [ "$kind" != blank ]; then
    rm -rf "$work/data"; mkdir -p "$work/data"
    if [ "$warm" = 1 ] && [ -d "$work/seed.$kind/cache" ]; then cp -r "$work/seed.$kind/cache" "$work/data/cache"; fi
    args=("$(dll_of "$kind")" --data-dir "$work/data" --frames "$frames" "${extra[@]}")
  fi
  start=$(date +%s%6N)
  "${pin[@]}" /usr/bin/time -v -o "$tm" dotnet "${args[@]}" >"$out" 2>"$work/$kind.$i.err" || true
  end=$(date +%s%6N)
  awk -v start="$start" -v end="$end" -v rss="$(awk -F': ' '/Maximum resident set size/ {print $2}' "$tm")" '
    /^startup: first-frame/    { split($3, a, "="); first = (a[2] - start) / 1000 }
    /^startup: loading-screen/ { split($3, a, "="); loading = (a[2] - start) / 1000 }
    /^startup: loading-fade/   { split($3, a, "="); fade = a[2] }
    /^startup: loading-gone/   { split($3, a, "="); gone = a[2] }
    /^startup: catch-up-updates/ { catchup = $3 }
    /^startup: longest-frame-ms/ { longest = $3 }
    /^draw: frame/ { for (k = 1; k <= NF; k++) if ($k == "max" && $(k + 2) == "calls,") { if ($(k + 1) > calls) calls = $(k + 1) } }
    END { printf "%s %s %s %s %s %s %s %s %s\n", (first == "" ? "nan" : first), (loading == "" ? "nan" : loading), rss, (catchup == "" ? 0 : catchup), (calls == "" ? 0 : calls), (longest == "" ? "nan" : longest), (end - start) / 1000, (fade == "" || gone == "" ? "nan" : (gone - fade) / 1000), (fade == "" ? "nan" : (fade - start) / 1000) }
  ' "$out" >>"$work/$kind"
}

kinds=(game); [ -n "$other" ] && kinds+=(other)
if [ "$warm" = 1 ]; then for k in "${kinds[@]}"; do seed "$k" "$(dll_of "$k")"; done; fi
for i in $(seq 1 "$runs"); do one blank "$i"; for k in "${kinds[@]}"; do one "$k" "$i"; done; done

median() { sort -g | awk '{ v[NR] = $1 } END { if (NR == 0) { print "nan"; exit } print (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2) }'; }
col() { awk -v c="$2" '{ print $c }' "$work/$1" | median; }
echo "runs: $runs of each, alternating, $frames frames each, display $DISPLAY$([ "$busy" = 1 ] && echo ", pinned to ${pin[2]} beside ${#load_pids[@]} spinning processes")$([ "$warm" = 1 ] && echo ", warm cache" || echo ", no cache")"
bf=$(col blank 1); bl=$(col blank 2); br=$(col blank 3); bx=$(col blank 7)
for k in "${kinds[@]}"; do
  gf=$(col "$k" 1); gl=$(col "$k" 2); gr=$(col "$k" 3); gc=$(col "$k" 4); gd=$(col "$k" 5); gs=$(col "$k" 6); gx=$(col "$k" 7); gz=$(col "$k" 8)
  gmaxrss=$(awk '{ print $3 }' "$work/$k" | sort -g | tail -n 1)
  gb=$(col "$k" 9)
  ratios=$(paste -d' ' "$work/$k" "$work/blank" | awk '{ print $1 / $10, $2 / $11, $2 - $1, $7 / $16, $9 / $16 }')
  rf=$(awk '{ print $1 }' <<<"$ratios" | median); rl=$(awk '{ print $2 }' <<<"$ratios" | median)
  gap=$(awk '{ print $3 }' <<<"$ratios" | median); rx=$(awk '{ print $4 }' <<<"$ratios" | median)
  gapmax=$(awk '{ print $3 }' <<<"$ratios" | sort -g | tail -n 1); rb=$(awk '{ print $5 }' <<<"$ratios" | median)
  echo "== $k: $(dll_of "$k")"
  printf '%-32s %10s %10s %8s\n' "median" "$k" "blank" "ratio"
  printf '%-32s %10.0f %10.0f %8.2f\n' "first frame (ms)" "$gf" "$bf" "$rf"
  printf '%-32s %10.0f %10.0f %8.2f\n' "loading screen (ms)" "$gl" "$bl" "$rl"
  printf '%-32s %10.0f %10s\n' "loading after first frame (ms)" "$gap" "(max $gapmax)"
  printf '%-32s %10.0f %10.0f %8.2f\n' "launch to exit (ms)" "$gx" "$bx" "$rx"
  printf '%-32s %10.0f %10.0f %8.2f\n' "launch to lobby built (ms)" "$gb" "$bx" "$rb"
  printf '%-32s %10.0f\n' "loading fade (ms)" "$gz"
  printf '%-32s %10.1f %10.1f %8.2f\n' "max RSS (MB)" "$(awk -v k="$gr" 'BEGIN { print k / 1024 }')" "$(awk -v k="$br" 'BEGIN { print k / 1024 }')" "$(awk -v a="$gr" -v b="$br" 'BEGIN { print a / b }')"
  printf '%-32s %10.1f\n' "largest max RSS (MB)" "$(awk -v k="$gmaxrss" 'BEGIN { print k / 1024 }')"
  printf '%-32s %10s\n' "catch-up updates" "$gc"
  printf '%-32s %10s\n' "longest frame (ms)" "$gs"
  printf '%-32s %10s\n' "max draw calls a frame" "$gd"
done
