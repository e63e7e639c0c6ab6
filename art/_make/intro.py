"""The four intro video recipes: landscape and portrait, English and Korean."""
import json, os, random
from lib import ART

BUBBLE = "gamescenes/game/bath/images/bubble_m.svg"
SOAP = "gamescenes/game/handwash/images/soap.svg"


def recipe(w, h, korean):
    portrait = h > w
    soap_y, text_y, sub_y = (0.40, 0.60, 0.67) if portrait else (0.38, 0.76, 0.9)
    rnd = random.Random(3 if portrait else 4)
    layers = []
    for k in range(12):
        x = rnd.uniform(0.05, 0.95)
        start = round(rnd.uniform(0.0, 2.0), 2)
        rise = round(rnd.uniform(2.0, 3.0), 2)
        layers.append({"image": BUBBLE, "size": round(rnd.uniform(0.05, 0.12), 3), "from": start,
                       "to": round(min(4.0, start + rise), 2),
                       "keyframes": [{"t": 0, "x": round(x, 3), "y": 1.12, "scale": 0.6, "opacity": 0},
                                     {"t": 0.3, "opacity": 0.9, "scale": 1},
                                     {"t": round(rise, 2), "y": -0.12, "scale": 1.15, "opacity": 0.2}],
                       "wiggle": {"x": 0.02, "rate": 0.9, "phase": round(rnd.random(), 2), "rotation": 8}})
    layers.append({"image": SOAP, "size": 0.34,
                   "keyframes": [{"t": 0, "x": 0.5, "y": -0.3, "sx": 0.92, "sy": 1.08},
                                 {"t": 1.0, "y": soap_y, "sx": 1, "sy": 1, "ease": "outBounce"},
                                 {"t": 1.15, "sx": 1.1, "sy": 0.9, "ease": "out"},
                                 {"t": 1.4, "sx": 1, "sy": 1, "ease": "outBack"},
                                 {"t": 2.4, "scale": 1.06, "ease": "inOut"},
                                 {"t": 3.4, "scale": 1, "ease": "inOut"}],
                   "wiggle": {"rotation": 3, "rate": 0.5}})
    name_size = 0.17 if not portrait else (0.2 if korean else 0.15)
    if korean:
        layers.append({"text": "소프윅", "font": "Noto Sans CJK KR", "bold": True, "color": "#FFFFFF", "outline": "#2F7FC1",
                       "outlineWidth": 0.1, "size": name_size, "from": 1.0,
                       "keyframes": [{"t": 0, "x": 0.5, "y": text_y, "scale": 0.2, "opacity": 0},
                                     {"t": 0.5, "scale": 1, "opacity": 1, "ease": "outBack"}],
                       "wiggle": {"y": 0.006, "rate": 1.2}})
        layers.append({"text": "Soapwick", "font": "Noto Sans CJK KR", "bold": True, "color": "#FFE14D", "outline": "#2F7FC1",
                       "outlineWidth": 0.1, "size": 0.08, "from": 1.4,
                       "keyframes": [{"t": 0, "x": 0.5, "y": sub_y if not portrait else sub_y + 0.03, "scale": 0.2, "opacity": 0},
                                     {"t": 0.4, "scale": 1, "opacity": 1, "ease": "outBack"}]})
    else:
        layers.append({"text": "Soapwick", "font": "Noto Sans CJK KR", "bold": True, "color": "#FFFFFF", "outline": "#2F7FC1",
                       "outlineWidth": 0.1, "size": name_size, "from": 1.0,
                       "keyframes": [{"t": 0, "x": 0.5, "y": text_y + (0.04 if not portrait else 0), "scale": 0.2, "opacity": 0},
                                     {"t": 0.5, "scale": 1, "opacity": 1, "ease": "outBack"}],
                       "wiggle": {"y": 0.006, "rate": 1.2}})
    for x, y, d in ((0.3, soap_y - 0.12, 1.3), (0.7, soap_y - 0.1, 1.5)):
        layers.append({"image": "gamescenes/game/handwash/images/sparkle.svg", "size": 0.08, "from": d, "to": d + 1.2,
                       "keyframes": [{"t": 0, "x": x, "y": y, "scale": 0, "rotation": 0},
                                     {"t": 0.3, "scale": 1, "rotation": 45, "ease": "outBack"},
                                     {"t": 1.2, "scale": 0, "rotation": 90, "ease": "in"}]})
    return {"width": w, "height": h, "fps": 30, "duration": 4,
            "background": {"top": "#7FD0FF", "bottom": "#E8F8FF"},
            "layers": layers, "soundtrack": {"sound": "Intro/Sounds/jingle.sound.json"}}


for orient, (w, h), clip in (("Landscape", (1560, 720), "1560x720"), ("Portrait", (720, 1560), "720x1560")):
    for lang in ("en", "ko"):
        path = os.path.join(ART, "Intro", "Videos", orient, f"res-{lang}", clip + ".video.json")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "w") as f:
            json.dump(recipe(w, h, lang == "ko"), f, indent=1, ensure_ascii=False)
print("intro recipes written")
