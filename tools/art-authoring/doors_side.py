"""Doors seen from above in a vertical wall, 12x48 (a three-cell passage), standing on their bottom edge, the floating label's arrow and the power-shield cell.
A side door is the edge of the sliding panel: it slides up into the wall's top half, leaving the passage free.
Lamps follow the front doors: cyan when it will open, red when locked."""
from art import Grid, Sheet


def side_door(opening, locked=False):
    g = Grid(12, 48)
    # the jambs at both ends, set into the wall
    for y0 in (0, 44):
        g.rect(1, y0, 10, y0 + 3, '2'); g.hline(1, 10, y0, '4'); g.hline(1, 10, y0 + 3, '1')
    lamp, hot = ('e', 'E') if locked else ('c', 'C')
    g.rect(4, 1, 7, 2, lamp); g.hline(5, 6, 1, hot)
    # the panel, drawn from its top (in the wall) down to its leading edge
    edge = [43, 33, 22, 12, 4][opening]
    for y in range(4, edge + 1):
        g.hline(3, 8, y, '4' if (y % 4) else '3')
        g.set(3, y, '5'); g.set(8, y, '1')
    if edge > 6:
        # the leading edge: an amber strip and a grip
        g.hline(3, 8, edge, 'A'); g.hline(4, 7, edge - 1, 'y')
        g.rect(5, max(5, edge - 6), 6, max(5, edge - 4), 'K')
    # the track the panel runs on
    for y in range(edge + 1, 44):
        g.set(5, y, '1'); g.set(6, y, '0')
    g.outline('k')
    return g


def arrow(phase):
    g = Grid(9, 7)
    rows = ["yyyyyyyyy", ".yYYYYYy.", "..yYYYy..", "...yYy...", "....y...."]
    g.paste(rows, 0, 1 if phase else 0)
    g.outline('k')
    return g


def shield_cell(phase):
    """A power-shield cell lying on the floor, 10x10: a cyan core in a steel ring that pulses."""
    g = Grid(10, 10)
    g.ellipse(5, 5, 4.5, 4.5, '3'); g.ellipse(5, 5, 4.5, 4.5, '5', fill=False)
    g.ellipse(5, 5, 2.6, 2.6, 'Q' if phase == 0 else 'c')
    g.ellipse(4.5, 4.5, 1.2, 1.2, 'c' if phase == 0 else 'C')
    g.set(3, 3, 'w')
    g.outline('k')
    return g


def write(folder):
    s = Sheet('doors_side', 'Sliding doors in a vertical wall, seen from above, 12x48, standing on their bottom edge.\n'
              'The panel slides up into the wall; frames match the doors sheet. Lamp: cyan when it will open, red when locked.')
    s.size(12, 48).pivot('bottom')
    s.frame('closed', side_door(0))
    s.frame('locked', side_door(0, locked=True))
    for i in range(1, 4):
        s.frame(f'opening_{i}', side_door(i))
    s.frame('open', side_door(4))
    s.clip('closed', 1, False, ['closed'])
    s.clip('locked', 1, False, ['locked'])
    s.clip('opening', 12, False, ['opening_1', 'opening_2', 'opening_3', 'open'])
    s.clip('closing', 12, False, ['opening_3', 'opening_2', 'opening_1', 'closed'])
    s.clip('open', 1, False, ['open'])
    s.write(folder)

    a = Sheet('label', 'The arrow of the label that floats over a usable object, pointing down at it; it bobs.')
    a.size(9, 7).pivot('bottom')
    a.frame('arrow_0', arrow(0))
    a.frame('arrow_1', arrow(1))
    a.clip('arrow', 3, True, ['arrow_0', 'arrow_1'])
    a.write(folder)

    p = Sheet('pickups', 'Pickups lying on the floor that the props sheet lacks: the power-shield cell, 10x10, centred.')
    p.size(10, 10).pivot('center')
    p.frame('shield_cell_0', shield_cell(0))
    p.frame('shield_cell_1', shield_cell(1))
    p.clip('shield_cell', 3, True, ['shield_cell_0', 'shield_cell_1'])
    p.write(folder)


if __name__ == '__main__':
    import sys
    write(sys.argv[1] if len(sys.argv) > 1 else 'content/sprites')
