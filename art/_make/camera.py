"""The photo-frame camera: three frames the size of the picture mask, the decoration, the side bar and its buttons."""
import math, random
from lib import *


def circle_btn(size, color, inner, gid):
    """A round glossy button face (the menu's style)."""
    light, dark, o = C[color]
    r, c = size / 2 - 8, size / 2
    body = (f'<circle cx="{c}" cy="{c + 5}" r="{r}" fill="{o}" opacity="0.35"/>'
            f'<circle cx="{c}" cy="{c}" r="{r}" fill="url(#{gid})" stroke="{o}" stroke-width="8"/>'
            f'<ellipse cx="{c}" cy="{c - r * 0.5:.1f}" rx="{r * 0.62:.1f}" ry="{r * 0.3:.1f}" fill="#FFFFFF" opacity="0.3"/>')
    return lg(gid, light, dark), body + inner

FW, FH = 1300, 1350   # the mask in canvas units: frames are drawn at that size
BAND = 120            # the frame's border; the picture shows inside it
OUT = "gamescenes/camera/images/"


def frame_ring(fill, outline, inner_r=60):
    """The border as one shape: the outer rectangle with the window cut out (even-odd)."""
    b = BAND
    return (f'<path fill-rule="evenodd" fill="{fill}" stroke="{outline}" stroke-width="10" d="M5 5 H{FW - 5} V{FH - 5} H5 Z '
            f'M{b} {b + inner_r} Q{b} {b} {b + inner_r} {b} H{FW - b - inner_r} Q{FW - b} {b} {FW - b} {b + inner_r} '
            f'V{FH - b - inner_r} Q{FW - b} {FH - b} {FW - b - inner_r} {FH - b} H{b + inner_r} Q{b} {FH - b} {b} {FH - b - inner_r} Z"/>')


def along_border(n, seed, margin=60):
    """Points spread around the border band, for decorations."""
    rnd = random.Random(seed)
    per = 2 * (FW + FH)
    pts = []
    for i in range(n):
        d = (i + rnd.uniform(0.2, 0.8)) * per / n
        if d < FW: x, y = d, margin
        elif d < FW + FH: x, y = FW - margin, d - FW
        elif d < 2 * FW + FH: x, y = FW - (d - FW - FH), FH - margin
        else: x, y = margin, FH - (d - 2 * FW - FH)
        pts.append((min(max(x, margin), FW - margin), min(max(y, margin), FH - margin)))
    return pts


def bubbles_frame():
    defs = lg("fb", "#9FE4FF", "#49B4F2") + BUBBLE_DEF
    body = frame_ring("url(#fb)", "#1D5F99")
    # the flat band in the top middle stays calm (a plain stripe of the frame's colour)
    for i, (x, y) in enumerate(along_border(26, 3)):
        if abs(x - FW / 2) < 160 and y < BAND: continue
        body += bubble(x, y, 26 + (i * 7) % 30)
    body += f'<path d="{star_path(150, 150, 70, 0.48, round_=0.2)}" fill="#FFE45C" stroke="#A86A00" stroke-width="7"/>'
    body += eyes(150, 150, 26, 7) + smile(150, 166, 22, open_=False)
    body += soap_corner(FW - 160, FH - 150)
    write(OUT + "frame_1", body, FW, FH, defs=defs + SOAP_DEF)


SOAP_DEF = lg("sp", "#FFB0D4", "#F0589B")


def soap_corner(cx, cy):
    return (f'<rect x="{cx - 95}" y="{cy - 60}" width="190" height="120" rx="42" fill="url(#sp)" stroke="#A3265F" stroke-width="8" '
            f'transform="rotate(-12 {cx} {cy})"/>' + eyes(cx, cy - 8, 40, 8) + smile(cx, cy + 18, 30, open_=True))


def rainbow_frame():
    colors = ["#FF5252", "#FF8A2B", "#FFC62E", "#5CCB3A", "#38A8F0", "#9D6BFF"]
    defs = ""
    body = frame_ring("#FFF6D6", "#A86A00")
    # rainbow stripes running round the band
    for i, c in enumerate(colors):
        inset = 14 + i * 16
        body += (f'<rect x="{inset}" y="{inset}" width="{FW - 2 * inset}" height="{FH - 2 * inset}" rx="{70 - i * 4}" fill="none" '
                 f'stroke="{c}" stroke-width="14"/>')
    rnd = random.Random(9)
    for i, (x, y) in enumerate(along_border(18, 5, margin=64)):
        if abs(x - FW / 2) < 160 and y < BAND: continue
        r = rnd.uniform(26, 40)
        if i % 3 == 0:
            body += f'<path d="{sparkle_path(x, y, r)}" fill="#FFFFFF" stroke="#A86A00" stroke-width="4"/>'
        else:
            body += f'<path d="{star_path(x, y, r, 0.5, rot=-90 + i * 9, round_=0.15)}" fill="#FFE45C" stroke="#A86A00" stroke-width="5"/>'
    # two clouds in the bottom corners
    for cx in (170, FW - 170):
        body += (f'<path d="{blob_path(cx, FH - 120, 90, n=10, wob=0.1, seed=cx, rx=1.5, ry=0.8)}" fill="#FFFFFF" '
                 f'stroke="#6E8BA6" stroke-width="8"/>')
    body += eyes(170, FH - 125, 34, 7) + smile(170, FH - 105, 22, open_=False)
    body += eyes(FW - 170, FH - 125, 34, 7) + smile(FW - 170, FH - 105, 22, open_=False)
    write(OUT + "frame_2", body, FW, FH, defs=defs)


def sea_frame():
    defs = lg("fs", "#7FE8D8", "#1FA59C") + BUBBLE_DEF + lg("fish", "#FFCB8A", "#FF8A2B") + lg("duck", "#FFF59A", "#FFC62E")
    body = frame_ring("url(#fs)", "#127A74")
    # waves along the bottom and seaweed on the sides
    wave = " ".join(f"Q{x + 45} {FH - 95} {x + 90} {FH - 60} T{x + 180} {FH - 60}" for x in range(0, FW, 180))
    body += f'<path d="M0 {FH - 60} {wave} V{FH} H0 Z" fill="#38A8F0" stroke="#1D5F99" stroke-width="6"/>'
    for x in (40, FW - 40):
        body += (f'<path d="M{x} {FH - 40} Q{x - 30} {FH - 200} {x} {FH - 330} Q{x + 30} {FH - 460} {x} {FH - 600}" fill="none" '
                 f'stroke="#2B7A17" stroke-width="26" stroke-linecap="round"/>'
                 f'<path d="M{x} {FH - 40} Q{x - 30} {FH - 200} {x} {FH - 330} Q{x + 30} {FH - 460} {x} {FH - 600}" fill="none" '
                 f'stroke="#7EDC57" stroke-width="12" stroke-linecap="round"/>')
    for i, (x, y) in enumerate(along_border(14, 11)):
        if abs(x - FW / 2) < 160 and y < BAND: continue
        body += bubble(x, y, 18 + (i * 5) % 20)
    # a fish top-left and a rubber duck top-right
    fx, fy = 190, 70
    body += (f'<path d="M{fx - 90} {fy} Q{fx - 20} {fy - 60} {fx + 50} {fy} Q{fx - 20} {fy + 60} {fx - 90} {fy} Z" fill="url(#fish)" '
             f'stroke="#A34A00" stroke-width="6"/><path d="M{fx + 45} {fy} L{fx + 95} {fy - 35} L{fx + 95} {fy + 35} Z" '
             f'fill="url(#fish)" stroke="#A34A00" stroke-width="6" stroke-linejoin="round"/>' + eyes(fx - 45, fy - 8, 0.1, 7))
    dx, dy = FW - 200, 80
    body += (f'<ellipse cx="{dx}" cy="{dy + 20}" rx="85" ry="48" fill="url(#duck)" stroke="#A86A00" stroke-width="7"/>'
             f'<circle cx="{dx + 50}" cy="{dy - 30}" r="42" fill="url(#duck)" stroke="#A86A00" stroke-width="7"/>'
             f'<path d="M{dx + 86} {dy - 30} L{dx + 120} {dy - 22} L{dx + 86} {dy - 12} Z" fill="#FF8A2B" stroke="#A34A00" '
             f'stroke-width="5" stroke-linejoin="round"/><circle cx="{dx + 60}" cy="{dy - 40}" r="7" fill="{INK}"/>')
    write(OUT + "frame_3", body, FW, FH, defs=defs)


def decoration():
    s = 300
    defs = lg("dg", "#FFF07A", "#FFC62E")
    body = (f'<path d="{star_path(150, 158, 138, 0.5, round_=0.2)}" fill="#A86A00" opacity="0.3"/>'
            f'<path d="{star_path(150, 150, 138, 0.5, round_=0.2)}" fill="url(#dg)" stroke="#A86A00" stroke-width="10" '
            f'stroke-linejoin="round"/>')
    body += eyes(150, 150, 44, 11) + cheeks(150, 172, 76, 13) + smile(150, 182, 36, open_=True)
    body += f'<ellipse cx="110" cy="92" rx="24" ry="12" fill="#FFFFFF" opacity="0.6" transform="rotate(-30 110 92)"/>'
    write(OUT + "deco_star", body, s, s, defs=defs)


def buttons():
    # shutter: a big red button with a white camera
    cam = ('<rect x="46" y="66" width="88" height="62" rx="14" fill="#FFFFFF"/><rect x="70" y="54" width="40" height="18" rx="6" '
           'fill="#FFFFFF"/><circle cx="90" cy="97" r="22" fill="#FF5252" stroke="#FFFFFF" stroke-width="6"/>'
           '<circle cx="90" cy="97" r="9" fill="#FFFFFF"/>')
    d, b = circle_btn(180, "red", cam, gid="sh")
    write(OUT + "btn_shutter", b, 180, 180, defs=d)
    # switch camera: two curved arrows round a small camera
    sw = ('<path d="M45 70 A34 34 0 0 1 100 50" fill="none" stroke="#FFFFFF" stroke-width="10" stroke-linecap="round"/>'
          '<path d="M92 34 L110 52 L88 62 Z" fill="#FFFFFF"/>'
          '<path d="M105 80 A34 34 0 0 1 50 100" fill="none" stroke="#FFFFFF" stroke-width="10" stroke-linecap="round"/>'
          '<path d="M58 116 L40 98 L62 88 Z" fill="#FFFFFF"/>'
          '<rect x="58" y="62" width="34" height="26" rx="6" fill="#FFFFFF"/><circle cx="75" cy="75" r="7" fill="#2FC9C0"/>')
    d, b = circle_btn(150, "aqua", sw, gid="sw")
    write(OUT + "btn_switch", b, 150, 150, defs=d)
    for name, pts in (("btn_prev", "92,38 48,75 92,112"), ("btn_next", "58,38 102,75 58,112")):
        arrow = f'<polyline points="{pts}" fill="none" stroke="#FFFFFF" stroke-width="20" stroke-linecap="round" stroke-linejoin="round"/>'
        d, b = circle_btn(150, "purple", arrow, gid=name)
        write(OUT + name, b, 150, 150, defs=d)
    plus = '<rect x="30" y="50" width="60" height="20" rx="10" fill="#FFFFFF"/><rect x="50" y="30" width="20" height="60" rx="10" fill="#FFFFFF"/>'
    d, b = circle_btn(120, "green", plus, gid="pl")
    write(OUT + "btn_plus", b, 120, 120, defs=d)
    minus = '<rect x="30" y="50" width="60" height="20" rx="10" fill="#FFFFFF"/>'
    d, b = circle_btn(120, "orange", minus, gid="mi")
    write(OUT + "btn_minus", b, 120, 120, defs=d)
    # the side bar: a tall rounded panel with a soft gloss
    w, h = 200, 1300
    body = (f'<rect x="8" y="14" width="{w - 16}" height="{h - 22}" rx="100" fill="#1D5F99" opacity="0.3"/>'
            f'<rect x="8" y="8" width="{w - 16}" height="{h - 22}" rx="100" fill="url(#sb)" stroke="#1D5F99" stroke-width="8"/>'
            f'<rect x="36" y="30" width="{w - 72}" height="{h * 0.3:.0f}" rx="70" fill="#FFFFFF" opacity="0.25"/>')
    for i in range(7):
        body += bubble(40 + (i * 53) % 140, 140 + i * 170, 10 + (i * 3) % 8)
    write(OUT + "sidebar", body, w, h, defs=lg("sb", "#C9F1FF", "#7FD0FF") + BUBBLE_DEF)


if __name__ == "__main__":
    bubbles_frame()
    rainbow_frame()
    sea_frame()
    decoration()
    buttons()
