"""The first act's own decks: the galley and mess hall, the medical bay, hydroponics and the cargo hold.
Each sheet holds its floors (16x16, placed by their top-left corner) and its fittings (standing on their
bottom edge, drawn from above like the crate and the bed)."""
from art import Grid, Sheet
from tiles import plate


def tiles(base, grout, lit):
    """Square tiles with grout lines, four to a cell: the easy-to-clean floor of a galley or a ward."""
    g = Grid(16, 16)
    g.rect(0, 0, 15, 15, base)
    for i in (0, 8):
        g.hline(0, 15, i, lit)
        g.vline(i, 0, 15, lit)
    for i in (7, 15):
        g.hline(0, 15, i, grout)
        g.vline(i, 0, 15, grout)
    return g


def galley_floor(variant):
    if variant == 0:
        g = tiles('4', '2', '5')
    else:
        # alternate tiles darker, a chequer under the serving line
        g = tiles('4', '2', '5')
        for y0, x0 in ((0, 0), (8, 8)):
            g.rect(x0 + 1, y0 + 1, x0 + 6, y0 + 6, '3')
        if variant == 2:
            # a floor drain and a spill
            g.rect(5, 5, 10, 10, '1'); g.rect(6, 6, 9, 9, 'K')
            for x in (6, 8):
                g.vline(x, 6, 9, '2')
            g.set(11, 12, 'y'); g.set(12, 12, 'A'); g.set(12, 13, 'y')
    return g


def mess_table():
    # A long steel table seen from above with trays left on it; tables join end to end.
    g = Grid(16, 16)
    g.rect(0, 3, 15, 12, '5'); g.hline(0, 15, 3, '6'); g.hline(0, 15, 12, '2'); g.hline(0, 15, 13, 'x')
    g.hline(0, 15, 4, '7')
    # benches on both sides
    g.rect(0, 0, 15, 1, '2'); g.hline(0, 15, 0, '3')
    g.rect(0, 14, 15, 15, '2'); g.hline(0, 15, 14, '3')
    # a tray with food and a cup
    g.rect(3, 6, 8, 10, '3'); g.rect(4, 7, 5, 8, 'A'); g.set(7, 7, 'G'); g.set(7, 9, 'y')
    g.rect(11, 7, 12, 8, 'w'); g.set(12, 8, '6')
    return g


def counter(kind):
    # The galley's steel counter along a wall: a hob, a sink or a bare top.
    g = Grid(16, 16)
    g.rect(0, 2, 15, 14, '4'); g.hline(0, 15, 2, '6'); g.hline(0, 15, 3, '5')
    g.hline(0, 15, 14, '1'); g.hline(0, 15, 15, 'x')
    g.vline(0, 2, 14, '5'); g.vline(15, 2, 14, '2')
    if kind == 'hob':
        for cx, cy in ((4.5, 6.5), (11.5, 6.5), (4.5, 11), (11.5, 11)):
            g.ellipse(cx, cy, 2.5, 2.2, 'K'); g.ellipse(cx, cy, 1.6, 1.2, 'a')
        g.set(4, 6, 'o'); g.set(11, 10, 'A')
    elif kind == 'sink':
        g.rect(3, 5, 12, 12, '2'); g.rect(4, 6, 11, 11, '1'); g.hline(4, 11, 6, '0')
        g.set(8, 8, 'K'); g.rect(7, 3, 8, 5, '6'); g.set(7, 6, 'c')
    else:
        g.rect(3, 6, 7, 9, '7'); g.hline(3, 7, 6, 'w'); g.ellipse(11, 9, 2.5, 2.5, '6'); g.set(11, 9, 'A')
    return g


def ward_floor(variant):
    g = tiles('6', '4', '7')
    if variant == 1:
        # a cyan guide line for the stretchers
        g.rect(0, 6, 15, 9, 'Q'); g.hline(0, 15, 6, 'c'); g.hline(0, 15, 9, 'q')
    elif variant == 2:
        # a red cross painted on the triage floor
        g.rect(6, 2, 9, 13, 'e'); g.rect(2, 6, 13, 9, 'e'); g.vline(6, 2, 13, 'E'); g.hline(2, 13, 6, 'E')
    return g


def med_cot():
    # A ward cot from above: white sheet, pale pillow, a drip stand at its head.
    g = Grid(16, 16)
    g.rect(2, 1, 13, 14, '5'); g.rect(3, 2, 12, 13, '7')
    g.rect(4, 2, 11, 4, 'w'); g.hline(3, 12, 5, '6')
    g.rect(3, 9, 12, 13, 'C'); g.hline(3, 12, 9, 'w'); g.hline(3, 12, 13, 'c')
    g.vline(14, 0, 6, '6'); g.set(14, 0, 'c'); g.set(15, 1, 'C')
    g.hline(2, 13, 15, 'x')
    g.outline('k')
    return g


def med_cabinet():
    # A white supply cabinet with a red cross, against the wall.
    g = Grid(16, 16)
    g.rect(1, 1, 14, 14, '7'); g.hline(1, 14, 1, 'w'); g.vline(14, 1, 14, '5'); g.hline(1, 14, 14, '5')
    g.vline(8, 2, 13, '6')
    g.rect(4, 5, 5, 10, 'e'); g.rect(2, 7, 7, 8, 'e')
    g.rect(10, 5, 11, 10, 'e'); g.rect(8, 7, 13, 8, 'e')
    g.set(7, 11, '4'); g.set(9, 11, '4')
    g.hline(1, 14, 15, 'x')
    g.outline('k')
    return g


def scanner():
    # The diagnosis scanner: a ring over a couch, its screen glowing.
    g = Grid(16, 16)
    g.rect(3, 2, 12, 14, '4'); g.rect(4, 3, 11, 13, '6')
    g.ellipse(8, 8, 7, 4, '3'); g.ellipse(8, 8, 5.5, 2.8, '1'); g.hline(3, 12, 8, 'c')
    g.rect(6, 0, 9, 1, 'q'); g.hline(6, 9, 0, 'C')
    g.hline(3, 12, 15, 'x')
    g.outline('k')
    return g


def hydro_floor(variant):
    # Walkway grating over the irrigation trays: damp, with moss in the seams.
    g = plate('2', '3', '1', '0', '4')
    if variant == 0:
        g.rect(2, 2, 13, 13, '0')
        for x in range(3, 13, 2):
            g.vline(x, 2, 13, '2')
        g.hline(2, 13, 2, '3')
        g.set(5, 12, 'g'); g.set(6, 12, 'g'); g.set(11, 4, 'g')
    elif variant == 1:
        # moss taking over a plate
        g.hline(1, 14, 8, '1')
        for x, y in ((3, 4), (4, 4), (4, 5), (10, 11), (11, 11), (11, 12), (12, 11), (7, 9)):
            g.set(x, y, 'g')
        g.set(4, 4, 'G'); g.set(11, 11, 'G')
    else:
        # a water channel with a cyan glint
        g.rect(1, 6, 14, 9, 'q'); g.hline(1, 14, 6, 'K'); g.hline(3, 7, 7, 'Q'); g.set(10, 8, 'c')
    return g


def planter(tall):
    # A growing tray of leaves under a lamp strip; the tall crop stands above its cell.
    h = 24 if tall else 16
    g = Grid(16, h)
    top = h - 14
    g.rect(1, top + 4, 14, h - 2, '3'); g.hline(1, 14, top + 4, '5'); g.hline(1, 14, h - 2, '1')
    g.rect(2, top + 5, 13, h - 4, 'd')
    leaves = [(3, 0), (6, 1), (9, 0), (12, 1), (4, 3), (8, 3), (11, 4), (5, 5), (10, 6)]
    for lx, ly in leaves:
        y = top + 4 + ly
        if tall:
            g.vline(lx, y - 7, y, 'g')
            g.set(lx - 1, y - 5, 'G'); g.set(lx + 1, y - 3, 'G'); g.set(lx, y - 7, 'G')
        else:
            g.set(lx, y, 'G'); g.set(lx + 1, y, 'g'); g.set(lx, y + 1, 'g')
    g.hline(1, 14, h - 1, 'x')
    g.outline('k')
    return g


def water_tank():
    # A round nutrient tank, cyan through its glass.
    g = Grid(16, 16)
    g.ellipse(8, 8, 7, 7, '4'); g.ellipse(8, 8, 5.5, 5.5, 'Q'); g.ellipse(7, 7, 3, 3, 'c')
    g.set(5, 5, 'C'); g.set(6, 5, 'w'); g.hline(3, 12, 8, '2')
    g.outline('k')
    return g


def cargo_floor(variant):
    g = plate('2', '3', '1', '0', '4')
    if variant == 0:
        g.hline(1, 14, 8, '1'); g.hline(1, 14, 9, '3')
    elif variant == 1:
        # the dashed centre line of a loading lane, along the bottom edge so two rows share it
        g.rect(2, 13, 11, 14, 'y'); g.hline(2, 11, 13, 'Y'); g.hline(2, 11, 15, 'A')
    elif variant == 2:
        # hazard hatching round a lift point
        for x in range(1, 15):
            for y in range(1, 15):
                if ((x + y) // 2) % 2 == 0:
                    g.set(x, y, 'A')
        g.rect(4, 4, 11, 11, '2'); g.rect(5, 5, 10, 10, '1'); g.set(7, 7, '4'); g.set(8, 8, '0')
    return g


def container(colour):
    # A cargo container from above, ribbed lid, stencilled mark; taller than its cell.
    hi, mid, lo = {'amber': ('y', 'A', 'a'), 'cyan': ('c', 'Q', 'q'), 'red': ('e', 'R', 'r')}[colour]
    g = Grid(16, 24)
    g.rect(0, 2, 15, 21, mid); g.hline(0, 15, 2, hi); g.vline(0, 2, 21, hi); g.vline(15, 2, 21, lo)
    g.hline(0, 15, 21, lo)
    for x in (3, 6, 9, 12):
        g.vline(x, 3, 20, lo)
    g.rect(6, 10, 9, 12, 'K'); g.hline(7, 8, 11, '5')
    g.hline(0, 15, 22, 'x'); g.hline(0, 15, 23, 'x')
    g.outline('k')
    return g


def pallet():
    # Sacks strapped on a pallet.
    g = Grid(16, 16)
    g.rect(1, 10, 14, 14, 'f'); g.hline(1, 14, 10, 'F'); g.vline(5, 10, 14, 'd'); g.vline(10, 10, 14, 'd')
    for cx, cy in ((5, 7), (11, 7), (8, 4)):
        g.ellipse(cx, cy, 3.5, 3, '5'); g.set(cx - 1, cy - 1, '6')
    g.hline(1, 14, 8, 'A')
    g.hline(1, 14, 15, 'x')
    g.outline('k')
    return g


def write(folder):
    s = Sheet('tiles_galley', 'Galley and mess hall: tiled floors, steel counters and the long tables.\n'
              'Floors are placed by their top-left corner; fittings stand on their bottom edge.')
    s.size(16, 16).pivot('top-left')
    for i in range(3):
        s.frame(f'floor_{i}', galley_floor(i))
    s.pivot('bottom')
    s.frame('table', mess_table())
    s.frame('counter_hob', counter('hob'))
    s.frame('counter_sink', counter('sink'))
    s.frame('counter', counter('top'))
    s.write(folder)

    s = Sheet('tiles_medbay', 'Medical bay: pale ward tiles with guide lines, cots, cabinets and the scanner.\n'
              'Floors are placed by their top-left corner; fittings stand on their bottom edge.')
    s.size(16, 16).pivot('top-left')
    for i in range(3):
        s.frame(f'floor_{i}', ward_floor(i))
    s.pivot('bottom')
    s.frame('cot', med_cot())
    s.frame('cabinet', med_cabinet())
    s.frame('scanner', scanner())
    s.write(folder)

    s = Sheet('tiles_hydro', 'Hydroponics: damp gratings, water channels, growing trays and nutrient tanks.\n'
              'Floors are placed by their top-left corner; fittings stand on their bottom edge.')
    s.size(16, 16).pivot('top-left')
    for i in range(3):
        s.frame(f'floor_{i}', hydro_floor(i))
    s.pivot('bottom')
    s.frame('planter', planter(False))
    s.frame('tank', water_tank())
    s.size(16, 24).pivot('bottom')
    s.frame('planter_tall', planter(True))
    s.write(folder)

    s = Sheet('tiles_cargo', 'Cargo hold: plates with loading lanes and hazard hatching, containers and pallets.\n'
              'Floors are placed by their top-left corner; fittings stand on their bottom edge.')
    s.size(16, 16).pivot('top-left')
    for i in range(3):
        s.frame(f'floor_{i}', cargo_floor(i))
    s.pivot('bottom')
    s.frame('pallet', pallet())
    s.size(16, 24).pivot('bottom')
    for c in ('amber', 'cyan', 'red'):
        s.frame(f'container_{c}', container(c))
    s.write(folder)


if __name__ == '__main__':
    import os, sys
    write(sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'sprites'))
