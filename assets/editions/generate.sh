#!/usr/bin/env bash
# Regenerates the example customer edition (assets/editions/mare: edition file, logo, built-in
# marker poster, card picture and list) with the generator in tools/Zorv.SampleCatalogue. The
# output is committed; re-run only to change it. Needs fonts-dejavu-core (in scripts/install-deps).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
font_dir=/usr/share/fonts/truetype/dejavu
[ -f "$font_dir/DejaVuSans-Bold.ttf" ] || { echo "DejaVu fonts are missing (apt-get install fonts-dejavu-core)" >&2; exit 1; }
dotnet run --project "$root/tools/Zorv.SampleCatalogue" -c Release -- edition "$here/mare" "$font_dir/DejaVuSans-Bold.ttf" "$font_dir/DejaVuSans.ttf"
