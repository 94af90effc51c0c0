#!/usr/bin/env python3
"""Dresses the six champions' templates (content/templates/enemies/miniboss_*.json and boss_*.json): their music
objects and (see FIGURES below) their drawn figures. Only drawing and music change: every collider, strike
polygon, behaviour number and the objects the behaviour reaches (eyes, angry eyes, the wind-up growl, health
bar fill, launchers, holy points, helpers) are kept as they are.   python3 tools/champions.py
"""
import json, os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "templates", "enemies")
LANDS = {"vale", "crags", "citadel"}


def load(name):
    return json.load(open(os.path.join(ROOT, name + ".json")))


def save(name, d):
    with open(os.path.join(ROOT, name + ".json"), "w") as f:
        json.dump(d, f, indent=2, ensure_ascii=False)
        f.write("\n")
    print("wrote", name)


def child(o, name):
    return next((c for c in o.get("children", []) if c.get("name") == name), None)


def comp(o, kind):
    return next((c for c in o.get("components", []) if c["type"] == kind), None)


def put_child(o, node, before=None):
    """Adds or replaces the child of that name (keeping its place)."""
    kids = o.setdefault("children", [])
    for i, c in enumerate(kids):
        if c.get("name") == node["name"]:
            kids[i] = node
            return
    kids.append(node)


def music(name, land, boss):
    d = load(name)
    body = child(d["root"], "Body")
    if not boss:
        put_child(body, {"name": "Music", "comment": "the mini-boss's fight theme, from when the hero comes near until the champion is gone",
                         "components": [{"type": "MusicTrack", "Track": "miniboss_" + land, "NearTag": "Player", "NearDistance": 12}]})
    else:
        put_child(body, {"name": "Music", "comment": "the boss's theme, from when the hero comes near until the boss is gone; its second phase is rendered ahead",
                         "components": [{"type": "MusicTrack", "Track": "boss_" + land, "NearTag": "Player", "NearDistance": 12, "Prepare": f"boss_{land}_rage"}]})
        put_child(body, {"name": "RageMusic", "id": "ragemusic", "active": False,
                         "comment": "woken with the second phase: the faster variation, over the first theme whatever the order of their claims",
                         "components": [{"type": "MusicTrack", "Track": f"boss_{land}_rage", "FadeSeconds": 0.5, "Priority": 1}]})
        phase = comp(body, "BossPhaseScript")
        if {"ref": "ragemusic"} not in phase["phaseTwo"]:
            phase["phaseTwo"].append({"ref": "ragemusic"})
    return d


# ---- figures --------------------------------------------------------------------------------------------

import colorsys, math

OW = 0.06  # outline width: a little heavier than a grunt's, they are bigger


def outline_of(hexcol):
    r, g, b = (int(hexcol[i:i + 2], 16) / 255 for i in (1, 3, 5))
    h, l, s_ = colorsys.rgb_to_hls(r, g, b)
    r, g, b = colorsys.hls_to_rgb(h, max(0.0, l * 0.42), min(1.0, s_ * 1.15 + 0.1))
    return "#%02x%02x%02x" % (int(r * 255), int(g * 255), int(b * 255))


def R(v):
    return round(v, 3)


def part(name, kind, color, order, pos=(0, 0), size=None, points=None, rot=None, shade=0.22, outline=True, ow=OW,
         offset=None, radius=None, grad=None, children=None, comps=None, active=None, id=None, scale=None):
    c = {"type": "ShapeRenderer", "Shape": kind, "Color": color, "SortingOrder": order}
    if size: c["Size"] = [R(size[0]), R(size[1])]
    if offset: c["Offset"] = [R(offset[0]), R(offset[1])]
    if points: c["Points"] = [[R(x), R(y)] for x, y in points]
    if radius is not None: c["CornerRadius"] = radius
    if grad: c["GradientColor"] = grad
    if outline and len(color) == 7: c["OutlineColor"] = outline_of(color); c["OutlineWidth"] = ow
    if shade: c["Shade"] = shade
    o = {"name": name}
    if id: o["id"] = id
    if active is not None: o["active"] = active
    o["position"] = [R(pos[0]), R(pos[1])]
    if rot is not None: o["rotation"] = rot
    if scale is not None: o["scale"] = [scale, scale]
    o["components"] = [c] + (comps or [])
    if children: o["children"] = children
    return o


def group(name, pos=(0, 0), children=None, rot=None, active=None, id=None, comps=None):
    o = {"name": name}
    if id: o["id"] = id
    if active is not None: o["active"] = active
    o["position"] = [R(pos[0]), R(pos[1])]
    if rot is not None: o["rotation"] = rot
    o["components"] = comps or []
    o["children"] = children or []
    return o


def glow(name, color, order, pos, size, kind="Ellipse", clip="common/glow", points=None):
    """A soft light that breathes (drawing only)."""
    return part(name, kind, color, order, pos, size=size, points=points, shade=0, outline=False,
                comps=[{"type": "Animator", "Controller": clip}])


def embers(color, end, area, offset=(0, 0), rate=10, speed=(0.5, 1.4), shape="Square", size=(0.14, 0.03)):
    return {"type": "ParticleEmitter", "Burst": 0, "Rate": rate, "Shape": shape, "Color": color, "EndColor": end,
            "Speed": list(speed), "Life": [0.6, 1.2], "Size": list(size), "Area": list(area), "Offset": list(offset),
            "Angle": 90, "Spread": 40, "SortingOrder": 12}


def lens(w, h, n=3):
    """A leaf or flame shape pointing up: width w, height h."""
    return [(0, h), (w * 0.5, h * 0.35), (w * 0.3, 0), (-w * 0.3, 0), (-w * 0.5, h * 0.35)]


def keep_eyes(head, r, eye_y=0.08, eye=0.2, brow=None, pupil=None):
    """The behaviour's nodes of the old head (blinking eyes, the angry eyes with the growl and the telegraph),
    moved and sized into the new face; their components stay as they were."""
    eyes = {c["name"]: c for c in head.get("children", []) if c["name"] in ("EyeF", "EyeB", "Angry")}
    ef, eb, angry = eyes["EyeF"], eyes["EyeB"], eyes["Angry"]
    ef["position"] = [R(-0.55 * r), R(eye_y * r)]
    eb["position"] = [R(-0.1 * r), R(eye_y * r)]
    for e, k in ((ef, 1.0), (eb, 0.88)):
        for c in e["components"]:
            if c["type"] in ("ShapeRenderer", "SpriteRenderer"):
                c["Size"] = [R(eye * k), R(eye * k * 0.8)]
                c["SortingOrder"] = 9 if c["type"] == "ShapeRenderer" else 10
    angry["position"] = [R(-0.33 * r), R(eye_y * r)]
    b = brow or [(-0.42 * r, 0.26 * r), (0.28 * r, 0.12 * r), (0.28 * r, 0.24 * r), (-0.42 * r, 0.4 * r)]
    angry["components"][0]["Points"] = [[R(x), R(y)] for x, y in b]
    angry["components"][0]["SortingOrder"] = 11
    pupil = pupil or eye * 0.7
    for c in angry.get("children", []):
        if c["name"] == "PupilF": c["position"] = [R(-0.22 * r), 0]; c["components"][0]["Size"] = [R(pupil)] * 2; c["components"][0]["SortingOrder"] = 11
        if c["name"] == "PupilB": c["position"] = [R(0.23 * r), 0]; c["components"][0]["Size"] = [R(pupil * 0.88)] * 2; c["components"][0]["SortingOrder"] = 11
        if c["name"] == "LookWarn": c["components"][0]["SortingOrder"] = 11  # set, not shifted: re-running keeps it
    return [ef, eb, angry]


def leg(name, x, hip, hc, w, trousers, boot, order, greave=None):
    kids = [part("Boot", "Polygon", boot, order, (0, -hip + 0.02),
                 points=[(-w * 0.5 - 0.28, 0), (w * 0.5 + 0.05, 0), (w * 0.5, 0.5), (-w * 0.45, 0.5), (-w * 0.5 - 0.2, 0.25)], shade=0.25)]
    if greave:
        kids.append(part("Greave", "RoundedRect", greave, order, (0, -hip * 0.62), size=(w + 0.1, hip * 0.34), radius=0.3, shade=0.3))
    return part(name, "RoundedRect", trousers, order, (x, hip - hc), size=(w, hip), offset=(0, -hip / 2 + 0.1), radius=0.35, children=kids)


def arm(hc, sh_x, sh_y, length, w, sleeve, hand, rest, weapon, order=10):
    return part("Arm", "RoundedRect", sleeve, order, (sh_x, sh_y - hc), size=(w, length), offset=(0, -length / 2 + 0.1), radius=0.4,
                rot=rest, children=[part("Hand", "Circle", hand, order + 1, (0, -length), size=(w * 1.05, w * 1.05), shade=0.25),
                                    group("Weapon", (0, -length), weapon)])


SWING = 190  # degrees the weapon arm turns from its rest (across the chest, the weapon over the back shoulder) to the blow
LUNGE = 0.15  # the attack clip steps the figure this far forward at the blow


def strike_bounds(body):
    st = child(body, "Strike")
    pts = comp(st, "PolygonCollider2D")["Points"]
    xs = [st["position"][0] + x for x, _ in pts]
    ys = [st["position"][1] + y for _, y in pts]
    return min(xs), max(xs), min(ys), max(ys)


def smear(L, color):
    """The blow's trail: an arc round the shoulder at the weapon's reach, shown by the attack clip only."""
    pts = []
    for i in range(6):
        a = math.radians(55 * i / 5)
        pts.append((-L * math.sin(a), -L * math.cos(a)))
    for i in range(5, -1, -1):
        a = math.radians(55 * i / 5)
        k = 0.62 + 0.25 * (i / 5)
        pts.append((-L * k * math.sin(a), -L * k * math.cos(a)))
    return part("Smear", "Polygon", color, 9, (0, 0), points=pts, shade=0, outline=False, active=False)


def humanoid(body, f):
    """Builds the Pose of a champion from the measures and parts in f. The weapon is sized so that at the blow
    (the attack clip's pose) its tip lies inside the strike polygon, just short of its far edge even with the lunge."""
    hc = f["hc"]
    pose_old = child(body, "Pose")
    head_old = child(pose_old, "Head")
    hip, sh, hr = f["hip"], f["sh"], f["head_r"]
    shw, waist = f["shw"], f["waist"]
    T = sh - hip
    c = f["colors"]

    x0, x1, y0, y1 = strike_bounds(body)
    sh_x, sh_y = -shw * 0.62, sh - 0.15 - hc
    # a weapon whose head is broad across the haft (a maul) is kept a little shorter: its corners reach further
    tx, ty = x0 + LUNGE + 0.07 + f.get("head_margin", 0), f.get("tip_y", 1.7) - hc
    dx, dy = tx - sh_x, ty - sh_y
    L = math.hypot(dx, dy)
    hit = math.degrees(math.atan2(dx, -dy))
    tip = (sh_x + L * math.sin(math.radians(hit)) - LUNGE, sh_y - L * math.cos(math.radians(hit)))
    assert x0 <= tip[0] <= x1 and y0 <= tip[1] <= y1, f["name"] + ": the drawn weapon misses the strike"
    blade = L - f["arm_len"]
    print(f"  {f['name']}: reach {L:.2f} (blade {blade:.2f}), blow at {hit:.0f} deg, tip ({tip[0]:.2f}, {tip[1]:.2f}) in strike x {x0:.2f}..{x1:.2f}")

    torso = part("Torso", "Polygon", c["armour"], 5, (0, hip - hc),
                 points=[(-waist, -0.1), (waist, -0.1), (waist + 0.12, T * 0.45), (shw, T - 0.2), (shw * 0.78, T + 0.1),
                         (-shw * 0.78, T + 0.1), (-shw, T - 0.2), (-waist - 0.12, T * 0.45)], shade=0.26,
                 children=list(f["torso_parts"](T)))
    head = part("Head", f.get("head_kind", "Circle"), c["skin"], 8, (f.get("head_x", -0.12), f["head_c"] - hc),
                size=(hr * 2, hr * 2 * f.get("head_tall", 1.0)), shade=0.25,
                children=keep_eyes(head_old, hr, eye_y=f.get("eye_y", 0.05), eye=f.get("eye", 0.2), pupil=f.get("pupil")) + list(f["head_parts"](hr)))
    legs = [leg("LegB", 0.3 * f["stance"], hip, hc, f["leg_w"], c["legs_b"], c["boots_b"], 3, f.get("greave_b")),
            leg("LegF", -0.3 * f["stance"], hip, hc, f["leg_w"], c["legs"], c["boots"], 6, f.get("greave"))]
    wa = part("Arm", "RoundedRect", c["sleeve"], 10, (sh_x, sh_y), size=(f["arm_w"], f["arm_len"]), offset=(0, -f["arm_len"] / 2 + 0.1),
              radius=0.4, rot=round(hit - SWING, 1),
              children=[part("Hand", "Circle", c["hand"], 11, (0, -f["arm_len"]), size=(f["arm_w"] * 1.1, f["arm_w"] * 1.1), shade=0.25),
                        group("Weapon", (0, -f["arm_len"]), list(f["weapon"](blade))), smear(L, f.get("smear", "#ffffff70"))])
    # The weapon arm draws behind the head (raised over the shoulder it passes behind the face) and in front of
    # the body; a shield held across the chest sits between the two.
    set_order(wa, 8)
    for k in wa["children"]:
        if k["name"] == "Smear": set_order(k, 7)
    front = list(f.get("front", lambda: [])())
    for fr in front: set_order(fr, 7)
    shift_order(head, 1)
    for k in torso["children"]:
        if k["name"] == "PadF": set_order(k, 8)
    rage = group("RageLook", (0, 0), list(f["rage"]()), active=False, id="rage")
    return group("Pose", (0, 0), [*f.get("behind", lambda: [])(), *legs, torso, head, wa, *front, rage])


def shift_order(node, by):
    for c in node.get("components", []):
        if "SortingOrder" in c and c["type"] in ("ShapeRenderer", "SpriteRenderer"): c["SortingOrder"] += by
    for k in node.get("children", []): shift_order(k, by)


def set_order(node, order):
    for c in node.get("components", []):
        if c["type"] == "ShapeRenderer": c["SortingOrder"] = order
    for k in node.get("children", []): set_order(k, order)


# ---- the six -----------------------------------------------------------------------------------------------

def cape(color, top_w, bottom_w, top_y, bottom_y, x=0.25, order=2, edge=None, ragged=False):
    pts = [(-top_w * 0.5, top_y), (top_w * 0.5, top_y), (bottom_w * 0.5 + 0.3, bottom_y)]
    if ragged:
        n = 5
        for k in range(n, -1, -1):
            px = -bottom_w * 0.5 + 0.3 + bottom_w * k / n
            pts.append((px, bottom_y + (0.25 if k % 2 else 0)))
    else:
        pts.append((-bottom_w * 0.5 + 0.3, bottom_y))
    kids = []
    if edge:
        kids.append(part("Hem", "Polygon", edge, order, (0, 0), points=[(bottom_w * 0.5 + 0.3, bottom_y), (-bottom_w * 0.5 + 0.3, bottom_y),
                                                                      (-bottom_w * 0.5 + 0.33, bottom_y + 0.18), (bottom_w * 0.5 + 0.27, bottom_y + 0.18)], shade=0, outline=False))
    return part("Cape", "Polygon", color, order, (x, 0), points=pts, shade=0.28, children=kids)


def brannoc():
    col = {"armour": "#8a949e", "skin": "#d9a27a", "legs": "#5a4330", "legs_b": "#4a3828", "boots": "#4a3020", "boots_b": "#3a2618",
           "sleeve": "#6b4a2a", "hand": "#8a6040"}
    T = {}
    def torso(T):
        return [cape("#3f6a2c", 1.9, 2.3, T + 0.05, -1.1, edge="#d8b050"),
                part("Tabard", "Polygon", "#4f8a36", 7, (0, 0), points=[(-0.62, T), (0.62, T), (0.7, -0.1), (0.5, -1.05), (-0.5, -1.05), (-0.7, -0.1)], shade=0.24,
                     children=[part("Oak", "Polygon", "#e0c060", 7, (-0.05, T * 0.55), points=[(0, 0.45), (0.32, 0.2), (0.24, -0.05), (0.06, -0.08), (0.06, -0.4), (-0.06, -0.4), (-0.06, -0.08), (-0.24, -0.05), (-0.32, 0.2)], shade=0.15, ow=0.04)]),
                part("Belt", "Rect", "#3a2818", 7, (0, 0.05), size=(1.5, 0.2), shade=0.2, children=[part("Buckle", "Rect", "#e0c060", 7, (-0.2, 0), size=(0.24, 0.24), shade=0.2, ow=0.04)]),
                part("PadB", "Ellipse", "#9aa4ae", 4, (0.78, T - 0.1), size=(0.8, 0.55)),
                part("PadF", "Ellipse", "#a8b2bc", 11, (-0.7, T - 0.08), size=(0.85, 0.58), children=[part("Rim", "Rect", "#e0c060", 11, (0, -0.2), size=(0.7, 0.08), shade=0, outline=False)])]
    def head(r):
        return [part("Moustache", "Polygon", "#b05a28", 9, (-0.3 * r, -0.3 * r), points=[(-0.5 * r, -0.05), (0.35 * r, 0.05), (0.2 * r, -0.22 * r), (-0.2 * r, -0.15 * r), (-0.62 * r, -0.35 * r)], shade=0.2),
                part("Helm", "Polygon", "#8a949e", 9, (0, 0.2 * r), points=[(-1.35 * r, 0.05), (1.3 * r, 0.05), (1.25 * r, 0.2 * r), (0.75 * r, 0.3 * r), (0.6 * r, 0.95 * r), (0, 1.1 * r), (-0.6 * r, 0.95 * r), (-0.75 * r, 0.3 * r), (-1.3 * r, 0.2 * r)], shade=0.3,
                     children=[part("Band", "Rect", "#e0c060", 9, (0, 0.36 * r), size=(1.5 * r, 0.1), shade=0, ow=0.03)]),
                part("Plume", "Polygon", "#5a9a3a", 9, (0.1 * r, 1.25 * r), points=[(-0.12, 0), (0.12, 0), (0.55, 0.7), (1.1, 1.05), (0.55, 1.0), (0.1, 0.75), (-0.25, 0.9), (-0.15, 0.4)], shade=0.25,
                     children=[part("Quill", "Polygon", "#e8e0c0", 9, (0.05, 0.05), points=[(0, 0), (0.06, 0), (0.75, 0.95), (0.7, 0.98)], shade=0, outline=False)])]
    def weapon(b):
        return [part("Grip", "Rect", "#4a3020", 11, (0, 0.1), size=(0.14, 0.36), shade=0.2),
                part("Guard", "Rect", "#e0c060", 11, (0, -0.1), size=(0.6, 0.1), shade=0.2, ow=0.04),
                part("Blade", "Polygon", "#d8dee6", 11, (0, -0.15), points=[(-0.13, 0), (0.13, 0), (0.2, -(b - 0.15) * 0.7), (0.02, -(b - 0.15)), (-0.12, -(b - 0.15) * 0.85)], shade=0.3,
                     children=[part("Fuller", "Rect", "#a8b2bc", 11, (0, -(b - 0.15) * 0.4), size=(0.05, (b - 0.15) * 0.6), shade=0, outline=False)])]
    def front():
        return [group("ShieldArm", (0.35, 3.15 - 1.635), [part("Shield", "Polygon", "#9a6a3a", 9, (-0.95, -0.95), points=[
            (-0.5, -0.75), (0.5, -0.75), (0.5, 0.6), (0.33, 0.85), (0.17, 0.6), (0.0, 0.88), (-0.17, 0.6), (-0.33, 0.85), (-0.5, 0.6)], shade=0.28,
            children=[part("Plank1", "Rect", "#7a5028", 9, (-0.17, 0), size=(0.04, 1.3), shade=0, outline=False),
                      part("Plank2", "Rect", "#7a5028", 9, (0.17, 0), size=(0.04, 1.3), shade=0, outline=False),
                      part("Strap", "Rect", "#4f8a36", 9, (0, 0.05), size=(1.0, 0.16), shade=0.2, ow=0.04),
                      part("Boss", "Circle", "#e0c060", 9, (0, 0.05), size=(0.26, 0.26), shade=0.3, ow=0.04)])])]
    def rage():
        return []
    return dict(name="Brannoc", hip=1.85, sh=3.7, head_c=4.18, head_r=0.46, shw=1.1, waist=0.72, leg_w=0.56, stance=1.1, arm_len=1.2, arm_w=0.44,
                colors=col, torso_parts=torso, head_parts=head, weapon=weapon, front=front, rage=rage, tip_y=1.6, eye=0.14)


def grusk():
    col = {"armour": "#6a4436", "skin": "#c08a6a", "legs": "#3a2c26", "legs_b": "#2e2420", "boots": "#2a2224", "boots_b": "#221c1e",
           "sleeve": "#9a6a58", "hand": "#3a3034"}
    def torso(T):
        return [part("Hide", "Polygon", "#5a3a28", 2, (0.55, 0), points=[(-0.5, T + 0.1), (0.9, T - 0.1), (1.2, -0.2), (0.9, -0.55), (0.6, -0.3), (0.3, -0.7), (0.0, -0.4), (-0.3, -0.6)], shade=0.28),
                part("Apron", "Polygon", "#3a2a22", 7, (-0.05, 0), points=[(-0.75, T * 0.7), (0.6, T * 0.7), (0.8, -1.2), (-0.85, -1.2)], shade=0.25,
                     children=[part("Burn1", "Ellipse", "#241a16", 7, (-0.3, 0.2), size=(0.3, 0.2), shade=0, outline=False),
                               part("Burn2", "Ellipse", "#241a16", 7, (0.25, -0.6), size=(0.22, 0.16), shade=0, outline=False),
                               part("Glint", "Rect", "#ff8a30", 7, (-0.1, -0.9), size=(0.5, 0.06), shade=0, outline=False)]),
                part("Chain", "Polygon", "#8a8e96", 8, (0, 0), points=[(-1.05, T - 0.05), (-0.85, T - 0.2), (0.75, 0.35), (0.6, 0.5)], shade=0.2, ow=0.04),
                part("PadF", "Ellipse", "#4a4a52", 8, (-0.8, T - 0.15), size=(0.75, 0.5)),
                part("Pauldron", "Polygon", "#4a4a52", 4, (0.75, T + 0.02), points=[(-0.6, -0.35), (0.55, -0.35), (0.62, 0.1), (0.3, 0.42), (-0.3, 0.42), (-0.62, 0.1)], shade=0.3,
                     children=[part("Spike1", "Triangle", "#b8bcc4", 11, (-0.3, 0.36), points=[(-0.1, 0), (0.1, 0), (0, 0.5)], shade=0.2, ow=0.04),
                               part("Spike2", "Triangle", "#b8bcc4", 11, (0.05, 0.42), points=[(-0.11, 0), (0.11, 0), (0, 0.62)], shade=0.2, ow=0.04),
                               part("Spike3", "Triangle", "#b8bcc4", 11, (0.38, 0.34), points=[(-0.1, 0), (0.1, 0), (0, 0.46)], shade=0.2, ow=0.04),
                               part("Rivet", "Rect", "#c8ccd4", 11, (0, 0), size=(0.12, 0.12), shade=0, outline=False)])]
    def head(r):
        return [part("Brow", "Polygon", "#5a3a30", 10, (-0.15 * r, 0.3 * r), points=[(-0.95 * r, 0.05), (0.7 * r, 0.25 * r), (0.75 * r, 0.5 * r), (-0.9 * r, 0.35 * r)], shade=0.2),
                part("Jaw", "Polygon", "#a87458", 9, (-0.2 * r, -0.45 * r), points=[(-0.75 * r, 0.2 * r), (0.6 * r, 0.25 * r), (0.55 * r, -0.35 * r), (-0.6 * r, -0.4 * r)], shade=0.22),
                part("TuskF", "Polygon", "#f0e8d0", 10, (-0.6 * r, -0.45 * r), points=[(0, 0), (0.14, 0), (-0.08, 0.5 * r), (-0.16, 0.35 * r)], shade=0.2, ow=0.04),
                part("TuskB", "Polygon", "#e0d8c0", 10, (0.1 * r, -0.45 * r), points=[(0, 0), (0.12, 0), (0.02, 0.42 * r), (-0.06, 0.3 * r)], shade=0.2, ow=0.04),
                part("Knot", "Polygon", "#2a1e1a", 9, (0.35 * r, 0.85 * r), points=[(-0.12, 0), (0.12, 0), (0.25, 0.25), (0.5, 0.5), (0.1, 0.35), (-0.1, 0.25)], shade=0.2)]
    def weapon(b):
        return [part("Haft", "Rect", "#4a3424", 11, (0, -(b - 0.3) / 2 + 0.2), size=(0.18, b - 0.1), shade=0.22),
                part("Maul", "Rect", "#4a4a52", 11, (0, -(b - 0.28)), size=(0.95, 0.6), shade=0.3,
                     children=[part("Face", "Rect", "#ff8a30", 11, (-0.44, 0), size=(0.1, 0.5), shade=0, outline=False),
                               part("Band", "Rect", "#8a8e96", 11, (0, 0), size=(0.2, 0.62), shade=0, ow=0.03)])]
    def rage():
        return []
    return dict(name="Grusk", hip=1.75, sh=3.7, head_c=4.35, head_r=0.5, head_x=-0.3, shw=1.25, waist=0.85, leg_w=0.66, stance=1.2, arm_len=1.3, arm_w=0.56,
                colors=col, torso_parts=torso, head_parts=head, weapon=weapon, rage=rage, tip_y=1.5, eye=0.14, head_margin=0.2)


def oren():
    col = {"armour": "#a8b2c4", "skin": "#c8c0e0", "legs": "#8a94a8", "legs_b": "#6e7890", "boots": "#5a6478", "boots_b": "#4a5468",
           "sleeve": "#8a94a8", "hand": "#6e7890"}
    def torso(T):
        return [cape("#2c2850", 1.9, 2.5, T + 0.05, -1.55, edge="#d8b050"),
                part("Tabard", "Polygon", "#3a3466", 7, (0, 0), points=[(-0.55, T), (0.55, T), (0.62, -0.1), (0.5, -1.25), (-0.5, -1.25), (-0.62, -0.1)], shade=0.24,
                     children=[part("Key", "Polygon", "#e0c060", 7, (-0.05, T * 0.4), points=[(-0.05, 0.5), (0.05, 0.5), (0.05, -0.3), (0.2, -0.3), (0.2, -0.42), (0.05, -0.42), (0.05, -0.55), (-0.05, -0.55)], shade=0, ow=0.03,
                                         children=[part("Bow", "Circle", "#e0c060", 7, (0, 0.6), size=(0.3, 0.3), shade=0, ow=0.03)])]),
                part("Belt", "Rect", "#2a2440", 7, (0, 0.05), size=(1.45, 0.18), shade=0.2),
                part("PadB", "Polygon", "#98a2b6", 4, (0.75, T - 0.1), points=[(-0.4, -0.3), (0.4, -0.3), (0.42, 0.1), (0, 0.3), (-0.42, 0.1)], shade=0.3),
                part("PadF", "Polygon", "#b8c2d4", 11, (-0.72, T - 0.08), points=[(-0.48, -0.32), (0.45, -0.32), (0.48, 0.12), (0, 0.34), (-0.48, 0.12)], shade=0.3,
                     children=[part("Trim", "Rect", "#e0c060", 11, (0, -0.25), size=(0.85, 0.07), shade=0, outline=False)])]
    def head(r):
        return [part("Helm", "Polygon", "#b8c2d4", 9, (0, 0), points=[(-1.05 * r, -0.95 * r), (1.05 * r, -0.95 * r), (1.1 * r, 0.7 * r), (0.7 * r, 1.2 * r), (-0.7 * r, 1.2 * r), (-1.1 * r, 0.7 * r)], shade=0.3,
                     children=[part("Slit", "Rect", "#1a1830", 9, (-0.25 * r, 0.1 * r), size=(1.4 * r, 0.16 * r), shade=0, outline=False),
                               part("Cross", "Rect", "#e0c060", 9, (-0.2 * r, -0.3 * r), size=(0.1, 0.9 * r), shade=0, ow=0.03),
                               part("Rim", "Rect", "#e0c060", 9, (0, 1.1 * r), size=(1.45 * r, 0.1), shade=0, ow=0.03)]),
                part("Plume", "Polygon", "#7a5ac8", 9, (0.2 * r, 1.2 * r), points=[(-0.15, 0), (0.15, 0), (0.5, 0.5), (1.25, 0.6), (0.75, 0.9), (0.2, 0.85), (-0.2, 0.5)], shade=0.25)]
    def weapon(b):
        return [part("Pole", "Rect", "#4a3a5a", 11, (0, -(b - 0.5) / 2 + 0.45), size=(0.14, b + 0.4), shade=0.2),
                part("Blade", "Polygon", "#d0d8e8", 11, (0, -(b - 0.55)), points=[(0.05, 0.35), (0.62, 0.5), (0.7, 0.0), (0.6, -0.45), (0.05, -0.3)], shade=0.3),
                part("Spike", "Triangle", "#d0d8e8", 11, (0, -(b - 0.3)), points=[(-0.09, 0), (0.09, 0), (0, -0.3)], shade=0.2, ow=0.04),
                part("Hook", "Polygon", "#d0d8e8", 11, (0, -(b - 0.6)), points=[(-0.05, 0.15), (-0.45, 0.05), (-0.4, -0.05), (-0.05, -0.1)], shade=0.2, ow=0.04)]
    def front():
        hc = 1.74
        return [group("ShieldArm", (0.3, 3.2 - hc), [part("Shield", "RoundedRect", "#4a4a78", 9, (-1.0, -1.05), size=(1.05, 1.75), radius=0.15, shade=0.28,
            children=[part("BarV1", "Rect", "#b8c2d4", 9, (-0.25, 0), size=(0.07, 1.55), shade=0, outline=False),
                      part("BarV2", "Rect", "#b8c2d4", 9, (0.25, 0), size=(0.07, 1.55), shade=0, outline=False),
                      part("BarH1", "Rect", "#b8c2d4", 9, (0, 0.35), size=(0.95, 0.07), shade=0, outline=False),
                      part("BarH2", "Rect", "#b8c2d4", 9, (0, -0.35), size=(0.95, 0.07), shade=0, outline=False),
                      part("Rim", "RoundedRect", "#e0c06000", 9, (0, 0), size=(1.05, 1.75), radius=0.15, shade=0, outline=False)])])]
    def rage():
        return []
    return dict(name="Oren", hip=1.85, sh=3.75, head_c=4.22, head_r=0.45, head_x=-0.08, shw=1.12, waist=0.72, leg_w=0.56, stance=1.1, arm_len=1.2, arm_w=0.46,
                colors=col, torso_parts=torso, head_parts=head, weapon=weapon, front=front, rage=rage, tip_y=1.6, eye=0.14, greave="#b8c2d4", greave_b="#98a2b6")


def vargan():
    col = {"armour": "#6a4a2e", "skin": "#8a6a48", "legs": "#4a3a26", "legs_b": "#3a2e1e", "boots": "#3a2a1a", "boots_b": "#2e2214",
           "sleeve": "#5a4028", "hand": "#7a5a3a"}
    def torso(T):
        return [part("Cloak", "Polygon", "#3f6a2c", 2, (0.35, 0), points=[(-1.1, T + 0.15), (1.2, T + 0.05), (1.6, -1.0), (1.3, -1.9), (0.9, -1.6), (0.5, -2.05), (0.1, -1.7), (-0.3, -2.0), (-0.5, -1.0)], shade=0.28),
                part("Ribs", "Polygon", "#5a3e26", 7, (0, T * 0.5), points=[(-0.8, 0.6), (0.8, 0.6), (0.7, -0.7), (-0.7, -0.7)], shade=0.2,
                     children=[part("Ridge1", "Rect", "#3a2818", 7, (0, 0.3), size=(1.4, 0.08), shade=0, outline=False),
                               part("Ridge2", "Rect", "#3a2818", 7, (0, -0.05), size=(1.35, 0.08), shade=0, outline=False),
                               part("Ridge3", "Rect", "#3a2818", 7, (0, -0.4), size=(1.3, 0.08), shade=0, outline=False),
                               group("RageBark", (0, 0), [part("Crack1", "Polygon", "#ffd060", 7, (-0.3, 0.1), points=[(0, 0.5), (0.1, 0.45), (-0.05, 0), (0.12, -0.45), (0.02, -0.5), (-0.15, 0)], shade=0, outline=False),
                                                          part("Crack2", "Polygon", "#ffd060", 7, (0.35, -0.2), points=[(0, 0.35), (0.08, 0.32), (0.14, -0.35), (0.05, -0.38)], shade=0, outline=False)],
                                     active=False, id="rage_bark")]),
                part("Belt", "Rect", "#2e2214", 7, (0, 0.1), size=(1.9, 0.26), shade=0.2, children=[part("Buckle", "Polygon", "#d8b050", 7, (-0.25, 0), points=[(0, 0.22), (0.2, 0), (0, -0.22), (-0.2, 0)], shade=0.2, ow=0.04)]),
                part("Skirt", "Polygon", "#4f7a34", 7, (0, 0), points=[(-0.95, 0.0), (0.95, 0.0), (1.0, -0.9), (0.6, -0.7), (0.3, -1.05), (-0.1, -0.75), (-0.45, -1.05), (-0.75, -0.75), (-1.0, -0.95)], shade=0.25),
                part("Mantle", "Polygon", "#4f7a34", 8, (0, T - 0.1), points=[(-1.55, 0.05), (-1.1, 0.3), (0, 0.25), (1.1, 0.3), (1.55, 0.05), (1.3, -0.45), (0.9, -0.2), (0.5, -0.55), (0.0, -0.3), (-0.5, -0.6), (-0.9, -0.25), (-1.35, -0.5)], shade=0.25,
                     children=[part("Leaf1", "Polygon", "#6a9a44", 8, (-0.95, -0.05), points=lens(0.4, 0.5), rot=30, shade=0.2, ow=0.04),
                               part("Leaf2", "Polygon", "#6a9a44", 8, (0.2, 0.05), points=lens(0.4, 0.55), rot=-10, shade=0.2, ow=0.04),
                               part("Leaf3", "Polygon", "#7aaa50", 8, (0.95, -0.05), points=lens(0.36, 0.5), rot=-35, shade=0.2, ow=0.04),
                               group("RageThorns", (0, 0.35), [part("Thorn%d" % k, "Triangle", "#e8d890", 8, (x, 0), points=[(-0.08, 0), (0.08, 0), (0, 0.5 + 0.1 * (k % 2))], rot=r_, shade=0, ow=0.03)
                                                               for k, (x, r_) in enumerate([(-1.2, 25), (-0.6, 8), (0.1, -5), (0.7, -12), (1.25, -28)])], active=False, id="rage_thorns")])]
    def head(r):
        return [part("Beard", "Polygon", "#4a6a30", 9, (-0.15 * r, -0.35 * r), points=[(-0.95 * r, 0.35 * r), (0.7 * r, 0.3 * r), (0.5 * r, -0.6 * r), (0.1 * r, -1.25 * r), (-0.2 * r, -0.8 * r), (-0.55 * r, -1.15 * r), (-0.7 * r, -0.4 * r)], shade=0.25),
                part("Crown", "Polygon", "#6a9a44", 9, (0, 0.6 * r), points=[(-0.95 * r, 0), (0.95 * r, 0), (1.0 * r, 0.35 * r), (0.55 * r, 0.55 * r), (0.3 * r, 0.9 * r), (0, 0.55 * r), (-0.3 * r, 0.9 * r), (-0.55 * r, 0.55 * r), (-1.0 * r, 0.35 * r)], shade=0.25),
                part("AntlerF", "Polygon", "#e0d0a8", 9, (-0.55 * r, 1.0 * r), points=[(0, 0), (0.16, 0), (0.05, 0.7), (-0.5, 1.3), (-0.35, 0.85), (-0.95, 1.0), (-0.55, 0.65), (-0.9, 0.35), (-0.2, 0.45)], shade=0.2),
                part("AntlerB", "Polygon", "#cfc098", 7, (0.55 * r, 1.0 * r), points=[(0, 0), (-0.16, 0), (-0.05, 0.7), (0.5, 1.3), (0.35, 0.85), (0.95, 1.0), (0.55, 0.65), (0.9, 0.35), (0.2, 0.45)], shade=0.2),
                group("RageEyes", (0, 0), [glow("EyeGlowF", "#d0ff6080", 11, (-0.55 * r, 0.05 * r), (0.42, 0.3)), glow("EyeGlowB", "#d0ff6070", 11, (-0.1 * r, 0.05 * r), (0.36, 0.26))], active=False, id="rage_eyes")]
    def weapon(b):
        return [part("Haft", "Rect", "#5a3e24", 11, (0, -(b - 0.4) / 2 + 0.25), size=(0.22, b), shade=0.22,
                     children=[part("Root1", "Rect", "#3f6a2c", 11, (0, 0.2), size=(0.3, 0.12), rot=20, shade=0, outline=False)]),
                part("Maul", "Polygon", "#8a8478", 11, (0, -(b - 0.45)), points=[(-0.45, 0.4), (0.45, 0.45), (0.6, 0.0), (0.42, -0.45), (-0.42, -0.42), (-0.58, 0.02)], shade=0.32,
                     children=[part("Band1", "Rect", "#4a4030", 11, (0, 0.2), size=(1.05, 0.1), shade=0, outline=False),
                               part("Band2", "Rect", "#4a4030", 11, (0, -0.2), size=(1.0, 0.1), shade=0, outline=False),
                               part("Moss", "Ellipse", "#5a8a3a", 11, (0.3, 0.35), size=(0.5, 0.2), shade=0, outline=False)])]
    def rage():
        return [glow("Aura", "#b8ff6030", 1, (0.1, 1.6), (4.6, 7.2)),
                part("Spirit", "Circle", "#b8ff6000", 12, (0, 3.6), size=(0.2, 0.2), shade=0, outline=False,
                     comps=[embers("#d8ff80e0", "#60c03000", (2.6, 4.5), rate=14, shape="Circle", size=(0.16, 0.03))]),
                part("Flame0", "Polygon", "#b8f060c0", 12, (-0.95, 4.65), points=lens(0.5, 1.0), rot=15, shade=0, outline=False),
                part("Flame1", "Polygon", "#d8ff80c0", 12, (-0.15, 4.95), points=lens(0.55, 1.2), shade=0, outline=False),
                part("Flame2", "Polygon", "#b8f060c0", 12, (0.7, 4.7), points=lens(0.5, 1.0), rot=-15, shade=0, outline=False)]
    return dict(name="Vargan", hip=2.25, sh=4.55, head_c=5.3, head_r=0.55, head_x=-0.2, shw=1.4, waist=0.9, leg_w=0.72, stance=1.15, arm_len=1.5, arm_w=0.6,
                colors=col, torso_parts=torso, head_parts=head, weapon=weapon, rage=rage, tip_y=1.8, eye=0.15, phase=["rage_bark", "rage_thorns", "rage_eyes"])


def sulka():
    col = {"armour": "#2e2a30", "skin": "#4a3a3a", "legs": "#26222a", "legs_b": "#1e1a22", "boots": "#1a161c", "boots_b": "#141016",
           "sleeve": "#3a3038", "hand": "#221e24"}
    def seam(name, pos, pts, color="#ff7a20"):
        return part(name, "Polygon", color, 7, pos, points=pts, shade=0, outline=False)
    def torso(T):
        return [part("Cape", "Polygon", "#3a3034", 2, (0.45, 0), points=[(-1.0, T + 0.1), (1.1, T), (1.55, -1.2), (1.25, -1.75), (0.95, -1.4), (0.6, -1.95), (0.3, -1.5), (-0.05, -1.9), (-0.3, -1.1)], shade=0.28,
                     children=[part("Ember", "Polygon", "#ff7a2090", 2, (0, 0), points=[(1.55, -1.2), (1.25, -1.75), (0.95, -1.4), (0.6, -1.95), (0.3, -1.5), (-0.05, -1.9), (0.0, -1.7), (0.3, -1.3), (0.6, -1.75), (0.95, -1.2), (1.25, -1.55), (1.5, -1.05)], shade=0, outline=False)]),
                part("Plate", "Polygon", "#3a343c", 7, (0, T * 0.5), points=[(-0.85, 0.75), (0.85, 0.75), (0.75, -0.75), (0, -0.95), (-0.75, -0.75)], shade=0.3,
                     children=[seam("Seam1", (-0.35, 0.1), [(0, 0.55), (0.1, 0.5), (-0.08, 0), (0.12, -0.5), (0.02, -0.55), (-0.18, 0)]),
                               seam("Seam2", (0.35, -0.15), [(0, 0.4), (0.09, 0.37), (0.16, -0.4), (0.06, -0.43)]),
                               group("RageSeams", (0, 0), [seam("Hot1", (-0.35, 0.1), [(0, 0.55), (0.1, 0.5), (-0.08, 0), (0.12, -0.5), (0.02, -0.55), (-0.18, 0)], "#fff4c0"),
                                                           seam("Hot2", (0.35, -0.15), [(0, 0.4), (0.09, 0.37), (0.16, -0.4), (0.06, -0.43)], "#fff4c0"),
                                                           seam("Hot3", (0.05, 0.45), [(-0.5, 0), (0.5, 0.05), (0.5, 0.12), (-0.5, 0.08)], "#ffd070")], active=False, id="rage_seams")]),
                part("Apron", "Polygon", "#2a2024", 7, (0, 0), points=[(-0.9, 0.1), (0.9, 0.1), (1.0, -1.15), (-1.0, -1.15)], shade=0.25,
                     children=[seam("Seam3", (-0.2, -0.5), [(0, 0.4), (0.08, 0.4), (-0.1, -0.1), (0.05, -0.5), (-0.05, -0.5), (-0.2, -0.1)])]),
                part("PadB", "Polygon", "#2e2a30", 4, (0.8, T - 0.05), points=[(-0.5, -0.35), (0.5, -0.35), (0.55, 0.15), (0.2, 0.45), (-0.5, 0.15)], shade=0.3),
                part("PadF", "Polygon", "#3a343c", 11, (-0.78, T - 0.05), points=[(-0.6, -0.38), (0.55, -0.38), (0.6, 0.15), (0.15, 0.5), (-0.6, 0.2)], shade=0.3,
                     children=[seam("Seam4", (0, -0.05), [(-0.4, 0), (0.4, 0.05), (0.4, 0.12), (-0.4, 0.08)])])]
    def head(r):
        return [part("Helm", "Polygon", "#2a2428", 9, (0, 0.05 * r), points=[(-1.25 * r, -0.8 * r), (1.2 * r, -0.8 * r), (1.2 * r, 0.6 * r), (0.6 * r, 1.25 * r), (-0.6 * r, 1.25 * r), (-1.25 * r, 0.6 * r)], shade=0.3,
                     children=[part("Visor", "Polygon", "#ff8a30", 10, (-0.35 * r, 0.05 * r), points=[(-0.9 * r, 0.1 * r), (0.7 * r, 0.12 * r), (0.7 * r, -0.06 * r), (-0.9 * r, -0.1 * r)], shade=0, outline=False),
                               part("Jaw", "Polygon", "#3a343c", 9, (-0.2 * r, -0.6 * r), points=[(-1.0 * r, 0.2 * r), (0.9 * r, 0.2 * r), (0.7 * r, -0.35 * r), (-0.8 * r, -0.4 * r)], shade=0.25)]),
                part("HornF", "Polygon", "#e8d8b8", 9, (-0.85 * r, 1.0 * r), points=[(0, 0), (0.3, 0.1), (-0.1, 0.7), (-0.55, 1.25), (-0.35, 0.55)], shade=0.2),
                part("HornB", "Polygon", "#d8c8a8", 7, (0.85 * r, 1.0 * r), points=[(0, 0), (-0.3, 0.1), (0.1, 0.7), (0.55, 1.25), (0.35, 0.55)], shade=0.2),
                group("RageVisor", (0, 0), [part("HotVisor", "Polygon", "#fff8d0", 11, (-0.35 * r, 0.1 * r), points=[(-0.9 * r, 0.1 * r), (0.7 * r, 0.12 * r), (0.7 * r, -0.06 * r), (-0.9 * r, -0.1 * r)], shade=0, outline=False),
                                            glow("VisorGlow", "#ffd06060", 11, (-0.45 * r, 0.1 * r), (1.6 * r, 0.6 * r))], active=False, id="rage_visor")]
    def weapon(b):
        return [part("Haft", "Rect", "#2a2024", 11, (0, -(b - 0.4) / 2 + 0.25), size=(0.2, b), shade=0.22),
                part("Axe", "Polygon", "#4a4450", 11, (0, -(b - 0.5)), points=[(0.1, 0.3), (0.55, 0.65), (0.95, 0.55), (1.05, 0.0), (0.95, -0.6), (0.55, -0.7), (0.1, -0.3)], shade=0.3,
                     children=[part("Edge", "Polygon", "#ff9a30", 11, (0, 0), points=[(0.95, 0.55), (1.05, 0.0), (0.95, -0.6), (0.85, -0.5), (0.93, 0.0), (0.85, 0.45)], shade=0, outline=False)]),
                part("Back", "Polygon", "#4a4450", 11, (0, -(b - 0.5)), points=[(-0.1, 0.2), (-0.45, 0.3), (-0.5, -0.3), (-0.1, -0.2)], shade=0.3),
                part("Pick", "Triangle", "#4a4450", 11, (0, -(b - 0.15)), points=[(-0.1, 0), (0.1, 0), (0, -0.15)], shade=0, ow=0.04)]
    def rage():
        return [glow("Aura", "#ff703030", 1, (0.1, 1.6), (4.6, 7.2)),
                part("Smoke", "Circle", "#ff600000", 12, (0, 3.4), size=(0.2, 0.2), shade=0, outline=False,
                     comps=[embers("#ffc050e0", "#ff300000", (2.6, 4.4), rate=16, size=(0.13, 0.03))]),
                part("Flame0", "Polygon", "#ffa030d0", 12, (-1.25, 5.7), points=lens(0.45, 1.0), rot=30, shade=0, outline=False),
                part("Flame1", "Polygon", "#ffd060d0", 12, (-0.2, 5.35), points=lens(0.55, 1.1), shade=0, outline=False),
                part("Flame2", "Polygon", "#ffa030d0", 12, (0.75, 5.65), points=lens(0.45, 1.0), rot=-30, shade=0, outline=False)]
    return dict(name="Sulka", hip=2.2, sh=4.55, head_c=5.15, head_r=0.55, head_x=-0.12, shw=1.45, waist=0.95, leg_w=0.74, stance=1.2, arm_len=1.5, arm_w=0.62,
                colors=col, torso_parts=torso, head_parts=head, weapon=weapon, rage=rage, tip_y=1.8, eye=0.001, pupil=0.17, phase=["rage_seams", "rage_visor"])


def maelis():
    col = {"armour": "#3a3466", "skin": "#d8d0e8", "legs": "#24203e", "legs_b": "#1c1832", "boots": "#1c1832", "boots_b": "#161228",
           "sleeve": "#2c2850", "hand": "#d8d0e8"}
    def torso(T):
        return [part("Cloak", "Polygon", "#24203e", 2, (0.35, 0), points=[(-1.0, T + 0.2), (1.1, T + 0.1), (1.7, -1.6), (1.2, -2.2), (0.4, -2.25), (-0.6, -2.2), (-1.3, -2.2), (-1.0, -0.8)], shade=0.28,
                     children=[group("RageHem", (0, 0), [part("Glow", "Polygon", "#b090ffa0", 2, (0, 0), points=[(1.7, -1.6), (1.2, -2.2), (0.4, -2.25), (-0.6, -2.2), (-1.3, -2.2), (-1.25, -2.0), (-0.6, -2.0), (0.4, -2.05), (1.1, -2.0), (1.55, -1.5)], shade=0, outline=False)], active=False, id="rage_hem")]),
                part("Robe", "Polygon", "#3a3466", 7, (0, 0), points=[(-0.85, T * 0.6), (0.85, T * 0.6), (1.15, -1.9), (-1.15, -1.9)], shade=0.25,
                     children=[part("Stole", "Polygon", "#d8b050", 7, (-0.25, 0), points=[(-0.25, T * 0.8), (0.05, T * 0.8), (0.0, -1.85), (-0.35, -1.85)], shade=0.15, ow=0.04,
                                    children=[part("Moon1", "Circle", "#f4f0ff", 7, (-0.15, T * 0.35), size=(0.22, 0.22), shade=0, ow=0.03),
                                              part("Moon2", "Circle", "#f4f0ff", 7, (-0.17, -0.6), size=(0.22, 0.22), shade=0, ow=0.03)])]),
                part("Cowl", "Polygon", "#2c2850", 11, (0, T - 0.1), points=[(-1.35, -0.1), (-0.9, 0.45), (0.9, 0.45), (1.35, -0.1), (0.8, -0.55), (0.0, -0.35), (-0.8, -0.55)], shade=0.28,
                     children=[part("Clasp", "Circle", "#d8b050", 11, (-0.3, -0.25), size=(0.3, 0.3), shade=0.2, ow=0.04)])]
    def head(r):
        return [part("Hood", "Polygon", "#24203e", 9, (0.1 * r, 0.05 * r), points=[(-1.2 * r, -1.0 * r), (-1.25 * r, 0.4 * r), (-0.5 * r, 1.35 * r), (0.3 * r, 2.1 * r), (0.6 * r, 1.1 * r), (1.35 * r, 0.3 * r), (1.3 * r, -1.1 * r), (0.3 * r, -0.7 * r), (-0.6 * r, -0.75 * r)], shade=0.3),
                part("Mask", "Polygon", "#e0d8f0", 10, (-0.3 * r, -0.05 * r), points=[(-0.75 * r, 0.6 * r), (0.55 * r, 0.65 * r), (0.65 * r, -0.3 * r), (0.0, -0.9 * r), (-0.7 * r, -0.35 * r)], shade=0.25,
                     children=[part("SlitF", "Polygon", "#7a50e0", 10, (-0.4 * r, 0.15 * r), points=[(-0.25 * r, 0.06 * r), (0.2 * r, 0.02 * r), (0.2 * r, -0.06 * r), (-0.25 * r, -0.06 * r)], shade=0, outline=False),
                               part("SlitB", "Polygon", "#7a50e0", 10, (0.2 * r, 0.15 * r), points=[(-0.18 * r, 0.02 * r), (0.2 * r, 0.06 * r), (0.2 * r, -0.06 * r), (-0.18 * r, -0.06 * r)], shade=0, outline=False),
                               group("RageMask", (0, 0), [part("CrackA", "Polygon", "#c8a8ff", 10, (0.1 * r, 0.2 * r), points=[(0, 0.35 * r), (0.06, 0.3 * r), (-0.05, 0), (0.1, -0.4 * r), (0.02, -0.45 * r), (-0.12, 0)], shade=0, outline=False),
                                                          glow("SlitGlow", "#c8a8ffa0", 11, (-0.1 * r, 0.15 * r), (1.3 * r, 0.35 * r))], active=False, id="rage_mask")])]
    def weapon(b):
        return [part("Staff", "Rect", "#d8b050", 11, (0, -(b - 0.6) / 2 + 0.5), size=(0.13, b + 0.6), shade=0.2, ow=0.04),
                part("Crook", "Polygon", "#e8c860", 11, (0, -(b - 0.35)), points=[(-0.07, 0.3), (0.07, 0.3), (0.1, -0.05), (0.35, -0.3), (0.05, -0.45), (-0.3, -0.3), (-0.1, -0.05)], shade=0.2, ow=0.04,
                     children=[part("Moon", "Circle", "#f0ecff", 11, (0.02, -0.2), size=(0.3, 0.3), shade=0, outline=False)]),
                part("Blade", "Triangle", "#c8d0e8", 11, (0, -(b - 0.05)), points=[(-0.08, 0.1), (0.08, 0.1), (0, -0.05)], shade=0, ow=0.03)]
    def rage():
        return [glow("Aura", "#9a70ff30", 1, (0.1, 1.6), (4.6, 7.4)),
                part("Motes", "Circle", "#9a70ff00", 12, (0, 3.4), size=(0.2, 0.2), shade=0, outline=False,
                     comps=[embers("#e0d0ffe0", "#9a70ff00", (2.8, 4.6), rate=12, shape="Circle", size=(0.15, 0.03))]),
                part("Flame0", "Polygon", "#a080ffc0", 12, (-0.9, 5.4), points=lens(0.45, 0.95), rot=25, shade=0, outline=False),
                part("Flame1", "Polygon", "#c8b0ffc0", 12, (-0.05, 6.25), points=lens(0.5, 1.1), shade=0, outline=False),
                part("Flame2", "Polygon", "#a080ffc0", 12, (0.8, 5.5), points=lens(0.45, 0.95), rot=-25, shade=0, outline=False)]
    return dict(name="Maelis", hip=2.2, sh=4.6, head_c=5.25, head_r=0.55, head_x=-0.1, shw=1.3, waist=0.85, leg_w=0.66, stance=1.0, arm_len=1.55, arm_w=0.56,
                colors=col, torso_parts=torso, head_parts=head, weapon=weapon, rage=rage, tip_y=1.9, eye=0.001, pupil=0.15, phase=["rage_hem", "rage_mask"])


FIGURES = {"miniboss_vale": brannoc, "miniboss_crags": grusk, "miniboss_citadel": oren,
           "boss_vale": vargan, "boss_crags": sulka, "boss_citadel": maelis}


def figure(name, d):
    body = child(d["root"], "Body")
    f = FIGURES[name]()
    f["hc"] = body["position"][1]
    pose = humanoid(body, f)
    for i, c in enumerate(body["children"]):
        if c["name"] == "Pose":
            body["children"][i] = pose
    comp(body, "Animator")["Controller"] = "enemies/" + ("champion" if name.startswith("boss") else "miniboss")
    top = max(f["head_c"] + f["head_r"] * 2.2, 4.5 if name.startswith("mini") else 6.0)
    # Crests, horns and antlers rise above the head: the bar sits clear of them.
    crest = {"boss_vale": 0.6, "boss_crags": 0.6, "boss_citadel": 0.2,
             "miniboss_vale": 0.5, "miniboss_crags": 0.4, "miniboss_citadel": 0.4}[name]
    child(body, "HealthBar")["position"] = [0, R(top + 0.35 + crest - f["hc"])]
    phase = comp(body, "BossPhaseScript")
    if phase:
        for ref in f.get("phase", []):
            if {"ref": ref} not in phase["phaseTwo"]:
                phase["phaseTwo"].append({"ref": ref})
    return d

# ---- motion: one controller for the bosses and one for the mini-bosses (they differ in how far the body drops
# when it falls), with the grunts' states, parameters and transitions, and clips of the same lengths. Every
# track is relative to the rig's own rest pose, so one set of clips moves six figures of different sizes.

ANIM = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "animations", "enemies")


def tr(path, prop, keys, interp="smooth", relative=True):
    t = {"path": path, "property": prop, "interp": interp, "keys": keys}
    if relative: t["relative"] = True
    return t


def clips():
    idle = {"comment": "A champion at rest: slow heavy breathing, the weapon on the shoulder (drawing only; written by tools/champions.py).",
            "length": 1.2, "loop": True, "tracks": [
                tr("Pose/Torso", "position.y", [[0, 0], [0.6, 0.05], [1.2, 0]]),
                tr("Pose/Torso", "rotation", [[0, 0], [0.6, 1.5], [1.2, 0]]),
                tr("Pose/Head", "position.y", [[0, 0], [0.6, 0.07], [1.2, 0]]),
                tr("Pose/Arm", "rotation", [[0, 0], [0.6, -4], [1.2, 0]]),
                tr("Pose/Arm", "position.y", [[0, 0], [0.6, 0.05], [1.2, 0]]),
                tr("Pose/Arm/Smear", "active", [[0, False]], interp="step", relative=False),
                tr("Pose/LegF", "rotation", [[0, 0], [1.2, 0]]), tr("Pose/LegB", "rotation", [[0, 0], [1.2, 0]])]}
    move = {"comment": "A champion's heavy stride, six poses over 0.6 s (drawing only; written by tools/champions.py).",
            "length": 0.6, "loop": True, "tracks": [
                tr("Pose/LegF", "rotation", [[0, -22], [0.1, -10], [0.2, 10], [0.3, 22], [0.4, 10], [0.5, -10], [0.6, -22]]),
                tr("Pose/LegB", "rotation", [[0, 22], [0.1, 10], [0.2, -10], [0.3, -22], [0.4, -10], [0.5, 10], [0.6, 22]]),
                tr("Pose/Torso", "position.y", [[0, 0], [0.15, 0.08], [0.3, 0], [0.45, 0.08], [0.6, 0]]),
                tr("Pose/Torso", "rotation", [[0, 2], [0.3, 4], [0.6, 2]]),
                tr("Pose/Head", "position.y", [[0, 0], [0.15, 0.09], [0.3, 0], [0.45, 0.09], [0.6, 0]]),
                tr("Pose/Arm", "rotation", [[0, 0], [0.15, 6], [0.3, 0], [0.45, 6], [0.6, 0]]),
                tr("Pose/Arm", "position.y", [[0, 0], [0.15, 0.08], [0.3, 0], [0.45, 0.08], [0.6, 0]]),
                tr("Pose/Arm/Smear", "active", [[0, False]], interp="step", relative=False)]}
    # The strike is live from the first frame of this state, so the blow lands at once (0.04 s), holds, and the
    # weapon goes back over the shoulder by the end; the smear shows the arc the weapon swept.
    attack = {"comment": "A champion's blow: the weapon is already coming over the head and lands in the strike's reach at 0.04 s, with a smear of its arc (drawing only; written by tools/champions.py).",
              "length": 0.3, "loop": False, "tracks": [
                  tr("Pose/Arm", "rotation", [[0, SWING * 0.55], [0.04, SWING], [0.16, SWING + 6], [0.3, 24]], interp="linear"),
                  tr("Pose/Arm", "position.y", [[0, 0.03], [0.04, -0.06], [0.3, 0]]),
                  tr("Pose/Torso", "rotation", [[0, 2], [0.04, 9], [0.18, 8], [0.3, 0]]),
                  tr("Pose/Head", "position.y", [[0, 0], [0.04, -0.1], [0.3, 0]]),
                  tr("Pose", "position.x", [[0, -0.05], [0.04, -LUNGE], [0.18, -LUNGE], [0.3, 0]]),
                  tr("Pose/Arm/Smear", "active", [[0, True], [0.12, False]], interp="step", relative=False),
                  tr("Pose/LegF", "rotation", [[0, -4], [0.04, -10], [0.3, 0]]),
                  tr("Pose/LegB", "rotation", [[0, 3], [0.04, 8], [0.3, 0]])]}
    def die(drop):
        return {"comment": "A champion falls on his back and lies still; the body then fades (drawing only; written by tools/champions.py).",
                "length": 1.2, "loop": False, "tracks": [
                    tr("Pose", "rotation", [[0, 0], [0.15, 6], [0.6, -92]], interp="linear", relative=False),
                    tr("Pose", "position.y", [[0, 0], [0.15, 0.1], [0.6, -drop], [0.7, -drop + 0.08], [0.8, -drop]], interp="linear", relative=False),
                    tr("Pose/Arm", "rotation", [[0, 0], [0.6, 60]]),
                    tr("Pose/Arm/Smear", "active", [[0, False]], interp="step", relative=False),
                    tr("Pose/RageLook", "active", [[0, False]], interp="step", relative=False),  # the aura and flames go out at once
                    tr("HealthBar", "active", [[0, True], [0.3, False]], interp="step", relative=False)]}
    return {"champion_idle": idle, "champion_move": move, "champion_attack": attack,
            "champion_die": die(1.05), "miniboss_die": die(0.8)}


def controller(die_clip):
    d = json.load(open(os.path.join(ANIM, "enemy.json")))
    names = {"Idle": "champion_idle", "Move": "champion_move", "Attack": "champion_attack", "Die": die_clip}
    for st in d["states"]:
        st["clip"] = "enemies/clips/" + names[st["name"]]
    for t in d["transitions"]:
        if t["to"] not in ("Die", "Attack"):
            t["duration"] = 0.08  # blends the drawing only; the states change when they always did. The blow is never blended: it must land at once
    return d


def write_motion():
    for name, clip in clips().items():
        with open(os.path.join(ANIM, "clips", name + ".json"), "w") as f:
            json.dump(clip, f, indent=1)
            f.write("\n")
    for name, die_clip in (("champion", "champion_die"), ("miniboss", "miniboss_die")):
        with open(os.path.join(ANIM, name + ".json"), "w") as f:
            json.dump(controller(die_clip), f, indent=1)
            f.write("\n")
    print("wrote the champions' controllers and clips")


if __name__ == "__main__":
    write_motion()
    for land in sorted(LANDS):
        for boss in (False, True):
            name = ("boss_" if boss else "miniboss_") + land
            save(name, figure(name, music(name, land, boss)))
