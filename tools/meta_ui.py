#!/usr/bin/env python3
"""Writes content/templates/ui/MetaScreens.json: the meta screens (level complete, unlock, revive, skip,
restart, shop) laid out on a 1080x1920 canvas. Run from the repository root after changing the layout."""
import json, os

PINK, PURPLE, GOLD, GREEN, CYAN, ORANGE = "#ff4f9a", "#7b4dff", "#ffc83d", "#3ccf6e", "#29c6ff", "#ff8a3d"
WHITE, INK, SOFT, DIM = "#ffffff", "#3b2a4a", "#f3ecff", "#000000a0"

def rect(pos=(0, 0), size=(100, 100), amin=(0.5, 0.5), amax=None, pivot=(0.5, 0.5)):
    return {"anchorMin": list(amin), "anchorMax": list(amax or amin), "pivot": list(pivot),
            "anchoredPosition": list(pos), "sizeDelta": list(size)}

def full():
    return rect((0, 0), (0, 0), (0, 0), (1, 1))

def node(name, r=None, comps=None, children=None, active=True, id=None, scale=None):
    o = {"name": name}
    if id: o["id"] = id
    if not active: o["active"] = False
    if scale is not None: o["scale"] = scale
    o["rect"] = r or full()
    if comps: o["components"] = comps
    if children: o["children"] = children
    return o

def image(color=WHITE, shape="", radius=0, outline=0, outline_color=INK, raycast=True, **kw):
    c = {"type": "Image", "color": color}
    if shape: c["shape"] = shape
    if radius: c["cornerRadius"] = radius
    if outline: c["outlineWidth"] = outline; c["outlineColor"] = outline_color
    if not raycast: c["raycastTarget"] = False
    if "type" in kw: c["fields"] = {"type": kw.pop("type")}
    c.update(kw)
    return c

def text(s, size=48, color=WHITE, align="MiddleCenter", outline=0, outline_color="#00000080"):
    c = {"type": "Text", "text": s, "fontSize": size, "color": color, "alignment": align}
    if outline: c["outline"] = outline; c["outlineColor"] = outline_color
    return c

def call(target, op, arg=None):
    b = {"target": target, "call": op}
    if arg is not None: b["arg"] = arg
    return b

def button(*calls, main=False, back=False):
    b = {"type": "Button"}
    if main: b["mainChoice"] = True
    if back: b["backChoice"] = True
    b["onClick"] = list(calls)
    return b

def shadow(d=(0, -10), color="#00000055"):
    return {"type": "Shadow", "effectColor": color, "effectDistance": list(d)}

def label(name, s, r, size=48, color=WHITE, id=None, outline=0, align="MiddleCenter"):
    return node(name, r, [text(s, size, color, align, outline)], id=id)

def video_icon(x):
    """The round play mark on a button that shows a rewarded video."""
    return node("Video", rect((x, 0), (90, 90)), [image("#ffffff40", "circle", raycast=False)], [
        node("Play", rect((6, 0), (44, 44)), [image(WHITE, "play", raycast=False)])])

def gem_icon(name, pos, size=70, active=True):
    return node(name, rect(pos, (size, size)), [image(CYAN, "gem", raycast=False)], active=active)

def big_button(name, pos, size, color, title, calls, id=None, active=True, extra=None, title_size=64, title_x=0, main=False):
    kids = [node("Face", full(), [image(color, radius=size[1] / 2, raycast=False)]),
            label("Title", title, rect((title_x, 0), (0, 0), (0, 0), (1, 1)), title_size, WHITE, outline=3)]
    if extra: kids += extra
    return node(name, rect(pos, size), [image("#00000000", radius=size[1] / 2), shadow((0, -12)), button(*calls, main=main)],
                kids, active=active, id=id)

def card(title, title_color, size=(920, 1000), children=()):
    return node("Card", rect((0, 40), size), [image(WHITE, radius=60), shadow((0, -18), "#00000066")], [
        node("Ribbon", rect((0, size[1] / 2 - 20), (size[0] + 60, 170)), [image(title_color, radius=50), shadow((0, -8))], [
            label("Title", title, full(), 78, WHITE, outline=4)]),
        *children])

def backdrop():
    return node("Backdrop", full(), [image(DIM)])

def gems_row(name, label_id, pos, size=84):
    return node(name, rect(pos, (520, 120)), [image(SOFT, radius=60, raycast=False)], [
        gem_icon("Gem", (-180, 0), 86),
        label("Amount", "0", rect((40, 0), (380, 110)), size, INK, id=label_id)])

UI = "#uiManager"
RUN = "#danceManager"

def level_complete():
    flying = [gem_icon("Gem %d" % i, (-240 + (i % 4) * 160, -330 - (i // 4) * 120), 80, active=False) for i in range(8)]
    claim_extra = [
        video_icon(-230),
        gem_icon("Gem", (120, 0), 70),
        label("Amount", "0", rect((250, 0), (170, 110)), 62, WHITE, id="gemsRewardBtnTxt", outline=3, align="MiddleLeft"),
    ]
    lose_extra = [gem_icon("Gem", (60, 0), 56),
                  label("Amount", "0", rect((160, 0), (160, 90)), 50, INK, id="gemsLoseItBtnTxt", align="MiddleLeft")]
    return node("LevelComplete", full(), [], [
        backdrop(),
        card("LEVEL COMPLETE!", PINK, (920, 1060), [
            node("Stars", rect((0, 330), (600, 160)), [], [
                node("S1", rect((-200, -10), (140, 140)), [image(GOLD, "star", raycast=False)]),
                node("S2", rect((0, 20), (180, 180)), [image(GOLD, "star", raycast=False)]),
                node("S3", rect((200, -10), (140, 140)), [image(GOLD, "star", raycast=False)])]),
            gems_row("Total", "gemsLcTxt", (0, 170)),
            label("Next", "NEXT ITEM", rect((0, 50), (700, 70)), 44, "#9a86b5"),
            node("Progress", rect((0, -30), (760, 74)), [image("#e6dff0", radius=37, raycast=False)], [
                node("Fill", rect((0, 0), (-12, -12), (0, 0), (1, 1)),
                     [image(GOLD, radius=31, raycast=False, type="Filled", fillMethod="Horizontal", fillAmount=0)], id="progDispFillImg"),
                label("Percent", "0%", full(), 46, INK, id="progPercent")]),
            big_button("ClaimButton", (0, -200), (700, 170), GREEN, "CLAIM", [call(UI, "GetExtraGemsReward")],
                       id="ClaimGemRewardBtn", extra=claim_extra, title_size=62, title_x=-70, main=True),
            node("LoseItButton", rect((0, -390), (520, 110)), [image("#00000000", radius=55), button(call(UI, "LoseExtraGemsReward"))], [
                label("Title", "NO THANKS", rect((-90, 0), (300, 90)), 44, "#9a86b5")] + lose_extra,
                 id="gemsLoseItBtn", active=False),
        ]),
        node("FlyingGems", full(), [], flying, id="AnimationDiamonds"),
    ], active=False, id="levelCompletePanel")

def fall_panel(name, pid, title, color, gems_id, primary, secondary=None):
    kids = [gems_row("Total", gems_id, (0, 150))]
    kids.append(primary)
    if secondary: kids.append(secondary)
    return node(name, full(), [], [backdrop(), card(title, color, (900, 860), kids)], active=False, id=pid)

def fall_panels():
    revive_extra = [video_icon(-200)]
    revive = fall_panel("RevivePanel", "revivePanel", "OOPS!", ORANGE, "gemsRvTxt",
                        big_button("ReviveButton", (0, -60), (640, 170), GREEN, "   REVIVE", [call(RUN, "Revive")], extra=revive_extra, main=True),
                        node("LoseItButton", rect((0, -250), (520, 110)), [image("#00000000"), button(call(RUN, "Restart"))], [
                            label("Title", "NO THANKS", full(), 46, "#9a86b5")], id="reviveLoseItBtn", active=False))
    skip_extra = [video_icon(-200)]
    skip = fall_panel("SkipPanel", "skipPanel", "SKIP LEVEL?", PURPLE, "gemsSkipTxt",
                      big_button("SkipButton", (0, -60), (640, 170), CYAN, "   SKIP", [call(UI, "SkipLevel")], extra=skip_extra, main=True),
                      node("RetryButton", rect((0, -250), (520, 110)), [image("#00000000"), button(call(RUN, "Restart"))], [
                          label("Title", "RETRY", full(), 50, "#9a86b5")], id="retrySkipBtn", active=False))
    restart = fall_panel("RestartPanel", "restartPanel", "TRY AGAIN", PINK, "gemsRstTxt",
                         big_button("RestartButton", (0, -80), (640, 170), GREEN, "RETRY", [call(RUN, "Restart")], main=True))
    return [revive, skip, restart]

CATS = [
    # name, prefix, count, per row, rows, handler, buy, tint
    ("Chars", "Char", 9, 3, 1, "ToggleChar", "BuyChar", "#ffe3f0"),
    ("Outfits", "Outfit", 18, 3, 2, "ToggleOutfit", "BuyOutfit", "#e6f4ff"),
    ("Boots", "Boot", 18, 3, 2, "ToggleBoot", "BuyBoot", "#fff3d6"),
]
TAB_COLORS = [PINK, CYAN, ORANGE]
CHARACTERS = ["Mia", "Zoe", "Lily", "Rosa", "Kai"]
CHAR_COLORS = ["#ff8fb8", "#8f7bff", "#ffb347", "#4fd1c5", "#ff6b6b"]
OUTFIT_ICONS = ["#ff4f9a", "#29c6ff", "#ffc83d", "#7b4dff", "#3ccf6e", "#ff8a3d", "#ff6b6b", "#4fd1c5", "#b06bff", "#222a44"]
BOOT_ICONS = ["#ffffff", "#ff4f9a", "#222222", "#ffc83d", "#29c6ff", "#b06bff", "#ff6b6b", "#3ccf6e", "#ff8a3d", "#c0c0c8"]

def tile_template(cat, s):
    """One tile of a category, with everything that differs between tiles set by the instance's overrides."""
    name, prefix, count, per_row, rows, handler, buy, tint = cat
    i = 0
    if prefix == "Char":
        icon = node("Icon", rect((0, 24), (s * 0.62, s * 0.62)), [image(CHAR_COLORS[0], "circle", raycast=False)], [
            node("Person", rect((0, 4), (s * 0.46, s * 0.46)), [image(WHITE, "person", raycast=False)]),
            label("Letter", "", rect((0, -s * 0.36), (s, s * 0.16)), s * 0.12, INK)])
    elif prefix == "Outfit":
        icon = node("Icon", rect((0, 20), (s * 0.6, s * 0.6)), [image(OUTFIT_ICONS[0], radius=s * 0.12, raycast=False)], [
            node("Shine", rect((0, 0), (s * 0.5, s * 0.5)), [image("#ffffff30", "star", raycast=False)])])
    else:
        icon = node("Icon", rect((0, 20), (s * 0.6, s * 0.6)), [image(BOOT_ICONS[0], "boot", raycast=False)])
    frame_children = [
        node("Outline", rect((0, 0), (12, 12), (0, 0), (1, 1)), [image("#00000000", radius=s * 0.16 + 6, outline=10, outline_color=GOLD, raycast=False)], active=False),
        node("Back", rect((0, 0), (-16, -16), (0, 0), (1, 1)), [image(tint, radius=s * 0.14, raycast=False)]),
        icon,
        node("Price", rect((0, -s * 0.36), (s * 0.78, s * 0.25)), [image(GREEN, radius=s * 0.125), button(call(UI, buy, i))], [
            node("Tag", full(), [], [
                label("Label", "0", rect((s * 0.08, 0), (s * 0.5, s * 0.25)), s * 0.15, WHITE, outline=2),
                node("Gem", rect((-s * 0.24, 0), (s * 0.16, s * 0.16)), [image(CYAN, "gem", raycast=False)])])], active=False),
        node("Lock", full(), [image("#3b2a4a66", radius=s * 0.16, raycast=False)], [
            node("Icon", rect((0, 0), (s * 0.36, s * 0.36)), [image(WHITE, "lock", raycast=False)])], active=False),
        node("Upcoming", full(), [image("#d9d2e6", radius=s * 0.16, raycast=False)], [
            label("Soon", "SOON", rect((0, -s * 0.22), (s, s * 0.2)), s * 0.13, "#8a7aa6"),
            node("Mark", rect((0, s * 0.06), (s * 0.34, s * 0.34)), [image("#ffffff", "star", raycast=False)])], active=False),
    ]
    frame = node("Frame", full(), [image(WHITE, radius=s * 0.16, raycast=False), shadow((0, -10), "#00000044")], frame_children)
    return node(prefix + "Tile", rect((0, 0), (s, s)), [image("#00000000"), {"type": "Toggle"}], [frame])

def tile(cat, i, pos):
    name, prefix, count, per_row, rows, handler, buy, tint = cat
    icon = {}
    if prefix == "Char":
        icon = {"Frame/Icon": {"components": {"Image": {"color": CHAR_COLORS[i % 5]}}},
                "Frame/Icon/Letter": {"components": {"Text": {"text": CHARACTERS[i] if i < 5 else ""}}}}
    elif prefix == "Outfit":
        icon = {"Frame/Icon": {"components": {"Image": {"color": WHITE, "sprite": {"@texture": "kit-outfit", "pattern": i % 10}}}}}
    else:
        icon = {"Frame/Icon": {"components": {"Image": {"color": BOOT_ICONS[i % 10]}}}}
    icon["Frame/Price"] = {"components": {"Button": {"onClick": [call(UI, buy, i)]}}}
    return {"template": prefix + "Tile", "name": "Tile %d" % i, "overrides": {
        "components": {"RectTransform": {"anchoredPosition": list(pos)},
                       "Toggle": {"group": "#%sGroup" % prefix.lower(), "onValueChanged": [call(UI, handler, i)]}},
        "children": icon}}

def category_panel(cat, active_count):
    name, prefix, count, per_row, rows, handler, buy, tint = cat
    per_slide = count // 3
    s = 270 if rows == 1 else 260
    slides = []
    idx = 0
    for k in range(3):
        tiles = []
        for j in range(per_slide):
            r, c = divmod(j, per_row)
            y = 0 if rows == 1 else (150 - r * 300)
            tiles.append(tile(cat, idx, ((c - 1) * 295, y)))
            idx += 1
        slides.append(node("Slide %d" % k, rect((1000 * k + 500, 0), (1000, 660), (0, 0.5), pivot=(0.5, 0.5)), [], tiles))
    low = prefix.lower()
    content = node("Content", rect((0, 0), (3000, 660), (0, 0.5), pivot=(0, 0.5)), [{"type": "ToggleGroup", "id": "%sGroup" % low}],
                   slides, id="%sContent" % low)
    scroll = node("Scroll", rect((0, 0), (1000, 680)), [image("#00000000", raycast=False),
                  {"type": "ScrollRect", "content": "#%sContent" % low, "id": "%sScroll" % low}], [content])
    arrows = [
        node("Left", rect((-478, 0), (96, 96)), [image(PURPLE, "circle"), shadow(), button(call(UI, "Prev%sSlide" % prefix))], [
            node("Arrow", rect((0, 0), (60, 60)), [image(WHITE, "arrow_left", raycast=False)])], id="%sLeft" % low),
        node("Right", rect((478, 0), (96, 96)), [image(PURPLE, "circle"), shadow(), button(call(UI, "Next%sSlide" % prefix))], [
            node("Arrow", rect((0, 0), (60, 60)), [image(WHITE, "arrow_right", raycast=False)])], id="%sRight" % low),
    ]
    # A bar under this category's tab, shown with the panel, so the open category is plain to see.
    k = [c[1] for c in CATS].index(prefix)
    marker = node("Tab Marker", rect(((k - 1) * 340, 385), (220, 14)), [image(TAB_COLORS[k], radius=7, raycast=False)])
    return node(name + "Panel", rect((0, 600), (1080, 720), (0.5, 0)), [], [scroll] + arrows + [marker], id="%sPanel" % low,
                active=(prefix == "Char"))

def shop():
    tabs = []
    for k, (title, op, color) in enumerate([("GIRLS", "DisplayCharPanel", PINK), ("OUTFITS", "DisplayOutfitsPanel", CYAN), ("BOOTS", "DisplayBootPanel", ORANGE)]):
        tabs.append(big_button("Tab " + title, ((k - 1) * 340, 0), (310, 120), color, title, [call(UI, op)], title_size=46))
    confirms = []
    for k, op in enumerate(["ConfirmBuyChar", "ConfirmBuyOutfit", "ConfirmBuyBoot"]):
        confirms.append(big_button("Confirm %d" % k, (0, -445), (520, 140), GREEN, "   BUY", [call(UI, op)], id="confirm%d" % k, active=False,
                                   extra=[node("Cart", rect((-150, 0), (80, 80)), [image(WHITE, "cart", raycast=False)])]))
        confirms[-1]["scale"] = 0
    return node("Shop", full(), [], [
        node("Top", rect((0, -20), (1080, 200), (0.5, 1), pivot=(0.5, 1)), [], [
            label("Title", "SHOP", rect((0, -10), (600, 140)), 96, WHITE, outline=5),
            node("Gems", rect((-370, -10), (300, 100)), [image("#00000055", radius=50, raycast=False)], [
                gem_icon("Gem", (-100, 0), 70),
                label("Amount", "0", rect((40, 0), (200, 90)), 54, WHITE, id="shopGemsTxt", outline=3)]),
            node("Close", rect((430, -10), (120, 120)), [image(PINK, "circle"), shadow(),
                 button(call(UI, "CloseShop"), call("#shopExit", "ReloadScene"), back=True)], [
                label("X", "X", full(), 64, WHITE, outline=3)])]),
        node("Bottom", rect((0, 0), (1080, 1150), (0.5, 0), pivot=(0.5, 0)), [image("#fff7fbf0", radius=70, raycast=True), shadow((0, 12), "#00000040")], [
            node("Tabs", rect((0, 1060), (1080, 130), (0.5, 0)), [], tabs),
            label("Hint", "WIN LEVELS TO UNLOCK MORE", rect((0, 60), (1000, 70), (0.5, 0)), 40, "#b3a3c9"),
            category_panel(CATS[0], 5), category_panel(CATS[1], 10), category_panel(CATS[2], 10),
            *confirms]),
    ], active=False, id="shopPanel")

def unlock_panel():
    video = [video_icon(-230)]
    return node("UnlockPanel", full(), [], [
        node("Top", rect((0, -120), (980, 170), (0.5, 1)), [image(PURPLE, radius=50), shadow()], [
            label("Heading", "New Item", full(), 80, WHITE, id="unlockDispHeadingTxt", outline=4)]),
        node("Gems", rect((0, -280), (420, 110), (0.5, 1)), [image("#00000055", radius=55, raycast=False)], [
            gem_icon("Gem", (-140, 0), 76),
            label("Amount", "0", rect((40, 0), (300, 100)), 60, WHITE, id="gemsUnTxt", outline=3)]),
        big_button("ClaimButton", (0, 420), (700, 170), GREEN, "   CLAIM IT", [call(UI, "GetUnlockReward")], id="getRewardButton",
                   active=False, extra=video, main=True),
        node("LoseItButton", rect((0, 250), (520, 110), (0.5, 0)), [image("#00000000"), button(call(UI, "LoseUnlockReward"))], [
            label("Title", "NO THANKS", full(), 48, WHITE, outline=3)], id="unlockLoseItBtn", active=False),
    ])

def meta_canvas():
    return {
        "name": "MetaCanvas",
        "rect": rect((0, 0), (1080, 1920), (0, 0), pivot=(0, 0)),
        "components": [{"type": "Canvas", "sortingOrder": 10},
                       {"type": "CanvasScaler", "referenceResolution": [1080, 1920], "matchWidthOrHeight": 0.5}],
        "children": [level_complete(), *fall_panels(), shop(),
                     node("ShopFrame", full(), [image("#00000000", raycast=False)], [
                         node("Glow", rect((0, -200), (1080, 500), (0.5, 1), pivot=(0.5, 1)), [image("#ffffff22", "circle", raycast=False)])],
                          active=False, id="uiBgCameraImg")],
    }

def mesh(name, m, material, pos=(0, 0, 0), scale=None, rotation=None, active=True):
    o = {"name": name, "position": list(pos), "components": [{"type": "MeshRenderer", "mesh": m, "materials": ["@material/" + material]}]}
    if scale is not None: o["scale"] = scale
    if rotation is not None: o["rotation"] = list(rotation)
    if not active: o["active"] = False
    return o

def boot_pair(name, style, active=False):
    m = {"@mesh": "kit-boot", "style": style}
    return {"name": name, "active": active, "position": [0.6, 0.17, -0.45], "rotation": [0, -30, 0], "scale": 2.2, "children": [
        mesh("Left", m, "Boots", (-0.09, 0, 0)), mesh("Right", m, "Boots", (0.09, 0, 0.04))]}

def stage(name, x, models_id, boots_prefix, first_visible):
    """A lit turntable far from the pole: the models stand on it, their boots beside them."""
    models = []
    for k, c in enumerate(CHARACTERS):
        models.append({"template": c, "name": c, "position": [0, 1.05, 0.7], "active": k == 0 and first_visible,
                       "id": "%s%d" % (models_id, k),
                       "overrides": {"components": {"Animator": {"controller": "@controller/Showcase Dancer"}}}})
    boots = [dict(boot_pair("Boots %d" % k, k), id="%s%d" % (boots_prefix, k)) for k in range(10)]
    return {"name": name, "position": [x, 0, 0], "children": [
        mesh("Floor", {"@mesh": "cylinder", "radius": 6, "height": 0.1, "segments": 48}, "Stage", (0, -0.6, 0)),
        mesh("Backdrop", {"@mesh": "cylinder", "radius": 5, "height": 9, "segments": 48}, "Ground", (0, 2.5, 5), None),
        {"name": "Turntable", "id": models_id + "Turntable", "components": [{"type": "Animator", "controller": "@controller/Showcase Turntable"}],
         "children": [mesh("Disc", {"@mesh": "cylinder", "radius": 1.3, "height": 0.3, "segments": 48}, "Stage", (0, 0, 0)),
                      mesh("Rim", {"@mesh": "torus", "radius": 1.3, "tube": 0.07}, "Metal", (0, 0.15, 0))] + models + boots},
        {"name": "Key Light", "position": [-2, 4, -4], "rotation": [40, 30, 0],
         "components": [{"type": "Light", "fields": {"type": "Point"}, "color": "#fff0f6", "intensity": 2.2, "range": 14}]},
        {"name": "Rim Light", "position": [2.5, 3, 2], "components": [{"type": "Light", "fields": {"type": "Point"}, "color": "#b8a4ff", "intensity": 1.5, "range": 10}]},
    ]}

def shop_showcase():
    s = stage("ShopShowcase", 60, "shopModel", "shopBoots", True)
    s["id"] = "shopShowcaseSet"
    s["active"] = False
    s["children"] += [
        {"name": "Flowers", "position": [0, 0.2, 0], "rotation": [0, 0, 0], "components": [{"type": "ParticleSystem", "id": "flowerPs",
          "startColor": {"gradient": ["#ff5fa2", "#ffd6e4"]}, "startSize": 0.12, "startSpeed": 1.2, "startLifetime": 2.5,
          "gravityModifier": -0.05, "burstCount": 0, "rateOverTime": 10, "loop": True, "playOnAwake": True, "spreadAngle": 70, "duration": 1}]},
        {"name": "Sparkles", "position": [0, 1.0, 0], "components": [{"type": "ParticleSystem", "id": "sparklePs",
          "startColor": ["#ffffff", "#ffe14d"], "startSize": 0.07, "startSpeed": 2.5, "startLifetime": 0.8,
          "gravityModifier": 0.2, "burstCount": 36, "rateOverTime": 0, "loop": False, "playOnAwake": False, "spreadAngle": 180, "duration": 0.5}]},
        {"name": "Aim", "id": "shopAim", "position": [0, -0.75, 0]},
    ]
    return s

def shop_rig():
    return {"name": "Shop Camera", "id": "camShopUI", "active": False, "position": [60, 1.5, -7.2],
            "components": [{"type": "CameraRig", "lookAt": "#shopAim", "damping": 0, "priority": 20, "fieldOfView": 50}]}

def unlock_stage():
    s = stage("UnlockShowcase", -60, "unlockModel", "unlockBoots", True)
    s["children"] += [
        {"name": "Aim", "id": "unlockAim", "position": [0, 0.55, 0]},
        {"name": "Unlock Camera", "position": [0, 1.5, -4.4],
         "components": [{"type": "CameraRig", "lookAt": "#unlockAim", "damping": 0, "priority": 30, "fieldOfView": 55}]},
        {"name": "Confetti", "position": [0, 3, 0], "components": [{"type": "ParticleSystem", "startColor": ["#ff4f9a", "#29c6ff"],
          "startSize": 0.09, "startSpeed": 3, "startLifetime": 2.5, "gravityModifier": 0.35, "burstCount": 60, "rateOverTime": 6,
          "loop": True, "playOnAwake": True, "spreadAngle": 60, "duration": 2}]},
    ]
    return s

def ui_manager():
    return {
        "type": "UIManager", "id": "uiManager",
        "danceManager": RUN, "levelScriptable": "@data/LevelCatalogue",
        "charsPrefKey": "character", "outfitsPrefKey": "outfit", "bootsPrefKey": "boots",
        "levelCompletePanel": "#levelCompletePanel", "gemsLcTxt": "#gemsLcTxt", "gemsRewardBtnTxt": "#gemsRewardBtnTxt",
        "gemsLoseItBtnTxt": "#gemsLoseItBtnTxt", "ClaimGemRewardBtn": "#ClaimGemRewardBtn", "gemsLoseItBtn": "#gemsLoseItBtn",
        "progDispFillImg": "#progDispFillImg", "progDispPrecentTxts": ["#progPercent"], "AnimationDiamonds": "#AnimationDiamonds",
        "unlockShowcaseSet": "#unlockShowcaseSet", "unlockDispHeadingTxt": "#unlockDispHeadingTxt", "gemsUnTxt": "#gemsUnTxt",
        "getRewardButton": "#getRewardButton", "unlockLoseItBtn": "#unlockLoseItBtn",
        "revivePanel": "#revivePanel", "gemsRvTxt": "#gemsRvTxt", "reviveLoseItBtn": "#reviveLoseItBtn",
        "skipPanel": "#skipPanel", "gemsSkipTxt": "#gemsSkipTxt", "retrySkipBtn": "#retrySkipBtn",
        "restartPanel": "#restartPanel", "gemsRstTxt": "#gemsRstTxt",
        "shopPanel": "#shopPanel", "uiBgCameraImg": "#uiBgCameraImg", "shopGemsTxt": "#shopGemsTxt",
        "buyButton": ["#confirm0", "#confirm1", "#confirm2"],
        "charsPanel": "#charPanel", "outfitsPanel": "#outfitPanel", "bootsPanel": "#bootPanel",
        "charScrollbar": "#charScroll", "OutfitScrollbar": "#outfitScroll", "bootScrollbar": "#bootScroll",
        "scrollCharLeft": "#charLeft", "scrollCharRight": "#charRight", "scrollOutfitLeft": "#outfitLeft",
        "scrollOutfitRight": "#outfitRight", "scrollBootLeft": "#bootLeft", "scrollBootRight": "#bootRight",
        "charContent": "#charContent", "outfitContent": "#outfitContent", "bootContent": "#bootContent",
        "shopShowcaseSet": "#shopShowcaseSet", "camShopUI": "#camShopUI",
        "characters": ["#shopModel%d" % k for k in range(5)], "boots": ["#shopBoots%d" % k for k in range(10)],
        "girlMaterial": "@material/Outfit", "girlAnimator": "#shopModelTurntable",
        "flowerPs": "#flowerPs", "sparklePs": "#sparklePs",
        "unlockCharacters": ["#unlockModel%d" % k for k in range(5)], "unlockBoots": ["#unlockBoots%d" % k for k in range(10)],
        "unlockGirlMaterial": "@material/Outfit", "unlockGirlAnimator": "#unlockModelTurntable",
    }

def main():
    root = {
        "name": "MetaScreens",
        "components": [{"type": "ShopExit", "id": "shopExit"}, ui_manager()],
        "children": [
            meta_canvas(),
            shop_showcase(), shop_rig(),
            {"name": "UnlockSet", "id": "unlockShowcaseSet", "active": False, "children": [
                unlock_stage(),
                {"name": "UnlockCanvas", "rect": rect((0, 0), (1080, 1920), (0, 0), pivot=(0, 0)),
                 "components": [{"type": "Canvas", "sortingOrder": 11},
                                {"type": "CanvasScaler", "referenceResolution": [1080, 1920], "matchWidthOrHeight": 0.5}],
                 "children": [unlock_panel()]}]},
        ],
    }
    os.makedirs("content/templates/ui", exist_ok=True)
    write("content/templates/ui/MetaScreens.json", root)
    for cat in CATS:
        write("content/templates/ui/%sTile.json" % cat[1], tile_template(cat, 300 if cat[4] == 1 else 280))

def write(path, obj):
    with open(path, "w") as f:
        json.dump(obj, f, indent=1)
        f.write("\n")

if __name__ == "__main__":
    main()
