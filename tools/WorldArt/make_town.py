#!/usr/bin/env python3
"""Makes the sample town's layout (world/town.prefab): a flat grid of ground sprites in the x/y plane, sand streets
every third column and fourth row, a canal, grass blocks between, and the 2D box the town camera stays inside.
Standard library only; the output is deterministic.

    python3 tools/WorldArt/make_town.py [OUT_DIR]    (default game/Assets/BundleResources/world)
"""
import json, os, sys

OUT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "game", "Assets", "BundleResources", "world")

kids = []
for y in range(-11, 12):
    for x in range(-7, 8):
        tex = "water" if x == 2 else "sand" if x % 3 == 0 or y % 4 == 0 else "grass"
        kids.append({"name": f"b{x}_{y}", "position": [x, y, 0], "scale": [1.5625, 1.5625, 1],
                     "components": [{"type": "SpriteRenderer", "props": {
                         "sprite": {"$ref": f"world/{tex}.png", "$type": "Sprite"}, "sortingOrder": -10}}]})
town = {"name": "Town", "components": [{"type": "BoxCollider2D", "props": {"size": [15, 23]}}], "children": kids}
with open(os.path.join(OUT, "town.prefab"), "w") as f:
    f.write(json.dumps(town, separators=(",", ":")) + "\n")
