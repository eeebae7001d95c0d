#!/usr/bin/env bash
# Builds and starts the game in a window. Extra arguments go to the game (see --help).
# The build's output is shown only when the build fails.
set -euo pipefail
cd "$(dirname "$0")"
tools/deps.sh
# KESTAVON_CONFIGURATION=Debug builds the developers' build (with the cheat window).
configuration=${KESTAVON_CONFIGURATION:-Release}
log=$(mktemp)
trap 'rm -f "$log"' EXIT
if ! dotnet build src/Desktop -c "$configuration" -nologo -v quiet -clp:NoSummary >"$log" 2>&1; then
  cat "$log" >&2
  echo "the build failed" >&2
  exit 1
fi
rm -f "$log"
trap - EXIT
exec dotnet "src/Desktop/bin/$configuration/net10.0/Kestavon.dll" "$@"
