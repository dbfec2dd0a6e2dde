#!/usr/bin/env bash
# Removes what install.sh put in place. Your progress and settings stay, in the data folder named below.
set -euo pipefail
data="${XDG_DATA_HOME:-$HOME/.local/share}"
rm -rf "$HOME/.local/opt/commando"
rm -f "$data/applications/commando.desktop" "$data/icons/hicolor/256x256/apps/commando.png"
[ -L "$HOME/.local/bin/commando" ] && rm -f "$HOME/.local/bin/commando"
echo "Commando is removed. Your progress is kept in $data/commando; delete that folder to remove it too."
