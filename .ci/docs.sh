#!/usr/bin/env bash
# The API reference site builds from the XML docs and the articles without a warning.
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/docs/build.sh
