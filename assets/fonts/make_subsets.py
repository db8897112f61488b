#!/usr/bin/python3
"""Regenerates the shipped font subsets from Debian's font packages.

Needs: fonts-comfortaa fonts-noto-core fonts-noto-cjk fonts-dejavu-core python3-fonttools.
Run from the repository root: /usr/bin/python3 assets/fonts/make_subsets.py
The CJK subset holds kana, CJK punctuation and every CJK/Hangul character found in
assets/localization.csv and the game's sources, so rerun it when the table changes.
"""
import os, re, shutil, subprocess, sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
TT = "/usr/share/fonts/truetype"
OT = "/usr/share/fonts/opentype"

def ranges(*pairs):
    return ",".join(f"U+{a:04X}-{b:04X}" for a, b in pairs)

def subset(src, dst, unicodes, font_number=None):
    args = [sys.executable, "-m", "fontTools.subset", src, f"--unicodes={unicodes}",
            f"--output-file={os.path.join(HERE, dst)}", "--layout-features=*", "--no-hinting",
            "--desubroutinize", "--notdef-outline"]
    if font_number is not None:
        args.append(f"--font-number={font_number}")
    subprocess.run(args, check=True)

def is_cjk(cp):
    return (0x2E80 <= cp <= 0x9FFF or 0xAC00 <= cp <= 0xD7AF or 0x1100 <= cp <= 0x11FF
            or 0xF900 <= cp <= 0xFAFF or 0xFF00 <= cp <= 0xFFEF or 0x3130 <= cp <= 0x318F
            or 0x20000 <= cp <= 0x2FFFF)

def cjk_used():
    found = set()
    paths = [os.path.join(ROOT, "assets", "localization.csv")]
    for top in ("src", "assets/levels"):
        for d, _, files in os.walk(os.path.join(ROOT, top)):
            paths += [os.path.join(d, f) for f in files if f.endswith((".cs", ".csv", ".json", ".txt"))]
    for p in paths:
        if not os.path.exists(p):
            continue
        with open(p, encoding="utf-8", errors="ignore") as fh:
            found |= {ord(c) for c in fh.read() if is_cjk(ord(c))}
    return found

# main face: bold, rounded; Latin, Cyrillic and Greek
shutil.copyfile(f"{TT}/comfortaa/Comfortaa-Bold.ttf", os.path.join(HERE, "Comfortaa-Bold.ttf"))
# wider Latin, combining Cyrillic letters and punctuation the main face lacks
subset(f"{TT}/noto/NotoSans-Bold.ttf", "NotoSans-Bold-subset.ttf",
       ranges((0x20, 0x24F), (0x250, 0x2FF), (0x300, 0x36F), (0x370, 0x52F), (0x1E00, 0x1EFF),
              (0x2000, 0x206F), (0x20A0, 0x20CF), (0x2DE0, 0x2DFF), (0xA640, 0xA69F)))
# arrows, shapes, stars, notes, dingbats
subset(f"{TT}/dejavu/DejaVuSans-Bold.ttf", "DejaVuSans-Bold-subset.ttf",
       ranges((0x2100, 0x21FF), (0x2200, 0x22FF), (0x2300, 0x23FF), (0x2460, 0x24FF), (0x2500, 0x25FF),
              (0x2600, 0x26FF), (0x2700, 0x27BF)))
subset(f"{TT}/noto/NotoSansKannada-Bold.ttf", "NotoSansKannada-Bold-subset.ttf", ranges((0x0C80, 0x0CFF)))
subset(f"{TT}/noto/NotoSansTaiViet-Regular.ttf", "NotoSansTaiViet-subset.ttf", ranges((0xAA80, 0xAADF)))
cjk = cjk_used() | set(range(0x3000, 0x3040)) | set(range(0x3040, 0x3100)) | set(range(0xFF01, 0xFF5F))
# index 2 of the collection is the Simplified Chinese face; it also carries kana and Hangul
subset(f"{OT}/noto/NotoSansCJK-Bold.ttc", "NotoSansCJK-Bold-subset.otf",
       ",".join(f"U+{c:04X}" for c in sorted(cjk)), font_number=2)
print(f"CJK subset: {len(cjk)} code points")
