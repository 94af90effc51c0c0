/*
 * Builds the player's settings by starting from a complete set of defaults and laying a JSON file
 * over them. Load creates the defaulted object and passes the file text to Apply, which walks the
 * top-level properties and hands each binding to ApplyBinding. Problems with the file's content go
 * to the caller's warn callback, and whatever was not successfully overridden keeps its earlier
 * value. The default table also fixes which game keys can be bound, since entries for other names
 * are refused.
 */
using System.Text.Json;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Fivestone.Platform.Raylib.Devices;

/// <summary>
/// Player settings from settings.json in the user data folder:
/// <c>{"showTouchControls": true, "bindings": {"J": ["J", "Z"], "Left": ["Left", "A"]}}</c>.
/// Bindings map a game key (or the movement directions Left/Right/Up/Down and Slow) to keyboard keys named
/// as raylib names them. A missing file gives the defaults; a bad file or entry is reported and defaulted.
/// </summary>
public sealed class UserSettings
{
    public const string FileName = "settings.json";

    public bool ShowTouchControls { get; set; } = true;

    /// <summary>Game key or direction → keyboard keys.</summary>
    public Dictionary<string, KeyboardKey[]> Bindings { get; } = DefaultBindings();

    public static Dictionary<string, KeyboardKey[]> DefaultBindings()
    {
        // The named bindings must come first: TryAdd skips names already present, so "1" keeps
        // both One and Kp1, while "6" gets only the top-row key. The casts work because raylib's
        // letter and digit key codes equal their ASCII codes ('A' is 65).
        var b = NamedBindings();
        // Every letter and digit presses the buttons bound to it (menus show "[S]", "[A]" ...).
        for (char c = 'A'; c <= 'Z'; c++) b.TryAdd(c.ToString(), [(KeyboardKey)c]);
        for (char c = '0'; c <= '9'; c++) b.TryAdd(c.ToString(), [(KeyboardKey)c]);
        b.TryAdd("Tab", [KeyboardKey.Tab]);
        return b;
    }

    /// <summary>
    /// Ordinal comparison makes game key names case-sensitive, so "left" in the file does not match
    /// "Left".
    /// </summary>
    static Dictionary<string, KeyboardKey[]> NamedBindings() => new(StringComparer.Ordinal)
    {
        ["Left"] = [KeyboardKey.Left, KeyboardKey.A],
        ["Right"] = [KeyboardKey.Right, KeyboardKey.D],
        ["Up"] = [KeyboardKey.Up, KeyboardKey.W],
        ["Down"] = [KeyboardKey.Down, KeyboardKey.S],
        ["Slow"] = [KeyboardKey.LeftShift, KeyboardKey.RightShift],
        ["J"] = [KeyboardKey.J],
        ["K"] = [KeyboardKey.K],
        ["1"] = [KeyboardKey.One, KeyboardKey.Kp1],
        ["2"] = [KeyboardKey.Two, KeyboardKey.Kp2],
        ["3"] = [KeyboardKey.Three, KeyboardKey.Kp3],
        ["4"] = [KeyboardKey.Four, KeyboardKey.Kp4],
        ["5"] = [KeyboardKey.Five, KeyboardKey.Kp5],
        ["P"] = [KeyboardKey.P],
        ["M"] = [KeyboardKey.M], // mute
        ["Space"] = [KeyboardKey.Space],
        ["Enter"] = [KeyboardKey.Enter, KeyboardKey.KpEnter],
        ["Escape"] = [KeyboardKey.Escape],
    };

    public static string DefaultPath() => Path.Combine(Preferences.PreferenceStore.UserDataFolder(), FileName);

    public static UserSettings Load(string path, Action<string> warn)
    {
        var s = new UserSettings();
        // A missing file is normal and gives the defaults without a warning.
        if (!File.Exists(path)) return s;
        try
        {
            // Malformed JSON is handled inside Apply, so only file access errors need catching
            // here.
            s.Apply(File.ReadAllText(path), path, warn);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"settings '{path}' could not be read ({ex.Message}); using defaults");
        }
        return s;
    }

    /// <summary>Applies the JSON text over the defaults; problems are reported through <paramref name="warn"/>.</summary>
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
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { warn($"settings '{where}': expected an object; using defaults"); return; }
            // Properties apply in file order, so a repeated setting or binding ends with its last
            // valid value.
            foreach (var prop in root.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "showTouchControls":
                        if (prop.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) ShowTouchControls = prop.Value.GetBoolean();
                        else warn($"settings '{where}': showTouchControls must be true or false");
                        break;
                    case "bindings":
                        // This break leaves only the switch, so the settings after a bad
                        // "bindings" value are still read.
                        if (prop.Value.ValueKind != JsonValueKind.Object) { warn($"settings '{where}': bindings must be an object"); break; }
                        foreach (var b in prop.Value.EnumerateObject()) ApplyBinding(b, where, warn);
                        break;
                    default:
                        warn($"settings '{where}': unknown setting '{prop.Name}' ignored");
                        break;
                }
            }
        }
    }

    void ApplyBinding(JsonProperty b, string where, Action<string> warn)
    {
        if (!Bindings.ContainsKey(b.Name)) { warn($"settings '{where}': no game key '{b.Name}' to bind (known: {string.Join(", ", Bindings.Keys)})"); return; }
        // Names are gathered and checked in full before Bindings is touched; one bad element
        // rejects the whole entry.
        var names = new List<string>();
        if (b.Value.ValueKind == JsonValueKind.String) names.Add(b.Value.GetString()!);
        else if (b.Value.ValueKind == JsonValueKind.Array)
            foreach (var e in b.Value.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String) names.Add(e.GetString()!);
                else { warn($"settings '{where}': binding '{b.Name}' must list key names"); return; }
        else { warn($"settings '{where}': binding '{b.Name}' must be a key name or a list of them"); return; }
        var keys = new List<KeyboardKey>();
        foreach (var n in names)
        {
            // Enum.TryParse also accepts numbers, so "65" would pass as A without the int check.
            // Key names ignore case, unlike game key names.
            if (Enum.TryParse<KeyboardKey>(n, ignoreCase: true, out var k) && k != KeyboardKey.Null && !int.TryParse(n, out _)) keys.Add(k);
            else { warn($"settings '{where}': binding '{b.Name}': unknown key '{n}'; keeping its default"); return; }
        }
        // The new list replaces the default instead of extending it: "Left": "J" drops both the
        // arrow and A. An empty list leaves the game key with no keyboard key.
        Bindings[b.Name] = keys.ToArray();
    }
}
