"""Writes the sound recipes (*.sound.json) of the app under art/. Run: python3 art/_make/sounds.py"""
import json, os

ART = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")


def env(a=0.005, d=0.1, s=0.0, r=0.08):
    return {"attack": a, "decay": d, "sustain": s, "release": r}


def write(path, recipe):
    full = os.path.join(ART, path + ".sound.json")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        json.dump(recipe, f, indent=2, ensure_ascii=False)
        f.write("\n")


def effect(*layers, peak=-1):
    return {"type": "effect", "peakDb": peak, "layers": list(layers)}


def tune(tempo, bars, tracks, loop=True, beats=4, peak=-3):
    return {"type": "tune", "tempo": tempo, "beatsPerBar": beats, "bars": bars, "loop": loop,
            "peakDb": peak, "tracks": tracks}


# ---- shared effects -------------------------------------------------------------------------
def soft_click():
    return effect(
        {"wave": "sine", "freq": 1200, "freqEnd": 800, "slideTime": 0.03, "duration": 0.01, "gain": 0.7,
         "envelope": env(0.003, 0.05, 0, 0.03)},
        {"wave": "triangle", "freq": 600, "duration": 0.01, "gain": 0.4, "envelope": env(0.003, 0.06, 0, 0.03)},
        peak=-3)


def bloop(start_hz=420, end_hz=1100):
    return effect(
        {"wave": "sine", "freq": start_hz, "freqEnd": end_hz, "slideTime": 0.07, "duration": 0.04, "gain": 0.9,
         "envelope": env(0.004, 0.09, 0, 0.06)},
        {"wave": "triangle", "freq": start_hz * 2, "freqEnd": end_hz * 2, "slideTime": 0.07, "duration": 0.03,
         "gain": 0.15, "envelope": env(0.004, 0.07, 0, 0.05)},
        peak=-2)


def pop(freq=380, end=1500, seed=1):
    return [
        {"wave": "sine", "freq": freq, "freqEnd": end, "slideTime": 0.05, "duration": 0.02, "gain": 0.9,
         "envelope": env(0.002, 0.07, 0, 0.04)},
        {"wave": "sine", "freq": end * 1.5, "freqEnd": end * 1.75, "start": 0.03, "duration": 0.01, "gain": 0.25,
         "envelope": env(0.002, 0.06, 0, 0.05)},
        {"wave": "noise", "duration": 0.004, "gain": 0.25, "seed": seed, "envelope": env(0.002, 0.02, 0, 0.015),
         "filter": {"type": "lowpass", "cutoff": 3500}},
    ]


def sparkle(notes=("C7", "E7", "G7", "C8"), gap=0.06):
    layers = []
    for i, n in enumerate(notes):
        layers.append({"wave": "sine", "note": n, "start": round(i * gap, 3), "duration": 0.03, "gain": 0.4,
                       "envelope": env(0.004, 0.3, 0, 0.25)})
    layers.append({"wave": "noise", "start": 0.02, "duration": 0.3, "gain": 0.1, "envelope": env(0.05, 0.2, 0.3, 0.2),
                   "filter": {"type": "highpass", "cutoff": 8000}, "tremolo": {"rate": 18, "depth": 0.8}})
    return effect(*layers, peak=-2)


# ---- common ---------------------------------------------------------------------------------
write("_common/sounds/mover", bloop())
write("Common/btn", soft_click())
write("KidsLock/Sounds/button", effect(
    {"wave": "triangle", "note": "A5", "duration": 0.03, "gain": 0.7, "envelope": env(0.003, 0.08, 0, 0.05)},
    {"wave": "sine", "note": "A6", "duration": 0.02, "gain": 0.2, "envelope": env(0.003, 0.05, 0, 0.04)},
    peak=-3))

write("_common/sounds/prize", tune(168, 2, loop=False, peak=-1, tracks=[
    {"name": "brass", "wave": "saw", "gain": 0.35, "step": 0.5, "hold": 0.85,
     "envelope": env(0.02, 0.15, 0.7, 0.25), "filter": {"type": "lowpass", "cutoff": 2800},
     "notes": "G4 C5 E5 G5 - E5 G5 A5 | C6:6 - -"},
    {"name": "bell", "wave": "sine", "gain": 0.25, "step": 0.5, "hold": 0.3, "envelope": env(0.003, 0.4, 0, 0.3),
     "notes": ". . . . . . . . | C7 E7 G7 C8 E8 . . ."},
    {"name": "chords", "wave": "triangle", "gain": 0.18, "step": 2, "hold": 0.95, "envelope": env(0.04, 0.4, 0.6, 0.5),
     "notes": "C4+E4+G4 F4+A4+C5 | C4+E4+G4+C5:2"},
    {"name": "bass", "wave": "triangle", "gain": 0.45, "step": 1, "hold": 0.7, "envelope": env(0.006, 0.2, 0.5, 0.3),
     "notes": "C3 . F2 G2 | C3:4"},
    {"name": "kick", "drum": "kick", "gain": 0.5, "step": 1, "notes": "X . x x | X . . ."},
    {"name": "snare", "drum": "snare", "gain": 0.3, "step": 0.5, "notes": ". . x . x x x x | x . . . . . . ."},
]))

write("_common/sounds/bgm_main", tune(112, 8, peak=-4, tracks=[
    {"name": "melody", "wave": "triangle", "gain": 0.45, "step": 0.5, "hold": 0.8,
     "envelope": env(0.012, 0.15, 0.6, 0.12), "filter": {"type": "lowpass", "cutoff": 5000},
     "vibrato": {"rate": 5.5, "depth": 0.08, "delay": 0.15},
     "notes": "E5 - G5 - C6:2 G5 - | D5 - G5 - B5:2 A5 G5 | C5 - E5 - A5:2 G5 E5 | F5 A5 G5 F5 E5:2 D5:2 | E5 - G5 - C6:2 E6 D6 | D6 C6 B5 A5 G5:4 | A5 G5 F5 A5 G5 F5 E5 D5 | C5:4 - E5 D5 B4"},
    {"name": "chords", "wave": "square", "duty": 0.3, "gain": 0.07, "step": 2, "hold": 0.9,
     "envelope": env(0.06, 0.4, 0.5, 0.25), "filter": {"type": "lowpass", "cutoff": 1600},
     "notes": "C4+E4+G4:2 | B3+D4+G4:2 | A3+C4+E4:2 | A3+C4+F4:2 | C4+E4+G4:2 | B3+D4+G4:2 | A3+C4+F4 B3+D4+G4 | C4+E4+G4:2"},
    {"name": "bass", "wave": "triangle", "gain": 0.5, "step": 1, "hold": 0.6, "envelope": env(0.006, 0.15, 0.5, 0.08),
     "filter": {"type": "lowpass", "cutoff": 900},
     "notes": "C3 G2 C3 G2 | G2 D3 G2 D3 | A2 E3 A2 E3 | F2 C3 F2 C3 | C3 G2 C3 G2 | G2 D3 G2 D3 | F2 C3 G2 D3 | C3 G2 C3 G2"},
    {"name": "kick", "drum": "kick", "gain": 0.5, "step": 1, "notes": "X . x ."},
    {"name": "snare", "drum": "snare", "gain": 0.25, "step": 1, "notes": ". x . x"},
    {"name": "hat", "drum": "hat", "gain": 0.12, "step": 0.5, "notes": "x x x x x x x x"},
]))

# the intro's logo jingle
write("Intro/Sounds/jingle", tune(120, 2, loop=False, peak=-2, tracks=[
    {"name": "melody", "wave": "triangle", "gain": 0.5, "step": 0.5, "hold": 0.85, "envelope": env(0.01, 0.2, 0.6, 0.3),
     "vibrato": {"rate": 5.5, "depth": 0.1, "delay": 0.2}, "notes": "C5 E5 G5 C6 - G5 C6:2 | E6:6 - -"},
    {"name": "chords", "wave": "square", "duty": 0.3, "gain": 0.08, "step": 2, "hold": 0.95,
     "envelope": env(0.05, 0.4, 0.5, 0.6), "filter": {"type": "lowpass", "cutoff": 1800},
     "notes": ". C4+E4+G4 | C4+E4+G4+C5:2"},
    {"name": "bass", "wave": "triangle", "gain": 0.5, "step": 1, "hold": 0.7, "envelope": env(0.006, 0.2, 0.5, 0.4),
     "filter": {"type": "lowpass", "cutoff": 900}, "notes": "C3 . G2 . | C3:4"},
    {"name": "bells", "wave": "sine", "gain": 0.2, "step": 0.5, "hold": 0.3, "envelope": env(0.003, 0.3, 0, 0.3),
     "notes": ". . . . . . . . | C7 G6 E7 C7 G7 . . ."},
    {"name": "kick", "drum": "kick", "gain": 0.5, "step": 1, "notes": "x . x . | X . . ."},
    {"name": "hat", "drum": "hat", "gain": 0.15, "step": 0.5, "notes": "x x x x x x x x | . . . . . . . ."},
]))

# ---- hand wash (F major, 100 bpm, marimba) --------------------------------------------------
HW = "gamescenes/game/handwash/sounds/"
write(HW + "bgm", tune(100, 8, peak=-4, tracks=[
    {"name": "marimba", "wave": "sine", "gain": 0.5, "step": 0.5, "hold": 0.5, "envelope": env(0.004, 0.25, 0.1, 0.15),
     "notes": "F5 A5 C6 A5 G5 - E5 - | F5 - A5 G5 F5 - C5 - | D5 F5 A5 F5 E5 G5 C6 - | A5 G5 F5 E5 F5:4 | "
              "C6 A5 C6 D6 C6 - A5 - | Bb5 A5 G5 A5 F5 - D5 - | G5 A5 Bb5 G5 E5 F5 G5 E5 | F5:2 C5 - F5:4"},
    {"name": "marimba_oct", "wave": "sine", "gain": 0.12, "step": 0.5, "hold": 0.4, "envelope": env(0.003, 0.12, 0, 0.1),
     "notes": "F6 A6 C7 A6 G6 - E6 - | F6 - A6 G6 F6 - C6 - | D6 F6 A6 F6 E6 G6 C7 - | A6 G6 F6 E6 F6:4 | "
              "C7 A6 C7 D7 C7 - A6 - | Bb6 A6 G6 A6 F6 - D6 - | G6 A6 Bb6 G6 E6 F6 G6 E6 | F6:2 C6 - F6:4"},
    {"name": "pad", "wave": "triangle", "gain": 0.14, "step": 4, "hold": 0.95, "envelope": env(0.15, 0.5, 0.7, 0.4),
     "notes": "F4+A4+C5 | F4+A4+C5 | D4+F4+A4 | C4+E4+G4 | F4+A4+C5 | Bb3+D4+F4 | C4+E4+G4 | F4+A4+C5"},
    {"name": "bass", "wave": "triangle", "gain": 0.45, "step": 1, "hold": 0.6, "envelope": env(0.006, 0.2, 0.4, 0.1),
     "filter": {"type": "lowpass", "cutoff": 800},
     "notes": "F2 . C3 . | F2 . C3 . | D3 . A2 . | C3 . G2 . | F2 . C3 . | Bb2 . F2 . | C3 . G2 . | F2 . C3 F2"},
    {"name": "shaker", "drum": "shaker", "gain": 0.15, "step": 0.5, "notes": "x X x X x X x X"},
    {"name": "kick", "drum": "kick", "gain": 0.4, "step": 1, "notes": "x . x ."},
]))
write(HW + "cleaning", effect(
    {"wave": "noise", "duration": 0.9, "gain": 0.55, "envelope": env(0.06, 0.1, 0.8, 0.15),
     "filter": {"type": "bandpass", "cutoff": 1200, "cutoffEnd": 2200, "q": 1.4}, "tremolo": {"rate": 9, "depth": 0.7}},
    *[{"wave": "sine", "freq": f, "freqEnd": f * 2.2, "slideTime": 0.04, "start": s, "duration": 0.015, "gain": 0.35,
       "envelope": env(0.003, 0.05, 0, 0.04)} for s, f in ((0.05, 520), (0.21, 640), (0.34, 480), (0.5, 700), (0.66, 560), (0.8, 620))],
    peak=-3))
write(HW + "soap", effect(
    {"wave": "triangle", "freq": 900, "freqEnd": 1700, "duration": 0.16, "gain": 0.6, "envelope": env(0.015, 0.05, 0.8, 0.06),
     "vibrato": {"rate": 24, "depth": 0.6}},
    {"wave": "sine", "freq": 1800, "freqEnd": 3000, "duration": 0.16, "gain": 0.12, "envelope": env(0.02, 0.05, 0.7, 0.06),
     "vibrato": {"rate": 24, "depth": 0.6}},
    peak=-2))
write(HW + "clean", sparkle(("F6", "A6", "C7", "F7", "A7")))

# ---- bath (G major, 124 bpm, ukulele-ish pluck) ---------------------------------------------
BA = "gamescenes/game/bath/sounds/"
write(BA + "bgm", tune(124, 8, peak=-4, tracks=[
    {"name": "pluck", "wave": "square", "duty": 0.25, "gain": 0.22, "step": 0.5, "hold": 0.6,
     "envelope": env(0.004, 0.18, 0.2, 0.1), "filter": {"type": "lowpass", "cutoff": 2600},
     "notes": "G5 - B5 D6 B5 - G5 - | A5 - C6 E6 D6 - B5 - | G5 B5 D6 G6 E6 D6 B5 - | C6 B5 A5 F#5 G5:4 | "
              "D6 - B5 - G5 A5 B5 - | C6 - A5 - F#5 G5 A5 - | B5 A5 G5 E5 D5 E5 F#5 A5 | G5:4 - - D5 -"},
    {"name": "whistle", "wave": "sine", "gain": 0.2, "step": 2, "hold": 0.9, "envelope": env(0.05, 0.3, 0.7, 0.2),
     "vibrato": {"rate": 5, "depth": 0.15, "delay": 0.2},
     "notes": "B5 D6 | C6 B5 | D6 G6 | F#6 G6 | . . | . . | D6 C6 | B5 ."},
    {"name": "strum", "wave": "triangle", "gain": 0.16, "step": 1, "hold": 0.5, "envelope": env(0.006, 0.25, 0.2, 0.15),
     "notes": "G3+B3+D4 G3+B3+D4 G3+B3+D4 G3+B3+D4 | A3+C4+E4 A3+C4+E4 D4+F#4+A4 D4+F#4+A4 | G3+B3+D4 G3+B3+D4 E3+G3+B3 E3+G3+B3 | "
              "C4+E4+G4 C4+E4+G4 D4+F#4+A4 D4+F#4+A4 | G3+B3+D4 G3+B3+D4 G3+B3+D4 G3+B3+D4 | A3+C4+E4 A3+C4+E4 D4+F#4+A4 D4+F#4+A4 | "
              "E3+G3+B3 E3+G3+B3 D4+F#4+A4 D4+F#4+A4 | G3+B3+D4 G3+B3+D4 G3+B3+D4 D4+F#4+A4"},
    {"name": "bass", "wave": "sine", "gain": 0.5, "step": 1, "hold": 0.5, "envelope": env(0.006, 0.2, 0.4, 0.1),
     "notes": "G2 . D3 . | A2 . D3 . | G2 . E2 . | C3 . D3 . | G2 . D3 . | A2 . D3 . | E2 . D3 . | G2 . D3 ."},
    {"name": "kick", "drum": "kick", "gain": 0.4, "step": 1, "notes": "X . x ."},
    {"name": "hat", "drum": "hat", "gain": 0.1, "step": 0.5, "notes": ". x . x . x . x"},
]))
write(BA + "Bubble", effect(*pop(420, 1400, 3), peak=-2))
echo = []
for i, (delay, g) in enumerate(((0, 1.0), (0.09, 0.45), (0.18, 0.22), (0.27, 0.1))):
    for layer in pop(360, 1300, 7 + i):
        l = dict(layer)
        l["start"] = round(l.get("start", 0) + delay, 3)
        l["gain"] = round(l["gain"] * g, 3)
        echo.append(l)
echo.append({"wave": "sine", "freq": 900, "freqEnd": 1800, "slideTime": 0.3, "duration": 0.3, "gain": 0.08,
             "envelope": env(0.05, 0.2, 0.3, 0.3)})
write(BA + "Bubble(reverb)", effect(*echo, peak=-2))
hehe = []
for i, (s, n) in enumerate(((0.0, "E5"), (0.17, "G5"), (0.34, "E5"), (0.52, "A5"))):
    hehe.append({"wave": "triangle", "note": n, "bend": -2, "slideTime": 0.12, "start": s, "duration": 0.07, "gain": 0.6,
                 "envelope": env(0.012, 0.06, 0.5, 0.05), "vibrato": {"rate": 16, "depth": 0.5},
                 "filter": {"type": "bandpass", "cutoff": 1400, "q": 0.9}})
    hehe.append({"wave": "noise", "start": s, "duration": 0.03, "gain": 0.18, "seed": 11 + i,
                 "envelope": env(0.006, 0.03, 0, 0.02), "filter": {"type": "highpass", "cutoff": 3000}})
write(BA + "hehe", effect(*hehe, peak=-2))
write(BA + "success", tune(140, 2, loop=False, peak=-1, tracks=[
    {"name": "lead", "wave": "square", "duty": 0.25, "gain": 0.25, "step": 0.5, "hold": 0.8,
     "envelope": env(0.008, 0.15, 0.5, 0.2), "filter": {"type": "lowpass", "cutoff": 3000},
     "notes": "G5 B5 D6 G6 - D6 G6:2 | B6:6 - -"},
    {"name": "bell", "wave": "sine", "gain": 0.2, "step": 0.5, "hold": 0.3, "envelope": env(0.003, 0.35, 0, 0.3),
     "notes": ". . . . . . . . | G7 D7 B7 G7 D8 . . ."},
    {"name": "chords", "wave": "triangle", "gain": 0.2, "step": 2, "hold": 0.95, "envelope": env(0.03, 0.4, 0.6, 0.5),
     "notes": "G3+B3+D4 D4+F#4+A4 | G3+B3+D4+G4:2"},
    {"name": "kick", "drum": "kick", "gain": 0.45, "step": 1, "notes": "x . x . | X . . ."},
]))

# ---- teeth (D major, 132 bpm, bells) --------------------------------------------------------
TE = "gamescenes/game/teeth/sounds/"
write(TE + "bgm", tune(132, 8, peak=-4, tracks=[
    {"name": "bells", "wave": "sine", "gain": 0.4, "step": 0.5, "hold": 0.6, "envelope": env(0.003, 0.3, 0.15, 0.2),
     "notes": "D6 - F#6 - A6 F#6 D6 - | E6 - G6 - B6 A6 G6 - | F#6 A6 D7 A6 F#6 E6 D6 - | E6 F#6 G6 E6 A6:4 | "
              "B6 A6 F#6 D6 G6 F#6 E6 - | A6 G6 E6 C#6 F#6 E6 D6 - | B5 D6 G6 B6 A6 F#6 E6 C#6 | D6:4 A5 - D6 -"},
    {"name": "sparkle", "wave": "sine", "gain": 0.08, "step": 0.5, "hold": 0.3, "envelope": env(0.002, 0.15, 0, 0.1),
     "notes": "D7 - F#7 - A7 F#7 D7 - | E7 - G7 - B7 A7 G7 - | F#7 A7 D8 A7 F#7 E7 D7 - | E7 F#7 G7 E7 A7:4 | "
              "B7 A7 F#7 D7 G7 F#7 E7 - | A7 G7 E7 C#7 F#7 E7 D7 - | B6 D7 G7 B7 A7 F#7 E7 C#7 | D7:4 A6 - D7 -"},
    {"name": "organ", "wave": "square", "duty": 0.4, "gain": 0.06, "step": 2, "hold": 0.9, "envelope": env(0.03, 0.3, 0.6, 0.2),
     "filter": {"type": "lowpass", "cutoff": 1400},
     "notes": "D4+F#4+A4:2 | E4+G4+B4:2 | D4+F#4+A4:2 | A3+C#4+E4:2 | G4+B4+D5 D4+F#4+A4 | A3+C#4+E4 D4+F#4+A4 | G3+B3+D4 A3+C#4+E4 | D4+F#4+A4:2"},
    {"name": "bass", "wave": "triangle", "gain": 0.5, "step": 0.5, "hold": 0.5, "envelope": env(0.005, 0.15, 0.4, 0.08),
     "filter": {"type": "lowpass", "cutoff": 900},
     "notes": "D3 . A2 . D3 . A2 . | E3 . B2 . E3 . B2 . | D3 . A2 . D3 . A2 . | A2 . E3 . A2 . C#3 . | "
              "G2 . D3 . D3 . A2 . | A2 . E3 . D3 . A2 . | G2 . D3 . A2 . E3 . | D3 . A2 . D3 . . ."},
    {"name": "kick", "drum": "kick", "gain": 0.45, "step": 1, "notes": "X . x ."},
    {"name": "snare", "drum": "snare", "gain": 0.22, "step": 1, "notes": ". x . x"},
    {"name": "hat", "drum": "hat", "gain": 0.1, "step": 0.5, "notes": "x x x x x x x x"},
]))
write(TE + "brush", effect(
    {"wave": "noise", "duration": 0.6, "gain": 0.7, "envelope": env(0.05, 0.1, 0.8, 0.12),
     "filter": {"type": "bandpass", "cutoff": 2600, "cutoffEnd": 4200, "q": 1.2}, "tremolo": {"rate": 7, "depth": 0.85}},
    {"wave": "noise", "duration": 0.6, "gain": 0.2, "seed": 5, "envelope": env(0.05, 0.1, 0.8, 0.12),
     "filter": {"type": "highpass", "cutoff": 6500}, "tremolo": {"rate": 7, "depth": 0.85}},
    peak=-3))
write(TE + "mover", effect(
    {"wave": "sine", "freq": 500, "freqEnd": 1300, "slideTime": 0.12, "duration": 0.1, "gain": 0.7, "envelope": env(0.008, 0.08, 0.3, 0.06)},
    {"wave": "noise", "duration": 0.12, "gain": 0.2, "envelope": env(0.02, 0.06, 0.3, 0.05),
     "filter": {"type": "bandpass", "cutoff": 1500, "cutoffEnd": 5000, "q": 1.0}},
    peak=-2))
write(TE + "out", effect(
    {"wave": "triangle", "freq": 1400, "freqEnd": 300, "slideTime": 0.45, "duration": 0.4, "gain": 0.6,
     "envelope": env(0.01, 0.1, 0.7, 0.1), "vibrato": {"rate": 11, "depth": 0.7}},
    {"wave": "sine", "freq": 2800, "freqEnd": 600, "slideTime": 0.45, "duration": 0.4, "gain": 0.12,
     "envelope": env(0.01, 0.1, 0.6, 0.1), "vibrato": {"rate": 11, "depth": 0.7}},
    {"wave": "sine", "freq": 250, "freqEnd": 700, "slideTime": 0.06, "start": 0.45, "duration": 0.03, "gain": 0.6,
     "envelope": env(0.004, 0.08, 0, 0.05)},
    peak=-2))
write(TE + "shiny", sparkle(("D7", "F#7", "A7", "D8")))

# ---- sticker (Bb major, 96 bpm, soft saw and pizzicato) -------------------------------------
ST = "gamescenes/game/sticker/sounds/"
write(ST + "bgm", tune(96, 8, peak=-4, tracks=[
    {"name": "flute", "wave": "triangle", "gain": 0.42, "step": 0.5, "hold": 0.85, "envelope": env(0.03, 0.2, 0.7, 0.15),
     "vibrato": {"rate": 5, "depth": 0.12, "delay": 0.15}, "filter": {"type": "lowpass", "cutoff": 4000},
     "notes": "F5 - D5 - Bb5:2 A5 G5 | F5:2 G5 A5 Bb5:2 - - | Eb5 - G5 - C6:2 Bb5 A5 | G5 F5 Eb5 D5 C5:4 | "
              "D5 - F5 - Bb5:2 C6 D6 | Eb6:2 D6 C6 Bb5:2 G5 - | A5 Bb5 C6 A5 F5 G5 A5 C6 | Bb5:4 - F5 D5 -"},
    {"name": "pizz", "wave": "saw", "gain": 0.12, "step": 0.5, "hold": 0.3, "envelope": env(0.004, 0.12, 0, 0.08),
     "filter": {"type": "lowpass", "cutoff": 1800},
     "notes": "Bb3 D4 F4 D4 Bb3 D4 F4 D4 | Bb3 D4 F4 D4 Bb3 D4 F4 D4 | Eb4 G4 Bb4 G4 Eb4 G4 Bb4 G4 | F3 A3 C4 A3 F3 A3 C4 A3 | "
              "Bb3 D4 F4 D4 Bb3 D4 F4 D4 | Eb4 G4 Bb4 G4 G3 Bb3 D4 Bb3 | F3 A3 C4 A3 F3 A3 C4 Eb4 | Bb3 D4 F4 D4 Bb3 . . ."},
    {"name": "bass", "wave": "sine", "gain": 0.5, "step": 1, "hold": 0.7, "envelope": env(0.006, 0.2, 0.5, 0.1),
     "notes": "Bb2 . F2 . | Bb2 . F2 . | Eb2 . Bb2 . | F2 . C3 . | Bb2 . F2 . | Eb2 . G2 . | F2 . C3 . | Bb2 . F2 ."},
    {"name": "kick", "drum": "kick", "gain": 0.35, "step": 1, "notes": "x . . . x . x ."},
    {"name": "shaker", "drum": "shaker", "gain": 0.12, "step": 0.5, "notes": "x x x x x x x x"},
]))
write(ST + "select", effect(
    {"wave": "triangle", "note": "C6", "noteEnd": "G6", "slideTime": 0.05, "duration": 0.04, "gain": 0.6,
     "envelope": env(0.004, 0.1, 0, 0.06)},
    {"wave": "sine", "note": "C7", "duration": 0.02, "gain": 0.15, "envelope": env(0.003, 0.06, 0, 0.05)},
    peak=-3))
write(ST + "right", effect(
    {"wave": "sine", "note": "E6", "duration": 0.06, "gain": 0.6, "envelope": env(0.004, 0.2, 0.2, 0.2)},
    {"wave": "sine", "note": "A6", "start": 0.1, "duration": 0.12, "gain": 0.6, "envelope": env(0.004, 0.3, 0.2, 0.3)},
    {"wave": "triangle", "note": "A5", "start": 0.1, "duration": 0.12, "gain": 0.25, "envelope": env(0.004, 0.3, 0.2, 0.3)},
    {"wave": "sine", "note": "E8", "start": 0.14, "duration": 0.02, "gain": 0.1, "envelope": env(0.003, 0.2, 0, 0.15)},
    peak=-2))
write(ST + "wrong", effect(
    {"wave": "triangle", "note": "G4", "noteEnd": "E4", "slideTime": 0.12, "duration": 0.1, "gain": 0.6,
     "envelope": env(0.01, 0.1, 0.5, 0.08), "filter": {"type": "lowpass", "cutoff": 1500}},
    {"wave": "triangle", "note": "E4", "noteEnd": "C4", "slideTime": 0.15, "start": 0.18, "duration": 0.14, "gain": 0.6,
     "envelope": env(0.01, 0.1, 0.5, 0.1), "filter": {"type": "lowpass", "cutoff": 1500}},
    peak=-4))

# ---- brush-along and wash-along ------------------------------------------------------------------
RO = "gamescenes/routines/sounds/"
write(RO + "zone_cue", effect(
    {"wave": "sine", "note": "G5", "duration": 0.05, "gain": 0.6, "envelope": env(0.004, 0.18, 0.2, 0.15)},
    {"wave": "sine", "note": "C6", "start": 0.1, "duration": 0.05, "gain": 0.6, "envelope": env(0.004, 0.18, 0.2, 0.15)},
    {"wave": "sine", "note": "E6", "start": 0.2, "duration": 0.1, "gain": 0.6, "envelope": env(0.004, 0.3, 0.2, 0.3)},
    {"wave": "triangle", "note": "C5", "start": 0.2, "duration": 0.1, "gain": 0.25, "envelope": env(0.004, 0.3, 0.2, 0.3)},
    peak=-2))
write(RO + "step_cue", effect(
    {"wave": "triangle", "note": "E5", "noteEnd": "B5", "slideTime": 0.08, "duration": 0.06, "gain": 0.6,
     "envelope": env(0.004, 0.12, 0.1, 0.1)},
    {"wave": "sine", "note": "E7", "start": 0.05, "duration": 0.02, "gain": 0.15, "envelope": env(0.003, 0.1, 0, 0.08)},
    peak=-3))
# Two minutes of brushing: a bouncy march that loops without a seam.
write(RO + "brush_music", tune(116, 8, peak=-4, tracks=[
    {"name": "melody", "wave": "square", "duty": 0.25, "gain": 0.22, "step": 0.5, "hold": 0.7,
     "envelope": env(0.008, 0.12, 0.5, 0.1), "filter": {"type": "lowpass", "cutoff": 3200},
     "notes": "C5 E5 G5 E5 C5 E5 G5:2 | A5 G5 F5 E5 D5:4 | B4 D5 F5 D5 B4 D5 F5:2 | G5 F5 E5 D5 C5:4 | "
              "C5 E5 G5 C6 B5 A5 G5:2 | F5 A5 G5 F5 E5:4 | D5 F5 E5 D5 C5 E5 D5 B4 | C5:4 - G4 C5 -"},
    {"name": "bass", "wave": "triangle", "gain": 0.5, "step": 1, "hold": 0.6, "envelope": env(0.006, 0.15, 0.5, 0.08),
     "notes": "C3 G2 C3 G2 | F2 C3 G2 D3 | G2 D3 G2 D3 | G2 D3 C3 G2 | C3 G2 C3 G2 | F2 C3 C3 G2 | G2 D3 G2 D3 | C3 G2 C3 ."},
    {"name": "chords", "wave": "triangle", "gain": 0.12, "step": 2, "hold": 0.9, "envelope": env(0.05, 0.3, 0.6, 0.2),
     "notes": "C4+E4+G4:2 | F4+A4+C5 G4+B4+D5 | G4+B4+D5:2 | G4+B4+F5 C4+E4+G4 | C4+E4+G4:2 | F4+A4+C5 C4+E4+G4 | G4+B4+D5:2 | C4+E4+G4:2"},
    {"name": "kick", "drum": "kick", "gain": 0.45, "step": 1, "notes": "X . x ."},
    {"name": "snare", "drum": "snare", "gain": 0.2, "step": 1, "notes": ". x . x"},
    {"name": "shaker", "drum": "shaker", "gain": 0.1, "step": 0.5, "notes": "x x x x x x x x"},
]))
# The scrubbing song: quick and sing-along, one verse in about twenty seconds.
write(RO + "wash_song", tune(132, 8, peak=-4, tracks=[
    {"name": "melody", "wave": "triangle", "gain": 0.45, "step": 0.5, "hold": 0.75,
     "envelope": env(0.01, 0.12, 0.6, 0.1), "vibrato": {"rate": 5.5, "depth": 0.08, "delay": 0.12},
     "notes": "G5 G5 E5 C5 D5 E5 C5:2 | G5 G5 E5 C5 D5:4 | A5 A5 F5 D5 E5 F5 D5:2 | G5 F5 E5 D5 C5:4 | "
              "E5 G5 C6 G5 A5 G5 E5:2 | F5 A5 G5 F5 E5:4 | D5 E5 F5 G5 A5 B5 C6:2 | C6:4 G5 E5 C5 -"},
    {"name": "pluck", "wave": "saw", "gain": 0.1, "step": 0.5, "hold": 0.3, "envelope": env(0.004, 0.1, 0, 0.08),
     "filter": {"type": "lowpass", "cutoff": 1800},
     "notes": "C4 E4 G4 E4 C4 E4 G4 E4 | C4 E4 G4 E4 G3 B3 D4 B3 | F3 A3 C4 A3 F3 A3 C4 A3 | G3 B3 D4 B3 C4 E4 G4 E4"},
    {"name": "bass", "wave": "sine", "gain": 0.5, "step": 1, "hold": 0.6, "envelope": env(0.006, 0.15, 0.5, 0.08),
     "notes": "C3 . G2 . | C3 . G2 . | F2 . C3 . | G2 . C3 . | C3 . G2 . | F2 . C3 . | G2 . G2 . | C3 . G2 ."},
    {"name": "kick", "drum": "kick", "gain": 0.4, "step": 1, "notes": "X . x ."},
    {"name": "hat", "drum": "hat", "gain": 0.1, "step": 0.5, "notes": "x x x x x x x x"},
]))
write(RO + "celebrate", tune(150, 2, loop=False, peak=-1, tracks=[
    {"name": "bell", "wave": "sine", "gain": 0.35, "step": 0.5, "hold": 0.4, "envelope": env(0.003, 0.3, 0.1, 0.3),
     "notes": "C6 E6 G6 C7 G6 C7 E7 G7 | C8:4 . . . ."},
    {"name": "brass", "wave": "saw", "gain": 0.3, "step": 0.5, "hold": 0.85, "envelope": env(0.02, 0.15, 0.7, 0.25),
     "filter": {"type": "lowpass", "cutoff": 2600}, "notes": "C5 E5 G5 C6 - G5 C6 E6 | C6:6 - -"},
    {"name": "bass", "wave": "triangle", "gain": 0.45, "step": 1, "hold": 0.7, "envelope": env(0.006, 0.2, 0.5, 0.3),
     "notes": "C3 G2 C3 G2 | C3:4"},
    {"name": "snare", "drum": "snare", "gain": 0.3, "step": 0.5, "notes": ". . x . x x x x | X . . . . . . ."},
]))
print("sound recipes written")
