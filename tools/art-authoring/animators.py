"""Writes the animator controllers in content/animators/ from a few shared shapes.

Characters of one kind share their state machine and differ only in their sheet, so a new enemy or companion is one
line below. The JSON files are what the game loads; edit them by hand freely, or change the shapes here and rerun:

    python3 tools/art-authoring/animators.py            # writes into content/animators
    python3 tools/art-authoring/animators.py /tmp/out

UI positions are in canvas pixels of the 480x270 reference resolution, y up: a panel that slides "down" into place
waits above it with a positive y offset. World positions are in units of 16 px.
"""
import json, os, sys

OUT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'animators')

REAL_TIME = 'Runs while the game is paused: set the Animator\'s UpdateMode to RealTime.'


def write(name, comment, controller):
    path = os.path.join(OUT, name + '.json')
    os.makedirs(os.path.dirname(path), exist_ok=True)
    text = '\n'.join('// ' + line for line in comment.strip().splitlines()) + '\n' + dumps(controller) + '\n'
    with open(path, 'w') as f:
        f.write(text)


def dumps(value, indent=0):
    """JSON with short arrays and leaf objects kept on one line, so the files stay readable in diffs."""
    pad = '  ' * indent
    one_line = json.dumps(value)
    if len(one_line) + len(pad) <= 116 and not (isinstance(value, dict) and any(isinstance(v, dict) and len(json.dumps(v)) > 60 for v in value.values())):
        return one_line
    if isinstance(value, dict):
        items = [f'{pad}  {json.dumps(k)}: {dumps(v, indent + 1)}' for k, v in value.items()]
        return '{\n' + ',\n'.join(items) + '\n' + pad + '}'
    if isinstance(value, list):
        items = [f'{pad}  {dumps(v, indent + 1)}' for v in value]
        return '[\n' + ',\n'.join(items) + '\n' + pad + ']'
    return one_line


def cond(parameter, mode=None, value=None):
    c = {'parameter': parameter}
    if mode is not None:
        c['mode'] = mode
    if value is not None:
        c['value'] = value
    return c


def to(state, *conditions, exit_time=None):
    t = {'to': state}
    if conditions:
        t['conditions'] = list(conditions)
    if exit_time is not None:
        t['exitTime'] = exit_time
    return t


def track(prop, keys, path=None, interpolation=None):
    t = {}
    if path:
        t['path'] = path
    t['property'] = prop
    if interpolation:
        t['interpolation'] = interpolation
    t['keys'] = [{'time': k, 'value': v} for k, v in keys]
    return t


def frames(sheet, *names):
    return [f'{sheet}/{n}' for n in names]


MOVING = 0.1   # body speed (units/s) above which a character counts as walking


def walk_idle(sheet, dust, walk_fps=8, idle_fps=2):
    walk = {'frames': frames(sheet, 'walk_0', 'walk_1', 'walk_2', 'walk_3'), 'fps': walk_fps, 'loop': True}
    if dust:
        # a puff at each footfall: the contact frames walk_0 and walk_2
        walk['events'] = [{'normalizedTime': 0, 'call': 'Dust'}, {'normalizedTime': 0.5, 'call': 'Dust'}]
    idle = {'frames': frames(sheet, 'idle_0', 'idle_1'), 'fps': idle_fps, 'loop': True}
    return idle, walk


def hero(name, sheet, who):
    idle, walk = walk_idle(sheet, True)
    idle['transitions'] = [to('Walk', cond('Speed', 'greater', MOVING))]
    walk['transitions'] = [to('Idle', cond('Speed', 'less', MOVING))]
    write(name, f"""{who}: idles, walks (the walk kicks up dust at each footfall through the Dust event) and lies dead while
"isDead" is set; clearing "isDead" (a revive) stands him up again.""", {
        'defaultState': 'Idle',
        'parameters': {'Speed': 'float', 'isDead': 'bool'},
        'states': {
            'Idle': idle,
            'Walk': walk,
            'Dead': {'frames': frames(sheet, 'dead_0', 'dead'), 'fps': 8, 'loop': False,
                     'transitions': [to('Idle', cond('isDead', 'false'))]},
        },
        'anyState': [to('Dead', cond('isDead'))],
    })


def companion(name, sheet, who):
    idle, walk = walk_idle(sheet, True)
    idle['transitions'] = [to('Walk', cond('Speed', 'greater', MOVING))]
    walk['transitions'] = [to('Idle', cond('Speed', 'less', MOVING))]
    write(name, f"""{who}, a companion: idles, walks (Dust at each footfall, a hook the companion may use) and falls for good
on the trigger "isDead". Companions are never revived, so Dead has no way out.""", {
        'defaultState': 'Idle',
        'parameters': {'Speed': 'float', 'isDead': 'trigger'},
        'states': {
            'Idle': idle,
            'Walk': walk,
            'Dead': {'frames': frames(sheet, 'dead_0', 'dead'), 'fps': 8, 'loop': False},
        },
        'anyState': [to('Dead', cond('isDead'))],
    })


def enemy(name, sheet, who, walk_fps=8, idle_fps=2, attack_fps=4):
    idle, walk = walk_idle(sheet, False, walk_fps, idle_fps)
    attacking = cond('isAttacking')
    idle['transitions'] = [to('Attack', attacking), to('Walk', cond('Speed', 'greater', MOVING))]
    walk['transitions'] = [to('Attack', attacking), to('Idle', cond('Speed', 'less', MOVING))]
    write(name, f"""{who}: patrols and chases (Idle/Walk by "Speed"), swings while touching its target ("isAttacking") and dies on
the trigger "didDie". The touch lands through the Attack event on the strike frame (attack_1), once per swing; the
swing is cut off the moment the target steps away, so nobody is hit from a distance.""", {
        'defaultState': 'Idle',
        'parameters': {'Speed': 'float', 'isAttacking': 'bool', 'didDie': 'trigger'},
        'states': {
            'Idle': idle,
            'Walk': walk,
            'Attack': {'frames': frames(sheet, 'attack_0', 'attack_1'), 'fps': attack_fps, 'loop': True,
                       'events': [{'normalizedTime': 0.5, 'call': 'Attack'}],
                       'transitions': [to('Idle', cond('isAttacking', 'false'))]},
            'Dead': {'frames': frames(sheet, 'dead_0', 'dead'), 'fps': 8, 'loop': False},
        },
        'anyState': [to('Dead', cond('didDie'))],
    })


def characters():
    hero('hero', 'hero', 'John, the hero')
    for who, label in (('arbine', 'Arbine'), ('rich', 'Rich'), ('spencer', 'Spencer'), ('chris', 'Chris')):
        companion('companion_' + who, 'companion_' + who, label)
    # the characters of the multiplayer mode: the hero's state machine ("isDead" is a Boolean there) on each sheet
    for who, sheet in (('john', 'hero'), ('arbine', 'companion_arbine'), ('rich', 'companion_rich'),
                       ('spencer', 'companion_spencer'), ('chris', 'companion_chris')):
        hero('player_' + who, sheet, who.capitalize() + ', as a multiplayer character,')
    enemy('enemy_guard', 'crew_guard', 'A security guard')
    enemy('enemy_tech', 'crew_tech', 'A technician')
    enemy('enemy_officer', 'crew_officer', 'An officer')
    enemy('enemy_crawler', 'crawler', 'The crawler, quick and low', walk_fps=12, idle_fps=3, attack_fps=5)
    enemy('enemy_robot', 'robot', 'The small maintenance robot', walk_fps=10, idle_fps=4, attack_fps=4)
    enemy('boss_security', 'boss_security', 'The security chief (boss)', walk_fps=6, attack_fps=3)
    enemy('boss_chemist', 'boss_chemist', 'The chemist (boss)', walk_fps=7, attack_fps=3)
    enemy('boss_engineer', 'boss_engineer', 'The chief engineer (boss)', walk_fps=6, attack_fps=3)
    enemy('boss_captain', 'boss_captain', 'The captain (final boss)', walk_fps=6, attack_fps=3)


def weapons():
    write('gun', """Any gun in a hand (the hero's, an enemy's, a companion's): a short kick back along the body's facing on each
shot. Only the change in offset is applied, so aiming and following the hand are kept. No frames: the gun's own
sprite stays.""", {
        'defaultState': 'Idle',
        'states': {
            'Idle': {},
            'GunRecoil': {'tracks': [track('position', [(0, [0, 0]), (0.03, [-0.125, 0]), (0.12, [0, 0])])],
                          'transitions': [to('Idle', exit_time=1)]},
        },
    })
    for name, clip, who in (('shield', 'fx/shield', 'The power shield of the hero and of companions (cyan)'),
                            ('shield_enemy', 'fx/shield_enemy', 'An enemy\'s or the captain\'s shield (red)')):
        broken = clip + '_break' if name == 'shield_enemy' else 'fx/shield_break'
        write(name, f"""{who}: shimmers while up and shatters in "ShieldDestroy". The shield hides its object 0.5 s after breaking;
switched on again, the animator starts over in the shimmer.""", {
            'defaultState': 'Shield',
            'states': {
                'Shield': {'clip': clip},
                'ShieldDestroy': {'clip': broken, 'length': 0.5,
                                  'tracks': [track('alpha', [(0, 1), (0.25, 1), (0.5, 0)])]},
            },
        })


def doors():
    for name, sheet, who in (('door', 'doors', 'A sliding door'), ('door_disposal', 'gate_disposal', 'The disposal gate')):
        locked = [to('Locked', cond('isLocked'))]
        write(name, f"""{who}. "isOpening" starts it opening; it stays open at least a second and as long as "isOpened" holds
(someone in the doorway), then closes. Events: gatesSound as it starts to move, unlockedDoor on opening_3 (passable),
lockingDoor as it starts to close (drops a stale "isOpened"), lockedDoor on the closed frame (solid again; clears
"isOpening"). Someone stepping in while it closes opens it again before it turns solid.
"isLocked" is optional: nothing needs to set it, but a door that mirrors its lock into it shows the red lock lamp.""", {
            'defaultState': 'Closed',
            'parameters': {'isOpening': 'bool', 'isOpened': 'bool', 'isLocked': 'bool'},
            'states': {
                'Closed': {'frames': frames(sheet, 'closed'),
                           'transitions': locked + [to('Opening', cond('isOpening'))]},
                'Locked': {'frames': frames(sheet, 'locked'),
                           'transitions': [to('Closed', cond('isLocked', 'false'))]},
                'Opening': {'frames': frames(sheet, 'opening_1', 'opening_2', 'opening_3', 'open'), 'fps': 12,
                            'events': [{'time': 0, 'call': 'gatesSound'}, {'normalizedTime': 0.5, 'call': 'unlockedDoor'}],
                            'transitions': [to('Open', exit_time=1)]},
                'Open': {'frames': frames(sheet, 'open'), 'loop': True, 'length': 1,
                         'transitions': [to('Closing', cond('isOpened', 'false'), exit_time=1)]},
                'Closing': {'frames': frames(sheet, 'opening_3', 'opening_2', 'opening_1', 'closed'), 'fps': 12,
                            'events': [{'time': 0, 'call': 'lockingDoor'}, {'time': 0, 'call': 'gatesSound'},
                                       {'normalizedTime': 0.75, 'call': 'lockedDoor'}],
                            'transitions': [to('Opening', cond('isOpened')), to('Closed', exit_time=1)]},
            },
        })
    write('gate_marker', """The marker a console leaves at each door it unlocks: it bobs until the hero reaches it ("isEnd"), then pops and
hides.""", {
        'defaultState': 'Show',
        'parameters': {'isEnd': 'bool'},
        'states': {
            'Show': {'clip': 'props/marker', 'transitions': [to('End', cond('isEnd'))]},
            'End': {'frames': frames('props', 'marker_0'), 'length': 0.25,
                    'tracks': [track('scale', [(0, [1, 1]), (0.1, [1.4, 1.4]), (0.25, [0, 0])]),
                               track('alpha', [(0, 1), (0.25, 0)]),
                               track('active', [(0, True), (0.25, False)])]},
        },
    })


def props():
    write('locker', """A locker: shut until the hero opens it ("isOpened"); it then stays open.""", {
        'defaultState': 'Closed',
        'parameters': {'isOpened': 'bool'},
        'states': {
            'Closed': {'frames': frames('props', 'locker'), 'transitions': [to('Open', cond('isOpened'))]},
            'Open': {'frames': frames('props', 'locker_open')},
        },
    })
    write('box', """A supply box: shut until opened ("isOpened"); the lid stays off.""", {
        'defaultState': 'Closed',
        'parameters': {'isOpened': 'bool'},
        'states': {
            'Closed': {'frames': frames('station', 'box'), 'transitions': [to('Open', cond('isOpened'))]},
            'Open': {'frames': frames('station', 'box_open')},
        },
    })
    loops = [
        ('console', 'props/console', 'A console waiting to be used: its screen flickers.'),
        ('console_locked', 'props/console_locked', 'A console that unlocks doors: red until used.'),
        ('capsule', 'props/capsule', 'A sleep capsule: the glass glints.'),
        ('recovery_capsule', 'station/recovery_capsule', 'The recovery capsule: green light pulses.'),
        ('recovery_console', 'station/recovery_console', 'The recovery console beside the capsule.'),
        ('security_console', 'station/security_console', 'The security console: camera feeds cycle.'),
        ('weaponry_console', 'station/weaponry_console', 'The weaponry console that opens the gun shop.'),
        ('solar_battery', 'station/solar_battery', 'A solar battery: its charge lamps climb.'),
        ('robot_bay', 'station/robot_bay', 'A robot bay: the charging arc blinks.'),
        ('medkit', 'props/medkit', 'A first-aid kit lying on the floor.'),
        ('xppack', 'props/xppack', 'A points pack lying on the floor.'),
        ('health_extender', 'props/health_extender', 'A serum canister that raises the maximum health.'),
        ('speed_increaser', 'props/speed_increaser', 'A servo cell that makes the hero faster.'),
        ('fire_power', 'props/fire_power', 'An ammunition clip that makes the gun in hand fire faster.'),
        ('map_marker', 'props/marker', 'A console\'s marker on the map.'),
    ]
    for name, clip, comment in loops:
        write(name, comment, {'states': {'Idle': {'clip': clip}}})
    write('captain_console', """The captain's console: idles until the log is read, then plays "CaptainsLogAnim" (the log scrolls) and keeps
scrolling.""", {
        'defaultState': 'Idle',
        'states': {
            'Idle': {'clip': 'station/captain_console'},
            'CaptainsLogAnim': {'clip': 'station/captain_log'},
        },
    })
    write('minimap_marker', """A character's marker on the minimap (multiplayer): "MiniMapMarkerAnim" pulses while positions are revealed,
"ScaleAnim" pops it in when the reveal starts. Runs in game time; the multiplayer screens never pause.""", {
        'defaultState': 'Idle',
        'states': {
            'Idle': {'frames': frames('props', 'marker_0')},
            'MiniMapMarkerAnim': {'clip': 'props/marker', 'length': 0.6667,
                                  'tracks': [track('scale', [(0, [1, 1]), (0.333, [1.3, 1.3]), (0.6667, [1, 1])])]},
            'ScaleAnim': {'frames': frames('props', 'marker_0'), 'length': 0.3,
                          'tracks': [track('scale', [(0, [0, 0]), (0.15, [1.5, 1.5]), (0.3, [1, 1])])],
                          'transitions': [to('MiniMapMarkerAnim', exit_time=1)]},
        },
    })


def fx():
    one_shots = ['explosion', 'death', 'death_robot', 'dust', 'impact', 'impact_enemy', 'blood_spray', 'muzzle',
                 'muzzle_enemy', 'shield_break']
    for n in one_shots:
        write('fx_' + n, f'A one-shot effect: plays fx/{n} once and holds its last frame; DestroyOverTime removes it.',
              {'states': {'Play': {'clip': 'fx/' + n}}})
    for n in ('rocket', 'rocket_guided', 'flame', 'orb'):
        write('bullet_' + n, f'A bullet in flight: bullets/{n}.', {'states': {'Fly': {'clip': 'bullets/' + n}}})
    write('floating_text', """A floating damage or points text: it pops, rises about a tile and fades. Put the animator on the object with the
text; its lifetime is the text component's own.""", {
        'states': {
            'Rise': {'tracks': [track('position', [(0, [0, 0]), (0.15, [0, 0.5]), (0.8, [0, 1])]),
                                track('scale', [(0, [0.6, 0.6]), (0.08, [1.2, 1.2]), (0.16, [1, 1])]),
                                track('alpha', [(0, 1), (0.45, 1), (0.8, 0)])]},
        },
    })


def fade(state_from, state_to, t):
    return {'tracks': [track('alpha', [(0, state_from), (t, state_to)])]}


def ui():
    off_top = [0, 290]       # a panel waiting above the screen (the canvas is 270 px tall)
    home = [0, 0]
    panel_states = {
        'Hidden': {'tracks': [track('position', [(0, off_top)])]},
        'PauseBtnMoveDown': {'tracks': [track('position', [(0, off_top), (0.22, [0, -6]), (0.3, home)])]},
        'PauseBtnMoveUp': {'tracks': [track('position', [(0, home), (0.06, [0, -4]), (0.28, off_top)])]},
    }
    write('panel', """A panel that slides in from above the screen ("PauseBtnMoveDown") and back out ("PauseBtnMoveUp"): pause,
game over, the gun shop, pop-ups and the menu's and lobby's panels. Place the panel where it shows; it waits above.
The slide overshoots a little and settles; leaving dips it before it flies off.
""" + REAL_TIME, {'defaultState': 'Hidden', 'states': panel_states})

    dim = 0.6
    write('overlay', """The dark veil behind pop-ups and the full-screen black fade of levels and the menu, in one controller:
"FadeIn"/"FadeOut" dim to 60 % and clear again; "SuperFadeIn"/"SuperFadeOut" and "BlackScreenFadeIn"/"BlackScrFadeOut"
go to full black and back (menu start, level start, leaving a level, the disconnect screen). The alpha goes to the
overlay's own image. Starts clear.
""" + REAL_TIME, {
        'defaultState': 'Clear',
        'states': {
            'Clear': {'tracks': [track('alpha', [(0, 0)])]},
            'FadeIn': fade(0, dim, 0.25),
            'FadeOut': fade(dim, 0, 0.25),
            'SuperFadeIn': fade(0, 1, 0.5),
            'SuperFadeOut': fade(1, 0, 0.8),
            'BlackScreenFadeIn': fade(0, 1, 0.6),
            'BlackScrFadeOut': fade(1, 0, 0.8),
        },
    })

    def moves(name, comment, hidden_offset, show_states, hide_states, t=0.25):
        states = {'Shown': {'tracks': [track('position', [(0, home)])]}}
        for s in hide_states:
            states[s] = {'tracks': [track('position', [(0, home), (t, hidden_offset)])]}
        for s in show_states:
            states[s] = {'tracks': [track('position', [(0, hidden_offset), (t, home)])]}
        write(name, comment + '\n' + REAL_TIME, {'defaultState': 'Shown', 'states': states})

    moves('hud_top', """The top HUD bar (pause, points, minimap): "InGamBtnTopMoveUp" tucks it away above the screen while a screen is
up, "InGamBtnTopMoveDown" brings it back. Starts shown.""", [0, 48], ['InGamBtnTopMoveDown'], ['InGamBtnTopMoveUp'])
    moves('hud_bottom', """The bottom HUD bar (joystick and buttons): "InGamBtnBottomMoveDown" drops it below the screen, "InGamBtnBottomMoveUp"
brings it back. Starts shown.""", [0, -72], ['InGamBtnBottomMoveUp'], ['InGamBtnBottomMoveDown'])

    def toggle(name, comment, hidden_offset, show, hide, t=0.25, start_hidden=True):
        states = {'Hidden' if start_hidden else 'Shown': {'tracks': [track('position', [(0, hidden_offset if start_hidden else home)])]}}
        for s in show:
            states[s] = {'tracks': [track('position', [(0, hidden_offset), (t, home)])]}
        for s in hide:
            states[s] = {'tracks': [track('position', [(0, home), (t, hidden_offset)])]}
        write(name, comment + '\n' + REAL_TIME, {'defaultState': list(states)[0], 'states': states})

    toggle('options_bar', """The options panel slides in from the right: "OptionsMenuAppear"/"OptionsMenuDisappear" in the main menu,
"OptionsAppear"/"OptionsDisappear" on the pause screen. Starts out of sight.""",
           [220, 0], ['OptionsMenuAppear', 'OptionsAppear'], ['OptionsMenuDisappear', 'OptionsDisappear'])
    toggle('gun_description_panel', """The gun description panel (and the multiplayer chat bar): "GunDescriptionPanelUp" raises it from below the
screen when a gun lies near, "GunDescriptionPanelDown" lowers it again. Starts out of sight.""",
           [0, -60], ['GunDescriptionPanelUp'], ['GunDescriptionPanelDown'], t=0.2)
    toggle('boss_health_bar', """The boss health bar: "BossHealthBarIn" drops it in from above while the boss is near, "BossHealthBarOut" lifts
it away once the boss has fallen. Both are asked for every frame; a state that plays goes on. Starts out of sight.""",
           [0, 40], ['BossHealthBarIn'], ['BossHealthBarOut'])
    moves('points_display', """The points box: it makes room for the boss bar. "PointIn" (the boss bar comes in) slides it up out of sight,
"PointOut" brings it back. Starts shown.""", [0, 40], ['PointOut'], ['PointIn'])
    toggle('gun_shop_button', """The gun-shop button beside the minimap: "GunShopButtonShow" pops it in from the right outside a fight,
"GunShopButtonHide" tucks it away during one. Starts out of sight.""", [60, 0], ['GunShopButtonShow'], ['GunShopButtonHide'], t=0.2)

    write('minimap', """The minimap: "MinimapPopUp" opens it with a little pop, "MinimapClose" shrinks it away during a fight.
""" + REAL_TIME, {
        'defaultState': 'MinimapPopUp',
        'states': {
            'MinimapPopUp': {'tracks': [track('scale', [(0, [0, 0]), (0.15, [1.1, 1.1]), (0.25, [1, 1])])]},
            'MinimapClose': {'tracks': [track('scale', [(0, [1, 1]), (0.2, [0, 0])])]},
        },
    })

    pulse = [(0, [1, 1]), (0.1, [1.3, 1.3]), (0.3, [0.95, 0.95]), (0.4, [1, 1])]
    write('ui_update', """A HUD button or text that has just changed: "UI_UpdateAnimation" (the gun-inventory and shield buttons after a
pickup) and "UIText_UpdateAnimation" (the points text) give it a bounce and a bright flash.
""" + REAL_TIME, {
        'defaultState': 'Idle',
        'states': {
            'Idle': {},
            'UI_UpdateAnimation': {'tracks': [track('scale', pulse), track('color', [(0, '#ffffff'), (0.1, '#a6f5ff'), (0.4, '#ffffff')])],
                                   'transitions': [to('Idle', exit_time=1)]},
            'UIText_UpdateAnimation': {'tracks': [track('scale', pulse), track('color', [(0, '#ffffff'), (0.1, '#ffd36b'), (0.4, '#ffffff')])],
                                       'transitions': [to('Idle', exit_time=1)]},
        },
    })

    write('health_bar', """The hero's health bar: "HealthBarHitAnim" shakes it and flashes it red on a hit, "HealthBarHealthAnim" flashes it
green on a heal. While "isDead" is set it sits dark. "PlayerDead" (the bar over a multiplayer character) fades it out.
Colour goes to the bar's own image (the frame); the fill keeps its colour.
""" + REAL_TIME, {
        'defaultState': 'Normal',
        'parameters': {'isDead': 'bool'},
        'states': {
            'Normal': {'tracks': [track('color', [(0, '#ffffff')])]},
            'HealthBarHitAnim': {'tracks': [
                track('position', [(0, [0, 0]), (0.04, [-2, 0]), (0.08, [2, 0]), (0.12, [-1, 0]), (0.16, [1, 0]), (0.2, [0, 0])]),
                track('color', [(0, '#ff5a3c'), (0.3, '#ffffff')])],
                'transitions': [to('Normal', exit_time=1)]},
            'HealthBarHealthAnim': {'tracks': [
                track('scale', [(0, [1, 1]), (0.1, [1.08, 1.08]), (0.3, [1, 1])]),
                track('color', [(0, '#34c05a'), (0.4, '#ffffff')])],
                'transitions': [to('Normal', exit_time=1)]},
            'Dead': {'tracks': [track('color', [(0, '#6b7893')])],
                     'transitions': [to('Normal', cond('isDead', 'false'))]},
            'PlayerDead': {'tracks': [track('alpha', [(0, 1), (0.4, 0)])]},
        },
        'anyState': [to('Dead', cond('isDead'))],
    })

    write('health_bar_overhead', """The small health bar over a multiplayer character (in the world, so offsets are in units):
"HealthBarHitAnim" jolts it and flashes it red, "PlayerDead" fades it out. Game time: the multiplayer screens never
pause.""", {
        'defaultState': 'Normal',
        'states': {
            'Normal': {'tracks': [track('color', [(0, '#ffffff')])]},
            'HealthBarHitAnim': {'tracks': [
                track('position', [(0, [0, 0]), (0.04, [-0.0625, 0]), (0.08, [0.0625, 0]), (0.12, [0, 0])]),
                track('color', [(0, '#ff5a3c'), (0.3, '#ffffff')])],
                'transitions': [to('Normal', exit_time=1)]},
            'PlayerDead': {'tracks': [track('alpha', [(0, 1), (0.4, 0)])]},
        },
    })

    write('fade_panel', """A panel that fades in and out in place instead of sliding (the revive question, the warning screen): "FadeIn"
to fully opaque, "FadeOut" to clear. The alpha goes to the panel's own image.
""" + REAL_TIME, {
        'defaultState': 'Clear',
        'states': {
            'Clear': {'tracks': [track('alpha', [(0, 0)])]},
            'FadeIn': fade(0, 1, 0.25),
            'FadeOut': fade(1, 0, 0.25),
        },
    })

    write('heal_button', """The heal button: "RedHeal" throbs red while health is below a quarter, "GreenHeal" is its calm look.
""" + REAL_TIME, {
        'defaultState': 'GreenHeal',
        'states': {
            'GreenHeal': {'tracks': [track('color', [(0, '#ffffff')]), track('scale', [(0, [1, 1])])]},
            'RedHeal': {'loop': True, 'length': 0.8, 'tracks': [
                track('color', [(0, '#ffffff'), (0.4, '#ff5a3c'), (0.8, '#ffffff')]),
                track('scale', [(0, [1, 1]), (0.4, [1.1, 1.1]), (0.8, [1, 1])])]},
        },
    })

    write('gun_shop_image', """The gun picture in the shop: "GunShopImage" pops the chosen gun in, "GetGun" flashes and bounces it when bought.
""" + REAL_TIME, {
        'defaultState': 'GunShopImage',
        'states': {
            'GunShopImage': {'tracks': [track('scale', [(0, [0.5, 0.5]), (0.12, [1.15, 1.15]), (0.2, [1, 1])])]},
            'GetGun': {'tracks': [track('scale', [(0, [1, 1]), (0.1, [1.35, 1.35]), (0.35, [1, 1])]),
                                  track('color', [(0, '#ffd36b'), (0.35, '#ffffff')])]},
        },
    })
    write('gun_shop_back', """The shop panel's background: the trigger "Clicked" gives it a brief cyan flash.
""" + REAL_TIME, {
        'defaultState': 'Idle',
        'parameters': {'Clicked': 'trigger'},
        'states': {
            'Idle': {},
            'Flash': {'tracks': [track('color', [(0, '#a6f5ff'), (0.2, '#ffffff')])], 'transitions': [to('Idle', exit_time=1)]},
        },
        'anyState': [{'to': 'Flash', 'conditions': [cond('Clicked')], 'canTransitionToSelf': True}],
    })
    write('select_gun', """The selection frame around the chosen gun: "SelectGunIdle" breathes, "SelectGunStart" snaps tight and glows amber
when the gun is bought, then breathes again.
""" + REAL_TIME, {
        'defaultState': 'SelectGunIdle',
        'states': {
            'SelectGunIdle': {'loop': True, 'length': 1.2,
                              'tracks': [track('scale', [(0, [1, 1]), (0.6, [1.05, 1.05]), (1.2, [1, 1])])]},
            'SelectGunStart': {'tracks': [track('scale', [(0, [1.2, 1.2]), (0.15, [0.95, 0.95]), (0.3, [1, 1])]),
                                          track('color', [(0, '#ffd36b'), (0.5, '#ffffff')])],
                               'transitions': [to('SelectGunIdle', exit_time=1)]},
        },
    })
    write('character_frame', """The preview frame of character selection: "BuyCharSuccess" flashes and bounces it when a character is bought.
""" + REAL_TIME, {
        'defaultState': 'Idle',
        'states': {
            'Idle': {},
            'BuyCharSuccess': {'tracks': [track('scale', [(0, [1, 1]), (0.12, [1.2, 1.2]), (0.4, [1, 1])]),
                                          track('color', [(0, '#34c05a'), (0.5, '#ffffff')])],
                               'transitions': [to('Idle', exit_time=1)]},
        },
    })
    write('skull_counter', """The skull over the players counter (multiplayer): "SkullDieAnim" thumps it red when a player falls.
Game time is fine: the multiplayer screens never pause.""", {
        'defaultState': 'Idle',
        'states': {
            'Idle': {},
            'SkullDieAnim': {'tracks': [track('scale', [(0, [1, 1]), (0.1, [1.5, 1.5]), (0.4, [1, 1])]),
                                        track('color', [(0, '#ff5a3c'), (0.5, '#ffffff')])],
                             'transitions': [to('Idle', exit_time=1)]},
        },
    })
    steps = ['Step1', 'Step2', 'Step3', 'Step4']
    tut_tracks = []
    for i, step in enumerate(steps):
        # page i shows from second i to i + 1; the last one stays
        keys = ([(0, False)] if i else []) + [(i, True)] + ([(i + 1, False)] if i < len(steps) - 1 else [])
        tut_tracks.append(track('active', keys, path=step, interpolation='step'))
    write('tutorial', """The tutorial panel: shows its pages (children "Step1".."Step4") one after the other. At the end of each page the
pauseAnimation event stops the animator until the page's button calls resumeAnimation; the last page stays.
""" + REAL_TIME, {
        'defaultState': 'Tutorial',
        'states': {
            'Tutorial': {'length': 4, 'tracks': tut_tracks,
                         'events': [{'time': t + 0.9, 'call': 'pauseAnimation'} for t in range(3)]},
        },
    })


if __name__ == '__main__':
    characters(); weapons(); doors(); props(); fx(); ui()
