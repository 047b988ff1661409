"""Floor and wall tiles (16x16) for the corridors and the crew deck, and the sliding door (32x32)."""
import random
from art import Grid, Sheet


def plate(base='2', lit='3', seam='1', dark='0', rivet='4'):
    g = Grid(16, 16)
    g.rect(0, 0, 15, 15, base)
    g.hline(0, 15, 0, lit); g.vline(0, 0, 15, lit)
    g.hline(0, 15, 15, seam); g.vline(15, 0, 15, seam)
    g.set(0, 15, seam); g.set(15, 0, seam)
    for x, y in ((2, 2), (13, 2), (2, 13), (13, 13)):
        g.set(x, y, rivet); g.set(x + 1, y + 1, dark)
    return g


def corridor_floor(variant):
    g = plate()
    if variant == 0:
        # a faint mid seam splits the plate in two
        g.hline(1, 14, 8, '1'); g.hline(1, 14, 9, '3')
    elif variant == 1:
        # a grate over a dark duct
        g.rect(2, 3, 13, 12, '0')
        for x in range(3, 13, 2):
            g.vline(x, 3, 12, '2')
        g.hline(2, 13, 3, '3'); g.vline(2, 3, 12, '3')
    elif variant == 2:
        # hazard band along the bottom edge
        for x in range(1, 15):
            for y in range(11, 15):
                g.set(x, y, 'A' if ((x + y) // 2) % 2 == 0 else 'K')
        g.hline(1, 14, 10, '1')
    elif variant == 3:
        # scuffed plate with a hairline crack
        g.line(4, 5, 7, 8, '1'); g.line(7, 8, 8, 12, '1'); g.set(8, 7, '3')
        g.set(11, 5, '3'); g.set(10, 10, '1'); g.set(5, 11, '3')
    elif variant == 4:
        # a guide light set into the floor
        g.hline(1, 14, 7, '0'); g.hline(1, 14, 8, 'Q'); g.hline(1, 14, 9, '0')
        for x in range(2, 14, 4):
            g.set(x, 8, 'c')
    elif variant == 5:
        # under an emergency lamp: warm light pooled on the plate, fading with distance
        for y in range(1, 15):
            for x in range(1, 15):
                d = ((x - 7.5) ** 2 + (y - 3) ** 2) ** 0.5
                if d < 4 or (d < 7 and (x + y) % 2 == 0) or (d < 9.5 and (x + y) % 4 == 0):
                    g.set(x, y, 'a' if g.get(x, y) == '2' else 'A' if g.get(x, y) == '3' else g.get(x, y))
        g.hline(1, 14, 0, 'A')
    return g


def deck_floor(variant):
    # Carpet in two warm greys, a woven diagonal, darker at the seams.
    g = Grid(16, 16)
    for y in range(16):
        for x in range(16):
            g.set(x, y, 'f' if (x + y) % 4 == 0 else 'D')
    g.hline(0, 15, 15, 'd'); g.vline(15, 0, 15, 'd')
    if variant == 1:
        # border stripe of a runner
        g.hline(0, 15, 3, 'F'); g.hline(0, 15, 4, 'd')
        g.hline(0, 15, 11, 'd'); g.hline(0, 15, 12, 'F')
    elif variant == 2:
        # dark stain
        g.ellipse(8, 8, 4.5, 3, 'd')
        g.set(6, 7, 'D'); g.set(10, 9, 'D')
        g.set(4, 11, 'R'); g.set(12, 6, 'R')
    elif variant == 3:
        # metal inspection hatch in the carpet
        g.rect(4, 4, 11, 11, '2'); g.hline(4, 11, 4, '3'); g.vline(4, 4, 11, '3')
        g.hline(4, 11, 11, '1'); g.vline(11, 4, 11, '1')
        g.set(6, 6, '4'); g.set(9, 9, '4')
    return g


def wall_top(base='1', fleck='2', dark='0'):
    # The top of a wall seen from above: a dark, seamless mass, so a run of walls reads as one block.
    g = Grid(16, 16)
    g.rect(0, 0, 15, 15, base)
    for x, y in ((3, 4), (11, 2), (7, 9), (13, 12), (2, 13)):
        g.set(x, y, fleck); g.set(x + 1, y + 1, dark)
    return g


def corridor_face(variant):
    # The face of a wall looking at the camera: a rim on top, panels, a baseboard in shadow.
    g = Grid(16, 16)
    g.rect(0, 0, 15, 15, '3')
    g.hline(0, 15, 0, '6'); g.hline(0, 15, 1, '5'); g.hline(0, 15, 2, '1')
    g.rect(0, 13, 15, 15, '1'); g.hline(0, 15, 15, '0'); g.hline(0, 15, 13, '2')
    g.vline(0, 3, 12, '4'); g.vline(15, 3, 12, '2'); g.vline(7, 3, 12, '2'); g.vline(8, 3, 12, '4')
    if variant == 0:
        g.set(3, 5, '4'); g.set(12, 5, '4'); g.set(3, 10, '2'); g.set(12, 10, '2')
    elif variant == 1:
        # a caged emergency lamp, warm
        g.rect(5, 4, 10, 8, 'K'); g.rect(6, 5, 9, 7, 'y'); g.hline(6, 9, 5, 'Y'); g.set(6, 7, 'A')
        g.vline(7, 4, 8, 'a'); g.hline(5, 10, 10, 'A'); g.hline(4, 11, 11, 'a')
    elif variant == 2:
        # a cyan status screen
        g.rect(3, 4, 12, 10, 'K'); g.rect(4, 5, 11, 9, 'q')
        g.hline(5, 9, 6, 'c'); g.hline(5, 7, 8, 'Q'); g.set(10, 8, 'C')
    elif variant == 3:
        # pipes along the face
        g.hline(0, 15, 5, '5'); g.hline(0, 15, 6, '4'); g.hline(0, 15, 7, '1')
        g.hline(0, 15, 9, 'A'); g.hline(0, 15, 10, 'a')
        g.vline(11, 4, 8, '2'); g.set(11, 5, '6')
    return g


def deck_face(variant):
    g = Grid(16, 16)
    g.rect(0, 0, 15, 15, 'F')
    g.hline(0, 15, 0, '6'); g.hline(0, 15, 1, '4'); g.hline(0, 15, 2, 'd')
    g.rect(0, 13, 15, 15, 'd'); g.hline(0, 15, 13, 'D'); g.hline(0, 15, 15, 'K')
    for x in (0, 5, 10):
        g.vline(x, 3, 12, 'f')
    for x in (4, 9, 14):
        g.vline(x, 3, 12, 'D')
    g.vline(15, 3, 12, 'd')
    if variant == 1:
        # a porthole onto the stars
        g.ellipse(8, 7.5, 4.5, 4.5, '4'); g.ellipse(8, 7.5, 3.5, 3.5, 'K')
        g.set(6, 6, 'w'); g.set(9, 9, '6'); g.set(10, 5, '5'); g.set(7, 6, 'C')
        g.set(5, 5, '6')
    elif variant == 2:
        # a crew locker
        g.rect(3, 3, 12, 12, '3'); g.hline(3, 12, 3, '5'); g.vline(3, 3, 12, '4')
        g.vline(12, 3, 12, '1'); g.vline(8, 4, 12, '1')
        for y in (5, 6):
            g.hline(4, 7, y, '2'); g.hline(9, 11, y, '2')
        g.set(7, 9, 'y'); g.set(9, 9, 'y')
    elif variant == 3:
        # a warm wall light
        g.rect(6, 5, 9, 7, 'Y'); g.hline(6, 9, 8, 'A'); g.hline(5, 10, 4, 'a')
    return g


def door(opening, locked=False):
    """A sliding door in a wall face, 32x32: two leaves part sideways into the frame."""
    g = Grid(32, 32)
    # frame
    g.rect(0, 0, 31, 31, '4')
    g.hline(0, 31, 0, '6'); g.hline(0, 31, 1, '5')
    g.vline(0, 0, 31, '5'); g.vline(31, 0, 31, '1')
    g.rect(0, 29, 31, 31, '1'); g.hline(0, 31, 31, '0')
    # the doorway: the floor beyond shows through once the leaves part; a dark lintel shadow at the top
    g.rect(3, 5, 28, 30, '.')
    g.hline(3, 28, 5, 'K'); g.hline(3, 28, 6, '0')
    # header light: cyan when free, red when locked
    light = 'e' if locked else 'c'
    hot = 'E' if locked else 'C'
    g.rect(11, 2, 20, 3, light); g.hline(13, 18, 2, hot)
    # leaves: each 13 px wide when shut; they slide under the frame
    gap = [0, 4, 8, 12, 13][opening]
    for side in (0, 1):
        width = 13 - gap
        if width <= 0:
            continue
        x0 = 3 if side == 0 else 29 - width - 0
        x1 = x0 + width - 1
        if side == 0:
            x0, x1 = 3, 3 + width - 1
        else:
            x0, x1 = 28 - width + 1, 28
        g.rect(x0, 5, x1, 30, '3')
        g.vline(x0, 5, 30, '5' if side == 0 else '4')
        g.vline(x1, 5, 30, '2')
        g.hline(x0, x1, 5, '5')
        # hazard chevrons near the meeting edge
        edge = x1 if side == 0 else x0
        for y in range(8, 28, 3):
            g.set(edge - (1 if side == 0 else -1), y, 'A')
            g.set(edge - (2 if side == 0 else -2), y + 1, 'A')
        # a window slot
        wx = x0 + 2 if side == 0 else x1 - 4
        if width >= 6:
            g.rect(wx, 9, wx + 2, 14, '1'); g.set(wx, 9, 'Q')
    g.outline('k')
    return g


def write(folder):
    c = Sheet('tiles_corridor', 'Corridor tiles, 16x16, placed by their top-left corner.\n'
              'floor_0 is the common plate; the other floors are variants to scatter.\n'
              'wall_top is a wall seen from above; wall_face_N is the face of a wall with floor below it.')
    c.size(16, 16).pivot('top-left')
    for i in range(5):
        c.frame(f'floor_{i}', corridor_floor(i))
    c.frame('wall_top', wall_top('0', '1', 'K'))
    for i in range(4):
        c.frame(f'wall_face_{i}', corridor_face(i))
    c.write(folder)

    d = Sheet('tiles_deck', 'Crew deck tiles, 16x16, placed by their top-left corner.\n'
              'Carpet floors and warm panelled walls; the same roles as the corridor tiles.')
    d.size(16, 16).pivot('top-left')
    for i in range(4):
        d.frame(f'floor_{i}', deck_floor(i))
    d.frame('wall_top', wall_top('d', 'D', 'K'))
    for i in range(4):
        d.frame(f'wall_face_{i}', deck_face(i))
    d.write(folder)

    s = Sheet('doors', 'Sliding door in a wall face, 32x32, standing on its bottom edge.\n'
              'Header light: cyan when it will open, red when locked.')
    s.size(32, 32).pivot('bottom')
    s.frame('closed', door(0))
    s.frame('locked', door(0, locked=True))
    for i in range(1, 4):
        s.frame(f'opening_{i}', door(i))
    s.frame('open', door(4))
    s.clip('closed', 1, False, ['closed'])
    s.clip('locked', 1, False, ['locked'])
    s.clip('opening', 12, False, ['opening_1', 'opening_2', 'opening_3', 'open'])
    s.clip('closing', 12, False, ['opening_3', 'opening_2', 'opening_1', 'closed'])
    s.clip('open', 1, False, ['open'])
    s.write(folder)
