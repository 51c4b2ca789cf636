"""Eight profile avatars: a player bust in a round gold frame, each with its own skin, hair, shirt and backdrop."""
from raster import Canvas, rgb, sd_circle, sd_rrect, sd_union, sd_intersect, sd_subtract, radial, linear, shade
from palette import GOLD, GOLD_LIGHT, GOLD_DARK

S = 256
C = S / 2
LOOKS = [
    # skin, hair, shirt, backdrop, hair style
    ('#f1c27d', '#3b2414', '#a3161d', '#17925c', 'short'),
    ('#8d5524', '#111111', '#1f4e9c', '#d6aa3c', 'curly'),
    ('#ffdbac', '#d9a441', '#2b9a4a', '#5c0a0e', 'long'),
    ('#c68642', '#2a1a0e', '#6a1b9a', '#0d6b43', 'bun'),
    ('#e0ac69', '#7a2e12', '#d6aa3c', '#1b1b1f', 'long'),
    ('#5c3a21', '#0a0a0a', '#c8323a', '#2f6fd6', 'short'),
    ('#fce0c4', '#5a5a60', '#0d6b43', '#a3161d', 'cap'),
    ('#a86b3c', '#1a1a1a', '#e07b1f', '#053421', 'curly'),
]


def avatars(save):
    for i, (skin, hair, shirt, back, style) in enumerate(LOOKS):
        skin, hair, shirt, back = rgb(skin), rgb(hair), rgb(shirt), rgb(back)
        cv = Canvas(S, S)
        disc = sd_circle(C, C, 118)
        cv.fill(disc, radial(shade(back, 0.3), shade(back, -0.35), C, C - 30, 150))

        def inside(f):
            return lambda x, y: max(f(x, y), disc(x, y))
        if style == 'long':
            cv.fill(inside(sd_rrect(C, C + 10, 62, 80, 50)), shade(hair, -0.1))
        cv.fill(inside(sd_circle(C, C + 190, 110)), radial(shade(shirt, 0.25), shade(shirt, -0.3), C - 30, C + 100, 140))
        cv.fill(inside(sd_rrect(C, C + 70, 20, 30, 8)), shade(skin, -0.12))
        cv.fill(sd_circle(C, C - 8, 56), radial(shade(skin, 0.2), shade(skin, -0.15), C - 16, C - 26, 80))
        for x in (C - 20, C + 20):
            cv.fill(sd_circle(x, C - 6, 6), rgb('#2a1a0e'))
            cv.fill(sd_circle(x - 2, C - 8, 2), rgb('#ffffff'))
        smile = sd_subtract(sd_circle(C, C + 10, 22), sd_circle(C, C + 2, 22))
        cv.fill(sd_intersect(smile, lambda x, y: (C + 14) - y), rgb('#8e2a2a'))
        if style in ('short', 'long'):
            cv.fill(sd_intersect(sd_circle(C, C - 12, 60), lambda x, y: y - (C - 30)), hair)
        elif style == 'curly':
            cv.fill(sd_union(*[sd_circle(C + dx, C - 52 + dy, 22) for dx, dy in
                               ((-40, 12), (-20, -4), (0, -10), (20, -4), (40, 12))]), hair)
        elif style == 'bun':
            cv.fill(sd_circle(C, C - 74, 24), hair)
            cv.fill(sd_intersect(sd_circle(C, C - 12, 60), lambda x, y: y - (C - 34)), hair)
        elif style == 'cap':
            cv.fill(sd_intersect(sd_circle(C, C - 20, 60), lambda x, y: y - (C - 34)), rgb('#a3161d'))
            cv.fill(sd_rrect(C + 30, C - 36, 44, 8, 8), shade(rgb('#a3161d'), -0.25))
        cv.fill(lambda x, y: abs(disc(x, y)) - 6, linear(GOLD_LIGHT, GOLD_DARK, 0, 0, 0, S))
        cv.fill(lambda x, y: abs(disc(x, y) + 7) - 1, shade(GOLD, -0.3))
        save('images/avatar%d' % (i + 1), cv)


TASKS = [avatars]
