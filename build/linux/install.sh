#!/bin/sh
# Installs Vantle for the current user: the game into ~/.local/lib/vantle, the command
# ~/.local/bin/vantle, the launcher entry, the icons and the AppStream metadata under
# ~/.local/share. PREFIX=/some/dir installs there instead; `install.sh --uninstall` removes
# what it installed. Nothing needs root.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix="${PREFIX:-$HOME/.local}"
id=io.vantle.Vantle

remove() {
  rm -rf "$prefix/lib/vantle"
  rm -f "$prefix/bin/vantle" "$prefix/share/applications/$id.desktop" "$prefix/share/metainfo/$id.metainfo.xml"
  for icon in "$prefix"/share/icons/hicolor/*/apps/vantle.png; do
    [ -e "$icon" ] && rm -f "$icon"
  done
  return 0
}

if [ "${1:-}" = "--uninstall" ]; then
  remove
  echo "Vantle removed from $prefix"
  exit 0
fi

remove
mkdir -p "$prefix/lib" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo"
cp -R "$here/lib/vantle" "$prefix/lib/vantle"
ln -s "../lib/vantle/vantle" "$prefix/bin/vantle"
# The launcher names the command by its full path: ~/.local/bin is not on every PATH.
sed "s|^Exec=vantle|Exec=\"$prefix/bin/vantle\"|" "$here/share/applications/$id.desktop" >"$prefix/share/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$prefix/share/metainfo/"
cp -R "$here/share/icons" "$prefix/share/"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
echo "$("$prefix/bin/vantle" --version 2>/dev/null || echo Vantle) installed in $prefix: run $prefix/bin/vantle, or find Vantle among your games"
