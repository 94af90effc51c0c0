using System.Runtime.CompilerServices;
using System.Text.Json;
using Fivestone.Platform.Content;

namespace Fivestone.Platform.Audio;

/// <summary>
/// The sound recipes of content/sounds.json: {"sounds": {"coin": {"wave": "square", "freq": 988, ...}}}.
/// Read once per content library; problems name the file and the sound.
/// </summary>
public sealed class SoundBank
{
    public const string File = "sounds.json";

    static readonly ConditionalWeakTable<ContentLibrary, SoundBank> Cache = new();

    static readonly HashSet<string> VoiceKeys = ["wave", "freq", "freqEnd", "steps", "attack", "decay", "volume", "duty", "vibrato", "lowpass", "delay", "duration", "comment"];
    static readonly HashSet<string> RecipeExtraKeys = ["tone2"];

    readonly Dictionary<string, SoundRecipe> _recipes = new(StringComparer.Ordinal);
    readonly List<string> _problems = new();

    public IReadOnlyDictionary<string, SoundRecipe> Recipes => _recipes;
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>False when the content folder has no sounds.json (then sound names are not checked).</summary>
    public bool FileExists { get; private set; }

    public bool Contains(string name) => _recipes.ContainsKey(name);

    public static SoundBank For(ContentLibrary content)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(content, out var b)) return b;
            b = new SoundBank();
            if (content.TryResolve(File, out var full) && System.IO.File.Exists(full))
            {
                b.FileExists = true;
                try { b.Read(content.ReadJson(File)); }
                catch (ContentException ex) { b._problems.AddRange(ex.Problems); }
            }
            Cache.Add(content, b);
            return b;
        }
    }

    /// <summary>Reads a sounds document (tests use this directly).</summary>
    public static SoundBank Parse(JsonElement doc)
    {
        var b = new SoundBank { FileExists = true };
        b.Read(doc);
        return b;
    }

    void Problem(string place, string msg) => _problems.Add($"{File}: {place}: {msg}");

    void Read(JsonElement doc)
    {
        if (doc.ValueKind != JsonValueKind.Object || !doc.TryGetProperty("sounds", out var sounds) || sounds.ValueKind != JsonValueKind.Object)
        {
            Problem("(top)", "expected {\"sounds\": {name: recipe}}");
            return;
        }
        foreach (var s in sounds.EnumerateObject())
        {
            string place = $"sounds.{s.Name}";
            if (s.Value.ValueKind != JsonValueKind.Object) { Problem(place, "expected a recipe object"); continue; }
            int before = _problems.Count;
            var r = new SoundRecipe { Name = s.Name };
            foreach (var p in s.Value.EnumerateObject())
                if (!VoiceKeys.Contains(p.Name) && !RecipeExtraKeys.Contains(p.Name))
                    Problem($"{place}.{p.Name}", "unknown key (expected one of " + string.Join(", ", VoiceKeys.Concat(RecipeExtraKeys)) + ")");
            if (!s.Value.TryGetProperty("duration", out var d) || d.ValueKind != JsonValueKind.Number || d.GetSingle() <= 0 || d.GetSingle() > 10)
                Problem($"{place}.duration", "expected seconds above 0 (at most 10)");
            else r.Duration = d.GetSingle();
            r.Volume = Num(s.Value, "volume", place, 0.5f, 0, 1);
            r.Main = ReadVoice(s.Value, place, isSecond: false);
            if (s.Value.TryGetProperty("tone2", out var t2))
            {
                if (t2.ValueKind != JsonValueKind.Object) Problem($"{place}.tone2", "expected a tone object");
                else
                {
                    foreach (var p in t2.EnumerateObject())
                        if (!VoiceKeys.Contains(p.Name)) Problem($"{place}.tone2.{p.Name}", "unknown key (expected one of " + string.Join(", ", VoiceKeys) + ")");
                    r.Tone2 = ReadVoice(t2, place + ".tone2", isSecond: true);
                }
            }
            if (_problems.Count == before) _recipes[s.Name] = r;
        }
    }

    SoundVoice ReadVoice(JsonElement e, string place, bool isSecond)
    {
        var v = new SoundVoice();
        if (e.TryGetProperty("wave", out var w))
        {
            switch (w.ValueKind == JsonValueKind.String ? w.GetString() : null)
            {
                case "square": v.Wave = Waveform.Square; break;
                case "saw": v.Wave = Waveform.Saw; break;
                case "triangle": v.Wave = Waveform.Triangle; break;
                case "sine": v.Wave = Waveform.Sine; break;
                case "noise": v.Wave = Waveform.Noise; break;
                default: Problem($"{place}.wave", "expected square, saw, triangle, sine or noise"); break;
            }
        }
        v.Freq = Num(e, "freq", place, 440, 1, 20000);
        if (e.TryGetProperty("freqEnd", out _)) v.FreqEnd = Num(e, "freqEnd", place, v.Freq, 1, 20000);
        if (e.TryGetProperty("steps", out var st))
        {
            if (st.ValueKind != JsonValueKind.Array || st.GetArrayLength() == 0 || st.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number || x.GetSingle() < 1 || x.GetSingle() > 20000))
                Problem($"{place}.steps", "expected a non-empty array of frequencies in Hz");
            else v.Steps = st.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        }
        v.Attack = Num(e, "attack", place, 0.005f, 0, 10);
        v.Decay = Num(e, "decay", place, 0.05f, 0, 10);
        v.Duty = Num(e, "duty", place, 0.5f, 0.01f, 0.99f);
        v.Lowpass = Num(e, "lowpass", place, 1, 0.001f, 1);
        // The main tone's volume is the sound's; the second tone's is its share in the mix.
        v.Volume = isSecond ? Num(e, "volume", place, 0.5f, 0, 1) : 1;
        if (isSecond)
        {
            v.Delay = Num(e, "delay", place, 0, 0, 10);
            if (e.TryGetProperty("duration", out _)) v.Duration = Num(e, "duration", place, 0.1f, 0.001f, 10);
        }
        if (e.TryGetProperty("vibrato", out var vb))
        {
            if (vb.ValueKind != JsonValueKind.Array || vb.GetArrayLength() != 2 || vb[0].ValueKind != JsonValueKind.Number || vb[1].ValueKind != JsonValueKind.Number)
                Problem($"{place}.vibrato", "expected [rate in Hz, depth as a fraction of the pitch]");
            else { v.VibratoRate = vb[0].GetSingle(); v.VibratoDepth = vb[1].GetSingle(); }
        }
        return v;
    }

    float Num(JsonElement e, string key, string place, float fallback, float min, float max)
    {
        if (!e.TryGetProperty(key, out var x)) return fallback;
        if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle()) || x.GetSingle() < min || x.GetSingle() > max)
        {
            Problem($"{place}.{key}", $"expected a number from {min} to {max}");
            return fallback;
        }
        return x.GetSingle();
    }
}
