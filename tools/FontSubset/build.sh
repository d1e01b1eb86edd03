#!/usr/bin/env bash
# Rebuilds assets/Fonts/Main.ttf, the game's one font: WenQuanYi Micro Hei (Debian package
# fonts-wqy-microhei; Latin, Simplified and Traditional Chinese, Hangul) cut down with fonttools'
# pyftsubset to the characters of the game's text resources plus printable ASCII.
# Run it after the string tables change; the game logs any character its font lacks at load.
#   tools/FontSubset/build.sh            (as root it installs the two Debian packages if missing)
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
source_font=/usr/share/fonts/truetype/wqy/wqy-microhei.ttc

missing=()
[ -f "$source_font" ] || missing+=(fonts-wqy-microhei)
command -v pyftsubset >/dev/null || missing+=(fonttools)
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing ${missing[*]} ..."
  apt-get install -y -qq "${missing[@]}" >/dev/null
fi

text_file="$(mktemp)"
trap 'rm -f "$text_file"' EXIT
python3 "$root/tools/FontSubset/collect.py" "$root/assets" > "$text_file"

# Face 0 of the collection is the proportional Micro Hei (face 1 is the monospaced one).
pyftsubset "$source_font" --font-number=0 --text-file="$text_file" \
  --layout-features='' --no-hinting --name-IDs='*' --name-languages='*' \
  --output-file="$root/assets/Fonts/Main.ttf"

cp /usr/share/common-licenses/Apache-2.0 "$root/assets/Fonts/LICENSE-Apache-2.0"
echo "assets/Fonts/Main.ttf: $(wc -m < "$text_file") characters, $(stat -c %s "$root/assets/Fonts/Main.ttf") bytes"
