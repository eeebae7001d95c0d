#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need, when any is missing.
# Usage: tools/deps.sh [--tests]
# Another package manager (often a fresh machine's automatic updates) may hold apt's lock: apt then waits for it
# up to LOCK_WAIT seconds before giving up, and the failure names what held it.
set -euo pipefail
LOCK_WAIT=${KESTAVON_APT_LOCK_WAIT:-300}
pkgs=(libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxext6 libxcursor1 libxi6 libxrandr2 libxss1 libxxf86vm1
      libxfixes3 libxrender1 libasound2 libicu72 fonts-dejavu-core fonts-noto-cjk)
# The services' repository tests run on a private PostgreSQL cluster too (Debian's server, started per test run);
# flatbuffers-compiler: the save-format test decodes a written save with its flatc.
if [ "${1:-}" = "--tests" ]; then pkgs+=(xvfb xauth xdotool postgresql flatbuffers-compiler); fi
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
echo "installing: ${missing[*]}" >&2
sudo=""
if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
export DEBIAN_FRONTEND=noninteractive
locked() { grep -qi "could not get lock\|unable to lock\|unable to acquire" "$1"; }
# apt-get install waits for the dpkg lock itself (DPkg::Lock::Timeout); apt-get update does not wait for the lists
# lock, so both are retried here until LOCK_WAIT has passed.
apt_run() {
  local out status deadline=$((SECONDS + LOCK_WAIT)) told=""
  out=$(mktemp)
  while :; do
    status=0
    $sudo apt-get -o DPkg::Lock::Timeout="$LOCK_WAIT" "$@" >"$out" 2>&1 || status=$?
    [ "$status" -eq 0 ] && break
    locked "$out" && [ "$SECONDS" -lt "$deadline" ] || break
    [ -n "$told" ] || { echo "tools/deps.sh: waiting for apt's lock ($(grep -io 'held by process.*' "$out" | head -n 1))" >&2; told=1; }
    sleep 5
  done
  if [ "$status" -ne 0 ]; then
    cat "$out" >&2
    if locked "$out"; then
      echo "tools/deps.sh: another package manager held apt's lock for more than $LOCK_WAIT s" >&2
      grep -io "it is held by process.*" "$out" | sed 's/^/  /' >&2 || true
      echo "tools/deps.sh: wait for it to finish (a fresh machine's automatic updates do), then run the command again" >&2
    else
      echo "tools/deps.sh: apt-get $1 failed" >&2
    fi
    echo "tools/deps.sh: still missing: ${missing[*]}" >&2
  fi
  rm -f "$out"
  return "$status"
}
apt_run update -qq
apt_run install -y -qq --no-install-recommends "${missing[@]}"
