#!/usr/bin/env python3
"""Writes the champions' music into content/music/: a fight theme for each land's mini-boss
(miniboss_vale, miniboss_crags, miniboss_citadel) and, from each boss theme, its second-phase variation
(boss_vale_rage, ...): faster, with the lead doubled an octave up, a siren-like ostinato, sixteenth-note
bass and hats, and a one-bar drum break as its intro, so the change lands on a fill rather than mid-phrase.
Re-running rewrites these six files only.   python3 tools/champion_music.py
"""
import copy, json, os

MUSIC = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "music")

DRUMS = {
    "kick": {"wave": "sine", "freq": 150, "freqEnd": 42, "length": 0.22, "attack": 0.001, "release": 0.06, "volume": 0.9, "partials": [[0.5, 0.4]]},
    "snare": {"wave": "noise", "freq": 7000, "length": 0.12, "attack": 0.001, "release": 0.08, "volume": 0.35, "lowpass": 0.55},
    "hat": {"wave": "noise", "freq": 12000, "length": 0.025, "attack": 0.001, "release": 0.02, "volume": 0.12, "lowpass": 0.9},
    "tom": {"wave": "sine", "freq": 110, "freqEnd": 70, "length": 0.3, "attack": 0.002, "release": 0.1, "volume": 0.6},
}


def bars(*b):
    return " | ".join(b)


def write(name, doc):
    with open(os.path.join(MUSIC, name + ".json"), "w") as f:
        json.dump(doc, f, indent=1, ensure_ascii=False)
        f.write("\n")
    print("wrote", name)


# ---- the mini-bosses' themes: lighter than a boss's, each in its land's key and colour ----------------

vale = {
    "comment": "Brannoc, Captain of the Palisade: the Green Vale's D major at a marching 132 BPM. A shrill fife over a plucked lead, "
               "snare rolls and a drum corps, I-V-I-V then IV-I-V-I. Written by tools/champion_music.py.",
    "bpm": 132, "key": "D", "mode": "major", "stepsPerBeat": 4,
    "instruments": {
        "fife": {"wave": "square", "octave": 5, "duty": 0.125, "attack": 0.006, "release": 0.05, "gate": 0.85, "volume": 0.15, "lowpass": 0.4, "vibrato": [6, 0.005]},
        "pluck": {"wave": "triangle", "octave": 4, "attack": 0.002, "fade": 0.2, "release": 0.1, "volume": 0.4, "lowpass": 0.7, "partials": [[2, 0.35], [3, 0.12]]},
        "bass": {"wave": "triangle", "octave": 2, "attack": 0.003, "fade": 0.3, "release": 0.06, "gate": 0.8, "volume": 0.6},
        "horn": {"wave": "saw", "octave": 3, "attack": 0.03, "release": 0.15, "gate": 0.9, "volume": 0.16, "lowpass": 0.1, "partials": [[1.004, 0.6]]},
        "kick": DRUMS["kick"], "snare": DRUMS["snare"], "tom": DRUMS["tom"],
    },
    "patterns": {
        "A": {
            "fife": bars("0 - 0 2 4 - 4 - 5 - 4 - 2 - 0 -", "1 - 1 2 3 - 2 - 1 - 0 - -1 - - -", "0 - 0 2 4 - 4 - 7 - 6 - 5 - 4 -", "5 - 4 - 2 - 1 - 0 - - - . . . ."),
            "pluck": bars("0 . 4 . 2 . 4 . 0 . 4 . 2 . 4 .", "-3 . 1 . -1 . 1 . -3 . 1 . -1 . 1 .", "0 . 4 . 2 . 4 . 0 . 4 . 2 . 4 .", "-3 . 1 . -1 . 1 . 0 . 2 . 4 . 7 ."),
            "bass": bars("0 . . . 0 . . . -3 . . . 0 . . .", "-3 . . . -3 . . . 1 . . . -3 . . .", "0 . . . 0 . . . -3 . . . 0 . . .", "-3 . . . -3 . . . 0 . . . 0 . . ."),
            "kick": "X . . . . . . . X . . . . . . .",
            "snare": bars(". . . . X . x x . . . . X . x .", ". . . . X . x x . . . . X . x .", ". . . . X . x x . . . . X . x .", ". . . . X . x x x x x x X X X X"),
        },
        "B": {
            "fife": bars("7 - - - 4 - - - 5 - 6 - 7 - - -", "8 - 7 - 6 - 5 - 4 - - - 2 - - -", "3 - - - 5 - - - 4 - 3 - 2 - - -", "1 - 2 - 3 - 4 - 4 - - - . . . ."),
            "horn": bars("3,5,7 - - - - - - - - - - - - - - -", "0,2,4 - - - - - - - - - - - - - - -", "3,5,7 - - - - - - - - - - - - - - -", "4,6,8 - - - - - - - 4,6,8 - - - . . . ."),
            "bass": bars("3 . . . 3 . . . 0 . . . 3 . . .", "0 . . . 0 . . . 4 . . . 0 . . .", "3 . . . 3 . . . 0 . . . 3 . . .", "4 . . . 4 . . . 4 . 4 . 4 . 4 ."),
            "kick": "X . . . . . . . X . . . X . . .",
            "snare": bars(". . . . X . . . . . . . X . x x", ". . . . X . . . . . . . X . x x", ". . . . X . . . . . . . X . x x", ". . . . X . . . x x x x X X X X"),
            "tom": bars(". . . . . . . . . . . . . . . .", ". . . . . . . . . . . . . . . .", ". . . . . . . . . . . . . . . .", "X . . . X . . . . . . . . . . ."),
        },
    },
    "loop": ["A", "A", "B", "A"],
}

crags = {
    "comment": "Grusk, the Forge Brute: the Ember Crags' E minor at 128 BPM. A hammer-on-anvil clang on the backbeat, a low riffing "
               "saw bass, a growling square lead and heavy toms, i-VI-VII-i. Written by tools/champion_music.py.",
    "bpm": 128, "key": "E", "mode": "minor", "stepsPerBeat": 4,
    "instruments": {
        "lead": {"wave": "square", "octave": 4, "duty": 0.3, "attack": 0.006, "release": 0.08, "gate": 0.85, "volume": 0.2, "lowpass": 0.22, "vibrato": [5.5, 0.007]},
        "bass": {"wave": "saw", "octave": 2, "attack": 0.002, "fade": 0.18, "release": 0.03, "gate": 0.7, "volume": 0.55, "lowpass": 0.12, "partials": [[0.5, 0.5]]},
        "anvil": {"wave": "sine", "freq": 1180, "length": 0.25, "attack": 0.001, "release": 0.2, "volume": 0.16, "partials": [[2.76, 0.5], [5.4, 0.25], [0.5, 0.2]]},
        "stab": {"wave": "saw", "octave": 3, "attack": 0.003, "fade": 0.12, "release": 0.06, "gate": 0.5, "volume": 0.22, "lowpass": 0.2, "partials": [[1.006, 0.6]]},
        "kick": DRUMS["kick"], "tom": DRUMS["tom"], "hat": DRUMS["hat"],
    },
    "patterns": {
        "A": {
            "bass": bars("0 . 0 0 . 0 2 . 0 . 0 0 . 4 2 .", "-2 . -2 -2 . -2 0 . -2 . -2 -2 . 2 0 .", "-1 . -1 -1 . -1 1 . -1 . -1 -1 . 3 1 .", "0 . 0 0 . 0 2 . 0 . 0 0 . -1 -2 -3"),
            "lead": bars("7 - - - 6 - 5 - 4 - - - 3 - 2 - ", "3 - 4 - 5 - - - 4 - 3 - 2 - - -", "6 - - - 5 - 4 - 3 - - - 4 - 5 -", "4 - 3 - 2 - 1 - 0 - - - . . . ."),
            "anvil": ". . . . X . . . . . . . X . x .",
            "kick": "X . . X . . X . X . . X . . . .",
            "hat": "x . x . x . x . x . x . x . x .",
            "tom": bars(". . . . . . . . . . . . . . . .", ". . . . . . . . . . . . . . . .", ". . . . . . . . . . . . . . . .", ". . . . . . . . X . X . X x X x"),
        },
        "B": {
            "stab": bars("5,7,9 . . 5,7,9 . . . . 5,7,9 . . 5,7,9 . . . .", "6,8,10 . . 6,8,10 . . . . 6,8,10 . . 6,8,10 . . . .", "4,6,8 . . 4,6,8 . . . . 4,6,8 . . 4,6,8 . . . .", "0,2,4 . . 0,2,4 . . 0,2,4 - - - - - . . . ."),
            "bass": bars("-2 . -2 -2 . -2 0 . -2 . -2 -2 . 2 0 .", "-1 . -1 -1 . -1 1 . -1 . -1 -1 . 3 1 .", "-3 . -3 -3 . -3 -1 . -3 . -3 -3 . 1 -1 .", "0 . 0 0 . 0 2 . 0 . 0 0 . -1 -2 -3"),
            "lead": bars(". . . . . . . . 9 - 8 - 7 - 5 -", ". . . . . . . . 10 - 9 - 8 - 6 -", ". . . . . . . . 8 - 7 - 6 - 4 -", "7 - - - - - - - - - - - . . . ."),
            "anvil": ". . . . X . . . . . . . X . X X",
            "kick": "X . . X . . X . X . . X . . X .",
            "hat": "x x x . x x x . x x x . x x x .",
        },
    },
    "loop": ["A", "A", "B", "A"],
}

citadel = {
    "comment": "Oren, Keeper of the Gate: the Night Citadel's A Dorian at 120 BPM. Tolling gate bells over a low pulsing bass, a "
               "dark pad with the Dorian major IV and timpani rolls, i-IV-i-VII. Written by tools/champion_music.py.",
    "bpm": 120, "key": "A", "mode": "dorian", "stepsPerBeat": 4,
    "instruments": {
        "bell": {"wave": "sine", "octave": 4, "attack": 0.001, "fade": 0.6, "release": 0.35, "volume": 0.36, "partials": [[2.76, 0.35], [5.4, 0.16]]},
        "pad": {"wave": "saw", "octave": 3, "attack": 0.4, "release": 0.6, "volume": 0.18, "lowpass": 0.06, "vibrato": [3, 0.004], "partials": [[1.005, 0.7]]},
        "bass": {"wave": "saw", "octave": 2, "attack": 0.003, "fade": 0.2, "release": 0.04, "gate": 0.6, "volume": 0.5, "lowpass": 0.1, "partials": [[0.5, 0.5]]},
        "timpani": {"wave": "sine", "freq": 82, "freqEnd": 62, "length": 0.5, "attack": 0.004, "release": 0.25, "volume": 0.6, "partials": [[1.5, 0.2]]},
        "snare": DRUMS["snare"], "hat": DRUMS["hat"],
    },
    "patterns": {
        "A": {
            "bell": bars("0 - - - 4 - - - 2 - 3 - 4 - - -", "5 - - - 3 - - - 5 - 6 - 7 - - -", "4 - - - 2 - - - 0 - 2 - 4 - 3 -", "1 - - - -1 - - - 0 - - - . . . ."),
            "pad": bars("0,2,4 - - - - - - - - - - - - - - -", "3,5,7 - - - - - - - - - - - - - - -", "0,2,4 - - - - - - - - - - - - - - -", "-1,1,3 - - - - - - - - - - - - - - -"),
            "bass": bars("0 0 0 0 0 0 0 0 0 0 0 0 0 0 -3 -2", "3 3 3 3 3 3 3 3 3 3 3 3 3 3 2 1", "0 0 0 0 0 0 0 0 0 0 0 0 0 0 -3 -2", "-1 -1 -1 -1 -1 -1 -1 -1 -1 -1 -1 -1 -1 0 1 2"),
            "timpani": bars("X . . . . . . . X . . . . . . .", "X . . . . . . . X . . . . . . .", "X . . . . . . . X . . . . . . .", "X . . . . . . . x x x x X x X x"),
            "snare": ". . . . X . . . . . . . X . . .",
            "hat": ". . x . . . x . . . x . . . x x",
        },
        "B": {
            "bell": bars("7 - 6 - 7 - 9 - 7 - - - 4 - - -", "8 - 7 - 8 - 10 - 8 - - - 5 - - -", "7 - 6 - 4 - 2 - 4 - - - 3 - - -", "1 - 2 - 3 - 4 - 4 - - - . . . ."),
            "pad": bars("2,4,6 - - - - - - - - - - - - - - -", "3,5,7 - - - - - - - - - - - - - - -", "0,2,4 - - - - - - - - - - - - - - -", "4,6,8 - - - - - - - - - - - - - - -"),
            "bass": bars("2 2 2 2 2 2 2 2 2 2 2 2 2 2 1 0", "3 3 3 3 3 3 3 3 3 3 3 3 3 3 2 1", "0 0 0 0 0 0 0 0 0 0 0 0 0 0 1 2", "4 4 4 4 4 4 4 4 4 4 4 4 4 3 2 1"),
            "timpani": bars("X . . . . . . . X . . . . . . .", "X . . . . . . . X . . . . . . .", "X . . . . . . . X . . . . . . .", "X . x . X . x . X x X x X X X X"),
            "snare": ". . . . X . . . . . . . X . x .",
            "hat": "x . x . x . x . x . x . x . x x",
        },
    },
    "loop": ["A", "A", "B", "A"],
}


# ---- the bosses' second phases, made from their themes ------------------------------------------------

def rage(boss, bpm, lead_up, siren):
    src = json.load(open(os.path.join(MUSIC, boss + ".json")))
    d = copy.deepcopy(src)
    d["comment"] = (f"The second phase of {boss}: the same piece at {bpm} BPM with its lead doubled an octave up, a siren-like "
                    "ostinato, sixteenth-note bass and hats and a drum break as its intro. Written by tools/champion_music.py.")
    d["bpm"] = bpm
    ins = d["instruments"]
    lead2 = copy.deepcopy(ins["lead"])
    lead2["octave"] = ins["lead"].get("octave", 4) + 1
    lead2["volume"] = round(ins["lead"].get("volume", 0.3) * lead_up, 3)
    ins["lead2"] = lead2
    ins["siren"] = {"wave": "square", "octave": 5, "duty": 0.2, "attack": 0.004, "release": 0.03, "gate": 0.6, "volume": 0.07, "lowpass": 0.3}
    ins.setdefault("tom", DRUMS["tom"])
    ins.setdefault("hat", DRUMS["hat"])
    ins.setdefault("snare", DRUMS["snare"])
    for name, pat in d["patterns"].items():
        pat["lead2"] = pat.get("lead", ". . . .")
        pat["siren"] = siren
        # the bass in sixteenths: every rest after a note repeats it
        if "bass" in pat:
            out, last = [], None
            for w in pat["bass"].split():
                if w == "|":
                    out.append(w)
                    continue
                if w == ".":
                    out.append(last if last is not None else ".")
                else:
                    out.append(w)
                    last = w
            pat["bass"] = " ".join(out)
        pat["hat"] = "x x X x x x X x x x X x x x X X"
        pat["kick"] = "X . . X X . . X X . . X X . X X" if name == "B" else "X . . . X . . X X . . . X . X ."
    d["patterns"]["Break"] = {
        # a roll, then a breath before the theme comes back in: nothing rings on into the loop's first beat
        "tom": "X . X . X x X x X x X X . . . .",
        "snare": ". . . . . . . . x x X X . . . .",
        "kick": "X . . . . . . . X . . . . . . .",
        "stab": "0,2,4 . . . . . . . . . . . . . . .",
    }
    d["intro"] = ["Break"]
    return d


write("miniboss_vale", vale)
write("miniboss_crags", crags)
write("miniboss_citadel", citadel)
write("boss_vale_rage", rage("boss_vale", 152, 0.55, "7 . 8 . 7 . 8 . 7 . 8 . 7 . 8 ."))
write("boss_crags_rage", rage("boss_crags", 152, 0.5, "7 . 6 . 7 . 6 . 7 . 6 . 7 . 6 ."))
write("boss_citadel_rage", rage("boss_citadel", 148, 0.5, "7 . 8 . 7 . 8 . 7 . 8 . 7 . 8 ."))
