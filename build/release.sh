#!/usr/bin/env bash
# build/release.sh [VERSION]: the game's releases for players, into artifacts/:
#   vantle-VERSION-linux-x64.tar.gz   the game, a launcher entry, icons, AppStream metadata,
#                                     the licences and install.sh (installs into ~/.local)
#   vantle-VERSION-win-x64.zip        a windowed vantle.exe with the game's icon
#   vantle-VERSION-osx-arm64.zip      Vantle.app (Info.plist, the icon)
#   vantle-VERSION-osx-x64.zip        the same for Intel Macs
# Each is self-contained (a player installs no runtime), trimmed, and precompiled (one
# composite ReadyToRun image). VERSION defaults to the current git tag (v1.2.3 gives 1.2.3),
# else to the version in Directory.Build.props; it is what `vantle --version` prints.
# Only the game is published. Needs the .NET 10 SDK and python3; packages come from NuGet.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)

version="${1:-}"
if [ -z "$version" ]; then
  version=$(git describe --tags --exact-match 2>/dev/null || git describe --tags 2>/dev/null || true)
  version="${version#v}"
fi
if [ -z "$version" ]; then
  version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
fi
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([-+][0-9A-Za-z.-]+)?$ ]]; then
  echo "release.sh: '$version' is not a version such as 1.2.3 or 1.2.3-beta.1" >&2
  exit 2
fi

out="$root/artifacts"
work="$out/work"
rm -rf "$work"
mkdir -p "$work"
rm -f "$out"/vantle-"$version"-*

tool=(dotnet run --project build/tools/Vantle.ReleaseTool -c Release --)
echo "release.sh: icons"
"${tool[@]}" icons "$work/icons" >/dev/null

publish() { # RID DIR
  echo "release.sh: publishing $1"
  # A platform's intermediate files are not shared between runs: the SDK would reuse a
  # ReadyToRun image of another configuration.
  rm -rf "src/Vantle.Desktop/obj/Release/net10.0/$1" "src/Vantle.Desktop/bin/Release/net10.0/$1"
  dotnet publish src/Vantle.Desktop -c Release -r "$1" -p:Version="$version" -p:VantleRelease=true \
    -o "$2" -nologo -v quiet >"$work/publish-$1.log" 2>&1 || { cat "$work/publish-$1.log" >&2; exit 1; }
  rm -f "$2"/*.pdb "$2"/*.dbg
  licences "$2/licences"
}

# The licences of what a release carries: the bundled fonts' (beside them in Assets/fonts), the
# .NET runtime's with its third-party notices, and the list of the packages in the game.
licences() {
  mkdir -p "$1"
  cp build/licences/THIRD-PARTY.txt "$1/"
  local runtime
  runtime=$(ls -d "$HOME"/.nuget/packages/microsoft.netcore.app.runtime.*/10.* 2>/dev/null | sort -V | tail -n 1)
  if [ -n "$runtime" ]; then
    cp "$runtime/LICENSE.TXT" "$1/dotnet-LICENSE.txt"
    cp "$runtime/THIRD-PARTY-NOTICES.TXT" "$1/dotnet-THIRD-PARTY-NOTICES.txt"
  else
    local sdk
    sdk=$(dirname "$(readlink -f "$(command -v dotnet)")")
    cp "$sdk/LICENSE.txt" "$1/dotnet-LICENSE.txt"
    cp "$sdk/ThirdPartyNotices.txt" "$1/dotnet-THIRD-PARTY-NOTICES.txt"
  fi
}

# Linux: the game under lib/vantle, the desktop integration under share/, and install.sh.
linux="$work/vantle-$version-linux-x64"
publish linux-x64 "$linux/lib/vantle"
mkdir -p "$linux/share/applications" "$linux/share/metainfo" "$linux/share/icons"
cp build/linux/vantle.desktop "$linux/share/applications/io.vantle.Vantle.desktop"
sed "s/@VERSION@/$version/; s/@DATE@/$(date -u +%Y-%m-%d)/" build/linux/io.vantle.Vantle.metainfo.xml >"$linux/share/metainfo/io.vantle.Vantle.metainfo.xml"
cp -r "$work/icons/hicolor" "$linux/share/icons/"
install -m 755 build/linux/install.sh "$linux/install.sh"
cp -r "$linux/lib/vantle/licences" "$linux/licences"
tar -C "$work" -czf "$out/vantle-$version-linux-x64.tar.gz" "vantle-$version-linux-x64"

# Windows: a windowed executable that carries the icon.
windows="$work/vantle-$version-win-x64"
publish win-x64 "$windows"
"${tool[@]}" win-icon "$windows/vantle.exe" >/dev/null
"${tool[@]}" check-pe "$windows/vantle.exe"
python3 build/archive.py zip "$out/vantle-$version-win-x64.zip" "$work" "vantle-$version-win-x64"

# macOS: Vantle.app with the program in Contents/MacOS and the icon in Contents/Resources.
for rid in osx-arm64 osx-x64; do
  app="$work/$rid/Vantle.app"
  publish "$rid" "$app/Contents/MacOS"
  mkdir -p "$app/Contents/Resources"
  cp "$work/icons/vantle.icns" "$app/Contents/Resources/vantle.icns"
  sed "s/@VERSION@/$version/g" build/macos/Info.plist >"$app/Contents/Info.plist"
  python3 build/archive.py check-plist "$app/Contents/Info.plist"
  python3 build/archive.py zip "$out/vantle-$version-$rid.zip" "$work/$rid" "Vantle.app"
done

rm -rf "$work"
echo "release.sh: done"
ls -l "$out"/vantle-"$version"-*
