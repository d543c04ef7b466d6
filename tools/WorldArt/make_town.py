#!/usr/bin/env python3
"""Makes the sample town's layout (world/town.prefab): a flat grid of ground sprites in the x/y plane, the sand
streets that join the nine lots (the keep in the middle, eight lots around it 2.6 apart), a moat on the north edge,
grass between and around (wide enough for a landscape window), and the 2D box the town camera stays inside.
Standard library only; the output is deterministic.

    python3 tools/WorldArt/make_town.py [OUT_DIR]    (default game/Assets/BundleResources/world)
"""
import json, os, sys

OUT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "game", "Assets", "BundleResources", "world")

kids = []
for y in range(-9, 10):
    for x in range(-12, 13):
        tex = "water" if y == 9 else "sand" if x in (-1, 0, 1) and abs(y) <= 4 or y in (-1, 0, 1) and abs(x) <= 4 else "grass"
        kids.append({"name": f"b{x}_{y}", "position": [x, y, 0], "scale": [1.5625, 1.5625, 1],
                     "components": [{"type": "SpriteRenderer", "props": {
                         "sprite": {"$ref": f"world/{tex}.png", "$type": "Sprite"}, "sortingOrder": -10}}]})
town = {"name": "Town", "components": [{"type": "BoxCollider2D", "props": {"size": [25, 19]}}], "children": kids}
with open(os.path.join(OUT, "town.prefab"), "w") as f:
    f.write(json.dumps(town, separators=(",", ":")) + "\n")
