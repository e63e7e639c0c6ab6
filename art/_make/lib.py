"""Small SVG helpers shared by the picture scripts: one palette, thick soft outlines, faces, bubbles."""
import math, os, subprocess, functools

ART = os.path.abspath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
FONT_FILE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
FONT = "Noto Sans CJK KR"

# One palette for the whole app: (fill light, fill dark, outline)
C = {
    "blue": ("#8FDBFF", "#38A8F0", "#1D5F99"),
    "aqua": ("#9FF3EA", "#2FC9C0", "#127A74"),
    "pink": ("#FFC2DE", "#FF6FAE", "#A3265F"),
    "yellow": ("#FFF07A", "#FFC62E", "#A86A00"),
    "orange": ("#FFCB8A", "#FF8A2B", "#A34A00"),
    "green": ("#C4F58A", "#5CCB3A", "#2B7A17"),
    "purple": ("#DCC6FF", "#9D6BFF", "#55309E"),
    "red": ("#FFADAD", "#FF5252", "#A01F2A"),
    "white": ("#FFFFFF", "#DDEBF5", "#6E8BA6"),
    "brown": ("#D9A877", "#9C6234", "#5A3315"),
    "skin": ("#FFE0C7", "#FFBE98", "#B8674A"),
}
INK = "#3A2A4A"  # eyes and mouths


def write(path, body, w, h, defs="", sidecar=None):
    """Writes art/<path>.svg (path is the resource path without extension)."""
    full = os.path.join(ART, path + ".svg")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n')
        if defs:
            f.write(f"<defs>{defs}</defs>\n")
        f.write(body)
        f.write("\n</svg>\n")
    side = full + ".json"
    if sidecar:
        import json
        with open(side, "w") as f:
            json.dump(sidecar, f)
    elif os.path.exists(side):
        os.remove(side)


def lg(id, top, bottom, x2=0, y2=1):
    return (f'<linearGradient id="{id}" x1="0" y1="0" x2="{x2}" y2="{y2}">'
            f'<stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>')


def rg(id, inner, outer, cx=0.4, cy=0.35, r=0.75):
    return (f'<radialGradient id="{id}" cx="{cx}" cy="{cy}" r="{r}">'
            f'<stop offset="0" stop-color="{inner}"/><stop offset="1" stop-color="{outer}"/></radialGradient>')


def pal_grad(id, name, radial=False):
    light, dark, _ = C[name]
    return rg(id, light, dark) if radial else lg(id, light, dark)


def stroke(name, w=8):
    return f'stroke="{C[name][2]}" stroke-width="{w}" stroke-linejoin="round" stroke-linecap="round"'


def eyes(cx, cy, gap, r, mood="happy"):
    """Two eyes; mood happy (round with glints), closed (smiling arcs), wink."""
    out = []
    for i, x in enumerate((cx - gap / 2, cx + gap / 2)):
        if mood == "closed" or (mood == "wink" and i == 1):
            out.append(f'<path d="M{x - r} {cy + r * 0.2} Q{x} {cy - r * 1.1} {x + r} {cy + r * 0.2}" fill="none" '
                       f'stroke="{INK}" stroke-width="{max(3, r * 0.45):.1f}" stroke-linecap="round"/>')
        else:
            out.append(f'<ellipse cx="{x}" cy="{cy}" rx="{r * 0.85:.1f}" ry="{r:.1f}" fill="{INK}"/>')
            out.append(f'<circle cx="{x - r * 0.3:.1f}" cy="{cy - r * 0.38:.1f}" r="{r * 0.34:.1f}" fill="#FFFFFF"/>')
    return "".join(out)


def cheeks(cx, cy, gap, r, color="#FF6F9C", op=0.45):
    return "".join(f'<ellipse cx="{x}" cy="{cy}" rx="{r}" ry="{r * 0.6:.1f}" fill="{color}" opacity="{op}"/>'
                   for x in (cx - gap / 2, cx + gap / 2))


def smile(cx, cy, w, open_=True, tongue=True):
    if not open_:
        return (f'<path d="M{cx - w / 2} {cy} Q{cx} {cy + w * 0.55} {cx + w / 2} {cy}" fill="none" stroke="{INK}" '
                f'stroke-width="{max(3, w * 0.12):.1f}" stroke-linecap="round"/>')
    t = ""
    if tongue:
        t = (f'<path d="M{cx - w * 0.24} {cy + w * 0.3} Q{cx} {cy + w * 0.14} {cx + w * 0.24} {cy + w * 0.3} '
             f'Q{cx} {cy + w * 0.5} {cx - w * 0.24} {cy + w * 0.3} Z" fill="#FF7FA6"/>')
    return (f'<path d="M{cx - w / 2} {cy} Q{cx} {cy + w * 0.9} {cx + w / 2} {cy} Z" fill="#7A1F3D" stroke="{INK}" '
            f'stroke-width="{max(3, w * 0.1):.1f}" stroke-linejoin="round"/>' + t)


def face(cx, cy, s, mood="happy", open_=True):
    """A friendly face scaled by s (s = 1 is about 100 px wide)."""
    return (eyes(cx, cy, 44 * s, 9 * s, mood) + cheeks(cx, cy + 18 * s, 72 * s, 11 * s)
            + smile(cx, cy + 18 * s, 30 * s, open_))


def bubble(cx, cy, r, gid="bub", rim="#5DB6E6", sw=None):
    sw = sw if sw is not None else max(2.5, r * 0.07)
    return (f'<circle cx="{cx:.1f}" cy="{cy:.1f}" r="{r:.1f}" fill="url(#{gid})" stroke="{rim}" stroke-width="{sw:.1f}"/>'
            f'<ellipse cx="{cx - r * 0.36:.1f}" cy="{cy - r * 0.4:.1f}" rx="{r * 0.3:.1f}" ry="{r * 0.17:.1f}" fill="#FFFFFF" '
            f'opacity="0.9" transform="rotate(-35 {cx - r * 0.36:.1f} {cy - r * 0.4:.1f})"/>'
            f'<circle cx="{cx + r * 0.42:.1f}" cy="{cy + r * 0.38:.1f}" r="{r * 0.08:.1f}" fill="#FFFFFF" opacity="0.8"/>')


BUBBLE_DEF = ('<radialGradient id="bub" cx="0.4" cy="0.35" r="0.65">'
              '<stop offset="0" stop-color="#FFFFFF" stop-opacity="0.35"/>'
              '<stop offset="0.7" stop-color="#D8F3FF" stop-opacity="0.6"/>'
              '<stop offset="1" stop-color="#9FDCFF" stop-opacity="0.95"/></radialGradient>')


def star_path(cx, cy, r, inner=0.5, points=5, rot=-90, round_=0.0):
    pts = []
    for i in range(points * 2):
        rr = r if i % 2 == 0 else r * inner
        a = math.radians(rot + i * 180 / points)
        pts.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))
    return "M" + " L".join(f"{x:.1f} {y:.1f}" for x, y in pts) + " Z"


def sparkle_path(cx, cy, r, thin=0.22):
    """A four-pointed twinkle."""
    t = r * thin
    return (f"M{cx} {cy - r} Q{cx + t} {cy - t} {cx + r} {cy} Q{cx + t} {cy + t} {cx} {cy + r} "
            f"Q{cx - t} {cy + t} {cx - r} {cy} Q{cx - t} {cy - t} {cx} {cy - r} Z")


def blob_path(cx, cy, r, n=9, wob=0.18, seed=1, rx=1.0, ry=1.0):
    """A soft irregular blob (dirt, foam), smooth through quadratic midpoints."""
    import random
    rnd = random.Random(seed)
    pts = []
    for i in range(n):
        a = 2 * math.pi * i / n
        rr = r * (1 + rnd.uniform(-wob, wob))
        pts.append((cx + rr * math.cos(a) * rx, cy + rr * math.sin(a) * ry))
    mids = [((pts[i][0] + pts[(i + 1) % n][0]) / 2, (pts[i][1] + pts[(i + 1) % n][1]) / 2) for i in range(n)]
    d = f"M{mids[-1][0]:.1f} {mids[-1][1]:.1f}"
    for i in range(n):
        d += f" Q{pts[i][0]:.1f} {pts[i][1]:.1f} {mids[i][0]:.1f} {mids[i][1]:.1f}"
    return d + " Z"


@functools.lru_cache(maxsize=None)
def glyph_width(ch, size=100):
    """Advance of one character in the bold font, measured by ImageMagick (at 100 px, scaled)."""
    if ch == " ":
        return 0.28 * size
    out = subprocess.run(["convert", "-font", FONT_FILE, "-pointsize", "100", f"label:{ch}", "-format", "%w", "info:"],
                         capture_output=True, text=True, check=True).stdout
    return (int(out) - 4) * size / 100.0


def text_width(s, size):
    return sum(glyph_width(ch, size) for ch in s)


def esc(s):
    return s.replace("&", "&amp;").replace("<", "&lt;").replace(">", "&gt;")


def text(x, y, s, size, fill, outline=None, ow=None, anchor="middle", weight="bold", extra=""):
    o = ""
    if outline:
        o = (f' stroke="{outline}" stroke-width="{ow if ow else size * 0.16:.1f}" stroke-linejoin="round" '
             f'paint-order="stroke"')
    return (f'<text x="{x:.1f}" y="{y:.1f}" font-family="{FONT}" font-weight="{weight}" font-size="{size:.1f}" '
            f'fill="{fill}" text-anchor="{anchor}"{o} {extra}>{esc(s)}</text>')


def fit_size(s, size, max_w):
    w = text_width(s, size)
    return size if w <= max_w else size * max_w / w


def bouncy_word(cx, baseline, s, size, colors, outline="#1D4E89", tilt=7, hop=0.06, shadow=True):
    """Letters in turn coloured, tilted and hopping: a playful title line."""
    total = text_width(s, size) * 1.04
    x = cx - total / 2
    out = []
    k = 0
    for ch in s:
        w = glyph_width(ch, size) * 1.04
        if ch != " ":
            lx = x + w / 2
            ly = baseline - (hop * size if k % 2 else 0)
            rot = tilt if k % 2 else -tilt
            col = colors[k % len(colors)]
            tr = f'transform="rotate({rot} {lx:.1f} {ly - size * 0.35:.1f})"'
            if shadow:
                out.append(text(lx + size * 0.03, ly + size * 0.05, ch, size, "#000000", outline="#000000",
                                ow=size * 0.2, extra=tr + ' opacity="0.18"'))
            out.append(text(lx, ly, ch, size, col, outline=outline, ow=size * 0.2, extra=tr))
            k += 1
        x += w
    return "".join(out)
