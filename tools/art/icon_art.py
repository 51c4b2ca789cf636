"""The window icon: the wheel emblem with its ball on a rounded square of felt, at the sizes desktops ask for."""
import math

from raster import Canvas, sd_circle, sd_rrect, radial, linear
from palette import FELT, FELT_DARK, WHITE
from ui_art import mini_wheel


def window_icon(save):
    for size in (32, 64, 128):
        cv = Canvas(size, size)
        s = size / 64.0
        cv.fill(sd_rrect(32 * s, 32 * s, 31 * s, 31 * s, 12 * s), linear(FELT, FELT_DARK, 0, 0, 0, size))
        mini_wheel(cv, 32 * s, 32 * s, 26 * s, rotation=math.pi / 38)
        a = -math.pi / 4
        bx, by = 32 * s + 26 * s * 0.75 * math.cos(a), 32 * s + 26 * s * 0.75 * math.sin(a)
        cv.fill(sd_circle(bx, by, 3.2 * s), radial(WHITE, (0.7, 0.7, 0.72, 1), bx - 1 * s, by - 1 * s, 4 * s))
        save('ui/icon/%d' % size, cv)


TASKS = [window_icon]
