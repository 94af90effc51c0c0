#!/usr/bin/env python3
"""Writes level 3, The Ball Runs (content/scenes/levels/crags1.json), from a short description, and the
replay bot's hint file for it. Run from the repository root:

    python3 tools/levels/crags1.py

One idea: the rolling-ball gauntlet of the Ember Crags. Balls are let loose above the hero and come down
ramps and off steps at him while he climbs the crag; he jumps them, ducks at the foot of a step so they fly
over him, or waits for them to pass.
  teach    one slow ball, shown resting at the top of a gentle ramp, with a long flat behind the hero
  test     up the crag: a step and a ramp, twice, a ball released down each (the second time two)
  combine  on the crag top: a swinging ball over a lava gap, live balls that wake when he lands, a thrower
  then     down off the crag to the foot of the gatehouse: the mother under the crusher and the switch
           stone that lowers the drawbridge (both known from the Vale), the keystone step
  finish   a rest with coins, then Grusk in the arena.

The hero, camera, HUD, coin HUD, level flow, backdrop and music objects are kept from the file as it is
(the art and sound sides edit them there); the rest is written here.
"""
import copy, json, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import levels as LV  # noqa: E402

FILE = LV.LEVELS + 'crags1.json'
KEEP = ('Backdrop', 'Hero', 'Main Camera', 'HUD', 'CollectHUD', 'LevelFlow', 'Music')
ROCK = {'color': '#4a3a3e', 'outline': '#2a2024', 'surface': 'Basalt'}


def ramp(name, x0, x1, y, rise):
    """A slope of solid rock from (x0, y) up to (x1, y + rise), flush with the ground step at x1."""
    pts = [[0, 0], [x1 - x0, 0], [x1 - x0, rise]]
    return {'name': name, 'position': [x0, y], 'comment': f'a ramp up {rise} over {x1 - x0}: balls come down it',
            'components': [{'type': 'PolygonCollider2D', 'Points': pts},
                           {'type': 'ShapeRenderer', 'Shape': 'Polygon', 'Points': pts, 'Color': '#3b2a2c',
                            'OutlineColor': '#2a2024', 'SortingOrder': 0}],
            'children': [{'name': 'Crust', 'comment': 'the lit top edge along the slope',
                          'components': [{'type': 'ShapeRenderer', 'Shape': 'Polygon', 'Color': '#6a5a62', 'SortingOrder': 1,
                                          'Points': [[0, 0], [x1 - x0, rise], [x1 - x0, rise - 0.35],
                                                     [0.35 * (x1 - x0) / rise, 0]]}]}]}


def rolling(name, x, ground, speed, active=False, comment=None, id=None):
    o = {'template': 'hazards/rolling_ball', 'name': name, 'position': [x, ground + 0.62],
         'active': active, 'set': {':BallForwardMovementScript.speed': speed}}
    if comment: o['comment'] = comment
    if id: o['id'] = id
    return o


def release(name, x, ground, ball_id, w=3):
    """A trigger area that lets one ball loose (BallTrigg) when the hero walks in."""
    return {'name': name, 'position': [x, ground + 3.5], 'comment': 'lets a ball loose from higher up the crag',
            'components': [{'type': 'BoxCollider2D', 'Size': [w, 7], 'IsTrigger': True},
                           {'type': 'BallTrigg', 'ball': {'ref': ball_id}}]}


def sign(x, y, text):
    return {'name': 'Sign', 'position': [x, y], 'components': [{'type': 'Canvas', 'Mode': 'World', 'SortingOrder': 20}],
            'children': [{'name': 'Plate', 'comment': 'keeps the words readable over the bright sky and the dark crags alike',
                          'components': [{'type': 'Image', 'Color': '#1a1f2cb8', 'Size': [0.55 * len(text) * 0.6, 1.1]}]},
                         {'name': 'Text', 'components': [{'type': 'Label', 'Text': text, 'FontSize': 0.6,
                                                         'Color': '#f4e2c4', 'Size': [12, 1], 'Align': 'Center'}]}]}


def pillar(i, x, y):
    return {'name': f'ArenaPillar{i}', 'position': [x, y], 'comment': 'backdrop only: no collider',
            'components': [{'type': 'ShapeRenderer', 'Size': [1.2, 9], 'Offset': [0, 4.5], 'Color': '#4a3a3e',
                            'OutlineColor': '#00000040', 'SortingOrder': -50}],
            'children': [{'name': 'Banner', 'position': [0, 7.2],
                          'components': [{'type': 'ShapeRenderer', 'Shape': 'Polygon',
                                          'Points': [[-0.7, 1], [0.7, 1], [0.7, -1.2], [0, -0.7], [-0.7, -1.2]],
                                          'Color': '#e0803a', 'SortingOrder': -49}]}]}


def turn(name, x, y, west):
    return {'template': 'enemies/turn_zone', 'name': name, 'position': [x, y], 'set': {':TriggerOutEnemy.trigg': west}}


def main():
    old = json.load(open(FILE))
    kept = {o['name']: o for o in old['objects'] if o.get('name') in KEEP}
    missing = [k for k in KEEP if k not in kept]
    assert not missing, f'{FILE} lacks {missing}'

    END = 398
    L = LV.Level('Level3', 'crags', END,
                 'The Ember Crags, first level: the ball runs. One idea: rolling balls come down the crag at the '
                 'climbing hero. One slow ball down a gentle ramp first; then up the crag, step and ramp, balls let '
                 'loose above him (jump them, duck at the foot of a step, or wait them out); on the crag top a '
                 'swinging ball over a lava gap, live balls that wake and a thrower; then down to the gatehouse '
                 '(the mother under the crusher, the switch stone and the drawbridge, the keystone step), a rest, '
                 'and Grusk, the Forge Brute, in the arena.')
    L.top_y = 30
    H = L.hazards
    L.ground(0, END, 0)

    # --- teach: one slow ball, shown resting on top of a gentle ramp; behind the hero a long flat ---------
    L.coins_line(6, 15, step=3)
    H.append(sign(14, 6, 'Balls roll down the crag: jump them'))
    H.append(ramp('TeachRamp', 34, 58, 0, 3))
    L.ground(58, END, 3)
    for x in range(38, 57, 4):
        L.coin(x, (x - 34) / 8 + 1.2)
    # a dry trough before the ramp catches the first ball: a hero who stands and watches is safe, then jumps it
    L.pit(26, 29, deadly=False); L.jump(22.5)
    H.append({'name': 'TeachRelease', 'position': [22, 3.5],
              'comment': 'before the trough: the resting ball on top of the ramp gives way to a live one, which comes down slowly',
              'components': [{'type': 'BoxCollider2D', 'Size': [3, 7], 'IsTrigger': True},
                             {'type': 'BallTriggerScript', 'ballgroup': {'ref': 'teachBall'},
                              'ballgroupClone': {'ref': 'teachBallResting'}}]})
    H.append({'id': 'teachBall', 'name': 'TeachBall', 'position': [59, 3], 'active': False,
              'children': [rolling('RollingBall', 0, 0, 2.5, active=True, comment='slow: a gentle push over the edge, then the ramp')]})
    H.append({'id': 'teachBallResting', 'name': 'TeachBallResting', 'position': [59, 3.62],
              'children': [{'template': 'hazards/resting_ball', 'name': 'Look',
                            'set': {':ShapeRenderer.Size': [1.2, 1.2], ':ShapeRenderer.Color': '#6b4f3a',
                                    ':ShapeRenderer.OutlineColor': '#2b1d12',
                                    'Stripe:ShapeRenderer.Color': '#d9c39a', 'Spoke:ShapeRenderer.Color': '#d9c39a'}}]})
    # a rest on the ramp's top: coins and a heart
    L.coins_line(62, 68, lift=1, step=3)
    L.item('heart', 74, 4)
    # hidden: a ledge back over the rest, too high to jump onto from it; a jump west off the first step lands on it
    L.plat(69, 76, 8)
    L.coins_line(70, 75, y=9, step=1); L.item('heart', 72.5, 9.8, 'hidden: the ledge over the rest, reached by a jump back from the first step')

    # --- test: up the crag. A step (duck at its foot: a ball off the top flies over), a flat, a ramp -------
    # Ramps rise 3 over 20: gentle enough to jump a ball coming down them on the run.
    def gap(k, x0, ground, w=6):
        """A lava gap three deep with a ball swinging across it at the height of a hero jumping it."""
        L.ground(x0, x0 + w, ground - 4)
        H.append({'template': 'hazards/lava_pit', 'name': f'GapLava{k}', 'position': [x0 + w / 2, ground - 3],
                  'set': {':DeadPointScript.kinAct': True, ':BoxCollider2D.Size': [w, 2]} | LV.lava_width(w)})
        H.append({'template': 'hazards/hanging_ball', 'name': f'HangingBall{k}', 'position': [x0 + w / 2, ground + 7],
                  'comment': 'swings across the lava gap at the height of a hero jumping it'})
        L.coins_line(x0 + 1, x0 + w - 1, y=ground + 4.5, step=2)

    def unit(k, step_x, ground, balls):
        top = ground + 3
        L.ground(step_x, END, top); L.jump(step_x - 5)
        r0, r1 = step_x + 10, step_x + 30
        H.append(ramp(f'Ramp{k}', r0, r1, top, 3))
        L.ground(r1, END, top + 3)
        L.coins_line(step_x + 2, step_x + 8, lift=1, step=3)
        for x in range(r0 + 3, r1 - 1, 5):
            L.coin(x, top + (x - r0) * 3 / 20 + 1.2)
        for (name, bid, rel_x, rel_ground, ball_x, speed) in balls:
            H.append(release(name, rel_x, rel_ground, bid, w=4))
            H.append(rolling(bid.capitalize().replace('Ball', 'RollingBall'), ball_x, top + 3, speed, id=bid,
                             comment='let loose above: down the ramp and off the step at the climbing hero'))
        return r1
    top1 = unit(1, 82, 3, [('Release1', 'ball1', 93, 6, 112.7, 5)])   # at the ramp's foot
    # a lava gap at the top of the first ramp under a swinging ball; the balls that come off the next step
    # roll into it behind the hero
    gap(2, top1 + 8, 9)
    L.jump(top1 + 4.5)
    L.hints['pauses'] = [[top1 + 2, 24]]   # the bot: time the swinging ball (it wins from 0 to 60 frames)
    H.append(sign(131, 16, 'Or duck at the foot of a step'))
    top2 = unit(2, 132, 9, [('Release2', 'ball2', 129.5, 9, 162.8, 4), ('Release3', 'ball3', 157, 14, 170, 5)])
    SUM = 15

    # --- combine, on the crag top: a swinging ball over a lava gap, live balls, a thrower ---------------------
    SU = top2                      # the crag top, from x 162
    L.item('heart', SU + 4, SUM + 1)
    G0 = SU + 18                      # the lava gap, three deep, in view
    gap(1, G0, SUM)
    L.jump(G0 - 3.5)
    T0 = G0 + 9.5
    H.append({'name': 'BallGroupTrigger', 'position': [T0, SUM + 3.5],
              'comment': 'the hero lands in it after the gap: the resting balls give way to live ones',
              'components': [{'type': 'BoxCollider2D', 'Size': [5, 7], 'IsTrigger': True},
                             {'type': 'BallTriggerScript', 'ballgroup': {'ref': 'liveBalls'}, 'ballgroupClone': {'ref': 'restingBalls'}}]})
    H.append({'id': 'liveBalls', 'name': 'LiveBalls', 'position': [T0 + 7.5, SUM + 0.52], 'active': False,
              'children': [{'template': 'hazards/live_ball', 'name': f'LiveBall{i + 1}', 'position': [1.1 * i, 0],
                            'set': {':EnemyBallScript.speed': 0.07}} for i in range(4)] +
              [{'name': 'WakeBlast', 'position': [1.6, 0.2], 'comment': 'a blast where the balls come alive',
                'components': [{'type': 'BlastComeScript', 'blastPrefab': {'template': 'hazards/blast'}}]},
               {'template': 'hazards/dust_puff', 'name': 'WakeDust', 'position': [1.6, -0.2]}]})
    H.append({'id': 'restingBalls', 'name': 'RestingBalls', 'position': [T0 + 7.5, SUM + 0.52],
              'children': [{'template': 'hazards/resting_ball', 'name': f'RestingBall{i + 1}', 'position': [1.1 * i, 0]} for i in range(4)]})
    H.append({'template': 'hazards/windmill', 'name': 'Windmill', 'position': [SU + 6, SUM + 4], 'set': {'Blades:RotationScript.angle': [0, 0, -4]}})
    L.hints['pauses'].append([G0 - 6, 60])   # the bot: time the swinging ball (it wins from 30 to 90 frames)
    L.item('stone-blue', SU + 36, SUM + 1.2)
    # the last step and ramp, a ball coming down them, up to the thrower's perch: he throws down at the climbing hero
    ST = SU + 56
    PX = unit(3, ST, SUM, [('Release4', 'ball4', ST - 13, SUM, ST + 30.7, 5)])
    PERCH = SUM + 6
    L.hints['pauses'].append([ST - 12, 300])   # the bot: let the ball come down and off the step, and jump it on the flat
    L.enemy('thrower', PX + 8, PX + 4, PX + 14, id='thrower')
    L.item('heart', PX + 16, PERCH + 1)
    # down off the crag: three drops of six and one of three
    D0 = PX + 18
    for k, h in enumerate((PERCH - 6, PERCH - 12, PERCH - 18, 0)):
        L.ground(D0 + 6 * k, END, h)
    for k in range(3):
        L.coins_line(D0 + 6 * k + 1, D0 + 6 * k + 4, lift=1, step=3)

    # --- the gatehouse: the mother under the crusher, the switch stone, the drawbridge, the keystone --------
    S = D0 - 190   # the gatehouse and the arena, east of the drops
    assert END == 322 + S, END
    L.item('heart', 212 + S, 1, 'before the mother and the crusher')
    L.item('stone-red', 210 + S, 1.2)
    L.raw('enemies', {'template': 'enemies/crusher', 'name': 'Crusher1', 'position': [217 + S, 0]})
    L.raw('enemies', {'template': 'enemies/patrol_zone', 'name': 'MotherBeat', 'position': [220 + S, 0]})
    L.raw('enemies', {'template': 'enemies/mother', 'name': 'Mother1', 'position': [223 + S, 0]})
    L.coins_line(227 + S, 231 + S, lift=1, step=2)
    L.item('stone-green', 229 + S, 1)
    H.append({'template': 'hazards/switch_stone', 'name': 'SwitchStone', 'position': [234.4 + S, 1], 'id': 'switch',
              'comment': 'strike it with the sword to lower the drawbridge'})
    L.hints['strikes'].append(234.4 + S)
    L.raw('enemies', {'template': 'enemies/holy', 'name': 'Holy2', 'id': 'holy2', 'position': [238.6 + S, 0], 'comment': 'keeps the switch stone'})
    L.raw('enemies', turn('Holy2West', 236.4 + S, 0, True))
    L.raw('enemies', turn('Holy2East', 240.8 + S, 0, False) | {'comment': 'turns it before the raised drawbridge'})
    BR = 244 + S
    L.pit(BR, BR + 6, deadly=False)
    H.append({'template': 'hazards/drawbridge', 'name': 'Drawbridge', 'position': [BR, 0], 'rotation': 90,
              'set': {':TurnRightScript.blackTrigg': {'ref': 'switch'}, 'Plank:BoxCollider2D.Size': [6, 1.6],
                      'Plank:BoxCollider2D.Offset': [0, -0.55]},
              'comment': 'raised upright it closes the 6-high tunnel through the gatehouse rock; lowered it spans the '
                         'trench. Its collider is thickened downwards (top still flush with the deck) so the hero\'s '
                         'walking steps cannot carry him through the raised plank'})
    H.append({'name': 'Keystone', 'position': [257.9 + S, 0.61], 'comment': 'one push east carries it into the floating stone, which settles',
              'components': [{'type': 'Rigidbody2D', 'Mass': 1}, {'type': 'BoxCollider2D', 'Size': [1.2, 1.2]},
                             {'type': 'ShapeRenderer', 'Shape': 'Rect', 'Size': [1.2, 1.2], 'Color': '#e0803a',
                              'OutlineColor': '#6b3008', 'SortingOrder': 9}]})
    H.append({'template': 'hazards/settling_stone', 'name': 'FloatStone', 'position': [260 + S, 1.0], 'comment': 'the step onto the last ledge (top 4)'})
    H.append({'name': 'Ledge', 'position': [264.5 + S, 2],
              'comment': 'one box rather than terrain rows: a hero pressed against a face of stacked rows cannot rise along it',
              'components': [{'type': 'BoxCollider2D', 'Size': [7, 4]},
                             {'type': 'ShapeRenderer', 'Shape': 'Rect', 'Size': [7, 4], 'Color': '#3b2a26', 'SortingOrder': 0}],
              'children': [{'name': 'Crust', 'position': [0, 1.75],
                            'components': [{'type': 'ShapeRenderer', 'Shape': 'Rect', 'Size': [7, 0.5], 'Color': '#7a3b2a', 'SortingOrder': 1}]}]})
    H.append({'template': 'hazards/dust_puff', 'name': 'LedgeDust', 'position': [264 + S, 4.6]})
    L.coins_line(262 + S, 267 + S, y=5, step=1.5)

    # --- the rest before the champion, then the arena --------------------------------------------------------
    for x in range(273 + S, 281 + S):
        L.coin(x, 1 + (x % 2) * 0.8)
    L.item('heart', 270 + S, 1, 'before the champion')
    L.item('stone-brown', 276 + S, 2.6)
    L.item('stone-yellow', 279 + S, 2.6)
    arena = [pillar(i, 272 + S + 12 * i, 0) for i in range(5)]
    arena += [turn('ArenaWest', 283 + S, 0, True), turn('ArenaEast', 318 + S, 0, False),
              {'template': 'hazards/windmill', 'name': 'ArenaMill', 'position': [294 + S, 3]}]
    L.hints['end'] = 316 + S
    L.hints['dodge'] = 8

    # --- the camera climbs with him -------------------------------------------------------------------------
    for (a, b, h) in [(30, 58, 6), (58, 82, 7.5), (82, 112, 11), (112, 132, 13.5), (132, 162, 17),
                      (162, ST, 19.5), (ST, ST + 10, 22.5), (ST + 10, PX, 24.5), (PX, D0, 25.5),
                      (D0, D0 + 6, 19.5), (D0 + 6, D0 + 12, 13.5), (D0 + 12, D0 + 18, 7.5)]:
        L.zone(a, b, h)

    sc = L.build((308 + S, 'miniboss_crags'), title='Grusk, the Forge Brute',
                 launch=[('boss', 'gems', 302 + S, 0), ('thrower', 'gems', PX + 8, PERCH), ('holy2', 'gems', 238.6 + S, 0)])
    # the gatehouse rock over the drawbridge: the raised plank closes a tunnel six high under it
    t = sc['terrain']
    t['legend']['r'] = ROCK
    rows = [list(r) for r in t['rows']]
    for r, line in enumerate(rows):
        top = L.top_y - r
        if 7 <= top <= 14:
            for x in range(BR, BR + 6):
                line[L.col(x)] = 'r'
    t['rows'] = [''.join(r) for r in rows]

    objs = []
    for o in sc['objects']:
        name = o.get('name')
        if name in kept:
            k = copy.deepcopy(kept[name])
            if name == 'Main Camera':
                k['id'] = 'camera'
            objs.append(k)
        else:
            objs.append(o)
    names = [o.get('name') for o in objs]
    for k in KEEP:           # objects the generator does not make itself (the music) go in as they are
        if k not in names:
            objs.append(copy.deepcopy(kept[k]))
    objs.insert(names.index('Boss'), {'name': 'Arena', 'comment': "the champion's beat: the whole floor past the last ledge", 'children': arena})
    sc['objects'] = objs
    LV.write('crags1', sc)
    hints = dict(L.hints)
    hints['comment'] = 'written by tools/levels/crags1.py'
    LV.write_hints('level3', hints)


if __name__ == '__main__':
    main()
