#!/usr/bin/env python3
"""Writes the main menu scene and the scene list.

Run from the repository root:  python3 tools/flow_scenes.py
The generated JSON is committed; edit this script, not the output.
"""
import json
import os
import re

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SCENES = os.path.join(ROOT, "game", "scenes")

CONTROLS = (
    "Keyboard: arrows or WASD move, Space shoots,\n"
    "Left Ctrl fires missiles (Fire1), Esc pauses.\n"
    "Mouse: drag to steer.\n"
    "Gamepad: stick or d-pad move, A shoots,\n"
    "B fires missiles, Start pauses.\n"
    "Menus: arrows or d-pad choose, Enter or A presses."
)


def ui(anchor, size, offset=(0, 0), order=0):
    return {"type": "UiRect", "anchor": list(anchor), "offset": list(offset), "size": list(size), "order": order}


def text(value, size, color=None, align=None):
    t = {"type": "Text", "text": value, "fontSize": size}
    if color:
        t["color"] = color
    if align:
        t["alignment"] = align
    return t


def click(target, script, method, arg=None):
    b = {"target": {"ref": target}, "script": script, "method": method}
    if arg is not None:
        b["arg"] = arg
    return b


def button(id_, label, anchor, size, clicks, font=22, order=0, extra=None, children=None, offset=(0, 0)):
    o = {
        "id": id_,
        "components": [
            ui(anchor, size, offset, order),
            {"type": "Image", "sprite": "button"},
            text(label, font),
            {"type": "Button", "onClick": clicks},
        ],
    }
    if extra:
        o["scripts"] = extra
    if children:
        o["children"] = children
    return o


def main_menu():
    objects = [
        {"id": "camera", "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
         "components": [{"type": "Camera", "orthographicSize": 5, "backgroundColor": "#0A0B1A"}]},
        {"id": "background", "components": [{"type": "SpriteRenderer", "sprite": "background", "sortingOrder": -10}]},
        {"id": "music", "components": [{"type": "AudioSource", "clip": "music_menu", "loop": True, "playOnAwake": True}]},
        {"id": "title", "components": [ui((0.5, 1), (500, 70), (0, -70)), text("STARLANE", 56, "#3FC2EA")]},
        {"id": "subtitle", "components": [ui((0.5, 1), (500, 30), (0, -125)), text("Choose a level", 20)]},
    ]
    # Twenty level buttons, four to a row, level 1 top left. Button K starts scene K.
    for k in range(1, 21):
        row, col = divmod(k - 1, 4)
        x = (col - 1.5) * 122
        y = 230 - row * 68
        lock = None
        if k > 1:
            lock = [{
                "id": f"lock{k:02}",
                "components": [ui((1, 1), (22, 26), (-12, -10), order=2), {"type": "Image", "sprite": "lock"}],
                "scripts": [{"type": "LevelLock", "button": {"ref": f"level{k:02}"}}],
            }]
        b = button(f"level{k:02}", str(k), (0.5, 0.5), (108, 54),
                   [click("menu", "MainManuControlScript", "levelToLoad", k)], font=26, order=1, children=lock,
                   offset=(x, y))
        objects.append(b)
    objects += [
        {"id": "controls", "components": [ui((0.5, 0), (520, 140), (0, 250)), text(CONTROLS, 14, "#B8C4D8")]},
        button("resetButton", "Reset progress", (0.5, 0), (240, 48),
               [click("confirm", "PanelOpener", "OpenPanel")], font=18, offset=(0, 150)),
        button("quitButton", "Quit", (0.5, 0), (240, 48), [click("quitButton", "Exit", "Quit")], font=18,
               extra=[{"type": "Exit"}], offset=(0, 90)),
        {"id": "confirm", "name": "ConfirmPanel", "active": False,
         "components": [ui((0.5, 0.5), (420, 220), order=10), {"type": "Image", "sprite": "panel"}],
         "scripts": [{"type": "PanelOpener", "Panel": {"ref": "confirm"}}],
         "children": [
             {"id": "confirmText", "components": [ui((0.5, 1), (380, 70), (0, -55), order=11),
                                                  text("Erase all progress?\nOnly level 1 stays open.", 18)]},
             button("confirmYes", "Erase", (0.3, 0), (150, 50),
                    [click("menu", "MainManuControlScript", "resetPlayerPrefs"), click("confirm", "PanelOpener", "OpenPanel")],
                    font=20, order=11, offset=(0, 45)),
             button("confirmNo", "Cancel", (0.7, 0), (150, 50), [click("confirm", "PanelOpener", "OpenPanel")],
                    font=20, order=11, offset=(0, 45)),
         ]},
        {"id": "menu", "name": "MainMenuControl",
         "scripts": [{"type": "MainManuControlScript", **{f"level{k:02}Button": {"ref": f"level{k:02}"} for k in range(2, 21)}}]},
    ]
    return {"name": "MainMenu", "objects": objects}


def dumps(value):
    """Indented JSON with short lists of numbers kept on one line."""
    out = json.dumps(value, indent=2, ensure_ascii=False)
    return re.sub(r"\[\s*(-?[\d.]+(?:,\s*-?[\d.]+)*)\s*\]", lambda m: "[" + ", ".join(x.strip() for x in m.group(1).split(",")) + "]", out)


def write(name, scene):
    path = os.path.join(SCENES, name + ".json")
    with open(path, "w", encoding="utf-8") as f:
        f.write(dumps(scene) + "\n")


def main():
    os.makedirs(SCENES, exist_ok=True)
    write("MainMenu", main_menu())
    write("scenes", {"scenes": ["MainMenu"] + [f"Level{k}" for k in range(1, 21)]})


if __name__ == "__main__":
    main()
