"""The 27 profile flags, as simple recognisable designs on a rounded 3:2 card with a soft sheen."""
import math

from raster import Canvas, rgb, sd_rrect, sd_circle, sd_polygon, sd_segment, sd_subtract, star_points, shade

W, H = 192, 128


def _card(design):
    """Draws a flag design clipped to a rounded card: design(put) where put(sdf, colour) paints inside the card."""
    cv = Canvas(W, H)
    card = sd_rrect(W / 2, H / 2, W / 2 - 4, H / 2 - 4, 10)
    cv.shadow(card, (0, 0, W, H), blur=3, dy=2, alpha=0.35)

    def put(sdf, colour):
        cv.fill(lambda x, y: max(sdf(x, y), card(x, y)), colour)

    def rect(x0, y0, x1, y1, colour):
        put(lambda x, y: max(x0 - x, x - x1, y0 - y, y - y1), colour)

    design(put, rect)
    # sheen: lighter towards the top-left, darker towards the bottom-right
    put(lambda x, y: -1, lambda x, y: (1, 1, 1, max(0.0, 0.16 - (x + y) / (W + H) * 0.3)))
    put(lambda x, y: -1, lambda x, y: (0, 0, 0, max(0.0, (x + y) / (W + H) * 0.22 - 0.08)))
    cv.fill(lambda x, y: abs(card(x, y)) - 0.8, (0, 0, 0, 0.35))
    return cv


def horizontal(*colours):
    def d(put, rect):
        n = len(colours)
        for i, c in enumerate(colours):
            rect(0, H * i / n, W, H * (i + 1) / n + 0.5, rgb(c))
    return d


def vertical(*colours):
    def d(put, rect):
        n = len(colours)
        for i, c in enumerate(colours):
            rect(W * i / n, 0, W * (i + 1) / n + 0.5, H, rgb(c))
    return d


def nordic(field, cross, border=None):
    def d(put, rect):
        rect(0, 0, W, H, rgb(field))
        cx = W * 0.36
        if border:
            rect(cx - 17, 0, cx + 17, H, rgb(border))
            rect(0, H / 2 - 17, W, H / 2 + 17, rgb(border))
        rect(cx - 10, 0, cx + 10, H, rgb(cross))
        rect(0, H / 2 - 10, W, H / 2 + 10, rgb(cross))
    return d


def combine(*parts):
    def d(put, rect):
        for p in parts:
            p(put, rect)
    return d


def disc(cx, cy, r, colour):
    return lambda put, rect: put(sd_circle(cx, cy, r), rgb(colour))


def star(cx, cy, r, colour, rot=-90.0):
    return lambda put, rect: put(sd_polygon(star_points(cx, cy, r, r * 0.4, 5, rot)), rgb(colour))


def poly(points, colour):
    return lambda put, rect: put(sd_polygon(points), rgb(colour))


def crescent(cx, cy, r, dx, dy, colour):
    return lambda put, rect: put(sd_subtract(sd_circle(cx, cy, r), sd_circle(cx + dx, cy + dy, r * 0.82)), rgb(colour))


def band(ax, ay, bx, by, half, colour):
    return lambda put, rect: put(sd_segment(ax, ay, bx, by, half), rgb(colour))


def usa(put, rect):
    for i in range(13):
        rect(0, H * i / 13, W, H * (i + 1) / 13 + 0.5, rgb('#b22234' if i % 2 == 0 else '#ffffff'))
    rect(0, 0, W * 0.42, H * 7 / 13, rgb('#3c3b6e'))
    for row in range(5):
        for col in range(6):
            x = 8 + col * 12.5 + (6 if row % 2 else 0)
            if x > W * 0.42 - 6:
                continue
            put(sd_polygon(star_points(x, 8 + row * 12.2, 4.2, 1.7)), rgb('#ffffff'))


def uk(put, rect):
    rect(0, 0, W, H, rgb('#012169'))
    for a, b in (((0, 0), (W, H)), ((W, 0), (0, H))):
        put(sd_segment(a[0], a[1], b[0], b[1], 13), rgb('#ffffff'))
        put(sd_segment(a[0], a[1], b[0], b[1], 5), rgb('#c8102e'))
    rect(W / 2 - 21, 0, W / 2 + 21, H, rgb('#ffffff'))
    rect(0, H / 2 - 21, W, H / 2 + 21, rgb('#ffffff'))
    rect(W / 2 - 12, 0, W / 2 + 12, H, rgb('#c8102e'))
    rect(0, H / 2 - 12, W, H / 2 + 12, rgb('#c8102e'))


def maple(cx, cy, s):
    pts = [(0, -1.0), (0.16, -0.66), (0.34, -0.74), (0.28, -0.3), (0.62, -0.56), (0.56, -0.38), (0.86, -0.34),
           (0.78, -0.16), (0.9, -0.06), (0.5, 0.26), (0.56, 0.44), (0.08, 0.36), (0.08, 0.8), (-0.08, 0.8),
           (-0.08, 0.36), (-0.56, 0.44), (-0.5, 0.26), (-0.9, -0.06), (-0.78, -0.16), (-0.86, -0.34), (-0.56, -0.38),
           (-0.62, -0.56), (-0.28, -0.3), (-0.34, -0.74), (-0.16, -0.66)]
    return [(cx + x * s, cy + y * s) for x, y in pts]


def india_wheel(put, rect):
    cx, cy = W / 2, H / 2
    put(lambda x, y: abs(math.hypot(x - cx, y - cy) - 15) - 1.8, rgb('#06038d'))
    put(sd_circle(cx, cy, 3.5), rgb('#06038d'))
    for k in range(12):
        a = k * math.pi / 12
        put(sd_segment(cx - 15 * math.cos(a), cy - 15 * math.sin(a), cx + 15 * math.cos(a), cy + 15 * math.sin(a), 0.8),
            rgb('#06038d'))


def slovakia_shield(put, rect):
    x, y = W * 0.34, H * 0.5
    shield = [(x - 24, y - 30), (x + 24, y - 30), (x + 24, y + 6), (x, y + 30), (x - 24, y + 6)]
    put(sd_polygon([(a - (a - x) * -0.12, b + (b - y) * 0.12) for a, b in shield]), rgb('#ffffff'))
    put(sd_polygon(shield), rgb('#ee1c25'))
    rect(x - 3, y - 24, x + 3, y + 16, rgb('#ffffff'))
    rect(x - 13, y - 16, x + 13, y - 11, rgb('#ffffff'))
    rect(x - 17, y - 6, x + 17, y - 1, rgb('#ffffff'))
    put(sd_circle(x, y + 20, 10), rgb('#0b4ea2'))


FLAGS = {
    'bangladesh': combine(horizontal('#006a4e'), disc(W * 0.45, H / 2, 36, '#f42a41')),
    'belgium': vertical('#1b1b1b', '#fdda24', '#ef3340'),
    'canada': combine(vertical('#d52b1e', '#ffffff', '#ffffff', '#d52b1e'),
                      lambda put, rect: put(sd_polygon(maple(W / 2, H / 2 - 4, 36)), rgb('#d52b1e'))),
    'cuba': combine(horizontal('#002a8f', '#ffffff', '#002a8f', '#ffffff', '#002a8f'),
                    poly([(0, 0), (W * 0.45, H / 2), (0, H)], '#cf142b'), star(W * 0.15, H / 2, 17, '#ffffff')),
    'czechrepublic': combine(horizontal('#ffffff', '#d7141a'), poly([(0, 0), (W / 2, H / 2), (0, H)], '#11457e')),
    'denmark': nordic('#c8102e', '#ffffff'),
    'finland': nordic('#ffffff', '#002f6c'),
    'france': vertical('#0055a4', '#ffffff', '#ef4135'),
    'germany': horizontal('#000000', '#dd0000', '#ffce00'),
    'iceland': nordic('#02529c', '#dc1e35', '#ffffff'),
    'india': combine(horizontal('#ff9933', '#ffffff', '#138808'), india_wheel),
    'indonasia': horizontal('#ce1126', '#ffffff'),
    'ireland': vertical('#169b62', '#ffffff', '#ff883e'),
    'jamaica': combine(horizontal('#009b3a'), poly([(0, 0), (W / 2, H / 2), (0, H)], '#000000'),
                       poly([(W, 0), (W / 2, H / 2), (W, H)], '#000000'),
                       band(0, 0, W, H, 10, '#fed100'), band(W, 0, 0, H, 10, '#fed100')),
    'jpan': combine(horizontal('#ffffff'), disc(W / 2, H / 2, 36, '#bc002d')),
    'netherlands': horizontal('#ae1c28', '#ffffff', '#21468b'),
    'norway': nordic('#ba0c2f', '#00205b', '#ffffff'),
    'pakistan': combine(vertical('#ffffff', '#01411c', '#01411c', '#01411c'),
                        crescent(W * 0.6, H / 2, 30, 9, -7, '#ffffff'), star(W * 0.7, H * 0.38, 10, '#ffffff', -60)),
    'poland': horizontal('#ffffff', '#dc143c'),
    'russia': horizontal('#ffffff', '#0039a6', '#d52b1e'),
    'slovakia': combine(horizontal('#ffffff', '#0b4ea2', '#ee1c25'), slovakia_shield),
    'spain': horizontal('#aa151b', '#f1bf00', '#f1bf00', '#aa151b'),
    'sweeden': nordic('#006aa7', '#fecc00'),
    'thailand': horizontal('#a51931', '#f4f5f8', '#2d2a4a', '#2d2a4a', '#f4f5f8', '#a51931'),
    'tunsania': combine(poly([(0, 0), (W, 0), (0, H)], '#1eb53a'), poly([(W, 0), (W, H), (0, H)], '#00a3dd'),
                        band(0, H, W, 0, 22, '#fcd116'), band(0, H, W, 0, 15, '#000000')),
    'uk': uk,
    'usa': usa,
}


def flags(save):
    for name, design in FLAGS.items():
        save('flags/%s' % name, _card(design))


TASKS = [flags]
__all__ = ['TASKS', 'shade']
