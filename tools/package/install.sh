#!/bin/sh
# Installs Tarsiel for one user (or into any prefix): the game in PREFIX/lib/tarsiel, the launcher
# PREFIX/bin/tarsiel, the menu entry, the icons and the metainfo under PREFIX/share.
# Usage: ./install.sh [--prefix DIR]    (default ~/.local)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix="${HOME:?HOME is not set}/.local"
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) prefix=${2:?--prefix needs a folder}; shift 2 ;;
    --prefix=*) prefix=${1#--prefix=}; shift ;;
    -h|--help) sed -n '2,4p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unknown argument $1" >&2; exit 2 ;;
  esac
done
case "$prefix" in
  *[\"\`\$\\]*) echo "install.sh: a prefix with quotes, \$ or backslashes cannot be written into the menu entry" >&2; exit 2 ;;
esac
mkdir -p "$prefix"
prefix=$(cd "$prefix" && pwd)
id=com.quillfen.Tarsiel
# The menu entry's command, quoted as desktop entries quote (a prefix may hold spaces).
launcher="$prefix/bin/tarsiel"
case "$launcher" in *[!A-Za-z0-9/._+-]*) exec_line="\"$launcher\"" ;; *) exec_line=$launcher ;; esac
exec_line=$(printf '%s' "$exec_line" | sed 's/[&|]/\\&/g')

# The game's folder is replaced whole, so an update leaves no file of the last version behind.
rm -rf "$prefix/lib/tarsiel"
mkdir -p "$prefix/lib" "$prefix/bin" "$prefix/share/applications" "$prefix/share/metainfo"
cp -R "$here/app" "$prefix/lib/tarsiel"
ln -sf ../lib/tarsiel/Tarsiel "$prefix/bin/tarsiel"
# The menu entry starts the launcher by its full path: PREFIX/bin need not be on the desktop's PATH.
sed "s|^Exec=tarsiel|Exec=$exec_line|" "$here/share/applications/$id.desktop" > "$prefix/share/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$prefix/share/metainfo/"
for dir in "$here"/share/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$prefix/share/icons/hicolor/$size/apps"
  cp "$dir/$id.png" "$prefix/share/icons/hicolor/$size/apps/"
done
# Refresh an icon cache only where the desktop keeps one already.
if [ -f "$prefix/share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache > /dev/null 2>&1; then
  gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" || true
fi
echo "Tarsiel is installed: $prefix/bin/tarsiel (and \"Tarsiel\" in the desktop's menu)."
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "Note: $prefix/bin is not on your PATH." ;; esac
