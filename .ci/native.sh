#!/usr/bin/env bash
# The game compiled ahead of time: publishes it natively (any trimming or native compilation warning fails the
# publish), plays seeded headless runs with it and with the JIT build (the same run lines and the same saved record),
# replays a recording of each build in the other, and plays it once in a window under Xvfb with a screenshot.
# Needs the Release build of .ci/run (the JIT game) in place.
set -euo pipefail
cd "$(dirname "$0")/.."

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fail() { echo "native: $*"; exit 1; }
jit=(dotnet game/bin/Release/net10.0/Tarsiel.dll)
test -s game/bin/Release/net10.0/Tarsiel.dll || fail "no JIT build of the game (dotnet build -c Release first)"

echo "== native publish (linux-x64)"
start=$(date +%s)
if ! dotnet publish game/Tarsiel.Game.csproj -c Release -r linux-x64 -p:PublishAot=true -p:DebugType=none \
  -p:GenerateDocumentationFile=false -o "$work/native" -nologo > "$work/publish.log" 2>&1; then
  cat "$work/publish.log"
  fail "the native publish failed"
fi
if grep -E ': (warning|error) (IL|CS|NETSDK)[0-9]+' "$work/publish.log"; then fail "the native publish reported the above"; fi
echo "published in $(( $(date +%s) - start )) s: $(du -sh "$work/native/Tarsiel" | cut -f1) program"
native=("$work/native/Tarsiel")

headless() {   # label, data folder, game...
  local label=$1 data=$2; shift 2
  env -u DISPLAY -u WAYLAND_DISPLAY timeout 120 "$@" --headless --bot --data-dir "$data" > "$work/$label.out" 2>&1 \
    || { cat "$work/$label.out"; fail "$label failed"; }
  grep '^run:' "$work/$label.out" || true
}

echo "== seeded headless runs: JIT and native"
for seed in 3 11 29; do
  headless "jit-$seed" "$work/jit-$seed" "${jit[@]}" --seed "$seed" --frames 10800 > "$work/jit-$seed.runs"
  headless "native-$seed" "$work/native-$seed" "${native[@]}" --seed "$seed" --frames 10800 > "$work/native-$seed.runs"
  test -s "$work/jit-$seed.runs" || fail "seed $seed: the JIT build printed no run line"
  if ! diff "$work/jit-$seed.runs" "$work/native-$seed.runs"; then fail "seed $seed: the builds' run lines differ"; fi
  cmp "$work/jit-$seed/user.dino" "$work/native-$seed/user.dino" || fail "seed $seed: the builds saved different records"
  echo "seed $seed: $(wc -l < "$work/jit-$seed.runs") run lines and the saved record the same"
done

echo "== a recording of each build replayed by the other"
headless jit-rec "$work/jit-rec" "${jit[@]}" --seed 17 --frames 1200 --record "$work/jit.rec" > /dev/null
headless native-rec "$work/native-rec" "${native[@]}" --seed 17 --frames 1200 --record "$work/native.rec" > /dev/null
env -u DISPLAY timeout 120 "${native[@]}" --headless --replay "$work/jit.rec" --data-dir "$work/replay-n" > "$work/replay-n.out" 2>&1 \
  || { cat "$work/replay-n.out"; fail "the native build does not replay the JIT build's recording"; }
env -u DISPLAY timeout 120 "${jit[@]}" --headless --replay "$work/native.rec" --data-dir "$work/replay-j" > "$work/replay-j.out" 2>&1 \
  || { cat "$work/replay-j.out"; fail "the JIT build does not replay the native build's recording"; }
grep -h '^replay:' "$work/replay-n.out" "$work/replay-j.out"

echo "== the native build in a window under Xvfb"
if ! command -v xvfb-run > /dev/null 2>&1; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libgl1-mesa-dri > /dev/null
fi
shot="$work/native.png"
timeout 180 xvfb-run -a -s "-screen 0 720x1280x24" "${native[@]}" --bot --frames 600 --screenshot "$shot" \
  --data-dir "$work/window" > "$work/window.out" 2>&1 || { grep -v '^ALSA lib' "$work/window.out"; fail "the window run failed"; }
grep -E 'startup: first frame presented|screenshot written' "$work/window.out" || true
# A drawn frame of this game compresses to well over 100 KB; a blank or single-colour one to a few KB.
size=$(stat -c %s "$shot" 2> /dev/null || echo 0)
[ "$size" -gt 100000 ] || fail "the screenshot is missing or blank ($size bytes)"
echo "== native build checked (screenshot $size bytes, $(( $(date +%s) - start )) s in all)"
