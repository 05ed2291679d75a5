#!/usr/bin/env bash
# Rebuilds src/Coinstrike/assets/fonts and the font licences from the npm packages.
# Re-run after every change of the CJK texts in localisation.json.
set -euo pipefail

R=$(cd "$(dirname "$0")/../.." && pwd)
A="$R/src/Coinstrike/assets"
TABLE="$A/localisation.json"
PY=/usr/bin/python3            # Debian's python, the one that has fontTools

if command -v pyftsubset >/dev/null && [ "$(command -v pyftsubset)" = /usr/bin/pyftsubset ]; then
  SUBSET=(/usr/bin/pyftsubset)
else
  SUBSET=("$PY" -m fontTools.subset)
fi
"${SUBSET[@]}" --help >/dev/null 2>&1 || { echo "fontTools is missing: apt-get install python3-fonttools" >&2; exit 1; }

W=$(mktemp -d)
trap 'rm -rf "$W"' EXIT
cd "$W"
npm pack --silent @expo-google-fonts/nunito@0.4.2 \
  @expo-google-fonts/noto-sans-sc@0.4.3 @expo-google-fonts/noto-sans-jp@0.4.3 @expo-google-fonts/noto-sans-kr@0.4.3 >/dev/null

mkdir -p "$A/fonts" "$A/LICENSES"

# Latin, Cyrillic, Vietnamese, Turkish: Nunito as shipped, so new texts never lose a glyph.
tar xzf expo-google-fonts-nunito-0.4.2.tgz \
  package/900Black/Nunito_900Black.ttf package/800ExtraBold/Nunito_800ExtraBold.ttf package/LICENSE_FONT
cp package/900Black/Nunito_900Black.ttf "$A/fonts/Nunito-Black.ttf"
cp package/800ExtraBold/Nunito_800ExtraBold.ttf "$A/fonts/Nunito-ExtraBold.ttf"
cp package/LICENSE_FONT "$A/LICENSES/OFL-Nunito.txt"
rm -rf package

# CJK: one subset per language, holding that language's characters plus printable ASCII.
for L in sc:ZH_CN jp:JA kr:KO; do
  P=${L%%:*}; CODE=${L##*:}; U=$(echo "$P" | tr a-z A-Z)
  tar xzf "expo-google-fonts-noto-sans-$P-0.4.3.tgz" "package/700Bold/NotoSans${U}_700Bold.ttf" package/LICENSE_FONT
  "$PY" "$R/tools/fonts/table-chars.py" "$TABLE" "$CODE" "text-$CODE.txt"
  "${SUBSET[@]}" "package/700Bold/NotoSans${U}_700Bold.ttf" \
    --text-file="text-$CODE.txt" --unicodes=U+0020-007E \
    --layout-features='' --no-hinting --drop-tables+=GSUB,GPOS,GDEF,vhea,vmtx,VORG \
    --output-file="$A/fonts/NotoSans${U}-Bold.subset.ttf"
  cp package/LICENSE_FONT "$W/LICENSE_CJK"
  rm -rf package
done
cp "$W/LICENSE_CJK" "$A/LICENSES/OFL-NotoSansCJK.txt"    # identical in the three packages

ls -l "$A/fonts"
