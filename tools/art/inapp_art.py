"""The 28 emoji items and gifts: seven faces, seven fruits, seven juices and seven hearts."""
import math

from raster import (Canvas, rgb, sd_circle, sd_rrect, sd_segment, sd_polygon, sd_subtract, sd_union, sd_intersect,
                    radial, linear, shade, heart_points, star_points)

S = 128
C = S / 2
FACE = rgb('#ffc93c')
FACE_DARK = rgb('#e58e1a')
INK = rgb('#4a2a0c')
WHITE = rgb('#ffffff')


def _face(cv, colour=FACE, dark=FACE_DARK):
    cv.shadow(sd_circle(C, C, 52), (0, 0, S, S), blur=5, dy=4, alpha=0.35)
    cv.fill(sd_circle(C, C, 54), radial(shade(colour, 0.35), dark, C - 18, C - 22, 80))


def _eyes(cv, dy=0.0, r=6.5):
    for x in (C - 18, C + 18):
        cv.fill(sd_circle(x, C - 10 + dy, r), INK)
        cv.fill(sd_circle(x - 2, C - 12 + dy, r * 0.3), WHITE)


def _arc_stroke(cx, cy, r, a0, a1, half):
    """A stroke along a circular arc from a0 to a1 degrees (0 = right, clockwise, y down)."""
    def f(x, y):
        a = math.degrees(math.atan2(y - cy, x - cx)) % 360
        lo, hi = a0 % 360, a1 % 360
        inside = lo <= a <= hi if lo <= hi else (a >= lo or a <= hi)
        if inside:
            return abs(math.hypot(x - cx, y - cy) - r) - half
        pa = (cx + r * math.cos(math.radians(a0)), cy + r * math.sin(math.radians(a0)))
        pb = (cx + r * math.cos(math.radians(a1)), cy + r * math.sin(math.radians(a1)))
        return min(math.hypot(x - pa[0], y - pa[1]), math.hypot(x - pb[0], y - pb[1])) - half
    return f


def swag(cv):
    _face(cv)
    glasses = sd_union(sd_rrect(C - 19, C - 10, 17, 11, 6), sd_rrect(C + 19, C - 10, 17, 11, 6),
                       sd_segment(C - 40, C - 16, C + 40, C - 16, 3))
    cv.fill(glasses, linear(rgb('#2a2a30'), rgb('#05050a'), 0, C - 22, 0, C))
    cv.fill(sd_segment(C - 30, C - 15, C - 24, C - 9, 2), (1, 1, 1, 0.6))
    cv.fill(_arc_stroke(C, C + 4, 26, 30, 120, 3.5), INK)


def wow(cv):
    _face(cv)
    _eyes(cv, -2, 7.5)
    for x in (C - 18, C + 18):
        cv.fill(_arc_stroke(x, C - 24, 10, 200, 340, 2.2), INK)
    cv.fill(sd_rrect(C, C + 24, 11, 15, 11), INK)
    cv.fill(sd_rrect(C, C + 29, 7, 7, 7), rgb('#d2454f'))


def angry(cv):
    _face(cv, rgb('#f0543c'), rgb('#a1141a'))
    _eyes(cv, 2, 6)
    cv.fill(sd_segment(C - 32, C - 26, C - 10, C - 16, 3.2), INK)
    cv.fill(sd_segment(C + 32, C - 26, C + 10, C - 16, 3.2), INK)
    cv.fill(_arc_stroke(C, C + 42, 20, 215, 325, 3.5), INK)


def kisi(cv):
    _face(cv)
    cv.fill(_arc_stroke(C - 18, C - 8, 7, 200, 340, 2.6), INK)
    cv.fill(sd_circle(C + 18, C - 10, 6.5), INK)
    cv.fill(sd_union(_arc_stroke(C - 2, C + 18, 6, 270, 90, 2.6), _arc_stroke(C - 2, C + 30, 6, 270, 90, 2.6)), INK)
    cv.fill(sd_polygon(heart_points(C + 34, C + 28, 26)), rgb('#e0245e'))


def happy(cv):
    _face(cv)
    _eyes(cv)
    cv.fill(sd_intersect(sd_circle(C, C + 6, 28), lambda x, y: (C + 8) - y), INK)
    cv.fill(sd_intersect(sd_circle(C, C + 6, 26), sd_circle(C, C + 40, 14)), rgb('#d2454f'))
    for x in (C - 34, C + 34):
        cv.fill(sd_circle(x, C + 10, 8), (1, 0.4, 0.4, 0.35))


def sad(cv):
    _face(cv)
    _eyes(cv, 2)
    cv.fill(_arc_stroke(C, C + 42, 18, 220, 320, 3.5), INK)
    for x, s in ((C - 18, 1), (C + 18, -1)):
        cv.fill(sd_segment(x - 10 * s, C - 24, x + 8 * s, C - 30, 2.4), INK)


def cry(cv):
    _face(cv)
    for x in (C - 18, C + 18):
        cv.fill(_arc_stroke(x, C - 6, 8, 200, 340, 2.6), INK)
    cv.fill(_arc_stroke(C, C + 44, 18, 220, 320, 3.5), INK)
    for x in (C - 22, C + 22):
        tear = [(x, C - 2)] + [(x + 7 * math.cos(math.radians(a)), C + 18 + 7 * math.sin(math.radians(a)))
                               for a in range(-30, 211, 20)]
        cv.fill(sd_polygon(tear), radial(rgb('#bfe6ff'), rgb('#3c9be0'), x - 2, C + 12, 14))


def fruit(body, body_dark, leaf=True, stem=True, shape='round'):
    def draw(cv):
        cv.shadow(sd_circle(C, C + 8, 44), (0, 0, S, S), blur=5, dy=4, alpha=0.3)
        if shape == 'round':
            f = sd_union(sd_circle(C - 14, C + 6, 36), sd_circle(C + 14, C + 6, 36))
        elif shape == 'orange':
            f = sd_circle(C, C + 6, 44)
        elif shape == 'pear':
            f = sd_union(sd_circle(C, C + 20, 34), sd_circle(C, C - 10, 22))
        else:
            f = sd_polygon([(C - 40, C - 24), (C + 40, C - 24), (C + 20, C + 40), (C, C + 50), (C - 20, C + 40)])
            f = sd_union(f, sd_circle(C, C - 10, 41)) if shape == 'berry' else f
        cv.fill(f, radial(shade(body, 0.35), body_dark, C - 18, C - 10, 70))
        if shape == 'berry':
            for i in range(14):
                a = i * 2.4
                r = 12 + (i * 7) % 26
                cv.fill(sd_circle(C + r * math.cos(a), C + 10 + r * math.sin(a) * 0.8, 2.2), rgb('#ffe9a0'))
        if stem:
            cv.fill(sd_segment(C, C - 30, C + 6, C - 50, 3.5), rgb('#6b3d16'))
        if leaf:
            cv.fill(sd_intersect(sd_circle(C + 14, C - 44, 16), sd_circle(C + 30, C - 32, 16)), rgb('#3fae4a'))
        cv.fill(sd_circle(C - 22, C - 6, 8), (1, 1, 1, 0.35), soft=8)
    return draw


def banana(cv):
    outer = sd_circle(C + 14, C - 20, 62)
    inner = sd_circle(C + 30, C - 38, 60)
    f = sd_intersect(sd_subtract(outer, inner), sd_circle(C, C, 56))
    cv.shadow(f, (0, 0, S, S), blur=4, dy=4, alpha=0.3)
    cv.fill(f, linear(rgb('#fff176'), rgb('#f2b705'), 0, C, 0, S))


def cherries(cv):
    for x in (C - 20, C + 18):
        cv.shadow(sd_circle(x, C + 22, 22), (0, 0, S, S), blur=4, dy=3, alpha=0.3)
        cv.fill(sd_circle(x, C + 22, 22), radial(rgb('#ff5a6a'), rgb('#8e0f1f'), x - 8, C + 14, 30))
        cv.fill(sd_circle(x - 8, C + 14, 5), (1, 1, 1, 0.45), soft=4)
        cv.fill(sd_segment(x, C + 2, C + 4, C - 40, 2.5), rgb('#4d7a1e'))
    cv.fill(sd_intersect(sd_circle(C + 10, C - 48, 14), sd_circle(C + 26, C - 36, 14)), rgb('#3fae4a'))


def grapes(cv):
    spots = [(C - 22, C - 16), (C, C - 18), (C + 22, C - 16), (C - 12, C + 4), (C + 12, C + 4), (C, C + 24),
             (C - 24, C + 2), (C + 24, C + 2), (C - 10, C + 42), (C + 10, C + 42)]
    for x, y in spots:
        cv.shadow(sd_circle(x, y, 13), (x - 14, y - 14, x + 14, y + 14), blur=3, dy=2, alpha=0.25)
        cv.fill(sd_circle(x, y, 13), radial(rgb('#b57be8'), rgb('#4a1a7a'), x - 4, y - 5, 18))
    cv.fill(sd_segment(C, C - 30, C + 4, C - 48, 3), rgb('#6b3d16'))
    cv.fill(sd_intersect(sd_circle(C + 12, C - 46, 15), sd_circle(C + 28, C - 34, 15)), rgb('#3fae4a'))


def watermelon(cv):
    f = sd_intersect(sd_circle(C, C - 30, 60), lambda x, y: (C - 16) - y)
    cv.shadow(f, (0, 0, S, S), blur=4, dy=4, alpha=0.3)
    cv.fill(f, rgb('#2f8f3a'))
    cv.fill(sd_intersect(sd_circle(C, C - 30, 54), lambda x, y: (C - 16) - y), rgb('#e8f5c8'))
    cv.fill(sd_intersect(sd_circle(C, C - 30, 49), lambda x, y: (C - 16) - y), radial(rgb('#ff6b6b'), rgb('#d7263d'), C, C - 10, 50))
    for x, y in ((C - 24, C - 4), (C, C - 2), (C + 24, C - 4), (C - 12, C + 10), (C + 12, C + 10)):
        cv.fill(sd_polygon([(x, y - 5), (x + 3, y + 3), (x - 3, y + 3)]), rgb('#222222'))


def juice(liquid):
    def draw(cv):
        glass = sd_polygon([(C - 34, C - 38), (C + 34, C - 38), (C + 26, C + 50), (C - 26, C + 50)])
        cv.shadow(glass, (0, 0, S, S), blur=5, dy=4, alpha=0.3)
        cv.fill(glass, (0.85, 0.95, 1.0, 0.45))
        body = sd_intersect(glass, lambda x, y: (C - 20) - y)
        cv.fill(body, linear(shade(liquid, 0.25), shade(liquid, -0.2), 0, C - 20, 0, C + 50))
        cv.fill(lambda x, y: abs(glass(x, y)) - 1.5, (1, 1, 1, 0.8))
        cv.fill(sd_segment(C + 8, C + 30, C + 26, C - 56, 3.5), rgb('#e23b4b'))
        cv.fill(sd_circle(C - 30, C - 38, 15), radial(rgb('#ffe066'), rgb('#d9a400'), C - 34, C - 42, 18))
        cv.fill(sd_segment(C - 18, C - 10, C - 16, C + 36, 2.5), (1, 1, 1, 0.45))
    return draw


def hearts(kind, colour):
    def draw(cv):
        col = rgb(colour)
        main = heart_points(C, C + 4, 96 if kind != 'pair' else 72)
        if kind == 'pair':
            back = heart_points(C + 22, C - 14, 56)
            cv.fill(sd_polygon(back), radial(shade(col, 0.4), shade(col, -0.1), C + 14, C - 22, 40))
            main = heart_points(C - 10, C + 12, 72)
        cv.shadow(sd_polygon(main), (0, 0, S, S), blur=5, dy=4, alpha=0.3)
        cv.fill(sd_polygon(main), radial(shade(col, 0.35), shade(col, -0.3), C - 18, C - 14, 70))
        if kind == 'arrow':
            cv.fill(sd_segment(C - 50, C + 34, C + 50, C - 30, 2.5), rgb('#8a5a2a'))
            cv.fill(sd_polygon([(C + 52, C - 32), (C + 38, C - 30), (C + 48, C - 18)]), rgb('#c0c0c0'))
        elif kind == 'sparkle':
            for x, y, r in ((C + 38, C - 38, 12), (C - 42, C - 30, 8), (C + 44, C + 20, 7)):
                cv.fill(sd_polygon(star_points(x, y, r, r * 0.3, 4, 0)), rgb('#fff3b0'))
        elif kind == 'wings':
            for s in (-1, 1):
                wing = [(C + s * 30, C - 10), (C + s * 62, C - 30), (C + s * 58, C - 14), (C + s * 64, C - 6),
                        (C + s * 54, C + 4), (C + s * 56, C + 12), (C + s * 34, C + 6)]
                cv.fill(sd_polygon(wing), rgb('#ffffff'))
                cv.fill(lambda x, y, f=sd_polygon(wing): abs(f(x, y)) - 1, rgb('#c9c9d6'))
        elif kind == 'ribbon':
            cv.fill(sd_rrect(C, C + 4, 46, 6, 2), rgb('#ffd54a'))
            cv.fill(sd_rrect(C, C + 4, 6, 40, 2), rgb('#ffd54a'))
        elif kind == 'glow':
            cv.fill(sd_polygon(heart_points(C, C + 4, 50)), (1, 1, 1, 0.35), soft=10)
        cv.fill(sd_circle(C - 24, C - 14, 8), (1, 1, 1, 0.5), soft=8)
    return draw


ITEMS = {
    'swag': swag, 'wow': wow, 'angry': angry, 'kisi': kisi, 'happy': happy, 'sad': sad, 'cry': cry,
    'fruite1': fruit(rgb('#e53935'), rgb('#8e1010')),  # apple
    'fruite2': fruit(rgb('#ff9800'), rgb('#c25e00'), shape='orange'),
    'fruite3': banana,
    'fruite4': cherries,
    'fruite5': grapes,
    'fruite6': watermelon,
    'fruite7': fruit(rgb('#ff3b4e'), rgb('#a0102a'), shape='berry'),  # strawberry
    'juice1': juice(rgb('#ff9800')), 'juice2': juice(rgb('#e53935')), 'juice3': juice(rgb('#8bc34a')),
    'juice4': juice(rgb('#9c27b0')), 'juice5': juice(rgb('#ffeb3b')), 'juice6': juice(rgb('#ff6f91')),
    'juice7': juice(rgb('#6d4c41')),
    'love1': hearts('plain', '#e0245e'), 'love2': hearts('pair', '#ff4f7b'), 'love3': hearts('arrow', '#d7263d'),
    'love4': hearts('sparkle', '#ff5fa2'), 'love5': hearts('wings', '#e0245e'), 'love6': hearts('ribbon', '#b5179e'),
    'love7': hearts('glow', '#ff7a00'),
}


def inapps(save):
    for name, draw in ITEMS.items():
        cv = Canvas(S, S)
        draw(cv)
        save('inapps/%s' % name, cv)


TASKS = [inapps]
__all__ = ['TASKS', 'sd_rrect']
