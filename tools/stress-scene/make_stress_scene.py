#!/usr/bin/env python3
"""Writes content/Scenes/Stress.json: level 1's shared set-up (player, camera, HUD, installers, sounds) in one
walled arena with 200 enemies of the four kinds patrolling, 30 clones, 300 coins on the ground and a crossfire
that keeps about 500 bullets and 50 rockets in flight. Run from the repository root; the output is checked in."""
import json
import math
import random

HALF = 40.0          # the arena is 80 by 80 m
ENEMY_KINDS = ["Gunner", "Shotgunner", "Brute", "Bomber"]
ENEMIES = 200
CLONES = 30
COINS = 300
STATS_LEVEL = 5      # the arena is outside the level list, so enemies take the last level's stats

rng = random.Random(7)
level1 = json.load(open("content/Scenes/Level1.json"))

# Everything but the rooms: the shared objects level 1 is built on.
objects = [o for o in level1["objects"] if o.get("name") not in ("Level",)]
for o in objects:
    if o.get("name") in ("Player", "CameraRig"):
        o["position"] = [0, 0, 0]
    if o.get("name") == "Player":
        # The player and the clones (which take the player's base health) stand through the whole run.
        o["overrides"] = {"PlayerUpgrade": {"_defaultHealth": 9000}}


def wall(name, pos, scale):
    return {"template": "Templates/Level/Wall", "name": name, "position": pos, "scale": scale}


arena = {"name": "Arena", "children": [
    {"template": "Templates/Level/Floor", "name": "Floor", "position": [0, -0.25, 0], "scale": [HALF * 2, 0.5, HALF * 2]},
    wall("WallWest", [-HALF, 2, 0], [0.5, 4, HALF * 2]),
    wall("WallEast", [HALF, 2, 0], [0.5, 4, HALF * 2]),
    wall("WallSouth", [0, 2, -HALF], [HALF * 2, 4, 0.5]),
    wall("WallNorth", [0, 2, HALF], [HALF * 2, 4, 0.5]),
]}

# Pillars for the agents to walk around and the bullets to hit.
for i in range(24):
    x, z = rng.uniform(-HALF + 5, HALF - 5), rng.uniform(-HALF + 5, HALF - 5)
    if math.hypot(x, z) > 6:
        arena["children"].append({"template": "Templates/Level/Crate", "name": f"Crate{i}", "position": [round(x, 2), 0.6, round(z, 2)]})


def spot(min_r=5.0):
    while True:
        x, z = rng.uniform(-HALF + 2, HALF - 2), rng.uniform(-HALF + 2, HALF - 2)
        if math.hypot(x, z) >= min_r:
            return round(x, 2), round(z, 2)


enemies = {"name": "Enemies", "children": []}
for i in range(ENEMIES):
    kind = ENEMY_KINDS[i % len(ENEMY_KINDS)]
    name = f"{kind}{i}"
    x, z = spot(8.0)
    a, b = spot(8.0), spot(8.0)
    # Each enemy walks between two points near it; those near the player see it and give chase.
    pa = [round(max(-HALF + 2, min(HALF - 2, x + rng.uniform(-6, 6))), 2), 0, round(max(-HALF + 2, min(HALF - 2, z + rng.uniform(-6, 6))), 2)]
    pb = [round(max(-HALF + 2, min(HALF - 2, x + rng.uniform(-6, 6))), 2), 0, round(max(-HALF + 2, min(HALF - 2, z + rng.uniform(-6, 6))), 2)]
    enemies["children"].append({"name": f"Patrol {name}", "children": [
        {"name": "A", "position": pa}, {"name": "B", "position": pb}]})
    enemies["children"].append({
        "template": f"Templates/Enemies/{kind}", "name": name, "position": [x, 0, z],
        "overrides": {"StraightForwardEnemy": {
            "_patrolPointsContainer": {"ref": f"Enemies/Patrol {name}"},
            "_statsLevel": STATS_LEVEL,
        }},
    })

clones = {"name": "Clones", "children": []}
for i in range(CLONES):
    angle = 2 * math.pi * i / CLONES
    clones["children"].append({"template": "Templates/Clones/Clone", "name": f"Clone{i}",
                               "position": [round(3 * math.cos(angle), 2), 0, round(3 * math.sin(angle), 2)]})

coins = {"name": "GroundCoins", "children": []}
for i in range(COINS):
    x, z = spot(12.0)
    coins["children"].append({"template": "Templates/Pickups/GroundCoin", "name": f"Coin{i}", "position": [x, 0, z]})

volley = {"name": "Crossfire", "components": [{"type": "StressVolley", "values": {
    "_playerBullet": {"template": "Templates/Projectiles/PlayerBullet"},
    "_enemyBullet": {"template": "Templates/Projectiles/EnemyBullet"},
    "_rocket": {"template": "Templates/Projectiles/Rocket"},
    "_bulletsInFlight": 500,
    "_rocketsInFlight": 50,
}}]}

objects[objects.index(next(o for o in objects if o.get("name") == "Player")):0] = []
objects += [arena, enemies, clones, coins, volley]
with open("content/Scenes/Stress.json", "w") as f:
    f.write("// Made by tools/stress-scene/make_stress_scene.py; run it again rather than editing by hand.\n")
    json.dump({"objects": objects}, f, indent=1)
    f.write("\n")
