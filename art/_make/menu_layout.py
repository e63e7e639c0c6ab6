"""The main menu's arrangements for windows of other shapes (the OrientationLayout of MainScroll in
content/Scenes/MainScene.scene.json); the scene's own values are the arrangement of the widest windows.

Every arrangement's reference resolution has 720 units on its short side and sits at the edge of the window shapes
it is for (the narrowest landscape shape, the widest portrait one), so the canvas meets the window's short side
and texts keep their size against it; the long side gives the room the tiles are laid out in.

    python3 art/_make/menu_layout.py          # checks the arrangements at a table of window sizes
    python3 art/_make/menu_layout.py write    # and writes them into the scene
"""
import json
import os
import sys

SCENE = os.path.join(os.path.dirname(__file__), '..', '..', 'content', 'Scenes', 'MainScene.scene.json')
ACTIVITIES = ['GameHandwash', 'GameBath', 'GameTeeth', 'GameSticker']
VIDEOS = ['Video1', 'Video2', 'Video3', 'Video4']
ROUND = ['CameraBtn', 'BrushAlongBtn', 'WashAlongBtn', 'KelpLinkBtn', 'TulipLinkBtn', 'CometLinkBtn', 'MoreAppsBtn']
TITLE_ASPECT = 520 / 164
LANGUAGE = (308, 99)  # the language button
C, TL, TR, TC, BC = (0.5, 0.5), (0, 1), (1, 1), (0.5, 1), (0.5, 0)


def rect(path, anchor, pos, size, anchor_max=None):
    return {'Path': path, 'AnchorMin': list(anchor), 'AnchorMax': list(anchor_max or anchor),
            'AnchoredPosition': [round(pos[0], 1), round(pos[1], 1)], 'SizeDelta': [round(size[0], 1), round(size[1], 1)]}


def content(rects):
    # the tiles' parent fills the canvas, so their centres are measured from the window's centre
    rects.append(rect('Content', (0, 0), (0, 0), (0, 0), anchor_max=(1, 1)))


def top_corners(rects, btn=104, info=96, m=16):
    """The web link (its name under it) and the info button at the top-left, the language button at the top-right;
    returns the depth of that band."""
    x = m + 100  # the name's box is 200 wide
    rects.append(rect('WebLinkBtn', TL, (x, -(m + btn / 2)), (btn, btn)))
    rects.append(rect('WebLinkText', TL, (x, -(m + btn + 22)), (200, 40)))
    rects.append(rect('InfoBtn', TL, (x + btn / 2 + 16 + info / 2, -(m + btn / 2)), (info, info)))
    rects.append(rect('LanguageDropdown', TR, (-(m + LANGUAGE[0] / 2), -(m + LANGUAGE[1] / 2 + 2)), LANGUAGE))
    return m + btn + 44


def title(rects, width, top, x=0):
    h = width / TITLE_ASPECT
    rects.append(rect('MainTitle', TC, (x, -(top + h / 2)), (width, h)))
    return top + h


def download_bar(rects, name, side):
    # under the picture, across most of the tile, as on the design's tiles
    rects.append(rect('Content/%s/downloadbar' % name, C, (0, -0.4375 * side), (0.833 * side, 0.15 * side)))


def grid(rects, names, cols, side, x_gap, y_gap, top_y):
    for i, name in enumerate(names):
        c, row = i % cols, i // cols
        rects.append(rect('Content/' + name, C, ((c - (cols - 1) / 2) * (side + x_gap), top_y - side / 2 - row * (side + y_gap)), (side, side)))
        if name in VIDEOS:
            download_bar(rects, name, side)


def bottom_row(rects, side, gap, m):
    n = len(ROUND)
    for i, name in enumerate(ROUND):
        rects.append(rect(name, BC, ((i - (n - 1) / 2) * (side + gap), m + side / 2), (side, side)))


def column(rects, items, x, anchor, start, end):
    """Round buttons one under another from start to end (down from the top edge), spread evenly."""
    space = (end - start - sum(s for _, s in items)) / (len(items) - 1)
    y = start
    for name, s in items:
        rects.append(rect(name, anchor, (x, -(y + s / 2)), (s, s)))
        y += s + space


def widescreen():
    """16:9 to 2.1:1: the round buttons in columns beside the tiles, as in the widest windows."""
    W, H = 1260, 720
    rects = []
    content(rects)
    top = top_corners(rects)
    bottom = title(rects, 440, 10)
    ta, tv, gap = 230, 214, 22
    g_top, g_bot = H / 2 - max(top, bottom) - 6, -H / 2 + 14
    y = (g_top + g_bot) / 2 + (ta + gap + tv) / 2
    grid(rects, ACTIVITIES, 4, ta, 24, gap, y)
    grid(rects, VIDEOS, 4, tv, 24, gap, y - ta - gap)
    column(rects, [('BrushAlongBtn', 112), ('WashAlongBtn', 112), ('CameraBtn', 118)], 14 + 59, TL, top + 8, H - 16)
    column(rects, [(n, 104) for n in ['MoreAppsBtn', 'CometLinkBtn', 'TulipLinkBtn', 'KelpLinkBtn']], -(16 + 52), TR,
           16 + LANGUAGE[1] + 40, H - 16)
    return {'Name': 'widescreen', 'MaxAspect': 2.1, 'Reference': [W, H], 'Rects': rects}


def landscape():
    """4:3 to 16:10: the round buttons in a row along the bottom, the tiles in two rows of four above it, the title
    in the gap between the top corners."""
    W, H = 960, 720
    rects = []
    content(rects)
    top = top_corners(rects)
    left, right = 16 + 100 + 52 + 16 + 96 + 12, W - (16 + LANGUAGE[0] + 12)
    bottom = title(rects, right - left, 10, x=(left + right) / 2 - W / 2)
    ta, tv, gap = 206, 196, 18
    y = H / 2 - max(top, bottom) - 8
    grid(rects, ACTIVITIES, 4, ta, gap, gap, y)
    grid(rects, VIDEOS, 4, tv, gap, gap, y - ta - gap)
    bottom_row(rects, 96, 18, 12)
    return {'Name': 'landscape', 'MaxAspect': 1.75, 'Reference': [W, H], 'Rects': rects}


def square():
    """Square windows (and portrait ones down to 2:3): the title on its own row, the tiles four by two (as wide as
    the short side allows), the round buttons along the bottom."""
    W, H = 720, 720
    rects = []
    content(rects)
    top = top_corners(rects, btn=96, info=90, m=12)
    bottom = title(rects, 360, top)
    side, gap, b, bm = 164, 12, 86, 10
    g_top, g_bot = H / 2 - bottom - 6, -H / 2 + bm + b + 10
    y = (g_top + g_bot) / 2 + side + gap / 2
    grid(rects, ACTIVITIES, 4, side, gap, gap, y)
    grid(rects, VIDEOS, 4, side, gap, gap, y - side - gap)
    bottom_row(rects, b, 14, bm)
    return {'Name': 'square', 'MaxAspect': 1.3, 'Reference': [W, H], 'Rects': rects}


def tablet():
    """About 10:16: the activities two by two above the videos in one row of four."""
    W, H = 720, 1090
    rects = []
    content(rects)
    top = top_corners(rects, btn=110, info=100)
    bottom = title(rects, 400, top + 10)
    tv, gap = 164, 20
    g_top, g_bot = H / 2 - bottom - 14, -H / 2 + 16 + 92 + 20
    ta = (g_top - g_bot - tv - 2 * gap) / 2 // 2 * 2
    y = (g_top + g_bot) / 2 + (2 * ta + tv + 2 * gap) / 2
    grid(rects, ACTIVITIES, 2, ta, gap + 10, gap, y)
    grid(rects, VIDEOS, 4, tv, 12, gap, y - 2 * (ta + gap))
    bottom_row(rects, 92, 8, 16)
    return {'Name': 'tablet', 'MaxAspect': 0.66, 'Reference': [W, H], 'Rects': rects}


def tall(name, max_aspect, H, title_width, ta, tv):
    """Tall windows: two tiles across, the activities above the videos."""
    W = 720
    rects = []
    content(rects)
    top = top_corners(rects, btn=110, info=100)
    bottom = title(rects, title_width, top + 10)
    gap = 20
    g_top, g_bot = H / 2 - bottom - 14, -H / 2 + 16 + 92 + 20
    y = (g_top + g_bot) / 2 + (2 * ta + 2 * tv + 3 * gap) / 2
    # the columns 10 further apart than the rows, for the stars on the tiles' corners
    grid(rects, ACTIVITIES, 2, ta, gap + 10, gap, y)
    grid(rects, VIDEOS, 2, tv, gap + 10 + ta - tv, gap, y - 2 * (ta + gap))
    bottom_row(rects, 92, 8, 16)
    return {'Name': name, 'MaxAspect': max_aspect, 'Reference': [W, H], 'Rects': rects}


ARRANGEMENTS = [tall('tall', 0.48, 1560, 460, 268, 248), tall('portrait', 0.58, 1280, 400, 198, 188), tablet(), square(),
                landscape(), widescreen()]


def scene_rects(menu):
    own = {}

    def walk(o, path):
        for c in o.get('children', []):
            p = (path + '/' if path else '') + c['name']
            r = c.get('rect', {})
            own[p] = {'AnchorMin': r.get('anchorMin', [.5, .5]), 'AnchorMax': r.get('anchorMax', [.5, .5]),
                      'AnchoredPosition': r.get('anchoredPosition', [0, 0]), 'SizeDelta': r.get('sizeDelta', [100, 100]),
                      'Pivot': r.get('pivot', [.5, .5])}
            walk(c, p)
    walk(menu, '')
    return own


def laid_out(own, w, h):
    """What a window of w x h shows, in canvas units: the arrangement's name, the scale and each object's rectangle."""
    aspect = w / h
    chosen = min((a for a in ARRANGEMENTS if aspect <= a['MaxAspect']), key=lambda a: a['MaxAspect'], default=None)
    ref = chosen['Reference'] if chosen else [1560, 720]
    scale = min(w / ref[0], h / ref[1])
    values = {k: dict(v) for k, v in own.items()}
    for r in chosen['Rects'] if chosen else []:
        values[r['Path']].update({k: v for k, v in r.items() if k != 'Path'})
    cw, ch = w / scale, h / scale
    done = {}

    def of(p):
        if p not in done:
            px, py, pw, ph = (0, 0, cw, ch) if '/' not in p else of(p.rsplit('/', 1)[0])
            v = values[p]
            x0, x1 = px + pw * v['AnchorMin'][0], px + pw * v['AnchorMax'][0]
            y0, y1 = py + ph * v['AnchorMin'][1], py + ph * v['AnchorMax'][1]
            rw, rh = x1 - x0 + v['SizeDelta'][0], y1 - y0 + v['SizeDelta'][1]
            cx = x0 + (x1 - x0) * v['Pivot'][0] + v['AnchoredPosition'][0]
            cy = y0 + (y1 - y0) * v['Pivot'][1] + v['AnchoredPosition'][1]
            done[p] = (cx - rw * v['Pivot'][0], cy - rh * v['Pivot'][1], rw, rh)
        return done[p]
    return (chosen['Name'] if chosen else 'scene'), scale, (cw, ch), of


def check(own):
    """Nothing of the menu overlaps or leaves the window, and the open language list stays inside it."""
    shown = ['MainTitle', 'WebLinkBtn', 'InfoBtn', 'LanguageDropdown'] + ['Content/' + n for n in ACTIVITIES + VIDEOS] + ROUND
    sizes = [(1560, 720), (720, 1560), (960, 1080), (1080, 1080), (1024, 768), (1280, 800), (1280, 720), (1920, 1080),
             (2400, 1080), (3440, 1440), (1366, 768), (1200, 1000), (1080, 1920), (1200, 1920), (800, 1280), (1080, 2400)]
    ok = True
    for w, h in sizes:
        name, scale, (cw, ch), of = laid_out(own, w, h)
        faults = []
        for p in shown + ['WebLinkText']:
            x, y, rw, rh = of(p)
            if p != 'WebLinkText' or name != 'scene':  # the design's name box reaches past the left edge; its text does not
                if x < -0.5 or y < -0.5 or x + rw > cw + 0.5 or y + rh > ch + 0.5:
                    faults.append('%s outside' % p)
        for i, p in enumerate(shown):
            for q in shown[i + 1:]:
                a, b = of(p), of(q)
                ox = min(a[0] + a[2], b[0] + b[2]) - max(a[0], b[0])
                oy = min(a[1] + a[3], b[1] + b[3]) - max(a[1], b[1])
                if ox > 1 and oy > 1:
                    faults.append('%s and %s overlap' % (p, q))
        if of('LanguageDropdown')[1] - 45 - 300 < 0:
            faults.append('the open language list leaves the window')
        text = scale / (min(w, h) / 720)
        tile, video = (of('Content/' + n)[2] * scale / min(w, h) for n in (ACTIVITIES[0], VIDEOS[0]))
        print('%4dx%-4d %-10s texts %.2f of their size against the short side, tiles %.3f and %.3f of it  %s'
              % (w, h, name, text, tile, video, '; '.join(faults)))
        ok = ok and not faults
    return ok


if __name__ == '__main__':
    with open(SCENE, encoding='utf-8') as f:
        scene = json.load(f)
    menu = next(o for o in scene['objects'] if o['name'] == 'MainScroll')
    if not check(scene_rects(menu)):
        sys.exit('menu_layout: faults above, the scene is left as it was')
    if sys.argv[1:] == ['write']:
        next(c for c in menu['components'] if c['type'] == 'OrientationLayout')['Arrangements'] = ARRANGEMENTS
        with open(SCENE, 'w', encoding='utf-8') as f:
            json.dump(scene, f, indent=2, ensure_ascii=False)
            f.write('\n')
