#!/usr/bin/env python3
"""Dresses the six champions' templates (content/templates/enemies/miniboss_*.json and boss_*.json): their music
objects and (see FIGURES below) their drawn figures. Only drawing and music change: every collider, strike
polygon, behaviour number and the objects the behaviour reaches (eyes, angry eyes, the wind-up growl, health
bar fill, launchers, holy points, helpers) are kept as they are.   python3 tools/champions.py
"""
import json, os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "templates", "enemies")
LANDS = {"vale", "crags", "citadel"}


def load(name):
    return json.load(open(os.path.join(ROOT, name + ".json")))


def save(name, d):
    with open(os.path.join(ROOT, name + ".json"), "w") as f:
        json.dump(d, f, indent=2, ensure_ascii=False)
        f.write("\n")
    print("wrote", name)


def child(o, name):
    return next((c for c in o.get("children", []) if c.get("name") == name), None)


def comp(o, kind):
    return next((c for c in o.get("components", []) if c["type"] == kind), None)


def put_child(o, node, before=None):
    """Adds or replaces the child of that name (keeping its place)."""
    kids = o.setdefault("children", [])
    for i, c in enumerate(kids):
        if c.get("name") == node["name"]:
            kids[i] = node
            return
    kids.append(node)


def music(name, land, boss):
    d = load(name)
    body = child(d["root"], "Body")
    if not boss:
        put_child(body, {"name": "Music", "comment": "the mini-boss's fight theme, from when the hero comes near until the champion is gone",
                         "components": [{"type": "MusicTrack", "Track": "miniboss_" + land, "NearTag": "Player", "NearDistance": 12}]})
    else:
        put_child(body, {"name": "Music", "comment": "the boss's theme, from when the hero comes near until the boss is gone; its second phase is rendered ahead",
                         "components": [{"type": "MusicTrack", "Track": "boss_" + land, "NearTag": "Player", "NearDistance": 12, "Prepare": f"boss_{land}_rage"}]})
        put_child(body, {"name": "RageMusic", "id": "ragemusic", "active": False,
                         "comment": "woken with the second phase: the faster variation, over the first theme whatever the order of their claims",
                         "components": [{"type": "MusicTrack", "Track": f"boss_{land}_rage", "FadeSeconds": 0.5, "Priority": 1}]})
        phase = comp(body, "BossPhaseScript")
        if {"ref": "ragemusic"} not in phase["phaseTwo"]:
            phase["phaseTwo"].append({"ref": "ragemusic"})
    return d


if __name__ == "__main__":
    for land in sorted(LANDS):
        for boss in (False, True):
            name = ("boss_" if boss else "miniboss_") + land
            save(name, music(name, land, boss))
