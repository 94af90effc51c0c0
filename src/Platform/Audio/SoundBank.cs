/*
 * Turns the sound definitions of a content library into SoundRecipe objects, gathering mistakes as
 * problem texts beside the recipes that did load. For keeps one bank per library, while Parse
 * builds a fresh one from a document already in memory. Both run Read, which takes each recipe's
 * shared fields and calls ReadVoice for the main tone and again for an optional second tone.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Fivestone.Platform.Content;
using Fivestone.Platform.Data;

namespace Fivestone.Platform.Audio;

/// <summary>
/// The sound recipes of content/sounds.json: {"sounds": {"coin": {"wave": "square", "freq": 988, ...}}}.
/// Read once per content library; problems name the file and the sound.
/// </summary>
public sealed class SoundBank
{
    public const string File = "sounds.json";

    /// <summary>
    /// Keys are held weakly, so a cached bank does not keep its library alive.
    /// </summary>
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
        // Lookup, reading and Add must be one step: two threads that both missed would both reach
        // Add, which throws on a key already present.
        lock (Cache)
        {
            if (Cache.TryGetValue(content, out var b)) return b;
            b = new SoundBank();
            // Without the file the bank stays empty and is still cached, so a file added later
            // goes unseen through the same library.
            if (content.TryResolve(File, out var full) && System.IO.File.Exists(full))
            {
                b.FileExists = true;
                // A ContentException becomes problems and the bank is cached; any other exception
                // leaves nothing cached, so the next call reads again.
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

    internal static readonly Dictionary<string, Waveform> Waves = new(StringComparer.Ordinal)
    {
        ["square"] = Waveform.Square, ["saw"] = Waveform.Saw, ["triangle"] = Waveform.Triangle, ["sine"] = Waveform.Sine, ["noise"] = Waveform.Noise,
    };

    void Read(JsonElement doc)
    {
        var top = FieldReader.Open(doc, "", Problem, "{\"sounds\": {name: recipe}}", null);
        if (!top.TryGet("sounds", out var sounds) || sounds.ValueKind != JsonValueKind.Object)
        {
            Problem("(top)", "expected {\"sounds\": {name: recipe}}");
            return;
        }
        foreach (var s in sounds.EnumerateObject())
        {
            // Compared after all fields are read, so one pass can report several mistakes: with 2
            // problems before and 3 after, this recipe is left out while the others still load.
            int before = _problems.Count;
            var f = FieldReader.Open(s.Value, $"sounds.{s.Name}", Problem, "a recipe object", [.. VoiceKeys, .. RecipeExtraKeys]);
            if (!f.IsObject) continue;
            var r = new SoundRecipe { Name = s.Name };
            if (!f.TryGet("duration", out var d) || !FieldReader.TryFloat(d, out float dur) || dur <= 0 || dur > 10)
                f.Problem("duration", "expected seconds above 0 (at most 10)");
            else r.Duration = dur;
            // SoundSynth.Render applies this to the whole mix, so it scales tone2 too: 0.5 here
            // and 0.5 there give 0.25.
            r.Volume = f.Float("volume", 0.5f, 0, 1);
            r.Main = ReadVoice(f, isSecond: false);
            if (f.TryObject("tone2", "a tone object", VoiceKeys, out var t2)) r.Tone2 = ReadVoice(t2, isSecond: true);
            if (_problems.Count == before) _recipes[s.Name] = r;
        }
    }

    static SoundVoice ReadVoice(FieldReader f, bool isSecond)
    {
        var v = new SoundVoice();
        v.Wave = f.OneOf("wave", Waves, v.Wave, "expected square, saw, triangle, sine or noise");
        v.Freq = f.Float("freq", 440, 1, 20000);
        // Needs Freq read first, as it is the fallback; without the key FreqEnd stays null and the
        // pitch holds.
        if (f.Has("freqEnd")) v.FreqEnd = f.Float("freqEnd", v.Freq, 1, 20000);
        if (f.TryGet("steps", out var st))
        {
            // One bad entry rejects the whole array: [440, 0] leaves Steps empty.
            if (st.ValueKind != JsonValueKind.Array || st.GetArrayLength() == 0 || st.EnumerateArray().Any(x => !FieldReader.TryFloat(x, out float hz) || hz < 1 || hz > 20000))
                f.Problem("steps", "expected a non-empty array of frequencies in Hz");
            else v.Steps = st.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        }
        v.Attack = f.Float("attack", 0.005f, 0, 10);
        v.Decay = f.Float("decay", 0.05f, 0, 10);
        v.Duty = f.Float("duty", 0.5f, 0.01f, 0.99f);
        v.Lowpass = f.Float("lowpass", 1, 0.001f, 1);
        // The main tone's volume is the sound's; the second tone's is its share in the mix.
        v.Volume = isSecond ? f.Float("volume", 0.5f, 0, 1) : 1;
        if (isSecond)
        {
            // Without a duration the tone runs from its delay to the sound's end: delay 0.2 in a
            // 0.5 second sound plays for 0.3 seconds.
            v.Delay = f.Float("delay", 0, 0, 10);
            if (f.Has("duration")) v.Duration = f.Float("duration", 0.1f, 0.001f, 10);
        }
        if (f.TryGet("vibrato", out var vb))
        {
            // The length test comes before the indexing, which would throw on a shorter array.
            if (vb.ValueKind != JsonValueKind.Array || vb.GetArrayLength() != 2 || !FieldReader.TryFloat(vb[0], out float rate) || !FieldReader.TryFloat(vb[1], out float depth))
                f.Problem("vibrato", "expected [rate in Hz, depth as a fraction of the pitch]");
            else { v.VibratoRate = rate; v.VibratoDepth = depth; }
        }
        return v;
    }
}
