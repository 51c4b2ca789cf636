"""The lobby's pictures: the roulette card, the round icon buttons, the free-chips button on and off, the prize
wheel and its pointer, the profile panel's backdrop and its three button looks (selected, owned, locked), the
pack cards, and the full-screen house adverts that promote the game's own features."""
import math

from raster import (Canvas, sd_circle, sd_rrect, sd_ring, sd_segment, sd_polygon, sd_union, linear, radial, shade, mix,
                    star_points, heart_points)
from strokes import draw_text
from palette import (FELT, FELT_LIGHT, FELT_DARK, GOLD, GOLD_LIGHT, GOLD_DARK, RED, RED_LIGHT, RED_DARK, BLACK, CREAM,
                     WHITE, rgb)
from ui_art import mini_wheel, save_border

BLUE = rgb('#2f6fd6')
BLUE_DARK = rgb('#123a80')
PURPLE = rgb('#6a1b9a')


def _card(cv, w, h, r, top, bottom, border=GOLD, border_w=4):
    cv.shadow(sd_rrect(w / 2, h / 2, w / 2 - 10, h / 2 - 10, r), (0, 0, w, h), blur=6, dy=4, alpha=0.4)
    f = sd_rrect(w / 2, h / 2, w / 2 - 8, h / 2 - 8, r)
    cv.fill(f, linear(top, bottom, 0, 0, 0, h))
    cv.fill(lambda x, y: abs(f(x, y) + border_w / 2 + 1) - border_w / 2, border)
    return f


def _coin(cv, x, y, r):
    cv.shadow(sd_circle(x, y, r), (x - r, y - r, x + r, y + r), blur=3, dy=3)
    cv.fill(sd_circle(x, y, r), radial(GOLD_LIGHT, GOLD_DARK, x - r * 0.3, y - r * 0.35, r * 1.4))
    cv.fill(sd_ring(x, y, r * 0.76, max(1.2, r * 0.07)), shade(GOLD_DARK, -0.1))


def roulette_card(save):
    w, h = 560, 360
    cv = Canvas(w, h)
    _card(cv, w, h, 34, FELT_LIGHT, FELT_DARK)
    cv.shadow(sd_circle(190, 180, 130), (60, 50, 320, 310), blur=10, dy=8)
    mini_wheel(cv, 190, 180, 130, rotation=0.3)
    cv.fill(sd_circle(250, 110, 11), radial(WHITE, (0.7, 0.7, 0.72, 1), 246, 106, 13))
    for i, (x, y) in enumerate([(400, 250), (450, 262), (425, 228), (475, 236)]):
        col = [RED_LIGHT, BLACK, BLUE, GOLD][i]
        cv.shadow(sd_circle(x, y, 30), (x - 30, y - 30, x + 30, y + 30), blur=3, dy=3)
        cv.fill(sd_circle(x, y, 30), col)
        cv.fill(sd_ring(x, y, 23, 2.5), CREAM)
    save('lobby/card_roulette', cv)


def _icon_disc(w, top, bottom):
    cv = Canvas(w, w)
    c = w / 2
    cv.shadow(sd_circle(c, c, c - 10), (0, 0, w, w), blur=5, dy=4)
    cv.fill(sd_circle(c, c, c - 8), radial(top, bottom, c * 0.8, c * 0.7, c))
    cv.fill(sd_ring(c, c, c - 10, 2.5), GOLD)
    return cv, c


def icons(save):
    s = 160
    # watch: a screen with a play triangle
    cv, c = _icon_disc(s, RED_LIGHT, RED_DARK)
    cv.fill(sd_rrect(c, c, 44, 32, 8), CREAM)
    cv.fill(sd_polygon([(c - 12, c - 18), (c - 12, c + 18), (c + 20, c)]), RED)
    save('lobby/icon_watch', cv)
    # settings: a gear
    cv, c = _icon_disc(s, BLACK, shade(BLACK, -0.5))

    def gear(x, y):
        a = math.atan2(y - c, x - c)
        r = math.hypot(x - c, y - c)
        tooth = 40 + 8 * (1 if math.cos(8 * a) > 0.2 else 0)
        return max(r - tooth, 16 - r)
    cv.fill(gear, GOLD_LIGHT)
    save('lobby/icon_settings', cv)
    # rate us: a star
    cv, c = _icon_disc(s, BLUE, BLUE_DARK)
    cv.fill(sd_polygon(star_points(c, c + 3, 48, 20)), linear(GOLD_LIGHT, GOLD, 0, c - 48, 0, c + 48))
    save('lobby/icon_rateus', cv)
    # privacy policy: a shield
    cv, c = _icon_disc(s, FELT_LIGHT, FELT_DARK)
    shield = [(c, c - 46), (c + 38, c - 30), (c + 32, c + 16), (c, c + 46), (c - 32, c + 16), (c - 38, c - 30)]
    cv.fill(sd_polygon(shield), CREAM)
    cv.fill(sd_union(sd_segment(c - 16, c + 2, c - 4, c + 16, 4), sd_segment(c - 4, c + 16, c + 18, c - 14, 4)), FELT)
    save('lobby/icon_privacy', cv)
    # logout: a door with an arrow
    cv, c = _icon_disc(s, PURPLE, shade(PURPLE, -0.5))
    cv.fill(lambda x, y: abs(sd_rrect(c - 12, c, 26, 40, 4)(x, y)) - 4, CREAM)
    cv.fill(sd_union(sd_segment(c - 4, c, c + 42, c, 5), sd_segment(c + 42, c, c + 26, c - 16, 5),
                     sd_segment(c + 42, c, c + 26, c + 16, 5)), GOLD_LIGHT)
    save('lobby/icon_logout', cv)
    # chat packs: a speech bubble
    cv, c = _icon_disc(s, BLUE, BLUE_DARK)
    cv.fill(sd_union(sd_rrect(c, c - 6, 44, 30, 14), sd_polygon([(c - 20, c + 18), (c - 30, c + 42), (c + 2, c + 20)])), CREAM)
    for k in (-18, 0, 18):
        cv.fill(sd_circle(c + k, c - 6, 6), BLUE)
    save('lobby/icon_chat', cv)
    # gifts: a heart
    cv, c = _icon_disc(s, RED_LIGHT, RED_DARK)
    cv.fill(sd_polygon(heart_points(c, c + 2, 92)), linear(rgb('#ff8aa0'), RED_LIGHT, 0, c - 40, 0, c + 40))
    save('lobby/icon_gifts', cv)
    # e-mail sign-up: an envelope
    cv, c = _icon_disc(s, FELT_LIGHT, FELT_DARK)
    cv.fill(sd_rrect(c, c, 40, 28, 5), CREAM)
    cv.fill(sd_union(sd_segment(c - 34, c - 21, c, c + 5, 4), sd_segment(c, c + 5, c + 34, c - 21, 4)), FELT)
    save('lobby/icon_email', cv)


def free_chips(save):
    """The free-chips button: bright gold with a coin pile while the chips are due, dark and calm while counting."""
    w, h = 420, 150
    for state, (top, bottom, border) in (('on', (GOLD_LIGHT, GOLD_DARK, RED)), ('off', (shade(FELT, -0.3), FELT_DARK, GOLD_DARK))):
        cv = Canvas(w, h)
        _card(cv, w, h, 40, top, bottom, border, 4)
        for x, y, r in ((70, 96, 26), (100, 88, 26), (84, 62, 26)):
            _coin(cv, x, y, r)
        if state == 'on':
            for sx, sy, sr in ((140, 34, 10), (40, 30, 7), (150, 112, 7)):
                cv.fill(sd_polygon(star_points(sx, sy, sr, sr * 0.4, 4, 0)), (1, 1, 1, 0.9))
        save('lobby/freechips_' + state, cv)
        save_border(save, 'lobby/freechips_' + state, 48)


PRIZES = [500, 100, 1000, 50, 2500, 200, 5000, 250]


def prize_wheel(save):
    """Eight segments alternating red, black and felt, a gold rim with studs; segment 0 centred at the top."""
    s = 640
    c = s / 2
    r = 300
    n = len(PRIZES)
    step = 2 * math.pi / n
    cols = [RED, BLACK, RED_LIGHT, FELT, RED, BLACK, RED_LIGHT, FELT]
    cv = Canvas(s, s)
    cv.shadow(sd_circle(c, c, r), (c - r, c - r, c + r, c + r), blur=12, dy=10)

    def px(x, y):
        dx, dy = x - c, y - c
        d = math.hypot(dx, dy)
        if d > r:
            return None
        if d > r * 0.9:
            return GOLD if d < r * 0.965 else GOLD_DARK
        ang = (math.atan2(dx, -dy) + step / 2) % (2 * math.pi)
        frac = (ang % step) / step
        if frac < 0.012 or frac > 0.988:
            return GOLD_LIGHT
        return mix(shade(cols[int(ang // step)], 0.15), cols[int(ang // step)], d / r)
    cv.pixel_fn(px, (c - r - 1, c - r - 1, c + r + 1, c + r + 1), samples=2)
    for k in range(n * 2):
        a = k * step / 2
        sx, sy = c + r * 0.932 * math.sin(a), c - r * 0.932 * math.cos(a)
        cv.fill(sd_circle(sx, sy, 6), radial(WHITE, GOLD, sx - 2, sy - 2, 7))
    for k, prize in enumerate(PRIZES):
        a = k * step
        tx, ty = c + r * 0.64 * math.sin(a), c - r * 0.64 * math.cos(a)
        draw_text(cv, str(prize), tx, ty, 17, 5, CREAM, rotation=math.degrees(a))
    cv.fill(sd_circle(c, c, 56), radial(GOLD_LIGHT, GOLD_DARK, c - 14, c - 16, 70))
    cv.fill(sd_ring(c, c, 44, 3), shade(GOLD_DARK, -0.2))
    save('lobby/prize_wheel', cv)

    # the pointer: a gold arrow pointing down onto the wheel's top
    w, h = 120, 150
    cv = Canvas(w, h)
    arrow = sd_polygon([(18, 16), (102, 16), (60, 140)])
    cv.shadow(arrow, (18, 16, 102, 140), blur=4, dy=4)
    cv.fill(arrow, linear(GOLD_LIGHT, GOLD_DARK, 0, 16, 0, 140))
    cv.fill(sd_circle(60, 44, 16), RED)
    save('lobby/prize_pointer', cv)

    # the spin button in the wheel's hub
    s = 200
    cv, cc = _icon_disc(s, RED_LIGHT, RED_DARK)  # plain: the button's label says "SPIN"
    save('lobby/prize_spin', cv)


def profile(save):
    """The profile panel's backdrop and the three looks of an avatar, flag or pack button."""
    w, h = 1400, 860
    cv = Canvas(w, h)
    f = _card(cv, w, h, 48, shade(FELT, -0.15), shade(FELT_DARK, -0.3), GOLD, 6)
    cv.fill(lambda x, y: max(f(x, y), abs(y - 170) - 2), (GOLD[0], GOLD[1], GOLD[2], 0.6))
    save('lobby/profile_back', cv)
    save_border(save, 'lobby/profile_back', 96)

    looks = {
        'selected': (GOLD_LIGHT, GOLD_DARK, RED),
        'purchased': (shade(FELT_LIGHT, 0.1), FELT_DARK, GOLD),
        'neutral': (shade(BLACK, 0.25), shade(BLACK, -0.4), GOLD_DARK),
    }
    for name, (top, bottom, border) in looks.items():
        cv = Canvas(192, 80)
        _card(cv, 192, 80, 22, top, bottom, border, 3)
        save('lobby/state_' + name, cv)
        save_border(save, 'lobby/state_' + name, 30)


def pack_cards(save):
    """A chat-pack card (speech bubbles) and a gift card (a wrapped box), each with room for a title and a button."""
    w, h = 320, 360
    cv = Canvas(w, h)
    _card(cv, w, h, 30, shade(BLUE, 0.1), BLUE_DARK)
    for (x, y, bw, col) in ((120, 110, 80, CREAM), (200, 170, 70, GOLD_LIGHT)):
        cv.fill(sd_union(sd_rrect(x, y, bw, 34, 16), sd_polygon([(x - 30, y + 24), (x - 44, y + 54), (x - 6, y + 28)])), col)
    save('lobby/pack_chat', cv)

    cv = Canvas(w, h)
    _card(cv, w, h, 30, shade(RED_LIGHT, 0.05), RED_DARK)
    cv.fill(sd_rrect(160, 160, 80, 64, 8), PURPLE)
    cv.fill(sd_rrect(160, 104, 90, 18, 6), shade(PURPLE, 0.2))
    cv.fill(sd_rrect(160, 150, 12, 76, 2), GOLD_LIGHT)
    cv.fill(lambda x, y: abs(math.hypot((x - 140) / 1.6, y - 82) - 14) - 4, GOLD_LIGHT, (100, 60, 160, 104))
    cv.fill(lambda x, y: abs(math.hypot((x - 180) / 1.6, y - 82) - 14) - 4, GOLD_LIGHT, (160, 60, 220, 104))
    save('lobby/pack_gift', cv)


def coin_burst(save):
    """One glinting coin of the free-chips shower."""
    cv = Canvas(64, 64)
    _coin(cv, 32, 32, 26)
    cv.fill(sd_polygon(star_points(20, 18, 9, 3, 4, 0)), (1, 1, 1, 0.85))
    save('lobby/burst_coin', cv)


def house_ads(save):
    """Full-screen house adverts, one per feature the game promotes: the table, free chips, the profile, chat packs."""
    w, h = 960, 540
    themes = [
        ('table', FELT_LIGHT, FELT_DARK),
        ('chips', RED_LIGHT, RED_DARK),
        ('profile', BLUE, BLUE_DARK),
        ('chat', PURPLE, shade(PURPLE, -0.55)),
    ]
    for i, (what, top, bottom) in enumerate(themes):
        cv = Canvas(w, h)
        f = sd_rrect(w / 2, h / 2, w / 2 - 6, h / 2 - 6, 36)
        cv.fill(f, radial(top, bottom, w * 0.35, h * 0.4, w * 0.75))
        cv.fill(lambda x, y: abs(f(x, y) + 8) - 3, GOLD)
        # sun rays behind the feature
        def rays(x, y):
            a = math.atan2(y - 250, x - 300)
            return None if math.cos(a * 12) < 0.6 else (1, 1, 1, 0.06 * max(0.0, 1 - math.hypot(x - 300, y - 250) / 420))
        cv.pixel_fn(rays, (20, 20, w - 20, h - 20))
        if what == 'table':
            cv.shadow(sd_circle(300, 260, 180), (120, 80, 480, 440), blur=12, dy=10)
            mini_wheel(cv, 300, 260, 180, rotation=0.5)
            cv.fill(sd_circle(390, 150, 14), radial(WHITE, (0.7, 0.7, 0.72, 1), 385, 145, 16))
        elif what == 'chips':
            for k, (x, y) in enumerate([(220, 380), (290, 395), (360, 380), (255, 335), (325, 340), (290, 292),
                                        (430, 390), (180, 400), (400, 345)]):
                _coin(cv, x, y, 44)
            cv.fill(sd_polygon(star_points(300, 170, 90, 38)), linear(GOLD_LIGHT, GOLD, 0, 80, 0, 260), (200, 70, 400, 270))
        elif what == 'profile':
            cv.fill(sd_circle(300, 250, 150), radial(shade(GOLD, 0.3), GOLD_DARK, 260, 200, 200))
            cv.fill(sd_circle(300, 210, 56), rgb('#e0ac69'))
            cv.fill(sd_rrect(300, 340, 100, 70, 50), RED)
            # three little flags beside the portrait
            for k, col in enumerate([RED, BLUE, FELT_LIGHT]):
                fx, fy = 500, 150 + k * 100
                cv.fill(sd_rrect(fx, fy, 40, 26, 4), col)
                cv.fill(sd_rrect(fx, fy, 40, 6, 2), CREAM)
        else:
            for k, (x, y, bw, col) in enumerate(((240, 170, 140, CREAM), (360, 290, 120, GOLD_LIGHT), (230, 400, 110, CREAM))):
                cv.fill(sd_union(sd_rrect(x, y, bw, 44, 20), sd_polygon([(x - 60, y + 30), (x - 80, y + 70), (x - 20, y + 36)])), col)
                for d in (-40, 0, 40):
                    cv.fill(sd_circle(x + d, y, 9), top)
        # a gold ribbon on the right for the advert's title, drawn by the game in its own font
        cv.fill(sd_rrect(730, 200, 190, 46, 18), (0, 0, 0, 0.35))
        cv.fill(sd_rrect(730, 330, 190, 34, 14), linear(GOLD_LIGHT, GOLD_DARK, 0, 296, 0, 364))
        save('ads/house_%d' % i, cv)


TASKS = [roulette_card, icons, free_chips, prize_wheel, profile, pack_cards, coin_burst, house_ads]
