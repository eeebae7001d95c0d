#!/usr/bin/env bash
# Builds and starts the game in a window. Extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")"
tools/deps.sh
dotnet build src/Desktop -c Release -nologo -v quiet
exec dotnet src/Desktop/bin/Release/net10.0/Kestavon.dll "$@"
