"""Effects, bullets, guns: bright and short, readable over the dark floors."""
import math
from art import Grid, Sheet


def radial(g, cx, cy, r, ramp):
    """Fill a disc with colours by distance: ramp = [(radius_fraction, key), ...] from the centre out."""
    for y in range(g.h):
        for x in range(g.w):
            d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) / r
            for limit, key in ramp:
                if d <= limit:
                    g.set(x, y, key)
                    break
    return g


def noise(x, y, seed):
    v = (x * 374761393 + y * 668265263 + seed * 2246822519) & 0xFFFFFFFF
    v = (v ^ (v >> 13)) * 1274126177 & 0xFFFFFFFF
    return (v ^ (v >> 16)) / 0xFFFFFFFF


def shadow():
    g = Grid(12, 4)
    g.ellipse(6, 2, 6, 2, 'x')
    return g


def shield(phase, lit='C', mid='c', dim='Q', glass='t', shine='T'):
    g = Grid(32, 32)
    g.ellipse(16, 16, 15, 15, glass)
    # rim: lit top-left, dim bottom-right
    for y in range(32):
        for x in range(32):
            dx, dy = x + 0.5 - 16, y + 0.5 - 16
            d = math.hypot(dx, dy)
            if 13.6 <= d <= 15.2:
                a = math.atan2(dy, dx)
                light = -math.cos(a + math.pi / 4 * 3)  # 1 at top-left
                g.set(x, y, lit if light > 0.55 else mid if light > -0.3 else dim)
    # highlight arc and a sparkle that travels around the bubble
    for i in range(6):
        a = math.pi * 1.15 + i * 0.09
        g.set(16 + math.cos(a) * 11, 16 + math.sin(a) * 11, shine)
    a = phase * 2.1 + 0.3
    sx, sy = 16 + math.cos(a) * 14.3, 16 + math.sin(a) * 14.3
    g.set(sx, sy, 'w'); g.set(sx + 1, sy, shine); g.set(sx - 1, sy, shine); g.set(sx, sy + 1, shine); g.set(sx, sy - 1, shine)
    return g


def shield_break(stage, colours=('C', 'c', 'Q'), glass='t'):
    g = Grid(32, 32)
    r = 15 + stage * 1.5
    for i in range(16):
        a = i * math.pi / 8 + stage * 0.2
        if (i + stage) % 3 == 0:
            continue
        for t in range(3 - stage):
            x = 16 + math.cos(a + t * 0.08) * (r - stage)
            y = 16 + math.sin(a + t * 0.08) * (r - stage)
            g.set(x, y, colours[min(stage, 2)])
    if stage == 0 and glass:
        g.ellipse(16, 16, 14, 14, glass)
    return g


def blood(variant):
    g = Grid(16, 16)
    blobs = [
        [(8, 8, 4, 3), (4, 6, 1.6, 1.4), (12, 11, 1.5, 1.2), (11, 4, 1, 1)],
        [(7, 9, 3.5, 2.5), (11, 7, 2.5, 2), (3, 11, 1.2, 1), (13, 12, 1, 1)],
        [(8, 8, 5, 3.5), (3, 4, 1.2, 1.2), (13, 4, 1.4, 1.2), (5, 13, 1.5, 1)],
    ][variant]
    for cx, cy, rx, ry in blobs:
        g.ellipse(cx, cy, rx, ry, 'R')
    cx, cy, rx, ry = blobs[0]
    g.ellipse(cx + 0.5, cy + 0.5, rx * 0.6, ry * 0.6, 'r')
    g.set(cx - rx * 0.5, cy - ry * 0.5, 'e')
    return g


def blood_spray(stage):
    g = Grid(12, 12)
    for i in range(9):
        a = i * 0.7 + 0.4
        d = 1.5 + stage * 1.8 + (i % 3) * 0.6
        x, y = 6 + math.cos(a) * d, 6 + math.sin(a) * d
        g.set(x, y, 'e' if stage < 2 else 'R')
        if stage == 0:
            g.set(x + 1, y, 'R')
    if stage == 0:
        g.rect(5, 5, 6, 6, 'E')
    return g


def dust(stage):
    g = Grid(8, 8)
    r = [1.6, 2.6, 3.4, 3.8][stage]
    puffs = [(4, 5, r), (2.5, 4.5, r * 0.6), (5.5, 3.5, r * 0.55)]
    for cx, cy, rr in puffs:
        for y in range(8):
            for x in range(8):
                if math.hypot(x + 0.5 - cx, y + 0.5 - cy) <= rr and noise(x, y, stage) > stage * 0.22:
                    g.set(x, y, 'u')
    return g


def impact(stage, hot='Y', mid='y', cool='A'):
    g = Grid(8, 8)
    if stage == 0:
        g.rect(3, 3, 4, 4, 'w')
        for x, y in ((2, 3), (5, 4), (3, 2), (4, 5)):
            g.set(x, y, hot)
    elif stage == 1:
        g.set(3, 3, 'w'); g.set(4, 4, hot); g.set(3, 4, hot); g.set(4, 3, hot)
        for x, y in ((1, 1), (6, 1), (1, 6), (6, 6), (0, 4), (7, 3), (3, 0), (4, 7)):
            g.set(x, y, mid)
    else:
        for x, y in ((0, 0), (7, 0), (0, 7), (7, 7), (2, 4), (5, 3)):
            g.set(x, y, cool)
    return g


def muzzle(variant, hot='Y', mid='y', cool='A'):
    g = Grid(10, 8)
    # pointing right; the pivot sits on the left, at the muzzle
    if variant == 0:
        g.ellipse(3, 4, 3, 2.5, hot); g.ellipse(2.5, 4, 1.8, 1.4, 'w')
        g.hline(5, 8, 4, hot); g.hline(5, 7, 3, mid); g.set(9, 4, mid)
        g.set(4, 1, mid); g.set(4, 6, mid); g.set(6, 1, cool); g.set(6, 6, cool)
    else:
        g.ellipse(2.5, 4, 2.5, 3, hot); g.ellipse(2, 4, 1.4, 1.6, 'w')
        g.line(3, 3, 7, 1, mid); g.line(3, 5, 7, 7, mid); g.hline(4, 7, 4, hot)
        g.set(8, 4, cool)
    return g


def explosion(stage):
    g = Grid(32, 32)
    c = 16
    if stage == 0:
        radial(g, c, c, 6, [(0.5, 'w'), (1.0, 'Y')])
    elif stage == 1:
        radial(g, c, c, 11, [(0.45, 'w'), (0.75, 'Y'), (1.0, 'y')])
    elif stage == 2:
        radial(g, c, c, 14, [(0.3, 'Y'), (0.6, 'y'), (0.85, 'o'), (1.0, 'A')])
        for y in range(32):
            for x in range(32):
                if g.get(x, y) in 'oA' and noise(x, y, 2) > 0.7:
                    g.set(x, y, 'E')
    elif stage == 3:
        # breaking up: a hot ring with smoke inside
        for y in range(32):
            for x in range(32):
                d = math.hypot(x + 0.5 - c, y + 0.5 - c)
                n = noise(x // 2, y // 2, 3)
                if d <= 15 and n > 0.25:
                    if d > 11:
                        g.set(x, y, 'o' if n > 0.6 else 'e')
                    elif d > 7:
                        g.set(x, y, 'y' if n > 0.7 else 'A')
                    else:
                        g.set(x, y, '3' if n > 0.5 else '2')
    elif stage == 4:
        for y in range(32):
            for x in range(32):
                d = math.hypot(x + 0.5 - c, y + 0.5 - c - 1)
                n = noise(x // 2, y // 2, 4)
                if d <= 14 - (1 - n) * 4 and n > 0.5:
                    g.set(x, y, 'u' if n < 0.62 else '4' if (x + y) < 30 else '3')
                    if d > 11 and n > 0.85:
                        g.set(x, y, 'e')
    else:
        for y in range(32):
            for x in range(32):
                d = math.hypot(x + 0.5 - c, y + 0.5 - c - 2)
                if d <= 14 and noise(x // 2, y // 2, 5) > 0.62:
                    g.set(x, y, 'u')
    return g


def death(stage):
    """A creature's last moment: a red flash, a spray, then a few drops."""
    g = Grid(24, 24)
    c = 12
    if stage == 0:
        radial(g, c, c, 5, [(0.4, 'w'), (1.0, 'E')])
    elif stage == 1:
        radial(g, c, c, 8, [(0.3, 'w'), (0.6, 'E'), (1.0, 'e')])
    else:
        for i in range(14):
            a = i * 2 * math.pi / 14 + stage
            d = 4 + stage * 2.2 + (i % 3)
            x, y = c + math.cos(a) * d, c + math.sin(a) * d
            k = 'e' if stage < 4 else 'R'
            g.set(x, y, k)
            if stage < 4:
                g.set(x + math.cos(a), y + math.sin(a), 'R')
        if stage == 2:
            radial(g, c, c, 5, [(0.5, 'E'), (1.0, 'e')])
    return g


def sparks(stage):
    """A machine's end: white-hot sparks and a puff of smoke."""
    g = Grid(24, 24)
    c = 12
    if stage < 2:
        radial(g, c, c, 4 + stage * 3, [(0.4, 'w'), (0.8, 'C'), (1.0, 'Y')])
    else:
        g.ellipse(c, c, 3 + stage, 2 + stage * 0.8, '3')
        g.ellipse(c - 1, c - 1, 2 + stage * 0.6, 1.5 + stage * 0.5, '4')
        for i in range(10):
            a = i * 0.63 + stage * 0.5
            d = 5 + stage * 2
            g.set(c + math.cos(a) * d, c + math.sin(a) * d, 'Y' if stage < 4 else 'y')
    return g


def write_fx(folder):
    s = Sheet('fx', 'Effects. Centred on their spot unless a frame says otherwise.\n'
              'Bright and short: most clips run at 15-20 frames a second and hold nothing.')
    s.size(12, 4).pivot('center')
    s.frame('shadow', shadow())
    s.size(32, 32).pivot('center')
    for i in range(3):
        s.frame(f'shield_{i}', shield(i))
    for i in range(3):
        s.frame(f'shield_enemy_{i}', shield(i, 'E', 'e', 'R', '.', 'E'))
    for i in range(3):
        s.frame(f'shield_break_{i}', shield_break(i))
    for i in range(3):
        s.frame(f'shield_enemy_break_{i}', shield_break(i, ('E', 'e', 'R'), None))
    s.size(16, 16)
    for i in range(3):
        s.frame(f'blood_{i}', blood(i))
    s.size(12, 12)
    for i in range(3):
        s.frame(f'blood_spray_{i}', blood_spray(i))
    s.size(8, 8)
    for i in range(4):
        s.frame(f'dust_{i}', dust(i))
    for i in range(3):
        s.frame(f'impact_{i}', impact(i))
    for i in range(3):
        s.frame(f'impact_enemy_{i}', impact(i, 'E', 'e', 'R'))
    s.size(10, 8).pivot(0, 4)
    for i in range(2):
        s.frame(f'muzzle_{i}', muzzle(i))
    for i in range(2):
        s.frame(f'muzzle_enemy_{i}', muzzle(i, 'E', 'o', 'e'))
    s.size(32, 32).pivot('center')
    for i in range(6):
        s.frame(f'explosion_{i}', explosion(i))
    s.size(24, 24)
    for i in range(6):
        s.frame(f'death_{i}', death(i))
    for i in range(6):
        s.frame(f'death_robot_{i}', sparks(i))
    s.clip('shield', 6, True, ['shield_0', 'shield_1', 'shield_2'])
    s.clip('shield_enemy', 6, True, ['shield_enemy_0', 'shield_enemy_1', 'shield_enemy_2'])
    s.clip('shield_break', 12, False, ['shield_break_0', 'shield_break_1', 'shield_break_2'])
    s.clip('shield_enemy_break', 12, False, ['shield_enemy_break_0', 'shield_enemy_break_1', 'shield_enemy_break_2'])
    s.clip('blood_spray', 20, False, ['blood_spray_0', 'blood_spray_1', 'blood_spray_2'])
    s.clip('dust', 12, False, ['dust_0', 'dust_1', 'dust_2', 'dust_3'])
    s.clip('impact', 20, False, ['impact_0', 'impact_1', 'impact_2'])
    s.clip('impact_enemy', 20, False, ['impact_enemy_0', 'impact_enemy_1', 'impact_enemy_2'])
    s.clip('muzzle', 20, False, ['muzzle_0', 'muzzle_1'])
    s.clip('muzzle_enemy', 20, False, ['muzzle_enemy_0', 'muzzle_enemy_1'])
    s.clip('explosion', 16, False, [f'explosion_{i}' for i in range(6)])
    s.clip('death', 16, False, [f'death_{i}' for i in range(6)])
    s.clip('death_robot', 16, False, [f'death_robot_{i}' for i in range(6)])
    s.write(folder)


def bolt(w, h, core, mid, outer, head):
    g = Grid(w, h)
    cy = h // 2
    g.hline(1, w - 2, cy, mid)
    g.hline(w // 2, w - 2, cy, core)
    g.set(w - 1, cy, head)
    if h >= 3:
        g.hline(2, w - 2, cy - 1, outer); g.hline(2, w - 2, cy + 1, outer)
        g.set(w - 2, cy - 1, mid); g.set(w - 2, cy + 1, mid)
    g.set(0, cy, outer)
    return g


def pellet(core, rim):
    g = Grid(4, 4)
    g.rect(1, 1, 2, 2, rim); g.set(1, 1, core)
    g.set(0, 1, rim); g.set(3, 2, rim); g.set(1, 0, rim); g.set(2, 3, rim)
    return g


def rocket(frame, stripe='e'):
    g = Grid(12, 6)
    g.rect(3, 2, 9, 3, '5'); g.hline(3, 9, 2, '6'); g.hline(3, 9, 3, '4')
    g.set(10, 2, '6'); g.set(10, 3, '5'); g.set(11, 2, '4'); g.set(11, 3, '3')
    g.vline(6, 2, 3, stripe)
    g.set(3, 1, stripe); g.set(4, 1, stripe); g.set(3, 4, stripe); g.set(4, 4, stripe)
    flame = ['Y', 'y'] if frame == 0 else ['w', 'Y']
    g.rect(1, 2, 2, 3, flame[0]); g.set(0, 2 + frame % 2, flame[1])
    g.outline('k', skip=('Y', 'y', 'w', 'A'))
    return g


def beam(core, mid, outer):
    g = Grid(8, 4)
    g.hline(0, 7, 0, outer); g.hline(0, 7, 1, core); g.hline(0, 7, 2, mid); g.hline(0, 7, 3, outer)
    g.set(2, 1, 'w'); g.set(6, 1, 'w')
    return g


def flame(stage):
    g = Grid(8, 8)
    r = [2.2, 3.0, 3.6, 3.8][stage]
    ramp = [[(0.5, 'w'), (1.0, 'Y')], [(0.4, 'Y'), (1.0, 'y')], [(0.4, 'y'), (0.8, 'o'), (1.0, 'A')], [(0.5, 'A'), (1.0, 'e')]][stage]
    radial(g, 4, 4, r, ramp)
    if stage >= 2:
        for y in range(8):
            for x in range(8):
                if g.get(x, y) != '.' and noise(x, y, stage) > 0.75:
                    g.set(x, y, '.')
    return g


def flak_shell():
    g = Grid(6, 6)
    g.ellipse(3, 3, 2.5, 2.5, '5'); g.set(2, 2, '7'); g.set(3, 3, '4'); g.hline(1, 4, 3, 'e')
    g.outline('k')
    return g


def flak_piece():
    g = Grid(4, 4)
    g.set(1, 1, 'Y'); g.set(2, 1, 'y'); g.set(1, 2, 'y'); g.set(2, 2, 'A')
    return g


def orb(frame, core, mid, outer):
    g = Grid(6, 6)
    radial(g, 3, 3, 3, [(0.4, 'w' if frame == 0 else core), (0.7, core if frame == 0 else mid), (1.0, mid if frame == 0 else outer)])
    return g


def write_bullets(folder):
    s = Sheet('bullets', 'Shots in flight, pointing right (the game turns them), centred.\n'
              "Cyan is ours, red is theirs; fire and explosives are amber.")
    s.size(8, 3).pivot('center')
    s.frame('pistol', bolt(8, 3, 'w', 'C', 'c', 'w'))
    s.frame('enemy_pistol', bolt(8, 3, 'Y', 'E', 'e', 'Y'))
    s.size(4, 4)
    s.frame('shotgun', pellet('w', 'C'))
    s.frame('enemy_shotgun', pellet('Y', 'E'))
    s.frame('flak', flak_piece())
    s.size(12, 6)
    s.frame('rocket_0', rocket(0))
    s.frame('rocket_1', rocket(1))
    s.frame('rocket_guided_0', rocket(0, 'c'))
    s.frame('rocket_guided_1', rocket(1, 'c'))
    s.size(8, 4)
    s.frame('beam', beam('C', 'c', 'Q'))
    s.frame('enemy_beam', beam('E', 'e', 'R'))
    s.size(8, 8)
    for i in range(4):
        s.frame(f'flame_{i}', flame(i))
    s.size(6, 6)
    s.frame('flak_shell', flak_shell())
    s.frame('orb_0', orb(0, 'E', 'e', 'R'))
    s.frame('orb_1', orb(1, 'E', 'e', 'R'))
    s.clip('rocket', 16, True, ['rocket_0', 'rocket_1'])
    s.clip('rocket_guided', 16, True, ['rocket_guided_0', 'rocket_guided_1'])
    s.clip('flame', 12, False, ['flame_0', 'flame_1', 'flame_2', 'flame_3'])
    s.clip('orb', 10, True, ['orb_0', 'orb_1'])
    s.write(folder)


GUNS = {
    # 14x6, pointing right, the grip under the pivot. Drawn in real keys; outlined afterwards.
    'pistol': [
        "..............",
        "...55555c.....",
        "...444443.....",
        "...2333.......",
        "...22.........",
        "..............",
    ],
    'shotgun': [
        "..............",
        ".556666666655.",
        ".44AAA3333333.",
        "..2AA..22.....",
        "..2A..........",
        "..............",
    ],
    'rifle': [
        "..............",
        "..55555c55555.",
        "1134444444443.",
        "112..22.1.....",
        "1....2...1....",
        "..............",
    ],
    'rocket_launcher': [
        "..............",
        "66666666666e..",
        "5555c55555555.",
        "4444443333334.",
        "....22........",
        "....2.........",
    ],
    'laser_gun': [
        "..............",
        "..5555QcCCw...",
        "..44444QQc....",
        "..2333........",
        "..22..........",
        "..............",
    ],
    'light_shotgun': [
        "..............",
        "..6666666665..",
        "..AA33333333..",
        "..A2..........",
        "..A...........",
        "..............",
    ],
    'flamethrower': [
        "..............",
        ".yyA5555555e..",
        ".AAa44444444..",
        "..a..22..3....",
        ".....2........",
        "..............",
    ],
}


def write_guns(folder):
    s = Sheet('guns', 'Guns in hand, pointing right, 14x6. The pivot is the grip: put it on the hand.\n'
              'The muzzle is at the right end of the barrel (x 12-13, y 1-2).')
    s.size(14, 6).pivot(4, 4)
    for name, rows in GUNS.items():
        g = Grid(14, 6, rows)
        g.outline('k')
        s.frame(name, g)
    s.write(folder)
