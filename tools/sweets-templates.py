#!/usr/bin/env python3
"""Writes content/templates/objects/sweets.json: the heaps of plain sweets (one per colour they turn), the lollipops
that colour them and the hero's goal beside the collect box. Run it again after changing a heap's shape:

    tools/sweets-templates.py
"""
import json, os

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
COLOURS = ["yellow", "orange", "green", "blue", "purple"]
DAMPING = 2.5  # thick lava: it creeps down a ramp of 8 degrees at about a fifth of a unit a second
GAP = 0.3  # between the centres of two sweets in a row; a sweet is 0.29 across


def rows(counts):
    """Sweets in rows from the bottom up, each row centred, alternate rows offset half a gap."""
    out = []
    for r, n in enumerate(counts):
        for k in range(n):
            out.append((round((k - (n - 1) / 2) * GAP, 3), round(r * GAP, 3)))
    return out


# name: rows from the bottom; the heap's origin is its bottom row's centre
HEAPS = {
    "heap": [4, 3, 4, 3],           # 14 sweets, 1.2 wide: fills a jar of 1.25 inside
    "heap.wide": [5, 4, 5],         # 14 sweets, 1.5 wide, lower
    "heap.small": [4, 3, 3],        # 10 sweets
}


def heap(counts, colour):
    return {
        "name": "Sweets",
        "children": [
            {"use": "ball", "name": f"S{i}", "at": [x, y], "set": {"Balls.Traser": f"ball/{colour}"}}
            for i, (x, y) in enumerate(rows(counts))
        ],
    }


def lollipop(colour):
    return {
        "name": "Lollipop",
        "children": [
            {"name": "Stick", "at": [0, -0.45], "components": {"MeshRenderer": {
                "Shape": "RoundedRectangle", "Size": [0.08, 0.8], "CornerRadius": 0.04, "Color": "#E8A0B8",
                "OutlineColor": "#9A5068", "OutlineWidth": 0.04, "SortingOrder": 3}}},
            {"use": f"ball.{colour}", "name": "Dye", "set": {"Rigidbody.BodyType": "Static"}},
        ],
    }


templates = {}
for name, counts in HEAPS.items():
    for c in COLOURS:
        templates[f"sweets/{name}.{c}"] = heap(counts, c)
for c in COLOURS:
    templates[f"sweets/lollipop.{c}"] = lollipop(c)
# thick lava that creeps along a ramp: the clock of a level that starts running at once
CREEP = [(-0.3, -0.1), (-0.1, -0.1), (0.1, -0.1), (0.3, -0.1), (-0.2, 0.08), (0.0, 0.08), (0.2, 0.08)]
templates["sweets/lava.creep"] = {
    "name": "Creep",
    "children": [
        {"use": "lava.drop", "name": f"C{i}", "at": [x, y], "set": {"Rigidbody.LinearDamping": DAMPING}}
        for i, (x, y) in enumerate(CREEP)
    ],
}
templates["sweets/goal"] = {"name": "Goal", "components": {"SpriteRenderer": {"Sprite": "props/path_point", "SortingOrder": 3}}}

head = """// Made by tools/sweets-templates.py; edit the script, not this file.
// The sweets levels' heaps, lollipops and goal. A heap's root is named Sweets and holds only its sweets, so the collect
// box set to "@Sweets" needs (children - 10) coloured ones: 14 sweets ask for 4; a level appends children (walls of the
// funnel under Sweets) to ask for more. A lollipop is a fixed coloured sweet on a stick; "@Lollipop/Dye" names it.
//   { "use": "sweets/heap.blue", "at": [-0.6, 2.0] }      the bottom row's centre
//   { "use": "sweets/lollipop.blue", "at": [0, -0.2] }    the sweet's centre
// "sweets/lava.creep" is thick lava that creeps down a ramp slowly: a clock that runs from the level's first moment.
"""
def dump(templates):
    """One template a block, one child a line."""
    one = lambda o: json.dumps(o, separators=(", ", ": "))
    out = ['{\n  "templates": {']
    for name, t in templates.items():
        rest = {k: v for k, v in t.items() if k != "children"}
        if "children" in t:
            kids = ",\n".join(f"        {one(c)}" for c in t["children"])
            head_keys = one(rest)[1:-1]
            out.append(f'    "{name}": {{{head_keys}, "children": [\n{kids},\n    ]}},')
        else:
            out.append(f'    "{name}": {one(t)},')
    out.append("  },\n}\n")
    return "\n".join(out)


with open(os.path.join(ROOT, "content", "templates", "objects", "sweets.json"), "w") as f:
    f.write(head + dump(templates))
