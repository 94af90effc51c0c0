/*
 * Turns the JSON of an animation controller or clip into the runtime objects that Animator plays,
 * and gathers what is wrong with it as text. ReadController reads parameters, then states, then
 * transitions, because a condition is checked against the parameter kinds and a transition stores
 * indexes into the finished state list. Clips come in either through the loadClip callback, when a
 * state names one, or through the static ParseClip, which hands each track to ParseTrack. All
 * stages add to one shared problem list; the clip methods compare its length before and after
 * their work to choose between a result and null.
 */
using System.Globalization;
using System.Text.Json;
using Fivestone.Platform.Content;
using Fivestone.Platform.Data;
using Fivestone.Platform.Rendering;

namespace Fivestone.Platform.Animation;

/// <summary>Reads one animation file (a controller or a clip); every problem is "file: place: message".</summary>
internal sealed class AnimationReader
{
    /// <summary>
    /// Names are matched case-sensitively, and the same keys are listed in the "unknown property"
    /// message. An entry added here is read as a plain number unless the switch in ParseTrack has a
    /// case for it.
    /// </summary>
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

    /// <summary>
    /// The operator alone fixes the kind of parameter it tests: "true" and "false" need a bool,
    /// "trigger" a trigger and the comparisons a float, as AnimatorCondition.Kind derives it.
    /// </summary>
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

    /// <summary>
    /// Each of these sets goes to FieldReader.Open with the object it describes, so keep it in step
    /// with the fields the methods below read. "$schema" is listed for whole files but its value is
    /// never read.
    /// </summary>
    static readonly HashSet<string> ControllerKeys = ["$schema", "parameters", "entry", "states", "transitions"];
    static readonly HashSet<string> StateKeys = ["name", "clip", "loop", "speed"];
    static readonly HashSet<string> TransitionKeys = ["from", "to", "conditions", "exitTime", "duration", "canTransitionToSelf"];
    static readonly HashSet<string> ClipKeys = ["$schema", "length", "loop", "tracks"];
    static readonly HashSet<string> TrackKeys = ["path", "property", "keys", "interp", "relative"];

    static readonly Dictionary<string, ParameterKind> ParameterKinds = new(StringComparer.Ordinal)
    {
        ["bool"] = ParameterKind.Bool, ["float"] = ParameterKind.Float, ["trigger"] = ParameterKind.Trigger,
    };

    static readonly Dictionary<string, Interpolation> Interpolations = new(StringComparer.Ordinal)
    {
        ["linear"] = Interpolation.Linear, ["step"] = Interpolation.Step, ["smooth"] = Interpolation.Smooth,
    };

    readonly string _file;
    /// <summary>
    /// Belongs to the caller and is only appended to here. ReadController gives up after the states
    /// if it holds anything, including entries made before the call.
    /// </summary>
    readonly List<string> _problems;
    /// <summary>
    /// Resolves a clip that a state refers to by name. A null clip means failure, and its problem
    /// texts are then reported again at the place of that state.
    /// </summary>
    readonly Func<string, (AnimationClip? Clip, List<string> Problems)> _loadClip;

    public AnimationReader(string file, List<string> problems, Func<string, (AnimationClip? Clip, List<string> Problems)> loadClip)
    {
        _file = file;
        _problems = problems;
        _loadClip = loadClip;
    }

    void Problem(string place, string msg) => _problems.Add($"{_file}: {place}: {msg}");

    public AnimatorController? ReadController(JsonElement doc, string name)
    {
        // With both 'states' and 'tracks' present the file is read as a controller; it counts as a
        // bare clip only when 'states' is absent.
        if (doc.ValueKind == JsonValueKind.Object && !doc.TryGetProperty("states", out _) && doc.TryGetProperty("tracks", out _))
        {
            // A bare clip used as a controller: one state playing it.
            var clip = ParseClip(doc, name, _file, "", _problems);
            if (clip is null) return null;
            // The states and the per-state transition lists are parallel arrays, so the single
            // state 0 needs one empty list.
            return new AnimatorController(name, new(StringComparer.Ordinal), [new AnimatorState("Play", 0, clip, clip.Loop, 1)], 0, [], [[]]);
        }
        var f = FieldReader.Open(doc, "", Problem, "an object with 'states' (a controller) or 'tracks' (a clip)", ControllerKeys);
        if (!f.IsObject) return null;

        var kinds = new Dictionary<string, ParameterKind>(StringComparer.Ordinal);
        bool declared = f.TryObject("parameters", "an object of name: \"bool\" | \"float\" | \"trigger\"", null, out var pars);
        // A 'parameters' field that is present but malformed still counts as declared, so
        // conditions are held to the declared names instead of having kinds inferred.
        declared |= f.Has("parameters");
        // The value -1 lies outside ParameterKind and marks an entry that matched nothing, so its
        // name never enters kinds.
        if (pars.IsObject)
            foreach (var p in pars.Element.EnumerateObject())
                if (pars.OneOf(p.Name, ParameterKinds, (ParameterKind)(-1), "expected \"bool\", \"float\" or \"trigger\"") is var k && k >= 0) kinds[p.Name] = k;

        var states = new List<AnimatorState>();
        if (!f.TryGet("states", out var statesEl) || statesEl.ValueKind != JsonValueKind.Array || statesEl.GetArrayLength() == 0)
        {
            Problem("states", "expected a non-empty array of {name, clip, loop, speed}");
            return null;
        }
        // Advances for skipped elements too, so a problem gives the position in the JSON array and
        // not the index in the states list.
        int si = 0;
        foreach (var s in statesEl.EnumerateArray())
        {
            var st = FieldReader.Open(s, $"states[{si++}]", Problem, "an object {name, clip, loop, speed}", StateKeys);
            if (!st.IsObject) continue;
            string? stName = st.String("name");
            if (string.IsNullOrEmpty(stName)) { st.Problem("name", "expected the state's name"); continue; }
            st = st.Renamed($"{st.Place} '{stName}'");
            // A duplicate is still parsed, so its other mistakes show up in the same run; the
            // problem recorded here makes the check after the loop return null.
            if (states.Exists(x => x.Name == stName)) st.Problem("name", "two states have this name");
            AnimationClip? clip = null;
            if (!st.TryGet("clip", out var c)) st.Problem("clip", "missing: every state names a clip (\"folder/name\") or holds one inline ({length, tracks})");
            else if (c.ValueKind == JsonValueKind.String)
            {
                var (loaded, clipProblems) = _loadClip(c.GetString()!);
                if (loaded is null) foreach (var cp in clipProblems) Problem(st.At("clip") + $" '{c.GetString()}'", cp);
                clip = loaded;
            }
            else if (c.ValueKind == JsonValueKind.Object) clip = ParseClip(c, $"{name}#{stName}", _file, st.At("clip"), _problems);
            else st.Problem("clip", "expected a clip name or an inline clip object");
            // The state's own 'loop' wins, then the clip's, then true if there is no clip.
            bool loop = st.Bool("loop", clip?.Loop ?? true);
            float speed = st.Float("speed", 1, 0, expected: "expected a number 0 or more");
            // Taking states.Count as the index keeps Index equal to the position that transitions
            // and the entry refer to.
            if (clip != null) states.Add(new AnimatorState(stName, states.Count, clip, loop, speed));
        }
        // Stops before names are resolved, since a state dropped for an error would make correct
        // transitions to it look wrong. Problems found after this line are recorded but do not
        // turn the result into null.
        if (_problems.Count > 0) return null;

        // Without 'entry' the first state is used. An unknown name or a value that is not a string
        // is reported and also falls back to 0, which keeps the index in range.
        int entry = 0;
        if (f.TryGet("entry", out var en))
        {
            entry = en.ValueKind == JsonValueKind.String ? states.FindIndex(x => x.Name == en.GetString()) : -1;
            if (entry < 0) { Problem("entry", $"expected the name of a state ({string.Join(", ", states.Select(x => x.Name))})"); entry = 0; }
        }

        // Both kinds of list keep file order, which acts as priority: Animator takes the first
        // transition that is ready, and tries the "any" list before the current state's own.
        var any = new List<AnimatorTransition>();
        var from = new List<AnimatorTransition>[states.Count];
        for (int i = 0; i < from.Length; i++) from[i] = new();
        if (f.TryGet("transitions", out var trs))
        {
            if (trs.ValueKind != JsonValueKind.Array) Problem("transitions", "expected an array of {from, to, conditions, exitTime, duration}");
            else
            {
                int ti = 0;
                foreach (var t in trs.EnumerateArray())
                {
                    var tr = ParseTransition(t, $"transitions[{ti++}]", states, kinds, declared);
                    if (tr is null) continue;
                    // A negative From can only be -1 here, because ParseTransition returns null
                    // for an unresolved state.
                    if (tr.From < 0) any.Add(tr); else from[tr.From].Add(tr);
                }
            }
        }
        return new AnimatorController(name, kinds, states.ToArray(), entry, any.ToArray(), from.Select(x => x.ToArray()).ToArray());
    }

    /// <summary>
    /// Returns null when the element is not an object or one of its states cannot be resolved; a
    /// bad condition is reported and left out of the result. Without declared parameters, kinds is
    /// an output as well, filled from the conditions as they are met.
    /// </summary>
    AnimatorTransition? ParseTransition(JsonElement t, string place, List<AnimatorState> states, Dictionary<string, ParameterKind> kinds, bool declared)
    {
        var f = FieldReader.Open(t, place, Problem, "an object {from, to, conditions, exitTime, duration}", TransitionKeys);
        if (!f.IsObject) return null;
        string stateList = string.Join(", ", states.Select(x => x.Name));
        // Gives the state's index, -1 for "any" where that is allowed, or -2 after reporting a
        // problem. With states Idle and Run, "Run" gives 1. The word "any" is tested before the
        // names, so a state called "any" can be a target but not a source.
        int StateRef(string key, bool allowAny)
        {
            var v = f.TryGet(key, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (v is null) { f.Problem(key, allowAny ? $"expected \"any\" or a state name ({stateList})" : $"expected a state name ({stateList})"); return -2; }
            if (allowAny && v == "any") return -1;
            int i = states.FindIndex(x => x.Name == v);
            if (i < 0) f.Problem(key, $"no state named '{v}' (states: {stateList})");
            return i < 0 ? -2 : i;
        }
        // Both ends are resolved before either is judged, so two bad names give two messages.
        int from = StateRef("from", true), to = StateRef("to", false);

        var conds = new List<AnimatorCondition>();
        if (f.TryGet("conditions", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) f.Problem("conditions", "expected an array of {param, op, value}");
            else
            {
                int ci = 0;
                foreach (var c in cs.EnumerateArray())
                {
                    var cf = FieldReader.Open(c, f.At($"conditions[{ci++}]"), Problem, "an object {param, op, value}", ["param", "op", "value"]);
                    if (!cf.IsObject) continue;
                    string? param = cf.String("param");
                    if (string.IsNullOrEmpty(param)) { cf.Problem("param", "expected a parameter name"); continue; }
                    string? opText = cf.TryGet("op", out var oe) && oe.ValueKind == JsonValueKind.String ? oe.GetString() : null;
                    if (opText is null || !Ops.TryGetValue(opText, out var op)) { cf.Problem("op", "expected one of " + string.Join(", ", Ops.Keys)); continue; }
                    float value = 0;
                    // Built with 0 first because Kind, computed from the operator, decides whether
                    // 'value' has to be read at all. Bool and trigger tests ignore the field and
                    // keep 0.
                    var cond = new AnimatorCondition(param, op, 0);
                    if (cond.Kind == ParameterKind.Float)
                    {
                        if (!cf.TryGet("value", out var ve) || !FieldReader.TryFloat(ve, out value)) { cf.Problem("value", $"'{opText}' compares with a number: expected \"value\""); continue; }
                    }
                    // Without declarations the first test of a name sets its kind and later ones
                    // must agree: after "gt" on speed, "true" on speed is reported. The controller
                    // receives this same dictionary, so inferred kinds end up in its Parameters.
                    if (kinds.TryGetValue(param, out var known))
                    {
                        if (known != cond.Kind) { Problem(cf.Place, $"parameter '{param}' is a {Kind(known)}, but '{opText}' tests a {Kind(cond.Kind)}"); continue; }
                    }
                    else if (declared) { cf.Problem("param", $"'{param}' is not among the declared parameters ({string.Join(", ", kinds.Keys)})"); continue; }
                    else kinds[param] = cond.Kind;
                    conds.Add(cond with { Value = value });
                }
            }
        }
        // An absent field stays null, apart from an explicit 0: null puts no time condition on the
        // transition, whereas 0 is an exit time already reached when the clip starts.
        float? exitTime = f.Has("exitTime") ? f.Float("exitTime", 0, 0, expected: "expected a fraction of the clip, 0 or more (1 = its end)") : null;
        float duration = f.Float("duration", 0, 0, expected: "expected seconds, 0 or more");
        bool toSelf = f.Bool("canTransitionToSelf", false);
        if (from == -1 && conds.Count == 0 && exitTime is null)
            Problem(place, "an \"any\" transition needs conditions or an exit time, or it would be taken on every frame");
        // A state-to-state move with nothing to wait for leaves when its clip has played once.
        if (from >= 0 && conds.Count == 0 && exitTime is null) exitTime = 1;
        // Tested last, so that the conditions and timing fields have been read and their problems
        // reported as well.
        if (from == -2 || to == -2) return null;
        return new AnimatorTransition(from, to, conds.ToArray(), exitTime, duration, toSelf);
    }

    static string Kind(ParameterKind k) => k switch { ParameterKind.Bool => "bool", ParameterKind.Float => "float", _ => "trigger" };

    /// <summary>Parses a clip object found at <paramref name="at"/> ("" for a whole file); problems are "file: place: message".</summary>
    internal static AnimationClip? ParseClip(JsonElement c, string name, string file, string at, List<string> problems)
    {
        // The list may already hold problems from elsewhere, so only growth past this count makes
        // the clip fail.
        int before = problems.Count;
        void Problem(string place, string msg) => problems.Add($"{file}: {place}: {msg}");
        var f = FieldReader.Open(c, at, Problem, "an object {length, tracks}", ClipKeys);
        if (!f.IsObject) return null;
        // Null lets the clip take its length from the last key. An explicit 0 is kept, and then a
        // key noticeably later than 0 is an error.
        float? length = f.Has("length") ? f.Float("length", 0, 0, expected: "expected seconds, 0 or more") : null;
        bool loop = f.Bool("loop", true);
        var tracks = new List<AnimationTrack>();
        if (!f.TryGet("tracks", out var trs) || trs.ValueKind != JsonValueKind.Array) f.Problem("tracks", "expected an array of {path, property, keys, interp}");
        else
        {
            int i = 0;
            foreach (var t in trs.EnumerateArray())
            {
                var tr = ParseTrack(FieldReader.Open(t, f.At($"tracks[{i++}]"), Problem, "an object {path, property, keys, interp}", TrackKeys), problems);
                if (tr != null) tracks.Add(tr);
            }
        }
        float lastKey = 0;
        // The last time is a track's latest because ParseTrack returns only tracks with at least
        // one key, in time order. An empty 'tracks' array is accepted and leaves lastKey at 0.
        foreach (var t in tracks) lastKey = MathF.Max(lastKey, t.Times[^1]);
        float len = length ?? lastKey;
        // The margin absorbs float rounding: with a length of 0.5 a key at 0.50005 passes and one
        // at 0.501 is reported. The invariant culture keeps the decimal point in the message
        // whatever the machine's language.
        if (length is { } l && lastKey > l + 1e-4f) f.Problem("length", $"a key at {lastKey.ToString(CultureInfo.InvariantCulture)} s lies after the clip's end ({l.ToString(CultureInfo.InvariantCulture)} s)");
        return problems.Count > before ? null : new AnimationClip(name, len, loop, tracks.ToArray());
    }

    /// <summary>
    /// The reader passed in must report into the same list as problems, since the track is rejected
    /// when that list grows. An unknown property or unusable 'keys' ends the parse at once; other
    /// mistakes are gathered so that one run shows them together.
    /// </summary>
    static AnimationTrack? ParseTrack(FieldReader f, List<string> problems)
    {
        if (!f.IsObject) return null;
        int before = problems.Count;
        // An absent path becomes "", which ClipBinding resolves to the animator's own object.
        string path = f.String("path", "")!;
        string? propText = f.TryGet("property", out var pr) && pr.ValueKind == JsonValueKind.String ? pr.GetString() : null;
        if (propText is null || !Properties.TryGetValue(propText, out var prop))
        {
            f.Problem("property", $"unknown property '{propText}' (expected one of {string.Join(", ", Properties.Keys)})");
            return null;
        }
        f = f.Renamed($"{f.Place} ({propText})");
        var interp = f.OneOf("interp", Interpolations, Interpolation.Linear, "expected \"linear\", \"step\" or \"smooth\"");
        bool relative = f.Bool("relative", false);
        // A relative value is combined with a base read from the transform, and Animator.BaseOf
        // reads one only for these properties.
        if (relative && prop is not (AnimatedProperty.PositionX or AnimatedProperty.PositionY or AnimatedProperty.Rotation
            or AnimatedProperty.ScaleX or AnimatedProperty.ScaleY or AnimatedProperty.Scale))
            f.Problem("relative", "only position, rotation and scale tracks can be relative");
        if (!f.TryGet("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
        {
            f.Problem("keys", "expected a non-empty array of [time, value]");
            return null;
        }
        int n = keys.GetArrayLength();
        // These arrays run parallel, one slot per key. The values array exists for every property
        // but stays zero for colour and sprite tracks, whose data goes into an array of their own
        // that is null for other properties.
        var times = new float[n];
        var values = new float[n];
        Color[]? colors = prop == AnimatedProperty.Color ? new Color[n] : null;
        string[]? sprites = prop == AnimatedProperty.Sprite ? new string[n] : null;
        int k = 0;
        foreach (var key in keys.EnumerateArray())
        {
            string kp = f.At($"keys[{k}]");
            void P(string m) => f.ProblemAt(kp, m);
            // The index advances for a malformed key too, so slots and messages stay aligned with
            // the JSON. Its slot keeps time 0 but never reaches a clip, because the problem just
            // added rejects the track.
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2 || !FieldReader.TryFloat(key[0], out float time))
            { P("expected [time, value]"); k++; continue; }
            // Equal times are allowed: 0, 0.5, 0.5 passes, while 0, 0.5, 0.4 is reported at
            // keys[2].
            if (time < 0) P("time must be 0 or more");
            else if (k > 0 && time < times[k - 1]) P("keys must be in time order");
            times[k] = time;
            var v = key[1];
            switch (prop)
            {
                case AnimatedProperty.Color:
                    if (!Color.TryRead(v, out colors![k])) P("expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] in 0..255");
                    break;
                case AnimatedProperty.Sprite:
                    if (v.ValueKind != JsonValueKind.String) P("expected a sprite name");
                    else sprites![k] = v.GetString()!;
                    break;
                // A JSON boolean or the numbers 1 and 0 are stored as 1 and 0, which
                // ClipBinding.Apply compares with 0.5. The kind is tested before GetSingle because
                // that call throws on a value that is not a number.
                case AnimatedProperty.Active:
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) values[k] = v.GetBoolean() ? 1 : 0;
                    else if (v.ValueKind == JsonValueKind.Number && v.GetSingle() is 0 or 1) values[k] = v.GetSingle();
                    else P("expected true or false");
                    break;
                // Alpha alone has a range here, since it is later scaled by 255 into a byte;
                // positions, angles and scales may be negative or large.
                default:
                    if (!FieldReader.TryFloat(v, out values[k])) P("expected a number");
                    else if (prop == AnimatedProperty.Alpha && (values[k] < 0 || values[k] > 1)) P("alpha runs from 0 to 1");
                    break;
            }
            k++;
        }
        return problems.Count > before ? null : new AnimationTrack(path, prop, interp, relative, times, values, colors, sprites);
    }
}
