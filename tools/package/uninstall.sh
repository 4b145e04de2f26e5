#!/bin/sh
# Removes what install.sh put into the prefix, and nothing else: the game's folder, the launcher, the menu
# entry, the icons and the metainfo (folders left empty are removed too). Saves and settings stay.
# Usage: ./uninstall.sh [--prefix DIR]    (default ~/.local)
set -eu
prefix="${HOME:?HOME is not set}/.local"
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) prefix=${2:?--prefix needs a folder}; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    -h|--help) sed -n '2,4p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "uninstall.sh: unknown argument $1" >&2; exit 2 ;;
  esac
done
if [ ! -d "$prefix" ]; then echo "uninstall.sh: $prefix does not exist" >&2; exit 1; fi
prefix=$(cd "$prefix" && pwd)
id=com.quillfen.Tarsiel

# Only a game folder that holds the game is removed, so a wrong prefix cannot cost anything else.
if [ -e "$prefix/lib/tarsiel/Tarsiel" ]; then rm -rf "$prefix/lib/tarsiel"; fi
if [ -L "$prefix/bin/tarsiel" ]; then rm -f "$prefix/bin/tarsiel"; fi
rm -f "$prefix/share/applications/$id.desktop" "$prefix/share/metainfo/$id.metainfo.xml"
for size in 16 32 48 64 128 256 512; do
  rm -f "$prefix/share/icons/hicolor/${size}x${size}/apps/$id.png"
  rmdir "$prefix/share/icons/hicolor/${size}x${size}/apps" "$prefix/share/icons/hicolor/${size}x${size}" 2> /dev/null || true
done
if [ -f "$prefix/share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache > /dev/null 2>&1; then
  gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
fi
for dir in share/icons/hicolor share/icons share/applications share/metainfo share lib bin; do
  rmdir "$prefix/$dir" 2> /dev/null || true
done
echo "Tarsiel is removed from $prefix (your saves stay in ~/.local/share/quillfen/tarsiel)."
