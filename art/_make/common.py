"""Titles, the main menu and the host's buttons."""
import random
from lib import *
from shapes import *

TITLE_COLORS = ["#FF6FAE", "#38A8F0", "#FFC62E", "#5CCB3A", "#9D6BFF", "#FF8A2B", "#2FC9C0"]
NAMES = {"en": "Soapwick", "ko": "소프윅", "es": "Soapwick", "pt": "Soapwick"}
TAGLINES = {"en": "Clean & happy!", "ko": "깨끗하게, 즐겁게!", "es": "¡Limpio y feliz!", "pt": "Limpinho e feliz!"}


def bubbles_around(w, h, n, seed, rmin, rmax, avoid=None):
    rnd = random.Random(seed)
    out = []
    tries = 0
    while len(out) < n and tries < 2000:
        tries += 1
        r = rnd.uniform(rmin, rmax)
        x, y = rnd.uniform(r + 6, w - r - 6), rnd.uniform(r + 6, h - r - 6)
        if avoid and avoid[0] < x < avoid[2] and avoid[1] < y < avoid[3]:
            continue
        out.append(bubble(x, y, r))
    return "".join(out)


def title(code):
    w, h = 1000, 440
    name = NAMES[code]
    size = 190 if code != "ko" else 200
    body = bubbles_around(w, h, 14, 7, 12, 40, avoid=(120, 40, 880, 400))
    # soft cloud behind the word
    body += (f'<path d="{blob_path(500, 200, 330, n=14, wob=0.06, seed=3, rx=1.25, ry=0.5)}" fill="#FFFFFF" '
             f'opacity="0.85" stroke="#BFE6FF" stroke-width="8"/>')
    body += bouncy_word(500, 255, name, size, TITLE_COLORS)
    tag = TAGLINES[code]
    ts = fit_size(tag, 54, 640)
    tw = text_width(tag, ts) + 70
    body += (f'<rect x="{500 - tw / 2:.1f}" y="{318:.1f}" width="{tw:.1f}" height="{ts + 30:.1f}" rx="{(ts + 30) / 2:.1f}" '
             f'fill="#38A8F0" stroke="#1D5F99" stroke-width="7"/>')
    body += text(500, 318 + ts + 6, tag, ts, "#FFFFFF")
    # a few bubbles in front of the letters' corners
    body += bubble(150, 110, 34) + bubble(880, 150, 26) + bubble(845, 95, 16) + bubble(118, 300, 22)
    write(f"_common/images/title_{code}", body, w, h, defs=BUBBLE_DEF)


def main_title(code):
    w, h = 640, 200
    name = NAMES[code]
    body = (f'<rect x="20" y="24" width="600" height="156" rx="78" fill="#FFFFFF" opacity="0.9" '
            f'stroke="#8FDBFF" stroke-width="8"/>')
    body += bouncy_word(320, 140, name, 118 if code != "ko" else 120, TITLE_COLORS, tilt=6)
    body += bubble(50, 50, 22) + bubble(596, 150, 18) + bubble(610, 60, 12)
    write(f"_common/images/main-title-{code}", body, w, h, defs=BUBBLE_DEF)


def tile(w, h, color, inner, r=56, sw=10, shine=True, gid=None):
    """A bright rounded button face with a thick outline and a glossy top."""
    light, dark, o = C[color]
    gid = gid or f"t_{color}"
    d = lg(gid, light, dark)
    body = (f'<rect x="{sw}" y="{sw + 6}" width="{w - 2 * sw}" height="{h - 2 * sw - 6}" rx="{r}" fill="{o}" opacity="0.35"/>'
            f'<rect x="{sw}" y="{sw}" width="{w - 2 * sw}" height="{h - 2 * sw - 8}" rx="{r}" fill="url(#{gid})" '
            f'stroke="{o}" stroke-width="{sw}"/>')
    if shine:
        body += (f'<rect x="{sw + 18}" y="{sw + 12}" width="{w - 2 * sw - 36}" height="{(h - 2 * sw) * 0.32:.1f}" '
                 f'rx="{r * 0.7:.1f}" fill="#FFFFFF" opacity="0.28"/>')
    return d, body + inner


def circle_btn(size, color, inner, gid=None):
    light, dark, o = C[color]
    gid = gid or f"c_{color}"
    r = size / 2 - 8
    c = size / 2
    d = lg(gid, light, dark)
    body = (f'<circle cx="{c}" cy="{c + 5}" r="{r}" fill="{o}" opacity="0.35"/>'
            f'<circle cx="{c}" cy="{c}" r="{r}" fill="url(#{gid})" stroke="{o}" stroke-width="8"/>'
            f'<ellipse cx="{c}" cy="{c - r * 0.5:.1f}" rx="{r * 0.62:.1f}" ry="{r * 0.3:.1f}" fill="#FFFFFF" opacity="0.3"/>')
    return d, body + inner


def activity_buttons():
    S = 280
    # hand wash: two hands under a drop, with bubbles
    inner = hand(100, 150, 0.27, mirror=True) + hand(180, 150, 0.27)
    inner += bubble(140, 80, 20) + bubble(88, 120, 14) + bubble(200, 112, 16) + bubble(70, 210, 12)
    inner += drop(210, 60, 50)
    d, b = tile(S, S, "aqua", inner)
    write("_common/images/main/btn_game_handwash", b, S, S, defs=d + SKIN_DEF + BUBBLE_DEF + DROP_DEF)
    # bath: a tub full of bubbles with a duck
    inner = bubbles_row(140, 150, 110, seed=5)
    inner += duck(140, 110, 0.42)
    inner += tub(140, 190, 0.42, "url(#tubg)")
    inner += bubble(70, 80, 16) + bubble(215, 70, 20) + bubble(190, 40, 10)
    d, b = tile(S, S, "pink", inner)
    write("_common/images/main/btn_game_bath", b, S, S, defs=d + BUBBLE_DEF + DUCK_DEF + lg("tubg", "#FFFFFF", "#FFD3E8"))
    # teeth: a smiling tooth and a brush
    inner = big_tooth(130, 150, 1.0) + sparkle(205, 70, 22, "#FFF59A")
    inner += f'<g transform="rotate(-35 195 205)">' + toothbrush(135, 215, 120, 0.42) + '</g>'
    d, b = tile(S, S, "blue", inner)
    write("_common/images/main/btn_game_teeth", b, S, S, defs=d + brush_def("green").replace("brushg", "brushg") + TOOTH_DEF)
    # stickers: a star sticker with a peeling corner and a heart sticker
    inner = sticker_star(125, 150, 80) + sticker_heart(200, 205, 44) + sparkle(215, 75, 18, "#FFFFFF")
    d, b = tile(S, S, "purple", inner)
    write("_common/images/main/btn_game_sticker", b, S, S, defs=d + lg("starg", "#FFF59A", "#FFC62E")
          + lg("heartg", "#FFADAD", "#FF5252"))


def sparkle(cx, cy, r, fill, o="#A86A00"):
    return f'<path d="{sparkle_path(cx, cy, r)}" fill="{fill}" stroke="{o}" stroke-width="3" stroke-linejoin="round"/>'


def bubbles_row(cx, cy, w, seed=1):
    rnd = random.Random(seed)
    out = ""
    for i in range(9):
        x = cx - w / 2 + i * w / 8 + rnd.uniform(-6, 6)
        out += bubble(x, cy + rnd.uniform(-14, 8), rnd.uniform(14, 24))
    return out


def tub(cx, cy, s, fill, outline="#C9A0B8"):
    """A roll-top bathtub, seen from the front; s=1 is 560x280."""
    w, h = 560 * s, 220 * s
    x0 = cx - w / 2
    y0 = cy - h / 2
    body = (f'<rect x="{x0 - 14 * s:.1f}" y="{y0 - 16 * s:.1f}" width="{w + 28 * s:.1f}" height="{40 * s:.1f}" '
            f'rx="{20 * s:.1f}" fill="{fill}" stroke="{outline}" stroke-width="{8 * s:.1f}"/>')
    body += (f'<path d="M{x0:.1f} {y0 + 20 * s:.1f} L{x0 + w:.1f} {y0 + 20 * s:.1f} L{x0 + w - 20 * s:.1f} {y0 + h - 40 * s:.1f} '
             f'Q{x0 + w - 30 * s:.1f} {y0 + h:.1f} {x0 + w - 90 * s:.1f} {y0 + h:.1f} L{x0 + 90 * s:.1f} {y0 + h:.1f} '
             f'Q{x0 + 30 * s:.1f} {y0 + h:.1f} {x0 + 20 * s:.1f} {y0 + h - 40 * s:.1f} Z" fill="{fill}" '
             f'stroke="{outline}" stroke-width="{8 * s:.1f}" stroke-linejoin="round"/>')
    for fx in (x0 + 80 * s, x0 + w - 80 * s):
        body += (f'<path d="M{fx - 22 * s:.1f} {y0 + h - 6 * s:.1f} L{fx - 30 * s:.1f} {y0 + h + 40 * s:.1f} '
                 f'L{fx + 22 * s:.1f} {y0 + h + 40 * s:.1f} L{fx + 16 * s:.1f} {y0 + h - 6 * s:.1f} Z" fill="{fill}" '
                 f'stroke="{outline}" stroke-width="{7 * s:.1f}" stroke-linejoin="round"/>')
    body += (f'<path d="M{x0 + 50 * s:.1f} {y0 + 60 * s:.1f} Q{x0 + 60 * s:.1f} {y0 + 140 * s:.1f} {x0 + 110 * s:.1f} '
             f'{y0 + 170 * s:.1f}" fill="none" stroke="#FFFFFF" stroke-width="{14 * s:.1f}" stroke-linecap="round" opacity="0.9"/>')
    return body


TOOTH_DEF = lg("toothg", "#FFFFFF", "#E3F1FA")


def big_tooth(cx, cy, s):
    """A molar with a face, as on the menu button; s=1 is about 170x190."""
    o = "#6E8BA6"
    d = (f"M{cx - 80 * s:.1f} {cy - 40 * s:.1f} Q{cx - 85 * s:.1f} {cy - 95 * s:.1f} {cx - 40 * s:.1f} {cy - 95 * s:.1f} "
         f"Q{cx - 20 * s:.1f} {cy - 95 * s:.1f} {cx:.1f} {cy - 82 * s:.1f} Q{cx + 20 * s:.1f} {cy - 95 * s:.1f} "
         f"{cx + 40 * s:.1f} {cy - 95 * s:.1f} Q{cx + 85 * s:.1f} {cy - 95 * s:.1f} {cx + 80 * s:.1f} {cy - 40 * s:.1f} "
         f"Q{cx + 75 * s:.1f} {cy + 20 * s:.1f} {cx + 60 * s:.1f} {cy + 70 * s:.1f} Q{cx + 50 * s:.1f} {cy + 95 * s:.1f} "
         f"{cx + 35 * s:.1f} {cy + 80 * s:.1f} Q{cx + 20 * s:.1f} {cy + 40 * s:.1f} {cx:.1f} {cy + 40 * s:.1f} "
         f"Q{cx - 20 * s:.1f} {cy + 40 * s:.1f} {cx - 35 * s:.1f} {cy + 80 * s:.1f} Q{cx - 50 * s:.1f} {cy + 95 * s:.1f} "
         f"{cx - 60 * s:.1f} {cy + 70 * s:.1f} Q{cx - 75 * s:.1f} {cy + 20 * s:.1f} {cx - 80 * s:.1f} {cy - 40 * s:.1f} Z")
    return (f'<path d="{d}" fill="url(#toothg)" stroke="{o}" stroke-width="{9 * s:.1f}" stroke-linejoin="round"/>'
            f'<path d="M{cx - 55 * s:.1f} {cy - 50 * s:.1f} Q{cx - 55 * s:.1f} {cy - 75 * s:.1f} {cx - 30 * s:.1f} {cy - 78 * s:.1f}" '
            f'fill="none" stroke="#FFFFFF" stroke-width="{10 * s:.1f}" stroke-linecap="round"/>'
            + face(cx, cy - 20 * s, 0.9 * s))


def sticker_star(cx, cy, r):
    p = star_path(cx, cy, r, 0.52)
    return (f'<path d="{p}" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="22" stroke-linejoin="round"/>'
            f'<path d="{p}" fill="none" stroke="#55309E" stroke-width="30" stroke-linejoin="round" opacity="0.25"/>'
            f'<path d="{p}" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="20" stroke-linejoin="round"/>'
            f'<path d="{p}" fill="url(#starg)" stroke="#A86A00" stroke-width="6" stroke-linejoin="round"/>'
            + face(cx, cy - 4, 0.7))


def heart_path(cx, cy, r):
    return (f"M{cx:.1f} {cy + r * 0.9:.1f} C{cx - r * 1.4:.1f} {cy:.1f} {cx - r * 0.9:.1f} {cy - r * 1.1:.1f} {cx:.1f} "
            f"{cy - r * 0.45:.1f} C{cx + r * 0.9:.1f} {cy - r * 1.1:.1f} {cx + r * 1.4:.1f} {cy:.1f} {cx:.1f} {cy + r * 0.9:.1f} Z")


def sticker_heart(cx, cy, r):
    p = heart_path(cx, cy, r)
    return (f'<path d="{p}" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="18" stroke-linejoin="round"/>'
            f'<path d="{p}" fill="url(#heartg)" stroke="#A01F2A" stroke-width="5" stroke-linejoin="round"/>'
            f'<ellipse cx="{cx - r * 0.4:.1f}" cy="{cy - r * 0.35:.1f}" rx="{r * 0.18:.1f}" ry="{r * 0.12:.1f}" '
            f'fill="#FFFFFF" opacity="0.8" transform="rotate(-30 {cx - r * 0.4:.1f} {cy - r * 0.35:.1f})"/>')


def note(x, y, s, fill="#FFFFFF", o="#55309E"):
    return (f'<path d="M{x + 18 * s:.1f} {y - 60 * s:.1f} L{x + 18 * s:.1f} {y:.1f}" stroke="{o}" stroke-width="{16 * s:.1f}" '
            f'stroke-linecap="round"/>'
            f'<path d="M{x + 18 * s:.1f} {y - 60 * s:.1f} Q{x + 45 * s:.1f} {y - 50 * s:.1f} {x + 48 * s:.1f} {y - 28 * s:.1f}" '
            f'fill="none" stroke="{o}" stroke-width="{16 * s:.1f}" stroke-linecap="round"/>'
            f'<ellipse cx="{x:.1f}" cy="{y:.1f}" rx="{22 * s:.1f}" ry="{16 * s:.1f}" fill="{o}" transform="rotate(-20 {x} {y})"/>'
            f'<path d="M{x + 18 * s:.1f} {y - 60 * s:.1f} L{x + 18 * s:.1f} {y:.1f}" stroke="{fill}" stroke-width="{7 * s:.1f}" '
            f'stroke-linecap="round"/>'
            f'<ellipse cx="{x:.1f}" cy="{y:.1f}" rx="{15 * s:.1f}" ry="{10 * s:.1f}" fill="{fill}" transform="rotate(-20 {x} {y})"/>')


def video_buttons():
    S = 240
    themes = [
        ("green", lambda: hand(120, 140, 0.25, mirror=True) + hand(150, 140, 0.25) + bubble(70, 70, 14) + bubble(180, 60, 10),
         SKIN_DEF + BUBBLE_DEF),
        ("orange", lambda: duck(120, 120, 0.5) + bubble(60, 60, 14) + bubble(185, 70, 18), DUCK_DEF + BUBBLE_DEF),
        ("aqua", lambda: big_tooth(120, 120, 0.62), TOOTH_DEF),
        ("red", lambda: soap_bar(120, 120, 0.38) + bubble(60, 60, 16) + bubble(180, 55, 12) + bubble(200, 92, 8),
         SOAP_DEFS + BUBBLE_DEF),
    ]
    for i, (color, art, defs) in enumerate(themes, 1):
        inner = art()
        # play badge and a note
        inner += (f'<circle cx="186" cy="180" r="34" fill="#FFFFFF" stroke="{C[color][2]}" stroke-width="7"/>'
                  f'<path d="M176 162 L204 180 L176 198 Z" fill="{C[color][1]}" stroke="{C[color][2]}" stroke-width="5" '
                  f'stroke-linejoin="round"/>')
        inner += note(44, 200, 0.55, "#FFFFFF", C[color][2])
        d, b = tile(S, S, color, inner, r=50)
        write(f"_common/images/main/btn_video_{i}", b, S, S, defs=d + defs)
    # the download progress bar of a video button
    write("_common/images/main/downloadbar_bg",
          '<rect x="4" y="4" width="192" height="28" rx="14" fill="#FFFFFF" stroke="#1D5F99" stroke-width="6"/>', 200, 36)
    write("_common/images/main/downloadbar_fill",
          '<rect x="0" y="0" width="184" height="20" rx="10" fill="url(#f)"/>'
          '<rect x="8" y="3" width="168" height="6" rx="3" fill="#FFFFFF" opacity="0.5"/>', 184, 20,
          defs=lg("f", "#C4F58A", "#5CCB3A"))


def small_buttons():
    S = 150
    cam = ('<rect x="32" y="52" width="86" height="62" rx="14" fill="#FFFFFF" stroke="#A34A00" stroke-width="6"/>'
           '<rect x="58" y="40" width="34" height="18" rx="6" fill="#FFFFFF" stroke="#A34A00" stroke-width="6"/>'
           '<circle cx="75" cy="84" r="21" fill="#8FDBFF" stroke="#A34A00" stroke-width="6"/>'
           '<circle cx="69" cy="78" r="6" fill="#FFFFFF"/><circle cx="104" cy="64" r="5" fill="#FF8A2B"/>')
    d, b = circle_btn(S, "orange", cam)
    write("_common/images/main/btn_camera", b, S, S, defs=d)
    globe = ('<circle cx="75" cy="75" r="38" fill="#8FDBFF" stroke="#1D5F99" stroke-width="6"/>'
             '<path d="M50 56 Q62 50 70 60 Q76 72 62 78 Q54 86 48 76 Z M84 52 Q100 56 104 70 Q94 74 88 66 Z '
             'M78 88 Q92 84 98 96 Q86 108 76 100 Z" fill="#5CCB3A" stroke="#2B7A17" stroke-width="3"/>'
             '<ellipse cx="62" cy="58" rx="10" ry="5" fill="#FFFFFF" opacity="0.6" transform="rotate(-30 62 58)"/>')
    d, b = circle_btn(S, "blue", globe)
    write("_common/images/main/btn_weblink", b, S, S, defs=d)
    info = ('<circle cx="75" cy="48" r="10" fill="#FFFFFF"/>'
            '<rect x="65" y="66" width="20" height="46" rx="10" fill="#FFFFFF"/>')
    d, b = circle_btn(120, "purple", info.replace("75", "60").replace("cy=\"48\"", "cy=\"38\"")
                      .replace('y="66"', 'y="52"').replace('height="46"', 'height="38"').replace('x="65"', 'x="50"'))
    write("_common/images/main/btn_info", b, 120, 120, defs=d)
    # three sibling apps, as app icons
    kelp = ''.join(f'<path d="M{x} 128 Q{x - 16} 100 {x} 80 Q{x + 16} 60 {x} {y}" fill="none" stroke="#2B7A17" '
                   f'stroke-width="20" stroke-linecap="round"/><path d="M{x} 128 Q{x - 16} 100 {x} 80 Q{x + 16} 60 {x} {y}" '
                   f'fill="none" stroke="#7EDC57" stroke-width="10" stroke-linecap="round"/>'
                   for x, y in ((50, 40), (78, 28), (104, 48)))
    kelp += eyes(78, 96, 22, 6) + smile(78, 108, 16, open_=False)
    d, b = tile(S, S, "aqua", kelp, r=40, sw=8, gid="k")
    write("_common/images/main/btn_kelp", b, S, S, defs=d)
    petals = ('<path d="M75 100 L75 132" stroke="#2B7A17" stroke-width="10" stroke-linecap="round"/>'
              '<path d="M75 122 Q98 108 108 118 Q96 132 75 126 Z" fill="#5CCB3A" stroke="#2B7A17" stroke-width="4"/>'
              '<path d="M42 44 L58 58 L75 36 L92 58 L108 44 L106 86 Q104 106 75 108 Q46 106 44 86 Z" fill="#FF6FAE" '
              'stroke="#A3265F" stroke-width="6" stroke-linejoin="round"/>')
    petals += eyes(75, 78, 22, 6) + smile(75, 88, 16, open_=False)
    d, b = tile(S, S, "yellow", petals, r=40, sw=8, gid="tu")
    write("_common/images/main/btn_tulip", b, S, S, defs=d)
    comet = ('<path d="M30 40 Q70 60 86 88 L70 104 Q50 70 30 40 Z" fill="#FFFFFF" opacity="0.7"/>'
             '<path d="M24 70 Q60 80 80 100 L72 112 Q50 92 24 70 Z" fill="#FFFFFF" opacity="0.5"/>'
             f'<path d="{star_path(92, 98, 32, 0.55)}" fill="#FFE14D" stroke="#A86A00" stroke-width="6" stroke-linejoin="round"/>')
    comet += eyes(92, 98, 18, 4.5) + smile(92, 106, 10, open_=False)
    d, b = tile(S, S, "purple", comet, r=40, sw=8, gid="co")
    write("_common/images/main/btn_comet", b, S, S, defs=d)
    # contents-language drop-down faces (open and closed)
    for state, rot in (("off", 0), ("on", 180)):
        body = ('<rect x="6" y="6" width="268" height="78" rx="39" fill="#FFFFFF" stroke="#1D5F99" stroke-width="7"/>'
                '<circle cx="48" cy="45" r="24" fill="#8FDBFF" stroke="#1D5F99" stroke-width="5"/>'
                '<path d="M24 45 L72 45 M48 21 Q34 45 48 69 M48 21 Q62 45 48 69" fill="none" stroke="#1D5F99" stroke-width="4"/>'
                f'<path d="M222 38 L238 54 L254 38" fill="none" stroke="#1D5F99" stroke-width="8" stroke-linecap="round" '
                f'stroke-linejoin="round" transform="rotate({rot} 238 46)"/>')
        write(f"_common/images/main/dropdown_{state}", body, 280, 90)


def menu_background():
    w, h = 1560, 720
    defs = lg("sky", "#7FD0FF", "#E8F8FF") + BUBBLE_DEF + lg("grass", "#A8EB6E", "#5CCB3A")
    body = f'<rect width="{w}" height="{h}" fill="url(#sky)"/>'
    # soft rays from the top centre
    for i in range(12):
        a = math.radians(-90 + (i - 5.5) * 16)
        x2, y2 = 780 + 1700 * math.cos(a + 0.07), -120 - 1700 * math.sin(-a - 0.07)
        x3, y3 = 780 + 1700 * math.cos(a - 0.07), -120 - 1700 * math.sin(-a + 0.07)
    for i in range(10):
        x = i * 180 - 40
        body += f'<path d="M780 -200 L{x} 760 L{x + 90} 760 Z" fill="#FFFFFF" opacity="0.12"/>'
    # clouds
    for cx, cy, s in ((180, 110, 1.0), (1320, 90, 1.2), (820, 60, 0.7), (1450, 300, 0.6), (90, 360, 0.5)):
        body += (f'<path d="{blob_path(cx, cy, 70 * s, n=11, wob=0.12, seed=int(cx), rx=1.6, ry=0.7)}" fill="#FFFFFF" '
                 f'opacity="0.9"/>')
    # rolling hills at the bottom
    body += '<path d="M0 600 Q260 520 520 590 Q800 660 1060 580 Q1320 510 1560 590 L1560 720 L0 720 Z" fill="url(#grass)" stroke="#2B7A17" stroke-width="6"/>'
    body += '<path d="M0 650 Q300 610 600 660 Q900 700 1200 650 Q1400 620 1560 650 L1560 720 L0 720 Z" fill="#4DB82F" opacity="0.6"/>'
    # floating bubbles
    rnd = random.Random(11)
    for _ in range(26):
        r = rnd.uniform(10, 42)
        body += bubble(rnd.uniform(20, 1540), rnd.uniform(140, 560), r)
    write("_common/images/main/bg_main", body, w, h, defs=defs)


def host_buttons():
    S = 140
    home = ('<path d="M70 34 L112 70 L100 70 L100 108 L40 108 L40 70 L28 70 Z" fill="#FFFFFF" stroke="#A34A00" '
            'stroke-width="7" stroke-linejoin="round"/><rect x="60" y="80" width="20" height="28" rx="6" fill="#FF8A2B" '
            'stroke="#A34A00" stroke-width="5"/>')
    d, b = circle_btn(S, "orange", home)
    write("gamescenes/game/_common/images/btn_home", b, S, S, defs=d)
    for name, pts in (("btn_prev", "M84 40 L50 70 L84 100"), ("btn_next", "M56 40 L90 70 L56 100")):
        arrow = (f'<path d="{pts}" fill="none" stroke="#1D5F99" stroke-width="28" stroke-linecap="round" stroke-linejoin="round"/>'
                 f'<path d="{pts}" fill="none" stroke="#FFFFFF" stroke-width="14" stroke-linecap="round" stroke-linejoin="round"/>')
        d, b = circle_btn(S, "blue", arrow)
        write(f"gamescenes/game/_common/images/{name}", b, S, S, defs=d)


for code in ("ko", "en", "es", "pt"):
    title(code)
    main_title(code)
activity_buttons()
video_buttons()
small_buttons()
menu_background()
host_buttons()
print("common pictures written")


def requested():
    """Pieces asked for by the spine's placeholder scenes and the title scene."""
    w, h = 1560, 720
    body = f'<rect width="{w}" height="{h}" fill="url(#sky)"/>'
    for cx, cy, s in ((200, 120, 1.0), (1340, 110, 1.2), (780, 640, 0.9), (1400, 560, 0.6), (120, 560, 0.7)):
        body += (f'<path d="{blob_path(cx, cy, 70 * s, n=11, wob=0.12, seed=int(cx), rx=1.6, ry=0.7)}" fill="#FFFFFF" '
                 f'opacity="0.6"/>')
    rnd = random.Random(5)
    for _ in range(14):
        body += bubble(rnd.uniform(30, 1530), rnd.uniform(30, 690), rnd.uniform(10, 30))
    write("_common/images/splash_bg", body, w, h, defs=lg("sky", "#7ADEFF", "#D8F6FF") + BUBBLE_DEF)
    from handwash import tiles_bg
    body = tiles_bg(w, h, "#E3F4FF", "#CDEBFF") + bubble(300, 200, 30) + bubble(1200, 500, 24) + bubble(900, 150, 16)
    write("_common/images/scene_bg", body, w, h, defs=BUBBLE_DEF)
    home = ('<path d="M80 38 L128 80 L114 80 L114 124 L46 124 L46 80 L32 80 Z" fill="#FFFFFF" stroke="#A34A00" '
            'stroke-width="8" stroke-linejoin="round"/><rect x="68" y="92" width="24" height="32" rx="7" fill="#FF8A2B" '
            'stroke="#A34A00" stroke-width="5"/>')
    d, b = circle_btn(160, "orange", home)
    write("_common/images/btn_home", b, 160, 160, defs=d)


requested()


def bars():
    """Full-width bars (the more-apps page's title bar, the video's control bar): a soft gradient with bubbles, wide
    enough to be cropped, never stretched, across any window."""
    w, h = 3440, 286
    for name, top, bottom, seed in (("MoreApps/Images/title_bar", "#47B4F0", "#1F86CC", 21),
                                    ("_common/images/video/panel", "#1B4A78", "#0A2A4A", 22)):
        body = f'<rect width="{w}" height="{h}" fill="url(#bar)"/>'
        body += f'<path d="M0 {h - 18} Q{w / 4} {h - 40} {w / 2} {h - 18} T{w} {h - 18} L{w} {h} L0 {h} Z" fill="#FFFFFF" opacity="0.18"/>'
        body += bubbles_around(w, h, 40, seed, 8, 26)
        write(name, body, w, h, defs=lg("bar", top, bottom) + BUBBLE_DEF)


bars()
