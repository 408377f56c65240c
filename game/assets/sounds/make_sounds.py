#!/usr/bin/env python3
"""Synthesises the game's sounds and writes them beside this script: short effects as 16-bit mono WAV files, the
music loops as OGG (through sox, when it is installed; WAV otherwise). Run it again after changing a sound:
`python3 make_sounds.py`. Every sound is made from sine, square and noise voices with simple envelopes, from a fixed
seed, so a run always writes the same files."""
import math, os, random, shutil, struct, subprocess, wave

HERE = os.path.dirname(os.path.abspath(__file__))
RATE = 22050
rng = random.Random(21)


def note(name):
    """'A4' -> 440 Hz; sharps as 'C#5'."""
    names = {'C': -9, 'D': -7, 'E': -5, 'F': -4, 'G': -2, 'A': 0, 'B': 2}
    semis = names[name[0]] + (1 if name[1] == '#' else 0)
    octave = int(name[-1])
    return 440.0 * 2 ** ((semis + 12 * (octave - 4)) / 12)


def buffer(seconds):
    return [0.0] * int(seconds * RATE)


def env(t, length, attack=0.005, release=None):
    """Linear attack, then an exponential fall reaching about -40 dB at `length` (or a linear release)."""
    if t < 0 or t >= length:
        return 0.0
    a = min(1.0, t / attack) if attack > 0 else 1.0
    if release is None:
        return a * math.exp(-4.6 * t / length)
    r = min(1.0, (length - t) / release) if release > 0 else 1.0
    return a * r


def add_tone(buf, start, length, freq, amp, shape='sine', sweep_to=None, attack=0.005, release=None, vibrato=0.0):
    """Adds a voice from `start` for `length` seconds; `sweep_to` glides the pitch exponentially."""
    phase = 0.0
    i0 = int(start * RATE)
    n = int(length * RATE)
    for k in range(n):
        i = i0 + k
        if i >= len(buf):
            break
        t = k / RATE
        f = freq if sweep_to is None else freq * (sweep_to / freq) ** (t / length)
        if vibrato:
            f *= 1 + vibrato * math.sin(2 * math.pi * 5 * t)
        phase += 2 * math.pi * f / RATE
        if shape == 'sine':
            s = math.sin(phase)
        elif shape == 'square':
            s = 0.6 if math.sin(phase) >= 0 else -0.6
        elif shape == 'triangle':
            s = 2 / math.pi * math.asin(math.sin(phase))
        else:
            raise ValueError(shape)
        buf[i] += amp * env(t, length, attack, release) * s


def add_noise(buf, start, length, amp, smooth=0.0, attack=0.002, release=None):
    """White noise, low-passed by `smooth` (0 none, towards 1 darker)."""
    i0 = int(start * RATE)
    last = 0.0
    for k in range(int(length * RATE)):
        i = i0 + k
        if i >= len(buf):
            break
        last = last * smooth + (rng.random() * 2 - 1) * (1 - smooth)
        buf[i] += amp * env(k / RATE, length, attack, release) * last


def write(name, buf, peak=0.7, ogg=False):
    top = max(1e-9, max(abs(s) for s in buf))
    scale = peak / top
    frames = b''.join(struct.pack('<h', int(max(-1, min(1, s * scale)) * 32767)) for s in buf)
    wav = os.path.join(HERE, name + '.wav')
    os.makedirs(os.path.dirname(wav), exist_ok=True)
    with wave.open(wav, 'wb') as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    if ogg and shutil.which('sox'):
        target = os.path.join(HERE, name + '.ogg')
        subprocess.run(['sox', wav, '-C', '2', target], check=True)
        os.remove(wav)
        print('wrote', target, os.path.getsize(target), 'bytes')
    else:
        print('wrote', wav, os.path.getsize(wav), 'bytes')


# ---- the game's effects ----

def drill_bites():
    """Three short gritty bites, drawn without repetition while the drill wears the field down."""
    for k, (low, grit) in enumerate([(70, 0.55), (82, 0.5), (64, 0.6)]):
        b = buffer(0.09)
        add_noise(b, 0, 0.09, 0.8, smooth=grit)
        add_tone(b, 0, 0.07, low * 1.6, 0.5, sweep_to=low)
        write('game/drill_bite_%d' % (k + 1), b, peak=0.55)


def cube_loose():
    b = buffer(0.16)
    add_tone(b, 0, 0.12, 620, 0.5, 'triangle', sweep_to=420)
    add_tone(b, 0.01, 0.14, 180, 0.5, sweep_to=120)
    add_noise(b, 0, 0.04, 0.4, smooth=0.3)
    write('game/cube_loose', b, peak=0.6)


def crusher():
    b = buffer(0.4)
    add_noise(b, 0, 0.4, 0.9, smooth=0.85, attack=0.01)
    # a grinding flutter over the rumble
    for i in range(len(b)):
        t = i / RATE
        b[i] *= 0.6 + 0.4 * math.sin(2 * math.pi * 28 * t)
    add_tone(b, 0, 0.35, 95, 0.6, 'square', sweep_to=60, attack=0.01)
    write('game/crusher', b, peak=0.6)


def shot():
    b = buffer(0.3)
    add_tone(b, 0, 0.25, 320, 0.9, sweep_to=70)
    add_noise(b, 0, 0.18, 0.5, smooth=0.6)
    write('game/shot', b, peak=0.75)


def enemy_hit():
    b = buffer(0.13)
    add_tone(b, 0, 0.12, 260, 0.7, 'square', sweep_to=180)
    add_noise(b, 0, 0.05, 0.4, smooth=0.2)
    write('game/enemy_hit', b, peak=0.55)


def enemy_death():
    b = buffer(0.55)
    add_tone(b, 0, 0.5, 420, 0.6, 'square', sweep_to=70)
    add_noise(b, 0, 0.35, 0.5, smooth=0.7)
    write('game/enemy_death', b, peak=0.65)


def coin():
    b = buffer(0.3)
    add_tone(b, 0, 0.08, note('B5'), 0.5, 'square', release=0.01)
    add_tone(b, 0.07, 0.22, note('E6'), 0.5, 'square')
    write('game/coin', b, peak=0.4)


def upgrade():
    b = buffer(0.6)
    for k, n in enumerate(['C5', 'E5', 'G5', 'C6']):
        add_tone(b, k * 0.08, 0.3, note(n), 0.5, 'triangle')
    add_tone(b, 0.24, 0.35, note('C6') * 2, 0.15)
    write('game/upgrade', b, peak=0.6)


def win():
    b = buffer(1.4)
    for k, n in enumerate(['C5', 'E5', 'G5']):
        add_tone(b, k * 0.12, 0.25, note(n), 0.5, 'square', release=0.05)
    for n in ['C5', 'E5', 'G5', 'C6']:
        add_tone(b, 0.36, 1.0, note(n), 0.3, 'triangle', vibrato=0.004)
    write('game/win', b, peak=0.65)


def fail():
    b = buffer(1.4)
    for k, n in enumerate(['G4', 'F#4', 'F4']):
        add_tone(b, k * 0.22, 0.3, note(n), 0.5, 'triangle', release=0.08)
    add_tone(b, 0.66, 0.7, note('E4'), 0.5, 'triangle', vibrato=0.01)
    add_tone(b, 0.66, 0.7, note('E3'), 0.3)
    write('game/fail', b, peak=0.6)


def tap():
    b = buffer(0.06)
    add_tone(b, 0, 0.05, 1400, 0.6, sweep_to=900, attack=0.001)
    write('game/tap', b, peak=0.45)


# ---- music ----

def music_loop(name, bpm, chords, melody, pad_shape='sine', lead_shape='triangle', bars_per_chord=1, peak=0.45):
    """Chords held as soft pads, a bass note per beat and a plucked lead; the end joins the start seamlessly."""
    beat = 60.0 / bpm
    bar = 4 * beat
    length = len(chords) * bars_per_chord * bar
    b = buffer(length + bar)
    for c, chord in enumerate(chords):
        t0 = c * bars_per_chord * bar
        for n in chord:
            add_tone(b, t0, bars_per_chord * bar, note(n), 0.16, pad_shape, attack=0.4, release=0.4, vibrato=0.002)
        root = note(chord[0]) / 2
        for k in range(4 * bars_per_chord):
            add_tone(b, t0 + k * beat, beat * 0.9, root, 0.22, 'sine', attack=0.01)
    step = beat / 2
    for k, n in enumerate(melody):
        if n:
            add_tone(b, k * step, step * 1.8, note(n), 0.22, lead_shape, attack=0.005)
    # what rings on past the end is folded onto the start, so the loop joins without a click
    n = int(length * RATE)
    for i in range(n, len(b)):
        b[i - n] += b[i]
    write(name, b[:n], peak=peak, ogg=True)


def calm_music():
    music_loop('game/music_calm', 76,
               [['A3', 'C4', 'E4'], ['F3', 'A3', 'C4'], ['C4', 'E4', 'G4'], ['G3', 'B3', 'D4']],
               ['E5', None, 'C5', None, 'A4', None, 'C5', 'E5', 'F5', None, 'C5', None, 'A4', None, None, None,
                'G5', None, 'E5', None, 'C5', None, 'E5', 'G5', 'D5', None, 'B4', None, 'G4', None, None, None])


# ---- the audio example's sounds ----

def example():
    b = buffer(0.3)
    add_tone(b, 0, 0.28, 1800, 0.6, 'square', sweep_to=300)
    write('example/Laser', b, peak=0.5)
    b = buffer(0.5)
    for k, n in enumerate(['C5', 'G5', 'C6', 'E6', 'G6']):
        add_tone(b, k * 0.06, 0.2, note(n), 0.5, 'square')
    write('example/PowerUp', b, peak=0.5)
    music_loop('example/Music_1', 120,
               [['C4', 'E4', 'G4'], ['A3', 'C4', 'E4'], ['F3', 'A3', 'C4'], ['G3', 'B3', 'D4']],
               ['C5', 'E5', 'G5', 'E5', 'C5', 'E5', 'G5', 'C6', 'A4', 'C5', 'E5', 'C5', 'A4', 'C5', 'E5', 'A5',
                'F4', 'A4', 'C5', 'A4', 'F4', 'A4', 'C5', 'F5', 'G4', 'B4', 'D5', 'B4', 'G4', 'B4', 'D5', 'G5'],
               lead_shape='square')
    music_loop('example/Music_2', 64,
               [['D3', 'F3', 'A3'], ['A#2', 'D3', 'F3']],
               ['A4', None, None, 'F4', None, None, 'D4', None, 'G4', None, None, 'F4', None, None, None, None],
               pad_shape='triangle', lead_shape='sine', bars_per_chord=1)


if __name__ == '__main__':
    drill_bites(); cube_loose(); crusher(); shot(); enemy_hit(); enemy_death(); coin(); upgrade(); win(); fail(); tap()
    calm_music()
    example()
