#!/usr/bin/env python3
"""Compares two `--dump-scene` outputs object by object (by path): missing or extra objects, and any difference in
name, tag, layer, active, components or world position beyond a tolerance (positions are floats worked out anew).

    python3 tools/content/compare_dumps.py BEFORE.json AFTER.json [--tolerance 0.001]
"""
import json
import sys


def flatten(objects, into):
    for o in objects:
        into.setdefault(o["path"], []).append(o)
        flatten(o.get("children", []), into)
    return into


def main(argv):
    tolerance = 0.001
    if "--tolerance" in argv:
        tolerance = float(argv[argv.index("--tolerance") + 1])
    before = flatten(json.load(open(argv[1]))["objects"], {})
    after = flatten(json.load(open(argv[2]))["objects"], {})
    problems = []
    for path in before.keys() - after.keys():
        problems.append(f"gone: {path}")
    for path in after.keys() - before.keys():
        problems.append(f"new: {path}")
    worst = 0.0
    for path in before.keys() & after.keys():
        for a, b in zip(before[path], after[path]):
            for key in ("name", "tag", "layer", "active", "components"):
                if a.get(key) != b.get(key):
                    problems.append(f"{path}: {key} {a.get(key)} -> {b.get(key)}")
            d = max(abs(x - y) for x, y in zip(a["position"], b["position"]))
            worst = max(worst, d)
            if d > tolerance:
                problems.append(f"{path}: position {a['position']} -> {b['position']}")
        if len(before[path]) != len(after[path]):
            problems.append(f"{path}: {len(before[path])} objects -> {len(after[path])}")
    for p in sorted(problems):
        print(p)
    print(f"{len(before)} paths before, {len(after)} after, {len(problems)} differences, largest move {worst:.6f}")
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
