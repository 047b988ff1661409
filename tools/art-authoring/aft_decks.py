"""Floor and wall tiles (16x16) of the four aft decks: the robotics lab, the data core, the observation deck and
life support. Same roles as the corridor tiles (floors to scatter, a wall top, wall faces).

    python3 tools/art-authoring/aft_decks.py [folder]    # writes tiles_aft.sprite, into content/sprites by default
"""
import os, sys
from art import Grid, Sheet
from tiles import plate, wall_top


def lab_floor(variant):
    # Pale steel test plates on a tight grid: a clean room where robots were built and tuned.
    g = plate(base='3', lit='4', seam='2', dark='1', rivet='5')
    if variant == 0:
        g.hline(1, 14, 7, '2'); g.vline(7, 1, 14, '2')
    elif variant == 1:
        # calibration cross, lit cyan
        g.hline(4, 11, 7, 'Q'); g.vline(7, 4, 11, 'Q'); g.set(7, 7, 'C')
    elif variant == 2:
        # hazard frame round an assembly pad
        for x in range(1, 15):
            for y in (1, 2, 13, 14):
                g.set(x, y, 'A' if ((x + y) // 2) % 2 == 0 else 'K')
        g.rect(3, 4, 12, 11, '2'); g.hline(3, 12, 4, '4')
    elif variant == 3:
        # oil stain and a dropped bolt
        g.ellipse(6, 9, 3.5, 2, '1'); g.set(5, 8, '2'); g.set(11, 4, '6'); g.set(12, 5, '1')
    return g


def core_floor(variant):
    # Dark navy panels threaded with data traces: the light runs where the cables run.
    g = Grid(16, 16)
    g.rect(0, 0, 15, 15, 'n')
    g.hline(0, 15, 0, 'm'); g.vline(0, 0, 15, 'm'); g.hline(0, 15, 15, 'K'); g.vline(15, 0, 15, 'K')
    if variant == 0:
        g.hline(2, 9, 5, 'q'); g.vline(9, 5, 12, 'q'); g.hline(9, 13, 12, 'q'); g.set(2, 5, 'Q'); g.set(13, 12, 'Q')
    elif variant == 1:
        g.hline(1, 14, 8, 'Q'); g.set(4, 8, 'C'); g.set(11, 8, 'C'); g.vline(4, 3, 8, 'q'); g.vline(11, 8, 13, 'q')
    elif variant == 2:
        # a cooling vent
        g.rect(3, 3, 12, 12, 'K')
        for y in range(4, 12, 2):
            g.hline(4, 11, y, 'm')
    elif variant == 3:
        g.vline(6, 1, 14, 'q'); g.set(6, 4, 'c'); g.set(6, 11, 'Q'); g.hline(6, 12, 11, 'q')
    return g


def observation_floor(variant):
    # Glass panes over open space in thin steel frames; the stars show through.
    g = Grid(16, 16)
    g.rect(0, 0, 15, 15, 'K')
    g.hline(0, 15, 0, '2'); g.vline(0, 0, 15, '2'); g.hline(0, 15, 15, '1'); g.vline(15, 0, 15, '1')
    stars = {0: ((4, 5), (11, 10)), 1: ((7, 3), (3, 12), (12, 7)), 2: ((9, 9),), 3: ((5, 8), (12, 4))}[variant]
    for x, y in stars:
        g.set(x, y, 'w' if (x + y) % 3 else '6')
    if variant == 2:
        # the glow of a distant nebula
        g.ellipse(8, 8, 4, 3, 'n'); g.ellipse(8, 8, 2, 1.5, 'q'); g.set(9, 9, 'w')
    elif variant == 3:
        g.line(2, 2, 5, 5, 'k')
    return g


def life_floor(variant):
    # Olive grating over the air and water plant; the pipes show green through the slots.
    g = Grid(16, 16)
    g.rect(0, 0, 15, 15, 'v')
    for x in range(1, 15, 3):
        g.vline(x, 1, 14, 'V')
    g.hline(0, 15, 0, 'l'); g.vline(0, 0, 15, 'l'); g.hline(0, 15, 15, 'K'); g.vline(15, 0, 15, 'K')
    if variant == 1:
        g.hline(1, 14, 7, 'g'); g.hline(1, 14, 8, 'G'); g.hline(1, 14, 9, 'g')
    elif variant == 2:
        # a drain
        g.ellipse(8, 8, 3.5, 3.5, 'K'); g.ellipse(8, 8, 2, 2, 'g'); g.set(7, 7, 'G')
    elif variant == 3:
        g.set(4, 5, 'l'); g.set(10, 11, 'l'); g.set(12, 3, 'G')
    return g


def face(base, rim, shade, feature):
    g = Grid(16, 16)
    g.rect(0, 0, 15, 15, base)
    g.hline(0, 15, 0, '6'); g.hline(0, 15, 1, rim); g.hline(0, 15, 2, shade)
    g.rect(0, 13, 15, 15, shade); g.hline(0, 15, 15, 'K')
    g.vline(0, 3, 12, rim); g.vline(15, 3, 12, shade)
    feature(g)
    return g


def write(folder):
    s = Sheet('tiles_aft', 'Aft deck tiles, 16x16, placed by their top-left corner.\n'
              'lab_* the robotics lab, core_* the data core, obs_* the observation deck, life_* life support;\n'
              'floors to scatter, a wall top and wall faces for each, as the corridor tiles.')
    s.size(16, 16).pivot('top-left')
    for name, floor in (('lab', lab_floor), ('core', core_floor), ('obs', observation_floor), ('life', life_floor)):
        for i in range(4):
            s.frame(f'{name}_floor_{i}', floor(i))
    s.frame('lab_wall_top', wall_top('2', '3', '1'))
    s.frame('lab_wall_face_0', face('4', '5', '2', lambda g: (g.set(4, 6, '5'), g.set(11, 6, '5'))))
    s.frame('lab_wall_face_1', face('4', '5', '2', lambda g: (g.rect(3, 4, 12, 10, 'K'), g.rect(4, 5, 11, 9, 'q'),
                                                              g.hline(5, 10, 7, 'c'), g.set(9, 6, 'C'))))
    s.frame('core_wall_top', wall_top('n', 'm', 'K'))
    s.frame('core_wall_face_0', face('m', 'M', 'n', lambda g: [g.set(x, 7, 'Q') for x in range(3, 13, 3)]))
    s.frame('core_wall_face_1', face('m', 'M', 'n', lambda g: (g.rect(2, 4, 13, 11, 'K'),
                                                               [g.set(x, y, 'c' if (x * y) % 5 else 'G')
                                                                for x in range(3, 13, 2) for y in (6, 9)])))
    s.frame('obs_wall_top', wall_top('0', '1', 'K'))
    s.frame('obs_wall_face_0', face('2', '4', '1', lambda g: (g.rect(2, 4, 13, 11, 'K'), g.set(5, 6, 'w'),
                                                              g.set(10, 9, '6'), g.set(12, 5, 'w'))))
    s.frame('obs_wall_face_1', face('2', '4', '1', lambda g: (g.ellipse(8, 7.5, 4.5, 4, '4'),
                                                              g.ellipse(8, 7.5, 3.5, 3, 'K'), g.set(7, 6, 'w'))))
    s.frame('life_wall_top', wall_top('v', 'V', 'K'))
    s.frame('life_wall_face_0', face('V', 'l', 'v', lambda g: (g.hline(0, 15, 6, 'l'), g.hline(0, 15, 7, 'v'),
                                                               g.hline(0, 15, 9, 'G'), g.hline(0, 15, 10, 'g'))))
    s.frame('life_wall_face_1', face('V', 'l', 'v', lambda g: (g.ellipse(8, 8, 4, 4, '3'), g.ellipse(8, 8, 2.5, 2.5, '1'),
                                                               g.line(6, 6, 10, 10, 'G'), g.line(10, 6, 6, 10, 'G'))))
    s.write(folder)


if __name__ == '__main__':
    here = os.path.dirname(os.path.abspath(__file__))
    write(sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, '..', '..', 'content', 'sprites'))
