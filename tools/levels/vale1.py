#!/usr/bin/env python3
"""Level 1, The Drawbridge (the Green Vale's first level), written from a short description. Run from the
repository root (levels.py runs it too):

    python3 tools/levels/vale1.py

One idea: switch stones that lower drawbridges. Taught over a dry ditch where nothing can go wrong, tested
over a staked pit with guards waiting on the far bank, then combined with height: the stone sits on the roof
of the gatehouse you climb to, its bridge spans a chasm high above the stakes with a guard on the far tower;
last, a stone behind a mother held under a crusher lowers the bridge over the moat to the arena.
The hero, camera, HUD and stone HUD are kept from vale1.json as they stand (the camera gains the id its
height zones refer to).
"""
import os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import levels  # noqa: E402  (the shared level builder)
from levels import Level, write, write_hints  # noqa: E402

END = 412
BRIDGE = 6          # a drawbridge's plank is 6 long: every gap it spans is 6 wide
STONE_BACK = 8      # a switch stone stands this far before its bridge's pivot: a jump off its top lands short


def sign(name, x, y, text, controls=None):
    """A sign in the world; with controls, a line naming the player's own keys or pad buttons ({J} and so on)."""
    label = [{'type': 'Label', 'Text': text, 'FontSize': 0.7, 'Color': '#1c2a3a', 'Size': [12, 1], 'Align': 'Center'}]
    if controls:
        label.append({'type': 'ControlsText', 'keyboard': controls})
    return {'name': name, 'position': [x, y], 'components': [{'type': 'Canvas', 'Mode': 'World', 'SortingOrder': 20}],
            'children': [{'name': 'Text', 'components': label}]}


def spike_ditch(L, name, x0, w, ground):
    """A dry ditch two deep with spikes on its floor: 0.35 on falling in and every 0.6 s after; three strikes
    kill a hero at full health, and a jump gets him out."""
    L.ground(x0, x0 + w, ground - 2)
    n = int(round((w - 0.2) / 0.49))
    half = n * 0.49 / 2
    spikes = [{'name': f'Spike{i}', 'components': [{'type': 'ShapeRenderer', 'Shape': 'Triangle',
               'Points': [[-half + 0.49 * i, 0], [-half + 0.49 * (i + 1), 0], [-half + 0.49 * (i + 0.5), 0.8]],
               'Color': '#c8c8d0', 'OutlineColor': '#505060', 'OutlineWidth': 0.03, 'SortingOrder': 5}]} for i in range(n)]
    L.raw('hazards', {'name': name, 'position': [x0 + w / 2, ground - 2],
                      'comment': 'spikes on the floor of a 2-deep ditch: 0.35 on falling in and every 0.6 s after; '
                                 'three strikes kill a hero at full health, and a jump gets him out',
                      'components': [{'type': 'BoxCollider2D', 'IsTrigger': True, 'Size': [w - 0.2, 0.9], 'Offset': [0, 0.45]},
                                     {'type': 'SpikePitProp', 'damagePoint': 0.35, 'repeatSeconds': 0.6}],
                      'children': spikes})


class Vale1(Level):
    def gate(self, n, pivot, ground, deadly, comment, crush=False):
        """A switch stone and the raised drawbridge it lowers over a gap of BRIDGE east of the pivot. With crush, the
        deck ends in a heavy tip reaching onto the far bank that fells an enemy standing at the lip when it comes down."""
        stone = pivot - STONE_BACK
        self.pit(pivot, pivot + BRIDGE, deadly=False)
        if deadly:
            # Stakes at the bottom; the catching box stays a unit below the lowered deck's underside, so a hero
            # walking the bridge never touches it.
            for i in range(2):
                self.hazards.append({'template': 'hazards/death_zone', 'name': f'PitDeath{n}{"WE"[i]}',
                                     'position': [pivot + 1.5 + 3 * i, -1],
                                     'set': {':DeadPointScript.kinAct': i == 0, ':BoxCollider2D.Size': [3, 1],
                                             ':BoxCollider2D.Offset': [0, -0.5]}})
        self.raw('hazards', {'template': 'hazards/switch_stone', 'name': f'SwitchStone{n}', 'position': [stone, ground + 1],
                             'id': f'switch{n}', 'comment': 'strike it with the sword to lower the drawbridge'})
        bridge = {'template': 'hazards/drawbridge', 'name': f'Drawbridge{n}', 'position': [pivot, ground], 'rotation': 90,
                  'set': {':TurnRightScript.blackTrigg': {'ref': f'switch{n}'},
                          'Plank:BoxCollider2D.Size': [6, 1.6], 'Plank:BoxCollider2D.Offset': [0, -0.55]},
                  'comment': comment + '; raised it stands 6 high and bars the way, lowered it spans the gap '
                             '(its collider is thickened downwards, top flush with the deck, so walking steps '
                             'cannot carry the hero through the raised plank)'}
        if crush:
            # the tip swings down with the bridge (a child of its turning root, like a hanging ball's) onto the lip
            # (3 longer than the deck: lowered, its end lies in the far bank, top flush with the ground, over
            # most of the guard's short beat)
            bridge['children'] = [{'name': 'Tip', 'position': [BRIDGE + 1, -0.35],
                                   'comment': 'the deck\'s heavy end: an enemy it comes down on loses a full 1.0',
                                   'components': [{'type': 'Rigidbody2D', 'BodyType': 'Kinematic'},
                                                  {'type': 'BoxCollider2D', 'Size': [4, 0.7]},
                                                  {'type': 'CollisionDieScript'},
                                                  {'type': 'ShapeRenderer', 'Shape': 'Rect', 'Size': [4, 0.7], 'Color': '#5a3a1c',
                                                   'OutlineColor': '#2a1808', 'SortingOrder': 4}]}]
        self.raw('hazards', bridge)
        self.hints['strikes'].append(stone)
        # the bot: wait by the stone while the bridge comes down (1.5 s), then jump the stone onto the deck
        self.hints.setdefault('pauses', []).append([stone - 1.6, 90])
        return stone


def build():
    L = Vale1('Level1', 'vale', END, 'The Green Vale, first level: the drawbridge. One idea: switch stones that lower '
              'drawbridges. A raised bridge over a dry ditch, then over a staked pit with guards on the far bank, then '
              'a stone on the gatehouse roof whose bridge spans the chasm to the far tower, then a stone behind a '
              'mother under a crusher that opens the arena, where Brannoc holds the palisade.', file='vale1')
    L.top_y = 22
    L.ground(0, END, 0)
    signs = [sign('Sign0', 9, 6, 'The Drawbridge'),
             sign('Sign1', 28, 7.5, 'Strike the stone to lower the bridge (J or K)',
                  'Strike the stone to lower the bridge ({J} or {K})')]

    # --- teach: a raised bridge over a dry ditch, its stone in front of it; nothing here can hurt -----------
    L.coins_line(4, 14, step=2)
    L.item('stone-blue', 16, 1.2)
    s1 = L.gate(1, 36, 0, False, 'the first bridge, over a dry ditch')
    # secret: a loft over the road, its underside too high to jump onto from the ground; the way up is a jump
    # back west off the top of the first switch stone (a coin on the stone hints at it)
    L.plat(16, 22, 5)
    kids = [{'template': 'collect/coin', 'name': f'LoftCoin{i}', 'position': [16.5 + i, 6]} for i in range(6)]
    kids.append({'template': 'collect/coin', 'name': 'StoneCoin', 'position': [s1, 2.9]})
    L.collect.append({'name': 'Loft', 'comment': 'secret: the loft over the road, reached from the first stone', 'children': kids})
    L.coins += len(kids)
    L.coins_line(s1 + 2, s1 + 6, step=2)
    L.coins_line(36.5, 41.5, y=1.2, step=1)     # over the ditch: collected on the lowered bridge
    L.coins_line(44, 50, step=2)
    L.enemy('melee', 56, 50, 62)
    L.item('stone-red', 64, 1.2)

    # --- test: the same over a staked pit, with a guard and a thrower on the far bank ----------------------
    s2 = L.gate(2, 78, 0, True, 'the second bridge, over the staked pit')
    signs.append(sign('Sign2', s2 - 4, 6, 'Stakes below: lower the bridge first'))
    L.coins_line(78.5, 83.5, y=1.2, step=1)
    L.enemy('melee', 90, 86, 95, id='guard', name='Guard')
    L.enemy('thrower', 102, 97, 107, id='thrower')

    # --- a rest, and the keystone: pushed into the floating stone it settles and is the step onto the bank -
    L.coins_line(110, 116, step=2)
    L.raw('hazards', {'name': 'Keystone', 'position': [118.9, 0.61],
                      'comment': 'one push east carries it into the floating stone, which settles; wide enough that the '
                                 'hero pushes it rather than stepping through it',
                      'components': [{'type': 'Rigidbody2D', 'Mass': 1}, {'type': 'BoxCollider2D', 'Size': [1.2, 1.2]},
                                     {'type': 'ShapeRenderer', 'Shape': 'Rect', 'Size': [1.2, 1.2], 'Color': '#d4af37',
                                      'OutlineColor': '#6b5208', 'SortingOrder': 9}]})
    L.raw('hazards', {'template': 'hazards/settling_stone', 'name': 'FloatStone', 'position': [121, 1.0],
                      'comment': 'the step onto the bank (top 4): 1.5 up from the ground, 2.5 below the bank'})
    L.raw('hazards', {'name': 'Ledge', 'position': [125.5, 2],
                      'comment': 'one box, the bank\'s face: the floating stone is the step up onto it',
                      'components': [{'type': 'BoxCollider2D', 'Size': [7, 4]},
                                     {'type': 'ShapeRenderer', 'Shape': 'Rect', 'Size': [7, 4], 'Color': '#7a5a3a', 'SortingOrder': 0}],
                      'children': [{'name': 'Grass', 'position': [0, 1.75],
                                    'components': [{'type': 'ShapeRenderer', 'Shape': 'Rect', 'Size': [7, 0.5], 'Color': '#5f9a38',
                                                    'SortingOrder': 1}]}]})
    L.ground(129, END, 4)
    L.coins_line(124, 128, y=5, step=2)
    L.item('heart', 132, 5, 'before the gatehouse climb')
    L.item('stone-yellow', 134, 5.2)
    L.raw('hazards', {'template': 'hazards/windmill', 'name': 'Windmill', 'position': [137, 7.6]})

    # --- combine with height: up the gatehouse, three storeys of 3, each ten wide, and its roof; the view climbs along
    E0, RISE = 144, 3
    top3, roof_x = L.tower(E0, 4, 3, 136, 7)          # storeys at 7, 10, 13; the roof from x 174
    L.item('stone-green', E0 + 16, 11.2)
    roof = top3 + RISE                                # 16
    L.ground(roof_x, END, roof); L.jump(roof_x - 5)
    # hidden: a hollow in the gatehouse roof, two deep, with coins and a heart
    hollow = (roof_x + 6, roof_x + 12)
    L.ground(hollow[0], hollow[1], roof - 2)
    kids = [{'template': 'collect/coin', 'name': f'HiddenCoin{i}', 'position': [hollow[0] + 0.5 + i, roof - 1]}
            for i in range(hollow[1] - hollow[0])]
    kids.append({'template': 'collect/heart', 'name': 'HiddenHeart', 'position': [(hollow[0] + hollow[1]) / 2, roof - 0.4]})
    L.collect.append({'name': 'HiddenHollow', 'comment': 'hidden: the hollow in the gatehouse roof', 'children': kids})
    L.coins += len(kids) - 1
    # the roof's stone lowers the bridge over the chasm to the far tower, sixteen above the stakes
    pivot3 = roof_x + 30                              # 204: the stone well clear of the hollow
    s3 = L.gate(3, pivot3, roof, True, 'the third bridge, from the gatehouse roof over the chasm to the far tower')
    signs.append(sign('Sign3', s3 - 5, roof + 3.5, 'Its bridge spans the chasm'))
    L.coins_line(hollow[1] + 2, s3 - 2, y=roof + 1, step=2)
    # a thrower keeps the roof: its fire reaches down the last storey and into the hollow
    L.enemy('thrower', hollow[1] + 5, hollow[1] + 1.5, s3 - 2.5, id='roofthrower', name='RoofThrower')
    L.zone(roof_x, pivot3 + BRIDGE, roof + 1)   # a little lower than the ledges': the chasm shows below
    tower = pivot3 + BRIDGE                           # 210: the far tower, twelve wide, a guard on it
    L.ground(tower, END, roof)
    L.enemy('melee', tower + 7, tower + 2.5, tower + 11, speed=0.03, id='towerguard', name='TowerGuard')
    L.zone(tower, tower + 12, roof)                   # a little lower: the drops below come into view, the fight on top clear of the HUD
    # down the far side by steps of 3, each twelve wide: a hero running off one comes down near the next one's
    # edge, so every landing is in view as the view steps down with him
    for i, h in enumerate((roof - 3, roof - 6, roof - 9, roof - 12, 0)):
        x0 = tower + 12 + 12 * i
        L.ground(x0, END, h)
        if h:
            L.zone(x0, x0 + 12, h + 2)
            L.coins_line(x0 + 3, x0 + 7, y=h + 1, step=4)
    hall = tower + 60                                 # 270

    # --- the hall: a spiked ditch, a mother under a crusher, a holy one, and the stone of the moat bridge ---
    D = hall + 22                                     # well past where a hero running off the drops comes down
    L.jump(D - 3)
    spike_ditch(L, 'SpikePit', D, 6, 0)
    L.coins_line(D + 1, D + 5, y=3.5, step=2)
    L.item('heart-decoy', D + 10, 1)
    P = D + 16                                       # the mother's beat, the crusher at its west end
    L.raw('enemies', {'template': 'enemies/patrol_zone', 'name': 'MotherBeat', 'position': [P, 0]})
    L.raw('enemies', {'template': 'enemies/mother', 'name': 'Mother1', 'position': [P + 3, 0]})
    L.raw('enemies', {'template': 'enemies/crusher', 'name': 'Crusher1', 'position': [P - 2, 0]})
    signs.append(sign('Sign5', P - 4, 6.5, 'No sword cuts her: lure her under the crusher'))
    L.coins_line(P + 7, P + 11, step=2)
    L.item('stone-brown', P + 12, 1.2)
    L.enemy('holy', P + 20, P + 15, P + 25, id='holy', name='Holy1')
    pivot4 = P + 36                                   # 344
    s4 = L.gate(4, pivot4, 0, True, 'the last bridge, over the moat before the arena; its tip comes down on the far lip',
                crush=True)
    L.coins_line(pivot4 + 0.5, pivot4 + 5.5, y=1.2, step=1)
    # the twist: the gate's guard paces up to the far lip; brought down while he stands there, the bridge fells him
    signs.append(sign('Sign4', s4 - 3, 6, 'A guard at the edge? Bring the bridge down on him'))
    L.enemy('melee', pivot4 + BRIDGE + 2, pivot4 + BRIDGE + 0.4, pivot4 + BRIDGE + 5, id='gateguard', name='GateGuard')

    # --- a rest before the champion: hearts, stones, coins, no foe ---------------------------------------
    rest = pivot4 + BRIDGE + 10
    L.item('heart', rest + 3, 1, 'before Brannoc')
    L.item('stone-bluered', rest + 5, 1.2)
    L.coins_line(rest + 2, rest + 12, step=2)

    # --- the arena ------------------------------------------------------------------------------------------
    A = rest + 16
    L.raw('enemies', {'template': 'enemies/turn_zone', 'name': 'BossWest', 'position': [A, 0], 'set': {':TriggerOutEnemy.trigg': True}})
    L.raw('enemies', {'template': 'enemies/turn_zone', 'name': 'BossEast', 'position': [END - 4, 0], 'set': {':TriggerOutEnemy.trigg': False}})
    L.hints['end'] = END - 8
    L.hints['jumps'].sort()
    sc = L.build((END - 14, 'miniboss_vale'), title='Brannoc, Captain of the Palisade',
                 launch=[('boss', 'gems', END - 20, 0), ('guard', 'gems', 90, 0), ('holy', 'gems', P + 20, 0)])
    pillars = [{'name': f'ArenaPillar{i}', 'position': [A - 3 + 11 * i, 0], 'comment': 'backdrop only: no collider',
                'components': [{'type': 'ShapeRenderer', 'Size': [1.2, 9], 'Offset': [0, 4.5], 'Color': '#8a8478',
                                'OutlineColor': '#00000040', 'SortingOrder': -50}],
                'children': [{'name': 'Banner', 'position': [0, 7.2], 'components': [{'type': 'ShapeRenderer', 'Shape': 'Polygon',
                              'Points': [[-0.7, 1], [0.7, 1], [0.7, -1.2], [0, -0.7], [-0.7, -1.2]], 'Color': '#b03030', 'SortingOrder': -49}]}]}
               for i in range(4)]
    objs = sc['objects']
    objs.insert(2, {'name': 'Signs', 'children': signs})
    objs.insert(objs.index(next(o for o in objs if o.get('name') == 'Boss')), {'name': 'Arena', 'comment': "the champion's floor, walled", 'children': pillars})
    # The hero, camera and HUD stay exactly as this file has them; the camera only gains the id its height
    # zones refer to.
    cam = next(o for o in objs if o.get('name') == 'Main Camera')
    cam['comment'] = levels.shared_for('vale1')['Main Camera']['comment']
    return L, sc


def main():
    L, sc = build()
    write('vale1', sc)
    write_hints('level1', dict(L.hints, comment='vale1.json: strike each switch stone, wait for its bridge, jump the stone onto the deck'))


if __name__ == '__main__':
    main()
