"""The second set of things in the station: the disposal gate, door number plates, boxes, the recovery capsule and
its console, the security, weaponry and captain's consoles, solar batteries, a robot bay and beds.
Standing objects sit on their bottom edge (pivot bottom); door numbers are placed by their top-left corner.
Cyan marks what can be used, green what heals, amber power and points."""
from art import Grid, Sheet
from props import console


def disposal_gate(opening, locked=False):
    """A heavy shutter in a wall face, 32x32, that rolls up into its header: hazard stripes, a green lamp (it heals
    whoever passes)."""
    g = Grid(32, 32)
    g.rect(0, 0, 31, 31, '3')
    g.hline(0, 31, 0, '5'); g.vline(0, 0, 31, '4'); g.vline(31, 0, 31, '1')
    g.rect(0, 29, 31, 31, '1'); g.hline(0, 31, 31, '0')
    # side rails with amber warning bands
    for x in (1, 29):
        for y in range(6, 29):
            g.set(x, y, 'y' if (y // 2) % 2 == 0 else 'K'); g.set(x + 1, y, 'y' if ((y + 1) // 2) % 2 == 0 else 'K')
    g.rect(3, 5, 28, 30, '.')
    g.hline(3, 28, 5, 'K')
    # header: a lamp, green when it will open, red when locked
    g.rect(3, 1, 28, 4, '2'); g.hline(3, 28, 1, '4')
    lamp, hot = ('e', 'E') if locked else ('g', 'G')
    g.rect(13, 2, 18, 3, lamp); g.hline(14, 17, 2, hot)
    g.set(6, 3, 'y'); g.set(25, 3, 'y')
    # the shutter: slats that roll up
    bottom = [30, 23, 16, 9, 5][opening]
    for y in range(6, bottom + 1):
        c = '4' if (y - 6) % 3 == 0 else ('3' if (y - 6) % 3 == 1 else '2')
        g.hline(3, 28, y, c)
    if bottom > 8:
        # a hazard band along the shutter's lower edge and a drain grille
        for x in range(3, 29):
            g.set(x, bottom - 1, 'y' if (x // 2) % 2 == 0 else 'K')
            g.set(x, bottom, 'A' if ((x + 1) // 2) % 2 == 0 else 'K')
        if bottom >= 20:
            g.rect(12, bottom - 9, 19, bottom - 5, '1')
            for x in range(13, 19, 2):
                g.vline(x, bottom - 8, bottom - 6, 'K')
    g.outline('k')
    return g


DIGITS = {
    '0': ["CCC", "C.C", "C.C", "C.C", "CCC"],
    '1': [".C.", "CC.", ".C.", ".C.", "CCC"],
    '2': ["CCC", "..C", "CCC", "C..", "CCC"],
    '3': ["CCC", "..C", ".CC", "..C", "CCC"],
    '4': ["C.C", "C.C", "CCC", "..C", "..C"],
    '5': ["CCC", "C..", "CCC", "..C", "CCC"],
    '6': ["CCC", "C..", "CCC", "C.C", "CCC"],
    '7': ["CCC", "..C", ".C.", ".C.", ".C."],
    '8': ["CCC", "C.C", "CCC", "C.C", "CCC"],
    '9': ["CCC", "C.C", "CCC", "..C", "CCC"],
}


def digit(d):
    g = Grid(3, 5, DIGITS[d])
    return g


def plate(n):
    """A dark plate for n digits: digits go at (2 + 4i, 2)."""
    w = 3 + 4 * n
    g = Grid(w, 9)
    g.rect(0, 0, w - 1, 8, 'K'); g.rect(1, 1, w - 2, 7, '0'); g.hline(1, w - 2, 1, '2'); g.hline(1, w - 2, 7, 'K')
    return g


def box(open_):
    g = Grid(16, 16)
    g.rect(1, 5, 14, 14, 'f'); g.hline(1, 14, 5, 'F'); g.vline(1, 5, 14, 'F'); g.vline(14, 5, 14, 'D')
    g.hline(1, 14, 14, 'D')
    g.vline(5, 6, 13, 'D'); g.vline(10, 6, 13, 'D')
    g.rect(6, 8, 9, 10, '3'); g.set(7, 9, 'c')
    if open_:
        g.rect(2, 6, 13, 8, 'K'); g.hline(2, 13, 9, 'd')
        g.rect(1, 1, 14, 3, 'F'); g.hline(1, 14, 1, '6'); g.hline(1, 14, 3, 'D')
        g.set(7, 2, '2'); g.set(8, 2, '2')
    else:
        g.rect(1, 3, 14, 5, 'F'); g.hline(1, 14, 3, '6'); g.hline(1, 14, 5, 'D')
    g.outline('k')
    return g


def recovery_capsule(phase):
    """A tall upright pod, 24x32, with green light pulsing inside."""
    g = Grid(24, 32)
    g.rect(3, 27, 20, 30, '2'); g.hline(3, 20, 27, '4'); g.hline(3, 20, 30, '1')
    g.ellipse(12, 15, 9.5, 14, '4')
    g.ellipse(11.5, 14.5, 8, 12.5, '5')
    g.ellipse(12, 15, 6.5, 11, 'g' if phase == 0 else 'G')
    g.ellipse(12, 15, 5, 9.5, 'g')
    # a sleeper's shape and the glass glint
    g.ellipse(12, 8.5, 2, 2, 'G'); g.rect(10, 11, 14, 21, 'G'); g.rect(11, 12, 13, 20, 'g')
    g.vline(8, 8 + phase, 18 + phase, 'w'); g.set(9, 6 + phase, 'C')
    g.rect(10, 28, 13, 29, 'G' if phase else 'g')
    g.set(5, 28, 'c'); g.set(18, 28, 'y' if phase else 'A')
    g.outline('k')
    return g


def screen_console(phase, draw):
    g = console(phase)
    g.rect(4, 3, 11, 9, 'q')
    draw(g, phase)
    return g


def draw_recovery(g, phase):
    g.rect(4, 3, 11, 9, 'g')
    # a heartbeat line across the screen
    ys = [6, 6, 6, 4, 8, 5, 6, 6]
    for i, y in enumerate(ys):
        g.set(4 + i, y if (i + phase * 3) % 8 != 0 else 6, 'G')
    g.set(10, 4, 'w' if phase else 'G')


def draw_security(g, phase):
    # four camera feeds, one of them alarmed
    g.rect(4, 3, 11, 9, 'K')
    for i, (x, y) in enumerate(((4, 3), (8, 3), (4, 7), (8, 7))):
        c = 'e' if (i == (phase + 1) % 4) else 'Q'
        g.rect(x, y, x + 2, y + 1 + (i < 2), c)
        g.set(x, y, 'C' if c == 'Q' else 'E')


def draw_weaponry(g, phase):
    g.rect(4, 3, 11, 9, 'q')
    g.hline(5, 10, 5, 'C'); g.hline(5, 8, 6, 'c'); g.set(5, 7, 'c'); g.set(6, 7, 'c')
    g.set(10, 8, 'y' if phase else 'A'); g.set(9, 8, 'A')


def captain_console(phase, log=None):
    """The captain's console, 24x24: a broad desk with gold trim and a wide screen; the log scrolls in captain_log."""
    g = Grid(24, 24)
    g.rect(5, 14, 18, 22, '3'); g.vline(5, 14, 22, '4'); g.vline(18, 14, 22, '2')
    g.rect(3, 21, 20, 22, '2'); g.hline(3, 20, 21, '3')
    g.rect(1, 11, 22, 14, 'R'); g.hline(1, 22, 11, 'y'); g.hline(1, 22, 14, 'r')
    for x in range(4, 20, 3):
        g.set(x, 12, 'Y' if (x + phase) % 2 else 'A')
    g.rect(2, 1, 21, 10, '2'); g.hline(2, 21, 1, 'y'); g.vline(2, 1, 10, '4')
    g.rect(3, 2, 20, 9, 'q')
    if log is None:
        # the ship's crest, breathing
        g.ellipse(11.5, 5.5, 3, 3, 'c' if phase else 'Q'); g.rect(10, 4, 13, 7, 'q'); g.rect(11, 5, 12, 6, 'C')
    else:
        for i in range(4):
            row = 3 + 2 * i
            w = [13, 9, 15, 11, 7, 14][(i + log) % 6]
            g.hline(4, 4 + w, row, 'c' if i < 3 else 'C')
        g.set(4 + [13, 9, 15, 11, 7, 14][(3 + log) % 6] + 2, 9, 'C' if log % 2 else 'q')
    g.outline('k')
    return g


def solar_battery(level):
    """A battery cabinet with a solar panel on top; its charge lamps climb."""
    g = Grid(16, 24)
    g.rect(3, 9, 12, 22, '3'); g.vline(3, 9, 22, '5'); g.vline(12, 9, 22, '1'); g.hline(3, 12, 22, '1')
    g.hline(3, 12, 9, '5')
    # the panel, tilted toward the light
    g.rect(1, 2, 14, 7, 'Q'); g.hline(1, 14, 2, 'C')
    for x in range(4, 14, 3):
        g.vline(x, 3, 7, 'q')
    g.hline(1, 14, 5, 'q'); g.vline(7, 7, 8, '2')
    for i in range(4):
        y = 19 - 3 * i
        g.rect(5, y, 10, y + 1, 'y' if i <= level else '1')
        if i == level:
            g.set(5, y, 'Y')
    g.outline('k')
    return g


def robot_bay(phase):
    """A charging alcove for the robots, 24x24: a docked robot and a blinking arc."""
    g = Grid(24, 24)
    g.rect(1, 1, 22, 22, '2'); g.hline(1, 22, 1, '5'); g.vline(1, 1, 22, '4'); g.vline(22, 1, 22, '1')
    g.rect(4, 4, 19, 20, 'K'); g.rect(4, 20, 19, 22, '3'); g.hline(4, 19, 20, '5')
    # the docked robot, dark and asleep
    g.rect(8, 13, 15, 19, '3'); g.hline(8, 15, 13, '4'); g.ellipse(11.5, 11.5, 3.5, 2.5, '4')
    g.hline(10, 14, 12, 'K'); g.set(13, 12, 'r')
    # the charge arc and the amber power lamp
    for x in range(5, 19):
        if (x + phase) % 3 == 0:
            g.set(x, 6 + (x % 2), 'C' if phase else 'c')
    g.set(5, 5, 'Y' if phase else 'y'); g.set(18, 5, 'c')
    g.outline('k')
    return g


def bed(used):
    """A crew bunk seen from above, 16x28: pillow at the head, a blanket turned down when slept in."""
    g = Grid(16, 28)
    g.rect(1, 1, 14, 26, '3'); g.hline(1, 14, 1, '5'); g.vline(1, 1, 26, '4'); g.vline(14, 1, 26, '1')
    g.hline(1, 14, 26, '1')
    g.rect(2, 2, 13, 25, '6')
    g.rect(3, 3, 12, 7, '7'); g.hline(3, 12, 3, 'w'); g.hline(3, 12, 7, '5')
    top = 13 if used else 9
    g.rect(2, top, 13, 25, 'm'); g.hline(2, 13, top, 'M'); g.hline(2, 13, top + 1, '7')
    g.vline(13, top, 25, 'n')
    if used:
        g.line(3, top + 4, 9, top + 8, 'n'); g.set(5, 9, '5'); g.set(6, 9, '5')
    g.set(12, 24, 'c')
    g.outline('k')
    return g


def write(folder):
    s = Sheet('gate_disposal', 'The disposal gate, 32x32, standing on its bottom edge: a shutter that rolls up.\n'
              'Header lamp: green when it will open (it heals the hero), red when locked. Frames match the doors sheet.')
    s.size(32, 32).pivot('bottom')
    s.frame('closed', disposal_gate(0))
    s.frame('locked', disposal_gate(0, locked=True))
    for i in range(1, 4):
        s.frame(f'opening_{i}', disposal_gate(i))
    s.frame('open', disposal_gate(4))
    s.clip('closed', 1, False, ['closed'])
    s.clip('locked', 1, False, ['locked'])
    s.clip('opening', 12, False, ['opening_1', 'opening_2', 'opening_3', 'open'])
    s.clip('closing', 12, False, ['opening_3', 'opening_2', 'opening_1', 'closed'])
    s.clip('open', 1, False, ['open'])
    s.write(folder)

    n = Sheet('door_numbers', 'Door numbers, placed by their top-left corner over a door\'s header or beside it.\n'
              'A plate for one or two digits (plate_1 7x9, plate_2 11x9); digit_N (3x5) goes at (2 + 4i, 2) on it.')
    n.size(7, 9).pivot('top-left')
    n.frame('plate_1', plate(1))
    n.size(11, 9)
    n.frame('plate_2', plate(2))
    n.size(3, 5)
    for d in '0123456789':
        n.frame(f'digit_{d}', digit(d))
    n.write(folder)

    t = Sheet('station', 'Station fittings to use or pass: boxes, the recovery capsule and console, the security, weaponry\n'
              'and captain\'s consoles, solar batteries, a robot bay and beds. They stand on their bottom edge.')
    t.size(16, 16).pivot('bottom')
    t.frame('box', box(False))
    t.frame('box_open', box(True))
    t.size(24, 32)
    t.frame('recovery_capsule_0', recovery_capsule(0))
    t.frame('recovery_capsule_1', recovery_capsule(1))
    t.size(16, 24)
    for name, fn in (('recovery_console', draw_recovery), ('security_console', draw_security),
                     ('weaponry_console', draw_weaponry)):
        for p in (0, 1):
            t.frame(f'{name}_{p}', screen_console(p, fn))
    t.frame('security_console_2', screen_console(2, draw_security))
    for i in range(4):
        t.frame(f'solar_battery_{i}', solar_battery(i))
    t.size(24, 24)
    t.frame('captain_console_0', captain_console(0))
    t.frame('captain_console_1', captain_console(1))
    for i in range(4):
        t.frame(f'captain_log_{i}', captain_console(i % 2, log=i))
    t.frame('robot_bay_0', robot_bay(0))
    t.frame('robot_bay_1', robot_bay(1))
    t.size(16, 28)
    t.frame('bed', bed(False))
    t.frame('bed_used', bed(True))
    t.clip('recovery_capsule', 2, True, ['recovery_capsule_0', 'recovery_capsule_1'])
    t.clip('recovery_console', 3, True, ['recovery_console_0', 'recovery_console_1'])
    t.clip('security_console', 2, True, ['security_console_0', 'security_console_1', 'security_console_2'])
    t.clip('weaponry_console', 2, True, ['weaponry_console_0', 'weaponry_console_1'])
    t.clip('solar_battery', 2, True, ['solar_battery_0', 'solar_battery_1', 'solar_battery_2', 'solar_battery_3'])
    t.clip('captain_console', 1, True, ['captain_console_0', 'captain_console_1'])
    t.clip('captain_log', 4, True, ['captain_log_0', 'captain_log_1', 'captain_log_2', 'captain_log_3'])
    t.clip('robot_bay', 3, True, ['robot_bay_0', 'robot_bay_1'])
    t.write(folder)
