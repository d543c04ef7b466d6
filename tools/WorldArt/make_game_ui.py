#!/usr/bin/env python3
"""Makes the description of the "Game" UI package (ui/packages/game_fui/Game_fui.json): the HUD over the town and
the map (resource bar, season line, view buttons, a toast line), the build, send, message, reconnect and settings
windows. The images are regions of Game_atlas0.png drawn by make_game_art.py. Full-screen views follow the window
with "size" relations; bars keep to their edge ("width", "bottom"); dialogs stay centred ("center", "middle").

    python3 tools/WorldArt/make_game_ui.py [GAME_DIR]    (default game/)
"""
import json, os, sys

GAME = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "game")
OUT = os.path.join(GAME, "Assets", "BundleResources", "ui", "packages", "game_fui")
PKG = "gm4keep"
W, H = 750, 1334

REGIONS = {
    "wood": (0, 0, 64, 64), "stone": (64, 0, 64, 64), "gold": (128, 0, 64, 64), "troops": (192, 0, 64, 64),
    "season": (256, 0, 64, 64), "keep": (320, 0, 64, 64), "panel": (0, 64, 128, 128), "button": (128, 64, 160, 64),
    "button_off": (128, 128, 160, 64), "bar": (288, 64, 64, 16), "bar_fill": (288, 80, 64, 16),
}
PICTURES = ("keep", "lumber_mill", "quarry", "barracks", "wall", "forest", "rock", "camp")
for _i, _name in enumerate(PICTURES):
    REGIONS["pic_" + _name] = ((_i % 5) * 96, 256 + (_i // 5) * 96, 96, 96)


def url(name):
    return "ui://" + PKG + "i_" + name


def text(name, x, y, w, h, size, color="#ffffff", align="left", value="", rel=None, valign="middle", single=True):
    t = {"name": name, "type": "text", "x": x, "y": y, "width": w, "height": h, "fontSize": size, "color": color,
         "align": align, "valign": valign, "text": value}
    if single:
        t["singleLine"] = True
    if rel:
        t["relations"] = rel
    return t


def image(name, src, x, y, w, h, rel=None):
    i = {"name": name, "type": "image", "src": "i_" + src, "x": x, "y": y, "width": w, "height": h}
    if rel:
        i["relations"] = rel
    return i


def button(name, x, y, w, h, title, rel=None):
    b = {"name": name, "type": "component", "src": "btn", "x": x, "y": y, "width": w, "height": h, "title": title}
    if rel:
        b["relations"] = rel
    return b


def shade(alpha="a0"):
    return {"name": "shade", "type": "graph", "width": W, "height": H, "color": "#0a0614" + alpha, "relations": ["size"]}


def dialog(name, pw, ph, children):
    """A dialog: a shade over the whole window and a panel in its middle; the panel's children are placed inside it."""
    px, py = (W - pw) // 2, (H - ph) // 2
    kids = [shade(), image("panel", "panel", px, py, pw, ph, ["center", "middle"])]
    for c in children:
        c = dict(c)
        c["x"] = c.get("x", 0) + px
        c["y"] = c.get("y", 0) + py
        c["relations"] = ["center", "middle"]
        kids.append(c)
    return {"id": name.lower(), "name": name, "type": "component", "width": W, "height": H, "children": kids}


items = [{"id": "atlas0", "type": "atlas"}]
for n, r in REGIONS.items():
    items.append({"id": "i_" + n, "name": n, "type": "image", "atlas": "atlas0", "rect": list(r)})

items.append({
    "id": "btn", "name": "GameButton", "type": "component", "extension": "button", "width": 200, "height": 72,
    "controllers": [{"name": "button", "pages": ["up", "down"]}],
    "children": [
        {"name": "bg", "type": "image", "src": "i_button", "width": 200, "height": 72, "relations": ["size"],
         "pages": {"button": {"down": {"y": 3}}}},
        {"name": "off", "type": "image", "src": "i_button_off", "width": 200, "height": 72, "relations": ["size"], "visible": False},
        {"name": "title", "type": "text", "width": 200, "height": 72, "fontSize": 28, "color": "#4a2606", "align": "center",
         "valign": "middle", "singleLine": True, "relations": ["size"]},
    ]})

# A row of the build window: icon, name, what it costs and gives, its button.
items.append({
    "id": "row", "name": "BuildRow", "type": "component", "width": 600, "height": 120,
    "children": [
        {"name": "bg", "type": "graph", "width": 600, "height": 112, "color": "#ffffff14"},
        *[dict(image("pic_" + n, "pic_" + n, 8, 8, 96, 96), visible=False) for n in PICTURES[:5]],
        dict(image("pic_troops", "troops", 24, 24, 64, 64), visible=False),
        text("name", 116, 6, 300, 40, 30, "#ffe49a"),
        text("info", 116, 46, 300, 62, 22, "#c8c0e8", valign="top", single=False),
        button("btn", 420, 20, 170, 72, ""),
    ]})

# The HUD: top bar with resources and the season, a toast line, the view and shop buttons above the chat bar.
res = []
for k, (name, x) in enumerate((("wood", 8), ("stone", 158), ("gold", 308), ("troops", 458))):
    res.append(image("ic" + name, name, x, 10, 52, 52))
    res.append(text("_txt" + name.capitalize(), x + 56, 10, 90, 52, 28, "#ffffff"))
items.append({
    "id": "hud", "name": "GameHud", "type": "component", "width": W, "height": H,
    "children": [
        {"name": "top", "type": "graph", "width": W, "height": 128, "color": "#140f24d8", "relations": ["width"]},
        *res,
        image("ickeep", "keep", 612, 10, 52, 52, ["right"]),
        text("_txtKeep", 668, 10, 80, 52, 28, "#ffe49a", rel=["right"]),
        image("icseason", "season", 8, 70, 48, 48),
        text("_txtSeason", 60, 70, 440, 50, 26, "#ffe49a", rel=["width"]),
        text("_txtName", 500, 70, 240, 50, 24, "#c8c0e8", "right", rel=["right"]),
        # The toast is only to read: touches go through it to the map.
        dict(text("_txtToast", 0, 150, W, 60, 30, "#fff0b8", "center", rel=["width"]), touchable=False),
        {"name": "navbg", "type": "graph", "y": H - 300, "width": W, "height": 96, "color": "#140f24b0", "relations": ["width", "bottom"]},
        button("_btnTown", 14, H - 288, 170, 72, "Town", ["bottom"]),
        button("_btnMap", 196, H - 288, 170, 72, "Map", ["bottom"]),
        button("_btnShop", 384, H - 288, 170, 72, "Shop", ["bottom"]),
        button("_btnHelp", 566, H - 288, 170, 72, "Help", ["bottom", "right"]),
    ]})

rows = [{"name": f"_row{i}", "type": "component", "src": "row", "x": 20, "y": 100 + i * 124} for i in range(4)]
items.append(dialog("BuildWindow", 640, 700, [
    text("_title", 20, 24, 600, 56, 38, "#ffffff", "center"),
    text("_txtInfo", 40, 84, 560, 40, 24, "#c8c0e8", "center"),
    *[dict(r, y=r["y"] + 30) for r in rows],
    button("_btnClose", 220, 610, 200, 72, "Close"),
]))

items.append(dialog("SendWindow", 600, 560, [
    *[dict(image("_pic_" + n, "pic_" + n, 20, 14, 80, 80), visible=False) for n in PICTURES[5:]],
    text("_title", 100, 24, 400, 56, 38, "#ffffff", "center"),
    text("_txtInfo", 40, 90, 520, 180, 26, "#c8c0e8", "center", valign="top", single=False),
    button("_btnMinus", 60, 290, 110, 80, "-"),
    text("_txtCount", 180, 290, 240, 80, 40, "#ffe49a", "center"),
    button("_btnPlus", 430, 290, 110, 80, "+"),
    button("_btnSend", 60, 440, 220, 80, "Send"),
    button("_btnClose", 320, 440, 220, 80, "Close"),
]))

items.append(dialog("MessageWindow", 600, 480, [
    text("_title", 20, 28, 560, 56, 38, "#ffffff", "center"),
    text("_txtInfo", 40, 100, 520, 230, 28, "#c8c0e8", "center", valign="top", single=False),
    button("_btnOk", 200, 370, 200, 80, "OK"),
]))

# A banner under the top bar while the connection is lost: the lobby, the settings and the views stay usable.
items.append({"id": "reconnect", "name": "Reconnect", "type": "component", "width": W, "height": H, "children": [
    {"name": "banner", "type": "graph", "y": 136, "width": W, "height": 96, "color": "#5a1a24e8", "relations": ["width"]},
    text("_title", 20, 140, 480, 44, 30, "#ffffff"),
    text("_txtInfo", 20, 184, 480, 40, 22, "#ffd8d0", rel=["width"]),
    button("_btnRetry", 548, 148, 180, 72, "Retry", ["right"]),
]})

srows = []
for i, key in enumerate(("Music", "Effects")):
    y = 110 + i * 100
    srows += [text("lbl" + key, 30, y, 180, 72, 28, "#ffe49a"),
              button(f"_btn{key}", 200, y, 150, 72, "On"),
              button(f"_btn{key}Down", 370, y, 72, 72, "-"),
              text(f"_txt{key}Volume", 446, y, 80, 72, 28, "#ffffff", "center"),
              button(f"_btn{key}Up", 530, y, 72, 72, "+")]
for i, key in enumerate(("Language", "Account", "Reminders")):
    y = 310 + i * 100
    srows += [text("lbl" + key, 30, y, 180, 72, 28, "#ffe49a"),
              button(f"_btn{key}", 200, y, 400, 72, "")]
items.append(dialog("SettingsWindow", 640, 760, [
    text("_title", 20, 24, 600, 60, 40, "#ffffff", "center"),
    *srows,
    text("_txtInfo", 30, 610, 580, 40, 22, "#a89cc8", "center"),
    button("_btnClose", 220, 664, 200, 72, "Close"),
]))

os.makedirs(OUT, exist_ok=True)
with open(os.path.join(OUT, "Game_fui.json"), "w") as f:
    json.dump({"id": PKG, "name": "Game", "items": items}, f, indent=1, ensure_ascii=False)
    f.write("\n")
