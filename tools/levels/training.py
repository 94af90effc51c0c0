#!/usr/bin/env python3
"""The training yard (build index 12, opened from How to play), written from a short description, and its
level flow. Run from the repository root (levels.py runs it too):

    python3 tools/levels/training.py

Walk, jump onto crates, crouch, swing both ways at straw guards, pick up a blue stone and fire it, then beat
the sparring captain. Every sign names the player's own keys or pad buttons (ControlsText), so the yard
reads the same with a keyboard alone and a pad alone.
"""
import os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from levels import Level, write, write_hints  # noqa: E402  (the shared level builder)

END = 123       # the east wall (the yard's overview, 6 wider than this, stays under 130 units)
DITCH = 47      # the west edge of the dry ditch
SIGN_Y = 8      # the height of the signs' line


def sign(name, x, y, text, keyboard=None, gamepad=None):
    """A sign in the world. With keyboard, the line names the bound keys ({Up*} and so on; see ControlsText);
    gamepad is the pad player's line where the pad's own buttons do not fill the keyboard line well."""
    label = [{'type': 'Label', 'Text': text, 'FontSize': 0.7, 'Color': '#1c2a3a', 'Size': [10, 1], 'Align': 'Center'}]
    if keyboard:
        c = {'type': 'ControlsText', 'keyboard': keyboard}
        if gamepad: c['gamepad'] = gamepad
        label.append(c)
    return {'name': name, 'position': [x, y], 'components': [{'type': 'Canvas', 'Mode': 'World', 'SortingOrder': 20}],
            'children': [{'name': 'Text', 'components': label}]}


def training_flow():
    """The level flow for the training yard: its victory leads back to How to play (saving no progress) and
    its Restart opens the yard itself, not the level last chosen on the map."""
    t = open('content/templates/flow/level_flow.json').read()
    assert t.count('"Arg": 9\n') == 1 and t.count('"Arg": 6\n') == 1 and t.count('"Restart level"') == 1
    t = t.replace('"Arg": 9\n', '"Arg": 8\n').replace('"Arg": 6\n', '"Arg": 12\n')
    t = t.replace('"Restart level"', '"Restart training"')
    open('content/templates/flow/level_flow_training.json', 'w').write(t)


def training():
    L = Level('Training', 'vale', END, 'The training yard: walk, jump onto the crates, steer a jump over a dry ditch, '
              'jump again after a landing, crouch, swing both ways at the straw guards (close in: the sword is short), '
              'pick up a blue stone and fire it (1), then beat the sparring captain.', file='training')
    L.coins_line(6, 16, step=2)
    L.ground(19, 25, 2)            # jump onto the crate
    L.jump(16)
    L.coins_line(20, 24, step=2)
    L.ground(35, 41, 3)            # and a higher one: jump before the wall to be high enough at it
    L.jump(31)
    L.coins_line(36, 40, step=2)
    # A dry ditch two deep (nothing there hurts; a jump gets him out; a unit deep he would just walk through).
    # A jump at full stick carries 12 and then drops straight, so it clears the ditch only from the last four
    # units before it; half stick carries about 18, from well back or from a standstill at its edge.
    L.pit(DITCH, DITCH + 8, deadly=False)
    L.jump(DITCH - 2)
    # A long low crate with a tall one at its end: a jump onto the low one ends (its carry of 12 spent) before
    # the tall one, whose top (3 higher) needs a second jump from the low one; and that jump re-arms only 1.3 s
    # after the first one's press, a moment after the landing. Nothing here can hurt.
    L.ground(60, 72, 2)
    L.ground(72, 76, 5)
    L.jump(57)
    L.enemy('melee', 90, 87, 93, speed=0.0001, name='StrawGuard1')
    L.enemy('melee', 101, 98, 104, speed=0.0001, name='StrawGuard2')
    L.item('stone-blue', 107, 1.2, 'press 1 to fire it')
    L.item('heart', 110, 1)
    L.hints['power'] = [112]
    L.hints['end'] = END - 6
    del L.hints['duck']   # no fire in the yard
    # x, the plain text (shown until the controls are known), the keyboard line, the pad line
    signs = [(4, 'Walk: arrows or A D', 'Walk: {Left*}, {Right*}', 'Walk: stick or d-pad'),
             (14, 'Jump: up arrow or W', 'Jump: {Up*}', None),
             (29, 'Higher: jump early', None, None),
             (DITCH - 2, 'Hold Shift: steer in the air', 'Hold {Slow}: steer in the air', 'Stick half way: steer in the air'),
             (63, 'Wait a moment after landing to jump again', None, None),
             (81, 'Crouch: down arrow or S', 'Crouch: {Down*}', 'Crouch: stick or d-pad ↓'),
             (89, 'Swing: J and K', 'Swing: {J} and {K}', None),
             (97.5, 'Step close: the sword is short', None, None),
             (108, 'A stone: press 1 to use it', 'A stone: press {1} to use it', None),
             (118.5, 'Beat the captain!', None, None)]
    # The signs' line runs between the HUD's boss bar (from 8.6 up) and the band of the champion's title card
    # (5.3 to 7.2), which crosses the view once the hero comes within 14 of him.
    sign_objs = [sign(f'Sign{i}', x, SIGN_Y, t, kb, pad) for i, (x, t, kb, pad) in enumerate(signs)]
    # The captain's post ends at the east wall: no room behind him, so he is fought from the west.
    L.raw('enemies', {'name': 'CaptainWest', 'template': 'enemies/turn_zone', 'position': [113, 0], 'set': {':TriggerOutEnemy.trigg': True}})
    L.raw('enemies', {'name': 'CaptainEast', 'template': 'enemies/turn_zone', 'position': [END - 1, 0], 'set': {':TriggerOutEnemy.trigg': False}})
    sc = L.build((119, 'miniboss_vale'), flow='flow/level_flow_training', title='Sparring captain')
    # A tally between the straw guards, under the title card's band (the shared kill count), and the old
    # hero-change marker kept on the post.
    sign_objs.append({'name': 'Tally', 'position': [95.5, 4.8], 'components': [{'type': 'Canvas', 'Mode': 'World', 'SortingOrder': 20},
                                                                        {'type': 'CharChangeScript'}],
                      'children': [{'name': 'Text', 'components': [{'type': 'Label', 'Text': '', 'FontSize': 0.7, 'Color': '#1c2a3a',
                                                                    'Size': [10, 1], 'Align': 'Center'},
                                                                   {'type': 'KillCountLabel', 'prefix': 'Felled: '}]}]})
    sc['objects'].insert(2, {'name': 'Signs', 'children': sign_objs})
    # The sparring captain hits softly and takes a few swings: a first fight, not a wall.
    boss = next(o for o in sc['objects'] if o.get('name') == 'Boss')
    boss['set'] = {'Body:EnemyHealthScript.toughness': 1.5, 'Body/Strike:EnemyAttack.strikeDamage': 0.03}
    write('training', sc); write_hints('training', L.hints)


def main():
    training_flow()
    training()


if __name__ == '__main__':
    main()
