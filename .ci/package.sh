#!/usr/bin/env bash
# Builds the release tarball and .deb, installs each into a scratch root, validates the desktop files, plays the
# installed game under Xvfb as a new player would, and uninstalls it again.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v lintian > /dev/null 2>&1 || need+=(lintian)
command -v desktop-file-validate > /dev/null 2>&1 || need+=(desktop-file-utils)
command -v appstreamcli > /dev/null 2>&1 || need+=(appstream)
command -v dpkg-deb > /dev/null 2>&1 || need+=(dpkg-dev)
command -v strip > /dev/null 2>&1 || need+=(binutils)
command -v xvfb-run > /dev/null 2>&1 || need+=(xvfb xauth libgl1-mesa-dri)
command -v xprop > /dev/null 2>&1 || need+=(x11-utils)
command -v identify > /dev/null 2>&1 && identify -version 2> /dev/null | grep -q ImageMagick || need+=(imagemagick)
if [ ${#need[@]} -gt 0 ]; then
  echo "installing ${need[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" > /dev/null
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
id=com.quillfen.Tarsiel
fail() { echo "package: $*"; exit 1; }

echo "== build the packages ($version)"
tools/package/build.sh --out "$work/artifacts"
tarball="$work/artifacts/tarsiel-$version-linux-x64.tar.gz"
deb="$work/artifacts/tarsiel_${version}_amd64.deb"
test -s "$tarball" || fail "no tarball"
test -s "$deb" || fail "no .deb"

echo "== lintian"
lintian --tag-display-limit 0 "$deb" > "$work/lintian.txt" 2>&1 || true
grep -v 'running with root privileges' "$work/lintian.txt" || true
if grep -q '^E: ' "$work/lintian.txt"; then fail "lintian found errors"; fi

check_layout() {   # root, launcher
  local root=$1 launcher=$2
  test -x "$root/$launcher" || fail "no launcher $launcher"
  test -s "$root/share/applications/$id.desktop" || fail "no desktop entry under $root"
  test -s "$root/share/metainfo/$id.metainfo.xml" || fail "no metainfo under $root"
  for size in 16 32 48 64 128 256 512; do
    test -s "$root/share/icons/hicolor/${size}x${size}/apps/$id.png" || fail "no ${size} px icon under $root"
  done
  desktop-file-validate "$root/share/applications/$id.desktop"
  appstreamcli validate --no-net "$root/share/metainfo/$id.metainfo.xml"
  [ "$("$root/$launcher" --version)" = "Tarsiel $version" ] || fail "$launcher does not say Tarsiel $version"
}

echo "== the .deb in a scratch root"
dpkg-deb -x "$deb" "$work/debroot"
check_layout "$work/debroot/usr" bin/tarsiel
test -e "$work/debroot/usr/lib/tarsiel/Tarsiel" || fail "the .deb has no /usr/lib/tarsiel"
dpkg-deb -f "$deb" Depends | grep -q libx11-6 || fail "the .deb does not declare the window's libraries"

echo "== the tarball's install.sh into a scratch prefix"
mkdir -p "$work/unpack"
tar -C "$work/unpack" -xzf "$tarball"
prefix="$work/prefix"
"$work/unpack/tarsiel-$version-linux-x64/install.sh" --prefix "$prefix"
check_layout "$prefix" bin/tarsiel
grep -q "^Exec=$prefix/bin/tarsiel" "$prefix/share/applications/$id.desktop" || fail "the installed menu entry does not start $prefix/bin/tarsiel"

echo "== the installed game under Xvfb, as a new player starts it"
home="$work/home"
mkdir -p "$home"
shot="$work/installed.png"
set +e
env -u XDG_DATA_HOME -u XDG_CACHE_HOME -u XDG_STATE_HOME HOME="$home" timeout 180 \
  xvfb-run -a -s "-screen 0 1366x768x24" bash -c '
    "$1" --frames 120 --screenshot "$2" > "$3" 2>&1 &
    game=$!
    for _ in $(seq 1 100); do
      id=$(xwininfo -root -tree 2> /dev/null | awk "/\"Tarsiel\"/ {print \$1; exit}")
      if [ -n "$id" ] && xprop -len 4000000 -id "$id" _NET_WM_ICON 2> /dev/null | grep -aq "Icon (512 x 512)"; then echo icon > "$4"; break; fi
      kill -0 "$game" 2> /dev/null || break
      sleep 0.1
    done
    wait "$game"' _ "$prefix/bin/tarsiel" "$shot" "$work/installed.out" "$work/icon.seen"
rc=$?
set -e
grep -v '^ALSA lib' "$work/installed.out" || true
[ "$rc" -eq 0 ] || fail "the installed game failed (exit $rc)"
test -s "$shot" || fail "the installed game wrote no screenshot"
colours=$(identify -format '%k' "$shot")
size=$(identify -format '%wx%h' "$shot")
echo "screenshot: $size, $colours colours"
[ "$colours" -gt 200 ] || fail "the screenshot holds too few colours: the window drew nothing useful"
test -s "$work/icon.seen" || fail "the window showed no icon (_NET_WM_ICON) while it ran"
state="$home/.local/state/quillfen/tarsiel"
test -s "$state/tarsiel.log" || fail "no log in $state"
head -n 1 "$state/tarsiel.log" | grep -Eq "^[0-9-]+ [0-9:.]+ \[info\] Tarsiel $version on .*window through raylib" || fail "the log's first line does not name the version and the window library"
test -s "$home/.cache/quillfen/tarsiel/font_atlas.cache" || fail "no font atlas in the cache folder"
test -s "$home/.local/share/quillfen/tarsiel/settings.kv" || fail "no settings in the data folder"
test ! -e "$home/.local/share/quillfen/tarsiel/tarsiel.log" || fail "the log is in the data folder"

echo "== an earlier version's cache and log move to their folders once"
old="$work/old-home"
mkdir -p "$old/.local/share/quillfen/tarsiel/banners"
echo "an earlier session" > "$old/.local/share/quillfen/tarsiel/tarsiel.log"
cp "$home/.cache/quillfen/tarsiel/font_atlas.cache" "$old/.local/share/quillfen/tarsiel/"
cp "$shot" "$old/.local/share/quillfen/tarsiel/banners/0123456789abcdef0123456789abcdef.png"
env -u DISPLAY -u XDG_DATA_HOME -u XDG_CACHE_HOME -u XDG_STATE_HOME HOME="$old" timeout 60 \
  "$prefix/bin/tarsiel" --headless --frames 10 > "$work/old.out" 2>&1 || { cat "$work/old.out"; fail "the headless start failed"; }
test -s "$old/.cache/quillfen/tarsiel/font_atlas.cache" || fail "the font atlas was not moved to the cache folder"
test -s "$old/.cache/quillfen/tarsiel/banners/0123456789abcdef0123456789abcdef.png" || fail "the banners were not moved to the cache folder"
[ -z "$(ls "$old/.local/share/quillfen/tarsiel" | grep -E '^(tarsiel.log|font_atlas.cache|banners)$')" ] || fail "files of the earlier version are still in the data folder"
grep -q "moved from" "$work/old.out" || fail "the move was not logged"

echo "== a Wayland-only desktop is told what it needs"
before=$( (find /tmp -maxdepth 1 -name 'tarsiel-window-*' 2> /dev/null || true) | wc -l)
set +e
env -u DISPLAY WAYLAND_DISPLAY=wayland-0 HOME="$home" timeout 60 "$prefix/bin/tarsiel" --frames 1 2> "$work/wayland.err"
wrc=$?
set -e
[ "$wrc" -eq 1 ] || fail "a Wayland-only start exited $wrc, expected 1"
grep -q "Tarsiel needs an X11 display; on Wayland it runs through XWayland" "$work/wayland.err" || { cat "$work/wayland.err"; fail "no XWayland hint"; }
set +e
DISPLAY=:97 HOME="$home" timeout 60 "$prefix/bin/tarsiel" --frames 1 2> "$work/nox.err"
xrc=$?
set -e
[ "$xrc" -eq 1 ] || { cat "$work/nox.err"; fail "a start on an X server that does not answer exited $xrc, expected 1"; }
grep -q "DISPLAY=:97 names does not answer" "$work/nox.err" || { cat "$work/nox.err"; fail "no word about the X server that does not answer"; }
after=$( (find /tmp -maxdepth 1 -name 'tarsiel-window-*' 2> /dev/null || true) | wc -l)
[ "$after" -le "$before" ] || fail "a failed start left its scratch folder behind"

echo "== uninstall.sh leaves the prefix empty"
"$work/unpack/tarsiel-$version-linux-x64/uninstall.sh" --prefix "$prefix"
left=$(find "$prefix" -mindepth 1 | head -n 5)
[ -z "$left" ] || fail "uninstall.sh left: $left"
echo "== packages checked"
