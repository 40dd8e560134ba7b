#!/usr/bin/env python3
"""Writes the main menu, levels 2 to 20 and the scene list.

Levels 2 to 20 are level 1's play loop (game/scenes/Level1.json, without its flow objects) plus each level's
flow: its level end, win panel, level number, pause controls, and the boss, skull and ship-choice objects of the
levels that have them (docs/levels.md).

Run from the repository root:  python3 tools/flow_scenes.py
The generated JSON is committed; edit this script, not the output.
"""
import json
import os
import re

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SCENES = os.path.join(ROOT, "game", "scenes")

CONTROLS = (
    "Keys: arrows or WASD move, Space shoots,\n"
    "Left Ctrl fires missiles, Esc pauses.\n"
    "Mouse: drag to steer, click the buttons.\n"
    "Pad: stick or d-pad moves, A shoots,\n"
    "B fires missiles, Start pauses.\n"
    "Menus: Tab or arrows choose, Enter presses."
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
        # The ad manager lives from the menu on and survives every scene change.
        {"id": "ads", "name": "AdsManager", "scripts": [{"type": "AdsManager"}]},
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
        button("moreGamesButton", "More games", (0.5, 0), (220, 44), [click("moreGamesButton", "LinkClick2", "linkFunc")],
               font=18, extra=[{"type": "LinkClick2"}], offset=(-125, 372)),
        button("webSiteButton", "Our web site", (0.5, 0), (220, 44), [click("webSiteButton", "LinkClick5", "linkFunc")],
               font=18, extra=[{"type": "LinkClick5"}], offset=(125, 372)),
        {"id": "controls", "components": [ui((0.5, 0), (520, 140), (0, 250)), text(CONTROLS, 14, "#B8C4D8")]},
        button("resetButton", "Reset progress", (0.5, 0), (260, 48),
               [click("confirm", "PanelOpener", "OpenPanel")], font=18, offset=(0, 150)),
        button("quitButton", "Quit", (0.5, 0), (260, 48), [click("quitButton", "Exit", "Quit")], font=18,
               extra=[{"type": "Exit"}], offset=(0, 90)),
        {"id": "confirm", "name": "ConfirmPanel", "active": False,
         "components": [{**ui((0.5, 0.5), (420, 220), order=10), "modal": True}, {"type": "Image", "sprite": "panel"}],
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


# ---- levels ------------------------------------------------------------------------------------------------------

# The script that ends each level (docs/levels.md). Boss levels name their summoner, boss template and portal.
ENDS = {
    1: "LevelEnd1", 2: "LevelEnd2", 3: "LevelEnd3", 5: "LevelEnd5", 6: "LevelEnd6", 7: "LevelEnd7",
    8: "LevelEnd8", 9: "LevelEnd9", 10: "LevelEnd10", 12: "LevelEnd12", 13: "LevelEnd13", 15: "LevelEnd15",
    # No class of their own: the nearest score-threshold member of similar difficulty. They read their own scene
    # index, so the win records level K and the menu opens level K + 1.
    16: "LevelEnd15", 17: "LevelEnd13", 18: "LevelEnd8", 19: "LevelEnd12",
}
BOSSES = {
    4: ("LevelEnd4", "Boss", "boss_4", "Portal"),
    11: ("LevelEnd11", "BossQuiet", "boss_11", "Portal"),
    14: ("LevelEnd14B", "Boss", "boss_14", "Portal"),
    20: ("LevelEnd20", "Boss", "boss_20", "Portal20"),
}
# Guns a boss carries besides its template's own (Boss: a fan under the hull; BossQuiet: a spiral), as children, so
# they fire only while the boss is shown and stop when it dies. All draw on the level's BossPool.
EXTRA_BOSS_GUNS = {
    # Two short fans from the wing cannons, aimed down.
    14: [{"id": "bossGunLeft", "template": "GunFan", "position": [-1.1, -0.6],
          "scripts": [{"type": "FireBullets", "bulletsAmount": 4, "startAngle": 150, "endAngle": 210}]},
         {"id": "bossGunRight", "template": "GunFan", "position": [1.1, -0.6],
          "scripts": [{"type": "FireBullets", "bulletsAmount": 4, "startAngle": 150, "endAngle": 210}]}],
    # The finale: the fan and a spiral from the middle.
    20: [{"id": "bossGunSpiral", "template": "GunSpiral", "position": [0, 0]}],
}
# Skull level -> (skull script, health bar script, skull positions).
SKULLS = {
    2: ("Skull2Script", "HealthBarScript", [[-1.4, 2.4]]),
    5: ("Skull5Script", "HealthBarScript4", [[1.4, 2.4]]),
    8: ("Skull8Script", "HealthBarScript8", [[-1.6, 2.2], [1.6, 2.2]]),
    12: ("Skull12Script", "HealthBarScript12", [[0, 2.5]]),
    15: ("Skull15Script", "HealthBarScript15", [[-1.6, 2.3], [1.6, 2.3]]),
    18: ("Skull18Script", "HealthBarScript18", [[-1.2, 2.6], [1.2, 1.9]]),
    20: ("Skull20Script", "HealthBarScript20", [[-1.8, 0.4], [1.8, 0.4]]),
}
# Levels that offer the second ship, and the twin switch script each uses.
TWO_SHIPS = {9: "SwitchCharacterScript", 17: "SwitchCharacterScript1"}

# Fields laid out at once by a formation placer (level -> placer, template) and waves of rocks (level -> wave
# template, field overrides). The fields start far above the screen and come down row by row beside the spawner.
FORMATIONS = {
    7: ("GMControl7", "FormationEnemy"),
    11: ("GMControl11", "FormationSway"),
    15: ("GMControl15", "FormationEnemy"),
    17: ("GMControl17", "FormationTough"),
    19: ("GMControl", "FormationSway"),
}
WAVES = {
    13: ("WaveRocks", {"hazardCount": 3, "waveWait": 8}),
    16: ("WaveRocks", {}),
}


def wave_objects(k):
    """The formation placer and the rock waves of level k, if it has them."""
    objs = []
    if k in FORMATIONS:
        placer, template = FORMATIONS[k]
        objs.append({"id": "formation", "name": "Formation",
                     "scripts": [{"type": placer, "EnemyGO2": {"template": template}}]})
    if k in WAVES:
        template, fields = WAVES[k]
        objs.append({"id": "waves", "template": template,
                     **({"scripts": [{"type": "GameControllerTest", **fields}]} if fields else {})})
    return objs


FLOW_IDS = {"levelNumber", "youWin", "endSound", "levelEnd", "pausePanel", "pauseButton", "playAd"}

# From level 5 on the player flies an upgradeable ship whose guns grow with pickups (docs/levels.md): the class's
# number names its group of levels. Each group's pickups: (template, first drop, seconds between drops).
UPGRADE_PICKUPS = {
    5: [("PickupRocket", 6, 12), ("PickupMissile", 14, 20)],
    8: [("PickupRocket", 6, 12), ("PickupRocket2", 10, 16), ("PickupMissile", 14, 20)],
    12: [("PickupRocket", 6, 12), ("PickupRocket2", 10, 16), ("PickupRocket3", 13, 18), ("PickupMissile", 16, 20)],
}


def enemy_for(k):
    if k <= 5:
        return "Enemy"
    return "EnemySway" if k <= 12 else "EnemyTough"


def ref(id_):
    return {"ref": id_}


def upgrade_ship(k):
    """The upgradeable ship class number of level k (5, 8 or 12), or None for the ordinary ship."""
    if k < 5:
        return None
    return 5 if k <= 7 else 8 if k <= 11 else 12


def use_upgrade_ship(objects, n):
    """Puts the upgradeable ship in the ordinary one's place, with its fire button, restart and pickup spawner."""
    controller = f"PlayerControll{n}"
    for o in objects:
        if o.get("id") == "ship":
            o["template"] = f"Ship{n}"
            for sc in o.get("scripts", []):
                if sc["type"] == "PlayerControll":
                    sc["type"] = controller
        elif o.get("id") == "shoot":
            o["components"] = [{"type": "Button", "onClick": [click("ship", controller, "Shoot")]}]
        elif o.get("id") == "restart":
            # The game manager resets only the ordinary ship; a new run brings this one back through its own Init.
            o["components"] = [{"type": "Button", "onClick": [click("gm", "GameManager", "StartGamePlay"),
                                                               click("ship", controller, "Init")]}]
    # One child per kind of pickup, each dropping its template at a random x just above the top edge.
    drops = [{"id": f"drop{t}", "name": f"{t}Drop",
              "scripts": [{"type": "LifeSpawn", "Heart": {"template": t}, "nextSpawn": first, "spawnRate": every}]}
             for t, first, every in UPGRADE_PICKUPS[n]]
    objects.append({"id": "weaponSpawner", "name": "WeaponSpawner", "position": [0, 5.5],
                    "scripts": [{"type": "WeaponSpawner"}], "children": drops})


def flow_objects(k):
    """The level-flow objects every level has: number, win panel, end sound, level end, pause controls."""
    objs = [
        {"id": "levelNumber", "template": "LevelNumber", "components": [{"type": "Text", "text": f"LEVEL {k}"}]},
        {"id": "youWin", "template": "YouWin"},
        {"id": "endSound", "name": "EndSound", "components": [{"type": "AudioSource", "clip": "end_jingle"}]},
        {"id": "pausePanel", "template": "PausePanel"},
        {"id": "pauseButton", "template": "PauseButton",
         "components": [{"type": "Button", "onClick": [click("pausePanel", "PauseScript", "pauseGame")]}]},
    ]
    if k in ENDS:
        objs.append({
            "id": "levelEnd", "name": "LevelEnd", "position": [0, 20],
            "components": [{"type": "BoxCollider2D", "size": [0.5, 0.5], "isTrigger": True, "enabled": False}],
            "scripts": [{"type": ENDS[k], "scoreUITextGO": ref("score"), "YouWin": ref("youWin"),
                         "endSound": ref("endSound")}],
        })
    return objs


def boss_objects(k):
    summoner, template, sprite, portal = BOSSES[k]
    fields = {"scoreUITextGO": ref("score"), "Boss": ref("boss"), "BossPool": ref("bossPool"),
              "BosWarning": ref("bossWarning")}
    if summoner != "LevelEnd14B":
        fields["musicSound"] = ref("music")
    boss_script = "EnemyControllBos1" if template == "BossQuiet" else "EnemyControllBos"
    boss_fields = {"Boss": ref("boss"), "BossPool": ref("bossPool"), "Portal": ref("portal"),
                   "BosWarning": ref("bossWarning")}
    if boss_script == "EnemyControllBos1":
        boss_fields["YouWin"] = ref("youWin")
    portal_fields = {"YouWin": ref("youWin")}
    objs = [
        {"id": "bossWarning", "template": "BossWarning"},
        # Keeps the sign hidden while the level starts (on its own object: the sign starts switched off).
        {"id": "warningTimer", "template": "Warning", "scripts": [{"type": "Warning", "BosWarning": ref("bossWarning")}]},
        {"id": "bossPool", "template": "BossPool"},
        {"id": "portal", "template": portal},
        {"id": "boss", "template": template,
         "components": [{"type": "SpriteRenderer", "sprite": sprite}],
         "scripts": [{"type": boss_script, **boss_fields}],
         **({"children": EXTRA_BOSS_GUNS[k]} if k in EXTRA_BOSS_GUNS else {})},
        {"id": "bossSummon", "name": "BossSummon", "scripts": [{"type": summoner, **fields}]},
    ]
    if portal == "Portal20":
        objs.insert(0, {"id": "meteor", "template": "Meteor"})
        portal_fields["Meteor"] = ref("meteor")
    objs[[o["id"] for o in objs].index("portal")]["scripts"] = [{"type": portal, **portal_fields}]
    return objs


def skull_objects(k):
    skull, bar, places = SKULLS[k]
    objs = [{"id": "healthBar", "template": "HealthBar", "scripts": [{"type": bar}]}]
    for i, p in enumerate(places):
        objs.append({"id": f"skull{i + 1}", "template": "Skull", "position": p, "scripts": [{"type": skull}]})
    return objs


def two_ship_objects(k, base_ship):
    """A second ship and the choice: the level stands still until the player picks a ship."""
    ship2 = json.loads(json.dumps(base_ship))
    ship2["id"] = "ship2"
    ship2["active"] = False
    ship2.setdefault("components", []).append({"type": "SpriteRenderer", "sprite": "ship_player2"})
    # The reward's invulnerability stays with the first ship, the one the class-wide Imune.instance names.
    ship2["scripts"] = [sc for sc in ship2.get("scripts", []) if sc["type"] != "Imune"]
    choice = lambda id_, label, x, clicks, extra=None: {
        "id": id_,
        "components": [ui((0.5, 0.42), (220, 60), (x, 0), 35), {"type": "Image", "sprite": "button"},
                       text(label, 22), {"type": "Button", "onClick": clicks}],
        **({"scripts": extra} if extra else {}),
    }
    # Picking the fighter lets the held level go and hides its own button (the hint goes with it); the delta button
    # stays as the way to switch later, and the switch hides both.
    fighter = choice("chooseFighter", "Fighter", -120,
                     [click("hold", "PauseScript1", "pauseGame"), click("chooseFighter", "PanelOpener", "OpenPanel")],
                     [{"type": "PanelOpener", "Panel": ref("chooseFighter")}])
    fighter["children"] = [{"id": "choiceHint",
                            "components": [ui((0.5, 1), (460, 40), (120, 45), 35), text("Choose your ship", 28, "#FFD37A")]}]
    return [
        ship2,
        {"id": "shoot2", "name": "ShootButton2", "template": "ShootButton", "active": False,
         "components": [{"type": "Button", "onClick": [click("ship2", "PlayerControll", "Shoot")]}]},
        fighter,
        choice("chooseDelta", "Delta", 120, [click("switchShip", TWO_SHIPS[k], "SwitchAvatar")]),
        {"id": "hold", "name": "ShipChoiceHold",
         "scripts": [{"type": "PauseScript1", "PauseText": ref("levelNumber"), "isPaused": True}]},
        {"id": "switchShip", "name": "ShipSwitch",
         "scripts": [{"type": TWO_SHIPS[k], "avatar1": ref("ship"), "avatar2": ref("ship2"),
                      "button": ref("chooseFighter"), "button2": ref("chooseDelta"),
                      "ShootButton": ref("shoot2"), "ShootButton2": ref("shoot")}]},
    ]


def read_jsonc(path):
    with open(path, encoding="utf-8") as f:
        lines = [l for l in f if not l.lstrip().startswith("//")]
    return json.loads("".join(lines))


def level(k, base):
    objects = [o for o in json.loads(json.dumps(base["objects"])) if o.get("id") not in FLOW_IDS]
    for o in objects:
        if o.get("id") == "spawner":
            for s in o.get("scripts", []):
                if "EnemyGO" in s:
                    s["EnemyGO"] = {"template": enemy_for(k)}
    if upgrade_ship(k):
        use_upgrade_ship(objects, upgrade_ship(k))
    objects += flow_objects(k)
    objects += wave_objects(k)
    if k in BOSSES:
        objects += boss_objects(k)
    if k in SKULLS:
        objects += skull_objects(k)
    if k in TWO_SHIPS:
        base_ship = next(o for o in base["objects"] if o.get("id") == "ship")
        objects += two_ship_objects(k, base_ship)
    if k == 20:
        # The game ends in this scene: the win panel offers the way back to the menu.
        youwin = next(o for o in objects if o["id"] == "youWin")
        youwin["children"] = [button("finalMenuButton", "Main menu", (0.5, 0), (220, 50),
                                     [click("finalMenuButton", "ExitToMain", "LoadByIndex", 0)], font=22, order=32,
                                     extra=[{"type": "ExitToMain"}], offset=(0, -40))]
    return {"name": f"Level{k}", "objects": objects}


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
    base = read_jsonc(os.path.join(SCENES, "Level1.json"))
    for k in range(2, 21):
        write(f"Level{k}", level(k, base))
    write("scenes", {"scenes": ["MainMenu"] + [f"Level{k}" for k in range(1, 21)]})


if __name__ == "__main__":
    main()
