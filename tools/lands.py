#!/usr/bin/env python3
"""Writes the three land backdrops (content/templates/lands/*.json) from a few shape recipes.

Each land: a sky gradient, five background layers (further back: paler, closer to the sky, slower) and a
low foreground layer that passes in front at the bottom of the screen, over the soil, where it never hides
an enemy or a hazard. Coordinates are centred on the camera (the view is 15 units high, 26.7 wide; the ground
line sits 5 units below the centre in the levels). Re-run after changing a recipe:  python3 tools/lands.py
"""
import json, math, os, random

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "content", "templates", "lands")


def shape(name, kind, color, order, pos=(0, 0), size=None, points=None, grad=None, outline=None, ow=None, rot=None, radius=None):
    c = {"type": "ShapeRenderer", "Shape": kind, "Color": color, "SortingOrder": order}
    if size: c["Size"] = [round(size[0], 3), round(size[1], 3)]
    if points: c["Points"] = [[round(x, 3), round(y, 3)] for x, y in points]
    if grad: c["GradientColor"] = grad
    if outline: c["OutlineColor"] = outline; c["OutlineWidth"] = ow or 0.05
    if radius is not None: c["CornerRadius"] = radius
    o = {"name": name, "position": [round(pos[0], 3), round(pos[1], 3)], "components": [c]}
    if rot: o["rotation"] = rot
    return o


def group(name, pos, children):
    return {"name": name, "position": [round(pos[0], 3), round(pos[1], 3)], "children": children}


def ridge(width, base, height, waves, bottom=-4.9, steps=48, jag=0.0, seed=1):
    """A periodic skyline over one period [-width/2, width/2]: sums of sines with whole cycles per period."""
    rnd = random.Random(seed)
    pts = []
    for i in range(steps + 1):
        x = -width / 2 + width * i / steps
        t = (x + width / 2) / width * 2 * math.pi
        y = base + sum(a * math.sin(k * t + ph) for k, a, ph in waves) * height
        if jag and 0 < i < steps: y += (rnd.random() - 0.5) * jag
        pts.append((x, y))
    # Both ends at the same height so the copies join.
    pts[-1] = (pts[-1][0], pts[0][1])
    return pts + [(width / 2, bottom), (-width / 2, bottom)]


def under(color, order, width):
    """The body of a ridge carried on below it in its bottom colour (a hair over its foot, so no seam shows), so a hill
    never ends above the nearer layers with sky showing under it when the view rises; its own gradient is kept."""
    top, bottom = -4.85, -9.0
    return shape("Under", "Rect", color, order, pos=(0, (top + bottom) / 2), size=(width, top - bottom))


def layer(name, rate, width, children):
    return {"name": name, "components": [{"type": "ParallaxLayer", "Rate": [rate, rate], "RepeatWidth": width}], "children": children}


def land(name, comment, sky, layers):
    sky = dict(sky, Coverage=0.82)  # the near layer always covers the bottom of the screen
    return {"root": {"name": name, "comment": comment,
                     "components": [dict({"type": "SkyGradient"}, **sky)],
                     "children": layers}}


def write(file, doc):
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, file), "w") as f:
        json.dump(doc, f, indent=1)
        f.write("\n")


# ---- shared props ----------------------------------------------------------------------------

def cloud(name, x, y, s, col, order):
    parts = [(0, 0.05, 1.0), (-0.95, -0.1, 0.7), (0.95, -0.05, 0.75)]
    kids = [shape(f"Puff{i}", "Ellipse", col, order, (dx * s, dy * s), (2.2 * r * s, 1.3 * r * s)) for i, (dx, dy, r) in enumerate(parts)]
    kids.append(shape("Base", "Capsule", col, order, (0, -0.35 * s), (3.6 * s, 0.7 * s)))
    return group(name, (x, y), kids)


def birch(name, x, ground, h, trunk, leaf, order, lean=0):
    kids = [shape("Trunk", "Rect", trunk, order, (0, h * 0.45), (0.14 * h / 3, h * 0.9), rot=lean)]
    for i, (dx, dy, r) in enumerate([(0, 0.95, 0.6), (-0.25, 0.75, 0.45), (0.25, 0.75, 0.45)]):
        kids.append(shape(f"Leaf{i}", "Ellipse", leaf, order, (dx * h * 0.5, dy * h), (r * h * 0.7, r * h * 0.9)))
    return group(name, (x, ground), kids)


def oak(name, x, ground, h, trunk, leaf, leaf2, order):
    kids = [shape("Trunk", "Rect", trunk, order, (0, h * 0.3), (0.09 * h, h * 0.6))]
    for i, (dx, dy, r, c) in enumerate([(0, 0.75, 0.5, leaf), (-0.36, 0.6, 0.34, leaf), (0.36, 0.6, 0.36, leaf2)]):
        kids.append(shape(f"Crown{i}", "Circle", c, order, (dx * h, dy * h), (2 * r * h, 2 * r * h)))
    return group(name, (x, ground), kids)


def windmill(name, x, ground, h, body, sail, order):
    kids = [shape("Tower", "Polygon", body, order, points=[(-0.28 * h, 0), (0.28 * h, 0), (0.16 * h, 0.8 * h), (-0.16 * h, 0.8 * h)]),
            shape("Cap", "Triangle", body, order, points=[(-0.22 * h, 0.78 * h), (0.22 * h, 0.78 * h), (0, 0.98 * h)])]
    for i, a in enumerate([20, 110, 200, 290]):
        r = math.radians(a)
        cx, cy = math.cos(r) * 0.32 * h, 0.82 * h + math.sin(r) * 0.32 * h
        kids.append(shape(f"Sail{i}", "Rect", sail, order, (cx, cy), (0.62 * h, 0.07 * h), rot=a))
    return group(name, (x, ground), kids)


def palisade(name, x, ground, n, h, wood, order):
    pts = []
    kids = []
    for i in range(n):
        px = i * 0.32 * h
        kids.append(shape(f"Stake{i}", "Polygon", wood, order, points=[(px - 0.13 * h, 0), (px + 0.13 * h, 0), (px + 0.13 * h, h * (0.9 + 0.1 * (i % 2))), (px, h * (1.08 + 0.1 * (i % 2))), (px - 0.13 * h, h * (0.9 + 0.1 * (i % 2)))]))
    kids.append(shape("Rail", "Rect", wood, order, ((n - 1) * 0.16 * h, 0.62 * h), ((n - 1) * 0.32 * h + 0.3 * h, 0.1 * h)))
    return group(name, (x, ground), kids)


def banner(name, x, ground, h, pole, cloth, order):
    return group(name, (x, ground), [
        shape("Pole", "Rect", pole, order, (0, h / 2), (0.08, h)),
        shape("Cloth", "Polygon", cloth, order, points=[(0.04, h * 0.95), (0.75, h * 0.9), (0.6, h * 0.7), (0.75, h * 0.5), (0.04, h * 0.55)])])


def mountains(width, base, col, snow, order, peaks):
    kids = []
    for i, (x, w, h) in enumerate(peaks):
        kids.append(shape(f"Peak{i}", "Triangle", col, order, (x, base), points=[(-w / 2 * (1 - 2.4 / (h + 2.4)), -2.4), (w / 2 * (1 - 2.4 / (h + 2.4)), -2.4), (0, h)]))
        if snow:
            kids.append(shape(f"Snow{i}", "Polygon", snow, order, (x, base), points=[(-w * 0.13, h * 0.74), (-w * 0.05, h * 0.66), (0.02 * w, h * 0.72), (w * 0.13, h * 0.74), (0, h)]))
    return kids


# ---- The Green Vale ---------------------------------------------------------------------------

def vale():
    G = -5.0  # ground line
    rnd = random.Random(3)
    far = mountains(64, -1.6, "#b7cadb", "#f1f6fa", -95, [(-24, 14, 6.5), (-11, 18, 8.2), (4, 15, 6.0), (17, 20, 7.6), (28, 10, 5.2)])
    far.insert(0, shape("Haze", "Rect", "#d8e8f0", -96, (0, -3.4), (64, 2.2), grad="#e6f1ea"))
    clouds = [cloud(f"Cloud{i}", x, y, s, "#ffffffd8", -93) for i, (x, y, s) in enumerate([(-20, 5.6, 0.9), (-6, 4.2, 0.6), (8, 6.0, 1.1), (19, 3.8, 0.7)])]
    hills_far = [shape("Hills", "Polygon", "#a9cba0", -91, points=ridge(50, -2.6, 1.0, [(1, 0.9, 0.3), (2, 0.6, 1.7), (3, 0.3, 0.2)]), grad="#c9dfc6"),
                 under("#c9dfc6", -91, 50)]
    hills_far += [birch(f"Birch{i}", x, -2.4 + 0.4 * math.sin(i), 2.0 + rnd.random(), "#e9efe6", "#97bd8a", -90) for i, x in enumerate([-21, -19.5, -8, 9, 10.2, 21])]
    hills_far.append(windmill("Windmill", -2.0, -2.2, 2.4, "#a9c2a6", "#bed3ba", -90))
    hills_mid = [shape("Hills", "Polygon", "#86b46f", -85, points=ridge(40, -3.6, 1.0, [(1, 0.7, 2.0), (2, 0.5, 0.6), (4, 0.15, 1.0)]), grad="#9cc487"),
                 under("#9cc487", -85, 40)]
    hills_mid.append(palisade("Palisade", -15, -3.3, 9, 1.1, "#8f7356", -84))
    hills_mid += [banner("BannerA", -12.8, -2.9, 2.2, "#6b5238", "#3f6fb0", -84), banner("BannerB", -10, -3.0, 2.0, "#6b5238", "#e0b845", -84)]
    hills_mid += [oak(f"Oak{i}", x, -3.9 + 0.3 * math.cos(x), 2.0 + rnd.random() * 0.6, "#7d6c58", "#7eab66", "#8cb676", -84) for i, x in enumerate([0, 3, 11, 16])]
    near = [shape("Hedge", "Polygon", "#5e9548", -78, points=ridge(34, -4.5, 0.4, [(3, 0.8, 0.1), (5, 0.4, 1.0), (8, 0.2, 0.5)], bottom=-9.0), grad="#4f8540")]
    near += [oak(f"Oak{i}", x, -4.6, 2.8 + rnd.random() * 0.6, "#5b4a3a", "#5e9448", "#6ca354", -77) for i, x in enumerate([-13, -4, 9])]
    near += [birch(f"Birch{i}", x, -4.6, 3.4, "#e8ece2", "#6aa254", -77) for i, x in enumerate([-11.5, 12])]
    fg = []
    for i, x in enumerate([-13, -6, 2.5, 9, 13.5]):
        h = 0.6 + 0.35 * ((i * 7) % 3) / 2
        fg.append(group(f"Fern{i}", (x, -7.6), [
            shape(f"Blade{j}", "Triangle", "#23401cb8", 400, points=[(dx - 0.18, 0), (dx + 0.18, 0), (dx + dx * 0.6, h * (1 - abs(dx) * 0.5))])
            for j, dx in enumerate([-0.7, -0.35, 0, 0.35, 0.7])]))
    fg.append(shape("Stone", "Ellipse", "#2b3a28b8", 400, (-1, -7.5), (1.6, 0.9)))
    return land("ValeBackdrop",
                "The Green Vale: a spring morning. Pale far mountains, clouds, a windmill on the far hills, a palisade with banners, orchards, a hedge; ferns pass in front low over the soil.",
                {"Top": "#6ea8dc", "Horizon": "#e3f2f6", "Bottom": "#eaf4e2", "HorizonHeight": 0.62},
                [layer("Far", 0.05, 64, far), layer("Clouds", 0.12, 48, clouds), layer("FarHills", 0.28, 50, hills_far),
                 layer("Hills", 0.48, 40, hills_mid), layer("Near", 0.72, 34, near), layer("Foreground", 1.3, 30, fg)])


# ---- The Ember Crags --------------------------------------------------------------------------

def spire(name, x, ground, w, h, col, order, seed):
    rnd = random.Random(seed)
    pts = [(-w / 2, 0)]
    steps = 5
    for i in range(1, steps):
        t = i / steps
        pts.append((-w / 2 + w * 0.2 * t + (rnd.random() - 0.5) * 0.2 * w, h * t))
    pts.append((rnd.random() * 0.2 * w - 0.1 * w, h))
    for i in range(steps - 1, 0, -1):
        t = i / steps
        pts.append((w / 2 - w * 0.25 * t + (rnd.random() - 0.5) * 0.2 * w, h * t * 0.95))
    pts.append((w / 2, 0))
    return shape(name, "Polygon", col, order, (x, ground), points=pts)


def columns(name, x, ground, n, w, hs, col, top, order):
    kids = []
    for i in range(n):
        h = hs[i % len(hs)]
        cx = i * w
        kids.append(shape(f"Col{i}", "Polygon", col, order, points=[(cx - w / 2, 0), (cx + w / 2, 0), (cx + w / 2, h), (cx + w * 0.25, h + w * 0.25), (cx - w * 0.25, h + w * 0.25), (cx - w / 2, h)]))
        kids.append(shape(f"Top{i}", "Polygon", top, order, points=[(cx - w / 2, h), (cx + w / 2, h), (cx + w * 0.25, h + w * 0.25), (cx - w * 0.25, h + w * 0.25)]))
    return group(name, (x, ground), kids)


def chain(name, a, b, sag, col, order, links=12):
    kids = []
    for i in range(links):
        t = (i + 0.5) / links
        x = a[0] + (b[0] - a[0]) * t
        y = a[1] + (b[1] - a[1]) * t - sag * 4 * t * (1 - t)
        kids.append(shape(f"Link{i}", "Ellipse", col, order, (x, y), (0.3, 0.16) if i % 2 == 0 else (0.12, 0.2)))
    return group(name, (0, 0), kids)


def forge(name, x, ground, col, glow, order):
    return group(name, (x, ground), [
        shape("Hall", "Polygon", col, order, points=[(-1.8, 0), (1.8, 0), (1.8, 1.6), (0, 2.5), (-1.8, 1.6)]),
        shape("Chimney", "Rect", col, order, (1.1, 2.6), (0.5, 2.4)),
        shape("Door", "RoundedRect", glow, order, (0, 0.55), (0.9, 1.1), radius=0.4),
        shape("Window", "Rect", glow, order, (-1.1, 1.1), (0.4, 0.35)),
        shape("Smoke0", "Circle", "#5a404a90", order, (1.2, 4.2), (0.9, 0.9)),
        shape("Smoke1", "Circle", "#5a404a70", order, (1.6, 5.0), (1.3, 1.3))])


def crags():
    far = [shape("Haze", "Rect", "#c7705a", -96, (0, -3.4), (64, 2.2), grad="#a85448")]
    far.append(shape("Volcano", "Polygon", "#7d4a52", -95, (6, -3), points=[(-9, -1.5), (9, -1.5), (2.2, 8.2), (0.8, 7.6), (-0.6, 8.3), (-2.4, 8.0)], grad="#93585c"))
    far.append(shape("Glow", "Ellipse", "#ffb27a60", -95, (6.8, 5.0), (3.0, 0.8)))
    far += [shape(f"Plume{i}", "Circle", c, -95, (6 + dx, 5.6 + dy), (s, s)) for i, (dx, dy, s, c) in enumerate([(0.3, 1.0, 2.0, "#6d4a56b0"), (1.4, 2.3, 2.8, "#6d4a5690"), (2.9, 3.5, 3.4, "#6d4a5670")])]
    far += [spire(f"FarSpire{i}", x, -3.5, w, h, "#8a5658", -95, i) for i, (x, w, h) in enumerate([(-22, 5, 5), (-15, 3.5, 3.8), (22, 4, 4.5)])]
    ash = [cloud(f"Ash{i}", x, y, s, "#7a4a54a0", -93) for i, (x, y, s) in enumerate([(-16, 5.2, 1.0), (2, 6.2, 0.8), (15, 4.6, 1.2)])]
    ridge_far = [shape("Ridge", "Polygon", "#6a3b46", -91, points=ridge(50, -2.8, 1.0, [(2, 0.6, 0.5), (3, 0.5, 1.9), (7, 0.25, 0.3)], jag=0.7, steps=60), grad="#7a4650"),
                 under("#7a4650", -91, 50)]
    ridge_far += [columns(f"Basalt{i}", x, -2.7, n, 0.55, [2.2, 3.0, 2.6, 3.4, 1.8], "#5b3340", "#74465a", -90) for i, (x, n) in enumerate([(-19, 5), (7, 7)])]
    mid = [shape("Rocks", "Polygon", "#4e2c3a", -85, points=ridge(40, -3.9, 1.0, [(2, 0.5, 1.0), (5, 0.35, 0.2), (9, 0.2, 2.0)], jag=0.6, steps=70), grad="#5a3242"),
           under("#5a3242", -85, 40)]
    mid += [spire(f"Spire{i}", x, -4.0, w, h, "#45263a", -84, 10 + i) for i, (x, w, h) in enumerate([(-14, 2.4, 6.5), (-6, 1.8, 5.0), (4, 2.8, 7.2), (13, 2.0, 5.6)])]
    mid.append(chain("ChainA", (-14, 2.0), (-6, 0.8), 1.6, "#2e1a26", -84))
    mid.append(chain("ChainB", (4, 2.6), (13, 1.4), 1.8, "#2e1a26", -84))
    near = [shape("Shelf", "Polygon", "#33202c", -78, points=ridge(34, -4.6, 0.4, [(3, 0.7, 0.4), (6, 0.5, 1.0), (11, 0.3, 0.1)], jag=0.3, steps=60, bottom=-9.0), grad="#2a1824")]
    near += [forge("Forge", -8, -4.7, "#2b1a24", "#a8683e", -77), forge("Forge2", 10, -4.7, "#2b1a24", "#9a603a", -77)]
    near += [columns(f"NearBasalt{i}", x, -4.8, n, 0.8, [3.2, 4.4, 3.8, 2.6], "#3a2432", "#553646", -77) for i, (x, n) in enumerate([(-15, 3), (1, 4)])]
    fg = [spire(f"Shard{i}", x, -7.7, w, h, "#150b12b8", 400, 20 + i) for i, (x, w, h) in enumerate([(-12, 1.8, 0.95), (-3, 1.2, 0.7), (5, 2.2, 0.9), (12, 1.4, 0.8)])]
    return land("CragsBackdrop",
                "The Ember Crags: volcanic and tense. A smoking volcano lit from below, ash clouds, a jagged ridge with basalt columns, spires hung with chains, forges glowing in the dark near rocks; black shards pass in front low over the ground.",
                {"Top": "#2e1826", "Horizon": "#e07e5a", "Bottom": "#9a4a3a", "HorizonHeight": 0.66},
                [layer("Far", 0.05, 64, far), layer("Ash", 0.12, 44, ash), layer("Ridge", 0.28, 50, ridge_far),
                 layer("Spires", 0.48, 40, mid), layer("Near", 0.72, 34, near), layer("Foreground", 1.3, 30, fg)])


# ---- The Night Citadel ------------------------------------------------------------------------

def tower(name, x, ground, w, h, col, lit, order, roof=True):
    kids = [shape("Body", "Rect", col, order, (0, h / 2), (w, h))]
    if roof:
        kids.append(shape("Roof", "Triangle", col, order, points=[(-w * 0.65, h), (w * 0.65, h), (0, h + w * 1.3)]))
    else:
        for i in range(3):
            kids.append(shape(f"Merlon{i}", "Rect", col, order, (-w / 2 + w * (i + 0.5) / 3, h + 0.15), (w / 5, 0.3)))
    for i in range(int(h // 1.6)):
        kids.append(shape(f"Window{i}", "RoundedRect", lit, order, (0, h - 0.9 - i * 1.6), (w * 0.22, 0.5), radius=0.1))
    return group(name, (x, ground), kids)


def arcade(name, x, ground, n, w, h, col, glass, order):
    kids = [shape("Wall", "Rect", col, order, (n * w / 2 - w / 2, h / 2), (n * w, h))]
    for i in range(n):
        kids.append(shape(f"Glass{i}", "Capsule", glass[i % len(glass)], order, (i * w, h * 0.5), (w * 0.42, h * 0.55)))
        kids.append(shape(f"Mullion{i}", "Rect", col, order, (i * w, h * 0.48), (0.06, h * 0.5)))
    kids.append(shape("Cornice", "Rect", col, order, (n * w / 2 - w / 2, h + 0.1), (n * w + 0.4, 0.25)))
    return group(name, (x, ground), kids)


def statue(name, x, ground, col, order):
    return group(name, (x, ground), [
        shape("Plinth", "Rect", col, order, (0, 0.5), (1.2, 1.0)),
        shape("Robe", "Polygon", col, order, points=[(-0.45, 1.0), (0.45, 1.0), (0.25, 2.6), (-0.25, 2.6)]),
        shape("Head", "Circle", col, order, (0, 2.85), (0.45, 0.45)),
        shape("Sword", "Rect", col, order, (0.45, 2.2), (0.08, 1.8))])


def brazier(name, x, ground, col, flame, order):
    return group(name, (x, ground), [
        shape("Stand", "Rect", col, order, (0, 0.6), (0.15, 1.2)),
        shape("Bowl", "Polygon", col, order, points=[(-0.45, 1.2), (0.45, 1.2), (0.3, 1.0), (-0.3, 1.0)]),
        shape("Flame", "Polygon", flame, order, points=[(-0.3, 1.2), (0.3, 1.2), (0.15, 1.6), (0.05, 1.9), (-0.1, 1.6)]),
        shape("Light", "Circle", "#f0c86016", order, (0, 1.6), (1.3, 1.3))])


def citadel():
    rnd = random.Random(9)
    sky = [shape("Moon", "Circle", "#f4f0dc", -96, (8, 4.4), (2.2, 2.2)), shape("Halo", "Circle", "#c8c8ff14", -96, (8, 4.4), (3.6, 3.6)),
           shape("Halo2", "Circle", "#c8c8ff0a", -96, (8, 4.4), (5.6, 5.6))]
    sky += [shape(f"Star{i}", "Circle", "#ffffffc0", -96, (rnd.uniform(-32, 32), rnd.uniform(0, 7.3)), (s, s)) for i, s in enumerate([0.08 + rnd.random() * 0.1 for _ in range(40)])]
    far = [shape("Range", "Polygon", "#2c2f66", -93, points=ridge(50, -2.0, 1.0, [(1, 1.0, 0.5), (3, 0.5, 1.5), (6, 0.2, 0.1)]), grad="#3b3e7a"),
           under("#3b3e7a", -93, 50)]
    towers_far = [tower(f"Tower{i}", x, -3.0, w, h, "#363a74", "#d6b85c", -89, roof=i % 2 == 0) for i, (x, w, h) in enumerate([(-20, 1.4, 6.5), (-17, 1.0, 4.6), (-3, 1.8, 8.4), (0.5, 1.2, 5.6), (14, 1.5, 7.0), (18, 1.0, 4.4)])]
    towers_far.insert(0, shape("Wall", "Rect", "#363a74", -89, (0, -1.4), (50, 3.4)))
    towers_far += [shape(f"Cren{i}", "Rect", "#363a74", -89, (-25 + i * 1.0, 0.45), (0.5, 0.4)) for i in range(50)]
    arches = [arcade("Arcade", -14, -4.0, 6, 1.8, 3.6, "#272a5a", ["#5a78c8", "#8a5ab8", "#d8b860"], -84)]
    arches.append(arcade("Arcade2", 6, -4.0, 4, 1.8, 3.2, "#272a5a", ["#8a5ab8", "#5a78c8"], -84))
    near = [shape("Terrace", "Polygon", "#17183a", -78, points=ridge(34, -4.7, 0.15, [(2, 1.0, 0.0), (4, 0.5, 1.0)], bottom=-9.0, steps=24))]
    near += [statue(f"Statue{i}", x, -4.8, "#1c1d40", -77) for i, x in enumerate([-12, 8])]
    near += [brazier(f"Brazier{i}", x, -4.8, "#1c1d40", "#e8b850", -77) for i, x in enumerate([-8, 3, 13])]
    near += [tower("Bastion", -1, -4.8, 2.2, 5.0, "#1c1d40", "#caa450", -77, roof=False)]
    fg = []
    for i, x in enumerate([-12, -4, 6, 12.5]):
        fg.append(group(f"Fence{i}", (x, -7.6), [shape(f"Bar{j}", "Polygon", "#0a0a1cb8", 400, points=[(j * 0.4 - 0.05, 0), (j * 0.4 + 0.05, 0), (j * 0.4 + 0.05, 0.75), (j * 0.4, 0.92), (j * 0.4 - 0.05, 0.75)]) for j in range(5)]
                          + [shape("Rail", "Rect", "#0a0a1cb8", 400, (0.8, 0.55), (2.0, 0.08))]))
    return land("CitadelBackdrop",
                "The Night Citadel: a moonlit fortress. Moon and stars, a far range, the citadel's towers with lit windows, an arcade of stained glass, statues, braziers and a bastion; an iron fence passes in front low over the ground.",
                {"Top": "#090b26", "Horizon": "#3e3f82", "Bottom": "#262858", "HorizonHeight": 0.68},
                [layer("Sky", 0.03, 64, sky), layer("Range", 0.14, 50, far), layer("Towers", 0.28, 50, towers_far),
                 layer("Arcades", 0.48, 40, arches), layer("Near", 0.72, 34, near), layer("Foreground", 1.3, 30, fg)])


write("vale.json", vale())
write("crags.json", crags())
write("citadel.json", citadel())
print("wrote", OUT)
