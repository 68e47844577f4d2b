#!/bin/sh
# Builds assets/Fonts/WenQuanYiMicroHei.ttf: the proportional face of WenQuanYi Micro Hei cut down
# to the characters the game can show, so the committed font stays small. Needs Debian's
# fonts-wqy-microhei, fonttools and python3 (apt-get install fonts-wqy-microhei fonttools).
#
# Usage: tools/FontSubset/make-subset.sh [source.ttc]
# Run it again after changing a text table (assets/UI/Texts) or texts.txt, and commit the new font.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
source=${1:-/usr/share/fonts/truetype/wqy/wqy-microhei.ttc}
output="$root/assets/Fonts/WenQuanYiMicroHei.ttf"
text=$(mktemp)
trap 'rm -f "$text"' EXIT

# Every on-screen text is in the UI text tables, one per language; texts.txt adds what else can
# reach the screen (log lines, clip names). Its comment lines are not shown, so they stay out.
python3 -c '
import json, sys
for path in sys.argv[1:]:
    with open(path, encoding="utf-8") as table:
        for text in json.load(table)["texts"].values():
            print(text)
' "$root"/assets/UI/Texts/*.json > "$text"
grep -v '^#' "$here/texts.txt" >> "$text"

# Printable ASCII and Latin-1, general punctuation, CJK punctuation, hiragana, katakana and the
# full-width forms cover any Latin text and any kana a new message needs; ideographs come from
# the tables and texts.txt only, since all of them would make the font several megabytes.
pyftsubset "$source" \
    --font-number=0 \
    --text-file="$text" \
    --unicodes="U+0020-007E,U+00A0-00FF,U+2010-2027,U+2030-203A,U+20AC,U+2190-2193,U+2460-2473,U+25A0-25CF,U+3000-303F,U+3041-309F,U+30A0-30FF,U+FF01-FF9F" \
    --layout-features='*' \
    --name-IDs='*' \
    --name-legacy \
    --notdef-outline \
    --no-hinting \
    --output-file="$output"

echo "wrote $output ($(wc -c < "$output") bytes)"
