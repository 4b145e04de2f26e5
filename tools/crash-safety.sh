#!/usr/bin/env bash
# Crash safety of the save: plays the autopilot headless on one data folder and kills it with SIGKILL at a random
# moment, N times. Every start must read the save the last one left (never damaged, never a fresh record once
# there is progress), and the lifetime kills it reads must never fall below those of the last completed save:
# the kills at the previous start plus every run the killed game reported finished (a run's line is printed only
# after its save). Prints one line of figures; exits 1 when a check failed.
#
#   tools/crash-safety.sh [N] [--no-build] [--keep]
#
# --no-build uses the last Release build as it is; --keep leaves the data folder for a look.
set -u
cd "$(dirname "$0")/.."

N=200; BUILD=1; KEEP=0
for a in "$@"; do
  case "$a" in
    --no-build) BUILD=0 ;;
    --keep) KEEP=1 ;;
    *[!0-9]*|'') echo "usage: tools/crash-safety.sh [N] [--no-build] [--keep]" >&2; exit 2 ;;
    *) N=$a ;;
  esac
done

if [ "$BUILD" = 1 ]; then
  dotnet build game -c Release -v q -nologo >/dev/null || { echo "crash-safety: build failed" >&2; exit 2; }
fi
OUT=game/bin/Release/net10.0
[ -x "$OUT/Tarsiel" ] || { echo "crash-safety: $OUT/Tarsiel is missing (build first)" >&2; exit 2; }

DATA=$(mktemp -d "${TMPDIR:-/tmp}/tarsiel-crash.XXXXXX")
WORK=$(mktemp -d "${TMPDIR:-/tmp}/tarsiel-crash-logs.XXXXXX")
cleanup() { rm -rf "$WORK"; [ "$KEEP" = 1 ] || rm -rf "$DATA"; }
trap cleanup EXIT
# A copy of the build, so that a rebuild during the run does not change the game under test.
cp -r "$OUT" "$WORK/bin"
BIN=$WORK/bin/Tarsiel

# Reads the "record loaded (ORIGIN): ... totalKill=K ..." line of a start: prints "ORIGIN K", or nothing.
loaded() { sed -n 's/.*record loaded (\([a-z]*\)): .*totalKill=\([0-9.eE+-]*\).*/\1 \2/p' "$1" | head -n 1; }
# Sums the kills of the finished runs a start reported.
banked() { awk -F'kills=' '/^run: /{ split($2, a, " "); s += a[1] } END { print s + 0 }' "$1"; }
ge() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a + 0 >= b + 0) }'; }

expected=0; strays=0; loads=0; from_save=0; restored=0; fresh=0; early=0; damaged=0; regressions=0; runs=0
min_margin=""; total_ms=0
for ((i = 1; i <= N; i++)); do
  ms=$(( 300 + RANDOM % 7700 ))
  total_ms=$(( total_ms + ms ))
  "$BIN" --headless --bot --seed "$i" --frames 100000000 --data-dir "$DATA" >"$WORK/out" 2>"$WORK/err" &
  pid=$!
  sleep "$(awk -v m="$ms" 'BEGIN { printf "%.3f", m / 1000 }')"
  kill -KILL "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null

  line=$(loaded "$WORK/err")
  if [ -z "$line" ]; then early=$((early + 1)); continue; fi   # killed before the record was read
  loads=$((loads + 1))
  origin=${line%% *}; kills=${line#* }
  grep -q "left by an interrupted save" "$WORK/err" && strays=$((strays + 1))
  case "$origin" in
    saved) from_save=$((from_save + 1)) ;;
    restored) restored=$((restored + 1)) ;;
    fresh) fresh=$((fresh + 1)) ;;
  esac
  if grep -q -e "is damaged" -e "damaged save" -e "is blank" -e "not valid JSON" -e "missing the key" -e "unusable" "$WORK/err"; then
    damaged=$((damaged + 1))
    echo "crash-safety: start $i found a damaged save:" >&2; grep -e damaged -e restored "$WORK/err" >&2
  fi
  if ! ge "$kills" "$expected"; then
    regressions=$((regressions + 1))
    echo "crash-safety: start $i read totalKill=$kills, below the $expected of the last completed save" >&2
  else
    margin=$(awk -v a="$kills" -v b="$expected" 'BEGIN { print a - b }')
    if [ -z "$min_margin" ] || ! ge "$margin" "$min_margin"; then min_margin=$margin; fi
  fi
  b=$(banked "$WORK/out")
  runs=$(( runs + $(grep -c '^run: ' "$WORK/out") ))
  expected=$(awk -v a="$kills" -v b="$b" 'BEGIN { print a + b }')
done

# One last start reads what the last kill left.
"$BIN" --headless --frames 1 --data-dir "$DATA" >/dev/null 2>"$WORK/err"
line=$(loaded "$WORK/err"); final=${line#* }
if [ -z "$line" ] || ! ge "$final" "$expected"; then regressions=$((regressions + 1)); fi
if grep -q -e "is damaged" -e "damaged save" -e "is blank" -e "not valid JSON" -e "missing the key" -e "unusable" "$WORK/err"; then damaged=$((damaged + 1)); fi

echo "crash-safety: kills=$N loads=$loads early=$early from_save=$from_save restored=$restored fresh=$fresh stray_tmp_removed=$strays damaged=$damaged regressions=$regressions runs_banked=$runs final_totalKill=${final:-?} expected_at_least=$expected mean_kill_ms=$(( total_ms / N ))"
# (A fresh record is right only while there was nothing to lose: otherwise it shows as a regression.)
[ "$regressions" = 0 ] && [ "$damaged" = 0 ]
