using System.Numerics;
using Fivestone.Platform.Input;
using Fivestone.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib.Devices;

/// <summary>
/// Reads keyboard, first gamepad and mouse once per rendered frame into the engine's input. Key presses are
/// queued events, so a press between two game frames is seen by the next one; pointer press and release
/// are latched the same way until a game frame takes them.
/// </summary>
public sealed class DeviceInput
{
    public const string KeyboardSource = "keyboard";
    public const string GamepadSource = "pad";
    public const float StickDeadZone = 0.2f;
    public const float SlowFactor = 0.5f;

    static readonly (GamepadButton Button, string Name)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, "Pad.A"), (GamepadButton.RightFaceRight, "Pad.B"),
        (GamepadButton.RightFaceLeft, "Pad.X"), (GamepadButton.RightFaceUp, "Pad.Y"),
        (GamepadButton.MiddleRight, "Pad.Start"), (GamepadButton.MiddleLeft, "Pad.Back"),
        (GamepadButton.LeftTrigger1, "Pad.LB"), (GamepadButton.RightTrigger1, "Pad.RB"),
    ];

    readonly UserSettings _settings;
    readonly List<(string Name, KeyboardKey[] Keys)> _keyActions = new();
    readonly HashSet<KeyboardKey> _pressedKeys = new();
    readonly KeyboardKey[] _left, _right, _up, _down, _slow;
    bool _pressedLatch, _releasedLatch, _pointerDown;

    public DeviceInput(UserSettings settings)
    {
        _settings = settings;
        var b = settings.Bindings;
        _left = b["Left"]; _right = b["Right"]; _up = b["Up"]; _down = b["Down"]; _slow = b["Slow"];
        // Directions steer the axes and also press buttons bound to them (a pager's Prev/Next).
        foreach (var (name, keys) in b)
            if (name != "Slow") _keyActions.Add((name, keys));
    }

    /// <summary>Key events queued since the recorder last took them.</summary>
    public List<string> PressedSinceLastFrame { get; } = new();

    /// <summary>Alt+Enter is the fullscreen toggle, not a game key.</summary>
    public bool SuppressEnter { get; set; }

    /// <summary>Reads devices into <paramref name="input"/> (call once per rendered frame, after events were polled).</summary>
    public void Poll(InputState input, Letterbox letterbox)
    {
        // Keyboard axes: ±1, or ±0.5 with Shift held (air steering and turning on the spot).
        bool slow = AnyDown(_slow);
        input.SetAxis(KeyboardSource, "Horizontal", KeyAxis(AnyDown(_left), AnyDown(_right), slow));
        input.SetAxis(KeyboardSource, "Vertical", KeyAxis(AnyDown(_down), AnyDown(_up), slow));

        // The press queue keeps taps that went down and up between two polls, which IsKeyPressed misses.
        _pressedKeys.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) _pressedKeys.Add((KeyboardKey)k);
        foreach (var (name, keys) in _keyActions)
        {
            if (name == "Enter" && SuppressEnter) continue;
            bool pressed = false, held = false;
            for (int i = 0; i < keys.Length; i++)
            {
                if (_pressedKeys.Contains(keys[i]) || RL.IsKeyPressed(keys[i])) pressed = true;
                if (RL.IsKeyDown(keys[i])) held = true;
            }
            input.SetHeld(name, held);
            if (pressed)
            {
                Press(input, name);
                if (name == "Escape") Press(input, "Back");
            }
        }

        PollGamepad(input);

        var p = letterbox.WindowToVirtual(RL.GetMousePosition());
        input.PointerPosition = p;
        if (RL.IsMouseButtonPressed(MouseButton.Left)) _pressedLatch = true;
        if (RL.IsMouseButtonReleased(MouseButton.Left)) _releasedLatch = true;
        _pointerDown = RL.IsMouseButtonDown(MouseButton.Left);
    }

    void PollGamepad(InputState input)
    {
        const int pad = 0;
        if (!RL.IsGamepadAvailable(pad))
        {
            input.SetAxis(GamepadSource, "Horizontal", 0);
            input.SetAxis(GamepadSource, "Vertical", 0);
            return;
        }
        var stick = DeadZone(new Vector2(RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)), StickDeadZone);
        if (RL.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) stick.X = -1;
        if (RL.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) stick.X = 1;
        if (RL.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) stick.Y = 1;
        if (RL.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) stick.Y = -1;
        input.SetAxis(GamepadSource, "Horizontal", stick.X);
        input.SetAxis(GamepadSource, "Vertical", stick.Y);
        foreach (var (button, name) in PadButtons)
        {
            input.SetHeld(name, RL.IsGamepadButtonDown(pad, button));
            if (!RL.IsGamepadButtonPressed(pad, button)) continue;
            Press(input, name);
            if (name == "Pad.Back") Press(input, "Back");
        }
    }

    /// <summary>A keyboard axis: ±1 for one direction held, 0 for both or none, halved while Shift is held.</summary>
    public static float KeyAxis(bool negative, bool positive, bool slow) =>
        ((positive ? 1f : 0f) - (negative ? 1f : 0f)) * (slow ? SlowFactor : 1f);

    static bool AnyDown(KeyboardKey[] keys)
    {
        for (int i = 0; i < keys.Length; i++) if (RL.IsKeyDown(keys[i])) return true;
        return false;
    }

    /// <summary>A radial dead zone, rescaled so the stick still reaches 1 at its edge.</summary>
    public static Vector2 DeadZone(Vector2 stick, float deadZone)
    {
        float m = stick.Length();
        if (m <= deadZone || m == 0) return Vector2.Zero;
        float scaled = MathF.Min(1f, (m - deadZone) / (1f - deadZone));
        return stick / m * scaled;
    }

    void Press(InputState input, string name)
    {
        input.PressKey(name);
        PressedSinceLastFrame.Add(name);
    }

    /// <summary>Hands the latched pointer buttons to the game frame about to run; later frames of the same render see them cleared.</summary>
    public void FeedPointer(InputState input)
    {
        input.PointerPressed = _pressedLatch;
        input.PointerReleased = _releasedLatch;
        input.PointerDown = _pointerDown;
        _pressedLatch = _releasedLatch = false;
    }
}
