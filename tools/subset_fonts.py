#!/usr/bin/env python3
"""Rebuilds the fonts in src/Rivulet.Desktop/Fonts from Debian's font packages.

Usage: /usr/bin/python3 tools/subset_fonts.py   (needs python3-fonttools, fonts-comfortaa,
fonts-noto-core and fonts-noto-cjk). Run it again after a language file gains new characters.

Comfortaa is copied whole: its licence reserves the name for unmodified files. The Noto faces are
cut down to the characters the language files use (the CJK faces to their own language), so the
repository stays small. The game picks, per character, the first face in its order that has it.
"""
import glob, json, os, shutil
from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
LANGS = os.path.join(ROOT, "src/Rivulet.Game/Resources/Languages")
OUT = os.path.join(ROOT, "src/Rivulet.Desktop/Fonts")
NOTO = "/usr/share/fonts/truetype/noto"
CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"


def chars_of(*names):
    cps = set()
    for path in glob.glob(os.path.join(LANGS, "*.json")):
        name = os.path.splitext(os.path.basename(path))[0]
        if names and name not in names:
            continue
        with open(path, encoding="utf-8") as f:
            for text in json.load(f).values():
                cps.update(ord(c) for c in text)
    return cps


def cut(src, dst, wanted, index=0):
    font = TTFont(src, fontNumber=index)
    have = set(font.getBestCmap())
    keep = sorted(c for c in wanted if c in have)
    opts = subset.Options()
    opts.layout_features = ["*"]
    opts.name_IDs = ["*"]
    opts.notdef_outline = True
    opts.hinting = False
    sub = subset.Subsetter(opts)
    sub.populate(unicodes=keep)
    sub.subset(font)
    font.save(os.path.join(OUT, dst))
    print(f"{dst}: {len(keep)} characters, {os.path.getsize(os.path.join(OUT, dst))} bytes")


def main():
    os.makedirs(OUT, exist_ok=True)
    shutil.copy("/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf", OUT)
    every = chars_of() | set(range(0x20, 0x7F)) | set(range(0xA0, 0x180))
    hebrew = chars_of("Hebrew") | set(range(0x5D0, 0x5EB))
    cut(f"{NOTO}/NotoSansHebrew-Bold.ttf", "NotoSansHebrew-Bold.ttf", hebrew)
    # The shaper writes Arabic as presentation forms, so those are kept beside the base letters.
    arabic = chars_of("Arabic") | set(range(0x600, 0x700)) | set(range(0xFB50, 0xFE00)) | set(range(0xFE70, 0xFF00))
    cut(f"{NOTO}/NotoSansArabic-Bold.ttf", "NotoSansArabic-Bold.ttf", arabic)
    punct = set(range(0x3000, 0x3020)) | set(range(0xFF01, 0xFF5F)) | {0x2026}
    for index, lang, dst in ((0, "Japanese", "NotoSansCJKjp-Bold.otf"), (1, "Korean", "NotoSansCJKkr-Bold.otf"),
                             (2, "Chinese", "NotoSansCJKsc-Bold.otf")):
        cut(CJK, dst, chars_of(lang) | punct, index)
    # Comfortaa's Cyrillic reads т as m and и as u: Cyrillic and Greek draw in Noto Sans instead.
    greek_cyrillic = set(range(0x370, 0x400)) | set(range(0x400, 0x530)) | set(range(0x1F00, 0x2000))
    cut(f"{NOTO}/NotoSans-Bold.ttf", "NotoSans-Bold.ttf", (every & greek_cyrillic) | set(range(0x391, 0x3CA)) | set(range(0x410, 0x460)))
    cut(f"{NOTO}/NotoSansSymbols2-Regular.ttf", "NotoSansSymbols2-Regular.ttf", {0x2605, 0x2606} | (every & set(range(0x2190, 0x2C00))))


if __name__ == "__main__":
    main()
