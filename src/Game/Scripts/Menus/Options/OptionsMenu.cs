using Fivestone.Platform.Input;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game;

/// <summary>
/// The Options panel (main menu and pause menu): volumes, mute, fullscreen, window size, on-screen controls,
/// screen shake, and press-to-bind keys and pad buttons with conflicts shown. Every change goes to the
/// player's settings, which the platform applies at once and saves. The panel's rows are found by name
/// under its object: "General/Music/Value", "Controls/J/Key", "Controls/J/Pad" and so on.
/// </summary>
public sealed class OptionsMenu : Component
{
    /// <summary>What each action is called on the screen.</summary>
    public static readonly Dictionary<string, string> ActionNames = new(StringComparer.Ordinal)
    {
        ["Left"] = "Walk left",
        ["Right"] = "Walk right",
        ["Up"] = "Jump",
        ["Down"] = "Crouch",
        ["Slow"] = "Half step",
        ["J"] = "Slash",
        ["K"] = "Chop",
        ["1"] = "Blue stone",
        ["2"] = "Red stone",
        ["3"] = "Yellow stone",
        ["4"] = "Brown stone",
        ["5"] = "Green stone",
        ["P"] = "Pause",
        ["M"] = "Mute",
    };

    /// <summary>
    /// What the pad does for an action whatever its bindings: the stick and the d-pad walk, jump (up) and
    /// crouch, the stick half way is the half step, and Start pauses (the pause button's own key). Shown after
    /// the bound buttons so the page tells a pad player everything the pad does.
    /// </summary>
    public static readonly Dictionary<string, string> FixedPad = new(StringComparer.Ordinal)
    {
        ["Left"] = "Stick, D-pad",
        ["Right"] = "Stick, D-pad",
        ["Up"] = "Stick, D-pad",
        ["Down"] = "Stick, D-pad",
        ["Slow"] = "Half stick",
        ["P"] = "Start",
    };

    string? _bindingAction;
    bool _bindingPad;
    int _shown = -1;
    string _status = "";

    PlayerSettings S => Engine.Settings;
    InputRouter Router => Input.Router;

    protected override void OnCreate()
    {
        GameObject.SetActive(false);
        Page("Controls")?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_bindingAction != null && !Router.Capturing)
        {
            if (Router.Captured is { } key)
            {
                S.Bind(_bindingAction, key);
                var clash = S.ConflictsOf(_bindingAction);
                _status = clash.Count == 0
                    ? $"{ActionNames[_bindingAction]}: {KeyNames.Label(key)}"
                    : $"{KeyNames.Label(key)} is also used by {string.Join(", ", clash.Select(a => ActionNames[a]))}";
            }
            else _status = "Unchanged";
            _bindingAction = null;
            _shown = -1;
        }
        if (_shown != S.Version) Refresh();
    }

    // ---- opening and pages ----------------------------------------------------------------------

    public void Open()
    {
        GameObject.SetActive(true);
        ShowGeneral();
    }

    public void Close()
    {
        if (_bindingAction != null) { Router.CancelCapture(); _bindingAction = null; }
        GameObject.SetActive(false);
    }

    public void ShowControls()
    {
        Page("General")?.SetActive(false);
        Page("Controls")?.SetActive(true);
        _status = "Choose a key or button, then press the new one (Esc or Start cancels)";
        _shown = -1;
    }

    public void ShowGeneral()
    {
        if (_bindingAction != null) { Router.CancelCapture(); _bindingAction = null; }
        Page("Controls")?.SetActive(false);
        Page("General")?.SetActive(true);
        _shown = -1;
    }

    /// <summary>Back from the bindings goes to the general page; from there it closes the panel.</summary>
    public void Back()
    {
        if (Page("Controls") is { ActiveSelf: true }) ShowGeneral();
        else Close();
    }

    GameObject? Page(string name) => GameObject.Find(name);

    // ---- settings -------------------------------------------------------------------------------

    /// <summary>Steps the music volume by <paramref name="steps"/> tenths.</summary>
    public void Music(int steps) => S.MusicVolume += steps * 0.1f;

    public void Effects(int steps) => S.EffectsVolume += steps * 0.1f;

    public void ToggleMute() => S.Muted = !S.Muted;

    public void ToggleFullscreen() => S.Fullscreen = !S.Fullscreen;

    public void ToggleShake() => S.ScreenShake = !S.ScreenShake;

    /// <summary>The next window size up or down the list of sizes.</summary>
    public void WindowSize(int steps)
    {
        // From the size in force, and never past the largest that fits the screen.
        var scales = PlayerSettings.WindowScales;
        int i = Array.IndexOf(scales, S.FittedWindowScale);
        if (i < 0) i = Array.IndexOf(scales, 1f);
        int max = Math.Max(0, Array.IndexOf(scales, S.MaxWindowScale));
        S.WindowScale = scales[Math.Clamp(i + steps, 0, max)];
    }

    /// <summary>Auto → On → Off → Auto.</summary>
    public void TouchControlsNext() => S.TouchControls = S.TouchControls switch
    {
        TouchControlsMode.Auto => TouchControlsMode.On,
        TouchControlsMode.On => TouchControlsMode.Off,
        _ => TouchControlsMode.Auto,
    };

    /// <summary>Waits for the next keyboard key for <paramref name="action"/>.</summary>
    public void BindKey(string action) => StartBinding(action, pad: false);

    /// <summary>Waits for the next gamepad button for <paramref name="action"/>.</summary>
    public void BindPad(string action) => StartBinding(action, pad: true);

    void StartBinding(string action, bool pad)
    {
        if (!ActionNames.ContainsKey(action)) throw new Platform.Diagnostics.ConfigurationException($"no action '{action}' to bind");
        _bindingAction = action;
        _bindingPad = pad;
        Router.BeginCapture(pad);
        _status = pad ? $"Press a pad button for {ActionNames[action]} (Start cancels)" : $"Press a key for {ActionNames[action]} (Esc cancels)";
        _shown = -1;
    }

    public void ResetBindings()
    {
        S.ResetBindings();
        _status = "Keys and buttons are back to their defaults";
    }

    // ---- showing --------------------------------------------------------------------------------

    void Refresh()
    {
        _shown = S.Version;
        Text("General/Music/Value", PlayerSettings.Percent(S.MusicVolume));
        Text("General/Effects/Value", PlayerSettings.Percent(S.EffectsVolume));
        ButtonText("General/Mute/Toggle", S.Muted ? "On" : "Off");
        ButtonText("General/Fullscreen/Toggle", S.Fullscreen ? "On" : "Off");
        Text("General/Window/Value", PlayerSettings.Percent(S.FittedWindowScale));
        ButtonText("General/Touch/Toggle", S.TouchControls switch { TouchControlsMode.On => "Always", TouchControlsMode.Off => "Never", _ => "Auto" });
        ButtonText("General/Shake/Toggle", S.ScreenShake ? "On" : "Off");
        foreach (var action in PlayerSettings.Actions)
        {
            var clash = S.ConflictsOf(action);
            Binding($"Controls/{action}/Key", action, S.Keys, pad: false, clash);
            Binding($"Controls/{action}/Pad", action, S.Pad, pad: true, clash);
        }
        Text("Controls/Status", _status);
    }

    void Binding(string path, string action, Dictionary<string, List<string>> map, bool pad, List<string> clash)
    {
        var b = GameObject.Find(path)?.GetComponent<Button>();
        if (b is null) return;
        if (_bindingAction == action && _bindingPad == pad) { b.Text = "…"; return; }
        var keys = map.GetValueOrDefault(action);
        var shown = keys is { Count: > 0 } ? string.Join(" / ", keys.Select(KeyNames.Label)) : null;
        if (pad && FixedPad.TryGetValue(action, out var always)) shown = shown is null ? always : shown + " / " + always;
        b.Text = shown ?? "—";
        Fit(b);
        bool conflicted = false;
        if (keys != null)
            foreach (var other in clash)
                if (map.GetValueOrDefault(other) is { } o && o.Any(keys.Contains)) conflicted = true;
        b.TextColor = conflicted ? new Platform.Rendering.Color(255, 120, 100) : Platform.Rendering.Color.White;
    }

    /// <summary>Characters a binding button holds at its own font size ("Shift / R-Shift").</summary>
    const int FitChars = 15;

    readonly Dictionary<Button, float> _fontSize = new();

    /// <summary>Shrinks a long entry ("A / Stick, D-pad") to stay inside its button.</summary>
    void Fit(Button b)
    {
        if (!_fontSize.TryGetValue(b, out float size)) _fontSize[b] = size = b.FontSize;
        b.FontSize = b.Text.Length > FitChars ? size * FitChars / b.Text.Length : size;
    }

    void Text(string path, string text)
    {
        if (GameObject.Find(path)?.GetComponent<Label>() is { } l) l.Text = text;
    }

    void ButtonText(string path, string text)
    {
        if (GameObject.Find(path)?.GetComponent<Button>() is { } b) b.Text = text;
    }
}
