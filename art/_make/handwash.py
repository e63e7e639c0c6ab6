"""Hand wash: hands, dirt spots, foam, soap, water, shine, background."""
import json, random
from lib import *
from shapes import *

D = "gamescenes/game/handwash/images/"


def tiles_bg(w, h, c1, c2, tile=120, grout="#FFFFFF"):
    body = f'<rect width="{w}" height="{h}" fill="{c1}"/>'
    for y in range(0, h, tile):
        for x in range(0, w, tile):
            if (x // tile + y // tile) % 2:
                body += f'<rect x="{x + 3}" y="{y + 3}" width="{tile - 6}" height="{tile - 6}" rx="14" fill="{c2}"/>'
            else:
                body += f'<rect x="{x + 3}" y="{y + 3}" width="{tile - 6}" height="{tile - 6}" rx="14" fill="{c1}" stroke="{grout}" stroke-width="3" opacity="0.9"/>'
    return body


# The wall goes on past the design view on every side (whole tiles), so a window of any shape shows more of it
# instead of a band of sky; the counter goes on down as a cupboard.
EXTEND_X, EXTEND_Y = 120, 480


def cupboard(w, top, h, fill, line):
    """Cupboard doors under a counter, from y=top to the bottom of a picture h tall."""
    body = f'<rect x="0" y="{top}" width="{w}" height="{h - top}" fill="{fill}"/>'
    for x in range(30, w - 200, 300):
        body += (f'<rect x="{x}" y="{top + 40}" width="260" height="{h - top - 80}" rx="18" fill="none" '
                 f'stroke="{line}" stroke-width="6"/>'
                 f'<circle cx="{x + 230}" cy="{top + 120}" r="10" fill="{line}"/>')
    return body


def background():
    w, h = 1560, 720
    ox, oy = EXTEND_X, EXTEND_Y
    W, H = w + 2 * ox, h + 2 * oy
    body = tiles_bg(W, H, "#D6F5F2", "#BDEDE8")
    body += cupboard(W, oy + h, H, "#5FBFD6", "#3E9BB3")
    body += f'<g transform="translate({ox} {oy})">'
    body += '<rect x="-120" y="560" width="1800" height="160" fill="url(#counter)"/>'
    body += '<rect x="-130" y="552" width="1820" height="22" rx="8" fill="#FFFFFF" stroke="#7FB8C9" stroke-width="5"/>'
    # a sink basin under the hands
    body += ('<path d="M380 560 L1180 560 Q1160 700 780 705 Q400 700 380 560 Z" fill="#FFFFFF" stroke="#7FB8C9" '
             'stroke-width="8" stroke-linejoin="round"/>'
             '<ellipse cx="780" cy="575" rx="380" ry="26" fill="#E3F4FF"/>')
    rnd = random.Random(4)
    for _ in range(9):
        body += bubble(rnd.uniform(40, 1520), rnd.uniform(40, 500), rnd.uniform(10, 26))
    body += '</g>'
    write(D + "bg", body, W, H, defs=lg("counter", "#9FE0F0", "#5FBFD6") + BUBBLE_DEF)


# dirt spot centres in hand-local coordinates (before the hand's scale and mirroring)
SPOTS_LOCAL = [(-40, 40), (70, 120), (-105, -170), (35, -190), (160, 40)]
HANDS = [(300, True), (660, False)]  # (centre x, mirrored) in the hands picture
HAND_CY, HAND_S = 335, 0.95
HANDS_W, HANDS_H = 960, 640


def spot_positions():
    out = []
    for hx, mirror in HANDS:
        m = -1 if mirror else 1
        for lx, ly in SPOTS_LOCAL:
            out.append((hx + m * lx * HAND_S, HAND_CY + ly * HAND_S))
    return out


def hands():
    body = hand(HANDS[0][0], HAND_CY, HAND_S, mirror=True) + hand(HANDS[1][0], HAND_CY, HAND_S)
    write(D + "hands", body, HANDS_W, HANDS_H, defs=SKIN_DEF)
    write(D + "hand_left", hand(297, 330, HAND_S, mirror=True), 460, 640, defs=SKIN_DEF)
    write(D + "hand_right", hand(163, 330, HAND_S), 460, 640, defs=SKIN_DEF)


def dirt(i):
    s = 130
    c = s / 2
    rnd = random.Random(100 + i)
    body = (f'<path d="{blob_path(c, c, 44, n=10, wob=0.28, seed=i * 7 + 1)}" fill="url(#mud)" stroke="#5A3315" '
            f'stroke-width="5" stroke-linejoin="round"/>')
    for _ in range(3):
        a = rnd.uniform(0, 2 * math.pi)
        r = rnd.uniform(48, 56)
        body += (f'<circle cx="{c + r * math.cos(a):.1f}" cy="{c + r * math.sin(a):.1f}" r="{rnd.uniform(6, 10):.1f}" '
                 f'fill="#8A5428" stroke="#5A3315" stroke-width="3"/>')
    for _ in range(4):
        body += (f'<circle cx="{c + rnd.uniform(-24, 24):.1f}" cy="{c + rnd.uniform(-22, 22):.1f}" '
                 f'r="{rnd.uniform(4, 9):.1f}" fill="#6E3F1C" opacity="0.7"/>')
    body += (f'<ellipse cx="{c - 14}" cy="{c - 18}" rx="12" ry="6" fill="#E8C49A" opacity="0.7" '
             f'transform="rotate(-30 {c - 14} {c - 18})"/>')
    write(D + f"dirt_{i}", body, s, s, defs=rg("mud", "#B07A48", "#7A4A22"))


def foam(path, w, h, n, seed, rmin, rmax):
    rnd = random.Random(seed)
    body = (f'<path d="{blob_path(w / 2, h / 2 + 6, min(w, h) * 0.36, n=12, wob=0.1, seed=seed, rx=w / h if w > h else 1)}" '
            f'fill="#FFFFFF" opacity="0.85" stroke="#BFE6FF" stroke-width="4"/>')
    for _ in range(n):
        r = rnd.uniform(rmin, rmax)
        body += bubble(rnd.uniform(r + 4, w - r - 4), rnd.uniform(r + 4, h - r - 4), r)
    write(path, body, w, h, defs=BUBBLE_DEF)


def soap():
    write(D + "soap", soap_bar(140, 82, 0.62), 280, 164, defs=SOAP_DEFS)
    # foam that rings the soap while it is held (drawn behind the soap, centred on it)
    rnd = random.Random(9)
    w, h = 380, 260
    body = ""
    for i in range(22):
        a = 2 * math.pi * i / 22 + rnd.uniform(-0.1, 0.1)
        r = rnd.uniform(18, 34)
        body += bubble(w / 2 + 160 * math.cos(a), h / 2 + 100 * math.sin(a), r)
    for i in range(10):
        a = rnd.uniform(0, 2 * math.pi)
        body += bubble(w / 2 + 120 * math.cos(a), h / 2 + 70 * math.sin(a), rnd.uniform(10, 18))
    write(D + "soap_foam", body, w, h, defs=BUBBLE_DEF)


def water():
    write(D + "water_drop", drop(24, 36, 64), 48, 72, defs=DROP_DEF)
    body = ('<path d="M40 0 L120 0 Q118 200 126 400 L34 400 Q42 200 40 0 Z" fill="url(#stream)" opacity="0.8"/>'
            '<path d="M62 0 Q58 200 64 400" stroke="#FFFFFF" stroke-width="10" opacity="0.7" fill="none" stroke-linecap="round"/>'
            '<path d="M98 0 Q100 200 96 400" stroke="#FFFFFF" stroke-width="5" opacity="0.5" fill="none" stroke-linecap="round"/>')
    write(D + "water_stream", body, 160, 400, defs=lg("stream", "#BDEBFF", "#5CC0F5", 1, 0))
    faucet = ('<rect x="140" y="0" width="80" height="70" fill="url(#metal)" stroke="#5E7D92" stroke-width="7"/>'
              '<path d="M40 60 L320 60 Q340 60 340 80 L340 110 Q340 130 320 130 L230 130 L225 175 L135 175 L130 130 '
              'L40 130 Q20 130 20 110 L20 80 Q20 60 40 60 Z" fill="url(#metal)" stroke="#5E7D92" stroke-width="8" '
              'stroke-linejoin="round"/>'
              '<rect x="120" y="170" width="120" height="30" rx="10" fill="#DDEBF5" stroke="#5E7D92" stroke-width="7"/>'
              '<rect x="50" y="72" width="200" height="14" rx="7" fill="#FFFFFF" opacity="0.8"/>'
              '<circle cx="60" cy="95" r="14" fill="#FF5252" stroke="#A01F2A" stroke-width="4"/>'
              '<circle cx="300" cy="95" r="14" fill="#38A8F0" stroke="#1D5F99" stroke-width="4"/>')
    write(D + "faucet", faucet, 360, 210, defs=lg("metal", "#FFFFFF", "#B8CCDA"))


def shine(path, size=640):
    c = size / 2
    body = ""
    for i in range(16):
        a = i * 360 / 16
        L = c * (0.95 if i % 2 == 0 else 0.7)
        body += (f'<path d="M{c} {c} L{c - 18} {c - L} Q{c} {c - L - 20} {c + 18} {c - L} Z" fill="url(#ray)" '
                 f'transform="rotate({a} {c} {c})"/>')
    body += f'<circle cx="{c}" cy="{c}" r="{c * 0.28}" fill="url(#glow)"/>'
    rnd = random.Random(3)
    for _ in range(10):
        a = rnd.uniform(0, 2 * math.pi)
        r = rnd.uniform(c * 0.35, c * 0.85)
        body += (f'<path d="{sparkle_path(c + r * math.cos(a), c + r * math.sin(a), rnd.uniform(16, 34))}" '
                 f'fill="#FFFFFF" stroke="#FFC62E" stroke-width="3"/>')
    defs = (lg("ray", "#FFF59A", "#FFFFFF").replace('stop-color="#FFFFFF"/>', 'stop-color="#FFFFFF" stop-opacity="0"/>')
            + '<radialGradient id="glow"><stop offset="0" stop-color="#FFFFFF"/><stop offset="0.6" stop-color="#FFF59A" '
              'stop-opacity="0.8"/><stop offset="1" stop-color="#FFF59A" stop-opacity="0"/></radialGradient>')
    write(path, body, size, size, defs=defs)


def sparkle_pic(path, size=128):
    c = size / 2
    body = (f'<circle cx="{c}" cy="{c}" r="{c * 0.7}" fill="url(#g)"/>'
            f'<path d="{sparkle_path(c, c, c * 0.92)}" fill="#FFFFFF" stroke="#FFC62E" stroke-width="4" stroke-linejoin="round"/>'
            f'<path d="{sparkle_path(c, c, c * 0.45)}" fill="#FFF59A"/>')
    write(path, body, size, size, defs='<radialGradient id="g"><stop offset="0" stop-color="#FFF59A" stop-opacity="0.9"/>'
          '<stop offset="1" stop-color="#FFF59A" stop-opacity="0"/></radialGradient>')


if __name__ == "__main__":
    background()
    hands()
    for i in range(1, 11):
        dirt(i)
    foam(D + "cleanBubble", 140, 120, 7, 21, 12, 24)
    soap()
    water()
    shine(D + "shine")
    sparkle_pic(D + "sparkle")
    with open(os.path.join(ART, "_make", "handwash_spots.json"), "w") as f:
        json.dump([[round(x), round(y)] for x, y in spot_positions()], f)
    print("hand wash pictures written")
