#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need, when any is missing.
# Usage: tools/deps.sh [--tests]
set -euo pipefail
pkgs=(libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxext6 libxcursor1 libxi6 libxrandr2 libxss1 libxxf86vm1
      libxfixes3 libxrender1 libasound2 libicu72 fonts-dejavu-core fonts-noto-cjk)
if [ "${1:-}" = "--tests" ]; then pkgs+=(xvfb xauth xdotool); fi
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
echo "installing: ${missing[*]}" >&2
sudo=""
if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
export DEBIAN_FRONTEND=noninteractive
$sudo apt-get update -qq
$sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
