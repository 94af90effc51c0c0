#!/usr/bin/env python3
"""Dresses the level map (run from the repository root, after tools/levels/level_map.py): each land's panel shows
a small scene of its land in its palette (drawn in the world behind the see-through panel), and a dotted path runs
from level to level. Only drawing: buttons, locks, flags, keys and the unlock rules stay as level_map.py wrote them."""
import json

P = 'content/scenes/menu/level_map.json'
d = json.load(open(P))
PX = 60.0  # the camera shows 12 units over 720 pixels


def shape(name, kind, color, order, pos=(0, 0), size=None, **kw):
    c = {'type': 'ShapeRenderer', 'Shape': kind, 'Color': color, 'SortingOrder': order}
    if size: c['Size'] = list(size)
    c.update(kw)
    return {'name': name, 'position': [round(pos[0], 3), round(pos[1], 3)], 'components': [c]}


def poly(name, color, order, pts, x0, **kw):
    return shape(name, 'Polygon', color, order, (x0, 0), Points=[[round(x, 3), round(y, 3)] for x, y in pts], **kw)


W, H, CY = 390 / PX, 430 / PX, -30 / PX   # panel size and centre height, world units
TOP, BOT = CY + H / 2, CY - H / 2
G = 0.85  # the land's horizon: just above the level buttons, which stand on its dark ground


def ground(x0, top, bottom):
    return shape('Ground', 'Rect', top, -8, (x0, (G + BOT) / 2), (W, G - BOT), GradientColor=bottom)


def vale(x0):
    return [
        shape('Sky', 'Rect', '#8ec5e8', -11, (x0, CY), (W, H), GradientColor='#dcefe8'),
        poly('Peaks', '#a9b9cb', -10, [(-3.25, G), (-2.0, 2.2), (-1.3, 1.6), (0.0, 2.9), (1.3, 1.5), (2.1, 2.1), (3.25, 1.2), (3.25, G)], x0),
        poly('Snow', '#f2f6fa', -9, [(-0.45, 2.45), (0.0, 2.9), (0.5, 2.45), (0.2, 2.55), (0.0, 2.4), (-0.2, 2.55)], x0),
        shape('HillFar', 'Ellipse', '#7fb06a', -9, (x0 - 1.3, G), (3.6, 1.0)),
        shape('HillNear', 'Ellipse', '#5e9450', -9, (x0 + 1.4, G), (3.5, 0.8)),
        ground(x0, '#3f6e3a', '#22391f'),
        shape('Trunk', 'Rect', '#6a4a30', -7, (x0 - 2.4, G + 0.35), (0.14, 0.7)),
        shape('Crown', 'Circle', '#4f8a46', -7, (x0 - 2.4, G + 0.85), (0.75, 0.75), OutlineColor='#2e5a2a', OutlineWidth=0.05),
        poly('Mill', '#e8e0d0', -7, [(2.1, G), (2.5, G), (2.42, G + 0.8), (2.18, G + 0.8)], x0, OutlineColor='#8a7a60', OutlineWidth=0.04),
        shape('Sail1', 'Rect', '#c8b89a', -6, (x0 + 2.3, G + 0.8), (0.07, 1.0)),
        shape('Sail2', 'Rect', '#c8b89a', -6, (x0 + 2.3, G + 0.8), (1.0, 0.07)),
    ]


def crags(x0):
    return [
        shape('Sky', 'Rect', '#3a1c2e', -11, (x0, CY), (W, H), GradientColor='#d9825a'),
        poly('Volcano', '#5a3038', -10, [(-2.6, G), (-0.55, 2.55), (0.45, 2.55), (2.6, G)], x0),
        shape('Crater', 'Ellipse', '#ffb04a', -9, (x0 - 0.05, 2.55), (1.0, 0.18)),
        poly('LavaRun', '#ff7a1c', -9, [(-0.12, 2.5), (0.08, 2.5), (0.5, 1.55), (0.32, 1.45)], x0),
        shape('Smoke1', 'Circle', '#6e5260', -10, (x0 + 0.15, 2.8), (0.45, 0.45)),
        shape('Smoke2', 'Circle', '#7a5e6a', -10, (x0 + 0.5, 2.85), (0.35, 0.35)),
        poly('Spire', '#3a2026', -8, [(-3.0, G), (-2.65, 1.9), (-2.3, G)], x0),
        poly('Spire2', '#3a2026', -8, [(2.2, G), (2.55, 1.6), (2.9, G)], x0),
        ground(x0, '#3a2420', '#1e1214'),
    ]


def citadel(x0):
    towers = [(-2.4, 0.6, 0.9), (-1.4, 0.8, 1.4), (-0.2, 1.0, 1.8), (1.0, 0.8, 1.3), (2.2, 0.6, 0.9)]
    out = [
        shape('Sky', 'Rect', '#0e1030', -11, (x0, CY), (W, H), GradientColor='#3e3e7a'),
        shape('Moon', 'Circle', '#f0ecd0', -10, (x0 + 2.2, 2.55), (0.6, 0.6)),
        shape('Star1', 'Circle', '#d8dcf0', -10, (x0 - 2.5, 2.6), (0.08, 0.08)),
        shape('Star2', 'Circle', '#d8dcf0', -10, (x0 - 0.9, 2.75), (0.06, 0.06)),
        shape('Star3', 'Circle', '#d8dcf0', -10, (x0 + 1.1, 2.8), (0.07, 0.07)),
        ground(x0, '#1c1c44', '#0e0e24'),
    ]
    for i, (tx, tw, th) in enumerate(towers):
        out.append(shape(f'Tower{i + 1}', 'Rect', '#2a2a56', -9, (x0 + tx, G + th / 2), (tw, th)))
        out.append(poly(f'Roof{i + 1}', '#34346a', -9, [(tx - tw / 2 - 0.08, G + th), (tx, G + th + 0.4), (tx + tw / 2 + 0.08, G + th)], x0))
        out.append(shape(f'Window{i + 1}', 'Rect', '#e8c878', -8, (x0 + tx, G + th - 0.35), (0.12, 0.22)))
    return out


world = next(o for o in d['objects'] if o['name'] == 'World')
world['children'] = [
    shape('Table', 'Rect', '#1c1a24', -12, (0, 0), (22, 13), GradientColor='#121018'),
]
for k, (name, art) in enumerate([('Vale', vale), ('Crags', crags), ('Citadel', citadel)]):
    x0 = (-420 + 420 * k) / PX
    world['children'].append({'name': name, 'comment': f'the little land behind panel {k + 1}', 'children': art(x0) + [
        shape('Frame', 'Rect', '#00000000', -5, (x0, CY), (W, H), OutlineColor='#e8c15a90', OutlineWidth=0.05)]})

canvas = next(o for o in d['objects'] if o['name'] == 'Canvas')
buttons = next(c for c in canvas['children'] if c['name'] == 'Buttons')
for c in buttons['children']:
    if c['name'].startswith('Land'):
        img = c['components'][0]
        dark = img['Color'][:7]
        img['Color'] = dark + '00'   # see-through: the land's scene shows; plates keep the texts readable
        plates = [
            {'name': 'NamePlate', 'components': [{'type': 'Image', 'Anchor': [0.5, 0.5], 'Position': [0, -215], 'Size': [330, 46], 'Color': dark + 'f0'}]},
            {'name': 'BossPlate', 'components': [{'type': 'Image', 'Anchor': [0.5, 0.5], 'Position': [0, 170], 'Size': [390, 40], 'Color': dark + 'c8'}]},
        ]
        c['children'] = plates + [x for x in c['children'] if x['name'] not in ('NamePlate', 'Row', 'BossPlate')]
        for x in c['children']:
            if x['name'] == 'Name': x['components'][0]['Position'] = [0, -215]   # a tab on the frame: the whole land shows

# The path: dots from each level button to the next, between the buttons.
xs = [-510, -330, -90, 90, 330, 510]
dots = []
for a, b in zip(xs, xs[1:]):
    x, end = a + 72, b - 72
    while x <= end + 0.1:
        dots.append({'name': f'Dot{len(dots) + 1}', 'components': [{'type': 'Image', 'Sprite': 'shapes/circle', 'Anchor': [0.5, 0.5],
                     'Position': [x, 20], 'Size': [10, 10], 'Color': '#e8c15a'}]})
        x += 20
kids = [c for c in buttons['children'] if c['name'] != 'Path']
buttons['children'] = kids + [{'name': 'Path', 'comment': 'from level to level, across the lands (between the buttons, never under them)', 'children': dots}]
json.dump(d, open(P, 'w'), indent=2)
print('wrote', P, len(dots), 'path dots')
