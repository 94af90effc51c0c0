using System.Numerics;
using Fivestone.Platform.Input;

namespace Fivestone.Platform.Input;

/// <summary>Which device the player used last: key hints and the focus ring follow it.</summary>
public enum InputDevice { None, Keyboard, Gamepad, Pointer }

/// <summary>
/// Turns physical keys and gamepad buttons into the game's keys and axes through the player's bindings, once
/// per game frame. Devices (the window backend, an input script) only report what is down; everything a
/// binding decides happens here, so it runs and is tested headless.
/// </summary>
public sealed class InputRouter
{
    public const string KeyboardSource = "keyboard";
    public const string GamepadSource = "pad";

    /// <summary>Keyboard steering while Slow is held (air steering, turning on the spot).</summary>
    public const float SlowFactor = 0.5f;

    /// <summary>Stick deflection that counts as a menu step.</summary>
    public const float NavThreshold = 0.5f;

    /// <summary>A held direction steps the focus again after this long, then every <see cref="NavRepeat"/>.</summary>
    public const float NavDelay = 0.4f, NavRepeat = 0.12f;

    static readonly Dictionary<string, int> Index = BuildIndex();
    static readonly string[] Physical = [.. KeyNames.KeyboardKeys, .. KeyNames.PadButtons];
    static readonly int PadBase = KeyNames.KeyboardKeys.Length;
    static readonly string[] Directions = ["Up", "Down", "Left", "Right"];
    static readonly string[] NavKeys = ["Nav.Up", "Nav.Down", "Nav.Left", "Nav.Right"];
    static readonly string[] PadDirections = ["PadUp", "PadDown", "PadLeft", "PadRight"];
    static readonly (string Pad, string Key, string? Also)[] PadKeys =
    [
        ("PadA", "Pad.A", null), ("PadB", "Pad.B", "Back"), ("PadX", "Pad.X", null), ("PadY", "Pad.Y", null),
        ("PadStart", "Pad.Start", null), ("PadBack", "Pad.Back", "Back"), ("PadLB", "Pad.LB", null), ("PadRB", "Pad.RB", null),
    ];

    readonly bool[] _down = new bool[Physical.Length];
    readonly bool[] _was = new bool[Physical.Length];
    readonly int[] _tap = new int[Physical.Length];
    readonly bool[] _tapHeld = new bool[Physical.Length];
    readonly float[] _navHeld = new float[4];
    readonly float[] _navNext = new float[4];
    Vector2 _stick, _lastStick;
    readonly float[] _written = new float[4];
    readonly Dictionary<string, bool> _heldWritten = new(StringComparer.Ordinal);
    bool _captureActive, _capturePad;

    static Dictionary<string, int> BuildIndex()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < KeyNames.KeyboardKeys.Length; i++) d[KeyNames.KeyboardKeys[i]] = i;
        for (int i = 0; i < KeyNames.PadButtons.Length; i++) d[KeyNames.PadButtons[i]] = KeyNames.KeyboardKeys.Length + i;
        return d;
    }

    /// <summary>The bindings in force (the engine's settings).</summary>
    public PlayerSettings Settings { get; set; } = new();

    /// <summary>True while a gamepad is connected (hot-plug: the backend sets it every frame).</summary>
    public bool PadConnected { get; set; }

    /// <summary>Reports whether a physical key or pad button is down (the window backend, every frame).</summary>
    public void SetDown(string physical, bool down)
    {
        if (Index.TryGetValue(physical, out int i)) _down[i] = down;
    }

    /// <summary>
    /// A press and release before the next game frame: seen as pressed, and held for that one frame. Taps of one
    /// key faster than the frames come one a frame, so a quick double tap is two presses.
    /// </summary>
    public void Tap(string physical)
    {
        if (!Index.TryGetValue(physical, out int i)) throw new ArgumentException($"no key or pad button '{physical}'", nameof(physical));
        if (_tap[i] < MaxQueuedTaps) _tap[i]++;
    }

    /// <summary>Taps of one key kept for the coming frames; more are dropped (a key held by a stuck macro).</summary>
    const int MaxQueuedTaps = 8;

    /// <summary>The left stick after its dead zone, y up.</summary>
    public void SetStick(Vector2 stick) => _stick = stick;

    /// <summary>Makes the next physical press a binding instead of a game input (press-to-bind).</summary>
    public void BeginCapture(bool pad)
    {
        _captureActive = true;
        _capturePad = pad;
        Captured = null;
        CaptureCancelled = false;
    }

    public void CancelCapture() => _captureActive = false;

    public bool Capturing => _captureActive;

    /// <summary>The key or button taken by the last capture (null while waiting or after a cancel).</summary>
    public string? Captured { get; private set; }

    /// <summary>True when the last capture ended with Escape (keyboard) or Start/Back (pad).</summary>
    public bool CaptureCancelled { get; private set; }

    bool Held(int i) => _down[i] || _tapHeld[i];
    bool Edge(int i) => _tapHeld[i] || (_down[i] && !_was[i]);

    bool AnyHeld(List<string>? physical)
    {
        if (physical is null) return false;
        for (int k = 0; k < physical.Count; k++)
            if (Index.TryGetValue(physical[k], out int i) && Held(i)) return true;
        return false;
    }

    bool AnyEdge(List<string>? physical)
    {
        if (physical is null) return false;
        for (int k = 0; k < physical.Count; k++)
            if (Index.TryGetValue(physical[k], out int i) && Edge(i)) return true;
        return false;
    }

    bool HeldKey(string physical) => Held(Index[physical]);
    bool EdgeKey(string physical) => Edge(Index[physical]);

    /// <summary>Turns this frame's device state into game keys and axes. Called by the engine at frame start.</summary>
    internal void Update(InputState input, float dt)
    {
        for (int i = 0; i < _tap.Length; i++)
        {
            _tapHeld[i] = _tap[i] > 0;
            if (_tap[i] > 0) _tap[i]--;
        }
        var keys = Settings.Keys;
        var pad = Settings.Pad;

        // Which device spoke last: any new key or button, or the stick leaving its centre.
        for (int i = 0; i < Physical.Length; i++)
            if (Edge(i)) input.LastDevice = i >= PadBase ? InputDevice.Gamepad : InputDevice.Keyboard;
        if (_stick.LengthSquared() > 0.04f && _lastStick.LengthSquared() <= 0.04f) input.LastDevice = InputDevice.Gamepad;
        _lastStick = _stick;

        if (_captureActive) { Capture(input); Finish(); return; }

        // Axes. Keyboard: ±1, halved while Slow is held. Pad: the stick, the d-pad and buttons bound to directions.
        bool slow = AnyHeld(keys.GetValueOrDefault("Slow"));
        Axis(input, 0, KeyboardSource, "Horizontal", KeyAxis(AnyHeld(keys.GetValueOrDefault("Left")), AnyHeld(keys.GetValueOrDefault("Right")), slow));
        Axis(input, 1, KeyboardSource, "Vertical", KeyAxis(AnyHeld(keys.GetValueOrDefault("Down")), AnyHeld(keys.GetValueOrDefault("Up")), slow));
        var s = _stick;
        if (HeldKey("PadLeft") || AnyHeld(pad.GetValueOrDefault("Left"))) s.X = -1;
        if (HeldKey("PadRight") || AnyHeld(pad.GetValueOrDefault("Right"))) s.X = 1;
        if (HeldKey("PadUp") || AnyHeld(pad.GetValueOrDefault("Up"))) s.Y = 1;
        if (HeldKey("PadDown") || AnyHeld(pad.GetValueOrDefault("Down"))) s.Y = -1;
        bool padSlow = AnyHeld(pad.GetValueOrDefault("Slow"));
        Axis(input, 2, GamepadSource, "Horizontal", padSlow ? s.X * SlowFactor : s.X);
        Axis(input, 3, GamepadSource, "Vertical", padSlow ? s.Y * SlowFactor : s.Y);

        // Directions as keys (a pager's Prev/Next) and as menu steps, from the keyboard, the d-pad and the stick.
        for (int d = 0; d < 4; d++)
        {
            string dir = Directions[d];
            bool keyEdge = AnyEdge(keys.GetValueOrDefault(dir)) || EdgeKey(dir);
            bool keyHeld = AnyHeld(keys.GetValueOrDefault(dir)) || HeldKey(dir);
            bool padEdge = EdgeKey(PadDirections[d]);
            float stickAlong = d switch { 0 => _stick.Y, 1 => -_stick.Y, 2 => -_stick.X, _ => _stick.X };
            bool held = keyHeld || HeldKey(PadDirections[d]) || stickAlong > NavThreshold;
            bool step = keyEdge || padEdge;
            if (!held) { _navHeld[d] = 0; continue; }
            if (_navHeld[d] == 0 && !step) step = true; // the stick tipped over the threshold
            _navHeld[d] += MathF.Max(dt, 1e-4f);
            if (step) _navNext[d] = NavDelay;
            else if (_navHeld[d] >= _navNext[d]) { step = true; _navNext[d] += NavRepeat; }
            if (!step) continue;
            input.PressKey(NavKeys[d]);
            input.PressKey(dir);
        }

        // Bound actions: the game key is the action's name.
        for (int a = 0; a < PlayerSettings.Actions.Length; a++)
        {
            string action = PlayerSettings.Actions[a];
            if (action is "Left" or "Right" or "Up" or "Down" or "Slow") continue;
            var k = keys.GetValueOrDefault(action);
            var p = pad.GetValueOrDefault(action);
            SetHeld(input, action, AnyHeld(k) || AnyHeld(p));
            if (AnyEdge(k) || AnyEdge(p)) input.PressKey(action);
        }
        for (int d = 0; d < 4; d++) SetHeld(input, Directions[d], AnyHeld(keys.GetValueOrDefault(Directions[d])));

        // Letters and digits stand for themselves (menus show "[H]", "[O]"), except the ones that are actions and
        // the keys an action is bound to: a rebound action must no longer answer to its old key, and W A S D
        // (walking in a level) only move the focus in a menu, never press a shortcut as well.
        RefreshBound();
        for (char c = 'A'; c <= 'Z'; c++) PassThrough(input, LetterNames[c - 'A'], LetterNames[c - 'A']);
        for (int d = 0; d <= 9; d++)
        {
            PassThrough(input, DigitNames[d], KeyNames.DigitKey((char)('0' + d)));
            PassThrough(input, DigitNames[d], KeypadNames[d]);
        }

        Named(input, "Space", "Space");
        Named(input, "Enter", "Enter");
        Named(input, "Enter", "KpEnter");
        Named(input, "Tab", "Tab");
        Named(input, "Escape", "Escape");
        if (EdgeKey("Escape")) input.PressKey("Back");
        if (EdgeKey("Enter") || EdgeKey("KpEnter") || EdgeKey("Space") || EdgeKey("PadA")) input.PressKey("Nav.Confirm");

        foreach (var (padName, key, also) in PadKeys)
        {
            SetHeld(input, key, HeldKey(padName));
            if (!EdgeKey(padName)) continue;
            input.PressKey(key);
            if (also != null) input.PressKey(also);
        }
        Finish();
    }

    static readonly string[] LetterNames = Enumerable.Range('A', 26).Select(c => ((char)c).ToString()).ToArray();
    static readonly string[] DigitNames = Enumerable.Range(0, 10).Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] KeypadNames = Enumerable.Range(0, 10).Select(d => "Kp" + d).ToArray();

    void PassThrough(InputState input, string gameKey, string physical)
    {
        if (Array.IndexOf(PlayerSettings.Actions, gameKey) >= 0 || _bound[Index[physical]]) return;
        Named(input, gameKey, physical);
    }

    readonly bool[] _bound = new bool[Physical.Length];
    PlayerSettings? _boundFor;
    int _boundVersion = -1;

    /// <summary>Marks the keyboard keys some action is bound to (again after each change of the bindings).</summary>
    void RefreshBound()
    {
        if (ReferenceEquals(_boundFor, Settings) && _boundVersion == Settings.Version) return;
        _boundFor = Settings;
        _boundVersion = Settings.Version;
        Array.Clear(_bound);
        foreach (var (_, keys) in Settings.Keys)
            foreach (var k in keys)
                if (Index.TryGetValue(k, out int i)) _bound[i] = true;
    }

    /// <summary>True when a letter or digit game key reaches the game from the keyboard (not taken by an action's binding).</summary>
    bool LetterReaches(string gameKey)
    {
        if (gameKey.Length != 1 || Array.IndexOf(PlayerSettings.Actions, gameKey) >= 0) return true;
        RefreshBound();
        char c = gameKey[0];
        if (c is >= 'A' and <= 'Z') return !_bound[Index[gameKey]];
        if (c is >= '0' and <= '9') return !_bound[Index[KeyNames.DigitKey(c)]] || !_bound[Index[KeypadNames[c - '0']]];
        return true;
    }

    void Named(InputState input, string gameKey, string physical)
    {
        int i = Index[physical];
        if (Held(i)) SetHeld(input, gameKey, true);
        else if (!AnyHeldFor(gameKey)) SetHeld(input, gameKey, false);
        if (Edge(i)) input.PressKey(gameKey);
    }

    // "Enter" is held by Enter or the keypad's Enter; releasing one must not clear the other.
    bool AnyHeldFor(string gameKey) => gameKey switch
    {
        "Enter" => HeldKey("Enter") || HeldKey("KpEnter"),
        _ when gameKey.Length == 1 && char.IsAsciiDigit(gameKey[0]) => HeldKey(KeyNames.DigitKey(gameKey[0])) || HeldKey(KeypadNames[gameKey[0] - '0']),
        _ => false,
    };

    void Capture(InputState input)
    {
        for (int i = 0; i < Physical.Length; i++)
        {
            if (!Edge(i)) continue;
            bool isPad = i >= PadBase;
            string name = Physical[i];
            if (!isPad && name == "Escape" || isPad && name is "PadStart" or "PadBack")
            {
                _captureActive = false;
                CaptureCancelled = true;
                return;
            }
            if (isPad != _capturePad) continue;
            _captureActive = false;
            Captured = name;
            return;
        }
        // Nothing reaches the game while a binding is awaited.
        Axis(input, 0, KeyboardSource, "Horizontal", 0);
        Axis(input, 1, KeyboardSource, "Vertical", 0);
        Axis(input, 2, GamepadSource, "Horizontal", 0);
        Axis(input, 3, GamepadSource, "Vertical", 0);
    }

    void SetHeld(InputState input, string key, bool held)
    {
        if (_heldWritten.TryGetValue(key, out bool was) && was == held) return;
        _heldWritten[key] = held;
        input.SetHeld(key, held);
    }

    // Written only when the routed value changes, so a value set on the same source from outside (a test) holds.
    void Axis(InputState input, int slot, string source, string axis, float value)
    {
        if (_written[slot] == value) return;
        _written[slot] = value;
        input.SetAxis(source, axis, value);
    }

    void Finish() => Array.Copy(_down, _was, _down.Length);

    /// <summary>A keyboard axis: ±1 for one direction held, 0 for both or none, halved while Slow is held.</summary>
    public static float KeyAxis(bool negative, bool positive, bool slow) =>
        ((positive ? 1f : 0f) - (negative ? 1f : 0f)) * (slow ? SlowFactor : 1f);

    /// <summary>
    /// How a game key is shown in a button's hint for the device used last: the first key or pad button bound
    /// to it, or null when that device has none.
    /// </summary>
    public string? HintFor(string gameKey, bool pad)
    {
        var map = pad ? Settings.Pad : Settings.Keys;
        if (map.TryGetValue(gameKey, out var bound)) return bound.Count > 0 ? KeyNames.Label(bound[0]) : null;
        if (gameKey.StartsWith("Pad.", StringComparison.Ordinal)) return pad ? gameKey[4..] : null;
        if (pad) return gameKey switch { "Back" => "B", "Enter" => "A", _ => null };
        if (!LetterReaches(gameKey)) return null; // that key walks or swings instead
        return gameKey switch { "Back" or "Escape" => "Esc", _ => gameKey };
    }
}
