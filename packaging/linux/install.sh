#!/bin/sh
# Installs Brainy Scenes for this user into ~/.local: the game, a menu entry and its icon.
#   ./install.sh               install (or update) from this folder
#   ./install.sh --uninstall   remove what install.sh put there (saves stay in ~/.local/share/BrainyScenes)
set -eu
appid=studio.quorlane.BrainyScenes
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
target=$HOME/.local/lib/brainy-scenes
bin=$HOME/.local/bin/brainy-scenes
apps=$data/applications
meta=$data/metainfo
icons=$data/icons/hicolor

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
  # only refresh a cache that is already there: a new one would hide icons other programs add later
  if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
  fi
}

uninstall() {
  rm -rf "$target"
  rm -f "$bin" "$apps/$appid.desktop" "$meta/$appid.metainfo.xml"
  for d in "$icons"/*/apps; do
    rm -f "$d/$appid.png" "$d/$appid.svg"
  done
}

case "${1:-}" in
  --uninstall)
    uninstall
    refresh
    echo "Brainy Scenes removed. Saves are kept in $data/BrainyScenes (delete that folder to remove them too)."
    exit 0
    ;;
  "") ;;
  *) echo "usage: $0 [--uninstall]" >&2; exit 2 ;;
esac

[ -x "$here/BrainyScenes" ] || { echo "run install.sh from the unpacked BrainyScenes folder" >&2; exit 1; }
if [ "$here" != "$target" ]; then
  rm -rf "$target"
  mkdir -p "$target"
  cp -R "$here/." "$target/"
fi
mkdir -p "$(dirname "$bin")" "$apps" "$meta"
ln -sf "$target/BrainyScenes" "$bin"
# Exec needs the path quoted when it holds spaces
sed "s|@EXEC@|\"$target/BrainyScenes\"|" "$here/$appid.desktop" > "$apps/$appid.desktop"
cp "$here/$appid.metainfo.xml" "$meta/$appid.metainfo.xml"
for d in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$d")")
  mkdir -p "$icons/$size/apps"
  cp "$d"/* "$icons/$size/apps/"
done
refresh
echo "Brainy Scenes installed: find it in your menu, or run $bin"
