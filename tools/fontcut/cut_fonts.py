#!/usr/bin/python3
"""Cuts the big fonts the language tables name down to the characters their texts use.

Run from the repository after changing a Japanese, Chinese or Arabic text (Debian: apt-get
install fonts-noto-cjk fonts-noto-ui-core python3-fonttools):

    /usr/bin/python3 tools/fontcut/cut_fonts.py [content]

Each table in content/text whose "fonts" names one of the files below gets that file made
again in content/fonts, holding the glyphs of every character of the table's texts and name
(and the space, digits and ASCII punctuation, so numbers filled into a text never fall back to
another face). Every layout feature is kept, with the glyphs it reaches: an Arabic letter's joined
forms and ligatures, which the game's shaper draws by glyph. The output is the same for the
same tables and source font.
"""
import json
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection, TTFont

CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
# Each cut, from its source: a collection's face (the Japanese and the Simplified Chinese forms
# of the shared characters), or a font of its own.
FACES = {
    "NotoSansCJKjp-Tiltwood.otf": (CJK, 0),
    "NotoSansCJKsc-Tiltwood.otf": (CJK, 2),
    "NotoSansArabicUI-Tiltwood.ttf": ("/usr/share/fonts/truetype/noto/NotoSansArabicUI-Regular.ttf", None),
}


def characters(table):
    text = table["name"] + "".join(table["texts"].values())
    chars = {ord(c) for c in text if not c.isspace()}
    # The spaces too: a shaped line takes the space between two words from the words' font.
    chars.update(range(0x20, 0x7F))
    chars.add(0xA0)
    return chars


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else "content"
    folder = os.path.join(content, "text")
    wanted = {name: set() for name in FACES}
    for file in sorted(os.listdir(folder)):
        if not file.endswith(".json"):
            continue
        with open(os.path.join(folder, file), encoding="utf-8") as f:
            table = json.load(f)
        for font in table.get("fonts", []):
            if font in wanted:
                wanted[font] |= characters(table)
    for name, (source, index) in FACES.items():
        if not wanted[name]:
            continue
        # Read afresh for each cut: subsetting changes the font in place.
        font = TTCollection(source).fonts[index] if index is not None else TTFont(source)
        options = subset.Options()
        options.layout_features = ["*"]
        options.name_IDs = ["*"]
        options.notdef_outline = True
        options.drop_tables += ["DSIG"]
        cutter = subset.Subsetter(options)
        cutter.populate(unicodes=sorted(wanted[name]))
        cutter.subset(font)
        # The source's own date, so the same tables always give the same file.
        font.recalcTimestamp = False
        out = os.path.join(content, "fonts", name)
        font.save(out)
        print(f"{out}: {len(wanted[name])} characters, {os.path.getsize(out)} bytes")

if __name__ == "__main__":
    main()
