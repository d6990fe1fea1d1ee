#!/usr/bin/env python3
"""Makes the game's sound effects and its two looping music tracks, by synthesis.

Everything is built here from oscillators, envelopes, filtered noise and a small echo, written as
48 kHz 16-bit WAV. The short effects (src/App/Content/sound) stay WAV: they play the moment they are
first asked for, and decoding an Ogg file costs several milliseconds even for a click (the codebooks
are set up for each file). The two music tracks (src/App/Content/music) are encoded to Ogg Vorbis,
decoded in the background while the story starts. The random source is seeded, so a run makes the
same sounds again.

Regenerate (Debian: apt-get install python3 vorbis-tools):
    python3 tools/sounds/make-sounds.py
The game only reads the .wav and .ogg files, which are committed.
"""
import math
import pathlib
import random
import struct
import subprocess
import tempfile
import wave

RATE = 48000
ROOT = pathlib.Path(__file__).resolve().parents[2]
CONTENT = ROOT / "src" / "App" / "Content"
TAU = 2 * math.pi
rng = random.Random(7)


def hz(note):
    """MIDI note number to frequency."""
    return 440.0 * 2 ** ((note - 69) / 12)


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def env(i, n, attack, release, hold_to=None):
    """Linear attack, exponential-ish release over the last `release` seconds."""
    t = i / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    end = n / RATE
    r = 1.0
    if t > end - release:
        r = max(0.0, (end - t) / release) ** 2
    return a * r


def add(dst, src, at=0.0, gain=1.0, wrap=False):
    start = int(at * RATE)
    n = len(dst)
    for i, v in enumerate(src):
        j = start + i
        if j >= n:
            if not wrap:
                break
            j %= n
        dst[j] += v * gain


def tail(samples, seconds=0.03):
    """Ends a note smoothly: a cut at any level would click."""
    n = len(samples)
    k = min(n, int(seconds * RATE))
    for i in range(k):
        samples[n - 1 - i] *= (i / k) ** 2
    return samples


def bell(freq, seconds, gain=1.0, brightness=2.0, decay=3.0):
    """An FM bell: a sine modulated at 3.5x its pitch, the modulation fading faster than the tone."""
    n = int(seconds * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        index = brightness * math.exp(-t * decay * 2)
        v = math.sin(TAU * freq * t + index * math.sin(TAU * freq * 3.5 * t))
        out.append(v * math.exp(-t * decay) * min(1.0, t / 0.002) * gain)
    return tail(out)


def pluck(freq, seconds, gain=1.0, decay=6.0, shape=0.6):
    """A soft plucked tone: a few harmonics that fade, the upper ones first."""
    n = int(seconds * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        v = 0.0
        for h in range(1, 5):
            v += math.sin(TAU * freq * h * t) * (shape ** (h - 1)) * math.exp(-t * decay * h)
        out.append(v * min(1.0, t / 0.003) * gain * 0.6)
    return tail(out)


def pad(freqs, seconds, gain=1.0, attack=0.6, release=1.2):
    """A warm chord: two slightly detuned triangle-ish waves per note, slow in and out."""
    n = int(seconds * RATE)
    out = [0.0] * n
    for f in freqs:
        for detune in (0.997, 1.003):
            ph = rng.random()
            for i in range(n):
                t = i / RATE
                x = (f * detune * t + ph) % 1.0
                tri = 4 * abs(x - 0.5) - 1
                out[i] += tri * 0.5 + 0.5 * math.sin(TAU * f * detune * t)
    scale = gain / (2 * len(freqs))
    for i in range(n):
        out[i] *= env(i, n, attack, release) * scale
    return out


def noise(seconds):
    return [rng.uniform(-1, 1) for _ in range(int(seconds * RATE))]


def lowpass(samples, cutoff):
    """One-pole low-pass; cutoff may be a function of the time in seconds."""
    out = []
    y = 0.0
    for i, x in enumerate(samples):
        c = cutoff(i / RATE) if callable(cutoff) else cutoff
        a = 1 - math.exp(-TAU * c / RATE)
        y += a * (x - y)
        out.append(y)
    return out


def bandpass(samples, centre, q=2.0):
    """A state-variable band-pass whose centre may move with time."""
    low = band = 0.0
    out = []
    for i, x in enumerate(samples):
        c = centre(i / RATE) if callable(centre) else centre
        f = 2 * math.sin(math.pi * min(c, RATE / 6) / RATE)
        high = x - low - band / q
        band += f * high
        low += f * band
        out.append(band)
    return out


def echo(samples, delay, feedback, mix, wrap=True):
    """A feedback echo; with wrap its tail carries over the loop point into the start."""
    n = len(samples)
    d = int(delay * RATE)
    wet = [0.0] * n
    for _ in range(3 if wrap else 1):  # around the loop until the start hears the end
        for i in range(n):
            j = i - d
            if j < 0 and not wrap:
                continue
            j %= n
            wet[i] = samples[j] + feedback * wet[j]
    return [samples[i] + mix * wet[i] for i in range(n)]


def normalise(samples, peak=0.89):
    top = max(1e-9, max(abs(v) for v in samples))
    return [v * peak / top for v in samples]


def fade_edges(samples, inn=0.002, out=0.02):
    n = len(samples)
    a, b = int(inn * RATE), int(out * RATE)
    for i in range(min(a, n)):
        samples[i] *= i / a
    for i in range(min(b, n)):
        samples[n - 1 - i] *= i / b
    return samples


def write(path, left, right=None, quality=5):
    """Writes a .wav path as it is, and a .ogg path encoded from the same WAV."""
    path.parent.mkdir(parents=True, exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        wav_path = path if path.suffix == ".wav" else pathlib.Path(tmp) / "out.wav"
        with wave.open(str(wav_path), "wb") as w:
            w.setnchannels(1 if right is None else 2)
            w.setsampwidth(2)
            w.setframerate(RATE)
            frames = bytearray()
            for i in range(len(left)):
                for v in ((left[i],) if right is None else (left[i], right[i])):
                    frames += struct.pack("<h", int(max(-1.0, min(1.0, v)) * 32767))
            w.writeframes(bytes(frames))
        # A fixed stream serial: the same sound makes the same file again.
        if path.suffix == ".ogg":
            subprocess.run(["oggenc", "-Q", "-q", str(quality), "-s", "1", "-o", str(path), str(wav_path)], check=True)
    print(path.relative_to(ROOT))


# ---- effects ----

def click():
    # A short woody tap: a band of noise and a pitched body that drops a little.
    body = [math.sin(TAU * (1700 - 500 * i / 1900) * i / RATE) * math.exp(-i / RATE * 90) for i in range(1900)]
    tap = bandpass([v * math.exp(-i / RATE * 400) for i, v in enumerate(noise(0.04))], 3500, 3)
    out = [0.0] * 1900
    add(out, body, gain=0.8)
    add(out, tap, gain=1.5)
    return fade_edges(normalise(out, 0.7))


def hover():
    out = [math.sin(TAU * 3200 * i / RATE) * math.exp(-i / RATE * 260) for i in range(960)]
    return fade_edges(normalise(out, 0.35))


def round_start():
    # Two bright bell notes a fourth apart: "ready, go".
    out = silence(0.75)
    add(out, bell(hz(76), 0.5, brightness=1.5, decay=6), 0.0, 0.6)
    add(out, bell(hz(81), 0.6, brightness=1.8, decay=5), 0.14, 0.8)
    add(out, bell(hz(88), 0.5, brightness=1.0, decay=6), 0.14, 0.25)
    return fade_edges(normalise(echo(out, 0.09, 0.3, 0.25, wrap=False)))


def win():
    # A rising major arpeggio landing on a held, sparkling chord.
    out = silence(1.5)
    for k, note in enumerate((72, 76, 79)):
        add(out, pluck(hz(note), 0.4, decay=5), 0.09 * k, 0.7)
    for note in (84, 88, 91):
        add(out, bell(hz(note), 1.1, brightness=1.2, decay=2.5), 0.3, 0.45)
    add(out, pad([hz(60), hz(64), hz(67)], 1.2, attack=0.05, release=0.8), 0.28, 0.6)
    for k in range(6):
        add(out, bell(hz(96 + (k % 3) * 4), 0.25, brightness=0.6, decay=12), 0.35 + 0.08 * k, 0.15)
    return fade_edges(normalise(echo(out, 0.11, 0.25, 0.3, wrap=False)))


def lose():
    # A gentle "aww": three falling notes with a slow wobble, dark and short.
    out = silence(1.2)
    for k, note in enumerate((67, 63, 60)):
        n = int(0.42 * RATE)
        f = hz(note)
        tone = []
        for i in range(n):
            t = i / RATE
            bend = 1 - 0.03 * (t / 0.42) if k == 2 else 1
            vib = 1 + 0.012 * math.sin(TAU * 5.5 * t) * min(1, t / 0.15)
            x = (f * bend * vib * t) % 1.0
            v = (4 * abs(x - 0.5) - 1) * 0.6 + 0.4 * math.sin(TAU * f * bend * vib * t)
            tone.append(v * env(i, n, 0.02, 0.25 if k < 2 else 0.35))
        add(out, lowpass(tone, 1800), 0.2 * k, 0.7)
    return fade_edges(normalise(out, 0.75))


def draw():
    # Two even plucks on an open fifth: neither up nor down.
    out = silence(0.8)
    for k in range(2):
        add(out, pluck(hz(74), 0.5, decay=5), 0.16 * k, 0.6)
        add(out, pluck(hz(81), 0.5, decay=5), 0.16 * k, 0.4)
    add(out, bell(hz(86), 0.5, brightness=0.8, decay=5), 0.32, 0.25)
    return fade_edges(normalise(out, 0.75))


def match_end():
    # A little cadence, IV - V - I, ending on a ringing tonic chord.
    out = silence(2.4)
    chords = [((65, 69, 72), 0.0), ((67, 71, 74), 0.28), ((60, 64, 67, 72), 0.56)]
    for notes, at in chords:
        last = at > 0.5
        for note in notes:
            add(out, pluck(hz(note), 1.6 if last else 0.35, decay=2 if last else 6), at, 0.35)
        add(out, pluck(hz(notes[0] - 24), 1.6 if last else 0.35, decay=2.5 if last else 6, shape=0.3), at, 0.5)
    for k, note in enumerate((84, 88, 91, 96)):
        add(out, bell(hz(note), 1.2, brightness=1.0, decay=2.5), 0.56 + 0.07 * k, 0.3)
    return fade_edges(normalise(echo(out, 0.13, 0.3, 0.3, wrap=False)), out=0.3)


def whoosh():
    # Noise through a band-pass that sweeps up and back down, swelling and fading.
    seconds = 0.5
    src = noise(seconds)
    swept = bandpass(src, lambda t: 300 + 3500 * math.sin(math.pi * min(1, t / seconds)) ** 2, 1.5)
    n = len(swept)
    out = [v * math.sin(math.pi * i / n) ** 1.5 for i, v in enumerate(swept)]
    return fade_edges(normalise(out, 0.7))


def page_turn():
    # Paper: two soft rustles of filtered noise, the second a little brighter.
    out = silence(0.3)
    for at, bright, length in ((0.0, 2500, 0.09), (0.08, 4200, 0.14)):
        rustle = noise(length)
        n = len(rustle)
        shaped = [v * math.sin(math.pi * i / n) ** 2 * (0.6 + 0.4 * rng.random()) for i, v in enumerate(rustle)]
        add(out, bandpass(shaped, bright, 0.8), at, 1.0)
    return fade_edges(normalise(lowpass(out, 6000), 0.45))


# ---- music: whole bars, tails wrapped to the start so the loop has no seam ----

def story_theme():
    """A quiet night by the harbour: pads, a music-box tune and a soft bass, 72 bpm, 8 bars."""
    beat = 60 / 72
    bars = 8
    length = bars * 4 * beat
    n = int(length * RATE)
    left, right = [0.0] * n, [0.0] * n
    # Cmaj7 - Am7 - Fmaj7 - G6 twice, the second time ending on Gsus - G.
    chords = [(60, 64, 67, 71), (57, 60, 64, 67), (53, 57, 60, 64), (55, 59, 62, 64),
              (60, 64, 67, 71), (57, 60, 64, 67), (53, 57, 60, 65), (55, 59, 62, 65)]
    for bar, chord in enumerate(chords):
        at = bar * 4 * beat
        p = pad([hz(x) for x in chord], 4 * beat + 1.0, gain=0.28, attack=0.8, release=1.4)
        add(left, p, at, 1.0, wrap=True)
        add(right, p, at + 0.012, 1.0, wrap=True)
        root = chord[0] - 12 if chord[0] >= 57 else chord[0]
        for b in (0, 2):
            bass = pluck(hz(root - 12), 2 * beat, decay=1.5, shape=0.4)
            add(left, bass, at + b * beat, 0.32, wrap=True)
            add(right, bass, at + b * beat, 0.32, wrap=True)
    # The tune, in beats from the start: (beat, note, length in beats).
    tune = [(0, 76, 1), (1, 79, 1), (2, 83, 2), (4, 81, 1.5), (5.5, 79, 0.5), (6, 76, 2),
            (8, 77, 1), (9, 76, 1), (10, 72, 2), (12, 74, 1.5), (13.5, 76, 0.5), (14, 74, 2),
            (16, 76, 1), (17, 79, 1), (18, 84, 2), (20, 83, 1.5), (21.5, 81, 0.5), (22, 79, 2),
            (24, 77, 1), (25, 76, 1), (26, 74, 1), (27, 71, 1), (28, 72, 4)]
    for at, note, dur in tune:
        b = bell(hz(note), dur * beat + 0.8, brightness=1.1, decay=2.2)
        pan = 0.5 + 0.25 * math.sin(at)
        add(left, b, at * beat, 0.30 * (1.2 - pan), wrap=True)
        add(right, b, at * beat, 0.30 * (0.2 + pan), wrap=True)
    left = echo(left, beat * 0.75, 0.35, 0.35)
    right = echo(right, beat * 0.5, 0.35, 0.35)
    top = max(max(abs(v) for v in left), max(abs(v) for v in right))
    return [v * 0.7 / top for v in left], [v * 0.7 / top for v in right]


def game_theme():
    """A bright, bouncy match loop: kick, hats, a plucked bass and a chiming riff, 120 bpm, 8 bars."""
    beat = 0.5
    bars = 8
    n = int(bars * 4 * beat * RATE)
    left, right = [0.0] * n, [0.0] * n
    kick = [math.sin(TAU * (50 + 100 * math.exp(-i / RATE * 35)) * i / RATE) * math.exp(-i / RATE * 9) for i in range(int(0.3 * RATE))]
    hat_src = noise(0.05)
    hat = bandpass([v * math.exp(-i / RATE * 90) for i, v in enumerate(hat_src)], 9000, 2)
    snare_src = noise(0.18)
    snare = [v * math.exp(-i / RATE * 22) for i, v in enumerate(lowpass(snare_src, 5000))]
    chords = [(60, 64, 67), (57, 60, 64), (53, 57, 60), (55, 59, 62)] * 2
    riff = [0, 2, 1, 2, 0, 2, 1, 2]
    for bar, chord in enumerate(chords):
        at = bar * 4 * beat
        for b in range(4):
            add(left, kick, at + b * beat, 0.55 if b in (0, 2) else 0.3, wrap=True)
            add(right, kick, at + b * beat, 0.55 if b in (0, 2) else 0.3, wrap=True)
            if b in (1, 3):
                add(left, snare, at + b * beat, 0.25, wrap=True)
                add(right, snare, at + b * beat, 0.25, wrap=True)
        for e in range(8):
            add(left if e % 2 else right, hat, at + e * beat / 2, 0.18, wrap=True)
            bass_note = chord[0] - 24 + (12 if e in (3, 7) else 0)
            bass = lowpass(pluck(hz(bass_note), beat / 2, decay=9, shape=0.7), 900)
            add(left, bass, at + e * beat / 2, 0.45, wrap=True)
            add(right, bass, at + e * beat / 2, 0.45, wrap=True)
            note = chord[riff[e]] + 12 + (12 if bar % 2 and e >= 6 else 0)
            chime = bell(hz(note), 0.35, brightness=1.6, decay=8)
            add(left, chime, at + e * beat / 2, 0.16 if e % 2 else 0.10, wrap=True)
            add(right, chime, at + e * beat / 2 + 0.01, 0.10 if e % 2 else 0.16, wrap=True)
        p = pad([hz(x) for x in chord], 4 * beat + 0.4, gain=0.12, attack=0.1, release=0.4)
        add(left, p, at, 1.0, wrap=True)
        add(right, p, at, 1.0, wrap=True)
    top = max(max(abs(v) for v in left), max(abs(v) for v in right))
    return [v * 0.7 / top for v in left], [v * 0.7 / top for v in right]


def main():
    sound = CONTENT / "sound"
    for name, make in (("click", click), ("hover", hover), ("round_start", round_start), ("win", win),
                       ("lose", lose), ("draw", draw), ("match_end", match_end), ("whoosh", whoosh),
                       ("page_turn", page_turn)):
        write(sound / f"{name}.wav", make())
    music = CONTENT / "music"
    write(music / "story_theme.ogg", *story_theme(), quality=4)
    write(music / "game_theme.ogg", *game_theme(), quality=4)


if __name__ == "__main__":
    main()
