"""Humanoids: John and the crew, facing right, 16x24, feet on the bottom row.

Bodies are drawn once in role letters and coloured per character, so the cast shares proportions and
light direction, and differs in colour and headgear (which is what tells them apart at a glance)."""
from art import Grid, Sheet

W, H = 16, 24

# Heads, 8x8 at (4, 2), in real palette keys. Face on the right, back of the head on the left.
HEADS = {
    'john': [
        "..HHHH..",
        ".HHHHHHh",
        "HHHhhHhh",
        "HHhhSShh",
        "HhhSSSKS",
        "hhzSSSSS",
        ".hzsSSs.",
        "..zzss..",
    ],
    # Security guard: a round helmet with a glowing red visor band.
    'guard': [
        "..llll..",
        ".lllVVVV",
        "llVVVVVV",
        "lVVVVVVV",
        "VVVVEEEE",
        "VVVvRRRR",
        ".VvvzsS.",
        "..zzss..",
    ],
    # Technician: a flat cap with a peak, goggles with orange lenses.
    'tech': [
        "........",
        "..55444.",
        ".5544444",
        "44433333",
        "hhhSoKoK",
        "hhzSSSSS",
        ".hzsSSs.",
        "..zzss..",
    ],
    # Officer: swept white hair, a peaked cap band in red, red eyes.
    'officer': [
        "..7777..",
        ".7777666",
        "RRRRReeR",
        "666SSS66",
        "66zSSSES",
        "66zSSSSS",
        ".6zsSSs.",
        "..zzss..",
    ],
    # Arbine, the station's scientist: dark red hair in a tail down the back, cyan lab glasses.
    'arbine': [
        "..HHHH..",
        ".HHHHHHh",
        "HHHHhHhh",
        "HhhhSShh",
        "HhhSCcCc",
        "hhzSSSSS",
        "hhzsSSs.",
        "h.zzss..",
    ],
    # Rich, the mechanic: sandy hair and a full beard.
    'rich': [
        "..yyyy..",
        ".yYYYYYy",
        "yyYyyyyy",
        "yyyySSyy",
        "yyySSSKS",
        "yAzSSSSS",
        ".AAyyyy.",
        "..AAyy..",
    ],
    # Spencer, the pilot: cropped black hair and a cyan headset with its microphone.
    'spencer': [
        "..hhhh..",
        ".hhhhhhh",
        "hhhhhhhh",
        "hhhhSShh",
        "QQhSSSKS",
        "cQzSSSSS",
        ".QzsSSs.",
        "..zcss..",
    ],
    # Chris, the medic: close-cut black hair, darker skin.
    'chris': [
        "..hhhh..",
        ".hhhhhhh",
        "hhhhhhhh",
        "hhhhsshh",
        "hhhsssKs",
        "hhzsssss",
        ".hzzssz.",
        "..zzzz..",
    ],
}

# Torsos, 8 wide x 7 tall at (4, 10), in role letters:
# J lit, j mid, n shade, c accent, b belt, L/l trouser top.
TORSO = {
    'john': [
        "JJJjjjjj",
        "JccjjjJn",
        "Jjjcjjjn",
        "jjjjcjnn",
        "jjjjjcnn",
        "bbbbbbcb",
        "LLLlllll",
    ],
    'guard': [
        "JJJJjjjj",
        "JJcjjjjn",
        "JjjjjJjn",
        "jjjjjjnn",
        "jjjjjjnn",
        "bbcbbbbb",
        "LLLlllll",
    ],
    'tech': [
        "JJJjjjjj",
        "JJcccjjn",
        "Jjjjjjjn",
        "jjcccjnn",
        "jjjjjjnn",
        "bbbbbcbb",
        "LLLlllll",
    ],
    'officer': [
        "JJJjjjjj",
        "JJcjwjjn",
        "JjjjwjJn",
        "jjjjwjnn",
        "jjjjjjnn",
        "bbcbbbbb",
        "LLLlllll",
    ],
    'arbine': [
        "JJJjjjjj",
        "JJcjjjjn",
        "JjjcjjJn",
        "jjjjjjnn",
        "jjjjjjnn",
        "bbbbcbbb",
        "LLLlllll",
    ],
    'rich': [
        "JJJjjjjj",
        "JcJjjjcn",
        "Jjcccccn",
        "jjcjjjcn",
        "jjjjjjnn",
        "bbbcbbbb",
        "LLLlllll",
    ],
    'spencer': [
        "JJJjjjjj",
        "JJjjjcjn",
        "Jjjjjjjn",
        "jjccccnn",
        "jjjjjjnn",
        "bbbbbbcb",
        "LLLlllll",
    ],
    'chris': [
        "JJJjjjjj",
        "JJjjcjjn",
        "Jjjcccjn",
        "jjjjcjnn",
        "jjjjjjnn",
        "bbbbbbbb",
        "LLLlllll",
    ],
}

# Role letter -> palette key, per character. a = sleeve, A = sleeve shade, h = hand, k = back leg, B = boot.
ROLES = {
    'john':    dict(J='M', j='m', n='n', c='c', b='q', L='3', l='2', k='1', B='K', a='M', A='m', h='S'),
    'guard':   dict(J='l', j='V', n='v', c='e', b='K', L='2', l='1', k='0', B='K', a='l', A='V', h='K'),
    'tech':    dict(J='o', j='A', n='a', c='4', b='1', L='A', l='a', k='a', B='1', a='o', A='A', h='S'),
    'officer': dict(J='e', j='R', n='r', c='Y', b='K', L='3', l='2', k='1', B='K', a='e', A='R', h='S'),
    'arbine':  dict(J='w', j='7', n='6', c='c', b='Q', L='2', l='1', k='0', B='K', a='w', A='7', h='S'),
    'rich':    dict(J='F', j='f', n='D', c='c', b='K', L='3', l='2', k='1', B='K', a='F', A='f', h='S'),
    'spencer': dict(J='c', j='Q', n='q', c='C', b='K', L='Q', l='q', k='q', B='K', a='c', A='Q', h='S'),
    'chris':   dict(J='G', j='g', n='v', c='w', b='K', L='g', l='v', k='v', B='K', a='G', A='g', h='s'),
}

# Head roles for the lying pose: 1 top lit, 2 top dark, F face lit, f face, z face shade, E eye.
HEAD_ROLES = {
    'john':    dict(**{'1': 'H', '2': 'h'}, F='S', f='s', z='z', E='K'),
    'guard':   dict(**{'1': 'l', '2': 'V'}, F='E', f='R', z='v', E='E'),
    'tech':    dict(**{'1': '5', '2': '4'}, F='S', f='s', z='z', E='o'),
    'officer': dict(**{'1': '7', '2': '6'}, F='S', f='s', z='z', E='E'),
    'arbine':  dict(**{'1': 'H', '2': 'h'}, F='S', f='s', z='z', E='c'),
    'rich':    dict(**{'1': 'Y', '2': 'y'}, F='S', f='s', z='A', E='K'),
    'spencer': dict(**{'1': 'h', '2': 'Q'}, F='S', f='s', z='z', E='K'),
    'chris':   dict(**{'1': 'h', '2': 'h'}, F='s', f='z', z='z', E='K'),
}


def colour(rows, roles):
    return ["".join(roles.get(c, c) if c != '.' else '.' for c in r) for r in rows]


# Legs in role letters, 16 wide, drawn from their top row down to row 22 (the soles).
# L/l near leg lit/shade, k far leg, B boot. Contact poses are a row shorter: the body dips there.
LEG_POSES = {
    'stand': [
        ".....kkkLLl.....",
        ".....kk..Ll.....",
        ".....kk..Ll.....",
        ".....kk..Ll.....",
        ".....kB..LB.....",
        ".....BBB.BBB....",
    ],
    'contact_a': [
        ".....kkkLLl.....",
        "....kk...Ll.....",
        "...kk.....Ll....",
        "..kB.......LB...",
        "..BBB......BBB..",
    ],
    'pass_a': [
        ".....kkkLLl.....",
        ".....kk..Ll.....",
        "....kk...Ll.....",
        "...kB....Ll.....",
        "...BB....LB.....",
        ".........BBB....",
    ],
    'contact_b': [
        ".....LLlkkk.....",
        "....Ll...kk.....",
        "...Ll.....kk....",
        "..LB.......kB...",
        "..BBB......BBB..",
    ],
    'pass_b': [
        ".....LLlkkk.....",
        ".....Ll..kk.....",
        "....Ll...kk.....",
        "...LB....kk.....",
        "...BB....kB.....",
        ".........BBB....",
    ],
    'brace': [
        ".....kkkLLl.....",
        "....kk...Ll.....",
        "...kk.....Ll....",
        "...kB.....LB....",
        "..BBB.....BBB...",
    ],
}


def legs(g, r, pose):
    rows = colour(LEG_POSES[pose], r)
    g.paste(rows, 0, 23 - len(rows))
    return len(rows) == 5


def person(who, pose='stand', arm='ready', lean=0, breath=0):
    r = ROLES[who]
    g = Grid(W, H)
    dip = legs(g, r, pose)
    body = Grid(W, H)
    body.paste(colour(TORSO[who], r), 4, 10)
    body.paste(HEADS[who], 4, 2)
    if arm == 'ready':
        # upper arm down the near side, forearm forward: the gun sprite goes in the hand at about (13, 14)
        body.rect(10, 11, 11, 13, r['A'])
        body.set(10, 11, r['a'])
        body.hline(11, 12, 14, r['a'])
        body.set(13, 14, r['h'])
        body.set(13, 13, r['h'])
    elif arm == 'thrust':
        body.rect(10, 11, 11, 12, r['A'])
        body.hline(11, 13, 12, r['a'])
        body.rect(14, 11, 14, 12, r['h'])
    elif arm == 'raise':
        body.rect(10, 10, 11, 12, r['A'])
        body.line(11, 9, 12, 7, r['a'])
        body.rect(12, 5, 13, 6, r['h'])
    g.paste(body.shift(lean, (1 if dip else 0) + breath).rows(), 0, 0)
    g.outline('k')
    return g


# Lying on the back, head to the left, seen from above: 24x12, the body's line near the bottom.
DEAD = [
    "........................",
    "..........h.............",
    "...11.....a.............",
    "..1122...aA.............",
    ".112FFzJJJjjjn..........",
    ".12FfEzJJcjjjnLLLLLL....",
    ".12FfEzJjjcjjnLLLLLLLBB.",
    ".112FFzjjjjcjnlllllllBB.",
    "..1122.jjjjjnnkkkkkk.BB.",
    "...11..AAa.....kkkkkkBB.",
    "..........h.............",
    "........................",
]
DEAD_FALL = [
    "........................",
    "..1111..................",
    ".111122..aa.............",
    ".11222FJJJjjj...........",
    ".1222FfJjcjjjjLLL.......",
    "..22zfEjjjcjjnLLLLL.....",
    "...zzf.jjjjcnnlllllLL...",
    ".......hjjjjjnbkkkkkBB..",
    ".........AAjnbkkkk..BB..",
    "..........h......kkBB...",
    "........................",
    "........................",
]


def dead(who, template):
    roles = dict(ROLES[who]); roles.update(HEAD_ROLES[who])
    g = Grid(24, 12, colour(template, roles))
    g.outline('k')
    return g


def write(folder, who, sheet_name, title, with_attack, shooter=False):
    sh = Sheet(sheet_name, title)
    sh.size(W, H).pivot('bottom')
    sh.frame('idle_0', person(who, 'stand'))
    sh.frame('idle_1', person(who, 'stand', breath=1))
    sh.frame('walk_0', person(who, 'contact_a'))
    sh.frame('walk_1', person(who, 'pass_a'))
    sh.frame('walk_2', person(who, 'contact_b'))
    sh.frame('walk_3', person(who, 'pass_b'))
    if with_attack and shooter:
        # companions fight with guns: aim with the arm out, then brace against the kick
        sh.frame('attack_0', person(who, 'stand', arm='thrust'))
        sh.frame('attack_1', person(who, 'brace', arm='thrust', lean=-1))
    elif with_attack:
        sh.frame('attack_0', person(who, 'stand', arm='raise', lean=-1))
        sh.frame('attack_1', person(who, 'brace', arm='thrust', lean=1))
    sh.size(24, 12).pivot(12, 10)
    sh.frame('dead_0', dead(who, DEAD_FALL))
    sh.frame('dead', dead(who, DEAD))
    sh.clip('idle', 2, True, ['idle_0', 'idle_1'])
    sh.clip('walk', 8, True, ['walk_0', 'walk_1', 'walk_2', 'walk_3'])
    if with_attack:
        sh.clip('attack', 8, False, ['attack_0', 'attack_1'])
    sh.clip('dead', 8, False, ['dead_0', 'dead'])
    sh.write(folder)
