"""Brushing teeth: mouth without teeth, one tooth and its dirt overlay, germs, brush, foam, sparkle, background."""
import random
from lib import *
from shapes import *
from handwash import tiles_bg, shine, sparkle_pic

D = "gamescenes/game/teeth/images/"
TW, TH = 120, 150


def background():
    # Tiles and pillars go on above and below the design view (whole tiles), so a tall window shows more wall.
    w, h = 1100, 500
    oy = 300
    H = h + 2 * oy
    body = tiles_bg(w, H, "#E3F4FF", "#CDEBFF", tile=100)
    body += (f'<rect x="0" y="0" width="60" height="{H}" fill="#BFE6FF" stroke="#8FB5D0" stroke-width="6"/>'
             f'<rect x="1040" y="0" width="60" height="{H}" fill="#BFE6FF" stroke="#8FB5D0" stroke-width="6"/>'
             f'<rect x="60" y="0" width="14" height="{H}" fill="#FFFFFF" opacity="0.8"/>')
    # the pillars are built of blocks, with a light edge on each
    for y in range(0, H, 50):
        for x in (0, 1040):
            body += (f'<path d="M{x + 6} {y} L{x + 54} {y}" stroke="#8FB5D0" stroke-width="3"/>'
                     f'<rect x="{x + 10}" y="{y + 8}" width="8" height="34" rx="4" fill="#FFFFFF" opacity="0.6"/>')
    body += f'<g transform="translate(0 {oy})">'
    rnd = random.Random(12)
    for _ in range(8):
        body += bubble(rnd.uniform(90, 1010), rnd.uniform(30, 470), rnd.uniform(8, 20))
    body += '</g>'
    write(D + "bg", body, w, H, defs=BUBBLE_DEF, sidecar={"scale": 2})


def mouth():
    w, h = 1000, 700
    o = "#A3265F"
    body = (f'<path d="M60 330 Q60 60 500 50 Q940 60 940 330 Q940 650 500 660 Q60 650 60 330 Z" fill="url(#lip)" '
            f'stroke="{o}" stroke-width="12" stroke-linejoin="round"/>')
    body += '<path d="M120 330 Q120 110 500 104 Q880 110 880 330 Q880 600 500 606 Q120 600 120 330 Z" fill="url(#throat)"/>'
    # gums
    body += (f'<path d="M120 330 Q120 110 500 104 Q880 110 880 330 Q860 250 800 220 Q650 170 500 168 Q350 170 200 220 '
             f'Q140 250 120 330 Z" fill="url(#gum)" stroke="#D94C86" stroke-width="6"/>')
    body += (f'<path d="M120 330 Q120 600 500 606 Q880 600 880 330 Q860 420 800 460 Q650 530 500 532 Q350 530 200 460 '
             f'Q140 420 120 330 Z" fill="url(#gumb)" stroke="#D94C86" stroke-width="6"/>')
    # tongue
    body += ('<path d="M300 470 Q300 360 500 360 Q700 360 700 470 Q700 530 500 532 Q300 530 300 470 Z" fill="url(#tongue)" '
             'stroke="#C43C6E" stroke-width="7"/>'
             '<path d="M500 380 L500 470" stroke="#C43C6E" stroke-width="6" stroke-linecap="round" opacity="0.6"/>'
             '<ellipse cx="420" cy="400" rx="40" ry="16" fill="#FFFFFF" opacity="0.35"/>')
    body += ('<path d="M150 200 Q220 110 340 86" fill="none" stroke="#FFFFFF" stroke-width="18" stroke-linecap="round" opacity="0.6"/>')
    write(D + "mouth", body, w, h, defs=lg("lip", "#FF8FB8", "#F0588F") + rg("throat", "#8A1F45", "#4A0E26", 0.5, 0.5, 0.6)
          + lg("gum", "#FF9CC0", "#FF7AA8") + lg("gumb", "#FF7AA8", "#FF9CC0") + rg("tongue", "#FF9CB8", "#FF5F8F", 0.5, 0.3, 0.8))


def tooth():
    p = tooth_path(TW / 2, TH / 2, TW - 16, TH - 12, upper=True)
    body = (f'<path d="{p}" fill="url(#toothg)" stroke="#8FA6BD" stroke-width="7" stroke-linejoin="round"/>'
            f'<path d="M30 30 Q28 70 36 96" fill="none" stroke="#FFFFFF" stroke-width="12" stroke-linecap="round"/>'
            f'<circle cx="40" cy="112" r="5" fill="#FFFFFF"/>')
    write(D + "tooth", body, TW, TH, defs=lg("toothg", "#FFFFFF", "#E6F0F8"))
    # plaque clipped to the same outline
    rnd = random.Random(5)
    stains = ""
    for _ in range(7):
        stains += (f'<path d="{blob_path(rnd.uniform(20, 100), rnd.uniform(25, 130), rnd.uniform(14, 26), n=8, wob=0.3, seed=rnd.randint(1, 99))}" '
                   f'fill="#A8782E" opacity="0.55"/>')
    # A see-through yellow film with brown stains, so the white tooth still shows under the dirt.
    body = (f'<clipPath id="t"><path d="{p}"/></clipPath>'
            f'<g clip-path="url(#t)"><rect width="{TW}" height="{TH}" fill="url(#plaque)" opacity="0.45"/>{stains}</g>')
    write(D + "tooth_dirt", body, TW, TH, defs=lg("plaque", "#E8C95A", "#C9A040"))


GERMS = [("green", "#A8EB6E", "#4DB82F", "#2B7A17"), ("purple", "#DCC6FF", "#9D6BFF", "#55309E"),
         ("orange", "#FFCB8A", "#FF8A2B", "#A34A00")]


def germ(i):
    name, light, dark, o = GERMS[i]
    s = 110
    c = s / 2
    body = ""
    # little arms and antennae
    for a in (200, 340):
        x2, y2 = c + 46 * math.cos(math.radians(a)), c + 10 + 30 * math.sin(math.radians(a))
        body += f'<path d="M{c} {c + 10} L{x2:.1f} {y2:.1f}" stroke="{o}" stroke-width="8" stroke-linecap="round"/>'
        body += f'<circle cx="{x2:.1f}" cy="{y2:.1f}" r="7" fill="{dark}" stroke="{o}" stroke-width="4"/>'
    for dx in (-14, 14):
        body += (f'<path d="M{c + dx} 30 Q{c + dx * 1.6} 14 {c + dx * 1.3} 8" fill="none" stroke="{o}" stroke-width="5" '
                 f'stroke-linecap="round"/><circle cx="{c + dx * 1.3}" cy="8" r="6" fill="{light}" stroke="{o}" stroke-width="3"/>')
    body += (f'<path d="{blob_path(c, c + 8, 34, n=10, wob=0.14, seed=30 + i)}" fill="url(#gg)" stroke="{o}" stroke-width="6" '
             f'stroke-linejoin="round"/>')
    for dx, dy, r in ((-16, 26, 5), (18, 28, 4), (20, -6, 3.5)):
        body += f'<circle cx="{c + dx}" cy="{c + dy}" r="{r}" fill="{o}" opacity="0.35"/>'
    mood = ["happy", "wink", "happy"][i]
    body += eyes(c, c, 26, 7, mood)
    if i == 1:
        # tongue out, cheeky
        body += (f'<path d="M{c - 10} {c + 14} Q{c} {c + 22} {c + 10} {c + 14}" fill="none" stroke="{INK}" stroke-width="4" '
                 f'stroke-linecap="round"/><path d="M{c - 2} {c + 18} Q{c + 2} {c + 30} {c + 8} {c + 18} Z" fill="#FF7FA6" '
                 f'stroke="{INK}" stroke-width="2"/>')
    else:
        body += smile(c, c + 12, 18)
    write(D + f"germ_{i + 1}", body, s, s, defs=rg("gg", light, dark))


def brush():
    w, h = 600, 300
    body = ""
    o = C["green"][2]
    # handle to the right, head filling the left ~40 %
    body += (f'<path d="M200 160 L560 140 Q590 140 590 168 Q590 196 560 196 L200 196 Z" fill="url(#bh)" stroke="{o}" '
             f'stroke-width="10" stroke-linejoin="round"/>'
             f'<rect x="420" y="152" width="130" height="16" rx="8" fill="#FFFFFF" opacity="0.5"/>'
             f'<circle cx="540" cy="170" r="12" fill="#FFFFFF" stroke="{o}" stroke-width="5"/>')
    body += (f'<rect x="20" y="150" width="250" height="56" rx="28" fill="url(#bh)" stroke="{o}" stroke-width="10"/>')
    for i in range(7):
        bx = 32 + i * 32
        col = "#FFFFFF" if i % 2 == 0 else "#8FDBFF"
        body += f'<rect x="{bx}" y="84" width="28" height="74" rx="10" fill="{col}" stroke="#6E8BA6" stroke-width="5"/>'
    # a blob of striped paste on the bristles
    body += ('<path d="M40 90 Q30 56 80 52 Q110 26 150 48 Q200 40 220 70 Q236 92 200 96 L60 96 Q40 96 40 90 Z" fill="#FFFFFF" '
             'stroke="#8FB5D0" stroke-width="6" stroke-linejoin="round"/>'
             '<path d="M70 72 Q110 60 140 70 Q170 80 200 72" fill="none" stroke="#5CC0F5" stroke-width="9" stroke-linecap="round"/>'
             '<path d="M92 58 Q120 44 150 52" fill="none" stroke="#FF8FB8" stroke-width="7" stroke-linecap="round"/>')
    write(D + "toothbrush", body, w, h, defs=lg("bh", "#C4F58A", "#5CCB3A"))


def foam():
    w, h = 160, 110
    rnd = random.Random(44)
    body = (f'<path d="{blob_path(80, 60, 42, n=12, wob=0.12, seed=44, rx=1.6, ry=1.0)}" fill="#FFFFFF" stroke="#9FD2F0" '
            f'stroke-width="5"/>')
    for _ in range(6):
        r = rnd.uniform(9, 18)
        body += bubble(rnd.uniform(24, 136), rnd.uniform(22, 88), r)
    write(D + "foam", body, w, h, defs=BUBBLE_DEF)


if __name__ == "__main__":
    background()
    mouth()
    tooth()
    for i in range(3):
        germ(i)
    brush()
    foam()
    sparkle_pic(D + "sparkle", 128)
    shine(D + "shine", 640)
    print("teeth pictures written")
