#!/usr/bin/env bash
# Builds the solution once and runs all its tests. The window tests start the built game in a
# virtual X display (Xvfb) with software OpenGL; when run as root on Debian/Ubuntu, the display
# server, Mesa and the libraries raylib loads are installed first if they are missing.
set -euo pipefail
cd "$(dirname "$0")"

configuration="${CONFIGURATION:-Debug}"

# What raylib's window and sound open at run time (it loads them itself, so ldd does not list
# them), the virtual display, and the fonts the game bundles (their licences come from here).
packages=(
  xvfb xauth
  xclip # an end-to-end test reads the clipboard with it
  xdotool # an end-to-end test clicks on the virtual display with it
  libgl1 libgl1-mesa-dri libglx-mesa0 libegl1
  libx11-6 libx11-xcb1 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libxrender1 libxxf86vm1
  libasound2
  fonts-dejavu-core fonts-material-design-icons-iconfont
  postgresql # the server tests start a private PostgreSQL of their own (initdb and pg_ctl)
)

installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q 'install ok installed'; }

if command -v dpkg-query >/dev/null 2>&1; then
  missing=()
  for p in "${packages[@]}"; do
    installed "$p" || installed "${p}t64" || missing+=("$p")
  done
  if ((${#missing[@]} > 0)); then
    if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
      echo "test.sh: installing ${missing[*]}"
      apt-get update
      wanted=()
      for p in "${missing[@]}"; do
        # Newer releases renamed some libraries with a t64 suffix.
        if apt-cache show "$p" >/dev/null 2>&1; then wanted+=("$p"); else wanted+=("${p}t64"); fi
      done
      DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "${wanted[@]}"
    else
      echo "test.sh: missing ${missing[*]}; the window tests will be skipped (run as root to install them)" >&2
    fi
  fi
fi

# Window tests whose game lost its virtual display run it again; each rerun is listed at the end.
reruns="$(mktemp)"
export VANTLE_RERUN_REPORT="$reruns"
report_reruns() {
  if [ -s "$reruns" ]; then
    echo "test.sh: warning: $(wc -l <"$reruns") game run(s) lost their virtual display and ran again:" >&2
    sed 's/^/test.sh: warning:   /' "$reruns" >&2
  fi
  rm -f "$reruns"
}
trap report_reruns EXIT

dotnet build Vantle.sln -c "$configuration"
# The test projects run side by side, and the classes of the end-to-end project too (its
# xunit.runner.json): every game there has its own data directory and virtual display.
dotnet test Vantle.sln -c "$configuration" --no-build
