#!/usr/bin/env python3
"""Writes the three land bosses and three mini-bosses from the shipped boss figure.

Run once from the repository root; after that the templates are kept by hand (their look belongs to the
art side). Behaviour: toughness (hits it takes), wind-up (warning before each strike), strike damage and
the second phase (BossPhaseScript: faster, shorter wind-up, fire launcher / holy point / help woken).
"""
import copy, json, sys

SRC = 'content/templates/enemies/boss.json'
OUT = 'content/templates/enemies/'

def walk(o):
    yield o
    for c in o.get('children', []):
        yield from walk(c)

def find(root, name):
    return next(o for o in walk(root) if o.get('name') == name)

def comp(o, t):
    return next(c for c in o['components'] if c['type'] == t)

def recolor(root, colors):
    for o in walk(root):
        for c in o.get('components', []):
            for k in ('Color', 'OutlineColor'):
                if k in c and c[k].lower() in colors:
                    c[k] = colors[c[k].lower()]

def scale_body(root, k):
    """Shrinks the figure by k about its feet: colliders, strike shape and points on the body."""
    body = find(root, 'Body')
    cap = comp(body, 'CapsuleCollider2D'); box = comp(body, 'BoxCollider2D')
    bottom = body['position'][1] + cap['Offset'][1] - cap['Size'][1] / 2
    for c in (cap, box):
        c['Size'] = [round(v * k, 3) for v in c['Size']]
        c['Offset'] = [round(v * k, 3) for v in c['Offset']]
    body['position'][1] = round(bottom - cap['Offset'][1] + cap['Size'][1] / 2, 3)
    find(body, 'Pose')['scale'] = k
    for o in body['children']:
        if o['name'] == 'Pose':
            continue
        o['position'] = [round(v * k, 3) for v in o['position']]
    strike = comp(find(body, 'Strike'), 'PolygonCollider2D')
    strike['Points'] = [[round(x * k, 3), round(y * k, 3)] for x, y in strike['Points']]

def make(name, comment, *, toughness, speed, reach, wind_up, damage, phase=None, colors=None, k=1.0,
         fire=False, holy=False, helpers=(), look=None):
    t = copy.deepcopy(json.load(open(SRC)))
    root = t['root']
    root['name'] = name
    root['comment'] = comment
    if k != 1.0:
        scale_body(root, k)
    body = find(root, 'Body')
    mv = comp(body, 'EnemyMoveScript')
    mv.update({'speed': speed, 'nearAttackPoint': reach, 'windUp': wind_up, 'faceHero': True})
    comp(body, 'EnemyHealthScript')['toughness'] = toughness
    comp(find(body, 'Strike'), 'EnemyAttack')['strikeDamage'] = damage
    # The warning: the angry eyes show while the boss stands in reach; a growl plays as they light.
    angry = find(body, 'Angry')
    angry.setdefault('children', []).append({
        'name': 'WindUpSound',
        'components': [{'type': 'AudioSource', 'Clip': 'blast', 'PlayOnActivate': True, 'Volume': 0.5}],
    })
    launcher = find(body, 'Launcher'); holyp = find(body, 'HolyPoint')
    launcher['id'] = 'launcher'; holyp['id'] = 'holypoint'
    phase_refs = []
    for obj, on in ((launcher, fire), (holyp, holy)):
        if on == 'always':
            continue
        if phase and on:
            obj['active'] = False
            phase_refs.append(obj['id'])
        elif not on:
            body['children'].remove(obj)
    if look:
        lk = {'name': 'RageLook', 'id': 'rage', 'active': False, 'position': [0, 0], 'children': look}
        find(body, 'Pose')['children'].append(lk)
        phase_refs.append('rage')
    for i, (tmpl, dx) in enumerate(helpers):
        hid = f'help{i}'
        root['children'].append({'name': f'Help{i}', 'id': hid, 'active': False, 'template': tmpl,
                                 'position': [dx, 0]})
        phase_refs.append(hid)
    if phase:
        body['components'].append({'type': 'BossPhaseScript', 'phaseBelow': 0.5,
                                   'phaseSpeed': phase[0], 'phaseWindUp': phase[1],
                                   'phaseTwo': [{'ref': r} for r in phase_refs]})
    if colors:
        recolor(root, colors)
    json.dump(t, open(OUT + name_file(name), 'w'), indent=2)
    print('wrote', OUT + name_file(name))

def name_file(n):
    return {'ValeWarden': 'boss_vale.json', 'ForgeTyrant': 'boss_crags.json', 'NightAbbot': 'boss_citadel.json',
            'ValeCaptain': 'miniboss_vale.json', 'CragBrute': 'miniboss_crags.json',
            'GateKeeper': 'miniboss_citadel.json'}[n]

def flames(color):
    return [{'name': f'Flame{i}', 'position': [x, y],
             'components': [{'type': 'ShapeRenderer', 'Shape': 'Triangle',
                             'Points': [[-0.25, 0], [0.25, 0], [0, 0.8]], 'Color': color, 'SortingOrder': 11}]}
            for i, (x, y) in enumerate([(-0.5, 2.5), (0, 2.8), (0.5, 2.5)])]

# Mini-bosses: one trick each, no second phase, about two and a half grunts of health.
make('ValeCaptain', 'Mini-boss of the Green Vale: a shield captain, three quarters of a boss high. Plain melee with a '
     'clear wind-up; takes 2.5 times a grunt\'s hits.',
     toughness=2.5, speed=0.03, reach=2.6, wind_up=0.45, damage=0.08, k=0.75,
     colors={'#2a2a32': '#3b5d2e', '#8c3030': '#b58a5a', '#c02020': '#d8c060', '#e8c020': '#9fc0d8'})
make('CragBrute', 'Mini-boss of the Ember Crags: a forge brute that throws a fireball with each strike; '
     '2.5 times a grunt\'s hits.',
     toughness=2.5, speed=0.03, reach=3.0, wind_up=0.45, damage=0.08, k=0.8, fire='always',
     colors={'#2a2a32': '#4a2a22', '#8c3030': '#c05a20', '#c02020': '#ff8a20', '#e8c020': '#2a2a2a'})
make('GateKeeper', 'Mini-boss of the Night Citadel: a robed keeper that calls a holy burst with each strike; '
     '3 times a grunt\'s hits.',
     toughness=3, speed=0.025, reach=3.0, wind_up=0.45, damage=0.08, k=0.8, holy='always',
     colors={'#2a2a32': '#2a2a5a', '#8c3030': '#c8c0e0', '#c02020': '#e8c040', '#e8c020': '#f0e0a0'})
# Land bosses: twice the hero's height, a long readable wind-up, a second phase below half health.
make('ValeWarden', 'Boss of the Green Vale. Phase 1: walks its arena, stands, winds up 0.6 s (eyes light, a growl) and '
     'swings. Below half health: faster, a 0.5 s wind-up, fireballs, and two guards come to help. 4 times a grunt\'s hits.',
     toughness=4, speed=0.025, reach=3.2, wind_up=0.6, damage=0.08, phase=(0.04, 0.5), fire=True,
     helpers=[('enemies/melee', -6), ('enemies/melee', 6)], look=flames('#ff9a30'),
     colors={'#2a2a32': '#35502a', '#8c3030': '#7a5030', '#c02020': '#e0c050'})
make('ForgeTyrant', 'Boss of the Ember Crags. Phase 1: winds up 0.55 s and swings, a fireball with every strike. '
     'Below half health: faster, a 0.5 s wind-up, holy bursts too, and a thrower comes to help. 5 times a grunt\'s hits.',
     toughness=5, speed=0.03, reach=3.4, wind_up=0.55, damage=0.1, phase=(0.045, 0.5), fire='always', holy=True,
     helpers=[('enemies/thrower', 7)], look=flames('#ffd040'),
     colors={'#2a2a32': '#3a1c16', '#8c3030': '#d0501c', '#c02020': '#ffb020'})
make('NightAbbot', 'Boss of the Night Citadel and the last foe. Phase 1: a long reach, winds up 0.55 s and swings. '
     'Below half health: faster, a 0.5 s wind-up, holy bursts 2 to 4.6 units in front of it (stand close or far), fireballs, '
     'and a guard comes to help. 5 times a grunt\'s hits.',
     toughness=5, speed=0.03, reach=3.4, wind_up=0.55, damage=0.08, phase=(0.05, 0.5), holy=True, fire=True,
     helpers=[('enemies/melee', 7)], look=flames('#a0c8ff'),
     colors={'#2a2a32': '#20204a', '#8c3030': '#d8d0f0', '#c02020': '#e8c040', '#e8c020': '#ffffff'})
