"""Drawings used in more than one picture: hands, soap, tub, duck, tooth, brush, water drop."""
from lib import *


def union(shapes, fill, outline, w):
    """Outline pass then fill pass, so overlapping parts read as one shape with one thick outline."""
    back = "".join(s.format(f'fill="{outline}" stroke="{outline}" stroke-width="{w * 2}" stroke-linejoin="round"')
                   for s in shapes)
    front = "".join(s.format(f'fill="{fill}"') for s in shapes)
    return back + front


def capsule(x1, y1, x2, y2, w):
    """A rounded bar between two points, as a format string taking the paint attributes."""
    dx, dy = x2 - x1, y2 - y1
    length = math.hypot(dx, dy)
    ang = math.degrees(math.atan2(dy, dx))
    return (f'<rect x="{x1 - w / 2:.1f}" y="{y1 - w / 2:.1f}" width="{length + w:.1f}" height="{w}" rx="{w / 2}" '
            f'transform="rotate({ang:.1f} {x1:.1f} {y1:.1f})" {{}}/>')


def hand(cx, cy, s=1.0, mirror=False, fill="url(#skin)", outline=C["skin"][2], wrist=True):
    """An open palm seen from the front, thumb on the right (mirror: thumb on the left). s=1: about 400x560."""
    m = -1 if mirror else 1
    X = lambda x: cx + m * x * s
    Y = lambda y: cy + y * s
    shapes = []
    for fx, top, fw in ((-105, -255, 64), (-35, -290, 68), (35, -270, 66), (102, -205, 58)):
        shapes.append(capsule(X(fx), Y(top), X(fx * 0.9), Y(20), fw * s))
    shapes.append(capsule(X(120), Y(110), X(215), Y(-20), 66 * s))
    shapes.append(f'<ellipse cx="{X(0):.1f}" cy="{Y(70):.1f}" rx="{150 * s:.1f}" ry="{150 * s:.1f}" {{}}/>')
    if wrist:
        shapes.append(f'<rect x="{X(-95) if m > 0 else X(95):.1f}" y="{Y(120):.1f}" width="{190 * s:.1f}" '
                      f'height="{160 * s:.1f}" rx="{40 * s:.1f}" {{}}/>')
    body = union(shapes, fill, outline, 7 * s)
    # palm creases and finger joints, soft
    body += (f'<path d="M{X(-80):.1f} {Y(40):.1f} Q{X(0):.1f} {Y(90):.1f} {X(85):.1f} {Y(30):.1f}" fill="none" '
             f'stroke="{outline}" stroke-width="{5 * s:.1f}" stroke-linecap="round" opacity="0.35"/>')
    body += (f'<path d="M{X(-60):.1f} {Y(130):.1f} Q{X(10):.1f} {Y(150):.1f} {X(70):.1f} {Y(110):.1f}" fill="none" '
             f'stroke="{outline}" stroke-width="{5 * s:.1f}" stroke-linecap="round" opacity="0.25"/>')
    for fx, jy in ((-105, -120), (-35, -140), (35, -130), (102, -95)):
        body += (f'<path d="M{X(fx - 14):.1f} {Y(jy):.1f} L{X(fx + 14):.1f} {Y(jy):.1f}" stroke="{outline}" '
                 f'stroke-width="{4 * s:.1f}" stroke-linecap="round" opacity="0.3"/>')
    # nails at the tips, shiny
    for fx, top in ((-105, -255), (-35, -290), (35, -270), (102, -205)):
        body += (f'<ellipse cx="{X(fx):.1f}" cy="{Y(top + 14):.1f}" rx="{16 * s:.1f}" ry="{11 * s:.1f}" '
                 f'fill="#FFF3EA" opacity="0.8"/>')
    return body


SKIN_DEF = rg("skin", "#FFE9D8", "#FFC4A0", 0.45, 0.35, 0.8)


def soap_bar(cx, cy, s=1.0, happy=True, gid="soapg", topid="soapt"):
    """A pink soap bar with a face; s=1 is 420x230."""
    w, h = 420 * s, 230 * s
    x, y = cx - w / 2, cy - h / 2
    body = (f'<rect x="{x:.1f}" y="{y:.1f}" width="{w:.1f}" height="{h:.1f}" rx="{90 * s:.1f}" fill="url(#{gid})" '
            f'stroke="{C["pink"][2]}" stroke-width="{10 * s:.1f}"/>'
            f'<rect x="{x + 32 * s:.1f}" y="{y + 16 * s:.1f}" width="{w - 64 * s:.1f}" height="{h - 70 * s:.1f}" '
            f'rx="{70 * s:.1f}" fill="url(#{topid})"/>'
            f'<path d="M{x + 70 * s:.1f} {y + 60 * s:.1f} C{x + 82 * s:.1f} {y + 36 * s:.1f} {x + 120 * s:.1f} '
            f'{y + 28 * s:.1f} {x + 160 * s:.1f} {y + 30 * s:.1f}" fill="none" stroke="#FFFFFF" '
            f'stroke-width="{14 * s:.1f}" stroke-linecap="round" opacity="0.85"/>')
    if happy:
        body += face(cx, cy + 4 * s, 1.5 * s)
    return body


SOAP_DEFS = lg("soapg", "#FFB0D4", "#F0589B") + rg("soapt", "#FFE8F2", "#FF9CC8", 0.45, 0.35, 0.7)


def drop(cx, cy, h, fill="url(#dropg)", outline=C["blue"][2], sw=None):
    """A water drop of height h, tip up."""
    w = h * 0.68
    sw = sw if sw is not None else max(2, h * 0.07)
    top = cy - h / 2
    bot = cy + h / 2
    return (f'<path d="M{cx:.1f} {top:.1f} C{cx + w * 0.15:.1f} {top + h * 0.25:.1f} {cx + w / 2:.1f} {cy:.1f} '
            f'{cx + w / 2:.1f} {cy + h * 0.16:.1f} A{w / 2:.1f} {w / 2:.1f} 0 0 1 {cx - w / 2:.1f} {cy + h * 0.16:.1f} '
            f'C{cx - w / 2:.1f} {cy:.1f} {cx - w * 0.15:.1f} {top + h * 0.25:.1f} {cx:.1f} {top:.1f} Z" fill="{fill}" '
            f'stroke="{outline}" stroke-width="{sw:.1f}" stroke-linejoin="round"/>'
            f'<ellipse cx="{cx - w * 0.18:.1f}" cy="{cy + h * 0.1:.1f}" rx="{w * 0.1:.1f}" ry="{h * 0.13:.1f}" '
            f'fill="#FFFFFF" opacity="0.85"/>')


DROP_DEF = lg("dropg", "#BDEBFF", "#3AA6F0")


def duck(cx, cy, s=1.0):
    """A yellow rubber duck facing left; s=1 is about 220x190."""
    o = C["yellow"][2]
    body = union([
        f'<ellipse cx="{cx + 10 * s:.1f}" cy="{cy + 40 * s:.1f}" rx="{100 * s:.1f}" ry="{55 * s:.1f}" {{}}/>',
        f'<path d="M{cx + 80 * s:.1f} {cy + 20 * s:.1f} Q{cx + 130 * s:.1f} {cy - 10 * s:.1f} {cx + 115 * s:.1f} '
        f'{cy + 45 * s:.1f} Z" {{}}/>',
        f'<circle cx="{cx - 35 * s:.1f}" cy="{cy - 30 * s:.1f}" r="{52 * s:.1f}" {{}}/>',
    ], "url(#duckg)", o, 6 * s)
    body += (f'<path d="M{cx - 80 * s:.1f} {cy - 30 * s:.1f} Q{cx - 125 * s:.1f} {cy - 28 * s:.1f} {cx - 118 * s:.1f} '
             f'{cy - 8 * s:.1f} Q{cx - 100 * s:.1f} {cy + 2 * s:.1f} {cx - 72 * s:.1f} {cy - 10 * s:.1f} Z" '
             f'fill="#FF8A2B" stroke="{C["orange"][2]}" stroke-width="{5 * s:.1f}" stroke-linejoin="round"/>')
    body += eyes(cx - 45 * s, cy - 42 * s, 0, 9 * s).split("/>", 2)[0] + "/>"
    body += f'<circle cx="{cx - 48 * s:.1f}" cy="{cy - 46 * s:.1f}" r="{3.5 * s:.1f}" fill="#FFFFFF"/>'
    body += (f'<ellipse cx="{cx - 20 * s:.1f}" cy="{cy - 8 * s:.1f}" rx="{10 * s:.1f}" ry="{6 * s:.1f}" '
             f'fill="#FF6F9C" opacity="0.5"/>')
    body += (f'<path d="M{cx - 10 * s:.1f} {cy + 30 * s:.1f} Q{cx + 30 * s:.1f} {cy + 60 * s:.1f} {cx + 70 * s:.1f} '
             f'{cy + 25 * s:.1f}" fill="none" stroke="{o}" stroke-width="{5 * s:.1f}" stroke-linecap="round" opacity="0.5"/>')
    return body


DUCK_DEF = lg("duckg", "#FFF59A", "#FFC62E")


def tooth_path(cx, cy, w, h, upper=True):
    """A cute tooth: flat where it meets the gum, round at the biting edge."""
    x0, x1 = cx - w / 2, cx + w / 2
    if upper:
        y0, y1 = cy - h / 2, cy + h / 2
        return (f"M{x0:.1f} {y0:.1f} L{x1:.1f} {y0:.1f} L{x1:.1f} {y1 - w * 0.35:.1f} "
                f"Q{x1:.1f} {y1:.1f} {cx + w * 0.22:.1f} {y1:.1f} Q{cx:.1f} {y1 - h * 0.08:.1f} {cx - w * 0.22:.1f} {y1:.1f} "
                f"Q{x0:.1f} {y1:.1f} {x0:.1f} {y1 - w * 0.35:.1f} Z")
    y0, y1 = cy + h / 2, cy - h / 2
    return (f"M{x0:.1f} {y0:.1f} L{x1:.1f} {y0:.1f} L{x1:.1f} {y1 + w * 0.35:.1f} "
            f"Q{x1:.1f} {y1:.1f} {cx + w * 0.22:.1f} {y1:.1f} Q{cx:.1f} {y1 + h * 0.08:.1f} {cx - w * 0.22:.1f} {y1:.1f} "
            f"Q{x0:.1f} {y1:.1f} {x0:.1f} {y1 + w * 0.35:.1f} Z")


def toothbrush(x0, cy, length, s=1.0, head_left=True, color="blue"):
    """A toothbrush lying flat, bristles up, head at the left end (x0 is the left end)."""
    light, dark, o = C[color]
    hw = 150 * s  # head length
    body = ""
    # handle
    body += (f'<rect x="{x0 + hw * 0.7:.1f}" y="{cy - 26 * s:.1f}" width="{length - hw * 0.7:.1f}" height="{52 * s:.1f}" '
             f'rx="{26 * s:.1f}" fill="url(#brushg)" stroke="{o}" stroke-width="{8 * s:.1f}"/>')
    body += (f'<rect x="{x0 + length - 150 * s:.1f}" y="{cy - 14 * s:.1f}" width="{110 * s:.1f}" height="{28 * s:.1f}" '
             f'rx="{14 * s:.1f}" fill="#FFFFFF" opacity="0.55"/>')
    # head
    body += (f'<rect x="{x0:.1f}" y="{cy - 20 * s:.1f}" width="{hw + 20 * s:.1f}" height="{46 * s:.1f}" rx="{22 * s:.1f}" '
             f'fill="url(#brushg)" stroke="{o}" stroke-width="{8 * s:.1f}"/>')
    # bristles, tufts in two colours
    n = 6
    for i in range(n):
        bx = x0 + 14 * s + i * (hw - 10 * s) / n
        col = "#FFFFFF" if i % 2 == 0 else "#8FDBFF"
        body += (f'<rect x="{bx:.1f}" y="{cy - 80 * s:.1f}" width="{(hw - 10 * s) / n - 4 * s:.1f}" height="{66 * s:.1f}" '
                 f'rx="{8 * s:.1f}" fill="{col}" stroke="{C["white"][2]}" stroke-width="{4 * s:.1f}"/>')
    return body


def brush_def(color="blue"):
    return lg("brushg", C[color][0], C[color][1])
