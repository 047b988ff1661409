"""The HUD: bars, the points box, the joystick and the round buttons. Placed by their top-left corner."""
import math
from art import Grid, Sheet


def panel(w, h, fill='1', rim='4', lit='5', dark='0'):
    g = Grid(w, h)
    g.rect(1, 1, w - 2, h - 2, fill)
    g.hline(1, w - 2, 1, lit); g.vline(1, 1, h - 2, rim)
    g.hline(1, w - 2, h - 2, dark); g.vline(w - 2, 1, h - 2, dark)
    # bevelled outline, corners cut
    g.hline(1, w - 2, 0, 'K'); g.hline(1, w - 2, h - 1, 'K')
    g.vline(0, 1, h - 2, 'K'); g.vline(w - 1, 1, h - 2, 'K')
    return g


ICONS = {
    'health': ["..ee..", "..ee..", "eeEEee", "eeEEee", "..ee..", "..ee.."],
    'gun':    ["......", "55555c", "44444.", "33....", "3.....", "......"],
    'shield': [".cccc.", "cCCccc", "cCccQc", "ccccQc", ".cQQc.", "..cc.."],
    'points': [".yyyy.", "yYYyyA", "yYaayA", "yyaayA", "yyyyAA", ".AAAA."],
}


def bar_frame(icon):
    # 64x10: icon box on the left, then the slot the fill goes into (x 12..61, y 3..6)
    g = panel(64, 10)
    g.rect(11, 2, 62, 7, 'K')
    g.rect(12, 3, 61, 6, '0')
    for x in range(21, 61, 10):
        g.vline(x, 3, 6, '1')
    g.paste(ICONS[icon], 3, 2)
    return g


def bar_fill(lit, mid, dark):
    # Exactly the slot: 50x4. The HUD draws it at (12, 3) of the frame and crops it by the fill amount.
    g = Grid(50, 4)
    g.hline(0, 49, 0, lit); g.hline(0, 49, 1, mid); g.hline(0, 49, 2, mid); g.hline(0, 49, 3, dark)
    for x in range(9, 50, 10):
        g.vline(x, 0, 3, dark)
    return g


def points_frame():
    g = panel(56, 14)
    g.rect(13, 3, 53, 10, 'K')
    g.paste(ICONS['points'], 4, 4)
    return g


def joystick_base():
    g = Grid(48, 48)
    for y in range(48):
        for x in range(48):
            dx, dy = x + 0.5 - 24, y + 0.5 - 24
            d = math.hypot(dx, dy)
            lit = -(dx + dy) / (d + 0.01)
            if d <= 23.5:
                if d > 22.2:
                    g.set(x, y, 'K')
                elif d > 20:
                    g.set(x, y, '5' if lit > 0.5 else '4' if lit > -0.4 else '2')
                elif d > 19:
                    g.set(x, y, 'K')
                else:
                    g.set(x, y, 'x')
    # direction ticks
    for ax, ay in ((24, 5), (24, 42), (5, 24), (42, 24)):
        g.rect(ax - 1, ay - 1, ax, ay, 'Q')
    g.set(23, 4, 'c'); g.set(4, 23, 'c')
    return g


def joystick_knob():
    g = Grid(24, 24)
    for y in range(24):
        for x in range(24):
            dx, dy = x + 0.5 - 12, y + 0.5 - 12
            d = math.hypot(dx, dy)
            lit = -(dx + dy) / (d + 0.01)
            if d <= 11.5:
                if d > 10.4:
                    g.set(x, y, 'K')
                elif d > 8.5:
                    g.set(x, y, '6' if lit > 0.5 else '5' if lit > -0.4 else '3')
                else:
                    g.set(x, y, '4' if d > 3 else 'Q')
    g.rect(11, 11, 12, 12, 'c')
    g.set(8, 6, '7'); g.set(7, 7, '7')
    return g


def round_button(ring_lit, ring, ring_dark, icon):
    g = Grid(32, 32)
    for y in range(32):
        for x in range(32):
            dx, dy = x + 0.5 - 16, y + 0.5 - 16
            d = math.hypot(dx, dy)
            lit = -(dx + dy) / (d + 0.01)
            if d <= 15.5:
                if d > 14.3:
                    g.set(x, y, 'K')
                elif d > 12.2:
                    g.set(x, y, ring_lit if lit > 0.5 else ring if lit > -0.4 else ring_dark)
                else:
                    g.set(x, y, '1' if lit < 0.6 or d < 10 else '2')
    g.paste(icon, 16 - len(icon[0]) // 2, 16 - len(icon) // 2)
    return g


FIRE = [
    "....EE....",
    "....ee....",
    "..e.ee.e..",
    ".e......e.",
    "Eee.EE.eeE",
    "Eee.EE.eeE",
    ".e......e.",
    "..e.ee.e..",
    "....ee....",
    "....EE....",
]
USE = [
    "...CC.....",
    "..CccC....",
    "..CccCCC..",
    "..CcccccC.",
    "CCCcccccC.",
    "CcCcccccC.",
    ".Cccccccq.",
    "..Cccccq..",
    "...Ccccq..",
    "....qqq...",
]
GUN = [
    "..yyyyy...",
    ".y.....y..",
    "y.......Y.",
    "y......YYY",
    "..........",
    "..........",
    "YYY......y",
    ".Y.......y",
    "..y.....y.",
    "...yyyyy..",
]
SHIELD = [
    ".CCCCCCCC.",
    "CCccccccQC",
    "CccwccccQC",
    "CcwcccccQC",
    "CccccccQQC",
    ".CcccccQC.",
    ".CccccQQC.",
    "..CccQQC..",
    "...CQQC...",
    "....CC....",
]
HEAL = [
    "...GGGG...",
    "...GwGG...",
    "...GGGg...",
    "GGGGGGGGGG",
    "GwGGGGGGGg",
    "GGGGGGGGGg",
    "gggGGGgggg",
    "...GGGg...",
    "...GGGg...",
    "...gggg...",
]
PAUSE = [
    "77..77",
    "76..76",
    "76..76",
    "76..76",
    "76..76",
    "66..66",
]


def write(folder):
    s = Sheet('hud', 'The HUD. Everything here is placed by its top-left corner on the canvas.\n'
              'Bar frames are 64x10; their fill (50x4) goes at (12, 3) inside the frame and is\n'
              'cropped from the right by the fill amount. The points box is 56x14; its text fits x 14..52.')
    s.size(64, 10).pivot('top-left')
    s.frame('health_frame', bar_frame('health'))
    s.frame('gun_frame', bar_frame('gun'))
    s.frame('shield_frame', bar_frame('shield'))
    s.size(50, 4)
    s.frame('health_fill', bar_fill('G', 'G', 'g'))
    s.frame('gun_fill', bar_fill('Y', 'y', 'A'))
    s.frame('shield_fill', bar_fill('C', 'c', 'Q'))
    s.size(56, 14)
    s.frame('points_frame', points_frame())
    s.size(48, 48)
    s.frame('joystick_base', joystick_base())
    s.size(24, 24)
    s.frame('joystick_knob', joystick_knob())
    s.size(32, 32)
    s.frame('button_fire', round_button('E', 'e', 'R', FIRE))
    s.frame('button_use', round_button('C', 'c', 'Q', USE))
    s.frame('button_gun', round_button('Y', 'y', 'A', GUN))
    s.frame('button_shield', round_button('C', 'c', 'Q', SHIELD))
    s.frame('button_heal', round_button('G', 'G', 'g', HEAL))
    s.size(16, 16)
    pause = panel(16, 16, '2', '4', '5', '1')
    pause.paste(PAUSE, 5, 5)
    s.frame('button_pause', pause)
    s.write(folder)
