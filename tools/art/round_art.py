"""Pieces of the table's round: the bowl and turret round the wheel, the betting clock's face and its alert ring,
the sign on the closed-table overlay, the effect behind the results and the flash of the newest last number."""
import math

from raster import Canvas, sd_circle, sd_rrect, sd_ring, sd_polygon, sd_segment, linear, radial, mix, shade, clamp
from palette import (FELT_DARK, GOLD, GOLD_LIGHT, GOLD_DARK, RED, RED_LIGHT, RED_DARK, BLACK, BLACK_LIGHT, CREAM, WHITE,
                     WOOD, WOOD_LIGHT, WOOD_DARK)


def wheel_bowl(save):
    """The fixed bowl seen from above: a polished wooden rail and the ball track inside it, open in the middle
    where the turning wheel (radius 380) lies. The ball (radius 15) rides the track at radius 395."""
    size = 880
    c = size / 2
    r_outer, r_rail, r_track_out, r_track_in = 438, 420, 414, 376
    cv = Canvas(size, size)
    cv.shadow(sd_circle(c, c, r_outer - 4), (0, 0, size, size), blur=10, dy=8, alpha=0.5)

    def px(x, y):
        dx, dy = x - c, y - c
        r = math.hypot(dx, dy)
        if r > r_outer or r < r_track_in:
            return None
        ang = math.atan2(dy, dx)
        if r > r_rail:
            k = (r - r_rail) / (r_outer - r_rail)
            grain = 0.06 * math.sin(ang * 90 + r * 0.4)
            return shade(mix(WOOD_LIGHT, WOOD_DARK, k * 0.9), grain)
        if r > r_track_out:
            return mix(GOLD_LIGHT, GOLD_DARK, (r - r_track_out) / (r_rail - r_track_out))
        # the track: a lacquered groove, darker at its foot, lit from the upper left
        k = (r - r_track_in) / (r_track_out - r_track_in)
        light = 0.12 * math.cos(ang + math.pi * 0.75)
        return shade(mix(WOOD_DARK, WOOD, 0.35 + 0.65 * math.sin(k * math.pi)), light)

    cv.pixel_fn(px, samples=2)
    # eight gold deflectors on the track
    for i in range(8):
        a = i * math.pi / 4 + math.pi / 8
        x, y = c + 406 * math.cos(a), c + 406 * math.sin(a)
        pts = [(x + 6 * math.cos(a + s), y + 6 * math.sin(a + s)) for s in (0, 2.1, 4.2)]
        cv.fill(sd_polygon(pts), GOLD_LIGHT, (x - 9, y - 9, x + 9, y + 9))
    save('table/wheel_bowl', cv)


def wheel_turret(save):
    """The turret on the wheel's spindle: four gold arms with ball ends round a polished cap."""
    s = 128
    c = s / 2
    cv = Canvas(s, s)
    cv.shadow(sd_circle(c, c, 20), (0, 0, s, s), blur=5, dy=3, alpha=0.45)
    for k in range(4):
        a = k * math.pi / 2
        ex, ey = c + 44 * math.cos(a), c + 44 * math.sin(a)
        nx, ny = -math.sin(a), math.cos(a)
        arm = [(c + nx * 6, c + ny * 6), (ex + nx * 3, ey + ny * 3), (ex - nx * 3, ey - ny * 3), (c - nx * 6, c - ny * 6)]
        cv.fill(sd_polygon(arm), linear(GOLD_LIGHT, GOLD_DARK, c - 40, c - 40, c + 40, c + 40), (0, 0, s, s))
        cv.fill(sd_circle(ex, ey, 8), radial(GOLD_LIGHT, GOLD_DARK, ex - 3, ey - 3, 11), (ex - 10, ey - 10, ex + 10, ey + 10))
    cv.fill(sd_circle(c, c, 18), radial(WHITE, GOLD, c - 6, c - 6, 24), (c - 20, c - 20, c + 20, c + 20))
    cv.fill(sd_ring(c, c, 18, 1.4), GOLD_DARK, (c - 21, c - 21, c + 21, c + 21))
    save('table/wheel_turret', cv)


def clock_face(save):
    """The plate behind the betting clock's two digits."""
    s = 240
    c = s / 2
    cv = Canvas(s, s)
    cv.shadow(sd_circle(c, c, 104), (0, 0, s, s), blur=8, dy=5, alpha=0.5)
    cv.fill(sd_circle(c, c, 108), radial(GOLD_LIGHT, GOLD_DARK, c - 40, c - 40, 170), (0, 0, s, s))
    cv.fill(sd_circle(c, c, 96), radial(BLACK_LIGHT, BLACK, c - 20, c - 30, 130), (0, 0, s, s))
    for i in range(60):
        a = i * math.pi / 30
        r0 = 84 if i % 5 else 78
        x0, y0 = c + r0 * math.sin(a), c - r0 * math.cos(a)
        x1, y1 = c + 91 * math.sin(a), c - 91 * math.cos(a)
        cv.fill(sd_segment(x0, y0, x1, y1, 1.4 if i % 5 else 2.2), (GOLD_LIGHT[0], GOLD_LIGHT[1], GOLD_LIGHT[2], 0.8),
                (min(x0, x1) - 3, min(y0, y1) - 3, max(x0, x1) + 3, max(y0, y1) + 3))
    save('table/clock_face', cv)


def clock_alert(save):
    """The alert of the last seconds: a red glowing ring that lies round the clock face."""
    s = 300
    c = s / 2
    cv = Canvas(s, s)
    cv.fill(sd_ring(c, c, 126, 16), (RED_LIGHT[0], RED_LIGHT[1], RED_LIGHT[2], 0.55), (0, 0, s, s), soft=22)
    cv.fill(sd_ring(c, c, 120, 5), linear(RED_LIGHT, RED_DARK, 0, 0, 0, s), (0, 0, s, s))
    # three warning marks on top
    for dx in (-22, 0, 22):
        x = c + dx
        tri = [(x, 2), (x + 11, 22), (x - 11, 22)]
        cv.fill(sd_polygon(tri), RED_LIGHT, (x - 13, 0, x + 13, 24))
        cv.fill(sd_rrect(x, 12, 1.4, 4, 1), WHITE, (x - 3, 6, x + 3, 18))
        cv.fill(sd_circle(x, 19, 1.5), WHITE, (x - 3, 16, x + 3, 22))
    save('table/clock_alert', cv)


def overlay_sign(save):
    """The sign on the overlay of a closed table: a dark-red plaque in a gold frame, with a small wheel at each end;
    the scene writes its words over the middle."""
    w, h = 720, 150
    cv = Canvas(w, h)
    f = sd_rrect(w / 2, h / 2, w / 2 - 10, h / 2 - 12, 36)
    cv.shadow(f, (0, 0, w, h), blur=7, dy=5, alpha=0.5)
    cv.fill(f, linear(GOLD_LIGHT, GOLD_DARK, 0, 0, 0, h))
    cv.fill(sd_rrect(w / 2, h / 2, w / 2 - 18, h / 2 - 20, 28), linear(shade(RED, 0.1), RED_DARK, 0, 0, 0, h))
    cv.fill(lambda x, y: abs(sd_rrect(w / 2, h / 2, w / 2 - 26, h / 2 - 28, 22)(x, y)) - 1.2,
            (GOLD_LIGHT[0], GOLD_LIGHT[1], GOLD_LIGHT[2], 0.7))
    for cx in (70, w - 70):
        cy = h / 2
        for i in range(12):
            a0 = i * math.pi / 6
            col = RED_LIGHT if i % 2 else BLACK
            pts = [(cx, cy)] + [(cx + 30 * math.cos(a0 + t * math.pi / 6 / 4), cy + 30 * math.sin(a0 + t * math.pi / 6 / 4))
                                for t in range(5)]
            cv.fill(sd_polygon(pts), col, (cx - 32, cy - 32, cx + 32, cy + 32))
        cv.fill(sd_ring(cx, cy, 30, 2.5), GOLD_LIGHT, (cx - 35, cy - 35, cx + 35, cy + 35))
        cv.fill(sd_circle(cx, cy, 9), radial(GOLD_LIGHT, GOLD_DARK, cx - 3, cy - 3, 12), (cx - 11, cy - 11, cx + 11, cy + 11))
    save('table/overlay_sign', cv)


def result_effect(save):
    """The burst behind the results: soft gold rays round a warm glow, transparent at the rim."""
    s = 640
    c = s / 2
    cv = Canvas(s, s)

    def px(x, y):
        dx, dy = x - c, y - c
        r = math.hypot(dx, dy) / c
        if r >= 1:
            return None
        ang = math.atan2(dy, dx)
        ray = max(0.0, math.cos(ang * 12)) ** 6
        fade = (1 - r) ** 1.4
        glow = clamp(1 - r * 1.6) ** 2
        a = clamp(ray * fade * 0.75 + glow * 0.8)
        col = mix(GOLD, (1.0, 0.97, 0.85, 1.0), glow)
        return (col[0], col[1], col[2], a)

    cv.pixel_fn(px)
    save('table/result_effect', cv)


def number_flash(save):
    """The flash that the newest last number plays: a bright ring with four sparks."""
    s = 128
    c = s / 2
    cv = Canvas(s, s)
    cv.fill(sd_ring(c, c, 40, 6), (GOLD_LIGHT[0], GOLD_LIGHT[1], GOLD_LIGHT[2], 0.65), (0, 0, s, s), soft=10)
    cv.fill(sd_ring(c, c, 40, 1.8), WHITE, (0, 0, s, s))
    for k in range(4):
        a = k * math.pi / 2 + math.pi / 4
        x, y = c + 50 * math.cos(a), c + 50 * math.sin(a)
        spark = [(x + 9 * math.cos(a + t * math.pi / 2), y + 9 * math.sin(a + t * math.pi / 2)) if t % 2 == 0 else
                 (x + 2.5 * math.cos(a + t * math.pi / 2), y + 2.5 * math.sin(a + t * math.pi / 2)) for t in range(4)]
        cv.fill(sd_polygon(spark), WHITE, (x - 11, y - 11, x + 11, y + 11))
    save('lastnumbers/flash', cv)


TASKS = [wheel_bowl, wheel_turret, clock_face, clock_alert, overlay_sign, result_effect, number_flash]
__all__ = ['TASKS', 'CREAM', 'FELT_DARK']
