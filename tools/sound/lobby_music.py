#!/usr/bin/env python3
"""The lobby's music: a calm 15-second loop (four chords of a lounge progression, a soft bass and a bell
arpeggio) into src/Roulette.Desktop/assets/sounds/lobby_music.wav. Every note ends inside the loop, so it
repeats without a seam. Standard library only."""
import math

from gen_sounds import RATE, tone, mix, gain, write

BEAT = 0.46875  # seconds (128 beats a minute); 8 beats per chord, 4 chords: a 15-second loop
CHORDS = [  # root (bass), chord tones
    (130.81, [261.63, 329.63, 392.00, 493.88]),  # Cmaj7
    (110.00, [220.00, 261.63, 329.63, 392.00]),  # Am7
    (87.31, [174.61, 220.00, 261.63, 329.63]),   # Fmaj7
    (98.00, [196.00, 246.94, 293.66, 349.23]),   # G7
]


def pad(freqs, seconds):
    """A soft sustained chord that swells in and out within its bar."""
    n = int(RATE * seconds)
    out = [0.0] * n
    for f in freqs:
        for i in range(n):
            t = i / RATE
            out[i] += (math.sin(2 * math.pi * f * t) + 0.3 * math.sin(4 * math.pi * f * t)) * 0.18
    for i in range(n):
        out[i] *= math.sin(math.pi * i / n) ** 0.8
    return out


def main():
    bar = 8 * BEAT
    tracks, at = [], []
    for k, (root, tones) in enumerate(CHORDS):
        start = k * bar
        tracks.append(pad(tones, bar))
        at.append(start)
        for b in (0, 4):
            tracks.append(gain(tone(root, 1.6, 0.02, 0.9), 0.55))
            at.append(start + b * BEAT)
        for step in range(8):
            note = tones[[0, 1, 2, 3, 2, 1, 2, 3][step]] * 2
            tracks.append(gain(tone(note, 0.45, 0.004, 0.3, 'bell'), 0.22))
            at.append(start + step * BEAT)
    loop = mix(*tracks, at=at)[:int(RATE * 4 * bar)]
    write('lobby_music', loop, 0.5)


if __name__ == '__main__':
    main()
