"""The permission notice's cards: one rounded, bubbly card per permission, an icon in a glossy bubble on the left and
its name with one or two lines of explanation beside it. 640x200, so a card fits a window as narrow as it is tall
(the notice's column is 700 wide at the short side's 720) and one card row is 200 tall as the notice counts it."""
from lib import *

IMG = "PermissionNotice/Images"
W, H = 640, 200
TEXT_X, TEXT_W = 196, 380


def globe(o):
    return (f'<circle cx="0" cy="0" r="42" fill="#FFFFFF" stroke="{o}" stroke-width="6"/>'
            f'<ellipse cx="0" cy="0" rx="18" ry="42" fill="none" stroke="{o}" stroke-width="5"/>'
            f'<line x1="-42" y1="0" x2="42" y2="0" stroke="{o}" stroke-width="5"/>'
            f'<path d="M-36 -20 Q0 -10 36 -20 M-36 20 Q0 10 36 20" fill="none" stroke="{o}" stroke-width="5"/>')


def waves(o):
    arcs = "".join(f'<path d="M{-a} {y} Q0 {y - a} {a} {y}" fill="none" stroke="#FFFFFF" stroke-width="11" '
                   f'stroke-linecap="round"/>' for a, y in ((46, -6), (30, 12), (13, 28)))
    return arcs + f'<circle cx="0" cy="42" r="8" fill="#FFFFFF"/>'


def camera(o):
    return (f'<rect x="-46" y="-26" width="92" height="64" rx="16" fill="#FFFFFF" stroke="{o}" stroke-width="5"/>'
            f'<rect x="-18" y="-40" width="36" height="18" rx="6" fill="#FFFFFF" stroke="{o}" stroke-width="5"/>'
            f'<circle cx="0" cy="6" r="20" fill="#8FDBFF" stroke="{o}" stroke-width="5"/>'
            f'<circle cx="-6" cy="0" r="6" fill="#FFFFFF"/>'
            f'<circle cx="32" cy="-14" r="4" fill="#FF6FAE"/>')


def microphone(o):
    return (f'<rect x="-17" y="-46" width="34" height="58" rx="17" fill="#FFFFFF" stroke="{o}" stroke-width="5"/>'
            f'<path d="M-32 -2 Q-32 34 0 34 Q32 34 32 -2" fill="none" stroke="#FFFFFF" stroke-width="8" stroke-linecap="round"/>'
            f'<line x1="0" y1="34" x2="0" y2="48" stroke="#FFFFFF" stroke-width="8" stroke-linecap="round"/>')


def folder(o):
    return (f'<path d="M-46 -30 L-13 -30 L-4 -18 L46 -18 L46 36 L-46 36 Z" fill="#FFF07A" stroke="{o}" stroke-width="5" '
            f'stroke-linejoin="round"/>'
            f'<rect x="-22" y="-5" width="44" height="32" rx="5" fill="#FFFFFF" stroke="{o}" stroke-width="4"/>'
            f'<path d="M-18 22 L-5 8 L4 17 L9 12 L18 22 Z" fill="#5CCB3A"/>'
            f'<circle cx="11" cy="2" r="4.5" fill="#FF8A2B"/>')


CARDS = [
    ("qlpermission_internet", "blue", globe, "인터넷", "노래 영상과 새 소식을 받아요"),
    ("qlpermission_network_state", "green", waves, "네트워크 상태", "인터넷에 연결되었는지 확인해요"),
    ("qlpermission_camera", "orange", camera, "카메라", "사진 액자로 사진을 찍어요"),
    ("qlpermission_record", "pink", microphone, "마이크", "소리를 녹음해요"),
    ("qlpermission_write_external", "purple", folder, "저장 공간", "찍은 사진을 앨범에 저장해요"),
]


def wrap(s, size, width):
    """Words on lines no wider than width (a word longer than a line keeps a line of its own)."""
    lines = []
    for word in s.split(" "):
        if lines and text_width(lines[-1] + " " + word, size) <= width:
            lines[-1] += " " + word
        else:
            lines.append(word)
    return lines


def card(name, colour, icon, title, desc):
    light, dark, outline = C[colour]
    defs = lg("cardfill", "#FFFFFF", light) + pal_grad("iconfill", colour, radial=True) + BUBBLE_DEF
    body = (
        # a soft shadow under the card, the card, and a gloss along its top
        f'<rect x="10" y="18" width="620" height="174" rx="50" fill="{outline}" opacity="0.22"/>'
        f'<rect x="8" y="8" width="624" height="176" rx="50" fill="url(#cardfill)" stroke="{dark}" stroke-width="7"/>'
        f'<rect x="150" y="17" width="260" height="11" rx="5.5" fill="#FFFFFF" opacity="0.8"/>'
        # the icon's bubble
        f'<circle cx="100" cy="98" r="68" fill="url(#iconfill)" stroke="{outline}" stroke-width="6"/>'
        f'<ellipse cx="70" cy="60" rx="22" ry="11" fill="#FFFFFF" opacity="0.55" transform="rotate(-35 70 60)"/>'
        f'<g transform="translate(100 100) scale(0.92)">{icon(outline)}</g>'
        # two little bubbles in the corner
        + bubble(598, 44, 14) + bubble(576, 70, 7)
    )
    size = 31
    lines = wrap(desc, size, TEXT_W)
    assert len(lines) <= 2, (name, lines)
    # the name and its lines sit as one block in the middle of the card
    body += text(TEXT_X, 80 if len(lines) == 1 else 70, title, 46, INK, anchor="start")
    first = 132 if len(lines) == 1 else 116
    for i, line in enumerate(lines):
        body += text(TEXT_X, first + i * 39, line, size, "#5A4A6A", anchor="start", weight="normal")
    write(f"{IMG}/{name}", body, W, H, defs=defs)


def confirm_button():
    """The confirm button's face: a green pill with a soft shadow and a gloss (its label is the button's own text)."""
    light, dark, outline = C["green"]
    body = (f'<rect x="4" y="10" width="352" height="78" rx="39" fill="{outline}" opacity="0.35"/>'
            f'<rect x="4" y="4" width="352" height="78" rx="39" fill="url(#btnfill)" stroke="{outline}" stroke-width="6"/>'
            f'<rect x="34" y="13" width="200" height="14" rx="7" fill="#FFFFFF" opacity="0.45"/>'
            + bubble(318, 30, 9) + bubble(302, 50, 5))
    write(f"{IMG}/btn_confirm", body, 360, 90, defs=lg("btnfill", dark, "#2E9A2A") + BUBBLE_DEF)


if __name__ == "__main__":
    for c in CARDS:
        card(*c)
    confirm_button()
