"""The parental gate's pictures (digits, number words, comma, title, keypad) and the policy popup's pieces."""
from lib import *

IMG = "KidsLock/Images"
WORDS = {
    "en": ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"],
    "ko": ["영", "일", "이", "삼", "사", "오", "육", "칠", "팔", "구"],
    "es": ["cero", "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve"],
    "pt": ["zero", "um", "dois", "três", "quatro", "cinco", "seis", "sete", "oito", "nove"],
}
TITLES = {
    "en": "Grown-ups: tap these numbers",
    "ko": "어른이 숫자를 눌러 주세요",
    "es": "Adultos: toquen estos números",
    "pt": "Adultos: toquem estes números",
}
NAVY = "#1D4E89"


def digit(n, path, w=90, h=110, fill="#FFC62E", outline=NAVY):
    body = text(w / 2, h * 0.78, str(n), 92, fill, outline=outline, ow=16)
    write(path, body, w, h)


def word_picture(path, s, h=96, size=72):
    w = int(text_width(s, size) + 24)
    body = text(w / 2, h * 0.72, s, size, "#FF6FAE", outline=NAVY, ow=12)
    write(path, body, max(w, 40), h)


def gate_language(code, folder):
    for n, wtext in enumerate(WORDS[code]):
        word_picture(f"{folder}/kidslock_wordnum_{n}", wtext)
    body = text(20, 70, ",", 80, "#FF6FAE", outline=NAVY, ow=12)
    write(f"{folder}/kidslock_wordnum_comma", body, 40, 96)
    t = TITLES[code]
    size = fit_size(t, 52, 740)
    w = 780
    body = text(w / 2, 62, t, size, "#FFFFFF", outline=NAVY, ow=11)
    write(f"{folder}/title", body, w, 84)


def gate():
    for n in range(10):
        digit(n, f"{IMG}/kidslock_num_{n}")
    for code in WORDS:
        gate_language(code, f"{IMG}/res-{code}")
    # the plain paths hold English as well, for a loader asked without any language folder
    gate_language("en", IMG)
    write(f"{IMG}/veil", '<rect width="16" height="16" fill="#FFFFFF"/>', 16, 16)
    panel = ('<rect x="10" y="16" width="920" height="634" rx="60" fill="#1D5F99" opacity="0.3"/>'
             '<rect x="10" y="10" width="920" height="630" rx="60" fill="url(#pg)" stroke="#1D5F99" stroke-width="10"/>'
             '<rect x="34" y="28" width="872" height="96" rx="48" fill="#38A8F0"/>'
             '<rect x="60" y="140" width="820" height="120" rx="36" fill="#FFFFFF" stroke="#8FDBFF" stroke-width="6"/>')
    write(f"{IMG}/panel", panel, 940, 660, defs=lg("pg", "#FFFFFF", "#E3F4FF"))
    write(f"{IMG}/input_slot", '<rect x="6" y="6" width="98" height="108" rx="22" fill="#FFFFFF" stroke="#38A8F0" '
          'stroke-width="6" stroke-dasharray="14 8"/>', 110, 120)
    key = ('<rect x="6" y="12" width="98" height="92" rx="26" fill="#1D5F99" opacity="0.35"/>'
           '<rect x="6" y="6" width="98" height="92" rx="26" fill="url(#kg)" stroke="#1D5F99" stroke-width="6"/>'
           '<rect x="18" y="14" width="74" height="26" rx="13" fill="#FFFFFF" opacity="0.35"/>')
    kdef = lg("kg", "#8FDBFF", "#38A8F0")
    write(f"{IMG}/key", key, 110, 110, defs=kdef)
    for n in range(10):
        write(f"{IMG}/key_{n}", key + text(55, 82, str(n), 66, "#FFFFFF", outline=NAVY, ow=10), 110, 110, defs=kdef)
    close = ('<circle cx="50" cy="54" r="42" fill="#A01F2A" opacity="0.35"/>'
             '<circle cx="50" cy="50" r="42" fill="url(#cg)" stroke="#A01F2A" stroke-width="7"/>'
             '<path d="M34 34 L66 66 M66 34 L34 66" stroke="#FFFFFF" stroke-width="13" stroke-linecap="round"/>')
    write(f"{IMG}/btn_close", close, 100, 100, defs=lg("cg", "#FFADAD", "#FF5252"))


def policy():
    P = "PolicyScene/Images"
    panel = ('<rect x="10" y="18" width="1000" height="610" rx="56" fill="#55309E" opacity="0.25"/>'
             '<rect x="10" y="10" width="1000" height="610" rx="56" fill="url(#pp)" stroke="#1D5F99" stroke-width="10"/>'
             '<rect x="36" y="30" width="948" height="96" rx="48" fill="#38A8F0"/>'
             + "".join(f'<rect x="50" y="{150 + i * 112}" width="920" height="96" rx="30" fill="#FFFFFF" '
                       f'stroke="#BFE6FF" stroke-width="5"/>' for i in range(3))
             + bubble(60, 40, 26) + bubble(985, 600, 22) + bubble(950, 40, 14))
    write(f"{P}/panel", panel, 1020, 630, defs=lg("pp", "#FFFFFF", "#E3F4FF") + BUBBLE_DEF)
    # The same panel for windows too narrow for the wide one: a taller band (the title takes two lines) and taller
    # rows (the link button goes under its line)
    tall = ('<rect x="10" y="18" width="680" height="670" rx="56" fill="#55309E" opacity="0.25"/>'
            '<rect x="10" y="10" width="680" height="670" rx="56" fill="url(#pp)" stroke="#1D5F99" stroke-width="10"/>'
            '<rect x="30" y="28" width="640" height="112" rx="48" fill="#38A8F0"/>'
            + "".join(f'<rect x="40" y="{156 + i * 138}" width="620" height="128" rx="30" fill="#FFFFFF" '
                      f'stroke="#BFE6FF" stroke-width="5"/>' for i in range(3))
            + bubble(52, 40, 24) + bubble(668, 654, 20) + bubble(640, 40, 13))
    write(f"{P}/panel_portrait", tall, 700, 700, defs=lg("pp", "#FFFFFF", "#E3F4FF") + BUBBLE_DEF)
    box = '<rect x="8" y="8" width="64" height="64" rx="18" fill="#FFFFFF" stroke="#1D5F99" stroke-width="7"/>'
    write(f"{P}/check_off", box, 80, 80)
    write(f"{P}/check_on", '<rect x="8" y="8" width="64" height="64" rx="18" fill="#5CCB3A" stroke="#2B7A17" '
          'stroke-width="7"/><path d="M22 41 L35 54 L60 26" fill="none" stroke="#FFFFFF" stroke-width="11" '
          'stroke-linecap="round" stroke-linejoin="round"/>', 80, 80)
    write(f"{P}/link_readmore", '<rect x="4" y="4" width="212" height="56" rx="28" fill="#E3F4FF" stroke="#38A8F0" '
          'stroke-width="5"/><path d="M186 22 L198 32 L186 42" fill="none" stroke="#38A8F0" stroke-width="6" '
          'stroke-linecap="round" stroke-linejoin="round"/>', 220, 64)
    for state, col in (("on", "green"), ("off", "white")):
        light, dark, o = C[col] if col != "white" else ("#E4E8EC", "#B8C2CC", "#7D8A96")
        write(f"{P}/btn_confirm_{state}",
              f'<rect x="8" y="16" width="364" height="92" rx="46" fill="{o}" opacity="0.4"/>'
              f'<rect x="8" y="8" width="364" height="92" rx="46" fill="url(#bg)" stroke="{o}" stroke-width="8"/>'
              f'<rect x="30" y="16" width="320" height="30" rx="15" fill="#FFFFFF" opacity="0.3"/>',
              380, 112, defs=lg("bg", light, dark))


gate()
policy()
print("gate and policy pictures written")
