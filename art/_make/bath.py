"""Bath: tub (white, tinted pink in the scene), three characters, bubbles, water gun, stream, effects."""
import random
from lib import *
from shapes import *
from handwash import tiles_bg, shine, sparkle_pic, EXTEND_X, EXTEND_Y

D = "gamescenes/game/bath/images/"
TUB_LINE = "#B9C6D0"  # light grey: turns soft rose under the tub's tint


def background():
    # Drawn past the design view on every side, like the hand wash's wall: the floor goes on down in tiles.
    w, h = 1560, 720
    ox, oy = EXTEND_X, EXTEND_Y
    W, H = w + 2 * ox, h + 2 * oy
    body = tiles_bg(W, H, "#FFF0F7", "#FFE0EE")
    body += f'<rect x="0" y="{oy + 600}" width="{W}" height="{H - oy - 600}" fill="#BFE6FF"/>'
    # floor tiles below the design view
    for y in range(oy + 610, H, 120):
        for x in range(0, W, 120):
            if (x // 120 + (y - oy - 610) // 120) % 2:
                body += f'<rect x="{x + 4}" y="{y + 4}" width="112" height="112" rx="12" fill="#AEDDFA"/>'
    body += f'<rect x="0" y="{oy + 594}" width="{W}" height="16" rx="6" fill="#FFFFFF" stroke="#8FB5D0" stroke-width="4"/>'
    body += f'<g transform="translate({ox} {oy})">'
    # a round window with sky, a shelf with a plant
    body += ('<circle cx="220" cy="190" r="110" fill="url(#sky)" stroke="#FFFFFF" stroke-width="18"/>'
             '<circle cx="220" cy="190" r="119" fill="none" stroke="#D98AB0" stroke-width="6"/>'
             '<path d="M220 80 L220 300 M110 190 L330 190" stroke="#FFFFFF" stroke-width="10"/>'
             '<rect x="1230" y="250" width="260" height="18" rx="9" fill="#FFCB8A" stroke="#A34A00" stroke-width="5"/>'
             '<rect x="1270" y="190" width="50" height="60" rx="12" fill="#9D6BFF" stroke="#55309E" stroke-width="5"/>'
             '<rect x="1340" y="170" width="40" height="80" rx="12" fill="#5CCB3A" stroke="#2B7A17" stroke-width="5"/>'
             '<rect x="1400" y="200" width="60" height="50" rx="14" fill="#FF8A2B" stroke="#A34A00" stroke-width="5"/>')
    rnd = random.Random(8)
    for _ in range(10):
        body += bubble(rnd.uniform(380, 1200), rnd.uniform(40, 300), rnd.uniform(10, 26))
    body += '</g>'
    write(D + "bg", body, W, H, defs=lg("sky", "#7FD0FF", "#E8F8FF") + BUBBLE_DEF)


def bathtub():
    W = 1000
    back = (f'<path d="M40 60 Q40 20 90 20 L910 20 Q960 20 960 60 L960 110 L40 110 Z" fill="#F4F7FA" stroke="{TUB_LINE}" '
            f'stroke-width="9" stroke-linejoin="round"/>'
            f'<rect x="70" y="50" width="860" height="70" rx="30" fill="#DDE6EE"/>')
    write(D + "bathtub_back", back, W, 130)
    front = (f'<rect x="10" y="10" width="980" height="56" rx="28" fill="#FFFFFF" stroke="{TUB_LINE}" stroke-width="9"/>'
             f'<path d="M40 60 L960 60 L930 270 Q915 330 840 330 L160 330 Q85 330 70 270 Z" fill="url(#tub)" '
             f'stroke="{TUB_LINE}" stroke-width="10" stroke-linejoin="round"/>'
             f'<path d="M110 100 Q118 220 190 290" fill="none" stroke="#FFFFFF" stroke-width="22" stroke-linecap="round"/>'
             f'<path d="M880 110 Q870 200 840 250" fill="none" stroke="#E3EAF0" stroke-width="14" stroke-linecap="round"/>')
    for fx in (190, 810):
        front += (f'<path d="M{fx - 40} 320 Q{fx - 60} 390 {fx - 44} 396 L{fx + 44} 396 Q{fx + 60} 390 {fx + 40} 320 Z" '
                  f'fill="#FFFFFF" stroke="{TUB_LINE}" stroke-width="9" stroke-linejoin="round"/>')
    write(D + "bathtub_front", front, W, 410, defs=lg("tub", "#FFFFFF", "#EEF2F6"))


CHARS = [
    # name, fur light, fur dark, outline, ear kind, muzzle
    ("bear", "#E2B07E", "#B97A45", "#6B3F1C", "round", "#F6DDC0"),
    ("bunny", "#FFFFFF", "#E6E9F2", "#7D84A6", "long", "#FFFFFF"),
    ("puppy", "#FFD98A", "#F0A845", "#8A5210", "floppy", "#FFF1D6"),
]


def character(i, happy):
    name, light, dark, o, ears, muzzle = CHARS[i]
    w, h = 440, 440
    cx, cy = 220, 230
    g = f"fur{i}"
    body = ""
    if ears == "round":
        for ex in (cx - 120, cx + 120):
            body += (f'<circle cx="{ex}" cy="{cy - 110}" r="50" fill="url(#{g})" stroke="{o}" stroke-width="9"/>'
                     f'<circle cx="{ex}" cy="{cy - 110}" r="26" fill="#FFB7C9"/>')
    elif ears == "long":
        for ex, rot in ((cx - 60, -10), (cx + 60, 10)):
            body += (f'<ellipse cx="{ex}" cy="{cy - 160}" rx="40" ry="100" fill="url(#{g})" stroke="{o}" stroke-width="9" '
                     f'transform="rotate({rot} {ex} {cy - 80})"/>'
                     f'<ellipse cx="{ex}" cy="{cy - 160}" rx="18" ry="70" fill="#FFC2DE" transform="rotate({rot} {ex} {cy - 80})"/>')
    # shoulders
    body += (f'<path d="M{cx - 150} {h} Q{cx - 150} {cy + 90} {cx} {cy + 90} Q{cx + 150} {cy + 90} {cx + 150} {h} Z" '
             f'fill="url(#{g})" stroke="{o}" stroke-width="9"/>')
    body += f'<circle cx="{cx}" cy="{cy}" r="150" fill="url(#{g})" stroke="{o}" stroke-width="10"/>'
    if ears == "floppy":
        for ex, rot in ((cx - 140, 20), (cx + 140, -20)):
            body += (f'<ellipse cx="{ex}" cy="{cy - 20}" rx="48" ry="92" fill="{dark}" stroke="{o}" stroke-width="9" '
                     f'transform="rotate({rot} {ex} {cy - 90})"/>')
    body += f'<ellipse cx="{cx}" cy="{cy + 60}" rx="78" ry="58" fill="{muzzle}" stroke="{o}" stroke-width="5" opacity="0.95"/>'
    body += f'<ellipse cx="{cx}" cy="{cy + 30}" rx="24" ry="16" fill="{INK}"/>'
    body += f'<ellipse cx="{cx - 6}" cy="{cy + 25}" rx="8" ry="4" fill="#FFFFFF" opacity="0.7"/>'
    body += eyes(cx, cy - 25, 110, 20, "closed" if happy else "happy")
    body += cheeks(cx, cy + 35, 200, 24, op=0.55)
    if happy:
        body += smile(cx, cy + 58, 80, open_=True)
    else:
        body += (f'<path d="M{cx - 30} {cy + 62} Q{cx - 15} {cy + 80} {cx} {cy + 62} Q{cx + 15} {cy + 80} {cx + 30} {cy + 62}" '
                 f'fill="none" stroke="{INK}" stroke-width="7" stroke-linecap="round"/>')
    # shower cap of bubbles on the head
    body += bubble(cx - 60, cy - 140, 26) + bubble(cx - 20, cy - 158, 32) + bubble(cx + 30, cy - 150, 24)
    suffix = "_happy" if happy else ""
    write(D + f"character_{i + 1}{suffix}", body, w, h, defs=lg(g, light, dark) + BUBBLE_DEF)


def bubbles():
    for name, size in (("bubble_s", 72), ("bubble_m", 110), ("bubble_l", 160)):
        c = size / 2
        write(D + name, bubble(c, c, c - 4), size, size, defs=BUBBLE_DEF)
    size = 170
    c = size / 2
    body = ""
    for i in range(8):
        a = math.radians(i * 45)
        x1, y1 = c + 40 * math.cos(a), c + 40 * math.sin(a)
        x2, y2 = c + 72 * math.cos(a), c + 72 * math.sin(a)
        body += f'<path d="M{x1:.1f} {y1:.1f} L{x2:.1f} {y2:.1f}" stroke="#8FDBFF" stroke-width="10" stroke-linecap="round"/>'
        body += f'<circle cx="{c + 60 * math.cos(a + 0.4):.1f}" cy="{c + 60 * math.sin(a + 0.4):.1f}" r="6" fill="#FFFFFF" stroke="#5DB6E6" stroke-width="3"/>'
    body += f'<circle cx="{c}" cy="{c}" r="26" fill="none" stroke="#BFE6FF" stroke-width="6" stroke-dasharray="10 8"/>'
    write(D + "bubble_pop", body, size, size)


def gun():
    o = C["green"][2]
    body = (f'<path d="M70 100 L120 100 L110 185 Q108 196 96 196 L60 196 Q48 196 50 184 Z" fill="url(#gh)" stroke="{o}" '
            f'stroke-width="8" stroke-linejoin="round"/>'
            f'<path d="M112 118 Q140 150 120 160" fill="none" stroke="{o}" stroke-width="8" stroke-linecap="round"/>'
            f'<rect x="20" y="40" width="210" height="80" rx="40" fill="url(#gb)" stroke="{o}" stroke-width="8"/>'
            f'<rect x="222" y="62" width="50" height="36" rx="10" fill="#FFC62E" stroke="#A86A00" stroke-width="7"/>'
            f'<rect x="268" y="68" width="22" height="24" rx="6" fill="#FF8A2B" stroke="#A34A00" stroke-width="6"/>'
            f'<circle cx="90" cy="40" r="34" fill="url(#tank)" stroke="{C["blue"][2]}" stroke-width="7"/>'
            f'<ellipse cx="80" cy="30" rx="12" ry="7" fill="#FFFFFF" opacity="0.8"/>'
            f'<rect x="44" y="54" width="150" height="16" rx="8" fill="#FFFFFF" opacity="0.45"/>'
            + eyes(165, 82, 34, 8) + smile(165, 92, 18, open_=False))
    write(D + "water_gun", body, 300, 200, defs=lg("gb", "#C4F58A", "#5CCB3A") + lg("gh", "#A8EB6E", "#3FAE25")
          + lg("tank", "#BDEBFF", "#38A8F0"))
    stream = ('<path d="M0 30 Q120 18 260 26 Q400 34 470 30 L470 62 Q400 58 260 66 Q120 74 0 60 Z" fill="url(#st)" opacity="0.85"/>'
              '<path d="M0 40 Q200 30 440 42" stroke="#FFFFFF" stroke-width="7" fill="none" stroke-linecap="round" opacity="0.8"/>')
    for x, y, r in ((480, 46, 24), (500, 24, 10), (505, 70, 12), (520, 46, 8)):
        stream += f'<circle cx="{x}" cy="{y}" r="{r}" fill="#BDEBFF" stroke="#38A8F0" stroke-width="4"/>'
    write(D + "water_stream", stream, 540, 92, defs=lg("st", "#8FDBFF", "#DDF5FF", 1, 0))


def splash():
    size = 200
    c = size / 2
    body = ""
    for i in range(9):
        a = math.radians(-90 + (i - 4) * 22)
        body += drop(c + 62 * math.cos(a), c + 62 * math.sin(a) + 20, 40).replace(
            "<path", f'<path transform="rotate({math.degrees(a) + 90:.0f} {c + 62 * math.cos(a):.1f} {c + 62 * math.sin(a) + 20:.1f})"', 1)
    body += f'<ellipse cx="{c}" cy="{c + 40}" rx="70" ry="24" fill="#BDEBFF" stroke="#38A8F0" stroke-width="6"/>'
    write(D + "fx_splash", body, size, size, defs=DROP_DEF)
    # the closing burst: bubbles and hearts round a glow
    w, h = 900, 600
    rnd = random.Random(2)
    body = '<ellipse cx="450" cy="300" rx="400" ry="260" fill="url(#fg)"/>'
    for _ in range(26):
        body += bubble(rnd.uniform(60, 840), rnd.uniform(60, 540), rnd.uniform(14, 44))
    for _ in range(10):
        x, y = rnd.uniform(80, 820), rnd.uniform(80, 520)
        body += f'<path d="{sparkle_path(x, y, rnd.uniform(16, 30))}" fill="#FFFFFF" stroke="#FFC62E" stroke-width="3"/>'
    for x, y in ((200, 150), (720, 180), (640, 470)):
        p = (f"M{x} {y + 22} C{x - 34} {y} {x - 22} {y - 27} {x} {y - 11} C{x + 22} {y - 27} {x + 34} {y} {x} {y + 22} Z")
        body += f'<path d="{p}" fill="#FF6FAE" stroke="#A3265F" stroke-width="4"/>'
    write(D + "fx_fin", body, w, h, defs=BUBBLE_DEF + '<radialGradient id="fg"><stop offset="0" stop-color="#FFFFFF" '
          'stop-opacity="0.8"/><stop offset="1" stop-color="#FFF59A" stop-opacity="0"/></radialGradient>')


if __name__ == "__main__":
    background()
    bathtub()
    for i in range(3):
        character(i, False)
        character(i, True)
    bubbles()
    gun()
    splash()
    sparkle_pic(D + "sparkle")
    print("bath pictures written")
