#!/usr/bin/env bash
# build/check-release.sh VERSION: checks the archives build/release.sh made in artifacts/.
#   Linux: install.sh installs into a temporary home; the installed game prints its version and
#          plays 120 frames in a virtual display (Xvfb, software OpenGL), leaving a screenshot
#   Windows: vantle.exe is a windowed (GUI) program and carries the icon
#   macOS: each Vantle.app's Info.plist reads and names an executable and an icon that exist
set -euo pipefail
cd "$(dirname "$0")/.."
version="${1:?usage: build/check-release.sh VERSION}"
out=artifacts
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT

tar -C "$scratch" -xzf "$out/vantle-$version-linux-x64.tar.gz"
mkdir -p "$scratch/home"
HOME="$scratch/home" "$scratch/vantle-$version-linux-x64/install.sh"
installed="$scratch/home/.local/bin/vantle"
printed=$(HOME="$scratch/home" "$installed" --version)
[ "$printed" = "vantle $version" ] || { echo "check-release: --version printed '$printed'" >&2; exit 1; }
test -f "$scratch/home/.local/share/applications/io.vantle.Vantle.desktop"
test -f "$scratch/home/.local/share/icons/hicolor/256x256/apps/vantle.png"
HOME="$scratch/home" LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" \
  "$installed" --data-dir "$scratch/data" --ping-host 127.0.0.1 --frames 120 --screenshot "$scratch/shot.png"
test -s "$scratch/shot.png"
echo "check-release: linux-x64 installs, prints '$printed' and plays in a window"

python3 - "$out/vantle-$version-win-x64.zip" "$scratch/win" <<'PY'
import sys, zipfile
zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])
PY
dotnet run --project build/tools/Vantle.ReleaseTool -c Release -- check-pe "$scratch/win/vantle-$version-win-x64/vantle.exe"

for rid in osx-arm64 osx-x64; do
  python3 - "$out/vantle-$version-$rid.zip" "$scratch/$rid" <<'PY'
import os, sys, zipfile
z = zipfile.ZipFile(sys.argv[1])
for info in z.infolist():
    path = z.extract(info, sys.argv[2])
    mode = info.external_attr >> 16
    if mode:
        os.chmod(path, mode & 0o777)
PY
  python3 build/archive.py check-plist "$scratch/$rid/Vantle.app/Contents/Info.plist"
done
echo "check-release: all four archives hold"
