#!/usr/bin/env python3
"""Makes the sample world's art: the skinned unit (GLB with idle, walk and attack clips), the ground tiles,
the marker and the spark used by the effect. Standard library only; the output is deterministic.

    python3 tools/WorldArt/make_world_art.py [OUT_DIR]    (default game/Assets/BundleResources/world)
"""
import json, math, os, struct, sys, zlib

OUT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "game", "Assets", "BundleResources", "world")


# ---------------------------------------------------------------- PNG

def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows.extend(bytes(pixel(x, y)))
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def tile(base, dark):
    # A flat tile with a darker one-pixel rim and a few speckles: easy to find in a screenshot.
    def px(x, y):
        if x < 2 or y < 2 or x > 61 or y > 61:
            return dark + (255,)
        if (x * 7 + y * 13) % 29 == 0:
            return dark + (255,)
        return base + (255,)
    return px


def marker(x, y):
    dx, dy = x - 31.5, y - 31.5
    r = math.hypot(dx, dy)
    if r < 14:
        return (255, 214, 40, 255)
    if r < 20:
        return (120, 70, 0, 255)
    return (0, 0, 0, 0)


def spark(x, y):
    r = math.hypot(x - 15.5, y - 15.5) / 16
    a = max(0.0, 1 - r)
    return (255, 240, 200, int(255 * a * a))


# ---------------------------------------------------------------- skinned unit (GLB)

def box(x0, y0, z0, x1, y1, z1, color, joint):
    faces = [
        ((0, 0, -1), [(x0, y0, z0), (x1, y0, z0), (x1, y1, z0), (x0, y1, z0)]),
        ((0, 0, 1), [(x1, y0, z1), (x0, y0, z1), (x0, y1, z1), (x1, y1, z1)]),
        ((-1, 0, 0), [(x0, y0, z1), (x0, y0, z0), (x0, y1, z0), (x0, y1, z1)]),
        ((1, 0, 0), [(x1, y0, z0), (x1, y0, z1), (x1, y1, z1), (x1, y1, z0)]),
        ((0, 1, 0), [(x0, y1, z0), (x1, y1, z0), (x1, y1, z1), (x0, y1, z1)]),
        ((0, -1, 0), [(x0, y0, z1), (x1, y0, z1), (x1, y0, z0), (x0, y0, z0)]),
    ]
    verts, idx = [], []
    for n, quad in faces:
        base = len(verts)
        # The unit is drawn unlit: light from above is baked into each face's colour, so the boxes read as solids.
        light = 1.0 if n[1] > 0 else 0.6 if n[1] < 0 else 0.9 if n[2] else 0.78
        shaded = tuple(int(round(c * light)) for c in color[:3]) + (color[3],)
        for p in quad:
            verts.append((p, n, shaded, joint))
        idx += [base, base + 2, base + 1, base, base + 3, base + 2]  # counter-clockwise seen from outside, as glTF has it
    return verts, idx


def quat(axis, deg):
    s = math.sin(math.radians(deg) / 2)
    return (axis[0] * s, axis[1] * s, axis[2] * s, math.cos(math.radians(deg) / 2))


# The unit's joints: (name, parent index or None, position relative to the parent). Global positions are sums, as
# no joint is rotated at rest; the skin's inverse bind matrices are the opposite translations.
JOINTS = [
    ("hips", None, (0, 0, 0)),
    ("chest", 0, (0, 0.6, 0)),
    ("leg_l", 0, (-0.11, 0.6, 0)),
    ("leg_r", 0, (0.11, 0.6, 0)),
    ("arm_l", 1, (-0.36, 0.48, 0)),
    ("arm_r", 1, (0.36, 0.48, 0)),
]
HIPS, CHEST, LEG_L, LEG_R, ARM_L, ARM_R = range(len(JOINTS))


def joint_at(j):
    x = y = z = 0.0
    while j is not None:
        name, parent, (dx, dy, dz) = JOINTS[j]
        x, y, z, j = x + dx, y + dy, z + dz, parent
    return x, y, z


def unit_glb(path):
    # A spearman facing +z: blue legs with boots, a red tunic with a belt, a steel helmet with a crest, a shield on
    # the left arm and a spear in the right hand. Legs and arms swing on their own joints when it walks.
    blue, boot, red, belt, skin = (40, 60, 150, 255), (70, 45, 30, 255), (200, 40, 40, 255), (110, 70, 30, 255), (240, 200, 160, 255)
    steel, gold, wood, dark = (170, 175, 190, 255), (230, 190, 60, 255), (150, 100, 50, 255), (30, 25, 30, 255)
    parts = []
    for side, j in ((-1, LEG_L), (1, LEG_R)):
        x0, x1 = sorted((side * 0.02, side * 0.21))
        parts.append(box(x0, 0.12, -0.12, x1, 0.62, 0.12, blue, j))
        parts.append(box(x0 - 0.01, 0.0, -0.13, x1 + 0.01, 0.12, 0.17, boot, j))
    parts += [
        box(-0.31, 0.62, -0.19, 0.31, 0.7, 0.19, belt, CHEST),
        box(-0.3, 0.6, -0.18, 0.3, 1.14, 0.18, red, CHEST),          # tunic
        box(-0.16, 1.14, -0.16, 0.16, 1.44, 0.16, skin, CHEST),      # head
        box(-0.1, 1.26, 0.16, -0.05, 1.31, 0.17, dark, CHEST),       # eyes
        box(0.05, 1.26, 0.16, 0.1, 1.31, 0.17, dark, CHEST),
        box(-0.18, 1.36, -0.18, 0.18, 1.52, 0.18, steel, CHEST),     # helmet
        box(-0.03, 1.52, -0.15, 0.03, 1.62, 0.15, gold, CHEST),      # its crest
    ]
    for side, j in ((-1, ARM_L), (1, ARM_R)):
        x0, x1 = sorted((side * 0.3, side * 0.42))
        parts.append(box(x0, 0.72, -0.08, x1, 1.12, 0.08, red, j))
        parts.append(box(x0, 0.6, -0.07, x1, 0.72, 0.07, skin, j))
    parts += [
        box(-0.5, 0.6, -0.2, -0.43, 1.02, 0.2, wood, ARM_L),         # shield
        box(-0.51, 0.74, -0.07, -0.5, 0.88, 0.07, gold, ARM_L),
        box(0.34, 0.2, 0.1, 0.39, 1.7, 0.15, wood, ARM_R),           # spear
        box(0.33, 1.7, 0.09, 0.4, 1.88, 0.16, steel, ARM_R),
    ]
    verts, idx = [], []
    for v, i in parts:
        idx += [len(verts) + k for k in i]
        verts += v

    blob = bytearray()
    views, accessors = [], []

    def add(data, target=None):
        while len(blob) % 4:
            blob.append(0)
        off = len(blob)
        blob.extend(data)
        view = {"buffer": 0, "byteOffset": off, "byteLength": len(data)}
        if target:
            view["target"] = target
        views.append(view)
        return len(views) - 1

    def accessor(data, ctype, count, typ, normalized=False, mn=None, mx=None, target=None):
        a = {"bufferView": add(data, target), "componentType": ctype, "count": count, "type": typ}
        if normalized:
            a["normalized"] = True
        if mn is not None:
            a["min"], a["max"] = mn, mx
        accessors.append(a)
        return len(accessors) - 1

    n = len(verts)
    pos = b"".join(struct.pack("<3f", *v[0]) for v in verts)
    mn = [min(v[0][k] for v in verts) for k in range(3)]
    mx = [max(v[0][k] for v in verts) for k in range(3)]
    a_pos = accessor(pos, 5126, n, "VEC3", mn=mn, mx=mx, target=34962)
    a_nrm = accessor(b"".join(struct.pack("<3f", *v[1]) for v in verts), 5126, n, "VEC3", target=34962)
    a_uv = accessor(b"".join(struct.pack("<2f", 0.5, 0.5) for v in verts), 5126, n, "VEC2", target=34962)
    a_col = accessor(b"".join(struct.pack("<4B", *v[2]) for v in verts), 5121, n, "VEC4", normalized=True, target=34962)
    a_jnt = accessor(b"".join(struct.pack("<4B", v[3], 0, 0, 0) for v in verts), 5121, n, "VEC4", target=34962)
    a_wgt = accessor(b"".join(struct.pack("<4f", 1, 0, 0, 0) for v in verts), 5126, n, "VEC4", target=34962)
    a_idx = accessor(b"".join(struct.pack("<H", i) for i in idx), 5123, len(idx), "SCALAR", target=34963)
    ibm = []
    for j in range(len(JOINTS)):
        x, y, z = joint_at(j)
        ibm += [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -x, -y, -z, 1]  # column-major translation
    a_ibm = accessor(struct.pack("<%df" % len(ibm), *ibm), 5126, len(JOINTS), "MAT4")

    def clip(name, length, channels):
        samplers, chans = [], []
        for node, path_, keys in channels:
            times = [k[0] for k in keys]
            a_in = accessor(struct.pack("<%df" % len(times), *times), 5126, len(times), "SCALAR", mn=[min(times)], mx=[max(times)])
            width = len(keys[0][1])
            a_out = accessor(b"".join(struct.pack("<%df" % width, *k[1]) for k in keys), 5126, len(keys), "VEC%d" % width)
            samplers.append({"input": a_in, "output": a_out, "interpolation": "LINEAR"})
            chans.append({"sampler": len(samplers) - 1, "target": {"node": node, "path": path_}})
        assert abs(max(max(k[0] for k in c[2]) for c in channels) - length) < 1e-6
        return {"name": name, "samplers": samplers, "channels": chans}

    steps = 8
    node = lambda j: j + 1  # node 0 carries the mesh
    wave = lambda i, deg, phase=0.0: deg * math.sin(2 * math.pi * i / steps + phase)
    swing = lambda j, length, deg, phase=0.0: (node(j), "rotation",
                                               [(length * i / steps, quat((1, 0, 0), wave(i, deg, phase))) for i in range(steps + 1)])
    idle = clip("idle", 1.2, [
        (node(CHEST), "rotation", [(1.2 * i / steps, quat((0, 0, 1), wave(i, 4))) for i in range(steps + 1)]),
        swing(ARM_R, 1.2, 5),
        swing(ARM_L, 1.2, 5, math.pi),
    ])
    walk = clip("walk", 0.6, [
        (node(HIPS), "translation", [(0.6 * i / steps, (0, 0.05 * abs(math.sin(2 * math.pi * i / steps)), 0)) for i in range(steps + 1)]),
        (node(CHEST), "rotation", [(0.6 * i / steps, quat((0, 1, 0), wave(i, 8))) for i in range(steps + 1)]),
        swing(LEG_L, 0.6, 28),
        swing(LEG_R, 0.6, 28, math.pi),
        swing(ARM_L, 0.6, 20, math.pi),
        swing(ARM_R, 0.6, 12),
    ])
    # The thrust: the right arm brings the spear down and forward, the body leans into it.
    attack = clip("attack", 0.5, [
        (node(ARM_R), "rotation", [(0.0, quat((1, 0, 0), 0)), (0.2, quat((1, 0, 0), 80)), (0.5, quat((1, 0, 0), 0))]),
        (node(CHEST), "rotation", [(0.0, quat((1, 0, 0), 0)), (0.2, quat((1, 0, 0), 12)), (0.5, quat((1, 0, 0), 0))]),
    ])

    doc = {
        "asset": {"version": "2.0", "generator": "make_world_art.py"},
        "scene": 0,
        "scenes": [{"nodes": [0, 1]}],
        "nodes": [{"name": "Unit", "mesh": 0, "skin": 0}] + [
            dict({"name": name, "translation": list(pos)},
                 **({"children": [c + 1 for c, (_, p, _) in enumerate(JOINTS) if p == j]}
                    if any(p == j for _, p, _ in JOINTS) else {}))
            for j, (name, _, pos) in enumerate(JOINTS)],
        "meshes": [{"name": "Unit", "primitives": [{
            "attributes": {"POSITION": a_pos, "NORMAL": a_nrm, "TEXCOORD_0": a_uv, "COLOR_0": a_col, "JOINTS_0": a_jnt, "WEIGHTS_0": a_wgt},
            "indices": a_idx, "material": 0}]}],
        "materials": [{"name": "Unit", "pbrMetallicRoughness": {"baseColorFactor": [1, 1, 1, 1], "metallicFactor": 0, "roughnessFactor": 1}}],
        "skins": [{"joints": [j + 1 for j in range(len(JOINTS))], "inverseBindMatrices": a_ibm, "skeleton": 1}],
        "animations": [idle, walk, attack],
        "accessors": accessors,
        "bufferViews": views,
        "buffers": [{"byteLength": len(blob)}],
    }
    js = json.dumps(doc, separators=(",", ":"), sort_keys=True).encode()
    js += b" " * ((4 - len(js) % 4) % 4)
    while len(blob) % 4:
        blob.append(0)
    total = 12 + 8 + len(js) + 8 + len(blob)
    with open(path, "wb") as f:
        f.write(struct.pack("<4sII", b"glTF", 2, total))
        f.write(struct.pack("<I4s", len(js), b"JSON") + js)
        f.write(struct.pack("<I4s", len(blob), b"BIN\x00") + bytes(blob))


def main():
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "grass.png"), 64, 64, tile((70, 160, 60), (40, 110, 35)))
    png(os.path.join(OUT, "water.png"), 64, 64, tile((50, 110, 200), (30, 70, 150)))
    png(os.path.join(OUT, "sand.png"), 64, 64, tile((220, 190, 120), (170, 140, 80)))
    png(os.path.join(OUT, "marker.png"), 64, 64, marker)
    png(os.path.join(OUT, "spark.png"), 32, 32, spark)
    unit_glb(os.path.join(OUT, "unit.glb"))


if __name__ == "__main__":
    main()
