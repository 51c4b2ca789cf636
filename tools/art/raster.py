"""A small anti-aliased rasteriser: shapes given by signed distance, painted with colour functions,
composited with premultiplied alpha and written as PNG. Standard library plus zlib only, so the art can be
regenerated on any machine with Python 3."""
import math
import struct
import zlib


def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def rgb(hex_text, alpha=1.0):
    h = hex_text.lstrip('#')
    return (int(h[0:2], 16) / 255.0, int(h[2:4], 16) / 255.0, int(h[4:6], 16) / 255.0, alpha)


def shade(color, k):
    """Lighter for k > 0, darker for k < 0, alpha kept."""
    if k >= 0:
        return (color[0] + (1 - color[0]) * k, color[1] + (1 - color[1]) * k, color[2] + (1 - color[2]) * k, color[3])
    return (color[0] * (1 + k), color[1] * (1 + k), color[2] * (1 + k), color[3])


# ---- signed distances (negative inside) ----

def sd_circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def sd_rrect(cx, cy, hw, hh, r):
    def f(x, y):
        qx = abs(x - cx) - hw + r
        qy = abs(y - cy) - hh + r
        ox, oy = max(qx, 0.0), max(qy, 0.0)
        return math.hypot(ox, oy) + min(max(qx, qy), 0.0) - r
    return f


def sd_segment(ax, ay, bx, by, half):
    dx, dy = bx - ax, by - ay
    ll = dx * dx + dy * dy or 1e-9

    def f(x, y):
        t = clamp(((x - ax) * dx + (y - ay) * dy) / ll)
        return math.hypot(x - ax - dx * t, y - ay - dy * t) - half
    return f


def sd_polygon(points):
    n = len(points)

    def f(x, y):
        d = (x - points[0][0]) ** 2 + (y - points[0][1]) ** 2
        s = 1.0
        j = n - 1
        for i in range(n):
            vix, viy = points[i]
            vjx, vjy = points[j]
            ex, ey = vjx - vix, vjy - viy
            wx, wy = x - vix, y - viy
            ee = ex * ex + ey * ey or 1e-9
            t = clamp((wx * ex + wy * ey) / ee)
            bx, by = wx - ex * t, wy - ey * t
            d = min(d, bx * bx + by * by)
            c1 = y >= viy
            c2 = y < vjy
            c3 = ex * wy > ey * wx
            if (c1 and c2 and c3) or (not c1 and not c2 and not c3):
                s = -s
            j = i
        return s * math.sqrt(d)
    return f


def sd_union(*fs):
    return lambda x, y: min(f(x, y) for f in fs)


def sd_subtract(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def sd_intersect(a, b):
    return lambda x, y: max(a(x, y), b(x, y))


def sd_ring(cx, cy, r, half):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - half


def star_points(cx, cy, r_out, r_in, n=5, rot=-90.0):
    pts = []
    for i in range(n * 2):
        a = math.radians(rot + i * 180.0 / n)
        r = r_out if i % 2 == 0 else r_in
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def heart_points(cx, cy, size, steps=48):
    pts = []
    for i in range(steps):
        t = 2 * math.pi * i / steps
        x = 16 * math.sin(t) ** 3
        y = 13 * math.cos(t) - 5 * math.cos(2 * t) - 2 * math.cos(3 * t) - math.cos(4 * t)
        pts.append((cx + x * size / 32.0, cy - y * size / 32.0))
    return pts


# ---- colour functions ----

def solid(c):
    return lambda x, y: c


def linear(c0, c1, x0, y0, x1, y1):
    dx, dy = x1 - x0, y1 - y0
    ll = dx * dx + dy * dy or 1e-9
    return lambda x, y: mix(c0, c1, clamp(((x - x0) * dx + (y - y0) * dy) / ll))


def radial(c0, c1, cx, cy, r):
    return lambda x, y: mix(c0, c1, clamp(math.hypot(x - cx, y - cy) / r))


class Canvas:
    def __init__(self, w, h, background=None):
        self.w, self.h = w, h
        n = w * h
        if background is None:
            self.r = [0.0] * n
            self.g = [0.0] * n
            self.b = [0.0] * n
            self.a = [0.0] * n
        else:
            c = background
            self.r = [c[0] * c[3]] * n
            self.g = [c[1] * c[3]] * n
            self.b = [c[2] * c[3]] * n
            self.a = [c[3]] * n

    def blend(self, i, c, cov):
        sa = c[3] * cov
        if sa <= 0.0:
            return
        k = 1.0 - sa
        self.r[i] = c[0] * sa + self.r[i] * k
        self.g[i] = c[1] * sa + self.g[i] * k
        self.b[i] = c[2] * sa + self.b[i] * k
        self.a[i] = sa + self.a[i] * k

    def fill(self, sdf, paint, bbox=None, soft=0.0, opacity=1.0):
        """Paints where sdf < 0 with a one-pixel anti-aliased edge (or a wider soft edge, for shadows)."""
        if callable(paint) is False:
            paint = solid(paint)
        x0, y0, x1, y1 = bbox if bbox else (0, 0, self.w, self.h)
        x0, y0 = max(0, int(x0)), max(0, int(y0))
        x1, y1 = min(self.w, int(math.ceil(x1))), min(self.h, int(math.ceil(y1)))
        edge = max(1.0, soft)
        w = self.w
        for py in range(y0, y1):
            fy = py + 0.5
            row = py * w
            for px in range(x0, x1):
                fx = px + 0.5
                d = sdf(fx, fy)
                if d >= edge * 0.5:
                    continue
                cov = clamp(0.5 - d / edge) * opacity
                self.blend(row + px, paint(fx, fy), cov)

    def shadow(self, sdf, bbox, blur=12.0, dx=0.0, dy=6.0, alpha=0.45):
        shifted = lambda x, y: sdf(x - dx, y - dy)
        x0, y0, x1, y1 = bbox
        pad = blur + 2
        self.fill(shifted, (0, 0, 0, alpha), (x0 + dx - pad, y0 + dy - pad, x1 + dx + pad, y1 + dy + pad), soft=blur * 2)

    def pixel_fn(self, fn, bbox=None, samples=1):
        """Paints every pixel from fn(x, y) -> colour or None, with samples x samples supersampling."""
        x0, y0, x1, y1 = bbox if bbox else (0, 0, self.w, self.h)
        x0, y0 = max(0, int(x0)), max(0, int(y0))
        x1, y1 = min(self.w, int(x1)), min(self.h, int(y1))
        offs = [(i + 0.5) / samples for i in range(samples)]
        inv = 1.0 / (samples * samples)
        for py in range(y0, y1):
            row = py * self.w
            for px in range(x0, x1):
                acc = [0.0, 0.0, 0.0, 0.0]
                hit = False
                for oy in offs:
                    for ox in offs:
                        c = fn(px + ox, py + oy)
                        if c is None:
                            continue
                        hit = True
                        acc[0] += c[0] * c[3]
                        acc[1] += c[1] * c[3]
                        acc[2] += c[2] * c[3]
                        acc[3] += c[3]
                if not hit:
                    continue
                a = acc[3] * inv
                if a <= 0:
                    continue
                self.blend(row + px, (acc[0] / acc[3], acc[1] / acc[3], acc[2] / acc[3], 1.0), a)

    def save(self, path):
        rows = []
        w = self.w
        prev = bytes(w * 4)
        for y in range(self.h):
            raw = bytearray(w * 4)
            base = y * w
            for x in range(w):
                i = base + x
                a = self.a[i]
                if a > 1e-6:
                    inv = 1.0 / a
                    raw[x * 4] = int(clamp(self.r[i] * inv) * 255 + 0.5)
                    raw[x * 4 + 1] = int(clamp(self.g[i] * inv) * 255 + 0.5)
                    raw[x * 4 + 2] = int(clamp(self.b[i] * inv) * 255 + 0.5)
                    raw[x * 4 + 3] = int(clamp(a) * 255 + 0.5)
            rows.append(_filter_row(bytes(raw), prev))
            prev = bytes(raw)
        data = zlib.compress(b''.join(rows), 9)

        def chunk(tag, body):
            c = struct.pack('>I', len(body)) + tag + body
            return c + struct.pack('>I', zlib.crc32(tag + body) & 0xffffffff)
        png = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b'IDAT', data) + chunk(b'IEND', b'')
        with open(path, 'wb') as f:
            f.write(png)


def _filter_row(raw, prev):
    """Chooses the PNG row filter (none, sub or up) with the smallest residual, which keeps gradients small."""
    n = len(raw)
    sub = bytearray(n)
    up = bytearray(n)
    for i in range(n):
        left = raw[i - 4] if i >= 4 else 0
        sub[i] = (raw[i] - left) & 0xff
        up[i] = (raw[i] - prev[i]) & 0xff

    def cost(b):
        return sum(v if v < 128 else 256 - v for v in b)
    best = min(((cost(raw), 0, raw), (cost(sub), 1, bytes(sub)), (cost(up), 2, bytes(up))), key=lambda t: t[0])
    return bytes([best[1]]) + best[2]
