"""Helpers to author the text sprites: grids of palette keys, outlines, and writing .sprite files."""
import math, os

KEYS = {
    'k': 'outline', 'K': 'ink', 'x': 'shadow',
    '0': 'steel_0', '1': 'steel_1', '2': 'steel_2', '3': 'steel_3', '4': 'steel_4',
    '5': 'steel_5', '6': 'steel_6', '7': 'steel_7', 'w': 'white',
    'd': 'deck_0', 'D': 'deck_1', 'f': 'deck_2', 'F': 'deck_3',
    'a': 'amber_0', 'A': 'amber_1', 'y': 'amber_2', 'Y': 'amber_3',
    'q': 'cyan_0', 'Q': 'cyan_1', 'c': 'cyan_2', 'C': 'cyan_3',
    'r': 'red_0', 'R': 'red_1', 'e': 'red_2', 'E': 'red_3', 'o': 'orange',
    'z': 'skin_0', 's': 'skin_1', 'S': 'skin_2', 'h': 'hair_0', 'H': 'hair_1',
    'n': 'navy_0', 'm': 'navy_1', 'M': 'navy_2',
    'v': 'olive_0', 'V': 'olive_1', 'l': 'olive_2',
    'p': 'flesh_0', 'P': 'flesh_1', 'j': 'flesh_2',
    'g': 'green_0', 'G': 'green_1',
    't': 'glass', 'T': 'glow', 'u': 'dust',
}
DESC = {
    'k': 'outline', 'K': 'ink', 'x': 'shadow', 'w': 'white',
}

class Grid:
    def __init__(self, w, h, rows=None):
        self.w, self.h = w, h
        self.px = [['.'] * w for _ in range(h)]
        if rows:
            self.paste(rows, 0, 0)

    def copy(self):
        g = Grid(self.w, self.h)
        g.px = [r[:] for r in self.px]
        return g

    def get(self, x, y):
        if 0 <= x < self.w and 0 <= y < self.h:
            return self.px[y][x]
        return '.'

    def set(self, x, y, c):
        x, y = int(x), int(y)
        if 0 <= x < self.w and 0 <= y < self.h and c is not None:
            self.px[y][x] = c

    def paste(self, rows, x0, y0, transparent='.'):
        if isinstance(rows, Grid):
            rows = rows.rows()
        for j, row in enumerate(rows):
            for i, c in enumerate(row):
                if c != transparent and c != ' ':
                    self.set(x0 + i, y0 + j, c)
        return self

    def rect(self, x0, y0, x1, y1, c):
        for y in range(y0, y1 + 1):
            for x in range(x0, x1 + 1):
                self.set(x, y, c)
        return self

    def hline(self, x0, x1, y, c):
        return self.rect(x0, y, x1, y, c)

    def vline(self, x, y0, y1, c):
        return self.rect(x, y0, x, y1, c)

    def line(self, x0, y0, x1, y1, c):
        n = max(abs(x1 - x0), abs(y1 - y0), 1)
        for i in range(n + 1):
            self.set(round(x0 + (x1 - x0) * i / n), round(y0 + (y1 - y0) * i / n), c)
        return self

    def ellipse(self, cx, cy, rx, ry, c, fill=True):
        for y in range(self.h):
            for x in range(self.w):
                d = ((x + 0.5 - cx) / rx) ** 2 + ((y + 0.5 - cy) / ry) ** 2
                if (fill and d <= 1.0) or (not fill and 0.6 <= d <= 1.0):
                    self.set(x, y, c)
        return self

    def replace(self, a, b):
        for row in self.px:
            for i, c in enumerate(row):
                if c == a:
                    row[i] = b
        return self

    def outline(self, c='k', diagonal=False, skip=('x', 't', 'u', 'T')):
        """Ring every filled pixel with an outline pixel where it touches emptiness."""
        src = self.copy()
        for y in range(self.h):
            for x in range(self.w):
                if src.get(x, y) != '.':
                    continue
                n = [(1, 0), (-1, 0), (0, 1), (0, -1)]
                if diagonal:
                    n += [(1, 1), (-1, -1), (1, -1), (-1, 1)]
                for dx, dy in n:
                    v = src.get(x + dx, y + dy)
                    if v != '.' and v != c and v not in skip:
                        self.set(x, y, c)
                        break
        return self

    def shift(self, dx, dy):
        g = Grid(self.w, self.h)
        g.paste(self.rows(), dx, dy)
        return g

    def flip(self):
        g = Grid(self.w, self.h)
        g.px = [list(reversed(r)) for r in self.px]
        return g

    def rows(self):
        return [''.join(r) for r in self.px]


class Sheet:
    def __init__(self, name, comment):
        self.name, self.comment = name, comment
        self.items = []

    def size(self, w, h):
        self.items.append(('size', w, h)); return self

    def pivot(self, *p):
        self.items.append(('pivot',) + p); return self

    def frame(self, name, grid, pivot=None):
        self.items.append(('frame', name, grid, pivot)); return self

    def clip(self, name, fps, loop, frames):
        self.items.append(('clip', name, fps, loop, frames)); return self

    def write(self, folder):
        used = set()
        for it in self.items:
            if it[0] == 'frame':
                for r in it[2].rows():
                    used.update(r)
        used.discard('.')
        out = []
        for line in self.comment.strip().splitlines():
            out.append('# ' + line if line else '#')
        out.append('')
        out.append('legend')
        for k in sorted(used, key=lambda c: list(KEYS).index(c)):
            out.append(f'  {k} {KEYS[k]}')
        out.append('')
        for it in self.items:
            if it[0] == 'size':
                out.append(f'size {it[1]} {it[2]}')
            elif it[0] == 'pivot':
                out.append('pivot ' + ' '.join(str(p) for p in it[1:]))
            elif it[0] == 'frame':
                _, name, grid, pivot = it
                out.append(f'frame {name}' + (f' pivot {pivot}' if pivot else ''))
                out.extend(grid.rows())
                out.append('')
            elif it[0] == 'clip':
                _, name, fps, loop, frames = it
                out.append(f'clip {name} {fps} {"loop" if loop else "hold"} ' + ' '.join(frames))
        text = '\n'.join(out).rstrip() + '\n'
        with open(os.path.join(folder, self.name + '.sprite'), 'w') as f:
            f.write(text)
