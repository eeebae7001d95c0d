#!/usr/bin/env bash
# Builds and runs every test; the last line is "N passed, N failed". Exits non-zero on any failure.
set -uo pipefail
cd "$(dirname "$0")"
tools/deps.sh --tests || exit 1
export ALSOFT_DRIVERS=null
results=artifacts/test-results
rm -rf "$results"
dotnet build Kestavon.slnx -nologo -v quiet || { echo "0 passed, 1 failed"; exit 1; }
# One project after another (each runs its own collections in parallel), so the window tests never compete with a
# whole other suite for the machine.
status=0
for project in tests/*/*.Tests.csproj; do
  dotnet test "$project" --no-build -nologo --logger "trx" --logger "console;verbosity=minimal" --results-directory "$results" || status=1
done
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
