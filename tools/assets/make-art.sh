#!/usr/bin/env bash
# Rebuilds src/Coinstrike/assets/art/ from scratch out of the Fluent Emoji icon set.
# Needs npm, python3, rsvg-convert (librsvg2-bin) and pngquant. CI never runs this: the PNGs are committed.
set -euo pipefail

PACKAGE=@iconify-json/fluent-emoji@1.2.7
TARBALL=iconify-json-fluent-emoji-1.2.7.tgz

HERE=$(cd "$(dirname "$0")" && pwd)
ROOT=$(cd "$HERE/../.." && pwd)
OUT="$ROOT/src/Coinstrike/assets/art"

for tool in npm python3 rsvg-convert pngquant; do
  command -v "$tool" >/dev/null || { echo "make-art: '$tool' is not installed" >&2; exit 1; }
done

W=$(mktemp -d)
trap 'rm -rf "$W"' EXIT

(cd "$W" && npm pack --silent "$PACKAGE" >/dev/null)
tar xzf "$W/$TARBALL" -C "$W" package/icons.json

# Build into the temp dir first, so a failed run leaves the committed art untouched.
python3 "$HERE/extract_fluent.py" "$W/package/icons.json" "$HERE/art-manifest.tsv" "$W/art"

# Exit 99 means --skip-if-larger kept the lossless file, which is fine.
find "$W/art" -name '*.png' -print0 |
  xargs -0 -n 20 -P 8 sh -c 'pngquant --force --ext .png --quality 80-98 --speed 1 --skip-if-larger "$@"; rc=$?; [ $rc -eq 0 ] || [ $rc -eq 98 ] || [ $rc -eq 99 ]' _

rm -rf "$OUT"
mkdir -p "$(dirname "$OUT")"
cp -r "$W/art" "$OUT"
echo "make-art: $(find "$OUT" -name '*.png' | wc -l) PNGs, $(du -sh "$OUT" | cut -f1), in $OUT"
