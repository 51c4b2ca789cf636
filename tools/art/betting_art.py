"""Betting pieces of the table: the selected-chip ring, the house tray, the win and lose banner box, the speech
bubble over a seat, the buy-in panel's maximum button in its two looks, and the chat and gift buttons."""
from raster import Canvas, sd_circle, sd_rrect, sd_ring, sd_polygon, sd_union, sd_segment, linear, radial, shade, star_points
from strokes import draw_text
from palette import FELT, FELT_DARK, GOLD, GOLD_LIGHT, GOLD_DARK, RED, RED_LIGHT, RED_DARK, BLACK, CREAM, WHITE, WOOD, WOOD_DARK


def chip_ring(save):
    """A glowing gold ring drawn round the chip the player has selected."""
    s = 160
    c = s / 2
    cv = Canvas(s, s)
    cv.fill(sd_ring(c, c, 68, 7), (GOLD_LIGHT[0], GOLD_LIGHT[1], GOLD_LIGHT[2], 0.55), (0, 0, s, s), soft=8)
    cv.fill(sd_ring(c, c, 68, 3.5), GOLD_LIGHT, (0, 0, s, s))
    save('table/chip_ring', cv)


def house_tray(save):
    """The dealer's chip tray where lost chips are swept: a wooden box with gold-edged slots."""
    w, h = 320, 120
    cv = Canvas(w, h)
    cv.shadow(sd_rrect(w / 2, h / 2, w / 2 - 10, h / 2 - 10, 22), (0, 0, w, h), blur=6, dy=4)
    body = sd_rrect(w / 2, h / 2, w / 2 - 8, h / 2 - 8, 22)
    cv.fill(body, linear(shade(WOOD, 0.2), WOOD_DARK, 0, 0, 0, h))
    cv.fill(lambda x, y: abs(body(x, y) + 3) - 2, GOLD)
    for i in range(5):
        cx = 52 + i * 54
        slot = sd_rrect(cx, h / 2, 20, 34, 10)
        cv.fill(slot, linear(shade(FELT_DARK, -0.3), FELT_DARK, 0, 20, 0, h - 20))
        cv.fill(lambda x, y, f=slot: abs(f(x, y)) - 1.2, GOLD_DARK)
    save('table/house', cv)


def result_box(save):
    """The box of the win and lose notice: a dark panel with a double gold frame and a star on each side."""
    w, h = 720, 300
    cv = Canvas(w, h)
    cv.shadow(sd_rrect(w / 2, h / 2, w / 2 - 16, h / 2 - 16, 40), (0, 0, w, h), blur=12, dy=8, alpha=0.5)
    box = sd_rrect(w / 2, h / 2, w / 2 - 12, h / 2 - 12, 40)
    # dark, so both the white win headline and the red lose headline read on it
    cv.fill(box, radial(shade(FELT_DARK, 0.2), shade(BLACK, -0.4), w / 2, h * 0.3, w * 0.6))
    cv.fill(lambda x, y: abs(box(x, y) + 4) - 3, GOLD_LIGHT)
    cv.fill(lambda x, y: abs(box(x, y) + 14) - 1.2, GOLD)
    for sx in (60, w - 60):
        pts = star_points(sx, h / 2, 26, 11)
        cv.fill(sd_polygon(pts), linear(GOLD_LIGHT, GOLD_DARK, 0, h / 2 - 26, 0, h / 2 + 26))
    save('table/result_box', cv)


def bubble(save):
    """The speech bubble over a seat: a cream rounded box with a tail pointing down to the seat."""
    w, h = 320, 150
    cv = Canvas(w, h)
    body = sd_rrect(w / 2, 62, w / 2 - 10, 50, 28)
    tail = sd_polygon([(w / 2 - 22, 100), (w / 2 + 22, 100), (w / 2 - 4, 140)])
    shape = sd_union(body, tail)
    cv.shadow(shape, (0, 0, w, h), blur=5, dy=3, alpha=0.35)
    cv.fill(shape, linear(WHITE, shade(CREAM, -0.06), 0, 10, 0, 140))
    cv.fill(lambda x, y: abs(shape(x, y) + 1.5) - 1.5, GOLD_DARK)
    save('table/bubble', cv)


def max_buttons(save):
    """The buy-in panel's maximum button: gold while below the maximum, red once the maximum is reached."""
    w, h = 200, 90
    for name, top, bottom, ink in (('max_normal', GOLD_LIGHT, GOLD_DARK, shade(GOLD_DARK, -0.5)),
                                   ('max_red', RED_LIGHT, RED_DARK, CREAM)):
        cv = Canvas(w, h)
        cv.shadow(sd_rrect(w / 2, h / 2, w / 2 - 8, h / 2 - 8, 24), (0, 0, w, h), blur=4, dy=3)
        f = sd_rrect(w / 2, h / 2, w / 2 - 6, h / 2 - 6, 24)
        cv.fill(f, linear(top, bottom, 0, 0, 0, h))
        cv.fill(lambda x, y: abs(f(x, y) + 2) - 2, shade(GOLD_DARK, -0.2))
        draw_text(cv, 'MAX', w / 2, h / 2, 24, 6, ink, spacing=1.2)
        save('table/%s' % name, cv)


def chat_icons(save):
    """Round buttons for the table's chat and gift pickers: a speech balloon and a wrapped present."""
    s = 112
    c = s / 2
    for name in ('chat_button', 'gift_button'):
        cv = Canvas(s, s)
        cv.shadow(sd_circle(c, c, 48), (0, 0, s, s), blur=5, dy=3)
        cv.fill(sd_circle(c, c, 50), radial(shade(FELT, 0.25), FELT_DARK, c - 14, c - 16, 70))
        cv.fill(sd_ring(c, c, 48, 3), GOLD)
        if name == 'chat_button':
            balloon = sd_union(sd_rrect(c, c - 6, 28, 19, 12), sd_polygon([(c - 14, c + 8), (c + 2, c + 8), (c - 18, c + 26)]))
            cv.fill(balloon, CREAM)
            for dx in (-13, 0, 13):
                cv.fill(sd_circle(c + dx, c - 6, 4), shade(FELT_DARK, 0.1))
        else:
            cv.fill(sd_rrect(c, c + 10, 26, 18, 3), RED_LIGHT)
            cv.fill(sd_rrect(c, c - 12, 30, 7, 3), RED)
            cv.fill(sd_rrect(c, c + 2, 5, 27, 1), GOLD_LIGHT)
            for side in (-1, 1):
                cv.fill(sd_segment(c, c - 19, c + side * 16, c - 30, 4), GOLD_LIGHT)
        save('table/%s' % name, cv)


def send_icon(save):
    """The typed chat bar's send button: a paper plane on gold."""
    s = 96
    c = s / 2
    cv = Canvas(s, s)
    f = sd_rrect(c, c, 42, 42, 20)
    cv.fill(f, linear(GOLD_LIGHT, GOLD_DARK, 0, 0, 0, s))
    plane = sd_polygon([(c - 24, c - 4), (c + 26, c - 22), (c + 8, c + 24), (c - 2, c + 4)])
    cv.fill(plane, BLACK)
    cv.fill(sd_segment(c - 2, c + 4, c + 26, c - 22, 1.5), GOLD)
    save('table/send', cv)


TASKS = [chip_ring, house_tray, result_box, bubble, max_buttons, chat_icons, send_icon]
__all__ = ['TASKS']
