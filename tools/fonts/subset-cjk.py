#!/usr/bin/python3
"""Cuts the game's ideograph faces out of Debian's Noto Sans CJK (fonts-noto-cjk, SIL OFL 1.1).

Each face keeps every character of its language's table plus a common set (GB2312 level 1 for
Simplified Chinese, JIS X 0208 level 1 and the kana for Japanese, the KS X 1001 hangul for Korean),
so names a player types or texts added later mostly draw without a new cut. The subsets are renamed
(the licence asks modified fonts not to pose as the original).

  apt-get install fonts-noto-cjk python3-fonttools
  /usr/bin/python3 tools/fonts/subset-cjk.py        # from the repository root

Run it again after a table gains characters; the test of the shipped fonts says when.
"""
import ast
import os
import re
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
LANG = os.path.join(ROOT, "src", "Game", "Resources", "lang")
OUT = os.path.join(ROOT, "src", "Game", "Resources", "fonts")
SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"

FACES = [  # (table, face name in the collection, output file, new family)
    ("zh-Hans", "Noto Sans CJK SC", "VantrelCJK-SC.otf", "Vantrel CJK SC"),
    ("ja", "Noto Sans CJK JP", "VantrelCJK-JP.otf", "Vantrel CJK JP"),
    ("ko", "Noto Sans CJK KR", "VantrelCJK-KR.otf", "Vantrel CJK KR"),
]


def po_texts(path):
    """Every msgstr text of a .po table (msgids are English)."""
    out, cur, take = [], [], False
    for line in open(path, encoding="utf-8"):
        line = line.strip()
        if line.startswith("msgid "):
            if take: out.append("".join(cur))
            cur, take = [], False
        elif line.startswith("msgstr "):
            cur, take = [ast.literal_eval(line[7:])], True
        elif line.startswith('"') and take:
            cur.append(ast.literal_eval(line))
    if take: out.append("".join(cur))
    return out


def double_byte(codec, rows):
    chars = set()
    for hi in rows:
        for lo in range(0xA1, 0xFF):
            try:
                chars.add(bytes([hi, lo]).decode(codec))
            except UnicodeDecodeError:
                pass
    return chars


def common(table):
    punct = set(chr(c) for c in range(0x3000, 0x3040)) | set(chr(c) for c in range(0xFF01, 0xFF5F))
    if table == "zh-Hans":
        return punct | double_byte("gb2312", range(0xB0, 0xD8))
    if table == "ja":
        kana = set(chr(c) for c in range(0x3041, 0x3100)) | set(chr(c) for c in range(0x31F0, 0x3200))
        return punct | kana | double_byte("euc_jp", range(0xB0, 0xD0))
    return punct | double_byte("euc_kr", range(0xB0, 0xC9))


def main():
    os.makedirs(OUT, exist_ok=True)
    collection = TTCollection(SOURCE)
    by_name = {f["name"].getDebugName(4): f for f in collection.fonts}
    for table, face, out, family in FACES:
        chars = common(table)
        for text in po_texts(os.path.join(LANG, table + ".po")):
            chars.update(text)
        font = by_name[face]
        cmap = font.getBestCmap()
        # Only what this face is for: the Latin letters come from the primary font.
        codes = sorted(ord(c) for c in chars if ord(c) >= 0x2E80 and ord(c) in cmap)
        options = subset.Options()
        options.layout_features = ["*"]
        options.name_IDs = ["*"]
        options.notdef_outline = True
        options.hinting = False
        options.desubroutinize = False
        sub = subset.Subsetter(options)
        sub.populate(unicodes=codes)
        sub.subset(font)
        for rec in font["name"].names:
            if rec.nameID in (1, 4, 16):
                rec.string = family
            elif rec.nameID == 3:
                rec.string = family + " (Vantrel Rally subset)"
            elif rec.nameID == 6:
                rec.string = family.replace(" ", "") + "-Regular"
        path = os.path.join(OUT, out)
        # The source's own dates, so a run with the same tables writes the same bytes.
        font.recalcTimestamp = False
        font.save(path)
        print(f"{out}: {len(codes)} characters, {os.path.getsize(path) // 1024} KB")
        collection = TTCollection(SOURCE)   # the subsetter changed the shared tables; read afresh
        by_name = {f["name"].getDebugName(4): f for f in collection.fonts}


if __name__ == "__main__":
    sys.exit(main())
