#!/usr/bin/env bash
# Rewrites the public API lists (PublicAPI.Shipped.txt / PublicAPI.Unshipped.txt) of Mox.Engine and Mox.Sdk from
# the code, so the build's public API check passes and a change to the surface shows in review.
#
#   tools/api/update-public-api.sh              the whole surface is the shipped one (a release: everything in
#                                               Shipped, Unshipped empty)
#   tools/api/update-public-api.sh --unshipped  Shipped stays as it is; what was added since goes to Unshipped and
#                                               what was taken away is marked *REMOVED* there
#
# The surface is found by the analyzer's own fix (RS0016 "add to public API") run on empty lists, so the entries are
# written exactly as the analyzer reads them. The result is sorted: running the script twice changes nothing.
set -euo pipefail
cd "$(dirname "$0")/../.."

mode=release
case "${1:-}" in
  "") ;;
  --unshipped) mode=unshipped ;;
  -h|--help) sed -n '2,11p' "$0"; exit 0 ;;
  *) echo "unknown option: $1 (see --help)" >&2; exit 2 ;;
esac

header='#nullable enable'
export LC_ALL=C

body() { grep -v -e '^#' -e '^[[:space:]]*$' "$1" || true; }

for project in engine/Mox.Engine.csproj sdk/Mox.Sdk.csproj; do
  dir=$(dirname "$project")
  shipped="$dir/PublicAPI.Shipped.txt"
  unshipped="$dir/PublicAPI.Unshipped.txt"
  old_shipped=$(mktemp)
  surface=$(mktemp)
  [ -f "$shipped" ] && body "$shipped" | sort -u > "$old_shipped" || : > "$old_shipped"

  # Empty lists, then let the analyzer's fix write every public symbol into Unshipped. Fix-all can leave symbols
  # behind when a file has many; run it again until the list stops growing.
  printf '%s\n' "$header" > "$shipped"
  printf '%s\n' "$header" > "$unshipped"
  before=-1
  for _ in 1 2 3 4 5; do
    dotnet format analyzers "$project" --diagnostics RS0016 --severity warn >/dev/null 2> >(grep -v "^Warnings were encountered while loading the workspace" >&2 || true)
    now=$(body "$unshipped" | wc -l)
    [ "$now" -eq "$before" ] && break
    before=$now
  done
  body "$unshipped" | sort -u > "$surface"
  if [ ! -s "$surface" ]; then
    echo "$project: the analyzer wrote no public API; is the project restored and building?" >&2
    exit 1
  fi

  if [ "$mode" = release ]; then
    { printf '%s\n' "$header"; cat "$surface"; } > "$shipped"
    printf '%s\n' "$header" > "$unshipped"
  else
    { printf '%s\n' "$header"; cat "$old_shipped"; } > "$shipped"
    {
      printf '%s\n' "$header"
      comm -13 "$old_shipped" "$surface"
      comm -23 "$old_shipped" "$surface" | sed 's/^/*REMOVED*/'
    } > "$unshipped"
  fi
  echo "$project: $(wc -l < "$surface") public symbols ($(body "$unshipped" | wc -l) unshipped)"
  rm -f "$old_shipped" "$surface"
done

# The lists must now satisfy the analyzer: a build that still reports RS0016/RS0017 means the fix missed something.
dotnet build sdk/Mox.Sdk.csproj -c Release -nologo -v q >/dev/null || {
  echo "the public API lists do not match the code yet: see 'dotnet build sdk/Mox.Sdk.csproj -c Release'" >&2
  exit 1
}
