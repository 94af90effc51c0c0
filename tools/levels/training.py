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
    L = Level('Training', 'vale', 120, 'The training yard: walk, jump onto the crates, crouch, swing both ways at '
              'the straw guards, pick up a blue stone and fire it (1), then beat the sparring captain.', file='training')
    L.ground(0, 116, 0)
    L.ground(22, 28, 2)            # jump onto the crate
    L.jump(19)
    L.ground(40, 46, 3)            # and a higher one
    L.jump(36)
    L.coins_line(6, 16, step=2)
    L.coins_line(23, 27, step=2)
    L.coins_line(41, 45, step=2)
    L.enemy('melee', 62, 58, 66, speed=0.0001, name='StrawGuard1')
    L.enemy('melee', 74, 70, 78, speed=0.0001, name='StrawGuard2')
    L.item('stone-blue', 84, 1.2, 'press 1 to fire it')
    L.item('heart', 88, 1)
    L.hints['power'] = [96]
    L.hints['end'] = 110
    del L.hints['duck']   # no fire in the yard
    signs = [(4, 'Walk: arrows or A D', 'Walk: {Left*}, {Right*}', 'Walk: stick or d-pad'),
             (17, 'Jump: up arrow or W', 'Jump: {Up*}', None),
             (33, 'Higher: jump early', None, None),
             (50, 'Crouch: down arrow or S', 'Crouch: {Down*}', 'Crouch: stick or d-pad down'),
             (58, 'Swing: J and K', 'Swing: {J} and {K}', None),
             (82, 'A stone: press 1 to use it', 'A stone: press {1} to use it', None),
             (96, 'Beat the captain!', None, None)]
    sign_objs = [sign(f'Sign{i}', x, 6.5, t, kb, pad) for i, (x, t, kb, pad) in enumerate(signs)]
    L.raw('enemies', {'name': 'CaptainWest', 'template': 'enemies/turn_zone', 'position': [98, 0], 'set': {':TriggerOutEnemy.trigg': True}})
    L.raw('enemies', {'name': 'CaptainEast', 'template': 'enemies/turn_zone', 'position': [112, 0], 'set': {':TriggerOutEnemy.trigg': False}})
    sc = L.build((104, 'miniboss_vale'), flow='flow/level_flow_training', title='Sparring captain')
    # A tally by the straw guards (the shared kill count), and the old hero-change marker kept on the post.
    sign_objs.append({'name': 'Tally', 'position': [68, 5.5], 'components': [{'type': 'Canvas', 'Mode': 'World', 'SortingOrder': 20},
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
