"""A stroke font for the few characters baked into sprites (numbers, chip values, the logo word).
Glyphs live in a box 1 wide and 1.6 tall, y downwards; each glyph is a list of polylines."""
import math

from raster import sd_segment, clamp


def _arc(cx, cy, rx, ry, a0, a1, steps=14):
    return [(cx + rx * math.cos(math.radians(a0 + (a1 - a0) * i / steps)),
             cy + ry * math.sin(math.radians(a0 + (a1 - a0) * i / steps))) for i in range(steps + 1)]


def _bez(p0, p1, p2, steps=12):
    pts = []
    for i in range(steps + 1):
        t = i / steps
        u = 1 - t
        pts.append((u * u * p0[0] + 2 * u * t * p1[0] + t * t * p2[0], u * u * p0[1] + 2 * u * t * p1[1] + t * t * p2[1]))
    return pts


GLYPHS = {
    '0': [_arc(0.5, 0.8, 0.46, 0.78, 0, 360, 28)],
    '1': [[(0.2, 0.35), (0.58, 0.02), (0.58, 1.58)], [(0.22, 1.58), (0.92, 1.58)]],
    '2': [_arc(0.5, 0.48, 0.44, 0.44, 190, 360, 12) + [(0.86, 0.75), (0.06, 1.58), (0.96, 1.58)]],
    '3': [_arc(0.5, 0.42, 0.4, 0.4, 200, 450, 16), _arc(0.5, 1.14, 0.46, 0.44, 270, 520, 16)],
    '4': [[(0.72, 1.58), (0.72, 0.02), (0.02, 1.1), (0.98, 1.1)]],
    '5': [[(0.9, 0.02), (0.16, 0.02), (0.1, 0.72)] + _arc(0.5, 1.1, 0.46, 0.46, 235, 500, 18)],
    '6': [_arc(0.5, 1.1, 0.46, 0.46, 0, 360, 24), _bez((0.04, 1.1), (0.0, 0.05), (0.84, 0.06))],
    '7': [[(0.02, 0.02), (0.98, 0.02), (0.36, 1.58)]],
    '8': [_arc(0.5, 0.4, 0.36, 0.37, 0, 360, 22), _arc(0.5, 1.14, 0.45, 0.43, 0, 360, 24)],
    '9': [_arc(0.5, 0.5, 0.46, 0.46, 0, 360, 24), _bez((0.96, 0.5), (1.0, 1.55), (0.16, 1.54))],
    'K': [[(0.1, 0.02), (0.1, 1.58)], [(0.94, 0.02), (0.1, 1.0)], [(0.38, 0.72), (0.96, 1.58)]],
    'M': [[(0.04, 1.58), (0.04, 0.02), (0.5, 0.95), (0.96, 0.02), (0.96, 1.58)]],
    'R': [[(0.1, 1.58), (0.1, 0.02), (0.55, 0.02)] + _arc(0.55, 0.42, 0.4, 0.4, 270, 450, 10) + [(0.1, 0.82)],
          [(0.5, 0.82), (0.95, 1.58)]],
    'O': [_arc(0.5, 0.8, 0.46, 0.78, 0, 360, 28)],
    'L': [[(0.1, 0.02), (0.1, 1.58), (0.92, 1.58)]],
    'E': [[(0.9, 0.02), (0.1, 0.02), (0.1, 1.58), (0.9, 1.58)], [(0.1, 0.8), (0.72, 0.8)]],
    'T': [[(0.0, 0.02), (1.0, 0.02)], [(0.5, 0.02), (0.5, 1.58)]],
    'X': [[(0.06, 0.02), (0.94, 1.58)], [(0.94, 0.02), (0.06, 1.58)]],
    '$': [_bez((0.9, 0.3), (0.6, 0.12), (0.45, 0.14)) + _bez((0.45, 0.14), (0.06, 0.2), (0.12, 0.55))[1:]
          + _bez((0.12, 0.55), (0.2, 0.78), (0.5, 0.8))[1:] + _bez((0.5, 0.8), (0.95, 0.85), (0.88, 1.15))[1:]
          + _bez((0.88, 1.15), (0.8, 1.48), (0.45, 1.46))[1:] + _bez((0.45, 1.46), (0.2, 1.45), (0.08, 1.28))[1:],
          [(0.5, -0.12), (0.5, 1.72)]],
}
# 'U' is drawn from the left top down around the bottom and up the right side.
GLYPHS['U'] = [[(0.06, 0.02)] + [(0.5 - 0.44 * math.cos(math.radians(a)), 1.12 + 0.46 * math.sin(math.radians(a)))
                                   for a in range(0, 181, 12)] + [(0.94, 0.02)]]

ADVANCE = 1.3


def text_segments(text, x, y, size, spacing=ADVANCE, rotation=0.0, origin=None):
    """Line segments of a text whose glyph box is size*1.6 tall with its top-left at (x, y);
    rotated by `rotation` degrees about `origin` (default: the text's centre)."""
    segs = []
    width = text_width(text, size, spacing)
    ox, oy = origin if origin else (x + width / 2, y + size * 0.8)
    ca, sa = math.cos(math.radians(rotation)), math.sin(math.radians(rotation))
    cx = x
    for ch in text:
        for line in GLYPHS.get(ch, []):
            pts = []
            for gx, gy in line:
                px, py = cx + gx * size - ox, y + gy * size - oy
                pts.append((ox + px * ca - py * sa, oy + px * sa + py * ca))
            for i in range(len(pts) - 1):
                segs.append((pts[i], pts[i + 1]))
        cx += size * spacing
    return segs


def text_width(text, size, spacing=ADVANCE):
    return size * (spacing * (len(text) - 1) + 1.0) if text else 0.0


def draw_text(canvas, text, cx, cy, size, weight, paint, spacing=ADVANCE, rotation=0.0, origin=None):
    """Draws text centred on (cx, cy); weight is the stroke width in pixels."""
    w = text_width(text, size, spacing)
    x, y = cx - w / 2, cy - size * 0.8
    segs = text_segments(text, x, y, size, spacing, rotation, origin or (cx, cy))
    if not segs:
        return
    half = weight / 2
    fs = [sd_segment(a[0], a[1], b[0], b[1], half) for a, b in segs]
    xs = [p[0] for s in segs for p in s]
    ys = [p[1] for s in segs for p in s]
    bbox = (min(xs) - weight - 2, min(ys) - weight - 2, max(xs) + weight + 2, max(ys) + weight + 2)
    boxes = [(min(a[0], b[0]) - half - 1, min(a[1], b[1]) - half - 1, max(a[0], b[0]) + half + 1, max(a[1], b[1]) + half + 1)
             for a, b in segs]

    def sdf(px, py):
        d = 1e9
        for f, bb in zip(fs, boxes):
            if bb[0] - 2 <= px <= bb[2] + 2 and bb[1] - 2 <= py <= bb[3] + 2:
                v = f(px, py)
                if v < d:
                    d = v
        return d
    canvas.fill(sdf, paint, bbox)


__all__ = ['draw_text', 'text_width', 'clamp']
