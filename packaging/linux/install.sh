#!/bin/sh
# Adds Vantrel Rally to your desktop's menu, run from this folder: ./install.sh
# The game stays where this folder is; ./install.sh --uninstall takes the menu entry away again.
# Nothing is written outside your own data directory ($XDG_DATA_HOME, or ~/.local/share).
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
apps="$data/applications"
icons="$data/icons/hicolor/scalable/apps"
entry="$apps/vantrel-rally.desktop"

if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$entry" "$icons/vantrel-rally.svg"
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" || true
  echo "Vantrel Rally removed from the menu (the game folder and your progress are kept)."
  exit 0
fi

[ -x "$here/VantrelRally" ] || { echo "install.sh: run it from the game's folder (VantrelRally not found in $here)" >&2; exit 1; }
mkdir -p "$apps" "$icons"
cp "$here/vantrel-rally.svg" "$icons/vantrel-rally.svg"
# The menu entry starts the game in place; a folder path with spaces is quoted.
sed -e "s|^Exec=.*|Exec=\"$here/VantrelRally\"|" -e "s|^Icon=.*|Icon=$icons/vantrel-rally.svg|" \
  -e "/^StartupWMClass=/a Path=$here" "$here/vantrel-rally.desktop" > "$entry"
chmod 644 "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" || true
echo "Vantrel Rally is in your menu (Games). Saved progress lives in $data/vantrel-rally."
