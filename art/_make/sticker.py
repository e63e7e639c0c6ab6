"""Sticker activity: five bathroom things as finished picture, target outline and sticker; the scene and the tray."""
import random
import json
from lib import *
from shapes import duck, DUCK_DEF, soap_bar, SOAP_DEFS, toothbrush, brush_def
from handwash import tiles_bg

D = "gamescenes/game/sticker/images/"
S = 180
# target centres in the 1560x720 background (pixels from the top left)
PLACES = {"duck": (330, 300), "shampoo": (560, 230), "towel": (790, 190), "soap": (1020, 400), "toothbrush": (1270, 170)}


def rot(deg):
    return f'transform="rotate({deg} 90 90)"'


# silhouette primitives (format strings taking the paint) and the detailed drawing of each thing
ITEMS = {
    "duck": (
        ['<ellipse cx="98" cy="124" rx="60" ry="33" {}/>', '<path d="M140 112 Q170 94 161 127 Z" {}/>',
         '<circle cx="71" cy="82" r="31" {}/>', '<path d="M44 82 Q17 83 21 95 Q32 101 49 94 Z" {}/>'],
        lambda: duck(92, 100, 0.6), DUCK_DEF),
    "soap": (
        ['<rect x="22" y="52" width="136" height="80" rx="34" {}/>'],
        lambda: soap_bar(90, 92, 0.32), SOAP_DEFS),
    "toothbrush": (
        [f'<rect x="56" y="84" width="116" height="22" rx="11" {{}} {rot(-40)}/>',
         f'<rect x="12" y="60" width="72" height="48" rx="10" {{}} {rot(-40)}/>'],
        lambda: f'<g {rot(-40)}>' + toothbrush(12, 96, 160, 0.42, color="green") + '</g>', brush_def("green")),
    "towel": (
        ['<rect x="28" y="30" width="124" height="130" rx="18" {}/>'],
        lambda: ('<rect x="28" y="30" width="124" height="130" rx="18" fill="url(#tw)" stroke="#1D5F99" stroke-width="7"/>'
                 '<rect x="28" y="110" width="124" height="16" fill="#FFFFFF" opacity="0.9"/>'
                 '<rect x="28" y="132" width="124" height="8" fill="#FFFFFF" opacity="0.9"/>'
                 '<path d="M28 48 Q90 64 152 48" fill="none" stroke="#1D5F99" stroke-width="5" opacity="0.5"/>'
                 '<rect x="40" y="40" width="30" height="60" rx="12" fill="#FFFFFF" opacity="0.35"/>'
                 + face(90, 80, 0.55)), lg("tw", "#8FDBFF", "#38A8F0")),
    "shampoo": (
        ['<rect x="48" y="62" width="84" height="104" rx="26" {}/>', '<rect x="72" y="38" width="36" height="30" rx="6" {}/>',
         '<rect x="62" y="16" width="56" height="26" rx="10" {}/>'],
        lambda: ('<rect x="62" y="16" width="56" height="26" rx="10" fill="#FFC62E" stroke="#A86A00" stroke-width="6"/>'
                 '<rect x="72" y="38" width="36" height="30" rx="6" fill="#FFF07A" stroke="#A86A00" stroke-width="6"/>'
                 '<rect x="48" y="62" width="84" height="104" rx="26" fill="url(#sh)" stroke="#55309E" stroke-width="7"/>'
                 '<rect x="60" y="96" width="60" height="44" rx="12" fill="#FFFFFF" opacity="0.85"/>'
                 '<rect x="58" y="72" width="14" height="70" rx="7" fill="#FFFFFF" opacity="0.35"/>'
                 + bubble(80, 118, 9) + bubble(100, 112, 12)), lg("sh", "#DCC6FF", "#9D6BFF") + BUBBLE_DEF),
}


def paint(shapes, attrs):
    return "".join(s.format(attrs) for s in shapes)


def item(name):
    shapes, draw, defs = ITEMS[name]
    write(D + name, draw(), S, S, defs=defs)
    outline = ('<g opacity="0.85">'
               + paint(shapes, 'fill="none" stroke="#6E8BA6" stroke-width="10" stroke-dasharray="14 10" stroke-linecap="round" stroke-linejoin="round"')
               + paint(shapes, 'fill="#FFFFFF" fill-opacity="0.75"') + '</g>')
    write(D + name + "_outline", outline, S, S)
    sticker = (paint(shapes, 'fill="#1D4E89" stroke="#1D4E89" stroke-width="30" stroke-linejoin="round" opacity="0.18" '
                             'transform="translate(3 6)"').replace(f'transform="translate(3 6)" transform=', 'transform=')
               + paint(shapes, 'fill="#FFFFFF" stroke="#FFFFFF" stroke-width="26" stroke-linejoin="round"')
               + draw())
    write(D + name + "_sticker", sticker, S, S, defs=defs)


def floor_tiles(x0, y0, x1, y1, tile=100):
    """Light tiles on the floor, so it is a floor all the way to the window's edge."""
    body = ""
    for y in range(y0, y1, tile):
        for x in range(x0, x1, tile):
            if ((x - x0) // tile + (y - y0) // tile) % 2:
                body += f'<rect x="{x + 4}" y="{y + 4}" width="{tile - 8}" height="{tile - 8}" rx="10" fill="#FFFFFF" opacity="0.35"/>'
    return body


def background():
    w, h = 1560, 720
    body = tiles_bg(w, h, "#FFF6E0", "#FFEBC2")
    body += '<rect x="0" y="520" width="1560" height="200" fill="url(#floor)"/>'
    body += floor_tiles(0, 528, w, h)
    body += '<rect x="0" y="512" width="1560" height="16" rx="6" fill="#FFFFFF" stroke="#D9B37A" stroke-width="4"/>'
    # tub on the left, duck place on its rim
    body += ('<rect x="60" y="330" width="460" height="40" rx="20" fill="#FFFFFF" stroke="#9FB3C4" stroke-width="8"/>'
             '<path d="M80 364 L500 364 L480 480 Q470 512 430 512 L150 512 Q110 512 100 480 Z" fill="#FFD3E8" stroke="#C2708F" '
             'stroke-width="8" stroke-linejoin="round"/>'
             '<path d="M120 390 Q126 450 160 490" fill="none" stroke="#FFFFFF" stroke-width="14" stroke-linecap="round"/>')
    body += "".join(bubble(x, y, r) for x, y, r in ((130, 320, 28), (180, 300, 20), (460, 316, 24), (220, 322, 16)))
    # shelf over the tub for the shampoo
    body += '<rect x="470" y="322" width="190" height="18" rx="9" fill="#FFCB8A" stroke="#A34A00" stroke-width="5"/>'
    body += '<rect x="470" y="150" width="0" height="0"/>'
    body += '<rect x="480" y="320" width="0" height="0"/>'
    # towel rail
    body += ('<rect x="680" y="120" width="220" height="14" rx="7" fill="#DDEBF5" stroke="#6E8BA6" stroke-width="5"/>'
             '<circle cx="680" cy="127" r="12" fill="#DDEBF5" stroke="#6E8BA6" stroke-width="5"/>'
             '<circle cx="900" cy="127" r="12" fill="#DDEBF5" stroke="#6E8BA6" stroke-width="5"/>')
    # sink with the soap's place on its edge, and a mirror
    body += ('<rect x="900" y="60" width="240" height="200" rx="40" fill="url(#mirror)" stroke="#A34A00" stroke-width="10"/>'
             '<path d="M940 100 L990 90 M940 130 L1010 110" stroke="#FFFFFF" stroke-width="10" stroke-linecap="round" opacity="0.8"/>'
             '<rect x="900" y="460" width="250" height="30" rx="15" fill="#FFFFFF" stroke="#9FB3C4" stroke-width="7"/>'
             '<path d="M920 488 L1130 488 Q1120 512 1025 512 Q930 512 920 488 Z" fill="#FFFFFF" stroke="#9FB3C4" stroke-width="7"/>'
             '<rect x="1010" y="430" width="30" height="36" rx="8" fill="#DDEBF5" stroke="#6E8BA6" stroke-width="5"/>')
    # shelf with a cup for the toothbrush
    body += ('<rect x="1180" y="260" width="220" height="18" rx="9" fill="#FFCB8A" stroke="#A34A00" stroke-width="5"/>'
             '<path d="M1230 200 L1310 200 L1300 260 L1240 260 Z" fill="#9FF3EA" stroke="#127A74" stroke-width="6" '
             'stroke-linejoin="round"/>'
             '<rect x="1340" y="214" width="40" height="46" rx="10" fill="#FF8A2B" stroke="#A34A00" stroke-width="5"/>')
    # a plant and a little window to fill the wall
    body += ('<rect x="1430" y="430" width="70" height="82" rx="14" fill="#FF8A2B" stroke="#A34A00" stroke-width="6"/>'
             '<path d="M1465 430 Q1430 360 1450 330 M1465 430 Q1470 350 1500 320 M1465 430 Q1500 390 1530 380" fill="none" '
             'stroke="#3FAE25" stroke-width="14" stroke-linecap="round"/>')
    body += bubble(620, 80, 22) + bubble(1450, 90, 18) + bubble(40, 120, 16) + bubble(720, 420, 20)
    write(D + "bg", body, w, h, defs=lg("floor", "#D9F3FF", "#A8DCF5") + lg("mirror", "#DFF6FF", "#9FD8F5") + BUBBLE_DEF)


def tray(name="tray", w=1240, h=190):
    """The wooden tray the stickers wait on; a taller one holds them in two rows on a portrait screen."""
    body = (f'<rect x="10" y="20" width="{w - 20}" height="{h - 30}" rx="60" fill="#A34A00" opacity="0.3"/>'
            f'<rect x="10" y="10" width="{w - 20}" height="{h - 30}" rx="60" fill="url(#wood)" stroke="#8A4A12" stroke-width="10"/>'
            f'<rect x="40" y="28" width="{w - 80}" height="{h - 66}" rx="44" fill="#FFE2B8" stroke="#E0A862" stroke-width="5"/>'
            f'<path d="M80 48 Q{w / 2 - 10} 36 {w - 80} 48" fill="none" stroke="#FFFFFF" stroke-width="10" stroke-linecap="round" opacity="0.6"/>')
    write(D + name, body, w, h, defs=lg("wood", "#FFCB8A", "#E08A3A"))


def backdrop():
    """The wall around the picture when the window is of another shape: the same tiles and floor, without the
    furniture, to be cropped to any window."""
    w, h = 2400, 2400
    body = tiles_bg(w, h, "#FFF6E0", "#FFEBC2")
    body += f'<rect x="0" y="{h - 420}" width="{w}" height="420" fill="url(#floor)"/>'
    body += floor_tiles(0, h - 412, w, h)
    body += f'<rect x="0" y="{h - 428}" width="{w}" height="16" rx="6" fill="#FFFFFF" stroke="#D9B37A" stroke-width="4"/>'
    rnd = random.Random(31)
    for _ in range(24):
        body += bubble(rnd.uniform(30, w - 30), rnd.uniform(30, h - 460), rnd.uniform(12, 26))
    write(D + "backdrop", body, w, h, defs=lg("floor", "#D9F3FF", "#A8DCF5") + BUBBLE_DEF, sidecar={"scale": 0.5})


if __name__ == "__main__":
    for n in ITEMS:
        item(n)
    background()
    tray()
    tray("tray_portrait", 700, 380)
    backdrop()
    with open(os.path.join(ART, "_make", "sticker_places.json"), "w") as f:
        json.dump(PLACES, f)
    print("sticker pictures written")
