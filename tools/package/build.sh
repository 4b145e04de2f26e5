#!/usr/bin/env bash
# Builds the release packages of the game into artifacts/:
#   tarsiel-<version>-linux-x64.tar.gz  the game with its own runtime, install.sh and uninstall.sh
#   tarsiel_<version>_amd64.deb         the same files laid out for Debian
# Usage: tools/package/build.sh [--version V] [--aot true|false] [--out DIR]
#   --aot true (the default) compiles the game to one native program; false ships the JIT runtime with ReadyToRun code
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)

version=""
aot=true
out="$repo/artifacts"
while [ $# -gt 0 ]; do
  case "$1" in
    --version) version=${2:?--version needs a version}; shift 2 ;;
    --aot) aot=${2:?--aot needs true or false}; shift 2 ;;
    --out) out=${2:?--out needs a folder}; shift 2 ;;
    -h|--help) sed -n '2,6p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "build.sh: unknown argument $1" >&2; exit 2 ;;
  esac
done
case "$aot" in true|false) ;; *) echo "build.sh: --aot needs true or false, not $aot" >&2; exit 2 ;; esac
if [ -z "$version" ]; then
  version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$repo/Directory.Build.props" | head -n 1)
fi
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([~+.][0-9A-Za-z.~+]*)?$ ]]; then
  echo "build.sh: '$version' is not a version like 1.2.3" >&2
  exit 2
fi
id=com.quillfen.Tarsiel
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

echo "== publish the game $version (linux-x64, own runtime, native ahead-of-time: $aot)"
publish=("$repo/game/Tarsiel.Game.csproj" -c Release -r linux-x64 --self-contained true
  -p:Version="$version" -p:DebugType=none -p:GenerateDocumentationFile=false -p:SatelliteResourceLanguages=en
  -o "$work/app")
if [ "$aot" = true ]; then publish+=(-p:PublishAot=true -p:PublishReadyToRun=false)
else publish+=(-p:PublishReadyToRun=true); fi
dotnet publish "${publish[@]}" -nologo -v quiet
# Keep only what runs on this platform: the window library's builds for other systems are dead weight.
rm -rf "$work/app/runtimes"
# The runtime's tracing provider needs LTTng, which a player's machine lacks; the runtime runs without it.
rm -f "$work/app/libcoreclrtraceptprovider.so"
find "$work/app" \( -name '*.pdb' -o -name '*.dbg' \) -delete
# The window library keeps its symbol table: the game finds GLFW's mouse callback there, which it does not export.
strip --strip-debug "$work/app/libraylib.so"
test -x "$work/app/Tarsiel"
shipped=$("$work/app/Tarsiel" --version)
if [ "$shipped" != "Tarsiel $version" ]; then
  echo "build.sh: the published game says '$shipped', expected 'Tarsiel $version'" >&2
  exit 1
fi

# The files a desktop needs: the entry, the metainfo, the icons.
today=$(date -u +%Y-%m-%d)
share="$work/share"
mkdir -p "$share/applications" "$share/metainfo"
cp "$here/$id.desktop" "$share/applications/$id.desktop"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$today/" -e "s/@NOTES@/Tarsiel $version for the desktop./" \
  "$here/$id.metainfo.xml" > "$share/metainfo/$id.metainfo.xml"
for png in "$work/app/assets/icons/$id-"*.png; do
  size=${png##*-}; size=${size%.png}
  mkdir -p "$share/icons/hicolor/${size}x${size}/apps"
  cp "$png" "$share/icons/hicolor/${size}x${size}/apps/$id.png"
done
chmod -R u=rwX,go=rX "$work/app" "$share"

echo "== tarball"
name="tarsiel-$version-linux-x64"
tree="$work/tar/$name"
mkdir -p "$tree"
cp -a "$work/app" "$tree/app"
cp -a "$share" "$tree/share"
cp "$here/install.sh" "$here/uninstall.sh" "$tree/"
cp "$repo/CHANGELOG.md" "$tree/"
chmod 755 "$tree/install.sh" "$tree/uninstall.sh"
tar -C "$work/tar" --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
echo "$out/$name.tar.gz"

echo "== Debian package"
deb="$work/deb"
mkdir -p "$deb/DEBIAN" "$deb/usr/lib" "$deb/usr/bin" "$deb/usr/share/doc/tarsiel" "$deb/usr/share/man/man6"
cp -a "$work/app" "$deb/usr/lib/tarsiel"
cp -a "$share/." "$deb/usr/share/"
# Debian keeps games in /usr/games; /usr/bin/tarsiel points there, so the command is found on every PATH.
mkdir -p "$deb/usr/games"
ln -s ../lib/tarsiel/Tarsiel "$deb/usr/games/tarsiel"
ln -s ../games/tarsiel "$deb/usr/bin/tarsiel"
mkdir -p "$deb/usr/share/lintian/overrides"
# Each build carries the runtime's zlib in one place only; the override of the other would not match.
if [ "$aot" = true ]; then skip='libSystem\.IO\.Compression\.Native\.so'; else skip='tarsiel/Tarsiel\]'; fi
grep -v "$skip" "$here/debian/lintian-overrides" > "$deb/usr/share/lintian/overrides/tarsiel"
cp "$here/debian/copyright" "$deb/usr/share/doc/tarsiel/copyright"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u -R)/" "$here/debian/changelog" | gzip -9n > "$deb/usr/share/doc/tarsiel/changelog.gz"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$today/" "$here/debian/tarsiel.6" | gzip -9n > "$deb/usr/share/man/man6/tarsiel.6.gz"
# Plain data files are not executable; the runtime's own programs and libraries stay so.
find "$deb/usr/lib/tarsiel" -type f \( -name '*.dll' -o -name '*.json' -o -name '*.png' -o -name '*.ttf' -o -name '*.txt' \) -exec chmod 644 {} +
find "$deb/usr/lib/tarsiel" -type f -name '*.so' -exec chmod 644 {} +
chmod 644 "$deb/usr/share/lintian/overrides/tarsiel"
find "$deb" -type d -exec chmod 755 {} +
size=$(du -sk --exclude=DEBIAN "$deb" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@SIZE@/$size/" "$here/debian/control" > "$deb/DEBIAN/control"
(cd "$deb" && find usr -type f -print0 | sort -z | xargs -0 md5sum) > "$deb/DEBIAN/md5sums"
chmod 644 "$deb/DEBIAN/control" "$deb/DEBIAN/md5sums"
dpkg-deb --root-owner-group -Zxz --build "$deb" "$out/tarsiel_${version}_amd64.deb" > /dev/null
echo "$out/tarsiel_${version}_amd64.deb"
