"""Things the hero uses: consoles, lockers, capsules, crates and pickups. They carry a lit accent
(cyan: usable, amber: points, green: health) so they stand out from the floor like the cast does."""
from art import Grid, Sheet


def console(phase, screen='q', text='c', hot='C'):
    g = Grid(16, 24)
    # pedestal and desk, lit from the top-left
    g.rect(4, 14, 11, 22, '3'); g.vline(4, 14, 22, '4'); g.vline(11, 14, 22, '2')
    g.rect(3, 21, 12, 22, '2'); g.hline(3, 12, 21, '3')
    g.rect(2, 11, 13, 14, '4'); g.hline(2, 13, 11, '6'); g.hline(2, 13, 14, '2')
    for x in (4, 6, 8, 10):
        g.set(x, 12, 'y' if (x + phase) % 4 == 0 else '1')
    # the screen, tilted back
    g.rect(3, 2, 12, 10, '2'); g.hline(3, 12, 2, '5'); g.vline(3, 2, 10, '4')
    g.rect(4, 3, 11, 9, screen)
    g.hline(5, 9, 4, text); g.hline(5, 7, 6, text); g.hline(5, 10, 8, text if phase else screen)
    g.set(8 + phase, 6, hot)
    g.outline('k')
    return g


def locker(open_):
    g = Grid(16, 24)
    g.rect(2, 1, 13, 22, '3'); g.hline(2, 13, 1, '6'); g.vline(2, 1, 22, '5'); g.vline(13, 1, 22, '1')
    g.hline(2, 13, 22, '1')
    if open_:
        g.rect(4, 3, 11, 20, 'K'); g.hline(4, 11, 8, '2'); g.hline(4, 11, 14, '2')
        g.rect(12, 2, 14, 21, '4'); g.vline(14, 2, 21, '2')
    else:
        g.vline(8, 2, 21, '1')
        for y in (4, 5, 6):
            g.hline(4, 6, y, '2'); g.hline(10, 12, y, '2')
        g.set(7, 12, 'c'); g.set(9, 12, 'c')
        g.rect(4, 16, 6, 17, 'y')
    g.outline('k')
    return g


def capsule(phase):
    g = Grid(16, 24)
    g.ellipse(8, 12, 6.5, 11, '4')
    g.ellipse(8, 11.5, 4.5, 8.5, 'q')
    g.ellipse(7.5, 11, 3.5, 7.5, 'Q')
    # a frosted sleeper inside, and the glass catching the light
    g.rect(7, 6, 8, 7, 'c'); g.rect(6, 9, 9, 15, 'c')
    g.vline(5, 5 + phase, 9 + phase, 'C'); g.set(6, 4 + phase, 'C')
    g.hline(4, 11, 21, '2'); g.rect(5, 20, 10, 22, '3'); g.set(7, 21, 'y' if phase else 'A')
    g.outline('k')
    return g


def crate():
    g = Grid(16, 16)
    g.rect(1, 3, 14, 14, '3'); g.hline(1, 14, 3, '5'); g.vline(1, 3, 14, '4')
    g.hline(1, 14, 14, '1'); g.vline(14, 3, 14, '1')
    g.rect(1, 1, 14, 3, '4'); g.hline(1, 14, 1, '6')
    for x in range(2, 14):
        g.set(x, 9, 'A' if (x // 2) % 2 == 0 else 'K')
        g.set(x, 10, 'A' if ((x + 1) // 2) % 2 == 0 else 'K')
    g.rect(6, 5, 9, 7, '2'); g.set(7, 6, 'c')
    g.outline('k')
    return g


def medkit(phase):
    g = Grid(12, 10)
    g.rect(1, 2, 10, 8, '7'); g.hline(1, 10, 2, 'w'); g.vline(10, 2, 8, '5'); g.hline(1, 10, 8, '5')
    g.rect(4, 1, 7, 1, '5')
    g.rect(5, 3, 6, 7, 'G'); g.rect(3, 4, 8, 6, 'G'); g.set(5, 3, 'w' if phase else 'G')
    g.outline('k')
    return g


def xppack(phase):
    g = Grid(10, 10)
    g.ellipse(5, 5, 4, 4, 'y')
    g.ellipse(5, 5, 2.6, 2.6, 'A')
    g.rect(4, 3, 5, 6, 'Y')
    g.set(3 - phase, 2, 'w'); g.set(2, 3, 'Y')
    g.outline('k')
    return g


def health_extender(phase):
    """A sealed canister of green serum: a heart on its label, the fill level glinting."""
    g = Grid(10, 12)
    g.rect(2, 2, 7, 10, '5'); g.vline(2, 2, 10, '6'); g.vline(7, 2, 10, '3')
    g.rect(3, 4, 6, 9, 'g'); g.rect(3, 5 - phase, 6, 9, 'G')
    g.set(3, 5 - phase, 'w')
    # the heart on the glass
    g.set(4, 6, 'E'); g.set(5, 6, 'E'); g.hline(3, 6, 7, 'E'); g.set(4, 8, 'e'); g.set(5, 8, 'e')
    g.set(3, 6, 'e' if phase else 'G'); g.set(6, 6, 'e' if phase else 'G')
    g.rect(3, 0, 6, 1, '4'); g.hline(3, 6, 0, '6')
    g.hline(2, 7, 11, '2')
    g.outline('k')
    return g


def speed_increaser(phase):
    """A cyan servo cell: two chevrons chase toward its point."""
    g = Grid(12, 10)
    g.rect(1, 2, 10, 7, '3'); g.hline(1, 10, 2, '5'); g.hline(1, 10, 7, '1'); g.vline(1, 2, 7, '4')
    g.rect(2, 3, 9, 6, 'q')
    for i, x in enumerate((3, 6)):
        c = 'C' if i == phase else 'c'
        g.set(x, 3, c); g.set(x + 1, 4, c); g.set(x + 1, 5, c); g.set(x, 6, c)
    g.rect(11, 4, 11, 5, 'Q')
    g.outline('k')
    return g


def fire_power(phase):
    """An ammunition clip with three amber rounds; the tips flash like the muzzle does."""
    g = Grid(12, 10)
    g.rect(1, 5, 10, 8, '3'); g.hline(1, 10, 5, '5'); g.hline(1, 10, 8, '1'); g.vline(1, 5, 8, '4')
    for i, x in enumerate((2, 5, 8)):
        g.rect(x, 2, x + 1, 5, 'A'); g.vline(x, 2, 5, 'y')
        g.set(x, 1, 'Y' if (i + phase) % 2 == 0 else 'y'); g.set(x + 1, 1, 'y')
    g.hline(2, 9, 7, 'o' if phase else 'e')
    g.outline('k')
    return g


def gun_case():
    g = Grid(16, 10)
    g.rect(1, 2, 14, 8, '2'); g.hline(1, 14, 2, '4'); g.vline(1, 2, 8, '3')
    g.hline(1, 14, 8, '1')
    g.hline(3, 12, 4, '5'); g.hline(3, 6, 5, '5'); g.set(12, 4, 'c')
    g.rect(6, 1, 9, 1, '3')
    g.hline(2, 13, 7, 'Q')
    g.outline('k')
    return g


def marker(phase):
    g = Grid(8, 10)
    y = 1 + phase
    g.set(3, y, 'C'); g.set(4, y, 'C')
    g.hline(2, 5, y + 1, 'c'); g.hline(1, 6, y + 2, 'c')
    g.hline(2, 5, y + 3, 'Q'); g.set(3, y + 4, 'Q'); g.set(4, y + 4, 'Q')
    g.set(2, y + 2, 'C')
    g.outline('k')
    return g


def write(folder):
    s = Sheet('props', 'Things to use. Standing objects sit on their bottom edge; pickups are centred.\n'
              'Cyan accents mark what can be used, amber points, green health.')
    s.size(16, 24).pivot('bottom')
    s.frame('console_0', console(0))
    s.frame('console_1', console(1))
    s.frame('console_locked_0', console(0, 'r', 'e', 'E'))
    s.frame('console_locked_1', console(1, 'r', 'e', 'E'))
    s.frame('console_used', console(0, '1', '2', '3'))
    s.frame('locker', locker(False))
    s.frame('locker_open', locker(True))
    s.frame('capsule_0', capsule(0))
    s.frame('capsule_1', capsule(1))
    s.size(16, 16)
    s.frame('crate', crate())
    s.size(12, 10).pivot('center')
    s.frame('medkit_0', medkit(0))
    s.frame('medkit_1', medkit(1))
    s.size(10, 10)
    s.frame('xppack_0', xppack(0))
    s.frame('xppack_1', xppack(1))
    s.size(10, 12)
    s.frame('health_extender_0', health_extender(0))
    s.frame('health_extender_1', health_extender(1))
    s.size(12, 10)
    s.frame('speed_increaser_0', speed_increaser(0))
    s.frame('speed_increaser_1', speed_increaser(1))
    s.frame('fire_power_0', fire_power(0))
    s.frame('fire_power_1', fire_power(1))
    s.size(16, 10)
    s.frame('gun_case', gun_case())
    s.size(8, 10).pivot('bottom')
    s.frame('marker_0', marker(0))
    s.frame('marker_1', marker(1))
    s.clip('console', 2, True, ['console_0', 'console_1'])
    s.clip('console_locked', 2, True, ['console_locked_0', 'console_locked_1'])
    s.clip('capsule', 2, True, ['capsule_0', 'capsule_1'])
    s.clip('medkit', 3, True, ['medkit_0', 'medkit_1'])
    s.clip('xppack', 4, True, ['xppack_0', 'xppack_1'])
    s.clip('health_extender', 3, True, ['health_extender_0', 'health_extender_1'])
    s.clip('speed_increaser', 4, True, ['speed_increaser_0', 'speed_increaser_1'])
    s.clip('fire_power', 4, True, ['fire_power_0', 'fire_power_1'])
    s.clip('marker', 3, True, ['marker_0', 'marker_1'])
    s.write(folder)
