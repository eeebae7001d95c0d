#!/usr/bin/env bash
# Builds and runs every test; the last line is "N passed, N failed". Exits non-zero on any failure.
set -uo pipefail
cd "$(dirname "$0")"
tools/deps.sh --tests || exit 1
export ALSOFT_DRIVERS=null
results=artifacts/test-results
rm -rf "$results"
mkdir -p "$results"
dotnet build Kestavon.slnx -nologo -v quiet || { echo "0 passed, 1 failed"; exit 1; }
# Two lanes side by side, each running its projects one after another (each project with its own collections in
# parallel): the game's tests, which keep the processors busy, beside the desktop tests (real programs that mostly wait
# on their game's clock) and the services' tests. The second lane's output is shown whole once both end, so the lines of
# the two never interleave.
run() { dotnet test "$1" --no-build -nologo --logger "trx;LogFileName=$(basename "$1" .csproj).trx" --logger "console;verbosity=minimal" --results-directory "$results"; }
lane() {
  local status=0 project
  for project in "$@"; do run "$project" || status=1; done
  return "$status"
}
busy=(); beside=()
for project in tests/*/*.Tests.csproj; do
  case "$project" in tests/Desktop.Tests/*|tests/Services.Tests/*) beside+=("$project") ;; *) busy+=("$project") ;; esac
done
lane "${beside[@]}" >"$results/beside.log" 2>&1 &
second=$!
status=0
lane "${busy[@]}" || status=1
wait "$second" || status=1
cat "$results/beside.log"
passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line"); f2=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
