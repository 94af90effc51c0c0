#!/usr/bin/env python3
"""Writes the level map's three lands with two level buttons each (run from the repository root).
The unlock rules are LevelLockingSystem's: button 1 is always open, button n opens once level n-1 is won,
a won level shows its flag."""
import copy, json

P = 'content/scenes/menu/level_map.json'
d = json.load(open(P))
LANDS = [('The Green Vale', '#3c6f46', '#2c4a30', ['The Drawbridge', 'The Hill Fort']),
         ('The Ember Crags', '#8a4a30', '#4a2a20', ['The Ball Runs', 'The Lava Fields']),
         ('The Night Citadel', '#4a4a8a', '#25254a', ['The Gatehouse', 'The Keep'])]
BOSSES = ['Vargan, Warden of the Vale', 'Sulka, the Ember Smith', 'Maelis, the Night Abbot']

world = next(o for o in d['objects'] if o['name'] == 'World')
world['children'] = [c for c in world['children'] if c['name'] in ('Sky', 'Land', 'Sea')]
canvas = next(o for o in d['objects'] if o['name'] == 'Canvas')
buttons = next(c for c in canvas['children'] if c['name'] == 'Buttons')
old = {c['name']: c for c in buttons['children']}
proto_btn, proto_lock = old.get('Level2') or old['Level1'], old.get('Lock2') or old['Lock1']

def label(name, x, y, text, size, color, w=340):
    return {'name': name, 'components': [{'type': 'Label', 'Anchor': [0.5, 0.5], 'Position': [x, y], 'Size': [w, size + 10],
                                         'Text': text, 'FontSize': size, 'Color': color, 'Align': 'Center'}]}

kids = [c for c in buttons['children'] if not c['name'].startswith(('Level', 'Lock', 'Land'))]
for k, (land, color, dark, names) in enumerate(LANDS):
    cx = -420 + 420 * k
    kids.append({'name': f'Land{k + 1}', 'components': [{'type': 'Image', 'Anchor': [0.5, 0.5], 'Position': [cx, 30],
                                                        'Size': [390, 430], 'Color': dark + 'd0'}],
                 'children': [label('Name', 0, -170, land, 30, '#f0e0b0'),
                              label('Boss', 0, 170, BOSSES[k], 20, '#c8cce0')]})
    for j in range(2):
        n = 2 * k + j + 1
        bx = cx - 90 + 180 * j
        b = copy.deepcopy(proto_btn)
        b['name'], b['id'], b['active'] = f'Level{n}', f'btn{n - 1}', n == 1
        bc = b['components'][0]
        bc['Position'], bc['Text'], bc['Color'], bc['Keys'] = [bx, 20], str(n), color, [str(n)]
        bc['OnClick'][0]['Arg'] = n
        for c in b['children']:
            if c['name'] == 'Title':
                c['components'][0]['Text'] = names[j]
                c['components'][0]['Size'] = [170, 30]
                c['components'][0]['FontSize'] = 20
        lock = copy.deepcopy(proto_lock)
        lock['name'], lock['id'], lock['active'] = f'Lock{n}', f'lock{n - 1}', n != 1
        lock['components'][0]['Position'] = [bx, 20]
        kids += [b, lock]
buttons['children'] = kids
for c in canvas['children']:
    if c['name'] == 'Title': c['components'][0]['Text'] = 'Choose a level'
    if c['name'] == 'Hint': c['components'][0]['Text'] = 'A flag marks a level you have won; winning one opens the next.'
m = next(o for o in d['objects'] if o['name'] == 'Map')
ls = m['components'][0]
ls['ButtonImage'] = [{'ref': f'btn{i}'} for i in range(6)]
ls['LockImange'] = [{'ref': f'lock{i}'} for i in range(6)]
ls['FlagImage'] = [None] * 6
json.dump(d, open(P, 'w'), indent=2)
print('wrote', P)
