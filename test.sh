#!/usr/bin/env bash
# Runs the tests: first installs the system packages the tests need when they are missing (a virtual X server,
# Mesa's software GL, what raylib's GLFW loads at run time, the text fonts, xdotool for real key events, kill
# for a SIGTERM, and chattr to make a folder read-only for root), then `dotnet test -c Release` with any further
# arguments. Every program a test starts comes from this list or from coreutils.
set -euo pipefail
cd "$(dirname "$0")"

sys_packages=(xvfb xauth xdotool libgl1-mesa-dri libglx-mesa0 libgl1 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6
  libxext6 libasound2 fonts-dejavu-core fonts-wqy-microhei fontconfig procps e2fsprogs)

if command -v dpkg-query >/dev/null && command -v apt-get >/dev/null; then
  missing=()
  for p in "${sys_packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  if [ "${#missing[@]}" -gt 0 ]; then
    echo "installing: ${missing[*]}"
    sudo=()
    if [ "$(id -u)" -ne 0 ]; then
      if ! command -v sudo >/dev/null; then
        echo "as root: apt-get install ${missing[*]}" >&2
        exit 1
      fi
      sudo=(sudo)
    fi
    export DEBIAN_FRONTEND=noninteractive
    "${sudo[@]}" apt-get update -qq
    "${sudo[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
else
  echo "not a Debian-like system: install by hand Xvfb, xvfb-run, xdotool, Mesa's GL, DejaVu Sans and WenQuanYi Micro Hei" >&2
fi
mkdir -p artifacts

exec dotnet test -c Release "$@"
