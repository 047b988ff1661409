"""Menu art and the speech bubble: the "VEXMIRE" title, panel frames, buttons in their three looks, and bubble
pieces. All are placed by their top-left corner. Panels and bubbles come as fixed sizes and as 8x8 (panels) and 4x4
(bubbles) nine-slice pieces: corners as they are, edges and the centre stretched or tiled."""
from art import Grid, Sheet

FONT = {
    'V': ["X...X", "X...X", "X...X", "X...X", ".X.X.", ".X.X.", "..X.."],
    'E': ["XXXXX", "X....", "X....", "XXXX.", "X....", "X....", "XXXXX"],
    'X': ["X...X", "X...X", ".X.X.", "..X..", ".X.X.", "X...X", "X...X"],
    'M': ["X...X", "XX.XX", "X.X.X", "X.X.X", "X...X", "X...X", "X...X"],
    'I': ["XXXXX", "..X..", "..X..", "..X..", "..X..", "..X..", "XXXXX"],
    'R': ["XXXX.", "X...X", "X...X", "XXXX.", "X.X..", "X..X.", "X...X"],
}


def logo(word='VEXMIRE'):
    lw, lh, gap = 10, 14, 2
    w = len(word) * (lw + gap) - gap + 6
    h = lh + 10
    face = Grid(w, h)
    for i, ch in enumerate(word):
        x0 = 3 + i * (lw + gap)
        for r, row in enumerate(FONT[ch]):
            for c, v in enumerate(row):
                if v != 'X':
                    continue
                for dy in (0, 1):
                    y = 2 + r * 2 + dy
                    shade = 'C' if y < 8 else ('c' if y < 12 else 'Q')
                    face.rect(x0 + c * 2, y, x0 + c * 2 + 1, y, shade)
        # a white glint on the top-left of each letter
        for x in range(x0, x0 + lw):
            if face.get(x, 2) != '.':
                face.set(x, 2, 'w')
                break
    # drop shadow, then the outline round letters and shadow together
    g = Grid(w, h)
    for y in range(h):
        for x in range(w):
            if face.get(x, y) != '.':
                g.set(x + 1, y + 2, 'q')
    g.paste(face.rows(), 0, 0)
    g.outline('K')
    # a red scan bar under the title: the enemy waiting in the station
    g.hline(3, w - 4, h - 4, 'e'); g.hline(3, w - 4, h - 3, 'R')
    for x in range(3, w - 3, 7):
        g.set(x, h - 4, 'E')
    g.outline('K')
    return g


def panel(w, h, inner='Q'):
    g = Grid(w, h)
    g.rect(0, 0, w - 1, h - 1, 'K')
    g.rect(1, 1, w - 2, h - 2, '1')
    g.hline(1, w - 2, 1, '5'); g.vline(1, 1, h - 2, '4')
    g.hline(1, w - 2, h - 2, '0'); g.vline(w - 2, 1, h - 2, '0')
    if w >= 8 and h >= 8:
        g.hline(3, w - 4, 3, inner); g.hline(3, w - 4, h - 4, inner)
        g.vline(3, 3, h - 4, inner); g.vline(w - 4, 3, h - 4, inner)
        for x, y in ((2, 2), (w - 3, 2), (2, h - 3), (w - 3, h - 3)):
            g.set(x, y, '6')
    # cut corners
    for x, y in ((0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1)):
        g.set(x, y, '.')
    return g


def slices(full, s):
    """Nine s x s pieces cut from a 3s x 3s panel."""
    out = {}
    names = [['tl', 't', 'tr'], ['l', 'c', 'r'], ['bl', 'b', 'br']]
    for j in range(3):
        for i in range(3):
            g = Grid(s, s)
            for y in range(s):
                for x in range(s):
                    g.set(x, y, full.get(i * s + x, j * s + y))
            out[names[j][i]] = g
    return out


def button(w, h, look):
    g = Grid(w, h)
    top = 1 if look == 'pressed' else 0
    body, lit, dark, rim = {
        'normal': ('3', '5', '1', 'Q'),
        'hover': ('4', '6', '2', 'C'),
        'pressed': ('2', '1', '3', 'c'),
    }[look]
    g.rect(0, top, w - 1, h - 1, 'K')
    g.rect(1, top + 1, w - 2, h - 2, body)
    g.hline(1, w - 2, top + 1, lit); g.vline(1, top + 1, h - 2, lit)
    g.hline(1, w - 2, h - 2, dark); g.vline(w - 2, top + 1, h - 2, dark)
    # a lit rim along the bottom says "press me" in the player's colour
    g.hline(2, w - 3, h - 3, rim)
    if look == 'hover':
        g.hline(2, w - 3, top + 2, 'C') if h > 8 else None
    for x, y in ((0, top), (w - 1, top), (0, h - 1), (w - 1, h - 1)):
        g.set(x, y, '.')
    return g


def bubble(w, h, tail=True):
    """A speech bubble: white, dark rim, rounded; the tail hangs from the bottom-left toward the speaker."""
    g = Grid(w, h)
    bottom = h - 5 if tail else h - 1
    g.rect(1, 0, w - 2, bottom, 'K'); g.rect(0, 1, w - 1, bottom - 1, 'K')
    g.rect(1, 1, w - 2, bottom - 1, 'w'); g.hline(2, w - 3, bottom - 1, '7'); g.vline(w - 2, 2, bottom - 1, '7')
    if tail:
        g.hline(4, 6, bottom, 'w')
        g.paste(["KwwwK", "KwwK.", "KwK..", "KK...", "K...."], 3, bottom)
    return g


def write(folder):
    m = Sheet('menu', 'Menu and screen art, placed by the top-left corner: the title, panels (fixed sizes and 8x8\n'
              'nine-slice pieces), buttons in normal, hover and pressed looks (wide 64x16 and square 16x16).')
    lg = logo()
    m.size(lg.w, lg.h).pivot('top-left')
    m.frame('logo', lg)
    m.size(160, 112)
    m.frame('panel_large', panel(160, 112))
    m.size(112, 64)
    m.frame('panel_small', panel(112, 64))
    m.size(112, 64)
    m.frame('panel_alert', panel(112, 64, inner='e'))
    m.size(8, 8)
    for k, g in slices(panel(24, 24), 8).items():
        m.frame('panel_' + k, g)
    for look in ('normal', 'hover', 'pressed'):
        m.size(64, 16)
        m.frame('button_' + look, button(64, 16, look))
        m.size(16, 16)
        m.frame('button_square_' + look, button(16, 16, look))
    m.write(folder)

    s = Sheet('speech', 'The speech bubble over a speaker, placed by its top-left corner: two fixed sizes with a tail at\n'
              'the bottom-left, and 4x4 nine-slice pieces plus a 8x5 tail to build any size (tail under the bottom edge).')
    s.size(48, 20).pivot('top-left')
    s.frame('bubble_small', bubble(48, 20))
    s.size(80, 28)
    s.frame('bubble_large', bubble(80, 28))
    s.size(4, 4)
    for k, g in slices(bubble(12, 12, tail=False), 4).items():
        s.frame('bubble_' + k, g)
    tail = Grid(8, 5)
    full = bubble(12, 17)
    for y in range(5):
        for x in range(8):
            tail.set(x, y, full.get(x, 11 + y))
    s.size(8, 5)
    s.frame('bubble_tail', tail)
    s.write(folder)
