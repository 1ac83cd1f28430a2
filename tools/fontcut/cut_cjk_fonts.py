#!/usr/bin/python3
"""Cuts the CJK fonts the language tables name down to the characters their texts use.

Run from the repository after changing a Japanese or Chinese text (Debian: apt-get install
fonts-noto-cjk python3-fonttools):

    /usr/bin/python3 tools/fontcut/cut_cjk_fonts.py [content]

Each table in content/text whose "fonts" names one of the files below gets that file made
again in content/fonts, holding the glyphs of every character of the table's texts and name
(and the digits and ASCII punctuation, so numbers filled into a text never fall back to another
face). The output is the same for the same tables and source font.
"""
import json
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
# The collection's faces: the Japanese and the Simplified Chinese forms of the shared characters.
FACES = {"NotoSansCJKjp-Tiltwood.otf": 0, "NotoSansCJKsc-Tiltwood.otf": 2}


def characters(table):
    text = table["name"] + "".join(table["texts"].values())
    chars = {ord(c) for c in text if not c.isspace()}
    chars.update(range(0x21, 0x7F))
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
    collection = TTCollection(SOURCE)
    for name, index in FACES.items():
        if not wanted[name]:
            continue
        font = collection.fonts[index]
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
        collection = TTCollection(SOURCE)


if __name__ == "__main__":
    main()
