#!/usr/bin/env python3
"""Prints the README table: each game component and the levels where a player meets it (templates expanded)."""
import json, os, re

game = sorted({m.group(1) for d, _, fs in os.walk('src/Game/Scripts') for f in fs if f.endswith('.cs')
               for m in re.finditer(r'public (?:sealed )?class (\w+)\s*:\s*Component', open(os.path.join(d, f)).read())})
files = [('T', 'training'), ('1', 'vale1'), ('2', 'vale2'), ('3', 'crags1'), ('4', 'crags2'), ('5', 'citadel1'), ('6', 'citadel2')]
menus = {}
for f in os.listdir('content/scenes/menu') + ['../store.json']:
    menus[f] = 'content/scenes/menu/' + f

def types(o, seen):
    if isinstance(o, dict):
        if 'type' in o and isinstance(o['type'], str): seen.add(o['type'])
        t = o.get('template')
        if isinstance(t, str):
            p = f'content/templates/{t}.json'
            if os.path.exists(p): types(json.load(open(p)), seen)
        for v in o.values(): types(v, seen)
    elif isinstance(o, list):
        for v in o: types(v, seen)

where = {c: [] for c in game}
for tag, f in files:
    seen = set(); types(json.load(open(f'content/scenes/levels/{f}.json')), seen)
    for c in game:
        if c in seen: where[c].append(tag)
menu_seen = {}
for f, p in menus.items():
    seen = set(); types(json.load(open(p)), seen)
    for c in game:
        if c in seen: menu_seen.setdefault(c, []).append(os.path.basename(p).replace('.json', ''))
print('| component | levels (T = training yard) | also in |')
print('|---|---|---|')
for c in game:
    print(f"| `{c}` | {', '.join(where[c]) or '—'} | {', '.join(sorted(menu_seen.get(c, []))) or ''} |")
