"""The four bosses and the small robot. Bosses stand in a 24x32 cell (feet on the bottom row, pivot bottom), a head
and a half taller than the crew, each with its own outline: the security chief square and armoured, the chemist thin
in a long coat with a tank on his back, the engineer broad in an exo-frame with a wrench, the captain tall in a red
greatcoat and cape. Enemy colours (red, orange, amber) mark them as foes.

Dead frames are the standing body laid down (turned a quarter, head to the left): 32x16, pivot (16, 13)."""
from art import Grid, Sheet

W, H = 24, 32
SOLE = 31
HIP = 21

# far foot dx, near foot dx, far lift, near lift, body dip
POSES = {
    'stand':     (0, 0, 0, 0, 0),
    'contact_a': (-3, 3, 0, 0, 1),
    'pass_a':    (-1, 0, 2, 0, 0),
    'contact_b': (3, -3, 0, 0, 1),
    'pass_b':    (0, -1, 0, 2, 0),
    'brace':     (-3, 2, 0, 0, 1),
}


def leg(g, hip_x, dx, lift, thick, lit, mid, boot, hip_y=HIP):
    bottom = SOLE - lift
    for y in range(hip_y, bottom + 1):
        t = (y - hip_y) / max(1, bottom - hip_y)
        x = round(hip_x + dx * t)
        if y >= bottom - 1:
            g.hline(x, x + thick, y, boot)
        else:
            g.hline(x, x + thick - 1, y, mid)
            if lit:
                g.set(x, y, lit)


def legs(g, pose, far, near_lit, near, boot, thick=3, far_x=8, near_x=12, hip_y=HIP):
    fdx, ndx, fl, nl, _ = POSES[pose]
    leg(g, far_x, fdx, fl, thick, None, far, boot, hip_y)
    leg(g, near_x, ndx, nl, thick, near_lit, near, boot, hip_y)


def shade_box(g, x0, y0, x1, y1, lit, mid, dark):
    g.rect(x0, y0, x1, y1, mid)
    g.hline(x0, x1, y0, lit); g.vline(x0, y0, y1, lit)
    g.vline(x1, y0 + 1, y1, dark); g.vline(x1 - 1, y0 + 2, y1, dark)


def arm(g, kind, sx, sy, sleeve, sleeve_dark, hand, length=4):
    """sx, sy: the near shoulder. 'ready' holds a gun at about (sx + 5, sy + 5)."""
    if kind == 'ready':
        g.rect(sx, sy, sx + 1, sy + 4, sleeve_dark); g.vline(sx, sy, sy + 4, sleeve)
        g.hline(sx + 1, sx + length, sy + 5, sleeve); g.hline(sx + 1, sx + length, sy + 6, sleeve_dark)
        g.rect(sx + length + 1, sy + 5, sx + length + 2, sy + 6, hand)
        return (sx + length + 2, sy + 5)
    if kind == 'raise':
        g.rect(sx - 1, sy - 1, sx + 1, sy + 2, sleeve_dark)
        g.line(sx - 1, sy - 2, sx - 3, sy - 6, sleeve); g.line(sx, sy - 2, sx - 2, sy - 6, sleeve_dark)
        g.rect(sx - 4, sy - 8, sx - 2, sy - 7, hand)
        return (sx - 3, sy - 8)
    if kind == 'thrust':
        g.rect(sx, sy, sx + 1, sy + 1, sleeve_dark)
        g.hline(sx + 1, sx + length + 3, sy + 1, sleeve); g.hline(sx + 1, sx + length + 3, sy + 2, sleeve_dark)
        g.rect(sx + length + 4, sy, sx + length + 5, sy + 2, hand)
        return (sx + length + 5, sy + 1)


# --- the bosses -------------------------------------------------------------------------------------------------

def security(pose='stand', arm_kind='ready', breath=0):
    """The security chief: a block of olive armour, a red visor band and a shock baton."""
    g = Grid(W, H)
    legs(g, pose, '0', '2', '1', 'K', thick=4, far_x=7, near_x=12)
    dip = POSES[pose][4] + breath
    b = Grid(W, H)
    # torso: broad plates
    shade_box(b, 5, 11, 18, 21, 'l', 'V', 'v')
    b.hline(5, 18, 20, 'K'); b.set(11, 20, 'e'); b.set(12, 20, 'e')
    b.rect(8, 13, 14, 17, 'v'); b.hline(8, 14, 13, 'V'); b.rect(10, 14, 12, 16, 'l'); b.set(11, 15, 'e')
    # shoulder pads
    b.ellipse(6, 11.5, 3.5, 2.5, 'l'); b.ellipse(6.5, 12, 2.5, 1.5, 'V')
    b.ellipse(17.5, 11.5, 3.2, 2.5, 'V'); b.hline(16, 19, 13, 'v')
    # helmet with a red visor band
    b.ellipse(12, 6, 5.5, 5.2, 'V'); b.ellipse(11, 4.8, 4, 3.5, 'l')
    b.hline(9, 17, 6, 'E'); b.hline(9, 17, 7, 'R'); b.set(16, 6, 'Y')
    b.rect(10, 8, 15, 10, 'v'); b.hline(12, 15, 9, 'z'); b.hline(13, 15, 10, 's')
    b.vline(8, 0, 2, '4'); b.set(8, 0, 'e')
    hand = arm(b, arm_kind, 16, 13, 'l', 'V', 'K')
    if arm_kind == 'thrust':
        b.hline(hand[0] + 1, hand[0] + 3, hand[1], '4'); b.set(hand[0] + 3, hand[1], 'E')
        b.set(hand[0] + 4, hand[1] - 1, 'Y'); b.set(hand[0] + 4, hand[1] + 1, 'Y')
    elif arm_kind == 'raise':
        b.line(hand[0], hand[1], hand[0] - 1, hand[1] - 4, '4'); b.set(hand[0] - 1, hand[1] - 5, 'E')
    g.paste(b.shift(0, dip).rows(), 0, 0)
    g.outline('k')
    return g


def chemist(pose='stand', arm_kind='ready', breath=0):
    """The chemist: thin, stooped, in a long stained coat, gas mask with red lenses, a green tank on his back."""
    g = Grid(W, H)
    legs(g, pose, '1', '3', '2', 'K', thick=2, far_x=9, near_x=13)
    dip = POSES[pose][4] + breath
    b = Grid(W, H)
    # the tank behind
    b.rect(3, 10, 6, 19, '3'); b.vline(3, 10, 19, '5'); b.rect(4, 12, 5, 17, 'G'); b.set(4, 12, 'w')
    b.hline(3, 6, 9, '2'); b.line(6, 11, 9, 9, '2')
    # long coat, down over the knees
    shade_box(b, 7, 11, 16, 24, '7', '6', '5')
    b.rect(8, 22, 15, 25, '6'); b.hline(8, 15, 25, '5'); b.vline(12, 14, 25, '5')
    b.set(10, 17, 'g'); b.set(11, 18, 'g'); b.set(14, 21, 'g'); b.set(9, 23, 'A')
    b.hline(7, 16, 19, '5')
    # head forward and low: a bald crown and the mask
    b.ellipse(13, 7.5, 4, 4, 's'); b.ellipse(12.3, 6.6, 3, 2.8, 'S')
    b.rect(13, 8, 17, 11, '3'); b.hline(13, 17, 8, '5'); b.set(15, 9, 'E'); b.set(17, 9, 'E'); b.set(16, 9, 'e')
    b.rect(16, 10, 18, 12, '2'); b.set(18, 11, '5')
    b.line(9, 5, 11, 4, 'h')
    hand = arm(b, arm_kind, 14, 13, '6', '5', '3', length=3)
    if arm_kind in ('thrust', 'raise'):
        # a flask of something green, thrown or about to be
        hx, hy = hand
        b.rect(hx, hy - 3, hx + 1, hy - 1, '7'); b.rect(hx - 1, hy - 1, hx + 2, hy + 1, 'G'); b.set(hx, hy - 1, 'w')
    g.paste(b.shift(0, dip).rows(), 0, 0)
    g.outline('k')
    return g


def engineer(pose='stand', arm_kind='ready', breath=0):
    """The chief engineer: a broad orange exo-frame, welding mask with an amber slit, a huge wrench."""
    g = Grid(W, H)
    legs(g, pose, 'a', 'o', 'A', '1', thick=4, far_x=6, near_x=12)
    dip = POSES[pose][4] + breath
    b = Grid(W, H)
    # exo-frame back pack
    b.rect(2, 9, 5, 18, '3'); b.vline(2, 9, 18, '5'); b.set(3, 11, 'y'); b.set(3, 14, 'y')
    b.vline(4, 5, 9, '4'); b.set(4, 4, 'Y')
    # body
    shade_box(b, 4, 11, 19, 21, 'o', 'A', 'a')
    b.rect(7, 13, 15, 18, '2'); b.hline(7, 15, 13, '4'); b.vline(7, 13, 18, '3')
    for x in range(8, 15, 2):
        b.set(x, 15, 'y' if x % 4 == 0 else 'K')
    b.hline(4, 19, 20, 'K'); b.set(6, 20, 'y'); b.set(17, 20, 'y')
    # head: a boxy welding mask
    b.rect(8, 3, 16, 10, '4'); b.hline(8, 16, 3, '6'); b.vline(8, 3, 10, '5'); b.vline(16, 4, 10, '3')
    b.hline(11, 16, 6, 'y'); b.hline(12, 16, 7, 'a')
    b.rect(9, 1, 13, 2, 'o'); b.hline(9, 13, 1, 'y')
    hand = arm(b, arm_kind, 17, 12, 'o', 'A', '3', length=3)
    hx, hy = hand
    if arm_kind == 'ready':
        b.vline(hx, hy - 6, hy + 4, '5'); b.rect(hx - 1, hy - 8, hx + 1, hy - 6, '6'); b.set(hx, hy - 7, '.')
    elif arm_kind == 'raise':
        b.line(hx, hy, hx + 2, hy - 5, '5'); b.rect(hx + 1, hy - 8, hx + 4, hy - 6, '6'); b.set(hx + 2, hy - 7, '.')
    else:
        b.hline(hx, hx + 4, hy, '5'); b.rect(hx + 4, hy - 2, hx + 5, hy + 2, '6'); b.set(hx + 5, hy, '.')
    g.paste(b.shift(0, dip).rows(), 0, 0)
    g.outline('k')
    return g


def captain(pose='stand', arm_kind='ready', breath=0):
    """The captain: tall, a red greatcoat with amber epaulettes, a white peaked cap, white beard, a cape behind."""
    g = Grid(W, H)
    legs(g, pose, '1', '3', '2', 'K', thick=3, far_x=8, near_x=12, hip_y=HIP + 1)
    dip = POSES[pose][4] + breath
    b = Grid(W, H)
    # cape, flowing back to the left
    b.rect(4, 10, 8, 25, 'r'); b.line(3, 14, 3, 26, 'r'); b.line(2, 20, 2, 27, 'r'); b.vline(5, 11, 24, 'R')
    # greatcoat
    shade_box(b, 7, 10, 17, 22, 'e', 'R', 'r')
    b.rect(8, 22, 16, 24, 'R'); b.hline(8, 16, 24, 'r')
    b.vline(13, 12, 24, 'r')
    for y in (13, 16, 19):
        b.set(14, y, 'Y')
    b.hline(7, 17, 20, 'K'); b.set(14, 20, 'y')
    b.rect(6, 10, 9, 11, 'y'); b.hline(6, 9, 10, 'Y'); b.rect(15, 10, 18, 11, 'y'); b.hline(15, 18, 10, 'Y')
    # head: beard and cap
    b.ellipse(12.5, 6.5, 3.8, 3.8, 'S'); b.rect(14, 5, 15, 6, 'S'); b.set(15, 5, 'K'); b.set(16, 6, 'S')
    b.rect(9, 7, 15, 9, '7'); b.hline(10, 14, 9, '6'); b.set(15, 7, 'S')
    b.rect(8, 1, 16, 3, 'w'); b.hline(8, 16, 1, '7'); b.hline(8, 17, 4, 'K'); b.set(12, 2, 'y'); b.hline(14, 18, 4, 'K')
    hand = arm(b, arm_kind, 15, 12, 'e', 'R', 'S', length=4)
    hx, hy = hand
    if arm_kind == 'raise':
        b.line(hx, hy, hx + 3, hy - 6, '7'); b.set(hx + 3, hy - 6, 'w')
    elif arm_kind == 'thrust':
        b.hline(hx + 1, hx + 7, hy, '7'); b.set(hx + 7, hy, 'w'); b.set(hx + 1, hy + 1, 'y')
    g.paste(b.shift(0, dip).rows(), 0, 0)
    g.outline('k')
    return g


def lay_down(frame, raise_upper=0):
    """The standing frame turned a quarter (head to the left), in a 32x16 cell; raise_upper lifts the upper body
    for the falling frame."""
    rot = Grid(32, 24)
    for y in range(frame.h):
        for x in range(frame.w):
            rot.set(y + (32 - frame.h), frame.w - 1 - x, frame.get(x, y))
    filled = [y for y in range(rot.h) if any(rot.get(x, y) != '.' for x in range(rot.w))]
    mid = (filled[0] + filled[-1]) // 2
    out = Grid(32, 16)
    out.paste(rot.rows(), 0, 8 - mid)
    if raise_upper:
        for x in range(0, 14):
            col = [out.get(x, y) for y in range(16)]
            for y in range(16):
                out.set(x, y, col[y + raise_upper] if y + raise_upper < 16 else '.')
    return out


def write_boss(folder, name, fn, title):
    s = Sheet(name, title)
    s.size(W, H).pivot('bottom')
    s.frame('idle_0', fn('stand'))
    s.frame('idle_1', fn('stand', breath=1))
    for i, p in enumerate(('contact_a', 'pass_a', 'contact_b', 'pass_b')):
        s.frame(f'walk_{i}', fn(p))
    s.frame('attack_0', fn('stand', 'raise'))
    s.frame('attack_1', fn('brace', 'thrust'))
    s.size(32, 16).pivot(16, 13)
    s.frame('dead_0', lay_down(fn('stand'), 2))
    s.frame('dead', lay_down(fn('stand')))
    s.clip('idle', 2, True, ['idle_0', 'idle_1'])
    s.clip('walk', 6, True, ['walk_0', 'walk_1', 'walk_2', 'walk_3'])
    s.clip('attack', 6, False, ['attack_0', 'attack_1'])
    s.clip('dead', 8, False, ['dead_0', 'dead'])
    s.write(folder)


# --- the small robot --------------------------------------------------------------------------------------------

def robot(step=0, bob=0, arm_kind='ready', eye='E'):
    """A knee-high maintenance robot on two stubby legs: steel dome, a red eye, an amber antenna lamp."""
    g = Grid(16, 24)
    # legs: two short pistons that alternate
    fl, nl = ((0, 0), (1, 0), (0, 0), (0, 1))[step] if step >= 0 else (0, 0)
    g.rect(5, 20 - fl, 6, 21 - fl, '2'); g.hline(4, 7, 22 - fl, 'K')
    g.rect(9, 20 - nl, 10, 21 - nl, '4'); g.hline(8, 11, 22 - nl, '1')
    b = Grid(16, 24)
    # body: a rounded box
    b.rect(3, 13, 12, 19, '4'); b.hline(3, 12, 13, '6'); b.vline(3, 13, 19, '5'); b.vline(12, 14, 19, '2')
    b.hline(3, 12, 19, '2'); b.rect(5, 15, 9, 17, '2'); b.set(6, 16, 'y'); b.set(8, 16, 'e')
    # head dome with a visor
    b.ellipse(8, 11.5, 4.5, 3.5, '5'); b.ellipse(7, 10.5, 3, 2, '6')
    b.hline(7, 12, 12, 'K'); b.set(10, 12, eye); b.set(11, 12, eye)
    b.vline(6, 6, 8, '3'); b.set(6, 5, 'y')
    if arm_kind == 'ready':
        b.rect(12, 15, 13, 16, '3'); b.set(14, 16, '5')
    elif arm_kind == 'raise':
        b.line(12, 14, 14, 11, '3'); b.set(14, 10, 'Y'); b.set(15, 10, 'y')
    elif arm_kind == 'thrust':
        b.hline(12, 14, 15, '3'); b.set(15, 15, 'Y'); b.set(15, 14, 'o'); b.set(15, 16, 'o')
    g.paste(b.shift(0, bob).rows(), 0, 0)
    g.outline('k')
    return g


def robot_dead(fall):
    g = Grid(24, 12)
    if fall:
        # toppling: body on its side, head still up
        g.rect(7, 4, 15, 9, '4'); g.hline(7, 15, 4, '6'); g.vline(15, 4, 9, '2')
        g.ellipse(17.5, 5, 3, 3, '5'); g.hline(17, 20, 5, 'K'); g.set(19, 5, 'R')
        g.rect(4, 6, 6, 7, '2'); g.rect(4, 8, 6, 9, '4')
    else:
        # scrap: the dome rolled off, sparks gone dark
        g.rect(6, 5, 14, 9, '4'); g.hline(6, 14, 5, '5'); g.vline(14, 5, 9, '2'); g.rect(8, 6, 11, 8, '2')
        g.set(9, 7, 'A'); g.set(10, 7, 'K')
        g.ellipse(18.5, 7.5, 2.6, 2.2, '5'); g.set(18, 7, 'K'); g.set(19, 7, 'r')
        g.rect(3, 7, 5, 9, '2'); g.set(16, 4, '3'); g.set(21, 9, '3')
    g.outline('k')
    return g


def write_robot(folder):
    s = Sheet('robot', 'The small maintenance robot (an enemy): steel, a red eye, an amber antenna lamp. Faces right.')
    s.size(16, 24).pivot('bottom')
    s.frame('idle_0', robot(-1, 0))
    s.frame('idle_1', robot(-1, 0, eye='e'))
    for i in range(4):
        s.frame(f'walk_{i}', robot(i, 1 if i % 2 else 0))
    s.frame('attack_0', robot(-1, 0, 'raise'))
    s.frame('attack_1', robot(-1, 1, 'thrust', eye='Y'))
    s.size(24, 12).pivot(12, 10)
    s.frame('dead_0', robot_dead(True))
    s.frame('dead', robot_dead(False))
    s.clip('idle', 4, True, ['idle_0', 'idle_1'])
    s.clip('walk', 10, True, ['walk_0', 'walk_1', 'walk_2', 'walk_3'])
    s.clip('attack', 8, False, ['attack_0', 'attack_1'])
    s.clip('dead', 8, False, ['dead_0', 'dead'])
    s.write(folder)


def write(folder):
    write_boss(folder, 'boss_security', security,
               'The security chief (boss): square olive armour, red visor band, shock baton. Faces right.')
    write_boss(folder, 'boss_chemist', chemist,
               'The chemist (boss): thin and stooped, long stained coat, gas mask, green tank, thrown flasks. Faces right.')
    write_boss(folder, 'boss_engineer', engineer,
               'The chief engineer (boss): broad orange exo-frame, welding mask, a huge wrench. Faces right.')
    write_boss(folder, 'boss_captain', captain,
               'The captain (final boss): red greatcoat, amber epaulettes, white cap and beard, cape, sabre. Faces right.')
    write_robot(folder)
