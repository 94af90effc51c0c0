using System.Globalization;
using System.Text;
using System.Text.Json;
using Fivestone.Platform.Data;

namespace Fivestone.Platform.Input;

/// <summary>When the on-screen stick and sword buttons are drawn.</summary>
public enum TouchControlsMode { Auto, On, Off }

/// <summary>
/// The player's settings (settings.json in the user data folder): volumes, mute, window, on-screen controls,
/// screen shake and the key and gamepad bindings. Every change raises <see cref="Version"/>, so the parts
/// that apply a setting (audio, UI, window, devices) pick it up on their next frame; <see cref="Save"/>
/// writes atomically. A missing file gives the defaults; a bad file or entry is reported and defaulted.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    /// <summary>Window sizes offered, as multiples of 1280×720.</summary>
    public static readonly float[] WindowScales = [0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f];

    /// <summary>The bindable game actions, in the order the Options screen lists them.</summary>
    public static readonly string[] Actions = ["Left", "Right", "Up", "Down", "Slow", "J", "K", "1", "2", "3", "4", "5", "P", "M"];

    float _music = 0.8f, _effects = 1f, _scale = 1f, _maxScale = WindowScales[^1];
    bool _muted, _fullscreen, _shake = true;
    TouchControlsMode _touch = TouchControlsMode.Auto;

    public PlayerSettings() => ResetBindings();

    /// <summary>Raised by every change; compare with the value last applied.</summary>
    public int Version { get; private set; }

    /// <summary>Where <see cref="Save"/> writes; null keeps the settings in memory only.</summary>
    public string? Path { get; set; }

    public float MusicVolume { get => _music; set => Set(ref _music, Volume(value)); }
    public float EffectsVolume { get => _effects; set => Set(ref _effects, Volume(value)); }
    public bool Muted { get => _muted; set => Set(ref _muted, value); }
    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }

    /// <summary>The window size as a multiple of 1280×720 (one of <see cref="WindowScales"/>).</summary>
    public float WindowScale { get => _scale; set => Set(ref _scale, NearestScale(value)); }
    public TouchControlsMode TouchControls { get => _touch; set => Set(ref _touch, value); }

    /// <summary>
    /// The largest of <see cref="WindowScales"/> whose window fits the screen, told by the window (not saved).
    /// A larger choice stays saved for a larger screen, but is applied and shown as this.
    /// </summary>
    public float MaxWindowScale { get => _maxScale; set => Set(ref _maxScale, NearestScale(value)); }

    /// <summary>The window size in force: the choice, brought down to what fits the screen.</summary>
    public float FittedWindowScale => MathF.Min(_scale, _maxScale);

    /// <summary>False stills the camera shake of hits and blasts.</summary>
    public bool ScreenShake { get => _shake; set => Set(ref _shake, value); }

    /// <summary>Action → keyboard keys (physical names, see <see cref="KeyNames.KeyboardKeys"/>).</summary>
    public Dictionary<string, List<string>> Keys { get; } = new(StringComparer.Ordinal);

    /// <summary>Action → gamepad buttons ("PadA", "PadLB" ...).</summary>
    public Dictionary<string, List<string>> Pad { get; } = new(StringComparer.Ordinal);

    static float Volume(float v) => float.IsNaN(v) ? 0 : Math.Clamp(MathF.Round(v * 20f) / 20f, 0f, 1f);

    static float NearestScale(float v)
    {
        float best = 1f;
        foreach (var s in WindowScales) if (MathF.Abs(s - v) < MathF.Abs(best - v)) best = s;
        return best;
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }

    /// <summary>Marks a change made to <see cref="Keys"/> or <see cref="Pad"/> directly.</summary>
    public void Touch() => Version++;

    public static Dictionary<string, string[]> DefaultKeys() => new(StringComparer.Ordinal)
    {
        ["Left"] = ["Left", "A"],
        ["Right"] = ["Right", "D"],
        ["Up"] = ["Up", "W"],
        ["Down"] = ["Down", "S"],
        ["Slow"] = ["LeftShift", "RightShift"],
        ["J"] = ["J"],
        ["K"] = ["K"],
        ["1"] = ["One", "Kp1"],
        ["2"] = ["Two", "Kp2"],
        ["3"] = ["Three", "Kp3"],
        ["4"] = ["Four", "Kp4"],
        ["5"] = ["Five", "Kp5"],
        ["P"] = ["P"],
        ["M"] = ["M"],
    };

    /// <summary>Jump on A, swings on X and Y, stones on the shoulders, triggers and the right stick's click.</summary>
    public static Dictionary<string, string[]> DefaultPad() => new(StringComparer.Ordinal)
    {
        ["Left"] = [],
        ["Right"] = [],
        ["Up"] = ["PadA"],
        ["Down"] = [],
        ["Slow"] = [],
        ["J"] = ["PadX"],
        ["K"] = ["PadY"],
        ["1"] = ["PadLB"],
        ["2"] = ["PadRB"],
        ["3"] = ["PadLT"],
        ["4"] = ["PadRT"],
        ["5"] = ["PadR3"],
        ["P"] = [],
        ["M"] = [],
    };

    /// <summary>Puts every key and pad binding back to its default.</summary>
    public void ResetBindings()
    {
        Keys.Clear();
        Pad.Clear();
        foreach (var (a, k) in DefaultKeys()) Keys[a] = new List<string>(k);
        foreach (var (a, k) in DefaultPad()) Pad[a] = new List<string>(k);
        Version++;
    }

    /// <summary>Binds <paramref name="action"/> to exactly one key or button (press-to-bind); other actions keep theirs.</summary>
    public void Bind(string action, string physical)
    {
        if (Array.IndexOf(Actions, action) < 0) throw new ArgumentException($"no action '{action}'", nameof(action));
        if (KeyNames.IsPadButton(physical)) Pad[action] = [physical];
        else if (KeyNames.IsKeyboardKey(physical)) Keys[action] = [physical];
        else throw new ArgumentException($"no key or button '{physical}'", nameof(physical));
        Version++;
    }

    /// <summary>The actions other than <paramref name="action"/> that share one of its keys or buttons.</summary>
    public List<string> ConflictsOf(string action)
    {
        var result = new List<string>();
        foreach (var other in Actions)
        {
            if (other == action) continue;
            if (Shares(Keys, action, other) || Shares(Pad, action, other)) result.Add(other);
        }
        return result;
    }

    static bool Shares(Dictionary<string, List<string>> map, string a, string b)
    {
        if (!map.TryGetValue(a, out var ka) || !map.TryGetValue(b, out var kb)) return false;
        foreach (var k in ka) if (kb.Contains(k)) return true;
        return false;
    }

    // ---- the file ----------------------------------------------------------------------------

    public static PlayerSettings Load(string path, Action<string> warn)
    {
        var s = new PlayerSettings { Path = path };
        if (!File.Exists(path)) return s;
        try { s.Apply(File.ReadAllText(path), path, warn); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"settings '{path}' could not be read ({ex.Message}); using defaults");
        }
        return s;
    }

    /// <summary>Loads <paramref name="path"/>, writing the defaults there when there is no file yet (first start).</summary>
    public static PlayerSettings LoadOrCreate(string path, Action<string> warn)
    {
        bool existed = File.Exists(path);
        var s = Load(path, warn);
        if (!existed) s.Save(warn);
        return s;
    }

    /// <summary>Applies the JSON text over the current values; problems are reported through <paramref name="warn"/>.</summary>
    public void Apply(string json, string where, Action<string> warn)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            warn($"settings '{where}' are not valid JSON ({ex.Message}); using defaults");
            return;
        }
        using (doc)
        {
            var f = FieldReader.Open(doc.RootElement, "", (place, msg) => warn($"settings '{where}': {place}: {msg}"), "an object; using defaults", Known);
            if (!f.IsObject) return;
            MusicVolume = f.Float("musicVolume", MusicVolume);
            EffectsVolume = f.Float("effectsVolume", EffectsVolume);
            WindowScale = f.Float("windowScale", WindowScale);
            Muted = f.Bool("muted", Muted);
            Fullscreen = f.Bool("fullscreen", Fullscreen);
            ScreenShake = f.Bool("screenShake", ScreenShake);
            // The older true/false form: true always shows them, false never. The newer key wins when both are there.
            if (IsBool(f, "showTouchControls")) TouchControls = f.Bool("showTouchControls", false) ? TouchControlsMode.On : TouchControlsMode.Off;
            else f.Bool("showTouchControls", false); // absent: nothing; anything else: reported
            TouchControls = f.OneOf("touchControls", TouchModes, TouchControls, "expected \"auto\", \"on\" or \"off\"");
            if (f.TryGet("bindings", out var keys)) ApplyBindings(keys, Keys, KeyNames.IsKeyboardKey, "bindings", where, warn);
            if (f.TryGet("padBindings", out var pad)) ApplyBindings(pad, Pad, KeyNames.IsPadButton, "padBindings", where, warn);
        }
    }

    static readonly string[] Known = ["musicVolume", "effectsVolume", "windowScale", "muted", "fullscreen", "screenShake", "showTouchControls", "touchControls", "bindings", "padBindings"];

    static readonly Dictionary<string, TouchControlsMode> TouchModes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["auto"] = TouchControlsMode.Auto,
        ["on"] = TouchControlsMode.On,
        ["off"] = TouchControlsMode.Off,
    };

    static bool IsBool(FieldReader f, string key) => f.TryGet(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False;

    void ApplyBindings(JsonElement v, Dictionary<string, List<string>> map, Func<string, bool> known, string field, string where, Action<string> warn)
    {
        if (v.ValueKind != JsonValueKind.Object) { warn($"settings '{where}': {field} must be an object"); return; }
        foreach (var b in v.EnumerateObject())
        {
            if (!map.ContainsKey(b.Name)) { warn($"settings '{where}': {field}: no game key '{b.Name}' to bind (known: {string.Join(", ", Actions)})"); continue; }
            var names = new List<string>();
            bool ok = true;
            if (b.Value.ValueKind == JsonValueKind.String) names.Add(b.Value.GetString()!);
            else if (b.Value.ValueKind == JsonValueKind.Array)
                foreach (var e in b.Value.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.String) names.Add(e.GetString()!);
                    else ok = false;
            else ok = false;
            if (!ok) { warn($"settings '{where}': {field}: '{b.Name}' must be a key name or a list of them"); continue; }
            var keys = new List<string>();
            foreach (var n in names)
            {
                var canonical = Canonical(n, known);
                if (canonical is null) { warn($"settings '{where}': {field}: '{b.Name}': unknown key '{n}'; keeping its default"); ok = false; break; }
                if (!keys.Contains(canonical)) keys.Add(canonical);
            }
            if (ok) { map[b.Name] = keys; Version++; }
        }
    }

    /// <summary>The known name matching <paramref name="name"/> regardless of case, or null.</summary>
    static string? Canonical(string name, Func<string, bool> known)
    {
        if (known(name)) return name;
        foreach (var k in KeyNames.KeyboardKeys) if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase) && known(k)) return k;
        foreach (var k in KeyNames.PadButtons) if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase) && known(k)) return k;
        return null;
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("musicVolume", Math.Round(MusicVolume, 2));
            w.WriteNumber("effectsVolume", Math.Round(EffectsVolume, 2));
            w.WriteBoolean("muted", Muted);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteNumber("windowScale", Math.Round(WindowScale, 2));
            w.WriteString("touchControls", TouchControls.ToString().ToLowerInvariant());
            w.WriteBoolean("screenShake", ScreenShake);
            WriteMap(w, "bindings", Keys);
            WriteMap(w, "padBindings", Pad);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteMap(Utf8JsonWriter w, string name, Dictionary<string, List<string>> map)
    {
        w.WriteStartObject(name);
        foreach (var a in Actions)
        {
            if (!map.TryGetValue(a, out var keys)) continue;
            w.WriteStartArray(a);
            foreach (var k in keys) w.WriteStringValue(k);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>Writes the settings to <see cref="Path"/> atomically: a temporary file, flushed, then renamed over the old one.</summary>
    public bool Save(Action<string> warn)
    {
        if (Path is null) return false;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (dir != null) Directory.CreateDirectory(dir);
            var tmp = Path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(ToJson());
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"settings could not be saved to '{Path}': {ex.Message}");
            return false;
        }
    }

    /// <summary>"80%" for a volume.</summary>
    public static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
}
