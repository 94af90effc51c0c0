using System.Globalization;
using System.Text.Json;
using Fivestone.Platform.Data;

namespace Fivestone.Platform.Audio;

/// <summary>How one instrument of a piece sounds: a synth tone (see <see cref="SoundVoice"/>) played per note.</summary>
public sealed class MusicInstrument
{
    public string Name { get; set; } = "";
    public Waveform Wave { get; set; } = Waveform.Triangle;

    /// <summary>The octave of scale degree 0 (4 holds middle C's octave).</summary>
    public int Octave { get; set; } = 4;

    public float Volume { get; set; } = 0.3f;
    public float Attack { get; set; } = 0.005f;

    /// <summary>Exponential fall after the attack in seconds (0 holds the level: pads, bass).</summary>
    public float Fade { get; set; }

    /// <summary>Fade-out after the note's end, in seconds.</summary>
    public float Release { get; set; } = 0.05f;

    /// <summary>Share of the written length that sounds before the release (1 = legato).</summary>
    public float Gate { get; set; } = 1f;

    /// <summary>Fixed sounding length in seconds (drums), instead of the written one.</summary>
    public float? Length { get; set; }

    public float Duty { get; set; } = 0.5f;
    public float Lowpass { get; set; } = 1f;
    public float VibratoRate { get; set; }
    public float VibratoDepth { get; set; }

    /// <summary>Pitch of an "x" hit (drums); null hits play scale degree 0.</summary>
    public float? Freq { get; set; }

    /// <summary>Pitch at the end of a hit (a falling kick drum); null keeps it.</summary>
    public float? FreqEnd { get; set; }

    /// <summary>Extra tones per note: frequency ratio and level (bell overtones, a detuned second oscillator).</summary>
    public (float Ratio, float Volume)[] Partials { get; set; } = [];
}

/// <summary>One note of a part: where it starts, how many steps it is written for, its pitches in semitones above the key note.</summary>
public readonly record struct MusicNote(int Step, int Steps, float Velocity, int[] Semitones, bool Hit);

/// <summary>
/// A piece of music as data (content/music/NAME.json): tempo, key and mode, instruments, and patterns of
/// parts written one token per step. Tokens: a scale degree ("0" is the key note, "7" an octave up, "-2"
/// below; "#"/"b" raise or lower a semitone; "0,2,4" a chord), "-" holds the previous note a step longer,
/// "." rests, "x"/"X" a hit (soft/accented) at the instrument's own pitch. A part shorter than its pattern
/// repeats. The intro plays once, then the loop repeats forever.
/// </summary>
public sealed class MusicScore
{
    public const string Folder = "music";

    public static readonly IReadOnlyDictionary<string, int[]> Modes = new Dictionary<string, int[]>(StringComparer.Ordinal)
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["harmonic"] = [0, 2, 3, 5, 7, 8, 11],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["phrygian"] = [0, 1, 3, 5, 7, 8, 10],
        ["lydian"] = [0, 2, 4, 6, 7, 9, 11],
        ["mixolydian"] = [0, 2, 4, 5, 7, 9, 10],
    };

    static readonly string[] KeyNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    static readonly Dictionary<string, int> Flats = new(StringComparer.Ordinal) { ["Db"] = 1, ["Eb"] = 3, ["Gb"] = 6, ["Ab"] = 8, ["Bb"] = 10 };

    static readonly HashSet<string> TopKeys = ["comment", "bpm", "key", "mode", "stepsPerBeat", "gain", "instruments", "patterns", "intro", "loop"];
    static readonly HashSet<string> InstrumentKeys = ["comment", "wave", "octave", "volume", "attack", "fade", "release", "gate", "length", "duty", "lowpass", "vibrato", "freq", "freqEnd", "partials"];

    public string Name { get; set; } = "";
    public float Bpm { get; set; } = 100;

    /// <summary>Semitones of the key note above C (0..11).</summary>
    public int Key { get; set; }

    public string Mode { get; set; } = "major";
    public int StepsPerBeat { get; set; } = 4;

    /// <summary>Level of the piece relative to the common loudness (1 = the same as every other piece).</summary>
    public float Gain { get; set; } = 1f;

    public List<MusicInstrument> Instruments { get; } = new();

    /// <summary>Per instrument (same order as <see cref="Instruments"/>), the notes of the whole piece: intro then loop.</summary>
    public List<List<MusicNote>> Notes { get; } = new();

    public int IntroSteps { get; set; }
    public int LoopSteps { get; set; }
    public int TotalSteps => IntroSteps + LoopSteps;

    public List<string> Problems { get; } = new();

    /// <summary>Reads a score; problems name the file and the place, and a score with problems is not played.</summary>
    public static MusicScore Parse(JsonElement doc, string name)
    {
        var m = new MusicScore { Name = name };
        m.Read(doc);
        return m;
    }

    string FileName => $"{Folder}/{Name}.json";

    void Problem(string place, string msg) => Problems.Add($"{FileName}: {place}: {msg}");

    void Read(JsonElement doc)
    {
        var f = FieldReader.Open(doc, "", Problem, "an object {bpm, key, mode, instruments, patterns, loop}", TopKeys);
        if (!f.IsObject) return;
        Bpm = f.Float("bpm", 100, 20, 300);
        StepsPerBeat = f.Int("stepsPerBeat", 4, 1, 16);
        Gain = f.Float("gain", 1, 0, 4);
        if (doc.TryGetProperty("key", out var k))
        {
            string ks = k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
            int ki = Array.IndexOf(KeyNames, ks);
            if (ki < 0 && Flats.TryGetValue(ks, out int fi)) ki = fi;
            if (ki < 0) Problem("key", "expected a note name such as C, F#, Bb");
            else Key = ki;
        }
        if (doc.TryGetProperty("mode", out var md))
        {
            string ms = md.ValueKind == JsonValueKind.String ? md.GetString()! : "";
            if (!Modes.ContainsKey(ms)) Problem("mode", "expected one of " + string.Join(", ", Modes.Keys));
            else Mode = ms;
        }

        if (!doc.TryGetProperty("instruments", out var ins) || ins.ValueKind != JsonValueKind.Object || !ins.EnumerateObject().Any())
        {
            Problem("instruments", "expected {name: instrument}");
            return;
        }
        foreach (var i in ins.EnumerateObject()) Instruments.Add(ReadInstrument(i.Name, i.Value));

        if (!doc.TryGetProperty("patterns", out var pats) || pats.ValueKind != JsonValueKind.Object)
        {
            Problem("patterns", "expected {name: {instrument: \"steps\"}}");
            return;
        }
        var patterns = new Dictionary<string, (int Length, Dictionary<string, List<Token>> Parts)>(StringComparer.Ordinal);
        foreach (var p in pats.EnumerateObject()) patterns[p.Name] = ReadPattern(p.Name, p.Value);

        foreach (var _ in Instruments) Notes.Add(new List<MusicNote>());
        int step = 0;
        IntroSteps = Arrange(doc, "intro", patterns, ref step, required: false);
        LoopSteps = Arrange(doc, "loop", patterns, ref step, required: true);
        if (Problems.Count == 0 && LoopSteps == 0) Problem("loop", "the loop has no steps");
    }

    int Arrange(JsonElement doc, string key, Dictionary<string, (int Length, Dictionary<string, List<Token>> Parts)> patterns, ref int step, bool required)
    {
        if (!doc.TryGetProperty(key, out var list))
        {
            if (required) Problem(key, "expected a list of pattern names");
            return 0;
        }
        if (list.ValueKind != JsonValueKind.Array || list.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
        {
            Problem(key, "expected a list of pattern names");
            return 0;
        }
        int start = step, n = 0;
        foreach (var e in list.EnumerateArray())
        {
            string pn = e.GetString()!;
            if (!patterns.TryGetValue(pn, out var pat)) { Problem($"{key}[{n}]", $"no pattern named '{pn}'"); n++; continue; }
            for (int ii = 0; ii < Instruments.Count; ii++)
            {
                if (!pat.Parts.TryGetValue(Instruments[ii].Name, out var tokens) || tokens.Count == 0) continue;
                AddNotes(Notes[ii], tokens, step, pat.Length);
            }
            step += pat.Length;
            n++;
        }
        return step - start;
    }

    /// <summary>Turns a part's tokens into notes, repeating the part to fill the pattern; holds extend a note.</summary>
    static void AddNotes(List<MusicNote> notes, List<Token> tokens, int at, int length)
    {
        int open = -1;
        for (int s = 0; s < length; s++)
        {
            var t = tokens[s % tokens.Count];
            switch (t.Kind)
            {
                case TokenKind.Hold:
                    if (open >= 0) { var o = notes[open]; notes[open] = o with { Steps = o.Steps + 1 }; }
                    break;
                case TokenKind.Rest:
                    open = -1;
                    break;
                default:
                    notes.Add(new MusicNote(at + s, 1, t.Velocity, t.Semitones, t.Kind == TokenKind.Hit));
                    open = notes.Count - 1;
                    break;
            }
        }
    }

    enum TokenKind { Rest, Hold, Note, Hit }

    readonly record struct Token(TokenKind Kind, float Velocity, int[] Semitones);

    (int, Dictionary<string, List<Token>>) ReadPattern(string name, JsonElement e)
    {
        var parts = new Dictionary<string, List<Token>>(StringComparer.Ordinal);
        string place = $"patterns.{name}";
        if (e.ValueKind != JsonValueKind.Object) { Problem(place, "expected {instrument: \"steps\"}"); return (0, parts); }
        int length = 0;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "comment") continue;
            if (!Instruments.Any(i => i.Name == p.Name)) { Problem($"{place}.{p.Name}", "no instrument of that name"); continue; }
            if (p.Value.ValueKind != JsonValueKind.String) { Problem($"{place}.{p.Name}", "expected a string of steps"); continue; }
            var tokens = new List<Token>();
            var words = p.Value.GetString()!.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            for (int w = 0; w < words.Length; w++)
            {
                if (words[w] == "|") continue; // a bar line, for the reader
                if (TryToken(words[w], out var tok)) tokens.Add(tok);
                else Problem($"{place}.{p.Name}", $"step {tokens.Count + 1} '{words[w]}': expected a degree (0, -2, 4#, 0,2,4), - (hold), . (rest) or x/X (hit)");
            }
            parts[p.Name] = tokens;
            length = Math.Max(length, tokens.Count);
        }
        foreach (var (pn, tokens) in parts)
            if (tokens.Count > 0 && length % tokens.Count != 0)
                Problem($"{place}.{pn}", $"{tokens.Count} steps do not divide the pattern's {length} (a shorter part repeats)");
        if (length == 0) Problem(place, "the pattern has no steps");
        return (length, parts);
    }

    /// <summary>The semitones above the key note of a scale degree in this score's mode.</summary>
    public int Semitones(int degree, int accidental = 0)
    {
        var iv = Modes[Mode];
        int oct = (int)Math.Floor(degree / 7.0);
        int idx = degree - oct * 7;
        return oct * 12 + iv[idx] + accidental;
    }

    bool TryToken(string w, out Token t)
    {
        t = default;
        switch (w)
        {
            case ".": t = new Token(TokenKind.Rest, 0, []); return true;
            case "-": t = new Token(TokenKind.Hold, 0, []); return true;
            case "x": t = new Token(TokenKind.Hit, 0.6f, [0]); return true;
            case "X": t = new Token(TokenKind.Hit, 1f, [0]); return true;
        }
        var chord = w.Split(',');
        var semis = new int[chord.Length];
        for (int i = 0; i < chord.Length; i++)
        {
            string c = chord[i];
            int acc = 0;
            if (c.EndsWith('#')) { acc = 1; c = c[..^1]; }
            else if (c.EndsWith('b')) { acc = -1; c = c[..^1]; }
            if (!int.TryParse(c, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int d) || d < -21 || d > 28) return false;
            semis[i] = Semitones(d, acc);
        }
        t = new Token(TokenKind.Note, 1f, semis);
        return true;
    }

    /// <summary>Frequency in Hz of a note <paramref name="semitones"/> above the key note in <paramref name="octave"/>.</summary>
    public float Frequency(int octave, int semitones)
    {
        int midi = 12 * (octave + 1) + Key + semitones;
        return 440f * MathF.Pow(2, (midi - 69) / 12f);
    }

    MusicInstrument ReadInstrument(string name, JsonElement e)
    {
        string place = $"instruments.{name}";
        var m = new MusicInstrument { Name = name };
        var f = FieldReader.Open(e, place, Problem, "an instrument object", InstrumentKeys);
        if (!f.IsObject) return m;
        m.Wave = f.OneOf("wave", SoundBank.Waves, m.Wave, "expected square, saw, triangle, sine or noise");
        m.Octave = f.Int("octave", 4, 0, 8);
        m.Volume = f.Float("volume", 0.3f, 0, 1);
        m.Attack = f.Float("attack", 0.005f, 0, 4);
        m.Fade = f.Float("fade", 0, 0, 10);
        m.Release = f.Float("release", 0.05f, 0, 4);
        m.Gate = f.Float("gate", 1, 0.05f, 1);
        if (f.Has("length")) m.Length = f.Float("length", 0.1f, 0.005f, 4);
        m.Duty = f.Float("duty", 0.5f, 0.01f, 0.99f);
        m.Lowpass = f.Float("lowpass", 1, 0.001f, 1);
        if (f.Has("freq")) m.Freq = f.Float("freq", 100, 1, 20000);
        if (f.Has("freqEnd")) m.FreqEnd = f.Float("freqEnd", 100, 1, 20000);
        if (e.TryGetProperty("vibrato", out var vb))
        {
            if (vb.ValueKind != JsonValueKind.Array || vb.GetArrayLength() != 2 || vb[0].ValueKind != JsonValueKind.Number || vb[1].ValueKind != JsonValueKind.Number)
                Problem($"{place}.vibrato", "expected [rate in Hz, depth as a fraction of the pitch]");
            else { m.VibratoRate = vb[0].GetSingle(); m.VibratoDepth = vb[1].GetSingle(); }
        }
        if (e.TryGetProperty("partials", out var pa))
        {
            bool ok = pa.ValueKind == JsonValueKind.Array && pa.EnumerateArray().All(x =>
                x.ValueKind == JsonValueKind.Array && x.GetArrayLength() == 2 && x[0].ValueKind == JsonValueKind.Number && x[1].ValueKind == JsonValueKind.Number
                && x[0].GetSingle() > 0 && x[0].GetSingle() <= 16 && x[1].GetSingle() >= 0 && x[1].GetSingle() <= 1);
            if (!ok) Problem($"{place}.partials", "expected [[frequency ratio (0..16], level 0..1], ...]");
            else m.Partials = pa.EnumerateArray().Select(x => (x[0].GetSingle(), x[1].GetSingle())).ToArray();
        }
        return m;
    }
}
