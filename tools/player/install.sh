#!/usr/bin/env bash
# Installs this folder's game for the current user: the game in ~/.local/opt/commando, a menu entry and the icon.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
target="$HOME/.local/opt/commando"
mkdir -p "$target" "$data/applications" "$data/icons/hicolor/256x256/apps" "$HOME/.local/bin"
cp -r "$here/." "$target/"
cp "$here/commando.png" "$data/icons/hicolor/256x256/apps/commando.png"
sed "s|^Exec=.*|Exec=$target/commando|" "$here/commando.desktop" > "$data/applications/commando.desktop"
ln -sf "$target/commando" "$HOME/.local/bin/commando"
echo "Commando is installed in $target; start it from the menu or with 'commando'."
