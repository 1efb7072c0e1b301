#!/usr/bin/env python3
"""Rewrites the Town's items file from its machine-dumped form into the form a designer writes.

    python3 tools/content/convert_items.py [DUMPED_ITEMS_JSON]

Reads the dumped items (default: the file in git at the commit before the rewrite, see DUMPED_AT) and the
Town's world file, then writes:
  - templates/items/*.json, one per repeated item, taken from one of its instances;
  - scenes/town/items.json, where each repeated item is a template copy with `set` overrides for what differs,
    and each item is placed `relativeTo` the building (or park, lamp, bench) it belongs to, its position and
    rotation an offset in that frame. Scene paths and names stay as they were, so saved world state still loads.

Re-run it after merging a branch that edited the dumped file: take that branch's dumped items.json as the input.
"""
import json
import math
import os
import re
import subprocess
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
CONTENT = os.path.join(ROOT, "src", "Larkspan", "content")
ITEMS = os.path.join(CONTENT, "scenes", "town", "items.json")
WORLD = os.path.join(CONTENT, "scenes", "town", "world.json")
DUMPED_AT = "c88adb8"

# Template file -> (generic name, prototype instance, every instance). The prototype is the most common variant.
KINDS = [
    ("items/money_bag", "MoneyBag", "MoneyBag_Park", r"MoneyBag_.*"),
    ("items/exp_crystal", "ExpCrystal", "Exp_Fountain", r"Exp_.*"),
    ("items/key", "Key", "Key_Drawer", r"Key_.*"),
    ("items/door_right", "Door", "Door_Bakery", r"Door_(Bakery|Martha|Shed)"),
    ("items/box", "Box", "Box_Workshop_1", r"Box_.*"),
    ("items/trash_bag", "TrashBag", "Bag_Trash_1", r"Bag_Trash_.*"),
    ("items/med_kit", "MedKit", "MedKit_TownHall", r"MedKit_.*"),
    ("items/flower", "Flower", "Flower_Park_Red", r"Flower_.*"),
    ("items/old_paper", "OldPaper", "OldPaper_TownHall", r"OldPaper_.*"),
    ("items/note", "Note", "Note_Welcome", r"Note_.*"),
    ("items/dirty_window", "DirtyWindow", "Dirt_Window_Cafe", r"Dirt_Window_.*"),
    ("items/graffiti", "Graffiti", "Graffiti_Workshop", r"Graffiti_.*"),
]

# Fields a template holds in place of its prototype's own (what belongs to one instance, not to the kind).
GENERIC = {
    "items/door_right": {"ItemScript": {"Name": "Door"}},
    "items/key": {"ItemScript": {"Name": "Key"}, "KeyScript": {"KeyID": 0}},
    "items/note": {"ItemScript": {"Name": "Note"}, "NoteScript": {"noteText": ""}},
    "items/money_bag": {"GainScript": {"amount": 100}},
    "items/exp_crystal": {"GainScript": {"amount": 1}},
}

# Where an item is not inside a building's footprint, the object it belongs to (checked by hand).
ANCHOR_BY_HAND = {
    "MoneyBag_Park": "Town/World/Park",
    "Exp_Fountain": "Town/World/Park",
    "Key_Spare": "Town/World/Park",
    "Flower_Park_Red": "Town/World/Park",
    "Flower_Park_Yellow": "Town/World/Park",
    "Broken_Bench_Park": "Town/World/Park",
    "Key_Drawer": "Town/World/Props/Bench_High_A",
    "Note_Welcome": "Town/World/Props/Bench_High_A",
    "OldPaper_LampPost": "Town/World/Lamps/Lamp_High_S3",
    "Exp_Lane": "Town/World/Streets/Street_MillLane",
    "MoneyBag_Alley": "Town/World/Buildings/House_Lilac",
    "Note_Shed": "Town/World/Buildings/Shed",
    "Broken_Fence_Garden": "Town/World/Buildings/House_Ochre",
    "Bin_Yard": "Town/World/Buildings/Workshop",
    "Bag_Trash_1": "Town/World/Buildings/Workshop",
    "MoneyBag_Workshop": "Town/World/Buildings/Workshop",
    "MoneyBag_Chapel": "Town/World/Buildings/Chapel",
    "Flower_Chapel": "Town/World/Buildings/Chapel",
    "Flower_Martha": "Town/World/Buildings/House_Martha",
    "MoneyBag_Cafe": "Town/World/Props/Bench_Cafe",
    "Box_Workshop_1": "Town/World/Buildings/Workshop",
    "Box_Workshop_2": "Town/World/Buildings/Workshop",
    "Box_Workshop_3": "Town/World/Buildings/Workshop",
    "Box_Workshop_4": "Town/World/Buildings/Workshop",
}


def load(path):
    with open(path, encoding="utf-8") as f:
        text = f.read()
    return json.loads(re.sub(r"(?m)^\s*//.*$", "", text))


def dumped_items(argv):
    if len(argv) > 1:
        return load(argv[1])
    text = subprocess.run(["git", "-C", ROOT, "show", f"{DUMPED_AT}:src/Larkspan/content/scenes/town/items.json"],
                          check=True, capture_output=True, text=True).stdout
    return json.loads(text)


# ---- frames: world position and yaw of the objects items are placed against ----

def yaw_of(o):
    """The object's turn about the vertical; None when it also tilts (such objects are never frames here)."""
    r = o.get("rotation", [0, 0, 0])
    return r[1] if r[0] == 0 and r[2] == 0 else None


def rotate_y(v, degrees):
    t = math.radians(degrees)
    c, s = math.cos(t), math.sin(t)
    return [v[0] * c + v[2] * s, v[1], -v[0] * s + v[2] * c]


def frames(world):
    out = {}

    def walk(o, path, pos, yaw):
        local = o.get("position", [0, 0, 0])
        p = [a + b for a, b in zip(pos, rotate_y(local, yaw))]
        turn = yaw_of(o)
        here = path + "/" + nm(o) if path else nm(o)
        if yaw is None or turn is None:
            out[here] = (p, None, None)
            return
        y = yaw + turn
        building = next((c for c in o.get("components", []) if c["type"] == "Building"), None)
        out[here] = (p, y, building)
        for c in o.get("children", []):
            walk(c, here, p, y)

    for o in world["objects"]:
        walk(o, "", [0, 0, 0], 0)
    return out


def inside(building, point):
    (pos, yaw, b) = building
    local = rotate_y([point[0] - pos[0], 0, point[2] - pos[2]], -yaw)
    return abs(local[0]) <= b.get("width", 8) / 2 + 2.0 and abs(local[2]) <= b.get("depth", 7) / 2 + 2.0


def anchor_for(name, world_pos, all_frames):
    if name in ANCHOR_BY_HAND:
        return ANCHOR_BY_HAND[name]
    hits = [p for p, f in all_frames.items() if f[2] is not None and f[1] is not None and inside(f, world_pos)]
    if len(hits) == 1:
        return hits[0]
    raise SystemExit(f"{name} at {world_pos}: no single building holds it ({hits}); add it to ANCHOR_BY_HAND")


def clean(x):
    x = round(x, 4)
    return 0 if x == 0 else (int(x) if x == int(x) else x)


def to_frame(o, frame):
    pos, yaw, _ = frame
    assert yaw is not None, "a frame must only turn about the vertical"
    p = o.get("position", [0, 0, 0])
    local = rotate_y([p[i] - pos[i] for i in range(3)], -yaw)
    r = list(o.get("rotation", [0, 0, 0]))
    r[1] = r[1] - yaw
    while r[1] <= -180:
        r[1] += 360
    while r[1] > 180:
        r[1] -= 360
    return [clean(v) for v in local], [clean(v) for v in r]


# ---- templates and overrides ----

class Unsettable(Exception):
    pass


def component_sets(proto, inst, path, sets):
    """Field overrides that turn the prototype's components (and its children's) into the instance's."""
    for key in ("tag", "layer", "active", "scale", "position", "rotation"):
        if path and proto.get(key) != inst.get(key):
            raise Unsettable(f"{path}: {key} differs")
    pc, ic = proto.get("components", []), inst.get("components", [])
    if [c["type"] for c in pc] != [c["type"] for c in ic]:
        raise Unsettable(f"{path or 'root'}: components differ")
    types = [c["type"] for c in pc]
    for a, b in zip(pc, ic):
        changed = {k: v for k, v in b.items() if k != "type" and a.get(k) != v}
        if set(a) - set(b):
            raise Unsettable(f"{path or 'root'}: {a['type']} loses {sorted(set(a) - set(b))}")
        if changed:
            if types.count(a["type"]) > 1:
                raise Unsettable(f"{path or 'root'}: two {a['type']} components")
            key = f"{path}:{a['type']}" if path else a["type"]
            sets[key] = changed
    pk, ik = proto.get("children", []), inst.get("children", [])
    if [nm(c) for c in pk] != [nm(c) for c in ik]:
        raise Unsettable(f"{path or 'root'}: children differ")
    for a, b in zip(pk, ik):
        component_sets(a, b, f"{path}/{nm(a)}" if path else nm(a), sets)


def template_of(proto, generic, path):
    t = json.loads(json.dumps({k: v for k, v in proto.items() if k not in ("position", "rotation")}))
    t["name"] = generic
    for type_name, fields in GENERIC.get(path, {}).items():
        component = next(c for c in t["components"] if c["type"] == type_name)
        component.update(fields)
    # The template names itself generically; listeners that point at the prototype by name point at the copy.
    return t


def as_copy(inst, kind, proto):
    path = kind[0]
    sets = {}
    component_sets(proto, inst, "", sets)
    for key in ("tag", "layer", "active", "scale"):
        if proto.get(key) != inst.get(key):
            raise Unsettable(f"{inst['name']}: {key} differs from the template")
    out = {"template": path, "name": inst["name"]}
    for key in ("relativeTo", "position", "rotation"):
        if key in inst:
            out[key] = inst[key]
    if sets:
        out["set"] = sets
    return out


# ---- writing ----

def is_flat(v):
    return isinstance(v, list) and all(isinstance(x, (int, float)) and not isinstance(x, bool) for x in v)


def inline(v):
    return json.dumps(v, ensure_ascii=False, separators=(", ", ": "))


HEAD_KEYS = ("template", "name", "tag", "layer", "active")
PLACE_KEYS = ("relativeTo", "position", "rotation", "scale")


def tidy(v):
    """Numbers as a designer writes them: no float noise (values load as 32-bit floats anyway)."""
    if isinstance(v, float):
        r = round(v, 6)
        return int(r) if r == int(r) and abs(r) < 1e15 and not str(v).endswith(".0") else r
    if isinstance(v, list):
        return [tidy(x) for x in v]
    if isinstance(v, dict):
        return {k: tidy(x) for k, x in v.items()}
    return v


def is_node(v):
    return isinstance(v, dict) and ("template" in v or "name" in v and ("children" in v or "components" in v or "position" in v))


def fmt(v, indent=0, width=120):
    """JSON with vectors and short values on one line and longer objects packed a few entries a line."""
    pad = "  " * indent
    one = inline(v)
    if not isinstance(v, (dict, list)) or is_flat(v):
        return one
    big_node = is_node(v) and ("children" in v or "components" in v) and len(one) > 80
    if len(pad) + len(one) <= width and not big_node:
        return one
    inner = "  " * (indent + 1)
    if isinstance(v, list):
        return "[\n" + ",\n".join(inner + fmt(x, indent + 1, width) for x in v) + "\n" + pad + "]"
    cont = pad + "  "
    lines = []
    if is_node(v):
        for group in (HEAD_KEYS, PLACE_KEYS):
            lines += pack([json.dumps(k) + ": " + inline(v[k]) for k in group if k in v], cont, width)
        rest = [k for k in v if k not in HEAD_KEYS and k not in PLACE_KEYS]
        for k in rest:
            lines += pack([json.dumps(k) + ": " + fmt(v[k], indent + 1, width)], cont, width)
    else:
        lines = pack([json.dumps(k) + ": " + fmt(x, indent + 1, width) for k, x in v.items()], cont, width)
    return "{ " + (",\n" + cont).join(lines) + " }"


def pack(pieces, cont, width):
    """Pieces joined a few to a line; a piece that spans lines stands alone."""
    lines, current = [], ""
    for p in pieces:
        if "\n" in p:
            if current:
                lines.append(current)
            lines.append(p)
            current = ""
        elif current and len(cont) + len(current) + 2 + len(p) > width:
            lines.append(current)
            current = p
        else:
            current = current + ", " + p if current else p
    if current:
        lines.append(current)
    return lines


def nm(o):
    """An object's name; a bare template copy without one goes by its template."""
    return o.get("name") or o.get("template", "?")


def write(path, text):
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)


def main(argv):
    items = dumped_items(argv)
    all_frames = frames(load(WORLD))
    by_name = {}

    def index(o):
        if "name" in o:
            by_name[o["name"]] = o
        for c in o.get("children", []):
            index(c)

    index(items["objects"][0])

    kinds = []
    for kind in KINDS:
        path, generic, proto_name, pattern = kind
        proto = template_of(by_name[proto_name], generic, path)
        kinds.append((kind, re.compile(pattern), proto))
        header = f"// {generic}: copied into scenes with \"template\": \"{path}\"; \"set\" changes what differs.\n"
        write(os.path.join(CONTENT, "templates", path + ".json"), header + fmt(tidy(proto)) + "\n")

    def convert(o, depth):
        o = dict(o)
        if depth == 2:
            # The items of a group are placed in the frame of what they belong to.
            anchor = anchor_for(o["name"], o.get("position", [0, 0, 0]), all_frames)
            pos, rot = to_frame(o, all_frames[anchor])
            o.pop("position", None)
            o.pop("rotation", None)
            placed = {"name": o["name"], "relativeTo": anchor, "position": pos}
            if any(rot):
                placed["rotation"] = rot
            o = {**placed, **{k: v for k, v in o.items() if k != "name"}}
        for kind, pattern, proto in kinds:
            if pattern.fullmatch(o["name"]):
                try:
                    return as_copy(o, kind, proto)
                except Unsettable as why:
                    print(f"kept {o['name']} written out: {why}", file=sys.stderr)
        if "children" in o:
            o["children"] = [convert(c, depth + 1) for c in o["children"]]
        return o

    root = items["objects"][0]
    converted = {"objects": [convert(root, 0)]}
    header = ("// The Town's items. Each is placed \"relativeTo\" what it belongs to (a building, the park, a bench),\n"
              "// its position and rotation in that frame, so moving a building in world.json moves its items.\n"
              "// Repeated items are template copies (templates/items/); \"set\" holds what differs.\n")
    write(ITEMS, header + fmt(tidy(converted)) + "\n")


if __name__ == "__main__":
    main(sys.argv)
