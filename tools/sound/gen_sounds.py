#!/usr/bin/env python3
"""Synthesises the 13 game sounds (16-bit mono WAV, 22.05 kHz) into src/Roulette.Desktop/assets/sounds/.
Standard library only; the random source is seeded so the output is the same on every run."""
import math
import os
import random
import struct
import wave

RATE = 22050
OUT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'src', 'Roulette.Desktop',
                                    'assets', 'sounds'))
rng = random.Random(7350)


def silence(seconds):
    return [0.0] * int(RATE * seconds)


def tone(freq, seconds, attack=0.005, decay=None, shape='sine', vibrato=0.0):
    n = int(RATE * seconds)
    out = []
    phase = 0.0
    decay = decay if decay is not None else seconds
    for i in range(n):
        t = i / RATE
        f = freq * (1 + vibrato * math.sin(2 * math.pi * 6 * t))
        phase += 2 * math.pi * f / RATE
        if shape == 'sine':
            v = math.sin(phase)
        elif shape == 'bell':
            v = math.sin(phase) + 0.5 * math.sin(phase * 2.76) * math.exp(-t * 8) + 0.25 * math.sin(phase * 5.4) * math.exp(-t * 14)
        elif shape == 'square':
            v = 0.6 if math.sin(phase) >= 0 else -0.6
        else:  # soft saw
            v = sum(math.sin(phase * k) / k for k in range(1, 6)) * 0.55
        env = min(1.0, t / attack) * math.exp(-t / decay * 3.0)
        out.append(v * env)
    return out


def noise(seconds, decay, colour=0.5):
    """Filtered noise burst; colour near 1 is darker (stronger low-pass)."""
    n = int(RATE * seconds)
    out, last = [], 0.0
    for i in range(n):
        last = last * colour + (rng.random() * 2 - 1) * (1 - colour)
        out.append(last * math.exp(-(i / RATE) / decay))
    return out


def mix(*tracks, at=None):
    at = at or [0.0] * len(tracks)
    length = max(int(a * RATE) + len(t) for t, a in zip(tracks, at))
    out = [0.0] * length
    for t, a in zip(tracks, at):
        o = int(a * RATE)
        for i, v in enumerate(t):
            out[o + i] += v
    return out


def gain(track, g):
    return [v * g for v in track]


def clicks(times, pitch, decay=0.012, level=0.8):
    tracks = [gain(mix(tone(pitch, 0.05, 0.001, decay * 3, 'sine'), noise(0.03, decay, 0.3)), level) for _ in times]
    return mix(*tracks, at=list(times))


def write(name, track, peak=0.85):
    m = max(1e-9, max(abs(v) for v in track))
    scale = peak / m
    fade = int(RATE * 0.01)
    for i in range(min(fade, len(track))):
        track[-1 - i] *= i / fade
    path = os.path.join(OUT, name + '.wav')
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, 'wb') as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b''.join(struct.pack('<h', int(max(-1, min(1, v * scale)) * 32767)) for v in track))
    print('wrote', path)


def main():
    # 0 click: a short wooden tick
    write('click', mix(tone(1800, 0.06, 0.001, 0.02), noise(0.04, 0.008, 0.2)), 0.7)
    # 1 reset: chips swept off, a soft falling swish with two clacks
    sweep = [v * (1 - i / (RATE * 0.5)) for i, v in enumerate(noise(0.5, 0.25, 0.75))]
    write('reset', mix(sweep, clicks([0.12, 0.22], 900, level=0.5)), 0.6)
    # 2 warning: two quick high beeps
    write('warning', mix(tone(1320, 0.12, 0.004, 0.1, 'square'), tone(1320, 0.12, 0.004, 0.1, 'square'), at=[0, 0.18]), 0.55)
    # 3 clock: a ticking loop, one tick per second for 15 s so it can run under the whole betting time
    tick = mix(tone(2400, 0.04, 0.001, 0.012), noise(0.02, 0.004, 0.1))
    tock = mix(tone(1900, 0.04, 0.001, 0.012), noise(0.02, 0.004, 0.1))
    write('clock', mix(*[(tick if k % 2 == 0 else tock) for k in range(15)], at=[k * 1.0 for k in range(15)]), 0.5)
    # 4 bet: a chip set down on felt, two stacked clacks
    write('bet', mix(clicks([0.0], 2600, 0.01, 1.0), clicks([0.045], 3100, 0.008, 0.6)), 0.75)
    # 5 win_number: a bright two-note bell
    write('win_number', mix(tone(880, 0.8, 0.003, 0.5, 'bell'), tone(1318.5, 0.9, 0.003, 0.5, 'bell'), at=[0, 0.12]), 0.7)
    # 6 wheel: a low whir that slows down (spinning wheel)
    n = int(RATE * 3.0)
    whir, ph = [], 0.0
    base = noise(3.0, 10.0, 0.92)
    for i in range(n):
        t = i / RATE
        rate = 14 * (1 - t / 3.2)
        ph += 2 * math.pi * rate / RATE
        whir.append(base[i] * (0.6 + 0.4 * math.sin(ph)) * min(1, t / 0.1) * (1 - t / 3.0))
    write('wheel', whir, 0.6)
    # 7 ball1: the ball rolling on the rim, a rising and falling rumble with quick ticks
    roll = [v * math.sin(math.pi * i / (RATE * 1.6)) for i, v in enumerate(noise(1.6, 5.0, 0.85))]
    write('ball1', mix(roll, clicks([0.1 * k for k in range(1, 15)], 3400, 0.004, 0.25)), 0.6)
    # 8 ball2: the ball dropping through the frets, bounces slowing down
    times, t, gap = [], 0.0, 0.09
    while t < 1.6:
        times.append(t)
        t += gap
        gap *= 1.18
    write('ball2', mix(*[gain(clicks([0], 2800 - 120 * k, 0.006), 1.0 - k / (len(times) + 2)) for k in range(len(times))],
                       at=times), 0.7)
    # 9 betting_open: an ascending arpeggio
    notes = [523.25, 659.25, 783.99, 1046.5]
    write('betting_open', mix(*[tone(f, 0.45, 0.004, 0.3, 'bell') for f in notes], at=[0.0, 0.08, 0.16, 0.24]), 0.7)
    # 10 win: a major fanfare with a shimmering top
    fan = [(523.25, 0.0), (659.25, 0.12), (783.99, 0.24), (1046.5, 0.36), (1318.5, 0.36), (1568.0, 0.36)]
    write('win', mix(*[tone(f, 1.1, 0.01, 0.9, 'saw', 0.004) for f, _ in fan], at=[a for _, a in fan]), 0.7)
    # 11 lose: a descending minor figure
    lose = [(392.0, 0.0), (349.23, 0.22), (311.13, 0.44), (261.63, 0.66)]
    write('lose', mix(*[tone(f, 0.6, 0.01, 0.5, 'saw') for f, _ in lose], at=[a for _, a in lose]), 0.6)
    # 12 free_chips: a cascade of coin pings
    pings = [(1568 + 200 * (k % 4), 0.06 * k) for k in range(12)]
    write('free_chips', mix(*[tone(f, 0.35, 0.001, 0.18, 'bell') for f, _ in pings], at=[a for _, a in pings]), 0.65)
    __import__('lobby_music').main()  # the lobby's music loop


if __name__ == '__main__':
    main()
