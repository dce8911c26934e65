#!/usr/bin/env bash
# Installs what the game and its tests need on a Debian machine, only what is missing.
set -euo pipefail

need=(liblua5.1-0 lua-cjson lua-lpeg gcc xvfb xauth libgl1-mesa-dri fonts-wqy-microhei)
missing=()
for p in "${need[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is required (dotnet on PATH); install it and run again." >&2
  exit 1
fi
