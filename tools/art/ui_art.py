"""Interface pieces: backdrop, panels, buttons, fields, slider parts, close button, coin, spinner, logo frames
and the first-run intro pages. Stretchable pieces get a `.9` side file with their border in pixels, which the
renderer uses to keep the corners unstretched."""
import math

from raster import (Canvas, sd_circle, sd_rrect, sd_ring, sd_segment, sd_polygon, sd_union, linear, radial, shade, mix,
                    star_points)
from strokes import draw_text
from palette import (FELT, FELT_LIGHT, FELT_DARK, GOLD, GOLD_LIGHT, GOLD_DARK, RED, RED_LIGHT, RED_DARK, BLACK, CREAM,
                     WHITE, WOOD_DARK, WHEEL_ORDER, number_colour)


def background(save):
    w, h = 1920, 1080
    cv = Canvas(w, h)
    cv.fill(lambda x, y: -1, radial(FELT_LIGHT, FELT_DARK, w / 2, h * 0.42, w * 0.7))
    # a faint diamond lattice woven into the felt
    def lattice(x, y):
        u = ((x + y) % 96) - 48
        v = ((x - y) % 96) - 48
        return min(abs(u), abs(v)) - 0.8
    cv.fill(lattice, (GOLD[0], GOLD[1], GOLD[2], 0.07))
    # vignette
    cv.fill(lambda x, y: -1, lambda x, y: (0, 0, 0, min(0.55, max(0.0, (math.hypot((x - w / 2) / w, (y - h / 2) / h) - 0.32) * 1.6))))
    save('ui/background', cv)


def _panel_like(save, path, w, h, r, fill_top, fill_bottom, border, border_w, border_px):
    cv = Canvas(w, h)
    cv.shadow(sd_rrect(w / 2, h / 2, w / 2 - 8, h / 2 - 8, r), (0, 0, w, h), blur=5, dy=3, alpha=0.35)
    f = sd_rrect(w / 2, h / 2, w / 2 - 6, h / 2 - 6, r)
    cv.fill(f, linear(fill_top, fill_bottom, 0, 0, 0, h))
    if border_w:
        cv.fill(lambda x, y: abs(f(x, y) + border_w / 2 + 1) - border_w / 2, border)
    # a soft highlight along the top edge
    cv.fill(sd_rrect(w / 2, 6 + h * 0.18, w / 2 - 6 - r * 0.6, h * 0.16, r * 0.5), (1, 1, 1, 0.08))
    save(path, cv)
    save_border(save, path, border_px)


def save_border(save, path, border):
    save(path + '.9', '%d\n' % border)


def panels(save):
    _panel_like(save, 'ui/panel', 192, 192, 28, shade(FELT, -0.25), shade(FELT_DARK, -0.2), GOLD, 4, 48)
    _panel_like(save, 'ui/button', 192, 80, 22, shade(RED_LIGHT, 0.05), RED_DARK, GOLD, 3, 30)
    _panel_like(save, 'ui/button_primary', 192, 80, 22, GOLD_LIGHT, GOLD_DARK, shade(GOLD_DARK, -0.3), 3, 30)
    _panel_like(save, 'ui/input', 192, 72, 14, CREAM, shade(CREAM, -0.1), GOLD_DARK, 2, 22)
    _panel_like(save, 'ui/slider_track', 96, 28, 12, shade(BLACK, 0.0), shade(BLACK, 0.2), GOLD_DARK, 2, 13)
    _panel_like(save, 'ui/slider_fill', 96, 28, 12, GOLD_LIGHT, GOLD, GOLD_DARK, 0, 13)


def knobs(save):
    s = 64
    cv = Canvas(s, s)
    cv.shadow(sd_circle(32, 32, 24), (0, 0, s, s), blur=5, dy=3)
    cv.fill(sd_circle(32, 32, 26), radial(GOLD_LIGHT, GOLD_DARK, 24, 22, 34))
    cv.fill(sd_ring(32, 32, 17, 2), shade(GOLD_DARK, -0.2))
    save('ui/slider_handle', cv)

    cv = Canvas(s, s)
    cv.shadow(sd_circle(32, 32, 26), (0, 0, s, s), blur=4, dy=3)
    cv.fill(sd_circle(32, 32, 28), radial(RED_LIGHT, RED_DARK, 24, 22, 36))
    cv.fill(sd_ring(32, 32, 26, 1.6), GOLD)
    cv.fill(sd_union(sd_segment(22, 22, 42, 42, 3.5), sd_segment(42, 22, 22, 42, 3.5)), CREAM)
    save('ui/close', cv)

    cv = Canvas(96, 96)
    cv.shadow(sd_circle(48, 48, 40), (0, 0, 96, 96), blur=5, dy=3)
    cv.fill(sd_circle(48, 48, 42), radial(GOLD_LIGHT, GOLD_DARK, 36, 32, 56))
    cv.fill(sd_ring(48, 48, 34, 2.2), shade(GOLD_DARK, -0.1))
    draw_text(cv, '$', 48, 48, 24, 6, shade(GOLD_DARK, -0.15))
    save('ui/coin', cv)

    cv = Canvas(128, 128)
    def arc(x, y):
        r = math.hypot(x - 64, y - 64)
        if abs(r - 48) > 9:
            return None
        a = (math.atan2(y - 64, x - 64) + math.pi) / (2 * math.pi)
        return (GOLD_LIGHT[0], GOLD_LIGHT[1], GOLD_LIGHT[2], a ** 1.5)
    cv.pixel_fn(arc, samples=2)
    cv.fill(sd_circle(16, 64, 9), GOLD_LIGHT)
    save('ui/spinner', cv)


def mini_wheel(cv, cx, cy, r, rotation=0.0):
    n = len(WHEEL_ORDER)
    step = 2 * math.pi / n

    def px(x, y):
        dx, dy = x - cx, y - cy
        d = math.hypot(dx, dy)
        if d > r:
            return None
        if d > r * 0.9:
            return GOLD if d < r * 0.96 else GOLD_DARK
        if d > r * 0.6:
            ang = (math.atan2(dx, -dy) - rotation) % (2 * math.pi)
            frac = ((ang + step / 2) % step) / step
            if frac < 0.05 or frac > 0.95:
                return GOLD
            return number_colour(WHEEL_ORDER[int((ang + step / 2) // step) % n])
        if d > r * 0.52:
            return GOLD_DARK
        return mix(GOLD_LIGHT, GOLD_DARK, d / (r * 0.52))
    cv.pixel_fn(px, (cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1), samples=2)


def logo(save):
    """Four frames: the wheel emblem turning with the ball moving round it, the word below in gold."""
    w, h = 512, 384
    for f in range(4):
        cv = Canvas(w, h)
        cx, cy, r = w / 2, 150, 120
        cv.shadow(sd_circle(cx, cy, r), (cx - r, cy - r, cx + r, cy + r), blur=10, dy=8)
        mini_wheel(cv, cx, cy, r, rotation=f * math.pi / 16)
        a = -f * math.pi / 2 - math.pi / 4
        bx, by = cx + r * 0.75 * math.cos(a), cy + r * 0.75 * math.sin(a)
        cv.fill(sd_circle(bx, by, 10), radial(WHITE, (0.7, 0.7, 0.72, 1), bx - 3, by - 3, 12))
        for k in range(5):
            sa = a - (k + 1) * 0.9
            sx, sy = cx + (r + 18) * math.cos(sa + f), cy + (r + 18) * math.sin(sa + f)
            cv.fill(sd_polygon(star_points(sx, sy, 7 - k, 2.5, 4, 0)), (1, 0.95, 0.7, 0.9 - k * 0.15))
        draw_text(cv, 'ROULETTE', cx + 3, 333, 30, 9, (0, 0, 0, 0.5), spacing=1.45)
        draw_text(cv, 'ROULETTE', cx, 330, 30, 9, linear(GOLD_LIGHT, GOLD_DARK, 0, 300, 0, 360), spacing=1.45)
        save('ui/logo/%d' % f, cv)


def _chip(cv, cx, cy, r, col):
    cv.shadow(sd_circle(cx, cy, r), (cx - r, cy - r, cx + r, cy + r), blur=4, dy=3)
    cv.fill(sd_circle(cx, cy, r), col)
    cv.fill(sd_ring(cx, cy, r * 0.78, r * 0.08), CREAM)
    cv.fill(sd_circle(cx, cy, r * 0.55), shade(col, 0.18))


def intro(save):
    """Three first-run pages: the wheel, chips on the layout, a pile of coins and a trophy star."""
    w, h = 960, 540
    for page in range(3):
        cv = Canvas(w, h)
        f = sd_rrect(w / 2, h / 2, w / 2 - 10, h / 2 - 10, 40)
        cv.fill(f, radial(FELT_LIGHT, FELT_DARK, w / 2, h * 0.4, w * 0.6))
        cv.fill(lambda x, y: abs(f(x, y) + 10) - 2.5, GOLD)
        if page == 0:
            cv.shadow(sd_circle(w / 2, h / 2, 190), (w / 2 - 190, h / 2 - 190, w / 2 + 190, h / 2 + 190), blur=12, dy=10)
            mini_wheel(cv, w / 2, h / 2, 190)
            cv.fill(sd_circle(w / 2 + 110, h / 2 - 90, 13), radial(WHITE, (0.7, 0.7, 0.7, 1), w / 2 + 105, h / 2 - 95, 15))
        elif page == 1:
            for i in range(6):
                x0 = 150 + i * 110
                col = RED if i % 2 == 0 else BLACK
                cv.fill(sd_rrect(x0, 300, 48, 70, 8), col)
                cv.fill(lambda x, y, x0=x0: abs(sd_rrect(x0, 300, 48, 70, 8)(x, y)) - 1.5, GOLD_LIGHT, (x0 - 52, 226, x0 + 52, 374))
            _chip(cv, 260, 290, 36, RED_LIGHT)
            _chip(cv, 480, 310, 36, shade(GOLD, -0.1))
            _chip(cv, 700, 280, 36, (0.18, 0.44, 0.84, 1))
            _chip(cv, 700, 262, 36, (0.18, 0.44, 0.84, 1))
        else:
            for i, (x, y) in enumerate([(330, 380), (400, 400), (470, 385), (540, 400), (610, 380), (370, 340),
                                        (440, 350), (510, 345), (580, 340), (410, 305), (480, 300), (550, 305)]):
                cv.shadow(sd_circle(x, y, 34), (x - 34, y - 34, x + 34, y + 34), blur=4, dy=4)
                cv.fill(sd_circle(x, y, 34), radial(GOLD_LIGHT, GOLD_DARK, x - 10, y - 12, 46))
                cv.fill(sd_ring(x, y, 26, 2), shade(GOLD_DARK, -0.1))
            star = star_points(w / 2, 160, 100, 42)
            cv.shadow(sd_polygon(star), (w / 2 - 100, 60, w / 2 + 100, 260), blur=8, dy=6)
            cv.fill(sd_polygon(star), linear(GOLD_LIGHT, GOLD, 0, 60, 0, 260), (w / 2 - 104, 56, w / 2 + 104, 264))
        save('ui/intro/%d' % page, cv)


TASKS = [background, panels, knobs, logo, intro]
__all__ = ['TASKS', 'mini_wheel', 'FELT', 'RED', 'WOOD_DARK']
