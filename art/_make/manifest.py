"""Writes art/MANIFEST.md from the built content folder (sizes measured from the outputs) and the notes below.
Run after a build: python3 art/_make/manifest.py [content folder]"""
import fnmatch, json, os, struct, subprocess, sys
from lib import ART

CONTENT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(ART, "..", "content")

NOTES = [
    # resource path pattern, what it shows
    ("_common/images/prize_star", "Reward template: big glossy gold star with a smiling face"),
    ("_common/images/prize_ribbon", "Reward template: red-pink ribbon banner with folded ends (no text), behind the star's lower half"),
    ("_common/images/prize_spark", "Reward template: yellow-white four-pointed sparkle"),
    ("_common/images/prize_confetti", "Reward template: white rounded confetti piece, to tint per particle"),
    ("_common/images/prize_glow", "Reward template: warm ray burst fading to transparent, behind the star"),
    ("MoreApps/Images/title_bar", "More-apps page's title bar: blue gradient with bubbles, wide enough to crop for any window"),
    ("_common/images/video/panel", "Video controls' bar: deep blue gradient with bubbles, wide enough to crop for any window"),
    ("_common/images/splash_bg", "Title scene background: calm sky-blue gradient with faint clouds and bubbles"),
    ("PermissionNotice/Images/btn_confirm", "Permission notice's confirm button: a green pill with a gloss and two little bubbles (its label is the button's text)"),
    ("PermissionNotice/Images/qlpermission_*", "Permission notice card: a rounded card in the permission's colour, its icon in a glossy bubble, the name and one or two lines of why (Korean)"),
    ("_common/images/scene_bg", "Placeholder scenes' background: soft blue bathroom tiles"),
    ("_common/images/btn_home", "Home button of the placeholder scenes: orange circle with a house"),
    ("_common/images/title_*", "Title scene picture: the app's name in that language with bouncing coloured letters, a white cloud, bubbles and a tagline pill"),
    ("_common/images/main-title-*", "Main-menu title for that contents language: the name in a white pill with bubbles"),
    ("_common/images/main/bg_main", "Menu background: sky gradient, soft rays, clouds, green hills at the bottom, floating bubbles"),
    ("_common/images/main/btn_game_handwash", "Activity button 0 (aqua tile): two open hands with bubbles and a water drop"),
    ("_common/images/main/btn_game_bath", "Activity button 1 (pink tile): a bathtub full of bubbles with a rubber duck"),
    ("_common/images/main/btn_game_teeth", "Activity button 2 (blue tile): a smiling tooth and a toothbrush"),
    ("_common/images/main/btn_game_sticker", "Activity button 3 (purple tile): a smiling star sticker and a heart sticker"),
    ("_common/images/main/btn_video_*", "Song-video button (hands / duck / tooth / soap song) with a play badge and a note; tinted grey by the menu while disabled"),
    ("_common/images/main/downloadbar_bg", "Video button's download bar: white track (slider background)"),
    ("_common/images/main/downloadbar_fill", "Download bar's green fill (slider fill, stretch horizontally)"),
    ("_common/images/main/btn_camera", "Camera button: orange circle with a camera"),
    ("_common/images/main/btn_weblink", "Web link button: blue circle with a globe"),
    ("_common/images/main/btn_kelp", "Sibling app Kelp: aqua app icon with smiling seaweed"),
    ("_common/images/main/btn_tulip", "Sibling app Tulip: yellow app icon with a smiling tulip"),
    ("_common/images/main/btn_comet", "Sibling app Comet: purple app icon with a smiling shooting star"),
    ("_common/images/main/btn_info", "Info button: purple circle with an i"),
    ("_common/images/main/dropdown_off", "Contents-language drop-down face, closed (globe, arrow down); the language name is a text over the middle"),
    ("_common/images/main/dropdown_on", "The same face while open (arrow up)"),
    ("gamescenes/game/_common/images/btn_home", "Activity host's HomeBtn: orange circle with a house"),
    ("gamescenes/game/_common/images/btn_prev", "Previous activity: blue circle, arrow left"),
    ("gamescenes/game/_common/images/btn_next", "Next activity: blue circle, arrow right"),
    ("KidsLock/Images/kidslock_num_*", "Gate: the digit typed (yellow with a navy outline), shown in an input slot"),
    ("KidsLock/Images/res-*/kidslock_wordnum_*", "Gate: the number word in that language (pink, navy outline); height 96, width fits the word (shown at native size)"),
    ("KidsLock/Images/res-*/kidslock_wordnum_comma", "Gate: the comma between two number words"),
    ("KidsLock/Images/res-*/title", "Gate title in that language (white, navy outline): made to sit on the panel's blue header band"),
    ("KidsLock/Images/kidslock_wordnum_*", "English number word at the plain path (for a load without language folders)"),
    ("KidsLock/Images/kidslock_wordnum_comma", "English comma at the plain path"),
    ("KidsLock/Images/title", "English gate title at the plain path"),
    ("KidsLock/Images/veil", "White square for the Fade veil (the gate tints it black with alpha 0..75/255); stretch to the screen"),
    ("KidsLock/Images/panel", "Gate sheet ('Images'): white-blue panel with a blue header band (title, y 28..124) and a white box for the words (y 140..260); the keypad goes below"),
    ("KidsLock/Images/input_slot", "Dashed box for one typed digit (Input_0..2 sit on these)"),
    ("KidsLock/Images/key", "Blank keypad key"),
    ("KidsLock/Images/key_*", "Keypad key with its digit (Button_0..9)"),
    ("KidsLock/Images/btn_close", "Btn_Close: red circle with a white X"),
    ("PolicyScene/Images/panel", "Policy popup 'root': panel with a blue title band (y 30..126, txt_title) and three white rows (y 150, 262, 374; 96 high)"),
    ("PolicyScene/Images/check_off", "check_btn toggle, not ticked"),
    ("PolicyScene/Images/check_on", "check_btn toggle, ticked (green with a white tick)"),
    ("PolicyScene/Images/link_readmore", "link_btn: light pill with an arrow at the right; its txt child holds the localised 'read_more'"),
    ("PolicyScene/Images/btn_confirm_on", "ok_btn while interactable: green pill (txt_ok goes on it)"),
    ("PolicyScene/Images/btn_confirm_off", "ok_btn while not interactable: grey pill"),
    ("_common/images/prize/star", "Reward: big smiling yellow star"),
    ("_common/images/prize/star_small", "Reward: small yellow star (particles)"),
    ("_common/images/prize/star_pink", "Reward: pink star (particles)"),
    ("_common/images/prize/confetti_*", "Reward confetti piece (pink strip, blue dot, green triangle, yellow star, purple squiggle)"),
    ("_common/images/prize/badge", "Reward: big happy medal (orange rosette, smiling gold face, red and blue ribbons, sparkles); centre of the face at (240, 200)"),
    ("_common/images/prize/glow", "Reward: yellow-white ray burst with sparkles, to spin slowly behind the badge"),
    ("gamescenes/game/handwash/images/bg", "Hand wash background: aqua tiles, counter and a white sink at the bottom centre"),
    ("gamescenes/game/handwash/images/hands", "'hands': both open palms side by side (left thumb at the left, right thumb at the right); see the spot table"),
    ("gamescenes/game/handwash/images/hand_left", "The left hand alone (thumb at the left), same scale as in 'hands'"),
    ("gamescenes/game/handwash/images/hand_right", "The right hand alone (thumb at the right)"),
    ("gamescenes/game/handwash/images/dirt_*", "A dirt spot (Target): brown mud blob with splashes; fade its alpha"),
    ("gamescenes/game/handwash/images/cleanBubble", "'cleanBubble' foam on a spot: white foam with bubbles"),
    ("gamescenes/game/handwash/images/soap", "The soap (Player): pink bar with a happy face, centred"),
    ("gamescenes/game/handwash/images/soap_foam", "'SoapEffect': a ring of bubbles round the soap; put it centred on the soap, behind it"),
    ("gamescenes/game/handwash/images/water_drop", "Particle sprite for 'waterDrop': one blue drop, tip up"),
    ("gamescenes/game/handwash/images/water_stream", "Running water column from the tap, falling down (top edge at the tap's spout)"),
    ("gamescenes/game/handwash/images/faucet", "The tap: chrome with red/blue knobs; spout opening at (180, 200), bottom centre"),
    ("gamescenes/game/handwash/images/shine", "'EndShine': yellow-white ray burst with sparkles"),
    ("gamescenes/game/handwash/images/sparkle", "Small four-pointed sparkle with a glow"),
    ("gamescenes/game/bath/images/bg", "Bath background: pink tiles, a round window, a shelf, a blue floor strip"),
    ("gamescenes/game/bath/images/bathtub_back", "'bathtub' child behind the character: the tub's inner back rim; drawn white/grey so the #FFE4F1 tint makes it pink"),
    ("gamescenes/game/bath/images/bathtub_front", "'bathtub' child in front of the character: rim, body and feet; white/grey for the tint; rim top at y 10, water line is the rim"),
    ("gamescenes/game/bath/images/character_1", "Character variant 0: a brown bear, head and shoulders, bubble cap; put the shoulders behind the tub front"),
    ("gamescenes/game/bath/images/character_2", "Character variant 1: a white bunny"),
    ("gamescenes/game/bath/images/character_3", "Character variant 2 (the one in play): a golden puppy"),
    ("gamescenes/game/bath/images/character_*_happy", "The same character laughing (eyes shut, mouth open) for its 'end' state"),
    ("gamescenes/game/bath/images/bubble_s", "Soap bubble, small (Target)"),
    ("gamescenes/game/bath/images/bubble_m", "Soap bubble, middle (Target)"),
    ("gamescenes/game/bath/images/bubble_l", "Soap bubble, large (Target)"),
    ("gamescenes/game/bath/images/bubble_pop", "A bubble's 'pop' frame: a burst ring of lines and droplets"),
    ("gamescenes/game/bath/images/water_gun", "'WaterGun': green water gun with a face, aiming RIGHT (nozzle tip at (290, 80)); mirror it to aim left"),
    ("gamescenes/game/bath/images/water_stream", "The stream (Player contact object): jet going right from its left end (put the left end at the nozzle), splash at the tip"),
    ("gamescenes/game/bath/images/fx_splash", "'fx_bubble': a crown of water drops where the stream hits"),
    ("gamescenes/game/bath/images/fx_fin", "'fx_fin': a burst of bubbles, sparkles and hearts on a soft glow"),
    ("gamescenes/game/bath/images/sparkle", "Small sparkle"),
    ("gamescenes/game/teeth/images/bg", "Teeth background: pale blue tiles with mirror edges (1100x500 source drawn at 2x)"),
    ("gamescenes/game/teeth/images/mouth", "The open mouth without teeth: lips, gums top and bottom, dark throat, tongue; see the tooth table"),
    ("gamescenes/game/teeth/images/tooth", "One clean tooth, crown DOWN (root at the top); turn 180 degrees for the lower row"),
    ("gamescenes/game/teeth/images/tooth_dirt", "The tooth's plaque: same outline, laid exactly on 'tooth'; fade its alpha"),
    ("gamescenes/game/teeth/images/germ_*", "A germ with a silly face (green grin, purple wink with tongue out, orange grin), little arms and antennae"),
    ("gamescenes/game/teeth/images/toothbrush", "The brush (Player): HEAD at the LEFT (bristles up with striped paste over x 20..270), handle to the right; held collider offset (-2.5, 0) lands on the head"),
    ("gamescenes/game/teeth/images/foam", "Brushing foam: white-blue blob with bubbles"),
    ("gamescenes/game/teeth/images/sparkle", "Ending sparkle (PlayEnding)"),
    ("gamescenes/game/teeth/images/shine", "Ending ray burst (PlayEnding)"),
    ("gamescenes/game/sticker/images/bg", "Sticker picture: a bathroom (tub left, shampoo shelf, towel rail, mirror and sink, toothbrush shelf); bottom 200 px calm for the tray; see the place table"),
    ("gamescenes/game/sticker/images/tray", "The tray: rounded wooden shelf"),
    ("gamescenes/game/sticker/images/*_outline", "Target outline: dashed grey outline on a pale see-through silhouette of the thing"),
    ("gamescenes/game/sticker/images/*_sticker", "The sticker in the tray: the thing with a thick white border and a soft shadow"),
    ("gamescenes/game/sticker/images/*", "Finished picture of the thing (correctImage, shown in its place once solved)"),
    ("_common/sounds/bgm_main", "Menu tune, C major, 112 bpm, triangle lead, loops"),
    ("_common/sounds/mover", "Button: soft rising bloop"),
    ("_common/sounds/prize", "Reward fanfare, C major, brass and bells, not looping"),
    ("Common/btn", "Policy popup click: soft tick"),
    ("KidsLock/Sounds/button", "Gate key: short soft blip"),
    ("Intro/Sounds/jingle", "The intro's logo jingle (also inside the videos)"),
    ("gamescenes/game/handwash/sounds/bgm", "Hand wash tune, F major, 100 bpm, marimba and shaker, loops"),
    ("gamescenes/game/handwash/sounds/cleaning", "Scrubbing: bubbly filtered noise with little pops"),
    ("gamescenes/game/handwash/sounds/soap", "Soap picked up: a squeak"),
    ("gamescenes/game/handwash/sounds/clean", "Closing shine: rising sparkle"),
    ("gamescenes/game/bath/sounds/bgm", "Bath tune, G major, 124 bpm, plucked lead, strum and whistle, loops"),
    ("gamescenes/game/bath/sounds/Bubble", "Bubble popped: one pop"),
    ("gamescenes/game/bath/sounds/Bubble(reverb)", "Bubble popped by a hit: pop with echoes"),
    ("gamescenes/game/bath/sounds/hehe", "The character's giggle: four he-he syllables"),
    ("gamescenes/game/bath/sounds/success", "Success fanfare, G major, not looping"),
    ("gamescenes/game/teeth/sounds/bgm", "Teeth tune, D major, 132 bpm, bells and organ, loops"),
    ("gamescenes/game/teeth/sounds/brush", "Brushing: swishing filtered noise"),
    ("gamescenes/game/teeth/sounds/mover", "Brush picked up: rising whoosh"),
    ("gamescenes/game/teeth/sounds/out", "A germ leaves: falling wobbly wheee and a pop"),
    ("gamescenes/game/teeth/sounds/shiny", "Ending: sparkle arpeggio"),
    ("gamescenes/game/sticker/sounds/bgm", "Sticker tune, Bb major, 96 bpm, flute-like lead and pizzicato, loops"),
    ("gamescenes/game/sticker/sounds/select", "Sticker taken: bright pluck"),
    ("gamescenes/game/sticker/sounds/right", "Sticker placed: happy two-note ding"),
    ("gamescenes/game/sticker/sounds/wrong", "Wrong place: soft falling boop-boop"),
    ("Intro/Videos/*", "Intro: a smiling soap bar bounces in among rising bubbles, the name pops up (Korean: 소프윅 with Soapwick under it), sparkles; jingle; 4 s"),
    ("gamescenes/camera/images/frame_1", "Photo frame 1 (1300x1350, the picture mask): sky-blue border full of bubbles, a smiling star and a smiling soap bar in the corners; the middle shows through"),
    ("gamescenes/camera/images/frame_2", "Photo frame 2: rainbow stripes round a cream border with stars, sparkles and two smiling clouds"),
    ("gamescenes/camera/images/frame_3", "Photo frame 3: sea-green border with waves, seaweed, bubbles, a fish and a rubber duck"),
    ("gamescenes/camera/images/deco_star", "Camera decoration the child drags and resizes: a smiling yellow star"),
    ("gamescenes/camera/images/btn_shutter", "Camera shutter button: red circle with a white camera"),
    ("gamescenes/camera/images/btn_switch", "Switch-camera button: aqua circle with two turning arrows round a camera"),
    ("gamescenes/camera/images/btn_prev", "Previous-frame button: purple circle with a left arrow"),
    ("gamescenes/camera/images/btn_next", "Next-frame button: purple circle with a right arrow"),
    ("gamescenes/camera/images/btn_plus", "Decoration bigger: green circle with a plus"),
    ("gamescenes/camera/images/btn_minus", "Decoration smaller: orange circle with a minus"),
    ("gamescenes/camera/images/sidebar", "Camera side bar: tall light-blue rounded panel with a gloss and small bubbles"),
    ("gamescenes/camera/sounds/bgm", "Camera music: cheerful looping marimba tune in G with soft chords, bass, kick and shaker"),
    ("gamescenes/camera/sounds/capture", "Shutter: two clicks and a bright chime"),
    ("gamescenes/camera/sounds/turn", "Camera switch: a rising whoosh"),
    ("gamescenes/routines/images/bg_wall", "Routines: the wall behind the brush-along and the wash-along, aqua tiles with bubbles and a soft light across it"),
    ("gamescenes/routines/images/buddy", "Routines: the brushing buddy, a round smiling face with brown hair and a wide-open grin showing both rows of teeth"),
    ("gamescenes/routines/images/teeth_chart", "Brush-along: both rows of teeth in an open smile, a dashed line down the middle (four zones)"),
    ("gamescenes/routines/images/zone_glow", "Brush-along: soft yellow glow with a dashed ring, over the zone under way"),
    ("gamescenes/routines/images/circle_arrow", "Brush-along: a round blue arrow, brush in small circles"),
    ("gamescenes/routines/images/back_forth", "Routines: a blue double arrow, rub to and fro"),
    ("gamescenes/routines/images/mirror_frame", "Brush-along: aqua mirror frame with bubbles, clear inside (the camera picture shows through)"),
    ("gamescenes/routines/images/motion_*", "Wash-along: two hands in one of the six scrub motions (palms, backs, between the fingers, thumbs, fingertips, wrists) with an arrow"),
    ("gamescenes/routines/images/step_*", "Wash-along: a step (wet: hands under drops; soap: a smiling soap bar; rinse: a stream; dry: a smiling towel)"),
    ("gamescenes/routines/images/btn_brush_along", "Menu: aqua round button, a toothbrush and a clock"),
    ("gamescenes/routines/images/btn_wash_along", "Menu: pink round button, a hand with bubbles and a clock"),
    ("gamescenes/routines/images/btn_pause", "Routines: blue round pause button"),
    ("gamescenes/routines/images/btn_resume", "Routines: green round play button"),
    ("gamescenes/routines/images/btn_again", "Routines: yellow round button with a turning arrow (once more)"),
    ("gamescenes/routines/images/btn_plus", "Grown-ups' corner: aqua round plus"),
    ("gamescenes/routines/images/btn_minus", "Grown-ups' corner: aqua round minus"),
    ("gamescenes/routines/images/btn_grownups", "Settings popup: purple round button with a calendar page and a heart (the grown-ups' corner)"),
    ("gamescenes/routines/images/dot", "Calendar mark: white disc, tinted"),
    ("gamescenes/routines/images/ring", "Calendar mark: white ring (a routine left early), tinted"),
    ("gamescenes/routines/images/cell", "Rounded white square: calendar cell and panels, tinted"),
    ("gamescenes/routines/images/sun", "Morning: a yellow sun"),
    ("gamescenes/routines/images/moon", "Evening: a yellow crescent moon"),
    ("gamescenes/routines/images/clean_hands", "A wash-along: a small open hand"),
    ("gamescenes/routines/sounds/zone_cue", "Brush-along zone change: three rising bell notes"),
    ("gamescenes/routines/sounds/step_cue", "Wash-along step change: a bright rising blip"),
    ("gamescenes/routines/sounds/brush_music", "Brush-along tune, C major, 116 bpm, square lead march, loops"),
    ("gamescenes/routines/sounds/wash_song", "Wash-along song, C major, 132 bpm, sing-along triangle lead, loops"),
    ("gamescenes/routines/sounds/celebrate", "Routine finished: bells and brass fanfare, not looping"),
]


def png_size(path):
    with open(path, "rb") as f:
        head = f.read(24)
    return struct.unpack(">II", head[16:24])


def wav_len(path):
    size = os.path.getsize(path)
    with open(path, "rb") as f:
        f.seek(24)
        rate = struct.unpack("<I", f.read(4))[0]
    return (size - 44) / (2 * rate)


def note_for(res):
    for pat, text in NOTES:
        if fnmatch.fnmatch(res, pat):
            return text
    return None


rows = {"Pictures": [], "Sounds": [], "Videos": []}
missing = []
for root, _, files in os.walk(ART):
    if "/_make" in root:
        continue
    for name in files:
        src = os.path.relpath(os.path.join(root, name), ART)
        if src.startswith(("pictures/", "sounds/", "videos/")):
            continue  # the builder's own examples
        if name.endswith(".svg"):
            res, kind, out = src[:-4], "Pictures", src[:-4] + ".png"
        elif name.endswith(".sound.json"):
            res, kind, out = src[:-11], "Sounds", src[:-11] + ".wav"
        elif name.endswith(".video.json"):
            res, kind, out = src[:-11], "Videos", src[:-11] + ".mp4"
        else:
            continue
        full = os.path.join(CONTENT, out)
        if not os.path.exists(full):
            missing.append(res)
            continue
        if kind == "Pictures":
            w, h = png_size(full)
            size = f"{w}x{h}"
        elif kind == "Sounds":
            size = f"{wav_len(full):.2f} s"
        else:
            size = f"{os.path.basename(res)}, 4 s, {os.path.getsize(full) // 1024} KB"
        rows[kind].append((res, size, note_for(res) or ""))

spots = json.load(open(os.path.join(ART, "_make", "handwash_spots.json")))
teeth = json.load(open(os.path.join(ART, "_make", "teeth_layout.json")))
places = json.load(open(os.path.join(ART, "_make", "sticker_places.json")))

out = ["# Art manifest", "",
       "Every resource the art folder provides, by resource path (what the loader is given; the built file is that path",
       "plus `.png`, `.wav` or `.mp4` under `content/`). Sizes are measured from the built files. Pictures are drawn at",
       "the pixel size they are shown at in a 1560x720 window; activity objects at 100 px per world unit.",
       "Ask for more in `art/REQUESTS.md`. Remake with",
       "`dotnet run --project tools/Soapwick.ContentBuilder -- build --art art --out content`; the SVGs and recipes",
       "are written by the scripts in `art/_make/` (edit those, run them, then build).", ""]
for kind in ("Videos", "Pictures", "Sounds"):
    out += [f"## {kind}", "", "| resource path | size | shows |", "|---|---|---|"]
    for res, size, text in sorted(rows[kind]):
        out.append(f"| `{res}` | {size} | {text} |")
    out.append("")

out += ["## Layouts", "",
        "### Hand wash: dirt spots on `hands` (960x640)", "",
        "Spot i uses `dirt_i`. Pixel centre in the picture (from its top left) and the offset from the picture's centre",
        "in world units (x right, y up).", "", "| spot | px | world offset |", "|---|---|---|"]
for i, (x, y) in enumerate(spots, 1):
    out.append(f"| `dirt_{i}` | ({x}, {y}) | ({(x - 480) / 100:.2f}, {(320 - y) / 100:.2f}) |")
out += ["", "### Brushing teeth: teeth on `mouth` (1000x700)", "",
        "Upper teeth use `tooth` as it is, lower teeth turned 180 degrees; each `tooth_dirt` lies exactly on its tooth.",
        "", "| tooth | row | px | world offset |", "|---|---|---|---|"]
for i, (row, x, y) in enumerate(teeth):
    out.append(f"| {i} | {'upper' if row == 'up' else 'lower'} | ({x}, {y}) | ({(x - 500) / 100:.2f}, {(350 - y) / 100:.2f}) |")
out += ["", "The `up` zone covers the upper half of the mouth (y 100..345 px), `bottom` the lower half (y 355..600 px); the rows meet at y 350 (0 in world units).", "",
        "### Stickers: places on `bg` (1560x720)", "", "| thing | centre px | offset from the centre, px (y up) |", "|---|---|---|"]
for n, (x, y) in places.items():
    out.append(f"| `{n}` | ({x}, {y}) | ({x - 780}, {360 - y}) |")
out.append("")
if missing:
    out += ["## Not built yet", ""] + [f"- `{m}`" for m in sorted(missing)] + [""]
open(os.path.join(ART, "MANIFEST.md"), "w").write("\n".join(out))
print(f"manifest: {sum(len(v) for v in rows.values())} entries, {len(missing)} not built")
