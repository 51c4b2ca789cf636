#!/usr/bin/env python3
"""Draws every picture of the game into src/Roulette.Desktop/assets/ (PNG, one file per resource path).
Usage: gen_art.py [task-name ...]   (no names: all tasks). Python 3 standard library only."""
import multiprocessing
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

import table_art  # noqa: E402
import ui_art  # noqa: E402
import flag_art  # noqa: E402
import inapp_art  # noqa: E402
import avatar_art  # noqa: E402
import icon_art  # noqa: E402
import round_art  # noqa: E402
import betting_art  # noqa: E402
import lobby_art  # noqa: E402

OUT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'src', 'Roulette.Desktop', 'assets'))
TASKS = {t.__name__: t for m in (table_art, ui_art, flag_art, inapp_art, avatar_art, icon_art) for t in m.TASKS}
TASKS.update({t.__name__: t for t in round_art.TASKS})
TASKS.update({t.__name__: t for t in betting_art.TASKS})
TASKS.update({t.__name__: t for t in lobby_art.TASKS})


def save(path, picture):
    """Writes a canvas as <path>.png, or a text (a side file such as a nine-slice border) under its own name."""
    is_text = isinstance(picture, str)
    full = os.path.join(OUT, path if is_text else path + '.png')
    os.makedirs(os.path.dirname(full), exist_ok=True)
    if is_text:
        with open(full, 'w') as f:
            f.write(picture)
    else:
        picture.save(full)


def run(name):
    TASKS[name](save)
    return name


if __name__ == '__main__':
    names = sys.argv[1:] or list(TASKS)
    unknown = [n for n in names if n not in TASKS]
    if unknown:
        sys.exit('unknown task(s): %s; known: %s' % (', '.join(unknown), ', '.join(TASKS)))
    with multiprocessing.Pool() as pool:
        for done in pool.imap_unordered(run, names):
            print('drew', done)
