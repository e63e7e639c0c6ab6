"""Brush-along and wash-along: the brushing buddy, the teeth chart, the zone glow, the motion pictures of hand
washing, the step pictures, the menu buttons, and the grown-ups' corner's icons. Run: python3 art/_make/routines.py"""
import math
import random
from lib import *
from shapes import *
from handwash import tiles_bg

D = "gamescenes/routines/images/"


def buddy():
    """A round, smiling friend with a wide-open grin: upper and lower teeth show, so the zones can be pointed at."""
    w, h = 560, 560
    o = C["orange"][2]
    body = ""
    # hair tuft and ears
    body += (f'<ellipse cx="90" cy="300" rx="46" ry="58" fill="url(#skin)" stroke="{C["skin"][2]}" stroke-width="9"/>'
             f'<ellipse cx="470" cy="300" rx="46" ry="58" fill="url(#skin)" stroke="{C["skin"][2]}" stroke-width="9"/>')
    body += f'<circle cx="280" cy="290" r="215" fill="url(#skin)" stroke="{C["skin"][2]}" stroke-width="10"/>'
    body += (f'<path d="M110 210 Q130 70 280 66 Q430 70 450 210 Q400 130 330 150 Q300 100 250 140 Q180 110 110 210 Z" '
             f'fill="url(#hair)" stroke="{C["brown"][2]}" stroke-width="9" stroke-linejoin="round"/>')
    body += eyes(280, 230, 150, 24) + cheeks(280, 300, 260, 30)
    # the open mouth: dark inside, tongue, upper and lower rows of teeth
    body += ('<path d="M150 320 Q280 300 410 320 Q420 470 280 480 Q140 470 150 320 Z" fill="#7A1F3D" '
             f'stroke="{INK}" stroke-width="9" stroke-linejoin="round"/>')
    body += '<path d="M210 450 Q280 400 350 450 Q280 488 210 450 Z" fill="#FF7FA6"/>'
    for i in range(6):
        x = 172 + i * 36
        body += f'<rect x="{x}" y="318" width="32" height="40" rx="8" fill="#FFFFFF" stroke="#8FA6BD" stroke-width="4"/>'
    for i in range(6):
        x = 180 + i * 34
        body += f'<rect x="{x}" y="418" width="30" height="34" rx="8" fill="#FFFFFF" stroke="#8FA6BD" stroke-width="4"/>'
    write(D + "buddy", body, w, h, defs=SKIN_DEF + lg("hair", "#C98A52", "#8A5226"))


def teeth_chart():
    """Both rows of teeth in an open smile, seen from the front; a dashed line down the middle splits left from right."""
    w, h = 600, 460
    body = ('<path d="M30 230 Q30 30 300 24 Q570 30 570 230 Q570 436 300 440 Q30 436 30 230 Z" fill="url(#lip)" '
            'stroke="#A3265F" stroke-width="10"/>'
            '<path d="M70 230 Q70 70 300 66 Q530 70 530 230 Q530 400 300 404 Q70 400 70 230 Z" fill="#5A1530"/>')
    body += ('<path d="M70 226 Q70 70 300 66 Q530 70 530 226 L530 150 Q300 100 70 150 Z" fill="#FF8FB4"/>'
             '<path d="M70 234 Q70 400 300 404 Q530 400 530 234 L530 320 Q300 370 70 320 Z" fill="#FF8FB4"/>')
    for row, (y0, tall, up) in enumerate(((118, 100, True), (242, 92, False))):
        for i in range(8):
            cx = 108 + i * 55
            curve = 14 * abs(i - 3.5) / 3.5
            cy = y0 + tall / 2 + (curve if up else -curve)
            body += (f'<path d="{tooth_path(cx, cy, 48, tall, upper=up)}" fill="url(#toothg)" stroke="#8FA6BD" '
                     f'stroke-width="5" stroke-linejoin="round"/>')
    body += '<path d="M300 40 L300 424" stroke="#FFFFFF" stroke-width="6" stroke-dasharray="18 14" opacity="0.7"/>'
    write(D + "teeth_chart", body, w, h, defs=lg("lip", "#FF8FB8", "#F0588F") + lg("toothg", "#FFFFFF", "#E6F0F8"))


def zone_glow():
    w, h = 300, 200
    body = ('<ellipse cx="150" cy="100" rx="140" ry="90" fill="url(#glow)"/>'
            '<ellipse cx="150" cy="100" rx="130" ry="82" fill="none" stroke="#FFC62E" stroke-width="10" '
            'stroke-dasharray="26 14" stroke-linecap="round"/>')
    write(D + "zone_glow", body, w, h, defs='<radialGradient id="glow" cx="0.5" cy="0.5" r="0.5">'
          '<stop offset="0" stop-color="#FFF59A" stop-opacity="0.7"/><stop offset="1" stop-color="#FFE34D" stop-opacity="0"/>'
          '</radialGradient>')


def circle_arrow():
    """Small circles: a round arrow going round."""
    s = 160
    o = C["blue"][2]
    body = (f'<path d="M80 22 A58 58 0 1 1 24 86" fill="none" stroke="{o}" stroke-width="26" stroke-linecap="round"/>'
            f'<path d="M80 22 A58 58 0 1 1 24 86" fill="none" stroke="#8FDBFF" stroke-width="14" stroke-linecap="round"/>'
            f'<path d="M4 70 L26 112 L52 72 Z" fill="#8FDBFF" stroke="{o}" stroke-width="7" stroke-linejoin="round"/>')
    write(D + "circle_arrow", body, s, s)


def back_forth():
    """Rub to and fro: a double arrow."""
    w, h = 200, 100
    o = C["blue"][2]
    p = "M20 50 L60 14 L60 36 L140 36 L140 14 L180 50 L140 86 L140 64 L60 64 L60 86 Z"
    body = f'<path d="{p}" fill="#8FDBFF" stroke="{o}" stroke-width="8" stroke-linejoin="round"/>'
    write(D + "back_forth", body, w, h)


def mirror_frame():
    """A round-cornered mirror frame with bubbles on it; inside it is clear, the camera picture shows through."""
    s = 540
    o = C["aqua"][2]
    body = (f'<path fill-rule="evenodd" d="M40 0 H500 Q540 0 540 40 V500 Q540 540 500 540 H40 Q0 540 0 500 V40 Q0 0 40 0 Z '
            f'M60 34 Q34 34 34 60 V480 Q34 506 60 506 H480 Q506 506 506 480 V60 Q506 34 480 34 Z" fill="url(#fr)" '
            f'stroke="{o}" stroke-width="6"/>')
    for cx, cy, r in ((30, 30, 26), (512, 40, 20), (24, 500, 18), (516, 510, 28), (270, 18, 14)):
        body += bubble(cx, cy, r)
    write(D + "mirror_frame", body, s, s, defs=lg("fr", "#9FF3EA", "#2FC9C0") + BUBBLE_DEF)


def hands_pose(name, parts, arrow=None):
    """Two hands in a washing pose; parts are (dx, dy, rotation, scale, mirror) of each hand."""
    s = 320
    body = ""
    for dx, dy, rot, sc, mirror in parts:
        body += f'<g transform="translate({160 + dx} {180 + dy}) rotate({rot})">{hand(0, 0, sc, mirror=mirror)}</g>'
    if arrow == "circle":
        body += ('<path d="M250 40 A40 40 0 1 1 210 84" fill="none" stroke="#1D5F99" stroke-width="16" stroke-linecap="round"/>'
                 '<path d="M250 40 A40 40 0 1 1 210 84" fill="none" stroke="#8FDBFF" stroke-width="8" stroke-linecap="round"/>'
                 '<path d="M194 72 L212 100 L228 70 Z" fill="#8FDBFF" stroke="#1D5F99" stroke-width="5" stroke-linejoin="round"/>')
    elif arrow == "updown":
        body += ('<path d="M280 40 L300 70 L288 70 L288 130 L300 130 L280 160 L260 130 L272 130 L272 70 L260 70 Z" '
                 'fill="#8FDBFF" stroke="#1D5F99" stroke-width="5" stroke-linejoin="round"/>')
    write(D + "motion_" + name, body, s, s, defs=SKIN_DEF)


def motions():
    hands_pose("palms", [(-40, 10, -8, 0.42, True), (40, 10, 8, 0.42, False)], "updown")
    hands_pose("backs", [(-10, 10, 0, 0.44, False), (16, -4, 12, 0.4, True)], "updown")
    hands_pose("between", [(-30, 0, 22, 0.42, True), (30, 0, -22, 0.42, False)], "updown")
    hands_pose("thumbs", [(0, 10, 0, 0.46, False)], "circle")
    hands_pose("fingertips", [(-20, 30, -10, 0.44, True), (40, -60, 150, 0.3, False)], "circle")
    hands_pose("wrists", [(0, -20, 0, 0.4, False)], "circle")


def steps():
    s = 320
    # wet: the hands under falling drops
    body = f'<g transform="translate(160 200)">{hand(0, 0, 0.4, mirror=True)}</g>'
    for x, y, hgt in ((110, 40, 50), (170, 20, 60), (230, 46, 46), (140, 92, 38), (205, 100, 40)):
        body += drop(x, y, hgt)
    write(D + "step_wet", body, s, s, defs=SKIN_DEF + DROP_DEF)
    # soap: a smiling bar among bubbles
    body = soap_bar(160, 190, 0.6)
    for cx, cy, r in ((70, 80, 28), (230, 70, 36), (270, 150, 20), (110, 40, 16), (60, 260, 22)):
        body += bubble(cx, cy, r)
    write(D + "step_soap", body, s, s, defs=SOAP_DEFS + BUBBLE_DEF)
    # rinse: a stream washing the foam away
    body = (f'<rect x="138" y="0" width="44" height="150" rx="20" fill="url(#water)" opacity="0.9"/>'
            f'<g transform="translate(160 210)">{hand(0, 0, 0.38)}</g>')
    for cx, cy, r in ((90, 260, 18), (240, 250, 22), (200, 300, 12)):
        body += bubble(cx, cy, r)
    write(D + "step_rinse", body, s, s, defs=SKIN_DEF + BUBBLE_DEF + lg("water", "#D8F3FF", "#3AA6F0"))
    # dry: a fluffy towel
    o = C["pink"][2]
    body = (f'<rect x="50" y="70" width="220" height="190" rx="30" fill="url(#towel)" stroke="{o}" stroke-width="9"/>'
            f'<rect x="50" y="200" width="220" height="26" fill="#FFFFFF" opacity="0.7"/>'
            f'<path d="M70 110 Q160 96 250 110" fill="none" stroke="#FFFFFF" stroke-width="10" stroke-linecap="round" opacity="0.6"/>'
            f'<rect x="30" y="50" width="260" height="34" rx="17" fill="url(#rod)" stroke="{C["blue"][2]}" stroke-width="6"/>')
    body += face(160, 150, 1.1)
    write(D + "step_dry", body, s, s, defs=lg("towel", "#FFC2DE", "#FF6FAE") + lg("rod", "#8FDBFF", "#38A8F0"))


def round_button(path, color, inner, defs=""):
    s = 150
    light, dark, o = C[color]
    body = (f'<circle cx="75" cy="75" r="68" fill="url(#btn)" stroke="{o}" stroke-width="8"/>'
            f'<ellipse cx="58" cy="40" rx="36" ry="16" fill="#FFFFFF" opacity="0.45"/>' + inner)
    write(path, body, s, s, defs=lg("btn", light, dark) + defs)


def clock_badge(cx, cy, r):
    return (f'<circle cx="{cx}" cy="{cy}" r="{r}" fill="#FFFFFF" stroke="{INK}" stroke-width="5"/>'
            f'<path d="M{cx} {cy - r * 0.6} L{cx} {cy} L{cx + r * 0.45} {cy + r * 0.2}" fill="none" stroke="{INK}" '
            f'stroke-width="5" stroke-linecap="round" stroke-linejoin="round"/>')


def menu_buttons():
    inner = (f'<g transform="translate(75 80) rotate(-35) translate(-75 -80)">{toothbrush(20, 92, 120, 0.45, color="green")}</g>'
             + clock_badge(104, 104, 24))
    round_button(D + "btn_brush_along", "aqua", inner, brush_def("green"))
    inner = f'<g transform="translate(70 84)">{hand(0, 0, 0.18, mirror=True)}</g>'
    for cx, cy, r in ((36, 50, 10), (110, 44, 12), (120, 70, 7)):
        inner += bubble(cx, cy, r)
    inner += clock_badge(106, 106, 24)
    round_button(D + "btn_wash_along", "pink", inner, SKIN_DEF + BUBBLE_DEF)


def corner_icons():
    # the grown-ups' corner: a calendar page with a heart
    s = 100
    o = C["purple"][2]
    body = (f'<circle cx="50" cy="50" r="46" fill="url(#btn)" stroke="{o}" stroke-width="5"/>'
            f'<rect x="24" y="28" width="52" height="48" rx="8" fill="#FFFFFF" stroke="{INK}" stroke-width="4"/>'
            f'<rect x="24" y="28" width="52" height="13" rx="6" fill="#FF6FAE" stroke="{INK}" stroke-width="4"/>'
            f'<path d="M50 70 C40 62 34 56 38 50 C41 46 47 46 50 51 C53 46 59 46 62 50 C66 56 60 62 50 70 Z" fill="#FF5252"/>')
    write(D + "btn_grownups", body, s, s, defs=lg("btn", C["purple"][0], C["purple"][1]))
    # calendar marks
    # Drawn large: the disc and the cell are also shown big (behind the wash-along's picture, as the clock's pill).
    write(D + "dot", '<circle cx="32" cy="32" r="28" fill="#FFFFFF"/>', 64, 64, sidecar={"scale": 8})
    write(D + "ring", '<circle cx="32" cy="32" r="24" fill="none" stroke="#FFFFFF" stroke-width="8"/>', 64, 64)
    write(D + "cell", '<rect x="2" y="2" width="76" height="76" rx="16" fill="#FFFFFF"/>', 80, 80, sidecar={"scale": 4})
    sun = '<circle cx="32" cy="32" r="14" fill="#FFC62E" stroke="#A86A00" stroke-width="4"/>'
    for i in range(8):
        a = math.radians(i * 45)
        sun += (f'<path d="M{32 + 20 * math.cos(a):.1f} {32 + 20 * math.sin(a):.1f} L{32 + 28 * math.cos(a):.1f} '
                f'{32 + 28 * math.sin(a):.1f}" stroke="#FF8A2B" stroke-width="5" stroke-linecap="round"/>')
    write(D + "sun", sun, 64, 64)
    write(D + "moon", '<path d="M40 6 A26 26 0 1 0 58 44 A20 20 0 1 1 40 6 Z" fill="#FFF07A" stroke="#55309E" '
          'stroke-width="4" stroke-linejoin="round"/>', 64, 64)
    write(D + "clean_hands", f'<g transform="translate(32 36)">{hand(0, 0, 0.095, mirror=True)}</g>', 64, 64, defs=SKIN_DEF)
    # the pause sheet's buttons
    round_button(D + "btn_resume", "green", '<path d="M58 40 L110 75 L58 110 Z" fill="#FFFFFF" stroke="#2B7A17" '
                 'stroke-width="8" stroke-linejoin="round"/>')
    round_button(D + "btn_pause", "blue", '<rect x="46" y="42" width="20" height="66" rx="8" fill="#FFFFFF"/>'
                 '<rect x="84" y="42" width="20" height="66" rx="8" fill="#FFFFFF"/>')
    round_button(D + "btn_again", "yellow", '<path d="M75 35 A40 40 0 1 1 36 80" fill="none" stroke="#FFFFFF" '
                 'stroke-width="14" stroke-linecap="round"/><path d="M18 70 L38 100 L56 66 Z" fill="#FFFFFF"/>')
    round_button(D + "btn_plus", "aqua", '<path d="M75 42 V108 M42 75 H108" stroke="#FFFFFF" stroke-width="16" stroke-linecap="round"/>')
    round_button(D + "btn_minus", "aqua", '<path d="M42 75 H108" stroke="#FFFFFF" stroke-width="16" stroke-linecap="round"/>')


def wall():
    """The routines' wall: tiles, bubbles and a soft light from the top left across the whole picture, so a window
    of any shape cut from it (cover-fitted) shows tiles and a change of light along every edge, never one flat colour."""
    w, h = 1800, 1680
    body = tiles_bg(w, h, "#D6F5F2", "#BDEDE8")
    body += f'<rect width="{w}" height="{h}" fill="url(#light)"/>'
    rnd = random.Random(26)
    for _ in range(40):
        body += bubble(rnd.uniform(30, w - 30), rnd.uniform(30, h - 30), rnd.uniform(10, 28))
    write(D + "bg_wall", body, w, h, defs='<linearGradient id="light" x1="0" y1="0" x2="1" y2="1">'
          '<stop offset="0" stop-color="#FFFFFF" stop-opacity="0.45"/><stop offset="0.5" stop-color="#FFFFFF" stop-opacity="0"/>'
          '<stop offset="1" stop-color="#2FA7C9" stop-opacity="0.35"/></linearGradient>' + BUBBLE_DEF)


wall()
buddy()
teeth_chart()
zone_glow()
circle_arrow()
back_forth()
mirror_frame()
motions()
steps()
menu_buttons()
corner_icons()
