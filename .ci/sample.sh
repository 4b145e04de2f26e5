#!/usr/bin/env bash
# Packs Mox.Engine and Mox.Sdk, restores Reef Rush from those packages alone (a fresh package cache, so no
# stale copy of the same version is reused), builds it, and plays it headless against the local back end and
# once in a window under Xvfb with a screenshot.
set -euo pipefail
cd "$(dirname "$0")/.."

work=$(mktemp -d)
server_pid=""
cleanup() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2> /dev/null || true; wait "$server_pid" 2> /dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

echo "== packages"
rm -rf artifacts/packages
dotnet pack engine/Mox.Engine.csproj -c Release
dotnet pack sdk/Mox.Sdk.csproj -c Release
for p in Mox.Engine Mox.Sdk; do
  for ext in nupkg snupkg; do
    f=$(ls artifacts/packages/$p.*.$ext 2> /dev/null | head -n 1)
    [ -s "$f" ] || { echo "missing: $p .$ext"; exit 1; }
  done
  # The package holds its assembly, its XML docs and its readme.
  listing=$(python3 -c 'import sys, zipfile; print("\n".join(zipfile.ZipFile(sys.argv[1]).namelist()))' artifacts/packages/$p.*.nupkg)
  for entry in "lib/net10.0/$p.dll" "lib/net10.0/$p.xml" "README.md"; do
    grep -qx "$entry" <<< "$listing" || { echo "missing in $p: $entry"; exit 1; }
  done
done

echo "== Reef Rush from the packages"
packages="$work/nuget-packages"
dotnet restore samples/ReefRush/tests --packages "$packages"
for p in mox.engine mox.sdk; do
  source=$(python3 -c 'import json, sys; print(json.load(open(sys.argv[1]))["source"])' "$packages/$p"/*/.nupkg.metadata)
  if [ "$(realpath "$source")" != "$(realpath artifacts/packages)" ]; then
    echo "$p was restored from $source, not from artifacts/packages"
    exit 1
  fi
done
dotnet build samples/ReefRush/tests -c Release --no-restore
dotnet test samples/ReefRush/tests -c Release --no-build
game=samples/ReefRush/bin/Release/net10.0/ReefRush.dll

echo "== Reef Rush headless against the local back end"
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
backend="http://127.0.0.1:$port"
dotnet server/bin/Release/net10.0/Tarsiel.Server.dll --urls "$backend" --content samples/ReefRush/content \
  --data "$work/server-data" > "$work/server.log" 2>&1 &
server_pid=$!
python3 - "$backend/bundles/config.json" << 'PY'
import sys, time, urllib.request
deadline = time.time() + 60
while time.time() < deadline:
    try:
        urllib.request.urlopen(sys.argv[1], timeout=2).read()
        sys.exit(0)
    except Exception:
        time.sleep(0.25)
sys.exit("the local back end did not answer")
PY
env -u DISPLAY -u WAYLAND_DISPLAY timeout 120 \
  dotnet "$game" --headless --frames 400 --data-dir "$work/headless" --backend "$backend" > "$work/headless.out" 2>&1 \
  || { cat "$work/headless.out"; exit 1; }
grep -q 'reef: bundle reef v1 loaded, today.s tide is "Golden Tang Week"' "$work/headless.out" \
  || { echo "the reef bundle was not loaded"; cat "$work/headless.out" "$work/server.log"; exit 1; }
# A whole round, played by the pilot, without a server.
env -u DISPLAY -u WAYLAND_DISPLAY timeout 120 \
  dotnet "$game" --headless --frames 4200 --data-dir "$work/round" > "$work/round.out" 2>&1 \
  || { cat "$work/round.out"; exit 1; }
grep -q "reef: round over" "$work/round.out" || { echo "no round was finished"; cat "$work/round.out"; exit 1; }
grep "reef: round over" "$work/round.out"

echo "== Reef Rush in a window under Xvfb"
shot="$work/reefrush.png"
timeout 240 xvfb-run -a -s "-screen 0 720x1280x24" \
  dotnet "$game" --autoplay --frames 600 --screenshot "$shot" --data-dir "$work/window" --backend "$backend" \
  > "$work/window.out" 2>&1 || { grep -v '^ALSA lib' "$work/window.out"; exit 1; }
[ -s "$shot" ] || { echo "no screenshot was written"; exit 1; }
echo "screenshot: $(python3 -c 'import struct, sys; d = open(sys.argv[1], "rb").read(24); print("%dx%d" % struct.unpack(">II", d[16:24]))' "$shot") PNG"
echo "== the packages work"
