#!/usr/bin/env python3
"""Restyles the enemies' figures (only what is drawn under each body's Pose; behaviour stays as it is):
every part gets a darker outline of its own colour and two-tone shading, and each kind gets the parts that
make its silhouette its own. Enemies face -x. Re-running replaces the parts it added.   python3 tools/enemies.py
"""
import colorsys, json, os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "templates", "enemies")
TAG = "Look"  # names of the parts this script adds start with it


def outline_of(hexcol):
    r, g, b = (int(hexcol[i:i + 2], 16) / 255 for i in (1, 3, 5))
    h, l, s = colorsys.rgb_to_hls(r, g, b)
    r, g, b = colorsys.hls_to_rgb(h, max(0.0, l * 0.45), min(1.0, s * 1.15 + 0.1))
    return "#%02x%02x%02x" % (int(r * 255), int(g * 255), int(b * 255))


def walk(o):
    yield o
    for c in o.get("children", []):
        yield from walk(c)


def find(root, name):
    return next((o for o in walk(root) if o.get("name") == name), None)


def shape(name, kind, color, order, pos=(0, 0), size=None, points=None, rot=None, shade=0.22, outline=True, ow=0.05, offset=None, active=None, radius=None, children=None, comps=None):
    c = {"type": "ShapeRenderer", "Shape": kind, "Color": color, "SortingOrder": order}
    if size: c["Size"] = list(size)
    if offset: c["Offset"] = list(offset)
    if points: c["Points"] = [[round(x, 3), round(y, 3)] for x, y in points]
    if radius is not None: c["CornerRadius"] = radius
    if outline: c["OutlineColor"] = outline_of(color[:7]); c["OutlineWidth"] = ow
    if shade: c["Shade"] = shade
    o = {"name": TAG + name, "position": [round(pos[0], 3), round(pos[1], 3)]}
    if rot is not None: o["rotation"] = rot
    if active is not None: o["active"] = active
    o["components"] = [c] + (comps or [])
    if children: o["children"] = children
    return o


def style_all(pose):
    for o in walk(pose):
        for c in o.get("components", []):
            if c["type"] != "ShapeRenderer" or o["name"].startswith(TAG):
                continue
            size = c.get("Size", [1, 1])
            small = c.get("Shape") == "Circle" and size[0] < 0.32
            if small or o["name"].startswith(("Eye", "Pupil", "Angry", "Flame")):
                continue
            col = c.get("Color", "#ffffff")
            if len(col) == 9 and col[7:] != "ff":
                continue
            c.setdefault("OutlineColor", outline_of(col[:7]))
            c["OutlineWidth"] = max(c.get("OutlineWidth", 0), 0.05)
            c["Shade"] = 0.22


def add(node, parts):
    node.setdefault("children", [])
    node["children"] = [c for c in node["children"] if not c["name"].startswith(TAG)] + parts


def restyle(file, fn):
    p = os.path.join(ROOT, file)
    d = json.load(open(p))
    pose = find(d["root"], "Pose")
    fn(d["root"], pose)
    style_all(pose)
    with open(p, "w") as f:
        json.dump(d, f, indent=2, ensure_ascii=False)
        f.write("\n")
    print("restyled", file)


def melee(root, pose):
    # Broad and armoured: a kite shield in front, shoulder plates, a horned helm.
    find(pose, "Torso")["components"][0]["Size"] = [1.36, 1.44]
    add(pose, [
        shape("PadB", "Ellipse", "#7d6a52", 5, (0.55, 0.72), (0.6, 0.42)),
        shape("PadF", "Ellipse", "#8a765c", 9, (-0.6, 0.72), (0.62, 0.44)),
        shape("Shield", "Polygon", "#7a8aa0", 9, (-0.62, 0.1), points=[(-0.42, 0.62), (0.42, 0.62), (0.4, -0.2), (0, -0.8), (-0.4, -0.2)], shade=0.28,
              children=[shape("Boss", "Circle", "#c0a040", 9, (0, 0.05), (0.28, 0.28), shade=0.3),
                        shape("Band", "Rect", "#5a6a80", 9, (0, 0.05), (0.1, 1.2), shade=0, outline=False)]),
    ])
    add(find(pose, "Head"), [shape("Helm", "Polygon", "#6d7688", 9, (0, 0.05), points=[(-0.5, 0.05), (0.5, 0.05), (0.46, 0.3), (0.2, 0.5), (-0.2, 0.5), (-0.46, 0.3)], shade=0.3),
                             shape("HornF", "Polygon", "#e6dcc4", 9, (-0.42, 0.32), points=[(0.05, -0.05), (0.15, 0.1), (-0.22, 0.42), (-0.18, 0.1)], shade=0.2),
                             shape("HornB", "Polygon", "#d6ccb4", 7, (0.42, 0.32), points=[(-0.05, -0.05), (-0.15, 0.1), (0.22, 0.42), (0.18, 0.1)], shade=0.2)])


def thrower(root, pose):
    # Hunched and hooded with a long arm: a hump on the back, a pointed hood, a bag of fire pots.
    add(pose, [
        shape("Hump", "Ellipse", "#8a2a18", 4, (0.45, 0.7), (1.0, 1.1)),
        shape("Bag", "RoundedRect", "#6b4a2a", 4, (0.72, 0.0), (0.46, 0.6), radius=0.12,
              children=[shape("Pot", "Circle", "#d0622a", 4, (0, 0.36), (0.26, 0.26), shade=0.3)]),
    ])
    arm = find(pose, "Arm")
    arm["components"][0]["Size"] = [0.26, 1.1]
    arm["components"][0]["Offset"] = [0, -0.5]
    add(find(pose, "Head"), [shape("Hood", "Polygon", "#7a2416", 9, (0, 0), points=[(-0.52, 0.0), (-0.4, 0.38), (0.0, 0.58), (0.9, 0.9), (0.5, 0.2), (0.52, -0.3), (0.3, -0.1), (-0.35, 0.1)], shade=0.28)])


def holy(root, pose):
    # Tall and robed: a long robe to the ground, a tall hat and a halo that glows.
    add(pose, [
        shape("Robe", "Polygon", "#e8e4d8", 7, (0, -0.2), points=[(-0.62, 0.5), (0.62, 0.5), (0.85, -1.0), (-0.85, -1.0)], shade=0.22,
              children=[shape("Stole", "Rect", "#d8b030", 7, (-0.25, -0.2), (0.16, 1.3), shade=0, ow=0.03)]),
    ])
    add(find(pose, "Head"), [
        shape("Halo", "Circle", "#ffe07000", 3, (0.15, 0.45), (1.5, 1.5), shade=0, outline=False,
              comps=[{"type": "ParticleEmitter", "Burst": 0, "Rate": 6, "Shape": "Circle", "Color": "#fff0a0c0", "EndColor": "#ffe07000", "Speed": [0.1, 0.4], "Life": [0.6, 1.0], "Size": [0.14, 0.02], "Area": [1.2, 0.4], "Angle": 90, "Spread": 60, "SortingOrder": 12}]),
        shape("HaloRing", "Circle", "#ffe07030", 3, (0.15, 0.45), (1.45, 1.45), shade=0, outline=False),
        shape("Hat", "Polygon", "#f2eee2", 9, (0, 0.3), points=[(-0.42, 0.0), (0.42, 0.0), (0.3, 0.7), (0.0, 1.25), (-0.3, 0.7)], shade=0.25,
              children=[shape("Cross", "Rect", "#d8b030", 9, (0, 0.5), (0.1, 0.4), shade=0, ow=0.03), shape("Bar", "Rect", "#d8b030", 9, (0, 0.55), (0.3, 0.1), shade=0, ow=0.03)]),
    ])


def mother(root, pose):
    # Large and rooted, behind a shield she cannot lose: it breathes, and flares each time her bar refills.
    body = find(root, "Body")
    add(pose, [
        shape("Roots", "Polygon", "#3a2418", 3, (0, -1.3), points=[(-1.3, -0.05), (-0.6, 0.25), (-0.2, 0.5), (0.2, 0.5), (0.6, 0.25), (1.3, -0.05), (0.8, 0.05), (0.3, -0.1), (-0.3, -0.1), (-0.8, 0.05)], shade=0.25),
        shape("Shield", "Ellipse", "#b08cff40", 12, (0, 0.3), (3.0, 4.2), shade=0, outline=True, ow=0.07,
              comps=[{"type": "ParticleEmitter", "Burst": 0, "Rate": 5, "Shape": "Circle", "Color": "#e0d0ffb0", "EndColor": "#b08cff00", "Speed": [0.2, 0.6], "Life": [0.5, 0.9], "Size": [0.16, 0.02], "Area": [2.6, 3.6], "Angle": 90, "Spread": 80, "SortingOrder": 12}]),
    ])
    shield = find(pose, TAG + "Shield")
    shield["components"][0]["OutlineColor"] = "#d8c4ffa0"
    comps = body["components"]
    comps[:] = [c for c in comps if c["type"] != "MotherShield"]
    comps.append({"type": "MotherShield", "shield": {"ref": "MotherEnemy/Body/Pose/" + TAG + "Shield"},
                  "comment": "Drawing only: the shield glows softly and flares when the bar refills."})


restyle("melee.json", melee)
restyle("thrower.json", thrower)
restyle("holy.json", holy)
restyle("mother.json", mother)
# The six champions (bosses and mini-bosses) are drawn by tools/champions.py.
