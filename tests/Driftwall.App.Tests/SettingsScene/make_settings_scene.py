#!/usr/bin/env python3
"""Writes assets/scenes/Settings.json and its ui-*.json materials.

The settings scene is regular (cards per wallpaper, swatch rows, sheets that share a header), so it
is generated; run this again after adding a wallpaper file:  python3 make_settings_scene.py
A card names its thumbnail (textures/thumb-NAME.png) only when the file exists, so for a new
wallpaper: run this, then `driftwall thumbnails --only NAME` (under a display), then this again.
The desktop's cards use the landscape thumbnails (textures/thumb-wide-NAME.png) that the same command writes.
"""
import json, os, glob

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "../../.."))
ASSETS = os.path.join(ROOT, "assets")

# House style in reference units (8-unit grid).
PANEL = "#12141CB8"
RAISED = "#21242EDB"
SCRIM = "#00000080"
ACCENT = "#4A8FFFFF"
TEXT = "#F2F5FAFF"
MUTED = "#A8B0BFFF"
TITLE, LABEL, VALUE, CAPTION = 40, 30, 26, 22
COL_W = 1016  # the content column: 32 from each edge of a 1080-wide phone

def rect(amin, amax, pivot, pos=(0, 0), size=(0, 0)):
    return {"type": "UiRect", "AnchorMin": list(amin), "AnchorMax": list(amax), "Pivot": list(pivot),
            "AnchoredPosition": list(pos), "Size": list(size)}

def stretch(l=0, b=0, r=0, t=0):
    return rect((0, 0), (1, 1), (0.5, 0.5), ((l - r) / 2, (b - t) / 2), (-(l + r), -(b + t)))

def top_left(x, y, w, h):
    return rect((0, 1), (0, 1), (0, 1), (x, -y), (w, h))

def o(name, comps=None, children=None, active=None, **kw):
    d = {"name": name}
    if active is not None:
        d["active"] = active
    d.update(kw)
    if comps:
        d["components"] = comps
    if children:
        d["children"] = children
    return d

def image(colour=PANEL, radius=16, shadow=False, **kw):
    c = {"type": "UiImage", "Colour": colour, "CornerRadius": radius}
    if shadow:
        c["Shadow"] = True
    c.update(kw)
    return c

def text(t, size=LABEL, colour=TEXT, align="Centre"):
    return {"type": "UiText", "Text": t, "Size": size, "Colour": colour, "Align": align}

def button(target, op, arg=None):
    c = {"type": "UiButton", "ClickTarget": target, "ClickOperation": op}
    return c

def label_obj(name, r, t, size=LABEL, colour=TEXT, align="Centre"):
    return o(name, [r, text(t, size, colour, align)])

def btn(name, r, caption, target, op, primary=False, radius=28):
    fill = image(ACCENT if primary else RAISED, radius, shadow=primary, ShadowSoftness=12, ShadowOffset=[0, -3])
    return o(name, [r, fill, button(target, op)],
             [label_obj("Label", stretch(), caption, LABEL, TEXT)])

LP = "@Root:LoadPapers"
MAIN = "@Root:Main"
FX = "@UI Camera:Effects"
QUALITY = "@UI Camera/Buttons:QualityPicker"
STOP = "@UI Camera/Buttons:StopControl"

# ------------------------------------------------------------------ wallpapers
def wallpapers():
    names = sorted(os.path.splitext(os.path.basename(p))[0] for p in glob.glob(os.path.join(ASSETS, "wallpapers", "*.json")))
    return names

def read_wallpaper(name):
    text = open(os.path.join(ASSETS, "wallpapers", name + ".json")).read()
    lines = [l for l in text.splitlines() if not l.strip().startswith("//")]
    return json.loads("\n".join(lines))

def wallpaper_tags(name):
    return [t for t in read_wallpaper(name).get("tags", []) if isinstance(t, str)]

# ------------------------------------------------------------------ swatches (3D, picked by the touch ray)
# The six colour types, in the order the colour mirror writes them, each in both slots.
TYPE_SHADERS = [("Diffuse", "Driftwall/Diffuse", "dif"), ("Glossy", "Driftwall/Specular", "spec"),
                ("GlowingBorder", "-brel-/GlowingBorder", "difem"), ("Water", "Custom/Water2", "wat"),
                ("Rim", "Driftwall/RimLight", "rim"), ("Gradient", "Mobile/BumpGradient", "grad")]
TYPE_NAMES = {"Diffuse": "Matte", "Glossy": "Glossy", "GlowingBorder": "Glow", "Water": "Water", "Rim": "Rim", "Gradient": "Gradient"}
SLOT_COLOURS = {1: ("#F27340FF", "#4D1A66FF"), 2: ("#33CCE6FF", "#0D3359FF")}

def wallpaper_materials(name):
    """The first two distinct materials a wallpaper file uses: its default preset."""
    found = []
    def walk(v):
        if isinstance(v, dict):
            for k, x in v.items():
                if k in ("Materials",) and isinstance(x, list):
                    for m in x:
                        if isinstance(m, str) and m not in found:
                            found.append(m)
                walk(x)
        elif isinstance(v, list):
            for x in v:
                walk(x)
    walk(read_wallpaper(name))
    return found[:2]

def swatch(name, mats, tag="", marker=True, children=None):
    # Not drawn: the chip on the panel shows it; the swatch is there for the touch ray and its materials.
    comps = [{"type": "MeshDrawer", "enabled": False, "SharedMesh": {"generator": "cube", "size": 1}, "Materials": mats},
             {"type": "BoxCollider"}]
    kids = [o("Selected", active=False)] if marker else []
    kids += children or []
    d = o(name, comps, kids or None, active=False, layer=5)
    if tag:
        d["tag"] = tag
    return d

def build(paps):
    types = [(n + str(slot), sh, short, slot) for slot in (1, 2) for n, sh, short in TYPE_SHADERS]
    type1 = [swatch(n, ["ui-" + n.lower()], "CUP") for n, _, _, slot in types if slot == 1]
    type2 = [swatch(n, ["ui-" + n.lower()], "CUP2") for n, _, _, slot in types if slot == 2]
    presets = []
    for p in paps:
        mats = wallpaper_materials(p)
        if mats:
            presets.append((p + "Default", mats))
    preset_objs = [swatch(n, m) for n, m in presets]
    cps = swatch("CPSingle", ["ui-diffuse1"], "colorP")
    cpd1 = swatch("cpd1", ["ui-diffuse1"], "colorP", marker=False)
    cpdual = swatch("CPDual", ["ui-diffuse1", "ui-diffuse2"])
    cpd2 = swatch("cpd2", ["ui-diffuse2"], "colorP2", marker=False)
    SW = "@UI Camera/Buttons/Swatches/"
    swatches = o("Swatches", None, [o("Presets", None, preset_objs), o("Types1", None, type1), o("Types2", None, type2),
                                    o("Custom", None, [cps, cpd1, cpdual, cpd2])])
    type_paths = [SW + "Types1/" + t["name"] for t in type1] + [SW + "Types2/" + t["name"] for t in type2]

    # -------------------------------------------------------------- the list
    # Three portrait cards a row, each thumbnail shaped like the phone screen (270x600) it shows.
    cols, cw, gap = 3, 304, 28
    thumb_w, thumb_h = cw - 24, 622
    card_h = 12 + thumb_h + 8 + 64 + 12
    cards = []
    for i, name in enumerate(paps):
        col, row = i % cols, i // cols
        path = "@UI Camera/Buttons/ChangeWall/WallList/WallListContent/Card %s" % name
        card = {"type": "WallpaperCard", "pap": name, "lp": LP, "thumb": path + "/Thumb:UiImage",
                "accent": path + "/Thumb/Orb:UiImage", "accent2": path + "/Thumb/Orb2:UiImage",
                "label": path + "/Name:UiText", "savedMark": path + "/Thumb/Saved",
                "tags": wallpaper_tags(name), "star": path + "/Star/Glyph:UiText"}
        # Rendered by `driftwall thumbnails`; a wallpaper without one keeps the orbs.
        if os.path.exists(os.path.join(ASSETS, "textures", "thumb-%s.png" % name)):
            card["thumbnail"] = "thumb-" + name
        if os.path.exists(os.path.join(ASSETS, "textures", "thumb-wide-%s.png" % name)):
            card["wideThumbnail"] = "thumb-wide-" + name
        cards.append(o("Card %s" % name, [
            top_left(col * (cw + gap), row * (card_h + gap), cw, card_h),
            image(RAISED, 24),
            {"type": "UiButton", "ClickTarget": path + ":WallpaperCard", "ClickOperation": "Show"},
            card,
        ], [
            o("Thumb", [rect((0, 1), (1, 1), (0.5, 1), (0, -12), (-24, thumb_h)), image("#202433FF", 16, RaycastTarget=False)], [
                o("Orb2", [rect((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (52, -64), (112, 112)), image("#FFFFFF99", 56, RaycastTarget=False)]),
                o("Orb", [rect((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (-20, 24), (176, 176)), image("#FFFFFFFF", 88, RaycastTarget=False, Shadow=True)]),
                o("Saved", [rect((0, 1), (0, 1), (0, 1), (16, -16), (136, 44)), image(ACCENT, 22, RaycastTarget=False, Shadow=True, ShadowSoftness=10, ShadowOffset=[0, -2])],
                  [label_obj("Label", stretch(), "Current", CAPTION)], active=False),
            ]),
            label_obj("Name", rect((0, 0), (1, 0), (0.5, 0), (0, 12), (-24, 64)), name, LABEL, TEXT),
            o("Star", [rect((1, 1), (1, 1), (1, 1), (-24, -24), (72, 72)), image("#00000000", 36),
                       {"type": "UiButton", "ClickTarget": path + ":WallpaperCard", "ClickOperation": "ToggleFavourite"},
                       {"type": "Tooltip", "text": "Favourite: keep it in the Favourites filter"}],
              [label_obj("Glyph", stretch(), "\u2606", LABEL, MUTED)]),
        ]))
    rows = (len(paps) + cols - 1) // cols
    content_h = max(rows * (card_h + gap), 1)
    change_wall = o("ChangeWall", [rect((0.5, 0), (0.5, 1), (0.5, 0.5), (0, 0), (COL_W, -64))], [
        o("ListFramePhone", [stretch(), image(PANEL, 24, shadow=True)]),
        o("ListFrameTablet", [stretch(-24, -24, -24, -24), image(PANEL, 32, shadow=True, OutlineThickness=2, OutlineColour="#FFFFFF14")], active=False),
        label_obj("Title", top_left(48, 48, 700, 64), "Wallpapers", TITLE, TEXT, "Left"),
        label_obj("Subtitle", top_left(48, 120, 800, 40), "Tap one to preview it", CAPTION, MUTED, "Left"),
        o("Search", [top_left(48, 176, 600, 80), {"type": "UiTextField", "Placeholder": "Search by name or tag", "Size": VALUE,
                     "ValueChangedTarget": "@UI Camera/Buttons:SettingsLayout", "ValueChangedOperation": "Filter"}], active=False),
        o("FavouritesOnly", [top_left(672, 176, 280, 80), image(RAISED, 24, OutlineColour=ACCENT),
                             button("@UI Camera/Buttons:SettingsLayout", "ToggleFavourites")],
          [label_obj("Label", stretch(), "\u2605 Favourites", LABEL, TEXT)], active=False),
        # Shown on the desktop while a wallpaper runs: ends it on every monitor.
        o("StopWallpaper", [top_left(48, 176, 280, 80), image(RAISED, 24), button(STOP, "Stop"),
                            {"type": "Tooltip", "text": "End the running wallpaper on every monitor"}],
          [label_obj("Label", stretch(), "Stop wallpaper", LABEL, TEXT)], active=False),
        o("Empty", [top_left(48, 320, 900, 48), text("Nothing matches; clear the search or the filter", LABEL, MUTED, "Left")], active=False),
        o("WallList", [stretch(24, 24, 24, 184), {"type": "UiClip"}, image("#00000000", 0),
                       {"type": "MScroll", "Content": "@UI Camera/Buttons/ChangeWall/WallList/WallListContent",
                        "Horizontal": False, "Vertical": True, "MovementType": "Elastic", "m_ScrollFactor": 1.25}],
          [o("WallListContent", [rect((0, 1), (1, 1), (0.5, 1), (0, 0), (0, content_h))], cards or None)]),
    ])

    exit_dialog = o("ExitDialog", [stretch(), image(SCRIM, 0)], [
        o("Card", [rect((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (800, 432)), image("#181B24F2", 24, shadow=True)], [
            label_obj("Title", top_left(48, 48, 704, 56), "Leave Driftwall?", TITLE, TEXT, "Left"),
            label_obj("Body", top_left(48, 120, 704, 96), "Your saved wallpaper keeps running.", CAPTION, MUTED, "Left"),
            btn("Stay", rect((0, 0), (0, 0), (0, 0), (48, 48), (208, 112)), "Stay", LP, "Back"),
            btn("More", rect((0, 0), (0, 0), (0, 0), (272, 48), (208, 112)), "More", MAIN, "ExtA"),
            btn("Quit", rect((1, 0), (1, 0), (1, 0), (-48, 48), (240, 112)), "Quit", LP, "Vixod", primary=True),
        ]),
    ], active=False)

    bar = "@UI Camera/Buttons/PreView/BottomBar"
    preview = o("PreView", [stretch()], [
        o("TopPill", [rect((0.5, 1), (0.5, 1), (0.5, 1), (0, -48), (240, 64)), image(PANEL, 32, shadow=True, RaycastTarget=False)],
          [label_obj("Label", stretch(), "Preview", CAPTION, TEXT)]),
        o("BottomBar", [rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 48), (COL_W, 176))], [
            o("BarFramePhone", [stretch(), image(PANEL, 32, shadow=True)]),
            o("BarFrameTablet", [stretch(-16, -8, -16, -8), image(PANEL, 40, shadow=True, OutlineThickness=2, OutlineColour="#FFFFFF14")], active=False),
            btn("PreviewBack", rect((0, 0.5), (0, 0.5), (0, 0.5), (24, 0), (200, 128)), "Back", LP, "Back"),
            btn("Customise", rect((0, 0.5), (0, 0.5), (0, 0.5), (240, 0), (304, 128)), "Customise", LP, "Settings"),
            btn("SetWallpaper", rect((1, 0.5), (1, 0.5), (1, 0.5), (-24, 0), (424, 128)), "Set as wallpaper", "@Root:uAsystem", "ShowRewardedVideo", primary=True),
        ]),
    ], active=False)

    def sheet(name, title, body, height=1264):
        return o(name, [rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 48), (COL_W, height))], [
            o("Sheet", [stretch(), image(PANEL, 32, shadow=True)]),
            btn("Back", top_left(24, 24, 176, 96), "Back", LP, "Back"),
            label_obj("Title", rect((0, 1), (1, 1), (0.5, 1), (0, -24), (-448, 96)), title, TITLE, TEXT),
        ] + body, active=False)

    def section(name, y, caption):
        return label_obj(name, top_left(0, y, 900, 40), caption, CAPTION, MUTED, "Left")

    def chip(name, y, x, swatch_path, second=False, size=104, caption=None):
        kids = []
        if caption:
            kids.append(o("Name", [rect((0.5, 0), (0.5, 0), (0.5, 1), (0, -2), (size + 14, 28)), text(caption, CAPTION, MUTED)]))
        comps = [top_left(x, y, size, size), image("#FFFFFFFF", size / 2, OutlineColour=ACCENT),
                 {"type": "UiButton", "ClickTarget": LP, "ClickOperation": "RaytoMat"},
                 {"type": "SwatchChip", "swatch": swatch_path, "camUI": "@UI Camera", "fill": "@%s:UiImage" % "{SELF}"}]
        if second:
            kids.append(o("Half", [rect((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (48, 48)), image("#FFFFFFFF", 24, RaycastTarget=False, OutlineThickness=3, OutlineColour="#0B0C1080")]))
        return o(name, comps, kids or None)

    def fix_self(node, path):
        for c in node.get("components", []):
            for k, v in list(c.items()):
                if isinstance(v, str) and "{SELF}" in v:
                    c[k] = v.replace("{SELF}", path)
            if c.get("type") == "SwatchChip" and any(ch["name"] == "Half" for ch in node.get("children", [])):
                c["fill2"] = "@%s/Half:UiImage" % path
        for ch in node.get("children", []):
            fix_self(ch, path + "/" + ch["name"])

    def slider_row(name, y, caption, slider_name, lo, hi, whole, op):
        return o(name, [top_left(0, y, 968, 96)], [
            label_obj("Label", rect((0, 0.5), (0, 0.5), (0, 0.5), (0, 0), (160, 64)), caption, LABEL, TEXT, "Left"),
            o(slider_name, [rect((0, 0.5), (1, 0.5), (0, 0.5), (176, 0), (-176, 80)),
                            {"type": "UiSlider", "MinValue": lo, "MaxValue": hi, "WholeNumbers": whole, "ShowValue": True,
                             "ValueFormat": "0" if whole else "0.00", "ValueChangedTarget": FX, "ValueChangedOperation": op}]),
        ])

    def quality_row(name, y):
        # Four choices in the effects area: what the picture may cost (anti-aliasing, bloom and blur sizes).
        w = (968 - 176 - 3 * 16) // 4
        choices = [o(c, [top_left(i * (w + 16), 0, w, 80), image(RAISED, 20, OutlineColour=ACCENT), button(QUALITY, c)],
                     [label_obj("Label", stretch(), c, VALUE, TEXT)]) for i, c in enumerate(("Auto", "Low", "Medium", "High"))]
        return o(name, [top_left(0, y, 968, 96)], [
            label_obj("Label", rect((0, 0.5), (0, 0.5), (0, 0.5), (0, 0), (160, 64)), "Quality", LABEL, TEXT, "Left"),
            o("Choices", [rect((0, 0.5), (1, 0.5), (0, 0.5), (176, 0), (-176, 80))], choices),
        ])

    def custom_content(kind):
        kids, y = [], 0
        kids.append(section("PresetsLabel", y, "PRESETS")); y += 56
        per_row = 968 // 120
        for i, (n, m) in enumerate(presets):
            if i and i % per_row == 0:
                y += 152
            kids.append(chip(n, y, (i % per_row) * 120, SW + "Presets/" + n, second=len(m) > 1, caption=n[:-len("Default")]))
        y += 152
        # The single panel offers the first slot's types only: its wallpapers have no second material.
        for slot in ((1,) if kind == "S" else (1, 2)):
            kids.append(section("Slot%dLabel" % slot, y, "COLOUR TYPES · SLOT %d" % slot)); y += 56
            for i, (n, _, _, sl) in enumerate([t for t in types if t[3] == slot]):
                kids.append(chip(n, y, i * 120, SW + "Types%d/%s" % (slot, n), second=n[:-1] in ("GlowingBorder", "Water", "Rim", "Gradient"), caption=TYPE_NAMES[n[:-1]]))
            y += 152
        kids.append(section("CustomLabel", y, "CUSTOM")); y += 56
        if kind == "S":
            kids.append(chip("CPSingle", y, 0, SW + "Custom/CPSingle"))
            kids.append(btn("EditColours", top_left(152, y + 4, 320, 96), "Edit colours", LP, "ColorPi"))
        else:
            kids.append(chip("cpd1", y, 0, SW + "Custom/cpd1"))
            kids.append(chip("cpd2", y, 128, SW + "Custom/cpd2"))
            kids.append(btn("EditColours", top_left(280, y + 4, 320, 96), "Edit pair 1", LP, "ColorPi"))
            kids.append(btn("EditColours2", top_left(624, y + 4, 320, 96), "Edit pair 2", LP, "ColorPi2"))
        y += 136
        kids.append(section("EffectsLabel", y, "EFFECTS")); y += 56
        kids.append(slider_row("BlurRow", y, "Blur", "bsl" + kind, 0, 4, True, "BlurSlider")); y += 112
        kids.append(slider_row("BloomRow", y, "Bloom", "bloom" + kind, 1, 3, False, "BloomSlider")); y += 112
        kids.append(quality_row("QualityRow", y)); y += 112
        kids.append(section("BackgroundLabel", y, "BACKGROUND")); y += 56
        kids.append(o("Background", [top_left(0, y, 968, 104), image(RAISED, 24), button(LP, "BGC")], [
            o("Colour", [rect((0, 0.5), (0, 0.5), (0, 0.5), (16, 0), (72, 72)), image("#FFFFFFFF", 36, RaycastTarget=False, OutlineThickness=2, OutlineColour="#FFFFFF40")]),
            label_obj("Label", rect((0, 0), (1, 1), (0, 0.5), (112, 0), (-128, 0)), "Background colour", LABEL, TEXT, "Left"),
        ])); y += 120
        return kids, y

    def custom_panel(name, kind, title):
        kids, h = custom_content(kind)
        base = "@UI Camera/Buttons/%s/Scroll/Content" % name
        content = o("Content", [rect((0, 1), (1, 1), (0.5, 1), (0, 0), (0, h))], kids)
        for k in kids:
            fix_self(k, base[1:] + "/" + k["name"])
        scroll = o("Scroll", [stretch(24, 24, 24, 144), {"type": "UiClip"}, image("#00000000", 0),
                              {"type": "MScroll", "Content": "@UI Camera/Buttons/%s/Scroll/Content" % name,
                               "Horizontal": False, "MovementType": "Elastic", "m_ScrollFactor": 1.25}], [content])
        return sheet(name, title, [scroll], 1600)

    def colour_image(name, x, caption, op):
        return o(name, [top_left(x, 144, 468, 104), image("#FFFFFFFF", 24), button(LP, op)], [
            label_obj("Caption", rect((0, 0), (1, 1), (0.5, 0.5)), caption, LABEL, "#0B0C10FF"),
            o("Marker", [rect((0.5, 0), (0.5, 0), (0.5, 0.5), (0, 0), (64, 12)), image(ACCENT, 6, RaycastTarget=False, Shadow=True)], active=False),
        ])

    def picker(name):
        return o(name, [rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 24), (968, 800)), {"type": "ColourPicker"}])

    pick1 = sheet("ColorPick1", "Colours", [
        colour_image("Colour1", 24, "First", "ActiveCol1"), colour_image("Colour2", 524, "Second", "ActiveCol2"), picker("Picker")], 1136)
    pick2 = sheet("ColorPick2", "Second pair", [
        colour_image("Colour3", 24, "First", "ActiveCol3"), colour_image("Colour4", 524, "Second", "ActiveCol4"), picker("Picker")], 1136)
    bg = sheet("BgCol", "Background", [picker("Picker")], 1000)
    plight = sheet("PLightColor", "Light colour", [
        o("Rows", [rect((0, 1), (1, 1), (0.5, 1), (0, -144), (-48, 336))], [
            slider_row("BlurRow", 0, "Blur", "bslL", 0, 4, True, "BlurSlider"),
            slider_row("BloomRow", 112, "Bloom", "bloomL", 1, 3, False, "BloomSlider"),
            quality_row("QualityRow", 224)]),
        picker("Picker")], 1376)

    buttons = o("Buttons", [stretch(), {"type": "Menu"},
        {"type": "SettingsLayout", "lp": LP, "canvas": "@UI Camera", "gate": "@Root:uAsystem", "main": MAIN,
         "focusRing": "@UI Camera/Buttons/FocusRing", "tooltip": "@UI Camera/Buttons/Tooltip",
         "toast": "@UI Camera/Buttons/SetToast"},
        {"type": "QualityPicker", "rows": ["@UI Camera/Buttons/%s/QualityRow" % p for p in
                                          ("CustomSingle/Scroll/Content", "CustomDual/Scroll/Content", "PLightColor/Rows")]},
        {"type": "StopControl", "button": "@UI Camera/Buttons/ChangeWall/StopWallpaper"}, {
        "type": "UIScaler", "camUI": "@UI Camera", "crt": ["@camParent/Main Camera"], "cs1": "@UI Camera",
        # Width match on tall phones, height match once the screen is square or wider.
        "curva": {"keys": [[0.45, 0], [0.6, 0.15], [1, 0.85], [2.2, 1]]},
        "curva2": {"keys": [[0.45, 0], [1, 1]]},
        "curva3": {"keys": [[0.45, 0], [0.6, 0.2], [1, 0.9], [2.2, 1]]},
        "RamkaP": ["@UI Camera/Buttons/ChangeWall/ListFramePhone", bar + "/BarFramePhone"],
        "RamkaT": ["@UI Camera/Buttons/ChangeWall/ListFrameTablet", bar + "/BarFrameTablet"],
        "mainC": "@UI Camera/Buttons"}],
        [change_wall, exit_dialog, preview,
         custom_panel("CustomSingle", "S", "Customise"), custom_panel("CustomDual", "D", "Customise"),
         pick1, pick2, bg, plight, swatches,
         o("FocusRing", [rect((0, 0), (0, 0), (0, 0)), image("#00000000", 16, RaycastTarget=False, OutlineThickness=3, OutlineColour="#8FB8FFFF")], active=False),
         o("Tooltip", [rect((0, 0), (0, 0), (0, 0), (0, 0), (320, 56)), image("#0B0C10F2", 12, RaycastTarget=False, Shadow=True)],
           [label_obj("Label", stretch(12, 0, 12, 0), "", CAPTION, TEXT)], active=False),
         o("SetToast", [rect((0.5, 0), (0.5, 0), (0.5, 0), (0, 248), (560, 88)), image(ACCENT, 44, RaycastTarget=False, Shadow=True)],
           [label_obj("Label", stretch(), "Wallpaper set", LABEL, TEXT)], active=False)], active=False)

    ui_cam = o("UI Camera", [
        {"type": "Camera", "Depth": 10, "Clear": "SolidColour", "BackgroundColour": "#000000FF", "CullingMask": 32},
        {"type": "UiCanvas", "ReferenceResolution": [1080, 1920], "MatchWidthOrHeight": 0},
        {"type": "UiPointerRouter"},
        {"type": "Effects", "img1": "@UI Camera/Buttons/CustomSingle/Scroll/Content/Background/Colour",
         "img2": "@UI Camera/Buttons/CustomDual/Scroll/Content/Background/Colour",
         "cam": "@camParent/Main Camera", "changeWall": "@UI Camera/Buttons/ChangeWall",
         "cp": "@UI Camera/Buttons/BgCol/Picker",
         "bslS": "@UI Camera/Buttons/CustomSingle/Scroll/Content/BlurRow/bslS",
         "bslD": "@UI Camera/Buttons/CustomDual/Scroll/Content/BlurRow/bslD",
         "bslL": "@UI Camera/Buttons/PLightColor/Rows/BlurRow/bslL",
         "bloomS": "@UI Camera/Buttons/CustomSingle/Scroll/Content/BloomRow/bloomS",
         "bloomD": "@UI Camera/Buttons/CustomDual/Scroll/Content/BloomRow/bloomD",
         "bloomL": "@UI Camera/Buttons/PLightColor/Rows/BloomRow/bloomL",
         "lpm": LP, "cCurve": {"keys": [[0, 0.02], [0.5, 0.12], [1, 0.35]]}},
    ], [o("Wallpaper View", [stretch(), {"type": "UiRawImage", "RaycastTarget": False}]), buttons])

    cam_parent = o("camParent", None, [o("Main Camera", [
        {"type": "Camera", "Depth": 0, "BackgroundMaterial": "ui-background", "FieldOfView": 70, "CullingMask": -33},
        {"type": "BlurEffect", "enabled": False},
        {"type": "MobileBloom", "lpm1": LP, "material": "ui-bloom"},
        {"type": "AccInp2", "lpm": LP, "enabled": False}])])

    B = "@UI Camera/Buttons/"
    lp = {"type": "LoadPapers", "dLight": "@dLight", "defElight": "#333340FF",
          "paps": paps, "changeWall": B + "ChangeWall", "exitDialog": B + "ExitDialog", "preView": B + "PreView",
          "customSingle": B + "CustomSingle", "customDual": B + "CustomDual", "colorPick1": B + "ColorPick1",
          "colorPick2": B + "ColorPick2", "bgCol": B + "BgCol", "pLightColor": B + "PLightColor",
          "cam": "@camParent/Main Camera", "rtCam": "@UI Camera", "bMat": "ui-background", "camParent": "@camParent",
          "camUI": "@UI Camera", "CPSingle": SW + "Custom/CPSingle", "CPDual": SW + "Custom/CPDual",
          "cpd1": SW + "Custom/cpd1", "cpd2": SW + "Custom/cpd2",
          "CPTypes": type_paths,
          "matz": [SW + "Presets/" + p["name"] for p in preset_objs] + [SW + "Custom/CPSingle", SW + "Custom/CPDual"],
          "conts": [B + "CustomSingle/Scroll/Content", B + "CustomDual/Scroll/Content"],
          "customCol": ["#F27340FF", "#4D1A66FF", "#33CCE6FF", "#0D3359FF"],
          "img": [B + "ColorPick1/Colour1", B + "ColorPick1/Colour2", B + "ColorPick2/Colour3", B + "ColorPick2/Colour4"],
          "cp1": B + "ColorPick1/Picker", "cp2": B + "ColorPick2/Picker", "cpPointLight": B + "PLightColor/Picker",
          "rtI": "@UI Camera/Wallpaper View"}
    if paps:
        lp["defPap"] = paps[0]
    root = o("Root", [lp,
        {"type": "Main", "buttons": "@UI Camera/Buttons", "cmaUI": "@ColourMirror", "slowTime": 0.25},
        {"type": "TimeManager", "step": 0.5, "enabled": False},
        {"type": "AccUI2", "cw": B + "ChangeWall", "rtCams": "@UI Camera", "enabled": False},
        {"type": "uAsystem", "lp1": LP}])
    mirror = {"type": "CloneCol", "lp": LP}
    for n, _, short, slot in types:
        mirror[short + str(slot)] = "ui-" + n.lower()
    objects = [cam_parent, ui_cam, o("ColourMirror", [mirror], active=False),
               o("dLight", [{"type": "Light", "Kind": "Directional", "Intensity": 1}, {"type": "AccLight"}]),
               o("GyroData", [{"type": "GyroData"}]), o("DebugTest", [{"type": "DebugTest"}]),
               root]
    return {"objects": objects}, types, presets

def materials(types, presets):
    mats = {"ui-background": {"shader": "Driftwall/BackgroundGradient", "properties": {"_ColorFrom": "#33264DFF", "_ColorTo": "#0D0D1AFF"}},
            "ui-bloom": {"shader": "Mobile/Bloom", "properties": {}}}
    for n, shader, short, slot in types:
        main, second = SLOT_COLOURS[slot]
        props = {"_Color": main}
        if shader == "-brel-/GlowingBorder":
            props["_RimColorOuter"] = second
        elif shader in ("Custom/Water2", "Driftwall/RimLight"):
            props["_RimColor"] = second
        elif shader == "Mobile/BumpGradient":
            props["_Color2"] = second
        mats["ui-" + n.lower()] = {"shader": shader, "properties": props}
    return mats

if __name__ == "__main__":
    paps = wallpapers()
    scene, types, presets = build(paps)
    header = "// The settings screen. Generated by tests/Driftwall.App.Tests/SettingsScene/make_settings_scene.py; edit that and run it again.\n"
    with open(os.path.join(ASSETS, "scenes", "Settings.json"), "w") as f:
        f.write(header + json.dumps(scene, indent=1) + "\n")
    for old in glob.glob(os.path.join(ASSETS, "materials", "ui-*.json")):
        os.remove(old)
    for name, m in materials(types, presets).items():
        with open(os.path.join(ASSETS, "materials", name + ".json"), "w") as f:
            json.dump(m, f, indent=1)
            f.write("\n")
    print("wallpapers:", paps)
