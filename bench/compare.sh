#!/usr/bin/env bash
# The game beside the bare raylib program in bench/Vantle.Reference, in one virtual display
# (Xvfb, software OpenGL), each run in turn: idle frames at 19, 91 and 291 cells, the launch to
# the first frame and exit, and the peak resident memory, with medians and ratios.
#
#   bench/compare.sh [jit|r2r|r2r-fd|aot] [runs]      (default: jit 5)
#
# Both are published in Release in the same mode: jit is a plain publish (the runtime compiles
# everything at run time); r2r is the release (-r linux-x64: self-contained, trimmed, one composite
# ReadyToRun image; see build/Release.props); r2r-fd is ReadyToRun on the shared runtime (an image
# per assembly); aot is NativeAOT. Every run has glibc's allocator tuned so the
# driver's framebuffer-sized allocations are not returned to the system and remapped each frame.
set -euo pipefail
cd "$(dirname "$0")/.."

mode="${1:-jit}"
runs="${2:-5}"
out="bench/out/$mode"
case "$mode" in
  jit) flags=() ;;
  r2r) flags=(-r linux-x64) ;;
  r2r-fd) flags=(-r linux-x64 -p:SelfContained=false) ;;
  aot) flags=(-r linux-x64 -p:PublishAot=true) ;;
  *) echo "compare.sh: mode is jit, r2r, r2r-fd or aot" >&2; exit 2 ;;
esac

# The modes for linux-x64 share an intermediate directory, and the SDK does not see a change of
# mode there: a ReadyToRun image of one mode would be published in another.
rm -rf src/Vantle.Desktop/obj/Release/net10.0/linux-x64 bench/Vantle.Reference/obj/Release/net10.0/linux-x64
dotnet publish src/Vantle.Desktop -c Release "${flags[@]}" -o "$out/game" >/dev/null
dotnet publish bench/Vantle.Reference -c Release "${flags[@]}" -o "$out/reference" >/dev/null
dotnet build bench/Vantle.Bench -c Release >/dev/null

export GLIBC_TUNABLES=glibc.malloc.mmap_threshold=33554432:glibc.malloc.trim_threshold=268435456
export LIBGL_ALWAYS_SOFTWARE=1
echo "mode $mode"
# A display number of its own, away from the :99 where every other xvfb-run -a starts looking.
xvfb-run -a -n "$((200 + RANDOM % 600))" -s "-screen 0 1280x1024x24" \
  dotnet bench/Vantle.Bench/bin/Release/net10.0/Vantle.Bench.dll compare "$out/game/vantle" "$out/reference/Vantle.Reference" --runs "$runs"
