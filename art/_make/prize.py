"""The reward: stars, confetti, a big happy badge and a glow."""
import random
from lib import *
from handwash import shine

D = "_common/images/prize/"


def star(path, size, light="#FFF59A", dark="#FFC62E", o="#A86A00", with_face=True):
    c = size / 2
    p = star_path(c, c + size * 0.03, size * 0.46, 0.5)
    body = (f'<path d="{p}" fill="url(#sg)" stroke="{o}" stroke-width="{size * 0.06:.1f}" stroke-linejoin="round"/>'
            f'<path d="{star_path(c - size * 0.06, c - size * 0.04, size * 0.22, 0.5)}" fill="#FFFFFF" opacity="0.35"/>')
    if with_face:
        body += face(c, c + size * 0.02, size / 200)
    write(path, body, size, size, defs=lg("sg", light, dark))


def confetti():
    shapes = [
        ("confetti_1", "#FF6FAE", '<rect x="6" y="14" width="36" height="20" rx="6" {}/>'),
        ("confetti_2", "#38A8F0", '<circle cx="24" cy="24" r="16" {}/>'),
        ("confetti_3", "#5CCB3A", '<path d="M24 6 L42 40 L6 40 Z" {}/>'),
        ("confetti_4", "#FFC62E", '<path d="' + star_path(24, 25, 19, 0.5) + '" {}/>'),
        ("confetti_5", "#9D6BFF", '<path d="M8 30 Q16 10 24 24 Q32 38 40 18" fill="none" stroke-width="9" stroke-linecap="round" {}/>'),
    ]
    for name, col, shape in shapes:
        if "fill=\"none\"" in shape:
            body = shape.format(f'stroke="{col}"')
        else:
            body = shape.format(f'fill="{col}" stroke="#FFFFFF" stroke-width="3" stroke-linejoin="round"')
        write(D + name, body, 48, 48)


def badge():
    size = 480
    c = size / 2
    body = ""
    # ribbons
    for dx, col in ((-70, "#FF5252"), (70, "#38A8F0")):
        body += (f'<path d="M{c + dx - 45} {c + 90} L{c + dx - 55} {size - 10} L{c + dx} {size - 50} L{c + dx + 55} {size - 10} '
                 f'L{c + dx + 45} {c + 90} Z" fill="{col}" stroke="#5A2040" stroke-width="8" stroke-linejoin="round"/>')
    # scalloped rosette
    pts = []
    for i in range(48):
        a = 2 * math.pi * i / 48
        r = 190 if i % 2 == 0 else 172
        pts.append(f"{c + r * math.cos(a):.1f} {c - 20 + r * math.sin(a):.1f}")
    body += f'<path d="M{" L".join(pts)} Z" fill="url(#ro)" stroke="#A34A00" stroke-width="9" stroke-linejoin="round"/>'
    body += f'<circle cx="{c}" cy="{c - 20}" r="140" fill="url(#in)" stroke="#A86A00" stroke-width="8"/>'
    body += f'<circle cx="{c}" cy="{c - 20}" r="122" fill="none" stroke="#FFFFFF" stroke-width="6" stroke-dasharray="4 14" stroke-linecap="round"/>'
    body += face(c, c - 40, 2.3)
    body += f'<ellipse cx="{c - 60}" cy="{c - 110}" rx="40" ry="18" fill="#FFFFFF" opacity="0.55" transform="rotate(-30 {c - 60} {c - 110})"/>'
    for x, y, r in ((60, 80, 26), (420, 90, 22), (40, 300, 18), (440, 300, 20)):
        body += f'<path d="{sparkle_path(x, y, r)}" fill="#FFFFFF" stroke="#FFC62E" stroke-width="4"/>'
    write(D + "badge", body, size, size, defs=lg("ro", "#FFCB8A", "#FF8A2B") + rg("in", "#FFFBC8", "#FFD54F", 0.45, 0.35, 0.8))


star(D + "star", 160)
star(D + "star_small", 80, with_face=False)
star(D + "star_pink", 120, "#FFC2DE", "#FF6FAE", "#A3265F", with_face=False)
confetti()
badge()
shine(D + "glow", 800)
print("prize pictures written")


def requested():
    """Pieces asked for by the reward template, at the sizes it expects."""
    star("_common/images/prize_star", 360)
    w, h = 900, 220
    o = "#A3265F"
    body = (f'<path d="M20 90 L150 90 L120 140 L150 190 L20 190 L60 140 Z" fill="#E0457F" stroke="{o}" stroke-width="8" stroke-linejoin="round"/>'
            f'<path d="M880 90 L750 90 L780 140 L750 190 L880 190 L840 140 Z" fill="#E0457F" stroke="{o}" stroke-width="8" stroke-linejoin="round"/>'
            f'<path d="M130 60 Q450 10 770 60 L770 170 Q450 120 130 170 Z" fill="url(#rb)" stroke="{o}" stroke-width="9" stroke-linejoin="round"/>'
            f'<path d="M150 80 Q450 36 750 80" fill="none" stroke="#FFFFFF" stroke-width="10" stroke-linecap="round" opacity="0.5"/>'
            f'<path d="M130 170 L150 190 L150 150 Z M770 170 L750 190 L750 150 Z" fill="#A3265F"/>')
    write("_common/images/prize_ribbon", body, w, h, defs=lg("rb", "#FF8FB8", "#FF4F86"))
    c = 60
    write("_common/images/prize_spark",
          f'<circle cx="{c}" cy="{c}" r="44" fill="url(#g)"/><path d="{sparkle_path(c, c, 56)}" fill="#FFFFFF" stroke="#FFC62E" '
          f'stroke-width="4" stroke-linejoin="round"/><path d="{sparkle_path(c, c, 26)}" fill="#FFF59A"/>', 120, 120,
          defs='<radialGradient id="g"><stop offset="0" stop-color="#FFF59A" stop-opacity="0.9"/>'
               '<stop offset="1" stop-color="#FFF59A" stop-opacity="0"/></radialGradient>')
    write("_common/images/prize_confetti", '<rect x="4" y="8" width="24" height="16" rx="5" fill="#FFFFFF"/>', 32, 32)
    shine("_common/images/prize_glow", 700)


requested()
