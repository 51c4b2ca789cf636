#!/usr/bin/env python3
"""Speaks the 38 winning-number call-outs with espeak-ng (apt-get install espeak-ng) and writes them as
16 kHz mono WAV into src/Roulette.Desktop/assets/sounds/numbers/. The output is committed, so the game
itself does not need espeak-ng."""
import array
import io
import os
import shutil
import subprocess
import sys
import wave

OUT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..', 'src', 'Roulette.Desktop',
                                    'assets', 'sounds', 'numbers'))
RED = {1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36}
TARGET_RATE = 16000


def phrase(n):
    if n == 37:
        return 'double zero'
    if n == 0:
        return 'zero'
    return '%d %s' % (n, 'red' if n in RED else 'black')


def resample(samples, src, dst):
    """Linear resampling after a three-tap smoothing, enough for speech going from 22.05 to 16 kHz."""
    smooth = [samples[0]] + [(samples[i - 1] + 2 * samples[i] + samples[i + 1]) / 4 for i in range(1, len(samples) - 1)]
    smooth.append(samples[-1])
    n = int(len(smooth) * dst / src)
    out = array.array('h')
    for i in range(n):
        p = i * src / dst
        k = int(p)
        f = p - k
        a = smooth[k]
        b = smooth[k + 1] if k + 1 < len(smooth) else a
        out.append(int(max(-32768, min(32767, a + (b - a) * f))))
    return out


def trim(samples, threshold=300):
    start = next((i for i, v in enumerate(samples) if abs(v) > threshold), 0)
    end = len(samples) - next((i for i, v in enumerate(reversed(samples)) if abs(v) > threshold), 0)
    return samples[max(0, start - 400):min(len(samples), end + 800)]


def main():
    exe = shutil.which('espeak-ng')
    if not exe:
        sys.exit('espeak-ng is not installed (apt-get install espeak-ng)')
    os.makedirs(OUT, exist_ok=True)
    for n in range(38):
        wav = subprocess.run([exe, '-v', 'en-us', '-s', '150', '-p', '45', '--stdout', phrase(n)],
                             check=True, capture_output=True).stdout
        with wave.open(io.BytesIO(wav)) as w:
            rate = w.getframerate()
            data = array.array('h', w.readframes(w.getnframes()))
        out = resample(trim(list(data)), rate, TARGET_RATE)
        name = '00' if n == 37 else str(n)
        with wave.open(os.path.join(OUT, name + '.wav'), 'wb') as w:
            w.setnchannels(1)
            w.setsampwidth(2)
            w.setframerate(TARGET_RATE)
            w.writeframes(out.tobytes())
        print('spoke', name, '-', phrase(n))


if __name__ == '__main__':
    main()
