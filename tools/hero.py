#!/usr/bin/env python3
"""Writes the hero's figure (content/templates/hero/figure.json): one rig for the level, hero selection, the
stories, the intro and the HUD portrait. Azvor: round steel helm with a crest, short blue cape, blue tunic and
steel. Rudane: bare head with a topknot and a tied tail, long red scarf, red tabard and bronze. Every part has a
darker outline of its own colour and two-tone shading (light from the upper left).
Joint positions are the animation clips' (content/animations/hero): keep them.   python3 tools/hero.py
"""
import colorsys, json, math, os

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "templates", "hero", "figure.json")


def outline_of(hexcol):
    r, g, b = (int(hexcol[i:i + 2], 16) / 255 for i in (1, 3, 5))
    h, l, s = colorsys.rgb_to_hls(r, g, b)
    r, g, b = colorsys.hls_to_rgb(h, max(0.0, l * 0.45), min(1.0, s * 1.15 + 0.1))
    return "#%02x%02x%02x" % (int(r * 255), int(g * 255), int(b * 255))


def part(name, kind, color, order, pos=None, size=None, offset=None, points=None, rot=None, shade=0.22, outline=True, ow=0.045, children=None, active=None, radius=None, id=None):
    c = {"type": "ShapeRenderer", "Shape": kind, "Color": color, "SortingOrder": order}
    if size: c["Size"] = size
    if offset: c["Offset"] = offset
    if points: c["Points"] = [[round(x, 3), round(y, 3)] for x, y in points]
    if radius is not None: c["CornerRadius"] = radius
    if outline: c["OutlineColor"] = outline_of(color[:7]); c["OutlineWidth"] = ow
    if shade: c["Shade"] = shade
    o = {"name": name}
    if id: o["id"] = id
    if active is not None: o["active"] = active
    if pos: o["position"] = pos
    if rot is not None: o["rotation"] = rot
    o["components"] = [c]
    if children: o["children"] = children
    return o


def group(name, children, pos=None, rot=None, active=None, id=None):
    o = {"name": name}
    if id: o["id"] = id
    if active is not None: o["active"] = active
    if pos: o["position"] = pos
    if rot is not None: o["rotation"] = rot
    o["children"] = children
    return o


SKIN = "#f1c27d"
TROUSERS = "#3a3f58"
BOOT = "#3b2a1c"
LEATHER = "#6b4a2a"
A_TUNIC, A_STEEL, A_CAPE, A_CREST = "#3f68b8", "#b4bfcf", "#2c55a8", "#eef2fa"
R_TABARD, R_BRONZE, R_HAIR, R_SCARF = "#c23a2c", "#c98c3c", "#5a2c1a", "#de4a30"


def smear(cx, cy, r0, r1, a0, a1, steps=10):
    outer = [(cx + r1 * math.cos(math.radians(a0 + (a1 - a0) * i / steps)), cy + r1 * math.sin(math.radians(a0 + (a1 - a0) * i / steps))) for i in range(steps + 1)]
    inner = []
    for i in range(steps, -1, -1):
        t = i / steps
        r = r0 + (r1 - r0) * (1 - math.sin(t * math.pi)) * 0.85
        a = math.radians(a0 + (a1 - a0) * t)
        inner.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return outer + inner


def figure():
    cape = part("Cape", "Polygon", A_CAPE, 7, pos=[-0.05, 0.82], points=[(0.2, 0.05), (-0.22, 0.08), (-0.78, -1.12), (-0.36, -1.2), (0.05, -0.9)], shade=0.25)
    scarf = group("Scarf", [
        part("Tail1", "Polygon", R_SCARF, 7, points=[(0.05, 0.05), (-0.2, 0.12), (-1.15, -0.25), (-1.3, -0.55), (-0.95, -0.35)], shade=0.25),
        part("Tail2", "Polygon", "#b83a26", 6, points=[(0.0, 0.0), (-0.2, 0.02), (-0.85, -0.6), (-1.0, -0.95), (-0.65, -0.7)], shade=0.2),
    ], pos=[-0.05, 0.9])
    arm_l = part("ArmL", "Capsule", "#d9a86a", 10, pos=[-0.08, 0.72], rot=-15, size=[0.22, 0.8], offset=[0, -0.38], children=[
        part("Bracer", "RoundedRect", LEATHER, 10, size=[0.26, 0.2], offset=[0, -0.55], radius=0.05, shade=0.2)])
    red_sword = group("redSword", [
        part("Grip", "Rect", "#4a2f1a", 9, size=[0.25, 0.09], offset=[-0.05, 0], shade=0),
        part("Guard", "Rect", R_BRONZE, 9, size=[0.07, 0.3], offset=[0.12, 0], shade=0),
        part("Blade", "Rect", "#d8dce6", 9, size=[1.2, 0.11], offset=[0.75, 0], shade=0.3, ow=0.03),
    ], pos=[0.2, 0.95], rot=235, id="redSword")

    def leg(name, x, col, order):
        return part(name, "RoundedRect", col, order, pos=[x, -0.35], size=[0.3, 1.1], offset=[0, -0.52], radius=0.1, children=[
            part("Knee", "RoundedRect", LEATHER, order, size=[0.3, 0.16], offset=[0, -0.55], radius=0.05, shade=0, outline=False),
            part("Boot", "RoundedRect", BOOT, order, size=[0.42, 0.24], offset=[0.06, -1.04], radius=0.08)])

    torso = part("Torso", "RoundedRect", A_TUNIC, 13, pos=[0, 0.25], size=[0.74, 1.15], radius=0.18, children=[
        part("Tabard", "RoundedRect", R_TABARD, 13, size=[0.74, 1.15], radius=0.18, shade=0.22, id="tabard"),
        part("TabardHem", "Polygon", "#9e2c20", 13, points=[(-0.37, -0.45), (0.37, -0.45), (0.3, -0.78), (0, -0.66), (-0.3, -0.78)], shade=0.15, id="tabardHem"),
        part("Chain", "RoundedRect", A_STEEL, 13, size=[0.6, 0.34], offset=[0, 0.28], radius=0.1, shade=0.25, id="chain"),
        part("Belt", "Rect", LEATHER, 13, size=[0.78, 0.14], offset=[0, -0.45], shade=0.15),
        part("Buckle", "Rect", "#d8b060", 13, size=[0.14, 0.12], offset=[0.12, -0.45], shade=0, ow=0.02),
        part("Strap", "Rect", LEATHER, 13, size=[0.1, 1.2], offset=[0, 0.05], shade=0, outline=False),
    ])
    torso["children"][-1]["rotation"] = -35
    pauldron_a = part("PauldronA", "Ellipse", A_STEEL, 15, pos=[0.1, 0.72], size=[0.46, 0.34], shade=0.3, id="pauldronA")
    pauldron_r = part("PauldronR", "Ellipse", R_BRONZE, 15, pos=[0.1, 0.72], size=[0.44, 0.3], shade=0.3, id="pauldronR")
    head = part("Head", "Circle", SKIN, 14, pos=[0, 1.15], size=[0.62, 0.62], shade=0.18, children=[
        part("Ear", "Ellipse", "#e2ad66", 14, size=[0.12, 0.18], offset=[-0.06, 0.0], shade=0, outline=False),
        part("Eye", "Circle", "#1a1a22", 14, size=[0.1, 0.1], offset=[0.16, 0.04], shade=0, outline=False),
        part("Brow", "Rect", "#3b2414", 14, size=[0.14, 0.04], offset=[0.15, 0.12], shade=0, outline=False),
        # Azvor: a round steel helm with a crest.
        part("Helm", "Polygon", A_STEEL, 14, points=[(-0.35, 0.02), (0.26, 0.02), (0.33, 0.1), (0.3, 0.26), (0.12, 0.36), (-0.14, 0.36), (-0.32, 0.24)], shade=0.3, id="helm"),
        part("Crest", "Polygon", A_CREST, 14, points=[(-0.3, 0.3), (-0.1, 0.52), (0.14, 0.56), (0.2, 0.4), (0.0, 0.34)], shade=0.2, id="crest"),
        part("Nasal", "Rect", A_STEEL, 14, size=[0.05, 0.16], offset=[0.27, -0.02], shade=0, id="nasal"),
        # Rudane: bare head, hair tied in a topknot and a tail.
        part("Hair", "Polygon", R_HAIR, 14, points=[(-0.34, -0.12), (-0.3, 0.18), (-0.12, 0.32), (0.14, 0.32), (0.3, 0.16), (0.2, 0.14), (0.04, 0.2), (-0.14, 0.1), (-0.2, -0.1)], shade=0.25, id="hair"),
        part("Topknot", "Circle", R_HAIR, 14, size=[0.2, 0.2], offset=[-0.06, 0.36], shade=0.2, id="topknot"),
        part("Tail", "Polygon", R_HAIR, 13, points=[(-0.28, 0.12), (-0.36, 0.2), (-0.72, -0.2), (-0.62, -0.5), (-0.5, -0.2)], shade=0.2, id="ponytail"),
        part("Headband", "Rect", "#b83a2a", 14, size=[0.62, 0.07], offset=[0.0, 0.12], shade=0, ow=0.02, id="headband"),
    ])
    arm_r = part("ArmR", "Capsule", SKIN, 16, pos=[0.12, 0.72], rot=20, size=[0.22, 0.8], offset=[0, -0.38], shade=0.2, children=[
        part("Bracer", "RoundedRect", LEATHER, 16, size=[0.26, 0.2], offset=[0, -0.55], radius=0.05, shade=0.2),
        group("blueSword", [
            part("Grip", "Rect", "#4a2f1a", 17, size=[0.28, 0.1], shade=0, ow=0.02),
            part("Guard", "RoundedRect", "#d0a640", 17, size=[0.09, 0.36], offset=[0.16, 0], radius=0.03, shade=0.25, ow=0.02),
            part("Blade", "Rect", "#9fd8ff", 17, size=[1.3, 0.13], offset=[0.86, 0], shade=0.3, ow=0.025),
            part("Tip", "Triangle", "#9fd8ff", 17, points=[(1.5, 0.065), (1.5, -0.065), (1.74, 0)], shade=0, ow=0.025),
            part("Fuller", "Rect", "#ffffff", 17, size=[1.05, 0.03], offset=[0.8, 0.015], shade=0, outline=False),
        ], pos=[0, -0.78], rot=-65, id="blueSword"),
    ])
    # The smear of a swing: shown by the attack clips for a few frames, in front of everything.
    swing = part("Smear", "Polygon", "#ffffffb0", 18, pos=[0.12, 0.72], points=smear(0, 0, 1.3, 2.5, 125, -5), shade=0, outline=False, active=False)
    swing2 = part("Smear2", "Polygon", "#ffffffa0", 18, pos=[0.12, 0.72], points=smear(0, 0, 1.3, 2.4, -100, 10, 9), shade=0, outline=False, active=False)

    azvor = ["Cape", "Torso/Chain", "PauldronA", "Head/Helm", "Head/Crest", "Head/Nasal"]
    rudane = ["Scarf", "Torso/Tabard", "Torso/TabardHem", "PauldronR", "Head/Hair", "Head/Topknot", "Head/Tail", "Head/Headband", "redSword"]
    look = {"type": "HeroLook", "look": -1,
            "comment": "Dresses the figure by the same choice as Playerselected (any charCount but 0: Azvor). In a level Playerselected also tints the blade and shows the red pieces; this adds the rest of the two looks.",
            "azvorParts": [{"ref": "Body/" + p} for p in azvor], "rudaneParts": [{"ref": "Body/" + p} for p in rudane],
            "blade": [{"ref": "Body/ArmR/blueSword/Blade"}, {"ref": "Body/ArmR/blueSword/Tip"}],
            "azvorBlade": "#4f8dff", "rudaneBlade": "#ff7a62"}
    return {"root": {"name": "Body", "comment": "The drawn hero: origin at mid-body, feet at y -1.5. The animator of the object above moves these parts.",
                     "components": [look],
                     "children": [cape, scarf, arm_l, red_sword, leg("LegL", -0.15, "#343a52", 11), leg("LegR", 0.15, TROUSERS, 12), torso, pauldron_a, pauldron_r, head, arm_r, swing, swing2]}}


with open(OUT, "w") as f:
    json.dump(figure(), f, indent=1)
    f.write("\n")
print("wrote", OUT)
