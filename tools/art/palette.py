"""The one palette of the game: casino felt green, gold and deep red, with cream and near-black."""
from raster import rgb

FELT = rgb('#0d6b43')
FELT_LIGHT = rgb('#17925c')
FELT_DARK = rgb('#053421')
GOLD = rgb('#d6aa3c')
GOLD_LIGHT = rgb('#f7dd85')
GOLD_DARK = rgb('#8c6618')
RED = rgb('#a3161d')
RED_LIGHT = rgb('#d23a40')
RED_DARK = rgb('#5c0a0e')
BLACK = rgb('#1b1b1f')
BLACK_LIGHT = rgb('#3b3b42')
CREAM = rgb('#f5eedb')
WHITE = rgb('#ffffff')
WOOD = rgb('#5b3216')
WOOD_LIGHT = rgb('#8a5428')
WOOD_DARK = rgb('#2e1606')
SHADOW = (0.0, 0.0, 0.0, 0.45)

RED_NUMBERS = {1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36}

# Pockets of the wheel, clockwise from the top; 37 stands for the double zero.
WHEEL_ORDER = [0, 28, 9, 26, 30, 11, 7, 20, 32, 17, 5, 22, 34, 15, 3, 24, 36, 13, 1, 37,
               27, 10, 25, 29, 12, 8, 19, 31, 18, 6, 21, 33, 16, 4, 23, 35, 14, 2]


def label(n):
    return '00' if n == 37 else str(n)


def number_colour(n):
    if n in (0, 37):
        return FELT_LIGHT
    return RED if n in RED_NUMBERS else BLACK
