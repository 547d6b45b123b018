#!/usr/bin/env python3
"""Measure the fundamental of piano samples against equal temperament (A4 = 440 Hz).

    measure.py [--check] KEY=FILE ...

Prints one row per sample: key, nominal Hz, measured Hz, cents off equal temperament, and the
step in cents from the previous key in the list. With --check it exits with status 1 when any key
strays more than MAX_CENTS from its nominal pitch, or when two consecutive keys one apart step by
more than MAX_STEP_ERROR cents away from a semitone.

Standard library only. Each file is decoded by sox to mono 32-bit float at a rate of about three
times the nominal fundamental, so the anti-alias filter leaves the fundamental as the only partial
in band. The fundamental is then the largest peak of a Hann-windowed DFT within +-WINDOW_CENTS of
the nominal pitch, refined by golden-section search on the DFT magnitude. Searching only near the
nominal pitch keeps the weak fundamental of the bass keys from losing to their strong upper
partials.
"""

import array
import cmath
import math
import subprocess
import sys

MAX_CENTS = 50.0
MAX_STEP_ERROR = 30.0
WINDOW_CENTS = 250.0
# Skip the hammer's thump; the pitch settles within a few tens of milliseconds.
SKIP_SECONDS = 0.05


def nominal_hz(key):
    return 440.0 * 2.0 ** ((key - 69) / 12.0)


def cents(measured, reference):
    return 1200.0 * math.log2(measured / reference)


def decode(path, rate, start, length):
    """Mono float samples of path from start for length seconds, resampled to rate."""
    cmd = ["sox", "-R", "-V1", path, "-t", "raw", "-e", "floating-point", "-b", "32", "-c", "1",
           "-", "remix", "-", "rate", "-v", str(rate), "trim", f"{start:.3f}", f"{length:.3f}"]
    raw = subprocess.run(cmd, check=True, stdout=subprocess.PIPE).stdout
    samples = array.array("f")
    samples.frombytes(raw[: len(raw) // 4 * 4])
    if sys.byteorder != "little":
        samples.byteswap()
    return samples


def dft_magnitude(windowed, rate, freq):
    step = cmath.exp(-2j * math.pi * freq / rate)
    phasor = 1.0 + 0j
    total = 0j
    for x in windowed:
        total += x * phasor
        phasor *= step
    return abs(total)


def peak(windowed, rate, low, high):
    """Frequency and magnitude of the largest DFT peak between low and high."""
    step = rate / len(windowed) / 4.0
    grid = [low + i * step for i in range(int((high - low) / step) + 2)]
    mags = [dft_magnitude(windowed, rate, f) for f in grid]
    best = max(range(len(grid)), key=mags.__getitem__)
    return refine(windowed, rate, grid[max(best - 1, 0)], grid[min(best + 1, len(grid) - 1)])


def refine(windowed, rate, a, b):
    """Golden-section search for the maximum of the DFT magnitude between a and b."""
    ratio = (math.sqrt(5.0) - 1.0) / 2.0
    c = b - ratio * (b - a)
    d = a + ratio * (b - a)
    mc = dft_magnitude(windowed, rate, c)
    md = dft_magnitude(windowed, rate, d)
    for _ in range(40):
        if mc > md:
            b, d, md = d, c, mc
            c = b - ratio * (b - a)
            mc = dft_magnitude(windowed, rate, c)
        else:
            a, c, mc = c, d, md
            d = a + ratio * (b - a)
            md = dft_magnitude(windowed, rate, d)
    f = (a + b) / 2.0
    return f, dft_magnitude(windowed, rate, f)


def fundamental(samples, rate, nominal, partials):
    """The key's fundamental, read from the strongest of its lowest partials.

    The lowest bass strings barely sound their first partial, so a search for the fundamental
    alone would lock on noise. Instead, candidates near the nominal pitch are scored by the sum of
    their first partials, which fixes the pitch to within a fraction of a bin, and the strongest
    of those partials, measured precisely and divided by its number, gives the pitch. Piano
    partials run slightly sharp of whole multiples; for the low partials used here that is a
    cent or two.
    """
    n = len(samples)
    if n < 16:
        raise ValueError("too few samples to measure")
    windowed = [x * (0.5 - 0.5 * math.cos(2.0 * math.pi * i / (n - 1))) for i, x in enumerate(samples)]
    low = nominal * 2.0 ** (-WINDOW_CENTS / 1200.0)
    high = nominal * 2.0 ** (WINDOW_CENTS / 1200.0)
    # The top partial must move by no more than a quarter bin between candidates.
    step = rate / n / 4.0 / partials
    candidates = [low + i * step for i in range(int((high - low) / step) + 2)]
    scores = [sum(dft_magnitude(windowed, rate, k * f) for k in range(1, partials + 1)) for f in candidates]
    coarse = candidates[max(range(len(candidates)), key=scores.__getitem__)]
    bin_width = rate / n
    found = [refine(windowed, rate, k * coarse - bin_width, k * coarse + bin_width) + (k,)
             for k in range(1, partials + 1)]
    freq, _, number = max(found, key=lambda f: f[1])
    return freq / number


def measure(key, path):
    nominal = nominal_hz(key)
    # Up to six partials for the bass keys, the fundamental alone from about G3 upwards.
    partials = max(1, min(6, int(400.0 // nominal)))
    # About 400 periods give a resolution well under a cent; bass keys are capped by the sample
    # length, treble keys need a few tenths of a second before they die away.
    length = min(max(400.0 / nominal, 0.3), 2.0)
    # Three times the highest partial used keeps it, and nothing above it, inside the band.
    rate = max(int(round(3.0 * partials * nominal)), 400)
    samples = decode(path, rate, SKIP_SECONDS, length)
    return fundamental(samples, rate, nominal, partials)


def main(argv):
    check = "--check" in argv
    pairs = [a for a in argv if a != "--check"]
    if not pairs:
        print(__doc__.strip(), file=sys.stderr)
        return 2
    rows = []
    failures = []
    print(f"{'key':>4} {'nominal Hz':>11} {'measured Hz':>12} {'cents':>7} {'step':>7}  file")
    previous = None
    for pair in pairs:
        key_text, _, path = pair.partition("=")
        if not key_text.isdigit() or not path:
            print(f"expected KEY=FILE, got {pair!r}", file=sys.stderr)
            return 2
        key = int(key_text)
        try:
            hz = measure(key, path)
        except subprocess.CalledProcessError as error:
            print(f"{key:>4} cannot measure {path}: sox exited with status {error.returncode}", file=sys.stderr)
            failures.append(f"key {key}: not measured")
            continue
        except (ValueError, OSError) as error:
            print(f"{key:>4} cannot measure {path}: {error}", file=sys.stderr)
            failures.append(f"key {key}: not measured")
            continue
        off = cents(hz, nominal_hz(key))
        step_text = ""
        if previous is not None:
            step = cents(hz, previous[1])
            step_text = f"{step:7.1f}"
            if key - previous[0] == 1 and abs(step - 100.0) > MAX_STEP_ERROR:
                failures.append(f"key {key}: steps {step:.1f} cents from key {previous[0]}")
        if abs(off) > MAX_CENTS:
            failures.append(f"key {key}: {off:+.1f} cents off equal temperament")
        print(f"{key:>4} {nominal_hz(key):11.2f} {hz:12.2f} {off:+7.1f} {step_text:>7}  {path}")
        rows.append((key, off))
        previous = (key, hz)
    if rows:
        worst = max(rows, key=lambda r: abs(r[1]))
        print(f"worst: key {worst[0]} at {worst[1]:+.1f} cents")
    sys.stdout.flush()
    for failure in failures:
        print(f"{'FAIL' if check else 'out of tune:'} {failure}", file=sys.stderr)
    return 1 if check and failures else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
