#!/usr/bin/env python3
"""Writes content/scenes/3-demo.json: one scene that shows each layer of the engine (physics, animation-free
spinning, trails, particles, user interface). Run from the repository root."""
import json

def mr(mesh, material):
    return {"type": "MeshRenderer", "mesh": mesh, "materials": ["@material/" + material]}

def body_part(name, id, pos, mesh, collider, joint=None):
    comps = [{"type": "Rigidbody", "id": id, "isKinematic": False, "mass": 1}, collider, mr(mesh, "Character")]
    if joint: comps.append(joint)
    return {"name": name, "position": pos, "components": comps}

def joint(to, anchor):
    return {"type": "ConfigurableJoint", "connectedBody": to, "anchor": anchor, "lowAngularXLimit": -40, "highAngularXLimit": 40,
            "angularYLimit": 35, "angularZLimit": 35}

def rect(pos, size, amin=(0.5, 0.5), amax=None, pivot=(0.5, 0.5)):
    return {"anchorMin": list(amin), "anchorMax": list(amax or amin), "pivot": list(pivot), "anchoredPosition": list(pos), "sizeDelta": list(size)}

def label(name, text, r, size, color="#3b2a4a", id=None):
    o = {"name": name, "rect": r, "components": [{"type": "Text", "text": text, "fontSize": size, "color": color}]}
    if id: o["id"] = id
    return o

def button(name, text, pos, color, op):
    return {"name": name, "rect": rect(pos, (300, 120)), "components": [
        {"type": "Image", "color": color, "cornerRadius": 60}, {"type": "Shadow"},
        {"type": "Button", "onClick": [{"target": "#demo", "call": op}]}],
        "children": [label("Label", text, rect((0, 0), (0, 0), (0, 0), (1, 1)), 52, "#ffffff")]}

def tile(i, color, on):
    return {"name": "Colour %d" % i, "rect": rect(((i - 1) * 150, 0), (120, 120)), "components": [
        {"type": "Image", "color": color, "shape": "circle"},
        {"type": "Toggle", "isOn": on, "group": "#colours", "graphic": "#check%d" % i,
         "onValueChanged": [{"target": "#demo", "call": "PickColour", "arg": i}]}],
        "children": [{"name": "Check", "id": "check%d" % i, "active": on, "rect": rect((0, 0), (70, 70)),
                      "components": [{"type": "Image", "color": "#ffffff", "shape": "check", "raycastTarget": False}]}]}

COLORS = ["#ff4f9a", "#29c6ff", "#ffc83d"]

scene = {"name": "Demo", "objects": [
    {"name": "Main Camera", "tag": "MainCamera", "position": [0, 4.2, -11], "rotation": [14, 0, 0],
     "components": [{"type": "Camera", "fieldOfView": 55, "backgroundColor": "#8fd3ff"}]},
    {"name": "Sun", "rotation": [50, -30, 0], "components": [{"type": "Light", "intensity": 1.1}]},
    {"name": "Floor", "position": [0, -0.2, 0], "components": [mr({"@mesh": "cube", "size": [14, 0.4, 10]}, "Stage"),
                                                          {"type": "BoxCollider", "size": [14, 0.4, 10]}]},
    {"name": "Figure", "children": [
        body_part("Torso", "torso", [-1.2, 4.2, 0], {"@mesh": "capsule", "radius": 0.3, "height": 1.1},
                  {"type": "CapsuleCollider", "radius": 0.3, "height": 1.1}),
        body_part("Head", "head", [-1.2, 5.1, 0], {"@mesh": "sphere", "radius": 0.28},
                  {"type": "SphereCollider", "radius": 0.28}, joint("#torso", [0, -0.3, 0])),
        body_part("Left Leg", "legL", [-1.4, 3.2, 0], {"@mesh": "capsule", "radius": 0.14, "height": 0.9},
                  {"type": "CapsuleCollider", "radius": 0.14, "height": 0.9}, joint("#torso", [0, 0.45, 0])),
        body_part("Right Leg", "legR", [-1.0, 3.2, 0], {"@mesh": "capsule", "radius": 0.14, "height": 0.9},
                  {"type": "CapsuleCollider", "radius": 0.14, "height": 0.9}, joint("#torso", [0, 0.45, 0])),
        body_part("Left Arm", "armL", [-1.65, 4.45, 0], {"@mesh": "capsule", "radius": 0.11, "height": 0.8},
                  {"type": "CapsuleCollider", "radius": 0.11, "height": 0.8}, joint("#torso", [0, 0.35, 0])),
        body_part("Right Arm", "armR", [-0.75, 4.45, 0], {"@mesh": "capsule", "radius": 0.11, "height": 0.8},
                  {"type": "CapsuleCollider", "radius": 0.11, "height": 0.8}, joint("#torso", [0, 0.35, 0])),
    ]},
    {"name": "Fan", "position": [1.45, 1.4, 0.5], "rotation": [-90, 0, 0],
     "components": [mr({"@mesh": "fan", "blades": 4, "length": 1.2, "width": 0.3}, "Obstacle"),
                    {"type": "Rotate", "axis": "y", "speed": 140}],
     "children": [{"name": "Hub", "components": [mr({"@mesh": "cylinder", "radius": 0.22, "height": 0.3}, "Metal")]}]},
    {"name": "Fan Stand", "position": [1.45, 0.6, 0.7], "components": [mr({"@mesh": "cylinder", "radius": 0.08, "height": 1.6}, "Metal")]},
    {"name": "Orbit", "position": [0, 3.2, 1.5], "components": [{"type": "Rotate", "axis": "z", "speed": 200}], "children": [
        {"name": "Tip", "position": [0.9, 0, 0], "components": [
            mr({"@mesh": "sphere", "radius": 0.12}, "Gem"),
            {"type": "TrailRenderer", "id": "trail", "time": 0.7, "startWidth": 0.28, "endWidth": 0,
             "colorGradient": [COLORS[0], COLORS[0] + "00"], "material": "@material/Trail"}]}]},
    {"name": "Fountain", "position": [0, 0.05, 1.5], "components": [
        {"type": "ParticleSystem", "id": "particles", "startColor": ["#ff4f9a", "#ffe14d"], "startSize": 0.12, "startSpeed": 4,
         "startLifetime": 1.4, "gravityModifier": 0.6, "burstCount": 40, "rateOverTime": 18, "loop": True, "spreadAngle": 25, "duration": 2}]},
    {"name": "Demo", "components": [{"type": "DemoControls", "id": "demo",
        "figure": ["#torso", "#head", "#legL", "#legR", "#armL", "#armR"], "particles": "#particles", "trail": "#trail",
        "status": "#status", "trailColors": COLORS}]},
    {"name": "Canvas", "components": [{"type": "Canvas"}, {"type": "CanvasScaler", "referenceResolution": [1080, 1920], "matchWidthOrHeight": 0.5}],
     "children": [
        {"name": "Panel", "rect": rect((0, -40), (980, 460), (0.5, 1), pivot=(0.5, 1)), "components": [
            {"type": "Image", "color": "#ffffffee", "cornerRadius": 50}, {"type": "Shadow", "effectDistance": [0, -10]}],
         "children": [
            label("Title", "LAYER DEMO", rect((0, 170), (900, 90)), 68),
            label("Status", "Physics, trails, particles, widgets", rect((0, 95), (900, 60)), 38, "#8a7aa6", id="status"),
            button("Drop", "DROP", (-170, -10), "#3ccf6e", "Drop"),
            button("Burst", "BURST", (170, -10), "#7b4dff", "Burst"),
            {"name": "Colours", "rect": rect((0, -150), (480, 130)), "components": [{"type": "ToggleGroup", "id": "colours"}],
             "children": [tile(i, c, i == 0) for i, c in enumerate(COLORS)]},
        ]}]},
]}

with open("content/scenes/3-demo.json", "w") as f:
    json.dump(scene, f, indent=1)
    f.write("\n")
