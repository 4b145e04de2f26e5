#!/usr/bin/env bash
# Builds the API reference of Mox.Engine and Mox.Sdk (from their XML docs) with the articles into
# artifacts/docs, with DocFX pinned in .config/dotnet-tools.json. Any warning (a broken link, a missing
# reference) fails the build.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet tool restore > /dev/null
rm -rf artifacts/docs tools/docs/api
dotnet docfx metadata tools/docs/docfx.json --warningsAsErrors
dotnet docfx build tools/docs/docfx.json --warningsAsErrors
test -s artifacts/docs/index.html
echo "reference site: artifacts/docs/index.html"
