#!/usr/bin/python3
"""Writes every character one language's texts use (NFC, sorted, each once) to a UTF-8 file.

usage: table-chars.py LOCALISATION_JSON CODE OUT_TXT
"""
import json
import sys
import unicodedata

table_path, code, out_path = sys.argv[1:4]
with open(table_path, encoding="utf-8-sig") as f:
    table = json.load(f)["Localisation"]

chars = set()
for key, texts in table.items():
    if code not in texts:
        sys.exit(f"{table_path}: key \"{key}\" has no {code} text")
    chars.update(unicodedata.normalize("NFC", texts[code]))
chars.discard("\n")

with open(out_path, "w", encoding="utf-8") as f:
    f.write("".join(sorted(chars)) + "\n")
print(f"{code}: {len(chars)} characters -> {out_path}")
