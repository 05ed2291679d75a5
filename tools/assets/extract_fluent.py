#!/usr/bin/env python3
"""Rasterise the art listed in art-manifest.tsv from the icons.json of @iconify-json/fluent-emoji.

usage: extract_fluent.py ICONS_JSON MANIFEST_TSV OUT_DIR

Manifest lines: dir<TAB>fluent-name<TAB>px[<TAB>file-name]; '#' starts a comment line.
The PNG goes to OUT_DIR/dir/file-name.png (file-name defaults to fluent-name), px by px.
"""
import json
import os
import subprocess
import sys
import tempfile

SVG_NS = 'xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink"'
BOX_KEYS = ("left", "top", "width", "height")


def fail(msg):
    sys.exit(f"extract_fluent: {msg}")


def resolve(data, name, depth=0):
    """Icon props for a name or alias; alias flips and rotations stack on the parent's."""
    icons, aliases = data["icons"], data.get("aliases", {})
    if name in icons:
        icon = dict(icons[name])
        for key, default in (("left", 0), ("top", 0), ("width", data.get("width", 16)), ("height", data.get("height", 16))):
            icon.setdefault(key, default)
        return icon
    if name in aliases and depth < 8:
        alias = aliases[name]
        icon = resolve(data, alias["parent"], depth + 1)
        for key in BOX_KEYS:
            if key in alias:
                icon[key] = alias[key]
        icon["hFlip"] = bool(icon.get("hFlip")) != bool(alias.get("hFlip"))
        icon["vFlip"] = bool(icon.get("vFlip")) != bool(alias.get("vFlip"))
        icon["rotate"] = (icon.get("rotate", 0) + alias.get("rotate", 0)) % 4
        return icon
    fail(f"unknown icon name '{name}' (not in icons or aliases of the icon set)")


def to_svg(icon):
    left, top, width, height = (icon[k] for k in BOX_KEYS)
    transforms = []
    if icon.get("hFlip"):
        transforms.append(f"matrix(-1 0 0 1 {2 * left + width} 0)")
    if icon.get("vFlip"):
        transforms.append(f"matrix(1 0 0 -1 0 {2 * top + height})")
    if icon.get("rotate"):
        if width != height:
            fail("rotation of a non-square icon is not supported")
        # Listed first so it applies after the flips, as iconify does.
        transforms.insert(0, f"rotate({90 * icon['rotate']} {left + width / 2} {top + height / 2})")
    body = icon["body"]
    if transforms:
        body = f'<g transform="{" ".join(transforms)}">{body}</g>'
    return f'<svg {SVG_NS} viewBox="{left} {top} {width} {height}">{body}</svg>'


def read_manifest(path):
    rows = []
    with open(path, encoding="utf-8") as f:
        for number, line in enumerate(f, 1):
            line = line.rstrip("\n")
            if not line.strip() or line.startswith("#"):
                continue
            cols = line.split("\t")
            if len(cols) not in (3, 4) or not cols[2].isdigit():
                fail(f"{path}:{number}: expected dir<TAB>name<TAB>px[<TAB>file-name], got {line!r}")
            file_name = cols[3] if len(cols) == 4 else cols[1]
            rows.append((number, cols[0], cols[1], int(cols[2]), file_name))
    seen = {}
    for number, d, _, _, file_name in rows:
        key = f"{d}/{file_name}"
        if key in seen:
            fail(f"{path}:{number}: '{key}' is also on line {seen[key]}")
        seen[key] = number
    return rows


def main(argv):
    if len(argv) != 4:
        sys.exit(__doc__)
    icons_path, manifest_path, out_dir = argv[1:]
    with open(icons_path, encoding="utf-8") as f:
        data = json.load(f)
    rows = read_manifest(manifest_path)
    # Resolve every name before writing anything, so a typo leaves no half-built folder.
    svgs = [(d, px, file_name, to_svg(resolve(data, name))) for _, d, name, px, file_name in rows]
    with tempfile.TemporaryDirectory() as tmp:
        for d, px, file_name, svg in svgs:
            os.makedirs(os.path.join(out_dir, d), exist_ok=True)
            src = os.path.join(tmp, "icon.svg")
            with open(src, "w", encoding="utf-8") as f:
                f.write(svg)
            out = os.path.join(out_dir, d, file_name + ".png")
            result = subprocess.run(["rsvg-convert", "-w", str(px), "-h", str(px), "-o", out, src],
                                    capture_output=True, text=True)
            if result.returncode != 0:
                fail(f"rsvg-convert failed for {d}/{file_name}: {result.stderr.strip()}")
    print(f"extract_fluent: wrote {len(svgs)} PNGs under {out_dir}")


if __name__ == "__main__":
    main(sys.argv)
