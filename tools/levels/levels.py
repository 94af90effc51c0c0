#!/usr/bin/env python3
"""Builds levels 2, 4, 5 and 6 from short descriptions, then runs the modules of the training yard and of
levels 1 and 3 (tools/levels/training.py, vale1.py, crags1.py). Run from the repository root:

    python3 tools/levels/levels.py

The hero, camera and HUD objects of a level are kept from its own file as it stands (so hand edits there
survive), or taken from tools/levels/shared_objects.json for a new level; nothing is read from, or written to,
the levels that have their own generator modules (they hook in at the end). Each level also writes a hint
file for the replay bot (tools/ReplayBot): where to jump, where to strike a switch.
"""
import copy, json, os

LEVELS = 'content/scenes/levels/'
HINTS = 'tools/levels/hints/'
# Music per scene comes with the MusicTrack component; until it exists the levels stay silent.
MUSIC = any('class MusicTrack' in open(os.path.join(d, f)).read()
            for d, _, fs in os.walk('src') for f in fs if f.endswith('.cs'))
SHARED_NAMES = ('Hero', 'Main Camera', 'HUD', 'CollectHUD')
SNAPSHOT = {o['name']: o for o in json.load(open(os.path.join(os.path.dirname(os.path.abspath(__file__)), 'shared_objects.json')))}


def shared_for(file):
    """The shared objects for the level written to LEVELS + file + '.json': by name from that file, else the snapshot."""
    found = {}
    path = LEVELS + (file or '') + '.json'
    if file and os.path.exists(path):
        found = {o['name']: o for o in json.load(open(path)).get('objects', []) if o.get('name') in SHARED_NAMES}
    return {k: found.get(k, SNAPSHOT[k]) for k in SHARED_NAMES}

SURFACES = {"vale": {"#": ["#5f9a38", "Grass"], "d": ["#7a5a3a", "Soil"], "p": ["#8e8576", "Stone"], "w": ["#6e6a62", "Stone"]}, "crags": {"#": ["#5a4a52", "Basalt"], "d": ["#3b2a2c", "Ash"], "p": ["#6a5048", "Basalt"], "w": ["#3a3038", "Basalt"]}, "citadel": {"#": ["#7a7e92", "Brick"], "d": ["#3a3c4a", "Stone"], "p": ["#a8a6b4", "Marble"], "w": ["#4a4a5c", "Brick"]}}

LANDS = {
    # name: (music, sky colour, legend)
    'vale': ('vale', '#9cc7e8', {'#': '#4f7a2e', 'd': '#6b5236', 'p': ('#7d7265', '#4a4238')}),
    'crags': ('crags', '#d9825a', {'#': '#3a2a26', 'd': '#241a18', 'p': ('#5a4038', '#2a1a16')}),
    'citadel': ('citadel', '#2a2e5a', {'#': '#6a6e80', 'd': '#3a3c4a', 'p': ('#8a8ea0', '#44485a')}),
}
TOP = 14          # terrain origin y: the top of row 0
BOTTOM = -3       # the bottom of the last row


class Level:
    def __init__(self, name, land, length, comment, file=None):
        self.name, self.land, self.length, self.comment, self.file = name, land, length, comment, file
        self.length = length + 4          # columns, with two wall columns at each end
        self.top = [0] * self.length      # ground top per column (x = column - 2); None = pit
        self.plats = []                   # (x0, x1, y)
        self.objects = []
        self.enemies = []
        self.hazards = []
        self.collect = []
        self.hints = {'jumps': [], 'strikes': [], 'waits': [], 'end': length - 6, 'duck': True}
        self.coins = 0
        self.n = 0
        self.top_y = TOP                  # a level with a climb raises the top of its terrain
        self.zones = []                   # camera height zones: (x0, x1, height)

    # --- terrain -------------------------------------------------------------------------------
    def col(self, x):
        return int(x) + 2

    def ground(self, x0, x1, top):
        for c in range(self.col(x0), min(self.col(x1), self.length)):
            self.top[c] = top

    def pit(self, x0, x1, deadly=True):
        for c in range(self.col(x0), self.col(x1)):
            self.top[c] = None
        if deadly:
            w = x1 - x0
            n = max(1, round(w / 3))
            for i in range(n):
                cx = x0 + (i + 0.5) * w / n
                zone = {'template': 'hazards/death_zone', 'name': f'PitDeath{len(self.hazards)}',
                        'position': [cx, -1], 'set': {':DeadPointScript.kinAct': i % 2 == 0,
                                                       ':BoxCollider2D.Size': [w / n, 2]}}
                if self.land == 'crags':
                    # the same trigger drawn as lava, its picture as wide as the zone
                    zone['template'] = 'hazards/lava_pit'
                    zone['set'].update(lava_width(w / n))
                self.hazards.append(zone)

    def plat(self, x0, x1, y):
        self.plats.append((x0, x1, y))

    def terrain(self):
        legend = LANDS[self.land][2]
        rows = []
        for r in range(self.top_y - BOTTOM):
            cell_top = self.top_y - r
            line = []
            for c in range(self.length):
                if c < 2 or c >= self.length - 2:
                    line.append('w'); continue
                t = self.top[c]
                ch = '.'
                if t is None:
                    if cell_top <= -2: ch = '#'
                elif cell_top == t: ch = '#'
                elif cell_top < t: ch = 'd'
                x = c - 2
                for (x0, x1, y) in self.plats:
                    if x0 <= x < x1 and cell_top == y: ch = 'p'
                line.append(ch)
            rows.append(''.join(line))
        lg = {'#': {'color': legend['#']}, 'd': {'color': legend['d']},
              'p': {'color': legend['p'][0], 'outline': legend['p'][1]}, 'w': {'color': '#4a4a58'}}
        # Drawn faces of the blocks (art): colour and surface per land.
        for ch, (col, surface) in SURFACES[self.land].items():
            lg[ch]['color'] = col
            lg[ch]['surface'] = surface
        return {'origin': [-2, self.top_y], 'cell': 1, 'rows': rows, 'legend': lg}

    def floor_at(self, x):
        t = self.top[self.col(x)]
        return -2 if t is None else t

    # --- things --------------------------------------------------------------------------------
    def coin(self, x, y):
        self.collect.append({'template': 'collect/coin', 'position': [x, y]}); self.coins += 1

    def coins_line(self, x0, x1, y=None, step=1.5, lift=1.0):
        x = x0
        while x <= x1 + 1e-6:
            self.coin(round(x, 2), (self.floor_at(x) + lift) if y is None else y)
            x += step

    def item(self, what, x, y, comment=None):
        o = {'template': 'collect/' + what, 'position': [x, y]}
        if comment: o['comment'] = comment
        self.collect.append(o)

    def enemy(self, kind, x, west, east, speed=None, name=None, id=None):
        y = self.floor_at(x)
        self.n += 1
        name = name or f'{kind.capitalize()}{self.n}'
        o = {'name': name, 'template': 'enemies/' + kind, 'position': [x, y]}
        if id: o['id'] = id
        if speed: o['set'] = {'Body:EnemyMoveScript.speed': speed}
        self.enemies.append(o)
        self.enemies.append({'name': name + 'West', 'template': 'enemies/turn_zone', 'position': [west, self.floor_at(west)],
                             'set': {':TriggerOutEnemy.trigg': True}})
        self.enemies.append({'name': name + 'East', 'template': 'enemies/turn_zone', 'position': [east, self.floor_at(east)],
                             'set': {':TriggerOutEnemy.trigg': False}})
        return name

    def raw(self, group, o):
        (self.enemies if group == 'enemies' else self.hazards).append(o)

    def jump(self, x):
        self.hints['jumps'].append(x)

    def tower(self, e0, base, storeys, approach, approach_height, rise=3, width=10, plank=None):
        """A tower of ledges `rise` high and `width` wide from x e0 on ground at `base`, a jump from five before each
        edge, coins on each, the view climbing along (from `approach` on); returns the summit's height and x.
        Storey `plank` is a plank over a dry pit, two short of the ledge before it (which is three longer): jump
        across and up onto it from the ledge's end, then on up; a hero who falls short drops into the pit and climbs
        back out the way he came."""
        self.zone(approach, e0, approach_height)
        for k in range(storeys):
            x0, top = e0 + width * k, base + rise * (k + 1)
            if k == plank:
                # the ledge before runs on three more, so the jump up to it has worn off by its end
                self.ground(x0 + 3, x0 + width, top - 2 * rise)  # a dry pit under the plank: room to walk out
                self.plat(x0 + 5, x0 + width, top); self.jump(x0)
                self.coins_line(x0 + 6, x0 + 9, y=top + 1, step=1.5)
            else:
                self.ground(x0, self.length - 4, top); self.jump(x0 - 5)
                self.coins_line(x0 + 5, x0 + 8, y=top + 1, step=1.5)
            self.zone(x0, x0 + width, top + 3)
        return base + rise * storeys, e0 + width * storeys

    def zone(self, x0, x1, height):
        """While the hero is between x0 and x1 the view eases to this height (a climb the fixed view would lose)."""
        self.zones.append((x0, x1, height))

    # --- output --------------------------------------------------------------------------------
    def build(self, boss, flow='flow/level_flow', launch=(), backdrop=None, title='', view=(15, 5)):
        music, sky, _ = LANDS[self.land]
        objs = []
        if MUSIC:
            objs.append({'name': 'Music', 'comment': "the scene's music and menu sounds",
                         'components': [{'type': 'MusicTrack', 'Track': music}, {'type': 'UiSounds'}]})
        objs.append(backdrop or self.backdrop(view[1]))
        shared = shared_for(self.file)
        for k in SHARED_NAMES:
            o = copy.deepcopy(shared[k])
            if k == 'Main Camera':
                o['components'][0]['Background'] = sky
                # The camera keeps one height for the whole level: levels that climb see more, from a little higher.
                o['components'][0]['ViewHeight'] = view[0]
                o['components'][1]['offset'] = [o['components'][1]['offset'][0], view[1]]
                o['position'] = [o['position'][0], view[1]]
                o['comment'] = f'a view {view[0]} high from y {view[1] - view[0] / 2:g} to {view[1] + view[0] / 2:g}: the pit floors to a jump off the highest ground'
                o.pop('id', None)
                if self.zones: o['id'] = 'camera'
            objs.append(o)
        objs.append({'name': 'Enemies', 'children': self.enemies})
        objs.append({'name': 'Hazards', 'children': self.hazards})
        objs.append({'name': 'Collectables', 'children': self.collect})
        if self.zones:
            hi = self.top_y + 10
            objs.append({'name': 'CameraZones', 'comment': 'the view rises with the hero on the climb and comes back down after it',
                         'children': [{'name': f'CameraZone{i}', 'position': [(a + b) / 2, (BOTTOM + hi) / 2],
                                       'components': [{'type': 'BoxCollider2D', 'Size': [b - a, hi - BOTTOM], 'IsTrigger': True},
                                                      {'type': 'CameraHeightZone', 'view': {'ref': 'camera', 'component': 'FollowTarget'},
                                                       'height': h}]}
                                      for i, (a, b, h) in enumerate(self.zones)]})
        bx, btempl = boss
        objs.append({'name': 'Boss', 'id': 'boss', 'template': 'enemies/' + btempl, 'position': [bx, self.floor_at(bx)],
                     'comment': 'the level ends in victory when this container is gone'})
        objs.append({'name': 'LevelFlow', 'template': flow,
                     'set': {':GameManagerScript.player': {'ref': 'hero'}, ':GameManagerScript.bossEnemy': {'ref': 'boss'},
                             ':BossBar.title': title}})
        if launch:
            objs.append(launcher(launch))
        scene = {'$schema': '../../schema/scene.schema.json', 'name': self.name, 'comment': self.comment,
                 'gravity': [0, -25], 'terrain': self.terrain(), 'objects': objs}
        return scene

    def backdrop(self, camera_y=5):
        """A marked spot for the land's backdrop: the art side's land template once it lands."""
        path = f'content/templates/lands/{self.land}.json'
        if os.path.exists(path):
            return {'name': 'Backdrop', 'template': f'lands/{self.land}', 'position': [0, camera_y],
                    'comment': f'sky and parallax layers, authored around the camera, which stays at height {camera_y:g}'}
        _, sky, legend = LANDS[self.land]
        hills = [{'name': f'Hill{i}', 'position': [x, -0.5],
                  'components': [{'type': 'ShapeRenderer', 'Shape': 'Ellipse', 'Size': [26, 8 + 3 * (i % 2)],
                                  'Color': legend['p'][0] + '90', 'SortingOrder': -90}]}
                 for i, x in enumerate(range(0, self.length + 20, 18))]
        return {'name': 'Backdrop', 'comment': 'LAND BACKDROP: replaced by the lands/' + self.land + ' template when it exists',
                'children': [{'name': 'Sky', 'position': [self.length / 2, 6],
                              'components': [{'type': 'ShapeRenderer', 'Size': [self.length + 60, 44], 'Color': sky,
                                              'SortingOrder': -100}]}] + hills}


def launcher(slots):
    """PowerLauncherScript: up to three slots, each leaving a gem pile where its enemy stood."""
    comp = {'type': 'PowerLauncherScript'}
    children = []
    for i, (enemy_ref, gem, x, y) in enumerate(slots, 1):
        comp[f'enemyFinish{i}'] = {'ref': enemy_ref}
        comp[f'once{i}'] = True
        comp[f'zems{i}'] = {'template': 'collect/' + gem}
        comp[f'pos{i}'] = {'ref': f'gemspot{i}'}
        children.append({'name': f'GemSpot{i}', 'id': f'gemspot{i}', 'position': [x, y]})
    return {'name': 'GemLauncher', 'comment': 'leaves a pile of gems where the marked enemies fell',
            'components': [comp], 'children': children}


def lava_width(w):
    return {':ShapeRenderer.Size': [w, 2], 'Surface:ShapeRenderer.Size': [w, 0.16],
            'Heat:ShapeRenderer.Size': [w, 1.5], ':ParticleEmitter.Area': [w, 0]}


def write(level, scene):
    json.dump(scene, open(LEVELS + level + '.json', 'w'), indent=1)
    coins = json.dumps(scene).count('"collect/coin"')
    gems = json.dumps(scene).count('"collect/gems"') * 24
    print('wrote', LEVELS + level + '.json', 'coins', coins, 'gems', gems, 'sum', coins + gems)


def write_hints(name, hints):
    os.makedirs(HINTS, exist_ok=True)
    json.dump(hints, open(HINTS + name + '.json', 'w'), indent=1)


# ------------------------------------------------------------------------------------------------
# The levels. x runs east; ground tops are whole units; the camera shows y from -2.5 to 12.5.

def vale2():
    END, S = 350, 100   # S: the courtyard, as it was before the tower, moved east
    L = Level('Level2', 'vale', END, 'The Green Vale, second level: the hill fort. One idea: climb. Terraces rise '
              'two and three units at a time, each held by a guard; pits with stakes split them; a floating walk '
              'of planks leads over the moat; then the fort\'s tower, six storeys of ledges, and down its far '
              'side to the courtyard, where the Vale Warden waits.', file='vale2')
    L.top_y = 30
    L.ground(0, END, 0)
    # teach: small steps with nobody on them
    L.ground(16, END, 1); L.jump(13)
    L.coins_line(4, 14, step=2)
    L.ground(26, END, 3); L.jump(19)
    L.coins_line(27, 37, step=2)
    # a hidden nook: a dry ditch by the gate, two deep, no stakes
    L.pit(7, 11, deadly=False)
    L.coins_line(7.5, 10.5, y=-1, step=1); L.item('heart', 9, -0.5, 'hidden: the ditch by the gate')
    # test: a guard on the terrace, then a staked pit
    L.enemy('melee', 40, 29, 44)
    L.pit(46, 52); L.jump(43)
    L.coins_line(47, 51, y=4.5, step=1)
    L.ground(52, END, 3)
    L.enemy('melee', 62, 55, 68)
    L.ground(70, END, 5); L.jump(63)
    L.coins_line(71, 81, step=2)
    L.enemy('thrower', 86, 76, 92, id='thrower')
    L.item('heart', 94, 6.5)
    # rest: coins
    L.coins_line(94, 104, step=1.5)
    # combine: the moat under planks
    L.pit(106, 130); L.jump(103)
    L.plat(112, 118, 5)
    L.jump(115)
    L.plat(124, 130, 5)
    L.coins_line(112.5, 117.5, y=6, step=1); L.coins_line(124.5, 129.5, y=6, step=1)
    L.ground(130, END, 4)
    L.enemy('melee', 140, 132, 150, speed=0.05)
    L.item('stone-red', 147, 5.2)
    L.enemy('holy', 156, 151, 164)
    L.item('heart', 166, 5)
    L.ground(168, END, 6); L.jump(163)
    L.coins_line(170, 180, step=2)
    L.enemy('melee', 186, 176, 192, id='lastguard')
    L.item('stone-brown', 178, 7.2)
    L.item('heart', 194, 7)
    # the tower: six ledges of three, each ten wide, a jump from five before its edge; the view climbs along
    E0, RISE, W = 200, 3, 10
    summit, top_x = L.tower(E0, 6, 6, 192, 8, plank=1)
    # on the climb: a guard holds the third ledge, a thrower near the top throws down the ledges' edges
    L.enemy('melee', E0 + W * 2 + 6, E0 + W * 2 + 2, E0 + W * 2 + 9, name='LedgeGuard')
    L.enemy('thrower', E0 + W * 4 + 7, E0 + W * 4 + 2, E0 + W * 4 + 9, name='TowerThrower')
    L.item('heart', E0 + W * 3 + 8, 6 + RISE * 4 + 1, 'after the ledge guard')
    # the tower top: a hidden hollow two deep with a heart, then three drops to the courtyard
    L.ground(top_x + 6, top_x + 10, summit - 2)
    L.coins_line(top_x + 6.5, top_x + 9.5, y=summit - 1, step=1); L.item('heart', top_x + 8, summit - 1.5, 'hidden: the hollow on the tower top')
    L.jump(top_x + 6.5)
    L.coins_line(top_x + 12, top_x + 18, lift=1, step=2)
    L.zone(top_x - 4, top_x + 20, summit + 3)
    for i in range(3):
        L.ground(top_x + 20 + 6 * i, END, summit - 6 * (i + 1))
    # The view steps down with each drop, then frames the courtyard from a little above its floor (a zone that
    # reached the last drop's foot lifted the view off a hero backing away from the Warden).
    L.zone(top_x + 20, top_x + 26, summit - 6 + 5)
    L.zone(top_x + 26, top_x + 31, summit - 12 + 5)
    L.zone(top_x + 31, END, summit - 18 + 5)
    L.item('stone-red', 196 + S, 7.2)
    L.item('stone-yellow', 198 + S, 7.2)
    # the courtyard: flat, walled
    L.coins_line(200 + S, 212 + S, step=2)
    L.raw('enemies', {'name': 'BossWest', 'template': 'enemies/turn_zone', 'position': [206 + S, 6], 'set': {':TriggerOutEnemy.trigg': True}})
    L.raw('enemies', {'name': 'BossEast', 'template': 'enemies/turn_zone', 'position': [244 + S, 6], 'set': {':TriggerOutEnemy.trigg': False}})
    L.hints['end'] = 240 + S
    L.hints['timedSwings'] = True; L.hints['bigReach'] = 3.3   # the bot: swing at the Warden by his wind-up
    # a rest with coins in the courtyard gate and over the moat
    L.coins_line(200 + S, 210 + S, lift=2.2, step=1)
    L.coins_line(131, 139, lift=2, step=1)
    sc = L.build((232 + S, 'boss_vale'), title='Vargan, Warden of the Vale', view=(18, 6), launch=[('boss', 'gems', 226 + S, 6), ('lastguard', 'gems', 190, 6), ('thrower', 'gems', 86, 5)])
    write('vale2', sc); write_hints('level2', L.hints)
    return L


def crags2():
    END, S = 392, 152   # S: the far bank, as it was before the climb, moved east
    L = Level('Level4', 'crags', END, 'The Ember Crags, second level: the lava fields. One idea: floating stones '
              'over death. Short hops first, then longer ones under fire-throwers on the banks, then a run of planks '
              'with a crusher, then a climb of floating stones up the lava fall to a crag top, and the Forge Tyrant '
              'on the far bank below it.', file='crags2')
    L.top_y = 34
    L.ground(0, END, 0)
    L.coins_line(4, 14, step=2)
    # teach: a narrow lava crack
    L.pit(18, 22); L.jump(15)
    L.coins_line(23, 31, step=2)
    L.pit(34, 40); L.jump(31)
    L.coins_line(35, 39, y=4.5, step=1)
    # a hidden cave: a sunken pocket with no lava, off the line
    L.pit(42, 46, deadly=False)
    L.coins_line(42.5, 45.5, y=-1, step=1); L.item('heart', 44, -0.5, 'hidden: a dry hollow')
    L.enemy('melee', 54, 48, 60)
    # test: wider lava with a plank and a thrower on the far bank
    L.pit(66, 84); L.jump(63)
    L.plat(72, 78, 2); L.jump(75)
    L.coins_line(72.5, 77.5, y=3, step=1)
    L.ground(84, END, 2)
    L.enemy('thrower', 96, 88, 100, id='thrower')
    L.coins_line(102, 110, lift=1, step=2)
    # rest, then combine: planks at rising heights
    L.pit(112, 146); L.jump(109)
    L.plat(118, 122, 4); L.jump(121.2)
    L.plat(131, 135, 5); L.jump(134.2)
    for (a, b, y) in [(118, 122, 5), (131, 135, 6)]:
        L.coins_line(a + 0.5, b - 0.5, y=y, step=1)
    L.ground(146, END, 3)
    L.enemy('melee', 156, 148, 164, speed=0.05)
    L.raw('enemies', {'name': 'Crusher1', 'template': 'enemies/crusher', 'position': [170, 3]})
    # the holy one paces beyond the crusher (across it, the block felled it on its own before the hero came)
    L.enemy('holy', 176, 173.5, 182, id='holy')
    # the lava fall: seven floating stones, each three higher and nine wide over the lava, three apart; a jump
    # from five and a half in carries the hero onto the next (his jump runs about 11.6 forward); the view climbs with him
    X0, RISE, W, STEP = 192, 3, 9, 12
    L.pit(X0 - 3, X0 + STEP * 7)
    L.zone(180, X0, 5)
    L.item('heart', X0 - 6, 4, 'a rest at the foot of the lava fall')
    L.jump(X0 - 6.5)
    for k in range(7):
        x0, top = X0 + STEP * k, 3 + RISE * (k + 1)
        L.plat(x0, x0 + W, top); L.jump(x0 + 5.5)
        L.coins_line(x0 + 1, x0 + 7, y=top + 1, step=2)
        # low at first, so the lava shows under the first stones; higher towards the top, so the crag top's
        # thrower is in view when the hero stands on the last stone
        L.zone(x0 - (STEP - W), x0 + W, top - 2 + k / 2)
    summit, top_x = 3 + RISE * 8, X0 + STEP * 7
    L.ground(top_x, END, summit)
    # the crag top is held by a fire-thrower: its fire sweeps the edge the hero jumps up to
    L.enemy('thrower', top_x + 8, top_x + 3, top_x + 11, name='CragThrower')
    # the crag top: a hidden hollow two deep with a heart, then three drops to the far bank
    L.ground(top_x + 12, top_x + 16, summit - 2)
    L.coins_line(top_x + 12.5, top_x + 15.5, y=summit - 1, step=1); L.item('heart', top_x + 14, summit - 1.5, 'hidden: the hollow on the crag top')
    L.jump(top_x + 12.5)
    L.item('heart', top_x + 10, summit + 1, 'past the crag thrower')
    L.coins_line(top_x + 3, top_x + 11, lift=1, step=2)
    L.zone(top_x - (STEP - W), top_x + 24, summit + 3)
    for i in range(3):
        L.ground(top_x + 24 + 6 * i, END, summit - 6 * (i + 1))
    L.ground(top_x + 42, END, 3)
    L.zone(top_x + 24, top_x + 42, summit - 9)
    L.item('heart', 184 + S, 4)
    L.item('stone-brown', 186 + S, 4.2)
    L.item('stone-red', 188 + S, 4.2)   # the climb skips the banks' stones: two for the smith
    L.coins_line(188 + S, 198 + S, step=2)
    L.raw('enemies', {'name': 'BossWest', 'template': 'enemies/turn_zone', 'position': [200 + S, 3], 'set': {':TriggerOutEnemy.trigg': True}})
    L.raw('enemies', {'name': 'BossEast', 'template': 'enemies/turn_zone', 'position': [234 + S, 3], 'set': {':TriggerOutEnemy.trigg': False}})
    L.hints['end'] = 230 + S
    L.hints['pauses'] = [[193 + S, 120]]   # the bot: let the smith come out to meet him, as he did before the climb
    L.hints['holyRetreat'] = 4
    L.hints['timedSwings'] = True; L.hints['bigReach'] = 3.3   # the bot: swing at the smith by his wind-up
    # coins over the lava hops and on the banks
    L.coins_line(4, 14, lift=2.2, step=1)
    L.coins_line(85, 95, lift=2.2, step=1)
    L.coins_line(188 + S, 199 + S, lift=2.2, step=1)
    sc = L.build((222 + S, 'boss_crags'), title='Sulka, the Ember Smith', view=(16.5, 6), launch=[('boss', 'gems', 216 + S, 3), ('thrower', 'gems', 96, 2), ('holy', 'gems', 176, 3)])
    write('crags2', sc); write_hints('level4', L.hints)


def citadel1():
    END, S = 320, 90   # S: the inner gate, as it was before the gate tower, moved east
    L = Level('Level5', 'citadel', END, 'The Night Citadel, first level: the gatehouse. One idea: gates and '
              'crushers. Guards held at hold-zone gates come out one at a time; crushers in the halls flatten '
              'any enemy lured under them; then up the gate tower, five storeys of ledges, and down its far side '
              'to the inner gate, which the Gate Keeper holds.', file='citadel1')
    L.top_y = 26
    L.ground(0, END, 0)
    L.coins_line(4, 16, step=2)
    # teach: a crusher and a slow guard: lure him under it
    L.raw('enemies', {'name': 'Crusher1', 'template': 'enemies/crusher', 'position': [28, 0]})
    L.enemy('melee', 34, 22, 40, speed=0.02)
    L.coins_line(42, 50, step=2)
    # a hidden loft over the hall
    L.ground(52, END, 2); L.jump(49)
    L.pit(44, 48, deadly=False)
    L.coins_line(44.5, 47.5, y=-1, step=1); L.item('heart', 46, -0.5, 'hidden: the cellar, two deep, no stakes')
    # test: a hold-zone gate with a guard behind it
    L.raw('enemies', {'name': 'GatePost1', 'template': 'enemies/hold_zone', 'position': [70, 2], 'set': {'Gate:BoxCollider2D.Size': [1.4, 5]}})
    L.enemy('melee', 78, 64, 86)
    L.coins_line(88, 96, lift=1, step=2)
    L.pit(98, 104); L.jump(95)
    L.ground(104, END, 4)
    L.jump(99)
    L.item('heart', 106, 5)
    L.enemy('holy', 114, 106, 120, id='holy')
    L.raw('enemies', {'name': 'Crusher2', 'template': 'enemies/crusher', 'position': [124, 4]})
    # the guard paces beyond the crusher: pass under the block between its falls to reach him (across it, the
    # block felled him on its own a few seconds into the level)
    L.enemy('melee', 130, 126.7, 136, speed=0.03)
    # combine: a gate and a thrower behind a crusher
    L.raw('enemies', {'name': 'GatePost2', 'template': 'enemies/hold_zone', 'position': [146, 4], 'set': {'Gate:BoxCollider2D.Size': [1.4, 5]}})
    L.enemy('melee', 154, 140, 160)
    L.enemy('thrower', 166, 161, 172, id='gatethrower')
    L.item('stone-green', 174, 5.2)
    L.item('heart', 140, 5)
    L.item('heart', 177, 5, 'a rest at the foot of the gate tower')
    # the gate tower: five ledges of three, each ten wide, a jump from five before its edge; the view climbs along
    E0, RISE, W = 180, 3, 10
    summit, top_x = L.tower(E0, 4, 5, 172, 7)
    # on the climb: a crusher over the third ledge, and a guard pacing behind it: pass under the block between
    # its falls and fight with it at your back
    L.raw('enemies', {'name': 'TowerCrusher', 'template': 'enemies/crusher', 'position': [E0 + W * 2 + 4, 4 + RISE * 3]})
    L.enemy('melee', E0 + W * 2 + 8, E0 + W * 2 + 6.4, E0 + W * 2 + 9.6, speed=0.02, name='LedgeGuard')
    # a guard on the next ledge, by the heart
    L.enemy('melee', E0 + W * 3 + 6, E0 + W * 3 + 2, E0 + W * 3 + 9, name='LedgeGuard2')
    L.item('heart', E0 + W * 3 + 8, 4 + RISE * 4 + 1, 'after the crusher ledge')
    # the top: a guard walks in through a hold-zone gate, which shuts behind him, and waits there (a second one
    # pacing behind the gate shared his patrol's ends, paced with him at the drop's edge and followed the hero down)
    L.raw('enemies', {'name': 'GatePost3', 'template': 'enemies/hold_zone', 'position': [top_x + 13, summit],
                      'set': {'Gate:BoxCollider2D.Size': [1.4, 5]}})
    L.enemy('melee', top_x + 18, top_x + 3, top_x + 19.4, name='TopGuard')
    # the tower top: a hidden hollow two deep with a heart, then three drops to the inner gate
    L.ground(top_x + 6, top_x + 10, summit - 2)
    L.coins_line(top_x + 6.5, top_x + 9.5, y=summit - 1, step=1); L.item('heart', top_x + 8, summit - 1.5, 'hidden: the hollow on the gate tower')
    # (no jump over the hollow: the hero walks over a hollow four wide, and meets the gate on his feet)
    L.coins_line(top_x + 12, top_x + 18, lift=1, step=2)
    L.zone(top_x - 4, top_x + 20, summit + 3)
    for i, h in enumerate((summit - 6, summit - 12, 4)):
        L.ground(top_x + 20 + 6 * i, END, h)
    L.zone(top_x + 20, top_x + 32, summit - 9)
    L.coins_line(176 + S, 186 + S, lift=1, step=2)
    L.item('heart', 187 + S, 5.5, 'before the Gate Keeper')
    L.raw('enemies', {'name': 'BossWest', 'template': 'enemies/turn_zone', 'position': [190 + S, 4], 'set': {':TriggerOutEnemy.trigg': True}})
    L.raw('enemies', {'name': 'BossEast', 'template': 'enemies/turn_zone', 'position': [224 + S, 4], 'set': {':TriggerOutEnemy.trigg': False}})
    L.hints['end'] = 220 + S
    L.hints['timedSwings'] = True; L.hints['bigReach'] = 3.1   # the bot: swing at the Gate Keeper by his wind-up
    L.coins_line(4, 16, lift=2.2, step=1)
    L.coins_line(42, 50, lift=2.2, step=1)
    L.coins_line(88, 96, lift=2.2, step=1)
    L.coins_line(176 + S, 188 + S, lift=2.2, step=1)
    L.coins_line(106, 112, lift=1, step=1)
    sc = L.build((212 + S, 'miniboss_citadel'), title='Oren, Keeper of the Gate', view=(16.5, 6), launch=[('boss', 'gems', 206 + S, 4), ('gatethrower', 'gems', 170, 4), ('holy', 'gems', 114, 4)])
    write('citadel1', sc); write_hints('level5', L.hints)


def citadel2():
    END = 380
    L = Level('Level6', 'citadel', END, 'The Night Citadel, second and last level: the keep. One idea: a fortress '
              'of fire-throwers. Throwers stand on the battlements above; the way climbs tier by tier under their '
              'fire, then up the keep\'s tower, eight storeys of ledges, and down its far side to the throne hall, '
              'where the Night Abbot waits.', file='citadel2')
    L.top_y = 36
    L.ground(0, END, 0)
    L.coins_line(4, 14, step=2)
    L.item('stone-red', 20, 1.2)
    L.enemy('thrower', 30, 22, 36)
    L.ground(38, END, 2); L.jump(34)
    L.item('heart', 42, 3)
    L.coins_line(40, 48, lift=1, step=2)
    L.ground(50, END, 4); L.jump(45)
    L.enemy('melee', 60, 52, 66)
    L.enemy('thrower', 72, 67, 78)
    # a hidden chapel: a high ledge over the hall
    L.pit(16, 20, deadly=False)
    L.coins_line(16.5, 19.5, y=-1, step=1); L.item('heart', 18, -0.5, 'hidden: the crypt, two deep, no stakes')
    L.item('heart', 76, 5)
    L.pit(80, 88); L.jump(77)
    L.ground(88, END, 4)
    L.item('stone-brown', 92, 5.2)
    L.coins_line(90, 100, lift=1, step=2)
    L.ground(102, END, 6); L.jump(97)
    L.enemy('holy', 112, 104, 118, id='holy')
    L.enemy('thrower', 124, 119, 130)
    L.item('heart', 132, 7)
    L.pit(134, 140); L.jump(131)
    L.ground(140, END, 6)
    L.enemy('melee', 150, 142, 158, speed=0.05, id='keepguard')
    L.item('heart', 156, 7)
    L.enemy('thrower', 164, 159, 170)
    L.item('stone-blue', 172, 7.2)
    L.coins_line(174, 184, lift=1, step=2)
    # the tower: eight ledges of three, each ten wide, a jump from five before its edge; the view climbs along
    E0, RISE, W = 186, 3, 10
    summit, _ = L.tower(E0, 6, 8, 178, 8, plank=4)
    # throwers hold the third and the sixth ledge as sentries (they stand their ground): each throws across
    # its ledge at the hero jumping up
    L.enemy('thrower', E0 + W * 2 + 7, E0 + W * 2 + 2, E0 + W * 2 + 9, speed=0.0001, name='TowerThrower1')
    L.enemy('thrower', E0 + W * 5 + 7, E0 + W * 5 + 2, E0 + W * 5 + 9, speed=0.0001, name='TowerThrower2')
    for k in (3, 6):
        L.item('heart', E0 + W * k + 8, 6 + RISE * (k + 1) + 1, 'after a tower thrower')
    # the roof: a hidden hollow two deep with a heart, then three drops to the throne hall
    L.ground(266, 270, summit - 2)
    L.coins_line(266.5, 269.5, y=summit - 1, step=1); L.item('heart', 268, summit - 1.5, 'hidden: the hollow on the tower roof')
    L.jump(266.5)
    L.coins_line(272, 278, lift=1, step=2)
    L.zone(256, 280, summit + 3)
    for i, x in enumerate((280, 286, 292)):
        L.ground(x, END, summit - 6 * (i + 1))
    L.ground(298, END, 6)
    # The view steps down with each drop, then frames the throne hall from a little above its floor.
    for i, x in enumerate((280, 286, 292)):
        L.zone(x, x + 6 - (1 if i == 2 else 0), summit - 6 * (i + 1) + 5)
    L.zone(297, END, 11)
    S = 130   # the throne hall, as it was before the tower, moved east
    L.item('heart', 186 + S, 7, 'before the Night Abbot')
    L.item('stone-red', 189 + S, 7.2); L.item('stone-brown', 191 + S, 7.2)
    L.raw('enemies', {'name': 'BossWest', 'template': 'enemies/turn_zone', 'position': [196 + S, 6], 'set': {':TriggerOutEnemy.trigg': True}})
    L.raw('enemies', {'name': 'BossEast', 'template': 'enemies/turn_zone', 'position': [244 + S, 6], 'set': {':TriggerOutEnemy.trigg': False}})
    L.hints['end'] = 240 + S
    # the bot: swing at the Abbot by his wind-up, and keep the stones for his second phase
    L.hints['timedSwings'] = True; L.hints['bigReach'] = 3.3; L.hints['saveStones'] = True
    L.coins_line(4, 14, lift=2.2, step=1)
    L.coins_line(40, 48, lift=2.2, step=1)
    L.coins_line(90, 100, lift=2.2, step=1)
    L.coins_line(174, 184, lift=2.2, step=1)
    L.coins_line(140, 146, lift=1, step=1)
    L.coins_line(196 + S, 206 + S, lift=1.5, step=1)
    sc = L.build((226 + S, 'boss_citadel'), flow='flow/level_flow_final', title='Maelis, the Night Abbot', view=(18, 6),
                 launch=[('boss', 'gems', 220 + S, 6), ('holy', 'gems', 112, 6), ('keepguard', 'gems', 150, 6)])
    write('citadel2', sc); write_hints('level6', L.hints)


if __name__ == '__main__':
    vale2(); crags2(); citadel1(); citadel2()
    # hooks: levels 1 and 3 have their own generator modules under tools/levels/, one line each
    import crags1; crags1.main()
    import vale1; vale1.main()
    import training; training.main()

