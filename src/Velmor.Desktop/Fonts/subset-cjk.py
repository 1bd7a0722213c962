#!/usr/bin/python3
"""Cuts the bundled CJK fonts down to the characters the game's texts use plus the common ones."""
import glob
import os
import subprocess

here = os.path.dirname(os.path.abspath(__file__))
locales = os.path.join(here, '..', '..', 'Velmor.Game', 'Data', 'Locales')
source = '/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc'

used = set()
for po in glob.glob(os.path.join(locales, '*.po')):
    with open(po, encoding='utf-8') as f:
        used |= {c for c in f.read() if ord(c) >= 0x2E80}

def span(a, b):
    return {chr(c) for c in range(a, b)}

def decoded(codec, rows):
    out = set()
    for hi in rows:
        for lo in range(0xA1, 0xFF):
            try:
                out.add(bytes([hi, lo]).decode(codec))
            except UnicodeDecodeError:
                pass
    return out

common = span(0x20, 0x7F) | span(0xA0, 0x100) | span(0x3000, 0x3040) | span(0xFF00, 0xFFF0)
sets = {
    'NotoSansCJKjp-Regular-Subset.otf': (0, common | span(0x3040, 0x3100) | span(0x31F0, 0x3200) | decoded('euc_jp', range(0xB0, 0xD0)) | {c for c in used if not 0xAC00 <= ord(c) <= 0xD7AF}),
    'NotoSansCJKkr-Regular-Subset.otf': (1, common | span(0x3130, 0x3190) | decoded('euc_kr', range(0xB0, 0xC9)) | {c for c in used if 0xAC00 <= ord(c) <= 0xD7AF}),
}
for name, (index, chars) in sets.items():
    text = os.path.join(here, name + '.chars')
    with open(text, 'w', encoding='utf-8') as f:
        f.write(''.join(sorted(chars)))
    subprocess.run(['pyftsubset', source, '--font-number=' + str(index), '--text-file=' + text,
                    "--layout-features=*", '--no-hinting', '--output-file=' + os.path.join(here, name)], check=True)
    os.remove(text)
    print(name, os.path.getsize(os.path.join(here, name)), 'bytes')
