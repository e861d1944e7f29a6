#!/usr/bin/env bash
# Regenerates the sample catalogue (catalogue.json and media/) and the built-in markers
# (assets/streaming: their posters and LocalAugmentationData.json) from the generator in
# tools/Zorv.SampleCatalogue: posters and pictures drawn with SkiaSharp, videos, the GIF and the
# sounds encoded by the system ffmpeg. The output is committed; re-run only to change it.
# Needs: ffmpeg and fonts-dejavu-core (both in scripts/install-deps).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
command -v ffmpeg >/dev/null || { echo "ffmpeg is missing (apt-get install ffmpeg)" >&2; exit 1; }
font_dir=/usr/share/fonts/truetype/dejavu
[ -f "$font_dir/DejaVuSans-Bold.ttf" ] || { echo "DejaVu fonts are missing (apt-get install fonts-dejavu-core)" >&2; exit 1; }
dotnet run --project "$root/tools/Zorv.SampleCatalogue" -c Release -- "$here" "$root/assets/streaming" "$font_dir/DejaVuSans-Bold.ttf" "$font_dir/DejaVuSans.ttf"
du -sh "$here/media"
