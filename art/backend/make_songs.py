#!/usr/bin/env python3
"""Writes the sixteen song-video recipes (four songs in ko, en, es, pt) served as downloadable content.
Run from anywhere: python3 art/backend/make_songs.py"""
import json, os

HERE = os.path.dirname(os.path.abspath(__file__))
SONGS = [  # picture, background, per-language title
    ("pictures/soap_bar.svg", ("#7FD0FF", "#E8F8FF"),
     {"EN": "Wash Wash Hands", "KO": "손을 씻어요", "ES": "Lava tus manos", "PT": "Lave as mãos"}),
    ("pictures/bubble.svg", ("#9BE7C4", "#F0FFF8"),
     {"EN": "Bubble Bath Song", "KO": "거품 목욕 노래", "ES": "Baño de burbujas", "PT": "Banho de bolhas"}),
    ("pictures/toothbrush.svg", ("#FFD27F", "#FFF8E8"),
     {"EN": "Brush Brush Teeth", "KO": "이를 닦아요", "ES": "Cepilla tus dientes", "PT": "Escove os dentes"}),
    ("pictures/soap_bar.svg", ("#F7A8D8", "#FFF0FA"),
     {"EN": "Bye Bye Germs", "KO": "세균아 안녕", "ES": "Adiós, gérmenes", "PT": "Tchau, germes"}),
]

def bubbles(n, seed):
    out = []
    for i in range(n):
        x = 0.08 + ((i * 37 + seed * 11) % 84) / 100
        start = (i * 0.7) % 5
        out.append({"image": "pictures/bubble.svg", "size": 0.08 + (i % 3) * 0.03, "from": start, "to": start + 3,
                    "keyframes": [{"t": 0, "x": x, "y": 1.1, "opacity": 0}, {"t": 0.3, "opacity": 0.9},
                                  {"t": 3, "y": -0.1, "opacity": 0.2}],
                    "wiggle": {"x": 0.02, "rate": 0.8, "phase": (i % 5) / 5, "rotation": 6}})
    return out

for index, (picture, (top, bottom), titles) in enumerate(SONGS, start=1):
    for lang, title in titles.items():
        recipe = {
            "width": 640, "height": 360, "fps": 24, "duration": 6,
            "background": {"top": top, "bottom": bottom},
            "layers": bubbles(6, index) + [
                {"image": picture, "size": 0.45,
                 "keyframes": [{"t": 0, "x": 0.5, "y": -0.3}, {"t": 0.9, "y": 0.58, "ease": "outBounce"}],
                 "wiggle": {"rotation": 8, "rate": 1.0, "y": 0.02}},
                {"text": title, "font": "Noto Sans CJK JP", "bold": True, "color": "#FFFFFF", "outline": "#2F7FC1",
                 "size": 0.13, "from": 0.6,
                 "keyframes": [{"t": 0, "x": 0.5, "y": 0.2, "scale": 0.2, "opacity": 0},
                               {"t": 0.5, "scale": 1, "opacity": 1, "ease": "outBack"}],
                 "wiggle": {"rotation": 2, "rate": 0.5}},
            ],
            "soundtrack": {"sound": "sounds/menu_tune.sound.json", "repeat": True},
        }
        with open(os.path.join(HERE, "videos", f"{index}_{lang}.video.json"), "w", encoding="utf-8") as f:
            json.dump(recipe, f, indent=1, ensure_ascii=False)
            f.write("\n")
