#!/usr/bin/env bash
# Builds and starts the game in a window, beside the local services program. Extra arguments go to the game
# (see --help). The build's output is shown only when the build fails.
# The services listen on a free loopback port, keep their data in $KESTAVON_SERVICES_DATA (default
# ${XDG_DATA_HOME:-~/.local/share}/Kestavon/services, apart from the game's --data-dir, so two game folders share
# one cloud) with their log in services.log there, and stop when the game ends (quit, Ctrl-C or crash) or this
# script is killed; the script returns the game's status. The game starts once they accept connections; services
# that cannot start (see their log) leave it playing offline. The game gets the store's public key (keys/store-signing.pub.pem
# there) as --store-key. With --services URL given, the game uses that and nothing is started.
# KESTAVON_CONFIGURATION=Debug runs the Debug build instead of Release.
set -euo pipefail
cd "$(dirname "$0")"
tools/deps.sh
config=${KESTAVON_CONFIGURATION:-Release}

own=1
for a in "$@"; do
  case "$a" in --services|--help|-h|-\?|--check-data) own=0 ;; esac
done

logs=()
trap 'rm -f "${logs[@]}"' EXIT
build() {
  local log
  log=$(mktemp); logs+=("$log")
  dotnet build "$1" -c "$config" -nologo -v quiet -clp:NoSummary >"$log" 2>&1 || { cat "$log" >&2; return 1; }
}
# The two programs share no project: they build side by side.
failed=0
if [ $own -eq 1 ]; then
  build src/Services & services_build=$!
  build src/Desktop || failed=1
  wait $services_build || failed=1
else
  build src/Desktop || failed=1
fi
if [ $failed -ne 0 ]; then echo "the build failed" >&2; exit 1; fi
rm -f "${logs[@]}"; logs=()
trap - EXIT

game=src/Desktop/bin/$config/net10.0/$([ "$config" != Release ] || echo publish/)Kestavon.dll
[ $own -eq 1 ] || exec dotnet "$game" "$@"

services_data=${KESTAVON_SERVICES_DATA:-${XDG_DATA_HOME:-$HOME/.local/share}/Kestavon/services}
mkdir -p "$services_data"
# A loopback port below the kernel's range for outgoing connections, which nothing listens on. The game starts once
# the services accept connections there (they answer its clock at start-up); should they fail to bind it (taken in
# the meantime), another port is tried.
low=$(cut -f1 /proc/sys/net/ipv4/ip_local_port_range 2>/dev/null || echo 32768)
[ "$low" -gt 11000 ] 2>/dev/null || low=32768
services=
stop_services() {
  [ -n "$services" ] || return 0
  kill -TERM "$services" 2>/dev/null || true
  wait "$services" 2>/dev/null || true
}
trap stop_services EXIT
ready=0
for _ in 1 2 3; do
  port=
  for _ in $(seq 1 50); do
    p=$(( (RANDOM * 32768 + RANDOM) % (low - 10000) + 10000 ))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then port=$p; break; fi
  done
  [ -n "$port" ] || break
  dotnet "src/Services/bin/$config/net10.0/Kestavon.Services.dll" --data-dir "$services_data" --listen "127.0.0.1:$port" \
    --exit-with $$ >>"$services_data/services.log" 2>&1 &
  services=$!
  for _ in $(seq 1 600); do
    kill -0 "$services" 2>/dev/null || break
    if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then ready=1; break; fi
    sleep 0.05
  done
  [ $ready -eq 1 ] && break
  # Still starting after 30 s: the game waits for them (it asks again while they count as offline).
  kill -0 "$services" 2>/dev/null && { ready=1; break; }
  wait "$services" 2>/dev/null || true
  services=
done
# The game pins the store's public key, which the services make at their first start.
store_key="$services_data/keys/store-signing.pub.pem"
key_args=()
if [ -s "$store_key" ]; then key_args=(--store-key "$(cat "$store_key")"); else echo "no store key from the services: purchases are unavailable" >&2; fi
# Ctrl-C reaches the game, which quits cleanly; the script then goes on to stop the services.
trap ':' INT
status=0
if [ $ready -eq 1 ]; then
  dotnet "$game" --services "http://127.0.0.1:$port" "${key_args[@]}" "$@" || status=$?
else
  echo "the services did not start (see $services_data/services.log): playing offline" >&2
  dotnet "$game" "$@" || status=$?
fi
exit $status
