"""Table pieces: the wheel, the ball, the felt and the betting layout, chips, number badges and clock digits."""
import math

from raster import (Canvas, sd_circle, sd_rrect, sd_ring, sd_polygon, sd_subtract, solid, linear, radial, mix, shade,
                    clamp, star_points)
from strokes import draw_text
from palette import (FELT, FELT_LIGHT, FELT_DARK, GOLD, GOLD_LIGHT, GOLD_DARK, RED, RED_LIGHT, RED_DARK, BLACK,
                     BLACK_LIGHT, CREAM, WHITE, WOOD, WOOD_LIGHT, WOOD_DARK, WHEEL_ORDER, label, number_colour)


def wheel(save):
    """The wheel seen from above: wooden bowl, numbered ring, pockets, cone and a gold turret.
    Pocket i (in WHEEL_ORDER) is centred at i * 360/38 degrees clockwise from the top."""
    size = 768
    c = size / 2
    cv = Canvas(size, size)
    n = len(WHEEL_ORDER)
    step = 2 * math.pi / n
    r_outer, r_wood, r_num_out, r_num_in, r_pocket_in, r_cone = 380, 352, 340, 286, 226, 200

    def px(x, y):
        dx, dy = x - c, y - c
        r = math.hypot(dx, dy)
        if r > r_outer:
            return None
        ang = (math.atan2(dx, -dy)) % (2 * math.pi)  # clockwise from the top
        idx = int((ang + step / 2) // step) % n
        frac = ((ang + step / 2) % step) / step
        if r > r_wood:
            k = (r - r_wood) / (r_outer - r_wood)
            return mix(WOOD_LIGHT, WOOD_DARK, k * 0.8 + 0.1 * math.sin(ang * 40))
        if r > r_num_out:
            return mix(GOLD_LIGHT, GOLD_DARK, (r - r_num_out) / (r_wood - r_num_out))
        if r > r_pocket_in:
            num = WHEEL_ORDER[idx]
            col = number_colour(num)
            # gold frets between pockets
            if frac < 0.035 or frac > 0.965:
                return GOLD
            if r < r_num_in:
                # pocket floor: darker towards the centre, a fret ring between number band and pockets
                if r > r_num_in - 5:
                    return GOLD_DARK
                return shade(col, -0.35 + 0.25 * (r - r_pocket_in) / (r_num_in - r_pocket_in))
            return shade(col, 0.08 * math.cos((frac - 0.5) * math.pi))
        if r > r_cone:
            return mix(GOLD_DARK, GOLD, (r - r_cone) / (r_pocket_in - r_cone))
        # the cone: wood with four gold spokes
        k = r / r_cone
        base = mix(WOOD_LIGHT, WOOD, k)
        spoke = min(abs(math.sin(ang * 2)), abs(math.cos(ang * 2)))
        if r < 150 and spoke < 0.06 + 0.04 * (1 - k):
            return mix(GOLD_LIGHT, GOLD, k)
        return base

    cv.pixel_fn(px, samples=2)
    # numbers on the ring, upright towards the rim
    for i, num in enumerate(WHEEL_ORDER):
        a = i * step
        rr = (r_num_out + r_num_in) / 2 + 4
        x, y = c + rr * math.sin(a), c - rr * math.cos(a)
        draw_text(cv, label(num), x, y, 15, 3.2, CREAM, spacing=1.15, rotation=math.degrees(a))
    # centre turret
    cv.fill(sd_circle(c, c, 46), radial(GOLD_LIGHT, GOLD_DARK, c - 12, c - 12, 60), (c - 50, c - 50, c + 50, c + 50))
    cv.fill(sd_ring(c, c, 30, 3), GOLD_DARK, (c - 40, c - 40, c + 40, c + 40))
    cv.fill(sd_circle(c, c, 14), radial(WHITE, GOLD, c - 4, c - 4, 16), (c - 16, c - 16, c + 16, c + 16))
    save('table/wheel', cv)


def ball(save):
    s = 48
    cv = Canvas(s, s)
    cv.fill(sd_circle(24, 24, 21), radial(WHITE, rgb_grey(0.62), 17, 16, 26), (0, 0, s, s))
    cv.fill(sd_circle(18, 17, 5), (1, 1, 1, 0.85), (10, 10, 26, 26), soft=6)
    save('table/ball', cv)


def rgb_grey(v):
    return (v, v, v, 1.0)


def pocket_highlight(save):
    s = 96
    cv = Canvas(s, s)
    cv.fill(sd_circle(48, 48, 40), (1.0, 0.87, 0.4, 0.55), (0, 0, s, s), soft=14)
    cv.fill(sd_ring(48, 48, 36, 3.5), GOLD_LIGHT, (0, 0, s, s))
    save('table/pocket_highlight', cv)


def felt(save):
    """The table top: a wide rounded felt bed in a padded wooden rail."""
    w, h = 1920, 1080
    cv = Canvas(w, h)
    rail = sd_rrect(w / 2, h / 2, w / 2 - 8, h / 2 - 8, 200)
    cv.fill(rail, linear(WOOD_LIGHT, WOOD_DARK, 0, 0, 0, h))
    cv.fill(sd_rrect(w / 2, h / 2, w / 2 - 40, h / 2 - 40, 170), linear(shade(WOOD_LIGHT, 0.15), WOOD, 0, 0, 0, h))
    bed = sd_rrect(w / 2, h / 2, w / 2 - 64, h / 2 - 64, 150)
    cv.fill(bed, radial(FELT_LIGHT, FELT_DARK, w / 2, h * 0.45, w * 0.62))
    cv.fill(lambda x, y: abs(bed(x, y) + 14) - 1.6, (GOLD[0], GOLD[1], GOLD[2], 0.75))
    save('table/felt', cv)


def layout(save):
    """The betting grid printed on the felt: 0 and 00, three rows of twelve numbers, the column bets,
    the dozens and the even-money boxes, in gold lines."""
    cell_w, cell_h = 96, 112
    left = 120
    top = 20
    w = left + cell_w * 12 + cell_w + 20
    h = top + cell_h * 3 + 80 * 2 + 20
    cv = Canvas(w, h)
    line = (GOLD_LIGHT[0], GOLD_LIGHT[1], GOLD_LIGHT[2], 0.95)

    def box(x0, y0, x1, y1, fill=None, r=0):
        f = sd_rrect((x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2, (y1 - y0) / 2, r)
        if fill:
            cv.fill(sd_rrect((x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2 - 6, (y1 - y0) / 2 - 6, 8), fill,
                    (x0, y0, x1, y1))
        cv.fill(lambda x, y: abs(f(x, y)) - 1.5, line, (x0 - 3, y0 - 3, x1 + 3, y1 + 3))

    # zeros, to the left of the grid: 00 above beside 3, 0 below beside 1, as the layout's splits and streets pair them
    box(20, top, left, top + cell_h * 1.5)
    box(20, top + cell_h * 1.5, left, top + cell_h * 3)
    for n, cy in ((37, top + cell_h * 0.75), (0, top + cell_h * 2.25)):
        cv.fill(sd_circle(70, cy, 34), FELT_LIGHT, (30, cy - 40, 110, cy + 40))
        draw_text(cv, label(n), 70, cy, 20, 4, CREAM)
    for col in range(12):
        for row in range(3):
            n = col * 3 + (3 - row)
            x0, y0 = left + col * cell_w, top + row * cell_h
            box(x0, y0, x0 + cell_w, y0 + cell_h)
            cx, cy = x0 + cell_w / 2, y0 + cell_h / 2
            c = number_colour(n)
            cv.fill(sd_circle(cx, cy, 34), c, (cx - 40, cy - 40, cx + 40, cy + 40))
            draw_text(cv, label(n), cx, cy, 18, 4, CREAM)
    # column bets at the right end
    for row in range(3):
        x0, y0 = left + 12 * cell_w, top + row * cell_h
        box(x0, y0, x0 + cell_w, y0 + cell_h)
        draw_text(cv, '2', x0 + cell_w / 2 - 14, y0 + cell_h / 2, 14, 3.5, GOLD_LIGHT)
        draw_text(cv, 'T', x0 + cell_w / 2 + 4, y0 + cell_h / 2, 9, 2.5, GOLD_LIGHT)
        draw_text(cv, 'O', x0 + cell_w / 2 + 18, y0 + cell_h / 2, 9, 2.5, GOLD_LIGHT)
    # dozens
    y0 = top + cell_h * 3
    for d in range(3):
        x0 = left + d * cell_w * 4
        box(x0, y0, x0 + cell_w * 4, y0 + 80)
        pips = d + 1
        for p in range(pips):
            px_ = x0 + cell_w * 2 + (p - (pips - 1) / 2) * 34
            cv.fill(sd_circle(px_, y0 + 40, 10), GOLD, (px_ - 12, y0 + 28, px_ + 12, y0 + 52))
    # even money: 1-18, even, red, black, odd, 19-36
    y0 = top + cell_h * 3 + 80
    for k in range(6):
        x0 = left + k * cell_w * 2
        box(x0, y0, x0 + cell_w * 2, y0 + 80)
        cx, cy = x0 + cell_w, y0 + 40
        if k == 2 or k == 3:
            col = RED if k == 2 else BLACK
            pts = [(cx, cy - 28), (cx + 46, cy), (cx, cy + 28), (cx - 46, cy)]
            cv.fill(sd_polygon(pts), col, (cx - 50, cy - 32, cx + 50, cy + 32))
            cv.fill(lambda x, y, f=sd_polygon(pts): abs(f(x, y)) - 1.2, GOLD_LIGHT, (cx - 50, cy - 32, cx + 50, cy + 32))
        elif k == 0:
            draw_text(cv, '1', cx - 34, cy, 14, 3.5, CREAM)
            cv.fill(sd_rrect(cx - 6, cy, 8, 2, 1), CREAM, (cx - 16, cy - 4, cx + 4, cy + 4))
            draw_text(cv, '18', cx + 22, cy, 14, 3.5, CREAM)
        elif k == 5:
            draw_text(cv, '19', cx - 30, cy, 14, 3.5, CREAM)
            cv.fill(sd_rrect(cx - 2, cy, 8, 2, 1), CREAM, (cx - 12, cy - 4, cx + 8, cy + 4))
            draw_text(cv, '36', cx + 28, cy, 14, 3.5, CREAM)
        elif k == 1:
            # even: two pips
            for dx in (-14, 14):
                cv.fill(sd_circle(cx + dx, cy, 10), CREAM, (cx + dx - 12, cy - 12, cx + dx + 12, cy + 12))
        else:
            cv.fill(sd_circle(cx, cy, 10), CREAM, (cx - 12, cy - 12, cx + 12, cy + 12))
    save('table/layout', cv)


CHIP_VALUES = [5, 10, 50, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000]
CHIP_COLOURS = ['#c8323a', '#2f6fd6', '#2b9a4a', '#222226', '#7b3fb8', '#e07b1f', '#d6aa3c', '#18a3a8', '#e6e1d3',
                '#9b1b50']


def chip_text(v):
    for div, suffix in ((1000000, 'M'), (1000, 'K')):
        if v >= div:
            return str(v // div) + suffix
    return str(v)


def chips(save):
    from raster import rgb
    s = 128
    c = s / 2
    for v, hexc in zip(CHIP_VALUES, CHIP_COLOURS):
        base = rgb(hexc)
        cv = Canvas(s, s)
        cv.shadow(sd_circle(c, c, 58), (0, 0, s, s), blur=5, dy=3, alpha=0.4)

        def px(x, y, base=base):
            dx, dy = x - c, y - c
            r = math.hypot(dx, dy)
            if r > 58:
                return None
            ang = math.atan2(dy, dx)
            if r > 46:
                # edge inserts: six cream bars round the rim
                seg = (ang / (2 * math.pi) * 6) % 1.0
                col = CREAM if 0.3 < seg < 0.7 else base
                return shade(col, -0.12 * (r - 46) / 12)
            if r > 43:
                return shade(base, -0.25)
            if r > 38:
                return CREAM if (ang / (2 * math.pi) * 24) % 1.0 < 0.5 else shade(base, 0.1)
            return mix(shade(base, 0.18), base, r / 38)
        cv.pixel_fn(px, samples=2)
        text = chip_text(v)
        ink = BLACK if hexc in ('#e6e1d3', '#d6aa3c') else WHITE
        size = 22 if len(text) <= 2 else 17 if len(text) == 3 else 14
        draw_text(cv, text, c, c, size, 5 if len(text) <= 2 else 4, ink, spacing=1.25)
        save('Chips/%d' % v, cv)


def win_numbers(save):
    s = 128
    c = s / 2
    for n in list(range(37)) + [37]:
        cv = Canvas(s, s)
        col = number_colour(n)
        cv.shadow(sd_circle(c, c, 56), (0, 0, s, s), blur=6, dy=4, alpha=0.4)
        cv.fill(sd_circle(c, c, 58), radial(GOLD_LIGHT, GOLD_DARK, c - 20, c - 20, 90), (0, 0, s, s))
        cv.fill(sd_circle(c, c, 50), radial(shade(col, 0.25), shade(col, -0.2), c - 16, c - 18, 70), (0, 0, s, s))
        t = label(n)
        draw_text(cv, t, c, c + 1, 26 if len(t) == 1 else 22, 7, CREAM)
        save('winNumber/%s' % t, cv)


def last_numbers(save):
    s = 64
    for name, col in (('red', RED), ('black', BLACK), ('green', FELT_LIGHT)):
        cv = Canvas(s, s)
        f = sd_rrect(32, 32, 29, 29, 12)
        cv.fill(f, linear(shade(col, 0.2), shade(col, -0.15), 0, 0, 0, s))
        cv.fill(lambda x, y: abs(f(x, y) + 2) - 1.2, GOLD, (0, 0, s, s))
        save('lastnumbers/%s' % name, cv)


def clock_digits(save):
    w, h = 64, 96
    for d in range(10):
        cv = Canvas(w, h)
        draw_text(cv, str(d), w / 2 + 2, h / 2 + 3, 40, 10, (0, 0, 0, 0.45))
        draw_text(cv, str(d), w / 2, h / 2, 40, 9, linear(GOLD_LIGHT, GOLD_DARK, 0, 10, 0, 86))
        save('clock/%d' % d, cv)


TASKS = [wheel, ball, pocket_highlight, felt, layout, chips, win_numbers, last_numbers, clock_digits]
__all__ = ['TASKS', 'star_points', 'solid', 'clamp', 'sd_subtract', 'RED_LIGHT', 'RED_DARK', 'BLACK_LIGHT']
