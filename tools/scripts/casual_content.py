"""Writes the casual layer of the HUD (coin bar, flying coins, dressing room, first-run lesson), the path
hint of the level rig, the coin consumable and the wrestler's skin templates.

Run from the repository root: python3 tools/scripts/casual_content.py
"""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from contentjson import save  # noqa: E402

ROOT = "CasualLayer"
DARK = "#5c342a"
COIN = "#ffc93c"
COIN_DEEP = "#e09a17"

# The player's belts are warm and light, the opponents' (content/Templates/Fighters, content/Bosses) cool
# and dark, so the wrestler never looks like an opponent; a test keeps them apart. A belt that was renamed
# lists its former names: a player who bought or wore it keeps it.
BELTS = [
    ("Crimson", "#ec3b2a", "#b3241c", 0, []),
    ("Sakura", "#ff82b4", "#d9487f", 40, ["Jade"]),
    ("Tangerine", "#ff8c1a", "#c8600a", 60, ["Teal"]),
    ("Lime", "#a6d93a", "#6f9a1c", 90, ["Violet"]),
    ("Gold", "#f6c23a", "#c48a12", 150, []),
    ("Snow", "#f6f1e7", "#c9bfae", 200, ["Midnight"]),
]
TOPKNOTS = [
    ("Ebony", "#2b1c1a", 0),
    ("Chestnut", "#8a4b25", 50),
    ("Silver", "#d5d7e2", 120),
    ("Flame", "#ff6a2a", 90),
]


def rect(size=None, pos=None, anchor=None, anchor_max=None, pivot=None, full=False):
    fields = {}
    if full:
        fields.update({"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]})
    if anchor is not None:
        fields["anchorMin"] = anchor
        fields["anchorMax"] = anchor_max or anchor
    if pivot is not None:
        fields["pivot"] = pivot
    if pos is not None:
        fields["anchoredPosition"] = pos
    if size is not None:
        fields["sizeDelta"] = size
    return {"type": "UIRect", "fields": fields}


def image(color, shape="Rectangle", raycast=False, **extra):
    fields = {"color": color, "shape": shape, "raycastTarget": raycast}
    fields.update(extra)
    return {"type": "Image", "fields": fields}


def text(value, size, color=DARK, bold=True, **extra):
    fields = {"text": value, "fontSize": size, "color": color, "bold": bold}
    fields.update(extra)
    return {"type": "TextElement", "fields": fields}


def obj(name, components=(), children=(), active=None, **extra):
    o = {"name": name, "components": list(components)}
    if children:
        o["children"] = list(children)
    if active is not None:
        o["active"] = active
    o.update(extra)
    return o


def fade(show=0.2, hide=0.15):
    return {"effect": "Fade", "showDuration": show, "hideDuration": hide, "showEase": "OutQuad", "hideEase": "InQuad"}


def pop(show=0.35, hide=0.2):
    return {"effect": "Scale", "hiddenScale": [0.6, 0.6], "showDuration": show, "hideDuration": hide, "showEase": "OutBack", "hideEase": "InCubic"}


def element(hidden=True, animations=None):
    return {"type": "ShowHideElement", "fields": {"hiddenAtStart": hidden, "animations": animations if animations is not None else [fade()]}}


def coin(name, size, raycast=False):
    inner = size * 0.62
    return obj(name, [rect([size, size]), image(COIN, "Ellipse", raycast)], [
        obj("Rim", [rect(full=True), image(COIN_DEEP, "Ellipse", outlineWidth=size * 0.08)]),
        obj("Inner", [rect([inner, inner]), image("#ffe27a", "Ellipse")]),
        obj("Mark", [rect([inner * 0.3, inner * 0.62]), image(COIN_DEEP, "RoundedRectangle", cornerRadius=inner * 0.15)]),
    ])


def round_button(name, path, size, anchor, pivot, pos, face, rim, icon_children, on_click):
    return obj(name, [
        rect([size, size], pos, anchor, pivot=pivot),
        image("#00000000", "Ellipse", True),
        {"type": "Button", "fields": {"pressedScale": 0.9, "targetGraphic": {"object": path + "/Face", "component": "Image"}, "onClick": on_click}},
    ], [
        obj("Shadow", [rect([size, size], [0, -9]), image("#00000040", "Ellipse")]),
        obj("Face", [rect(full=True), image(face, "Ellipse")]),
        obj("Rim", [rect(full=True), image(rim, "Ellipse", outlineWidth=8)]),
    ] + icon_children)


def belt_icon(color, knot, scale=1.0):
    # A wrestler's round middle with the belt across it.
    return [
        obj("Belly", [rect([124 * scale, 112 * scale], [0, 4 * scale]), image("#ffc69c", "Ellipse")]),
        obj("Belt", [rect([132 * scale, 40 * scale], [0, -14 * scale]), image(color, "RoundedRectangle", cornerRadius=14 * scale)]),
        obj("Knot", [rect([30 * scale, 30 * scale], [0, -14 * scale]), image(knot, "Ellipse")]),
        obj("Apron", [rect([26 * scale, 34 * scale], [0, -44 * scale]), image(color, "RoundedRectangle", cornerRadius=6 * scale)]),
    ]


def topknot_icon(color, scale=1.0):
    return [
        obj("Head", [rect([110 * scale, 96 * scale], [0, -16 * scale]), image("#ffc69c", "Ellipse")]),
        obj("Hair", [rect([112 * scale, 62 * scale], [0, 8 * scale]), image(color, "Ellipse")]),
        obj("Knot", [rect([34 * scale, 40 * scale], [0, 48 * scale]), image(color, "Ellipse")]),
    ]


def skin_card(path, name, object_id, price, icon, former=()):
    p = path + "/" + name
    return obj(name, [
        rect([250, 380], None),
        image("#00000000", "RoundedRectangle", True, cornerRadius=36),
        {"type": "Button", "fields": {"pressedScale": 0.95, "targetGraphic": {"object": p + "/Face", "component": "Image"}}},
        {"type": "SkinCard", "fields": {
            "skinName": name, "objectID": object_id, "price": price, **({"formerNames": list(former)} if former else {}),
            "priceTXT": {"object": p + "/Lock/Price", "component": "TextElement"},
            "stateTXT": {"object": p + "/State", "component": "TextElement"},
            "lockObject": p + "/Lock", "wornObject": p + "/Worn",
            "button": {"object": p, "component": "Button"},
        }},
    ], [
        obj("Shadow", [rect(full=True, pos=[0, -10]), image("#d9c2a3", "RoundedRectangle", cornerRadius=36)]),
        obj("Face", [rect(full=True), image("#fffdf8", "RoundedRectangle", cornerRadius=36)]),
        obj("Worn", [rect(full=True), image("#3cb060", "RoundedRectangle", cornerRadius=36, outlineWidth=10)], active=False),
        obj("Swatch", [rect([190, 190], [0, 60]), image("#f3e6d0", "Ellipse")], icon),
        obj("Name", [rect([240, 60], [0, -78]), text(name, 40)]),
        obj("State", [rect([240, 60], [0, -138]), text("", 36, "#3c8f55")]),
        obj("Lock", [rect(full=True)], [
            obj("Veil", [rect(full=True), image("#5c342a33", "RoundedRectangle", cornerRadius=36)]),
            obj("Padlock", [rect([64, 54], [78, 138]), image("#5c342a", "RoundedRectangle", cornerRadius=12)], [
                obj("Shackle", [rect([44, 44], [0, 30]), image("#5c342a", "Ellipse", outlineWidth=9)]),
            ]),
            obj("Price Back", [rect([170, 64], [0, -140]), image("#ffffff", "RoundedRectangle", cornerRadius=32)]),
            coin("Price Coin", 44) | {"components": [rect([44, 44], [-52, -140]), image(COIN, "Ellipse")]},
            obj("Price", [rect([110, 64], [22, -140]), text(str(price), 40)]),
        ]),
    ])


def paged_tab(path, name, cards_per_page, cards):
    p = path + "/" + name
    pages = [cards[i:i + cards_per_page] for i in range(0, len(cards), cards_per_page)]
    page_objects = []
    for index, page in enumerate(pages):
        page_path = p + "/Scroll/Content/Page " + str(index + 1)
        children = []
        for slot, (card_name, object_id, price, icon, *former) in enumerate(page):
            card = skin_card(page_path, card_name, object_id, price, icon, former[0] if former else ())
            card["components"][0] = rect([250, 380], [(slot - 1) * 290, 0])
            children.append(card)
        page_objects.append(obj("Page " + str(index + 1), [rect([900, 420], [index * 900, 0], [0, 0.5], pivot=[0, 0.5])], children))
    return obj(name, [rect([900, 640], [0, -60]), element(hidden=False, animations=[fade(0.15, 0.1)])], [
        obj("Scroll", [
            rect([900, 440], [0, 70]),
            image("#00000001", raycast=True),
            {"type": "ScrollView", "fields": {"content": p + "/Scroll/Content", "horizontal": True, "vertical": False, "inertia": False, "movementType": "Clamped"}},
            {"type": "PagedScrollRect", "fields": {"pagesCount": len(pages), "pageChangePercentage": 0.2, "changingPageDuration": 0.3}},
        ], [
            obj("Content", [rect([900 * len(pages), 440], [0, 0], [0, 0.5], pivot=[0, 0.5])], page_objects),
        ]),
        arrow(p, "Previous", -1, "GoToPreviousPage"),
        arrow(p, "Next", 1, "GoToNextPage"),
        obj("Swipe Hint", [rect([600, 50], [0, -230]), text("swipe for more", 34, "#a07f6a", bold=False)]),
    ])


def arrow(page_path, name, side, method):
    p = page_path + "/" + name
    return obj(name, [
        rect([90, 90], [side * 300, -230]),
        image("#00000000", "Ellipse", True),
        {"type": "Button", "fields": {"pressedScale": 0.9, "targetGraphic": {"object": p + "/Face", "component": "Image"},
                                      "onClick": [{"target": page_path + "/Scroll", "component": "PagedScrollRect", "method": method}]}},
    ], [
        obj("Face", [rect(full=True), image("#ffc93c", "Ellipse")]),
        obj("Glyph", [rect([90, 90], [0, 4]), text("‹" if side < 0 else "›", 64)]),
    ])


def tab_button(path, name, x):
    p = path + "/" + name
    return obj(name, [
        rect([330, 104], [x, 270]),
        image("#00000000", "RoundedRectangle", True, cornerRadius=52),
        {"type": "TabButton", "fields": {"pressedScale": 0.95, "targetGraphic": {"object": p + "/Face", "component": "Image"},
                                          "normalColor": "#ffffff", "disabledColor": "#ffc93c"}},
    ], [
        obj("Face", [rect(full=True), image("#ffffff", "RoundedRectangle", cornerRadius=52)]),
        obj("Label", [rect([330, 104], [0, 2]), text(name.replace(" Tab", ""), 48)]),
    ])


def tutorial_components(tutorial, order):
    """The highlighter and the guide box over the Dim, Hand, Guide Box and Guide Place children of a tutorial layer."""
    return [
        {"type": "Highlighter", "fields": {
            "highlightLayerOrder": order,
            "bgUIE": {"object": tutorial + "/Dim", "component": "ShowHideElement"},
            "bgCanvas": {"object": tutorial + "/Dim", "component": "Canvas"},
            "pointingHandUIE": {"object": tutorial + "/Hand", "component": "ShowHideElement"},
            "pointingCanvas": {"object": tutorial + "/Hand", "component": "Canvas"},
        }},
        {"type": "GuideBox", "fields": {
            "boxUIE": {"object": tutorial + "/Guide Box", "component": "ShowHideElement"},
            "guideTXT": {"object": tutorial + "/Guide Box/Text", "component": "TextElement"},
            "positions": [tutorial + "/Guide Place"],
        }},
    ]


def casual_layer():
    wardrobe = ROOT + "/Wardrobe"
    room = wardrobe + "/Room"
    card = room + "/Card"
    belts = [(n, "PlayerBelt", price, belt_icon(c, k), former) for n, c, k, price, former in BELTS]
    knots = [(n, "PlayerTopknot", price, topknot_icon(c)) for n, c, price in TOPKNOTS]
    tutorial = ROOT + "/Tutorial"
    coins_layer = ROOT + "/Coins Layer"
    return {"kind": "template", "object": obj(ROOT, [
        {"type": "Canvas", "fields": {"scaleMode": "Expand", "sortingOrder": 30}},
        rect(full=True),
        {"type": "SafeAreaManager", "fields": {"safeAreaTransforms": [ROOT + "/Wardrobe", ROOT + "/Coins Layer", ROOT + "/Tutorial"]}},
    ], [
        obj("Wardrobe", [
            {"type": "Canvas", "fields": {"scaleMode": "Expand", "sortingOrder": 15, "overrideSorting": True}},
            rect(full=True),
            {"type": "PointerInputReceiver"},
            {"type": "DressingRoom", "fields": {
                "panelUIE": {"object": room, "component": "ShowHideElement"},
                "openBTN": {"object": wardrobe + "/Dressing Button", "component": "Button"},
                "closeBTN": {"object": card + "/Close", "component": "Button"},
                "openButtonObject": wardrobe + "/Dressing Button",
                "outOfCoinsUIE": {"object": room + "/Out Of Coins", "component": "ShowHideElement"},
                "iconObjectID": "PlayerBelt",
                "openIcon": wardrobe + "/Dressing Button/Icon",
            }},
        ], [
            round_button("Dressing Button", wardrobe + "/Dressing Button", 160, [0, 0], [0, 0], [48, 70], "#ffffff", "#ffc93c",
                         [obj("Icon", [rect([160, 160], [0, 8])], belt_icon("#ec3b2a", "#b3241c", 0.9))], []),
            obj("Room", [rect(full=True), element(animations=[fade(0.2, 0.15)])], [
                obj("Dim", [rect(full=True), image("#2a14108c", raycast=True)]),
                obj("Card", [
                    rect([980, 900], [0, 40]),
                    {"type": "TabGroup", "fields": {"tabs": [
                        {"tabUIE": {"object": card + "/Belts", "component": "ShowHideElement"}, "tabButton": {"object": card + "/Belts Tab", "component": "TabButton"}},
                        {"tabUIE": {"object": card + "/Topknots", "component": "ShowHideElement"}, "tabButton": {"object": card + "/Topknots Tab", "component": "TabButton"}},
                    ]}},
                ], [
                    obj("Shadow", [rect(full=True, pos=[0, -14]), image("#00000040", "RoundedRectangle", cornerRadius=56)]),
                    obj("Body", [rect(full=True), image("#fff4e0", "RoundedRectangle", True, cornerRadius=56)]),
                    obj("Ribbon", [rect([700, 130], [0, 440]), image("#e8453c", "RoundedRectangle", cornerRadius=30)], [
                        obj("Title", [rect([700, 130], [0, 4]), text("Dressing Room", 64, "#ffffff")]),
                    ]),
                    tab_button(card, "Belts Tab", -180) | {"name": "Belts Tab"},
                    tab_button(card, "Topknots Tab", 180) | {"name": "Topknots Tab"},
                    paged_tab(card, "Belts", 3, belts),
                    paged_tab(card, "Topknots", 3, knots),
                    obj("Close", [
                        rect([110, 110], [440, 420]),
                        image("#00000000", "Ellipse", True),
                        {"type": "Button", "fields": {"pressedScale": 0.9, "targetGraphic": {"object": card + "/Close/Face", "component": "Image"}}},
                    ], [
                        obj("Face", [rect(full=True), image("#ffffff", "Ellipse")]),
                        obj("Rim", [rect(full=True), image("#e8453c", "Ellipse", outlineWidth=8)]),
                        obj("Glyph", [rect([110, 110], [0, 4]), text("×", 72, "#e8453c")]),
                    ]),
                ]),
                obj("Out Of Coins", [rect([640, 120], [0, -640]), image("#e8453c", "RoundedRectangle", cornerRadius=60), element(animations=[pop(), fade()])], [
                    obj("Text", [rect([640, 120], [0, 2]), text("Not enough coins!", 52, "#ffffff")]),
                ]),
            ]),
        ]),
        obj("Tutorial", [
            {"type": "Canvas", "fields": {"scaleMode": "Expand", "sortingOrder": 25, "overrideSorting": True}},
            rect(full=True),
            *tutorial_components(tutorial, 24),
            {"type": "FirstRunLesson", "fields": {
                "cycle": {"object": tutorial + "/Lesson", "component": "TutorialCycle"},
                "typewriter": {"object": tutorial + "/Guide Box/Text", "component": "Typewriter"},
            }},
        ], [
            obj("Dim", [rect(full=True), {"type": "Canvas"}, image("#1a0c0a66"), element(animations=[fade(0.35, 0.3)])]),
            obj("Hand", [rect([150, 150]), {"type": "Canvas"}, element(animations=[pop(), fade()])], [
                obj("Ring", [rect([150, 150]), image("#ffffff", "Ellipse", outlineWidth=10)]),
                obj("Tip", [rect([70, 70]), image("#ffffff", "Ellipse")]),
            ]),
            obj("Guide Place", [rect([10, 10], [0, -650])]),
            obj("Guide Box", [rect([860, 170]), element(animations=[pop(), fade()])], [
                obj("Shadow", [rect(full=True, pos=[0, -10]), image("#00000040", "RoundedRectangle", cornerRadius=50)]),
                obj("Body", [rect(full=True), image("#ffffff", "RoundedRectangle", cornerRadius=50)]),
                obj("Rim", [rect(full=True), image("#ffc93c", "RoundedRectangle", cornerRadius=50, outlineWidth=8)]),
                obj("Text", [rect([800, 170], [0, 2]), text("", 68),
                             {"type": "Typewriter", "fields": {"playOnStart": False, "durationBetweenLetters": 0.04, "clickSFX": "Sounds/TypewriterClick"}}]),
            ]),
            obj("Lesson", [{"type": "TutorialCycle"}], active=False),
        ]),
        obj("Coins Layer", [
            {"type": "Canvas", "fields": {"scaleMode": "Expand", "sortingOrder": 30, "overrideSorting": True}},
            rect(full=True),
        ], [
            obj("Coin Bar", [
                rect([270, 96], [-36, -22], [1, 1], pivot=[1, 1]),
                {"type": "ConsumableBar", "fields": {
                    "amountTXT": {"object": coins_layer + "/Coin Bar/Amount", "component": "TextElement"},
                    "iconRT": {"object": coins_layer + "/Coin Bar/Icon", "component": "UIRect"},
                }},
            ], [
                obj("Back", [rect(full=True), image("#2a141099", "RoundedRectangle", cornerRadius=48)]),
                coin("Icon", 84) | {"components": [rect([84, 84], [-88, 0]), image(COIN, "Ellipse")]},
                obj("Amount", [rect([170, 96], [40, 2]), text("0", 56, "#ffffff", shadowColor="#00000060")]),
            ]),
            obj("Flying Coins", [rect(full=True)], [coin("Coin", 76)]),
        ]),
        obj("Consumables", [
            {"type": "ConsumablesManager", "fields": {
                "consumables": [{
                    "Data": "Consumables/Coins",
                    "Bar": {"object": coins_layer + "/Coin Bar", "component": "ConsumableBar"},
                    "ReusePreviousUnits": True,
                    "AnimationUnitsPool": {"pool": [{"object": coins_layer + "/Flying Coins/Coin", "component": "UIRect"}], "poolHolder": coins_layer + "/Flying Coins"},
                    "DefaultIncreaseAnimationData": {"VisualsPer100Units": 50, "MaximumVisualUnits": 30},
                }],
                "defaultOutOfUnitsUIEG": {"object": room + "/Out Of Coins", "component": "ShowHideElement"},
            }},
            {"type": "PlayerWardrobe", "fields": {"parts": [
                {"objectID": "PlayerBelt", "defaultSkin": "Crimson", "holderPath": "Root/Pelvis"},
                {"objectID": "PlayerTopknot", "defaultSkin": "Ebony", "holderPath": "Root/Pelvis/Spine/Head"},
            ]}},
            {"type": "CoinReward", "fields": {
                "coinsPerWin": 20, "coinsPerBossWin": 60, "perfectBonus": 15, "flightDelay": 1.3,
                "flight": {
                    "VisualsPer100Units": 50, "MaximumVisualUnits": 30,
                    "ShowingSignleUnitDuration": 0.45, "ShowingUnitsRadiusPercentage": 0.32,
                    "HidingUnitsDelay": 0.1, "HidingUnitsMovementDuration": 0.8, "HidingSignleUnitDuration": 0.1,
                    "ShowingUnitsInterval": 0.06, "MoveEasingType": {"Easing": "EaseInOut", "Parameters": {"EaseInOut": {"EasingPower": 2}}},
                    "SingleUnitShowAC": {"Clip": "Sounds/TypewriterClick", "VolumeRange": {"Min": 0.25, "Max": 0.3}, "PitchRange": {"Min": 1.6, "Max": 1.9}},
                    "SingleUnitHideAC": {"Clip": "Sounds/CoinPickup", "VolumeRange": {"Min": 0.35, "Max": 0.45}, "PitchRange": {"Min": 0.95, "Max": 1.15}},
                    "SingleUnitSoundSkips": 1,
                },
            }},
        ]),
    ])}


def skin(name, parts):
    return {"kind": "template", "object": obj(name, [], [
        obj(part, [{"type": "MeshRenderer", "fields": {"shape": shape, "color": color}}], position=pos, scale=scale, **({"rotation": rot} if rot else {}))
        for part, shape, color, pos, scale, rot in parts
    ])}


def belt_skin(name, color, knot):
    # A shade larger than the wrestler's own belt, so it covers it.
    return skin(name, [
        ("Mawashi", "Sphere", color, [0, -0.02, 0], [0.62, 0.355, 0.54], None),
        ("Belt", "Cylinder", color, [0, 0.035, 0.01], [0.72, 0.065, 0.7], None),
        ("BeltKnot", "Sphere", knot, [0, 0.05, -0.34], [0.17, 0.13, 0.11], None),
        ("Apron", "Cube", color, [0, -0.06, 0.298], [0.165, 0.205, 0.045], [10, 0, 0]),
    ])


def topknot_skin(name, color):
    return skin(name, [
        ("Hair", "Sphere", color, [0, 0.15, -0.012], [0.322, 0.226, 0.316], None),
        ("TopknotBase", "Sphere", color, [0, 0.258, -0.03], [0.085, 0.075, 0.085], None),
        ("Topknot", "Capsule", color, [0, 0.275, 0.03], [0.07, 0.06, 0.07], [84, 0, 0]),
    ])


def path_hint():
    root = "PathHint"
    tutorial = root + "/Path Tutorial"
    ink = {"type": "InkOutline", "fields": {"color": "#2a1712", "width": 0.03}}
    return {"kind": "template", "object": obj(root, [
        {"type": "PathHintPlacer", "fields": {
            "hints": [{"level": 1, "move": "U", "showOnStart": True}, {"level": 4, "move": "U", "showOnStart": True}],
            "tutorial": {"object": tutorial, "component": "PathTutorial"},
            "markerTemplate": root + "/Marker",
        }},
    ], [
        # A dark rim under each marker keeps the path readable on the light tiles too.
        obj("Marker", [{"type": "MeshRenderer", "fields": {"shape": "Cylinder", "color": "#ffe08acc", "unlit": True}}], [
            obj("Rim", [{"type": "MeshRenderer", "fields": {"shape": "Cylinder", "color": DARK, "unlit": True}}], position=[0, -0.4, 0], scale=[1.3, 0.9, 1.3]),
        ], active=False, scale=[0.34, 0.01, 0.34]),
        obj("Path Tutorial", [
            {"type": "PathTutorial", "fields": {
                "waypointsParent": tutorial + "/Waypoints",
                "handObjTransform": tutorial + "/Hand",
                "handImgTransform": tutorial + "/Hand/Image",
                "handUIE": {"object": tutorial + "/Hand", "component": "ShowHideElement"},
                "movingDuration": 1.1, "scalingDuration": 0.6,
            }},
        ], [
            obj("Waypoints"),
            obj("Hand", [element(animations=[fade(0.25, 0.15)])], [
                # An ink line around each part of the white hand keeps it readable on the light tiles.
                obj("Image", [], [
                    obj("Palm", [{"type": "MeshRenderer", "fields": {"shape": "Sphere", "color": "#ffffff"}}, ink], position=[0, 0.55, -0.25], scale=[0.42, 0.3, 0.5]),
                    obj("Finger", [{"type": "MeshRenderer", "fields": {"shape": "Capsule", "color": "#ffffff"}}, ink], position=[0, 0.42, 0.1], rotation=[60, 0, 0], scale=[0.13, 0.18, 0.13]),
                    obj("Cuff", [{"type": "MeshRenderer", "fields": {"shape": "Cylinder", "color": "#ffc93c"}}, ink], position=[0, 0.68, -0.55], rotation=[70, 0, 0], scale=[0.3, 0.06, 0.3]),
                    obj("Shadow", [{"type": "BlobShadow", "fields": {"radius": 0.35, "opacity": 0.35}}]),
                ]),
            ]),
        ], active=False),
    ])}


def button(path, name, label, pos, size, on_click, color="#ffc93c", label_color=DARK):
    p = path + "/" + name
    return obj(name, [
        rect(size, pos),
        image("#00000000", "RoundedRectangle", True, cornerRadius=size[1] / 2),
        {"type": "Button", "fields": {"pressedScale": 0.94, "targetGraphic": {"object": p + "/Face", "component": "Image"}, "onClick": on_click}},
    ], [
        obj("Face", [rect(full=True), image(color, "RoundedRectangle", cornerRadius=size[1] / 2)]),
        obj("Label", [rect(size, [0, 2]), text(label, 40, label_color)]),
    ])


def call(target, component, method, argument=None):
    c = {"target": target, "component": component, "method": method}
    if argument is not None:
        c["argument"] = argument
    return c


def gallery_page():
    root = "CasualGalleryPage"
    page = root + "/Page"
    demo = [call(root, "CasualKitDemo", "TogglePage")]
    cell_colors = ["#e8453c", "#ffc93c", "#3cb060", "#1aa6a0", "#8e4ad6"]
    chain = page + "/Chain"
    pages = page + "/Pages"
    tabs = page + "/Tabs"
    tab_colors = ["#ffd9c9", "#d9f0dc", "#d9e4ff"]
    coins = page + "/Coins"
    return {"kind": "template", "object": obj(root, [
        {"type": "Canvas", "fields": {"scaleMode": "Expand", "sortingOrder": 60}},
        rect(full=True),
        {"type": "PointerInputReceiver"},
        {"type": "CasualKitDemo", "fields": {
            "highlighted": [page + "/Card"],
            "pointAt": {"object": page + "/Card/Point", "component": "UIRect"},
            "guide": "Tap the card!",
            "typewriter": {"object": root + "/Tutorial/Guide Box/Text", "component": "Typewriter"},
            "pageUIE": {"object": page, "component": "ShowHideElement"},
        }},
        *tutorial_components(root + "/Tutorial", 70),
    ], [
        button(root, "Casual Button", "Casual kit", [-40, -200], [300, 100], demo) | {"components": [
            rect([300, 100], [-40, -200], [1, 1], pivot=[1, 1]),
            image("#00000000", "RoundedRectangle", True, cornerRadius=50),
            {"type": "Button", "fields": {"pressedScale": 0.94, "targetGraphic": {"object": root + "/Casual Button/Face", "component": "Image"}, "onClick": demo}},
        ]},
        obj("Page", [rect(full=True), element(animations=[fade(0.2, 0.15)])], [
            obj("Back", [rect(full=True), image("#fff4e0", raycast=True)]),
            obj("Title", [rect([900, 110], [0, 840]), text("Casual kit", 72)]),
            button(page, "Close", "Close", [360, 840], [220, 96], demo, "#e8453c", "#ffffff"),
            obj("Card", [rect([320, 170], [-250, 650]), image("#ffffff", "RoundedRectangle", cornerRadius=30)], [
                obj("Label", [rect([320, 170]), text("A card", 44)]),
                obj("Point", [rect([10, 10], [90, -40])]),
            ]),
            button(page, "Highlight", "Highlight", [130, 680], [300, 96], [call(root, "CasualKitDemo", "Highlight")]),
            button(page, "Clear", "Clear", [130, 570], [300, 96], [call(root, "CasualKitDemo", "Clear")], "#ffffff"),
            obj("Typed", [rect([640, 110], [-130, 430]), image("#ffffff", "RoundedRectangle", cornerRadius=30)], [
                obj("Text", [rect([600, 110]), text("", 44),
                             {"type": "Typewriter", "fields": {"textToType": "Letters, one by one...", "playOnStart": True, "startAfter": 0.5, "durationBetweenLetters": 0.06, "clickSFX": "Sounds/TypewriterClick"}}]),
            ]),
            button(page, "Type", "Type again", [330, 430], [260, 96], [call(page + "/Typed/Text", "Typewriter", "StartTyping")]),
            obj("Chain", [
                rect([900, 170], [0, 250]),
                {"type": "HorizontalLayoutGroup", "fields": {"spacing": 0, "controlChildWidth": True, "controlChildHeight": True, "childAlignment": "MiddleCenter"}},
                {"type": "HighlighterCellChain", "fields": {"defaultCell": 0, "highlightWidthMultiplier": 1.3, "highlightHeightMultiplier": 1.2}},
            ], [
                obj(f"Cell {i}", [
                    rect(), {"type": "LayoutElement"}, image(c, "RoundedRectangle", True, cornerRadius=24),
                    {"type": "Button", "fields": {"pressedScale": 0.95, "onClick": [call(chain, "HighlighterCellChain", "CellAction", i)]}},
                    {"type": "ChainCell"},
                ], [obj("Label", [rect(full=True), text(str(i + 1), 52, "#ffffff")])])
                for i, c in enumerate(cell_colors)
            ]),
            obj("Pages", [
                rect([900, 300], [0, -30]),
                image("#00000010", raycast=True),
                {"type": "ScrollView", "fields": {"content": pages + "/Content", "horizontal": True, "vertical": False, "inertia": False, "movementType": "Clamped"}},
                {"type": "PagedScrollRect", "fields": {"pagesCount": 3, "pageChangePercentage": 0.2}},
            ], [
                obj("Content", [rect([2700, 300], [0, 0], [0, 0.5], pivot=[0, 0.5])], [
                    obj(f"Page {i + 1}", [rect([860, 280], [20 + i * 900, 0], [0, 0.5], pivot=[0, 0.5]), image(c, "RoundedRectangle", cornerRadius=36)],
                        [obj("Label", [rect(full=True), text(f"Page {i + 1} - swipe me", 52, "#ffffff")])])
                    for i, c in enumerate(["#e8453c", "#3cb060", "#8e4ad6"])
                ]),
            ]),
            button(page, "Previous", "<", [-380, -230], [110, 90], [call(pages, "PagedScrollRect", "GoToPreviousPage")]),
            button(page, "Next", ">", [380, -230], [110, 90], [call(pages, "PagedScrollRect", "GoToNextPage")]),
            obj("Tabs", [
                rect([900, 420], [0, -520]),
                {"type": "TabGroup", "fields": {"tabs": [
                    {"tabUIE": {"object": tabs + f"/Panel {i + 1}", "component": "ShowHideElement"}, "tabButton": {"object": tabs + f"/Tab {i + 1}", "component": "TabButton"}}
                    for i in range(3)
                ]}},
            ], [
                obj(f"Tab {i + 1}", [
                    rect([280, 90], [(i - 1) * 300, 160]),
                    image("#00000000", "RoundedRectangle", True, cornerRadius=45),
                    {"type": "TabButton", "fields": {"targetGraphic": {"object": tabs + f"/Tab {i + 1}/Face", "component": "Image"}, "disabledColor": "#ffc93c"}},
                ], [obj("Face", [rect(full=True), image("#ffffff", "RoundedRectangle", cornerRadius=45)]),
                    obj("Label", [rect(full=True), text(f"Tab {i + 1}", 40)])])
                for i in range(3)
            ] + [
                obj(f"Panel {i + 1}", [rect([900, 260], [0, -50]), image(c, "RoundedRectangle", cornerRadius=36), element(hidden=False, animations=[fade(0.15, 0.1)])],
                    [obj("Label", [rect(full=True), text(f"What tab {i + 1} holds", 48)])])
                for i, c in enumerate(tab_colors)
            ]),
            obj("Coins", [
                rect([900, 120], [0, -830]),
                {"type": "ConsumablesManager", "fields": {"consumables": [{
                    "Data": "Consumables/Coins",
                    "Bar": {"object": coins + "/Coin Bar", "component": "ConsumableBar"},
                    "ReusePreviousUnits": True,
                    "AnimationUnitsPool": {"pool": [{"object": coins + "/Flying/Coin", "component": "UIRect"}], "poolHolder": coins + "/Flying"},
                }]}},
                {"type": "ConsumablesDemo", "fields": {"coinStartPoint": {"object": coins + "/Start", "component": "UIRect"},
                                                       "coinIncreaseAnim": {"ShowingUnitsRadiusPercentage": 0.3,
                                                                            "SingleUnitHideAC": {"Clip": "Sounds/CoinPickup", "VolumeRange": {"Min": 0.35, "Max": 0.45}, "PitchRange": {"Min": 0.95, "Max": 1.15}}}}},
            ], [
                obj("Coin Bar", [
                    rect([270, 96], [-300, 0]),
                    {"type": "ConsumableBar", "fields": {"amountTXT": {"object": coins + "/Coin Bar/Amount", "component": "TextElement"}, "iconRT": {"object": coins + "/Coin Bar/Icon", "component": "UIRect"}}},
                ], [
                    obj("Back", [rect(full=True), image("#5c342a", "RoundedRectangle", cornerRadius=48)]),
                    coin("Icon", 84) | {"components": [rect([84, 84], [-88, 0]), image(COIN, "Ellipse")]},
                    obj("Amount", [rect([170, 96], [40, 2]), text("0", 56, "#ffffff")]),
                ]),
                button(coins, "Add", "Add 100 coins", [200, 0], [360, 96], [call(coins, "ConsumablesDemo", "AddCoins")]),
                obj("Start", [rect([10, 10], [200, 0])]),
                obj("Tap Hand", [rect([90, 90], [420, 40]), element(hidden=False, animations=[pop(), fade()]),
                                 {"type": "HandTapUI", "fields": {"handTransform": coins + "/Tap Hand/Tip", "scalingDuration": 0.9}}], [
                    obj("Tip", [rect([70, 70]), image("#ffffff", "Ellipse", outlineWidth=8)]),
                ]),
                obj("Flying", [rect(full=True)], [coin("Coin", 64)]),
            ]),
        ]),
        obj("Tutorial", [rect(full=True)], [
            obj("Dim", [rect(full=True), {"type": "Canvas"}, image("#1a0c0a88"), element(animations=[fade(0.3, 0.25)])]),
            obj("Hand", [rect([120, 120]), {"type": "Canvas"}, element(animations=[pop(), fade()])], [
                obj("Ring", [rect([120, 120]), image("#ffffff", "Ellipse", outlineWidth=10)]),
                obj("Tip", [rect([56, 56]), image("#ffffff", "Ellipse")]),
            ]),
            obj("Guide Place", [rect([10, 10], [-250, 520])]),
            obj("Guide Box", [rect([520, 110]), {"type": "Canvas", "fields": {"overrideSorting": True, "sortingOrder": 73}}, element(animations=[pop(), fade()])], [
                obj("Body", [rect(full=True), image("#ffffff", "RoundedRectangle", cornerRadius=40)]),
                obj("Rim", [rect(full=True), image("#ffc93c", "RoundedRectangle", cornerRadius=40, outlineWidth=6)]),
                obj("Text", [rect([480, 110], [0, 2]), text("", 48),
                             {"type": "Typewriter", "fields": {"playOnStart": False, "durationBetweenLetters": 0.04, "clickSFX": "Sounds/TypewriterClick"}}]),
            ]),
        ]),
    ])}


def main():
    os.makedirs("content/Consumables", exist_ok=True)
    save("content/Templates/UI/CasualLayer.json", casual_layer())
    save("content/Templates/Level/PathHint.json", path_hint())
    save("content/Templates/UI/CasualGalleryPage.json", gallery_page())
    save("content/Consumables/Coins.json", {"kind": "settings", "type": "VAzezuzGameKit.ConsumableData", "fields": {
        "ID": "coins", "DisplayName": "Coins", "StartingValue": 0}})
    os.makedirs("content/Skins/PlayerBelt", exist_ok=True)
    os.makedirs("content/Skins/PlayerTopknot", exist_ok=True)
    for name, color, knot, _, _ in BELTS:
        save(f"content/Skins/PlayerBelt/{name}.json", belt_skin(name, color, knot))
    for name, color, _ in TOPKNOTS:
        save(f"content/Skins/PlayerTopknot/{name}.json", topknot_skin(name, color))


if __name__ == "__main__":
    main()
