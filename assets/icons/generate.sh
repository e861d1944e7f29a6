#!/usr/bin/env bash
# Redraws the interface icons (white glyphs, 128 px, tinted by the interface) with the generator
# in tools/Zorv.Icons. The PNGs are committed; re-run only to change them.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
dotnet run --project "$root/tools/Zorv.Icons" -c Release -- "$here"
