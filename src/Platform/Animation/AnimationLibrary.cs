using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Fivestone.Platform.Content;
using Fivestone.Platform.Rendering;

namespace Fivestone.Platform.Animation;

/// <summary>A controller read from its file, or the problems that kept it from being read.</summary>
public sealed record ControllerLoad(AnimatorController? Controller, IReadOnlyList<string> Problems);

/// <summary>
/// Reads controllers and clips from content/animations/ at first use and keeps them per content library,
/// so every animator naming "hero" shares one parsed controller. A clip file named as a controller is a
/// one-state controller playing that clip. Every problem names the file and the place inside it.
/// </summary>
public static class AnimationLibrary
{
    public const string Folder = "animations/";

    static readonly ConditionalWeakTable<ContentLibrary, Cache> Caches = new();

    sealed class Cache
    {
        public readonly Dictionary<string, ControllerLoad> Controllers = new(StringComparer.Ordinal);
        public readonly Dictionary<string, (AnimationClip? Clip, List<string> Problems)> Clips = new(StringComparer.Ordinal);
    }

    static readonly Dictionary<string, AnimatedProperty> Properties = new(StringComparer.Ordinal)
    {
        ["position.x"] = AnimatedProperty.PositionX,
        ["position.y"] = AnimatedProperty.PositionY,
        ["rotation"] = AnimatedProperty.Rotation,
        ["scale.x"] = AnimatedProperty.ScaleX,
        ["scale.y"] = AnimatedProperty.ScaleY,
        ["scale"] = AnimatedProperty.Scale,
        ["color"] = AnimatedProperty.Color,
        ["alpha"] = AnimatedProperty.Alpha,
        ["active"] = AnimatedProperty.Active,
        ["sprite"] = AnimatedProperty.Sprite,
    };

    static readonly Dictionary<string, ConditionOp> Ops = new(StringComparer.Ordinal)
    {
        ["true"] = ConditionOp.True,
        ["false"] = ConditionOp.False,
        ["trigger"] = ConditionOp.Trigger,
        ["gt"] = ConditionOp.Greater,
        ["lt"] = ConditionOp.Less,
        ["ge"] = ConditionOp.GreaterOrEqual,
        ["le"] = ConditionOp.LessOrEqual,
        ["eq"] = ConditionOp.Equal,
        ["ne"] = ConditionOp.NotEqual,
    };

    static readonly HashSet<string> ControllerKeys = ["$schema", "comment", "parameters", "entry", "states", "transitions"];
    static readonly HashSet<string> StateKeys = ["comment", "name", "clip", "loop", "speed"];
    static readonly HashSet<string> TransitionKeys = ["comment", "from", "to", "conditions", "exitTime", "duration", "canTransitionToSelf"];
    static readonly HashSet<string> ClipKeys = ["$schema", "comment", "length", "loop", "tracks"];
    static readonly HashSet<string> TrackKeys = ["comment", "path", "property", "keys", "interp", "relative"];

    public static string FileOf(string name) => Folder + name + ".json";

    /// <summary>The controller named <paramref name="name"/> (file animations/NAME.json), parsed once per library.</summary>
    public static ControllerLoad LoadController(ContentLibrary content, string name)
    {
        var cache = Caches.GetValue(content, static _ => new Cache());
        lock (cache)
        {
            if (cache.Controllers.TryGetValue(name, out var done)) return done;
            var problems = new List<string>();
            var controller = ReadController(content, cache, name, problems);
            var result = new ControllerLoad(problems.Count == 0 ? controller : null, problems);
            cache.Controllers[name] = result;
            return result;
        }
    }

    static bool TryRead(ContentLibrary content, string name, List<string> problems, out JsonElement doc)
    {
        doc = default;
        if (string.IsNullOrWhiteSpace(name) || name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || !content.TryResolve(FileOf(name), out var full))
        {
            problems.Add($"'{name}' is not a name under content/{Folder} (write it without folder and extension, e.g. \"hero/idle\")");
            return false;
        }
        if (!File.Exists(full))
        {
            problems.Add($"{FileOf(name)}: file not found");
            return false;
        }
        try { doc = content.ReadJson(FileOf(name)); }
        catch (ContentException ex) { problems.AddRange(ex.Problems); return false; }
        return true;
    }

    static AnimatorController? ReadController(ContentLibrary content, Cache cache, string name, List<string> problems)
    {
        if (!TryRead(content, name, problems, out var doc)) return null;
        string file = FileOf(name);
        void Problem(string place, string msg) => problems.Add($"{file}: {place}: {msg}");

        if (doc.ValueKind != JsonValueKind.Object) { Problem("(top)", "expected an object with 'states' (a controller) or 'tracks' (a clip)"); return null; }
        if (!doc.TryGetProperty("states", out var statesEl) && doc.TryGetProperty("tracks", out _))
        {
            // A bare clip used as a controller: one state playing it.
            var clip = ParseClip(doc, name, file, "", problems);
            if (clip is null) return null;
            return new AnimatorController(name, new(StringComparer.Ordinal), [new AnimatorState("Play", 0, clip, clip.Loop, 1)], 0, [], [[]]);
        }
        foreach (var p in doc.EnumerateObject())
            if (!ControllerKeys.Contains(p.Name)) Problem(p.Name, "unknown key (expected one of " + string.Join(", ", ControllerKeys) + ")");

        var kinds = new Dictionary<string, ParameterKind>(StringComparer.Ordinal);
        bool declared = false;
        if (doc.TryGetProperty("parameters", out var pars))
        {
            declared = true;
            if (pars.ValueKind != JsonValueKind.Object) Problem("parameters", "expected an object of name: \"bool\" | \"float\" | \"trigger\"");
            else foreach (var p in pars.EnumerateObject())
            {
                var k = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                switch (k)
                {
                    case "bool": kinds[p.Name] = ParameterKind.Bool; break;
                    case "float": kinds[p.Name] = ParameterKind.Float; break;
                    case "trigger": kinds[p.Name] = ParameterKind.Trigger; break;
                    default: Problem($"parameters.{p.Name}", "expected \"bool\", \"float\" or \"trigger\""); break;
                }
            }
        }

        var states = new List<AnimatorState>();
        if (statesEl.ValueKind != JsonValueKind.Array || statesEl.GetArrayLength() == 0)
        {
            Problem("states", "expected a non-empty array of {name, clip, loop, speed}");
            return null;
        }
        int si = 0;
        foreach (var s in statesEl.EnumerateArray())
        {
            string place = $"states[{si++}]";
            if (s.ValueKind != JsonValueKind.Object) { Problem(place, "expected an object {name, clip, loop, speed}"); continue; }
            foreach (var p in s.EnumerateObject())
                if (!StateKeys.Contains(p.Name)) Problem($"{place}.{p.Name}", "unknown key (expected one of " + string.Join(", ", StateKeys) + ")");
            string? stName = s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            if (string.IsNullOrEmpty(stName)) { Problem(place + ".name", "expected the state's name"); continue; }
            place += $" '{stName}'";
            if (states.Exists(x => x.Name == stName)) Problem(place + ".name", "two states have this name");
            AnimationClip? clip = null;
            if (!s.TryGetProperty("clip", out var c)) Problem(place + ".clip", "missing: every state names a clip (\"folder/name\") or holds one inline ({length, tracks})");
            else if (c.ValueKind == JsonValueKind.String)
            {
                var (loaded, clipProblems) = LoadClip(content, cache, c.GetString()!);
                if (loaded is null) foreach (var cp in clipProblems) Problem(place + $".clip '{c.GetString()}'", cp);
                clip = loaded;
            }
            else if (c.ValueKind == JsonValueKind.Object) clip = ParseClip(c, $"{name}#{stName}", file, place + ".clip.", problems);
            else Problem(place + ".clip", "expected a clip name or an inline clip object");
            bool loop = clip?.Loop ?? true;
            if (s.TryGetProperty("loop", out var l))
            {
                if (l.ValueKind is JsonValueKind.True or JsonValueKind.False) loop = l.GetBoolean();
                else Problem(place + ".loop", "expected true or false");
            }
            float speed = 1;
            if (s.TryGetProperty("speed", out var sp) && (sp.ValueKind != JsonValueKind.Number || (speed = sp.GetSingle()) < 0 || !float.IsFinite(speed)))
                Problem(place + ".speed", "expected a number 0 or more");
            if (clip != null) states.Add(new AnimatorState(stName, states.Count, clip, loop, speed));
        }
        if (problems.Count > 0) return null;

        int entry = 0;
        if (doc.TryGetProperty("entry", out var en))
        {
            entry = en.ValueKind == JsonValueKind.String ? states.FindIndex(x => x.Name == en.GetString()) : -1;
            if (entry < 0) { Problem("entry", $"expected the name of a state ({string.Join(", ", states.Select(x => x.Name))})"); entry = 0; }
        }

        var any = new List<AnimatorTransition>();
        var from = new List<AnimatorTransition>[states.Count];
        for (int i = 0; i < from.Length; i++) from[i] = new();
        if (doc.TryGetProperty("transitions", out var trs))
        {
            if (trs.ValueKind != JsonValueKind.Array) Problem("transitions", "expected an array of {from, to, conditions, exitTime, duration}");
            else
            {
                int ti = 0;
                foreach (var t in trs.EnumerateArray())
                {
                    var tr = ParseTransition(t, $"transitions[{ti++}]", states, kinds, declared, Problem);
                    if (tr is null) continue;
                    if (tr.From < 0) any.Add(tr); else from[tr.From].Add(tr);
                }
            }
        }
        return new AnimatorController(name, kinds, states.ToArray(), entry, any.ToArray(), from.Select(x => x.ToArray()).ToArray());
    }

    static AnimatorTransition? ParseTransition(JsonElement t, string place, List<AnimatorState> states,
        Dictionary<string, ParameterKind> kinds, bool declared, Action<string, string> problem)
    {
        if (t.ValueKind != JsonValueKind.Object) { problem(place, "expected an object {from, to, conditions, exitTime, duration}"); return null; }
        foreach (var p in t.EnumerateObject())
            if (!TransitionKeys.Contains(p.Name)) problem($"{place}.{p.Name}", "unknown key (expected one of " + string.Join(", ", TransitionKeys) + ")");
        string stateList = string.Join(", ", states.Select(x => x.Name));
        int StateRef(string key, bool allowAny)
        {
            var v = t.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (v is null) { problem($"{place}.{key}", allowAny ? $"expected \"any\" or a state name ({stateList})" : $"expected a state name ({stateList})"); return -2; }
            if (allowAny && v == "any") return -1;
            int i = states.FindIndex(x => x.Name == v);
            if (i < 0) problem($"{place}.{key}", $"no state named '{v}' (states: {stateList})");
            return i < 0 ? -2 : i;
        }
        int from = StateRef("from", true), to = StateRef("to", false);

        var conds = new List<AnimatorCondition>();
        if (t.TryGetProperty("conditions", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) problem($"{place}.conditions", "expected an array of {param, op, value}");
            else
            {
                int ci = 0;
                foreach (var c in cs.EnumerateArray())
                {
                    string cp = $"{place}.conditions[{ci++}]";
                    string? param = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("param", out var pe) && pe.ValueKind == JsonValueKind.String ? pe.GetString() : null;
                    string? opText = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("op", out var oe) && oe.ValueKind == JsonValueKind.String ? oe.GetString() : null;
                    if (string.IsNullOrEmpty(param)) { problem(cp + ".param", "expected a parameter name"); continue; }
                    if (opText is null || !Ops.TryGetValue(opText, out var op)) { problem(cp + ".op", "expected one of " + string.Join(", ", Ops.Keys)); continue; }
                    float value = 0;
                    var cond = new AnimatorCondition(param, op, 0);
                    if (cond.Kind == ParameterKind.Float)
                    {
                        if (!c.TryGetProperty("value", out var ve) || ve.ValueKind != JsonValueKind.Number) { problem(cp + ".value", $"'{opText}' compares with a number: expected \"value\""); continue; }
                        value = ve.GetSingle();
                    }
                    if (kinds.TryGetValue(param, out var known))
                    {
                        if (known != cond.Kind) { problem(cp, $"parameter '{param}' is a {Kind(known)}, but '{opText}' tests a {Kind(cond.Kind)}"); continue; }
                    }
                    else if (declared) { problem(cp + ".param", $"'{param}' is not among the declared parameters ({string.Join(", ", kinds.Keys)})"); continue; }
                    else kinds[param] = cond.Kind;
                    conds.Add(cond with { Value = value });
                }
            }
        }
        float? exitTime = null;
        if (t.TryGetProperty("exitTime", out var et))
        {
            if (et.ValueKind != JsonValueKind.Number || et.GetSingle() < 0) problem($"{place}.exitTime", "expected a fraction of the clip, 0 or more (1 = its end)");
            else exitTime = et.GetSingle();
        }
        float duration = 0;
        if (t.TryGetProperty("duration", out var du) && (du.ValueKind != JsonValueKind.Number || (duration = du.GetSingle()) < 0))
            problem($"{place}.duration", "expected seconds, 0 or more");
        bool toSelf = false;
        if (t.TryGetProperty("canTransitionToSelf", out var ts))
        {
            if (ts.ValueKind is JsonValueKind.True or JsonValueKind.False) toSelf = ts.GetBoolean();
            else problem($"{place}.canTransitionToSelf", "expected true or false");
        }
        if (from == -1 && conds.Count == 0 && exitTime is null)
            problem(place, "an \"any\" transition needs conditions or an exit time, or it would be taken on every frame");
        // A state-to-state move with nothing to wait for leaves when its clip has played once.
        if (from >= 0 && conds.Count == 0 && exitTime is null) exitTime = 1;
        if (from == -2 || to == -2) return null;
        return new AnimatorTransition(from, to, conds.ToArray(), exitTime, duration, toSelf);
    }

    static string Kind(ParameterKind k) => k switch { ParameterKind.Bool => "bool", ParameterKind.Float => "float", _ => "trigger" };

    static (AnimationClip? Clip, List<string> Problems) LoadClip(ContentLibrary content, Cache cache, string name)
    {
        if (cache.Clips.TryGetValue(name, out var done)) return done;
        var problems = new List<string>();
        AnimationClip? clip = null;
        if (TryRead(content, name, problems, out var doc)) clip = ParseClip(doc, name, FileOf(name), "", problems);
        var result = (problems.Count == 0 ? clip : null, problems);
        cache.Clips[name] = result;
        return result;
    }

    /// <summary>Parses a clip object; problems are added as "file: place: message".</summary>
    internal static AnimationClip? ParseClip(JsonElement c, string name, string file, string prefix, List<string> problems)
    {
        int before = problems.Count;
        void Problem(string place, string msg) => problems.Add($"{file}: {prefix}{place}: {msg}");
        if (c.ValueKind != JsonValueKind.Object) { Problem("(clip)", "expected an object {length, tracks}"); return null; }
        foreach (var p in c.EnumerateObject())
            if (!ClipKeys.Contains(p.Name)) Problem(p.Name, "unknown key for a clip (expected one of " + string.Join(", ", ClipKeys) + ")");
        float? length = null;
        if (c.TryGetProperty("length", out var le))
        {
            if (le.ValueKind != JsonValueKind.Number || le.GetSingle() < 0 || !float.IsFinite(le.GetSingle())) Problem("length", "expected seconds, 0 or more");
            else length = le.GetSingle();
        }
        bool loop = true;
        if (c.TryGetProperty("loop", out var lo))
        {
            if (lo.ValueKind is JsonValueKind.True or JsonValueKind.False) loop = lo.GetBoolean();
            else Problem("loop", "expected true or false");
        }
        var tracks = new List<AnimationTrack>();
        if (!c.TryGetProperty("tracks", out var trs) || trs.ValueKind != JsonValueKind.Array) Problem("tracks", "expected an array of {path, property, keys, interp}");
        else
        {
            int i = 0;
            foreach (var t in trs.EnumerateArray())
            {
                var tr = ParseTrack(t, $"tracks[{i++}]", Problem);
                if (tr != null) tracks.Add(tr);
            }
        }
        float lastKey = 0;
        foreach (var t in tracks) lastKey = MathF.Max(lastKey, t.Times[^1]);
        float len = length ?? lastKey;
        if (length is { } l && lastKey > l + 1e-4f) Problem("length", $"a key at {lastKey.ToString(CultureInfo.InvariantCulture)} s lies after the clip's end ({l.ToString(CultureInfo.InvariantCulture)} s)");
        return problems.Count > before ? null : new AnimationClip(name, len, loop, tracks.ToArray());
    }

    static AnimationTrack? ParseTrack(JsonElement t, string place, Action<string, string> problem)
    {
        if (t.ValueKind != JsonValueKind.Object) { problem(place, "expected an object {path, property, keys, interp}"); return null; }
        bool bad = false;
        void P(string pl, string m) { bad = true; problem(pl, m); }
        foreach (var p in t.EnumerateObject())
            if (!TrackKeys.Contains(p.Name)) P($"{place}.{p.Name}", "unknown key for a track (expected one of " + string.Join(", ", TrackKeys) + ")");
        string path = "";
        if (t.TryGetProperty("path", out var pa))
        {
            if (pa.ValueKind != JsonValueKind.String) P(place + ".path", "expected a child path such as \"Body/ArmL\" (\"\" = the animated object)");
            else path = pa.GetString()!;
        }
        string? propText = t.TryGetProperty("property", out var pr) && pr.ValueKind == JsonValueKind.String ? pr.GetString() : null;
        if (propText is null || !Properties.TryGetValue(propText, out var prop))
        {
            P(place + ".property", $"unknown property '{propText}' (expected one of {string.Join(", ", Properties.Keys)})");
            return null;
        }
        place += $" ({propText})";
        var interp = Interpolation.Linear;
        if (t.TryGetProperty("interp", out var ip))
        {
            var it = ip.ValueKind == JsonValueKind.String ? ip.GetString() : null;
            if (it == "linear") interp = Interpolation.Linear;
            else if (it == "step") interp = Interpolation.Step;
            else if (it == "smooth") interp = Interpolation.Smooth;
            else P(place + ".interp", "expected \"linear\", \"step\" or \"smooth\"");
        }
        bool relative = false;
        if (t.TryGetProperty("relative", out var re))
        {
            if (re.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) P(place + ".relative", "expected true or false");
            else if ((relative = re.GetBoolean()) && prop is not (AnimatedProperty.PositionX or AnimatedProperty.PositionY or AnimatedProperty.Rotation
                or AnimatedProperty.ScaleX or AnimatedProperty.ScaleY or AnimatedProperty.Scale))
                P(place + ".relative", "only position, rotation and scale tracks can be relative");
        }
        if (!t.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
        {
            P(place + ".keys", "expected a non-empty array of [time, value]");
            return null;
        }
        int n = keys.GetArrayLength();
        var times = new float[n];
        var values = new float[n];
        Color[]? colors = prop == AnimatedProperty.Color ? new Color[n] : null;
        string[]? sprites = prop == AnimatedProperty.Sprite ? new string[n] : null;
        int k = 0;
        foreach (var key in keys.EnumerateArray())
        {
            string kp = $"{place}.keys[{k}]";
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2 || key[0].ValueKind != JsonValueKind.Number)
            { P(kp, "expected [time, value]"); k++; continue; }
            float time = key[0].GetSingle();
            if (time < 0 || !float.IsFinite(time)) P(kp, "time must be 0 or more");
            else if (k > 0 && time < times[k - 1]) P(kp, "keys must be in time order");
            times[k] = time;
            var v = key[1];
            switch (prop)
            {
                case AnimatedProperty.Color:
                    if (!TryColor(v, out colors![k])) P(kp, "expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] in 0..255");
                    break;
                case AnimatedProperty.Sprite:
                    if (v.ValueKind != JsonValueKind.String) P(kp, "expected a sprite name");
                    else sprites![k] = v.GetString()!;
                    break;
                case AnimatedProperty.Active:
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) values[k] = v.GetBoolean() ? 1 : 0;
                    else if (v.ValueKind == JsonValueKind.Number && v.GetSingle() is 0 or 1) values[k] = v.GetSingle();
                    else P(kp, "expected true or false");
                    break;
                default:
                    if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) P(kp, "expected a number");
                    else values[k] = v.GetSingle();
                    if (prop == AnimatedProperty.Alpha && (values[k] < 0 || values[k] > 1)) P(kp, "alpha runs from 0 to 1");
                    break;
            }
            k++;
        }
        return bad ? null : new AnimationTrack(path, prop, interp, relative, times, values, colors, sprites);
    }

    static bool TryColor(JsonElement v, out Color c)
    {
        c = Color.White;
        if (v.ValueKind == JsonValueKind.String) return Color.TryParse(v.GetString()!, out c);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4)) return false;
        Span<byte> b = stackalloc byte[4];
        b[3] = 255;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int x) || x < 0 || x > 255) return false;
            b[i++] = (byte)x;
        }
        c = new Color(b[0], b[1], b[2], b[3]);
        return true;
    }
}
