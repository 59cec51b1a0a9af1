#!/usr/bin/env python3
"""Frames each level's gameplay camera on its arena for any window shape.

For every level scene given, writes (or rewrites) the object "Gameplay View", a ZCameraView laid flat
across the camera's line of sight over the arena and sized so that the whole arena, the frame around it
and a standing fighter on any edge tile fit in it, with room above for the HUD; and gives "GameplayCam"
a ZCamera that covers that view when the level starts and again whenever the window changes shape;
and drops in the "Templates/Level/CameraFeel" instance (shakes on blocks and pushes, the flash at the end).
The camera keeps the pitch and field of view the scene gives it. Running it twice changes nothing.

Usage: python3 tools/scripts/frame_levels.py content/Scenes/Level*.json
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import contentjson  # noqa: E402

LINE_WIDTH = 120


def flat(node):
    if isinstance(node, dict):
        return "{}" if not node else "{ " + ", ".join(json.dumps(k, ensure_ascii=False) + ": " + flat(v) for k, v in node.items()) + " }"
    if isinstance(node, list):
        return "[" + ", ".join(flat(v) for v in node) + "]"
    if isinstance(node, bool) or node is None:
        return json.dumps(node)
    if isinstance(node, (int, float)):
        text = f"{round(float(node), 4):.4f}".rstrip("0").rstrip(".")
        return "0" if text in ("-0", "") else text
    return json.dumps(node, ensure_ascii=False)


def write(node, depth=0):
    """The layout the arena tool writes level scenes in: short values on one line, up to 120 columns."""
    text = flat(node)
    holds = isinstance(node, dict) and any(isinstance(node.get(k), list) and node.get(k) for k in ("children", "objects"))
    if not holds and len(text) + depth * 2 <= LINE_WIDTH:
        return text
    pad = " " * ((depth + 1) * 2)
    if isinstance(node, dict):
        inner = ",\n".join(pad + json.dumps(k, ensure_ascii=False) + ": " + write(v, depth + 1) for k, v in node.items())
        return "{\n" + inner + "\n" + " " * (depth * 2) + "}"
    if isinstance(node, list):
        inner = ",\n".join(pad + write(v, depth + 1) for v in node)
        return "[\n" + inner + "\n" + " " * (depth * 2) + "]"
    return text

VIEW_NAME = "Gameplay View"
FEEL_TEMPLATE = "Templates/Level/CameraFeel"
CAMERA_NAME = "GameplayCam"
# Outside the tiles: the frame pieces, then a little air.
FRAME_WIDTH = 0.6
# From the floor to the top of a standing fighter's head.
LOW, HIGH = -0.3, 1.8
SIDE_MARGIN = 1.04
BOTTOM_MARGIN = 0.08
# The levels bar and the replay button sit at the top of every screen shape.
TOP_MARGIN = 0.16


def find(objects, name):
    return next((o for o in objects if o.get("name") == name), None)


def euler_to_axes(x, y, z):
    """Right, up and forward of an Euler rotation in degrees (Z, then X, then Y; left-handed, +Z forward)."""
    def rot_x(v, a):
        c, s = math.cos(a), math.sin(a)
        return (v[0], v[1] * c - v[2] * s, v[1] * s + v[2] * c)

    def rot_y(v, a):
        c, s = math.cos(a), math.sin(a)
        return (v[0] * c + v[2] * s, v[1], -v[0] * s + v[2] * c)

    def rot_z(v, a):
        c, s = math.cos(a), math.sin(a)
        return (v[0] * c - v[1] * s, v[0] * s + v[1] * c, v[2])

    def apply(v):
        return rot_y(rot_x(rot_z(v, math.radians(z)), math.radians(x)), math.radians(y))

    return apply((1, 0, 0)), apply((0, 1, 0)), apply((0, 0, 1))


def dot(a, b):
    return sum(p * q for p, q in zip(a, b))


def arena_box(scene):
    arena = find(scene["objects"], "Arena")
    if arena is None:
        raise SystemExit("the scene has no Arena object")
    tiles = find(arena.get("children", []), "Tiles")
    points = [t["position"] for t in (tiles or {}).get("children", []) if "position" in t]
    if not points:
        raise SystemExit("the Arena has no tiles under Arena/Tiles")
    origin = arena.get("position", [0, 0, 0])
    xs = [p[0] + origin[0] for p in points]
    zs = [p[2] + origin[2] for p in points]
    ys = [p[1] + origin[1] for p in points]
    return (min(xs) - 0.5 - FRAME_WIDTH, max(xs) + 0.5 + FRAME_WIDTH,
            min(zs) - 0.5 - FRAME_WIDTH, max(zs) + 0.5 + FRAME_WIDTH, sum(ys) / len(ys))


def fit_view(box, pitch, yaw, fov):
    """The view's centre and size: the arena's outline seen from where the camera will stand."""
    min_x, max_x, min_z, max_z, floor = box
    right, up, forward = euler_to_axes(pitch, yaw, 0)
    centre = ((min_x + max_x) / 2, floor, (min_z + max_z) / 2)
    corners = [(x, floor + y, z) for x in (min_x, max_x) for z in (min_z, max_z) for y in (LOW, HIGH)]
    tan_half = math.tan(math.radians(fov) / 2)
    distance = 20.0
    for _ in range(12):
        # A point nearer the camera than the view's plane looks bigger: scale it onto the plane.
        projected = []
        for p in corners:
            offset = tuple(a - b for a, b in zip(p, centre))
            towards = -dot(offset, forward)
            scale = distance / max(distance - towards, 0.1)
            projected.append((dot(offset, right) * scale, dot(offset, up) * scale))
        left = min(p[0] for p in projected)
        right_edge = max(p[0] for p in projected)
        bottom = min(p[1] for p in projected)
        top = max(p[1] for p in projected)
        height = top - bottom
        width = (right_edge - left) * SIDE_MARGIN
        # Sideways the outline is symmetric; upwards the near edge grows and the far one shrinks.
        bottom -= height * BOTTOM_MARGIN
        top += height * TOP_MARGIN
        height = top - bottom
        # The nearest the camera comes is when heights match (wide windows): the strongest perspective.
        distance = (height / 2) / tan_half
    mid = (bottom + top) / 2
    view_centre = tuple(c + u * mid for c, u in zip(centre, up))
    return view_centre, width, height


def frame(path):
    scene = contentjson.load(path)
    objects = scene["objects"]
    camera = find(objects, CAMERA_NAME)
    if camera is None:
        raise SystemExit(f"{path}: there is no {CAMERA_NAME}")
    pitch, yaw, _ = camera.get("rotation", [0, 0, 0])
    virtual = next((c for c in camera.get("components", []) if c["type"] == "VirtualCamera"), None)
    fov = (virtual or {}).get("fields", {}).get("fieldOfView", 60)
    centre, width, height = fit_view(arena_box(scene), pitch, yaw, fov)

    view = {
        "name": VIEW_NAME,
        "position": [round(v, 4) for v in centre],
        # Facing the camera: turned half round, tilted up by the camera's pitch.
        "rotation": [-pitch, (yaw + 180) % 360, 0],
        "scale": [round(width, 4), round(height, 4), 1],
        "components": [{"type": "ZCameraView", "fields": {"coveringType": "Envelope", "pivot": "Center"}}],
    }
    existing = find(objects, VIEW_NAME)
    if existing is None:
        objects.insert(objects.index(camera) + 1, view)
    else:
        objects[objects.index(existing)] = view

    components = [c for c in camera.get("components", []) if c["type"] != "ZCamera"]
    components.append({"type": "ZCamera", "fields": {"initialView": VIEW_NAME, "reframeOnResize": True}})
    camera["components"] = components

    # The shakes and the flash that answer the play.
    if not any(o.get("template") == FEEL_TEMPLATE for o in objects):
        objects.append({"template": FEEL_TEMPLATE})
    with open(path, "w", encoding="utf-8") as f:
        f.write(write(scene) + "\n")
    print(f"{path}: view {width:.2f} x {height:.2f} at {', '.join(f'{v:.2f}' for v in centre)}")


def main(args):
    if not args or any(a in ("-h", "--help") for a in args):
        print(__doc__)
        return 0 if args else 2
    for path in args:
        frame(path)
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
