"""The crawler: a low, many-legged thing of violet flesh with red eyes. Faces right, 16x16, feet on the bottom."""
from art import Grid, Sheet


def body(g, dx=0, dy=0, mouth=False, head_up=0):
    # Shell: lit top-left, shaded bottom-right.
    for y in range(16):
        for x in range(16):
            ex, ey = (x + 0.5 - (7 + dx)) / 5.6, (y + 0.5 - (8.5 + dy)) / 3.6
            d = ex * ex + ey * ey
            if d <= 1:
                c = 'j'
                if ex + ey * 1.3 < -1.1:
                    c = 'S'
                elif ex + ey * 1.2 > 0.35:
                    c = 'P'
                g.set(x, y, c)
    # Ridge bumps along the back.
    for x in (4, 7, 10):
        g.set(x + dx, int(5 + dy), 'S' if x < 8 else 'j')
    # Head.
    hy = 9 + dy - head_up
    g.ellipse(12.5 + dx, hy + 0.5, 2.6, 2.2, 'P')
    g.set(12 + dx, hy - 1, 'j'); g.set(11 + dx, hy, 'j')
    g.set(13 + dx, hy - 1, 'E'); g.set(14 + dx, hy, 'E'); g.set(12 + dx, hy, 'e')
    # Mandibles.
    if mouth:
        g.set(15 + dx, hy - 1, 'S'); g.set(15 + dx, hy + 2, 'S'); g.set(14 + dx, hy + 2, 'e')
        g.set(15 + dx, hy + 1, 'r')
    else:
        g.set(15 + dx, hy + 1, 'S'); g.set(14 + dx, hy + 2, 'p')


def leg(g, hip_x, hip_y, knee_x, knee_y, foot_x, colour='P'):
    g.line(hip_x, hip_y, knee_x, knee_y, colour)
    g.line(knee_x, knee_y, foot_x, 14, colour)


def crawler(phase=0, dx=0, dy=0, mouth=False, head_up=0):
    g = Grid(16, 16)
    # Far legs (darker) then near legs, so the near ones overlap.
    spread = [(-1, 1), (1, -1), (0, 0), (1, -1)][phase % 4]
    leg(g, 4 + dx, 10, 2 + dx + spread[0], 8, 1 + dx + spread[0], 'p')
    leg(g, 9 + dx, 10, 11 + dx + spread[1], 8, 12 + dx + spread[1], 'p')
    body(g, dx, dy, mouth, head_up)
    leg(g, 5 + dx, 11, 3 + dx + spread[1], 10, 3 + dx + spread[1])
    leg(g, 8 + dx, 11, 9 + dx + spread[0], 10, 9 + dx + spread[0])
    leg(g, 10 + dx, 11, 12 + dx + spread[1], 10, 13 + dx + spread[1])
    g.outline('k')
    return g


def dead(stage):
    g = Grid(16, 16)
    # On its back: the pale belly up, legs curled in the air.
    g.ellipse(8, 11.5, 6, 2.8, 'p')
    g.ellipse(8, 11, 5, 2, 'j')
    for x, h in ((4, 3), (7, 4), (10, 3), (12, 2)):
        g.line(x, 9, x - 1, 9 - h, 'p')
        g.set(x - 2, 9 - h, 'p')
    g.ellipse(2.5, 12, 2, 1.6, 'P')
    g.set(2, 12, 'R')
    if stage == 1:
        # ichor
        g.hline(9, 14, 14, 'R'); g.hline(11, 15, 15, 'r')
    g.outline('k')
    return g


def write(folder):
    sh = Sheet('crawler', 'Crawler: low and fast, violet flesh, red eyes. Faces right.')
    sh.size(16, 16).pivot('bottom')
    sh.frame('idle_0', crawler(2))
    sh.frame('idle_1', crawler(2, dy=0.4))
    for i in range(4):
        sh.frame(f'walk_{i}', crawler(i, dy=(0.5 if i % 2 else 0)))
    sh.frame('attack_0', crawler(2, dx=-1, head_up=1, mouth=True))
    sh.frame('attack_1', crawler(0, dx=1, mouth=True))
    sh.frame('dead_0', dead(0))
    sh.frame('dead', dead(1))
    sh.clip('idle', 3, True, ['idle_0', 'idle_1'])
    sh.clip('walk', 12, True, ['walk_0', 'walk_1', 'walk_2', 'walk_3'])
    sh.clip('attack', 10, False, ['attack_0', 'attack_1'])
    sh.clip('dead', 8, False, ['dead_0', 'dead'])
    sh.write(folder)
