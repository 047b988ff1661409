import os, sys
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import people
OUT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'content', 'sprites')
people.write(OUT, 'john', 'hero', 'John, the hero. Faces right; the game mirrors him to face left.', False)
people.write(OUT, 'guard', 'crew_guard', 'Security guard: olive armour, red visor. Faces right.', True)
people.write(OUT, 'tech', 'crew_tech', 'Technician: orange hazard suit and goggles. Faces right.', True)
people.write(OUT, 'officer', 'crew_officer', 'Officer: red coat, white hair. Faces right.', True)
people.write(OUT, 'arbine', 'companion_arbine', "Arbine, the scientist: white lab coat, cyan glasses. A companion, on the player's side. Faces right.", True, shooter=True)
people.write(OUT, 'rich', 'companion_rich', 'Rich, the mechanic: brown work jacket, cyan harness, sandy beard. A companion. Faces right.', True, shooter=True)
people.write(OUT, 'spencer', 'companion_spencer', 'Spencer, the pilot: cyan flight suit and headset. A companion. Faces right.', True, shooter=True)
people.write(OUT, 'chris', 'companion_chris', 'Chris, the medic: green scrubs with a white cross. A companion. Faces right.', True, shooter=True)
import crawler
import bosses
bosses.write(OUT)
crawler.write(OUT)
import tiles
import decks
tiles.write(OUT)
decks.write(OUT)
import fx
fx.write_fx(OUT); fx.write_bullets(OUT); fx.write_guns(OUT)
import hud
hud.write(OUT)
import props
props.write(OUT)
import station
station.write(OUT)
import menu
menu.write(OUT)
import doors_side
doors_side.write(OUT)
