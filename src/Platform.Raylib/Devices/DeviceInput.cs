using System.Numerics;
using Fivestone.Platform.Input;
using Fivestone.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib.Devices;

/// <summary>
/// Reads keyboard, gamepad and mouse once per rendered frame and reports them to the engine's input router,
/// which applies the player's bindings. Taps that go down and up between two polls are kept from raylib's
/// key queue; pointer press and release are latched until a game frame takes them. The first connected
/// gamepad is used, looked for again every frame, so a pad can be plugged in or out at any time.
/// </summary>
public sealed class DeviceInput
{
    public const float StickDeadZone = 0.2f;
    public const int MaxPads = 4;

    static readonly (KeyboardKey Key, string Name)[] Keys = BuildKeys();

    static readonly (GamepadButton Button, string Name)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, "PadA"), (GamepadButton.RightFaceRight, "PadB"),
        (GamepadButton.RightFaceLeft, "PadX"), (GamepadButton.RightFaceUp, "PadY"),
        (GamepadButton.LeftTrigger1, "PadLB"), (GamepadButton.RightTrigger1, "PadRB"),
        (GamepadButton.LeftTrigger2, "PadLT"), (GamepadButton.RightTrigger2, "PadRT"),
        (GamepadButton.LeftThumb, "PadL3"), (GamepadButton.RightThumb, "PadR3"),
        (GamepadButton.MiddleRight, "PadStart"), (GamepadButton.MiddleLeft, "PadBack"),
        (GamepadButton.LeftFaceUp, "PadUp"), (GamepadButton.LeftFaceDown, "PadDown"),
        (GamepadButton.LeftFaceLeft, "PadLeft"), (GamepadButton.LeftFaceRight, "PadRight"),
    ];

    readonly List<KeyboardKey> _queued = new();
    bool _pressedLatch, _releasedLatch, _pointerDown;
    int _pad = -1;

    static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>();
        foreach (var name in KeyNames.KeyboardKeys)
            if (Enum.TryParse<KeyboardKey>(name, out var k)) list.Add((k, name));
        return list.ToArray();
    }

    /// <summary>The raylib key for a physical key name, for tests of the name table.</summary>
    public static bool TryKey(string name, out KeyboardKey key) => Enum.TryParse(name, out key) && Array.IndexOf(KeyNames.KeyboardKeys, name) >= 0;

    /// <summary>Key events queued since the recorder last took them.</summary>
    public List<string> PressedSinceLastFrame { get; } = new();

    /// <summary>Alt+Enter is the fullscreen toggle, not a game key.</summary>
    public bool SuppressEnter { get; set; }

    /// <summary>The connected gamepad in use, or −1.</summary>
    public int Pad => _pad;

    /// <summary>Reads devices into <paramref name="input"/> (call once per rendered frame, after events were polled).</summary>
    public void Poll(InputState input, Letterbox letterbox)
    {
        var router = input.Router;
        _queued.Clear();
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) _queued.Add((KeyboardKey)k);
        foreach (var (key, name) in Keys)
        {
            bool down = RL.IsKeyDown(key);
            if (key is KeyboardKey.Enter && SuppressEnter) down = false;
            router.SetDown(name, down);
            // Presses that went down and up between two polls are seen only in the queue, one entry each (a fast
            // double tap is two); a key down now after a press this poll has its last press seen as held.
            bool pressedNow = down && RL.IsKeyPressed(key);
            int taps = Count(key) - (pressedNow ? 1 : 0);
            if (key is KeyboardKey.Enter && SuppressEnter) taps = 0;
            for (int t = 0; t < taps; t++) Tap(router, name);
            if (pressedNow) PressedSinceLastFrame.Add(name);
        }

        PollGamepad(router);

        var p = letterbox.WindowToVirtual(RL.GetMousePosition());
        input.PointerPosition = p;
        if (RL.IsMouseButtonPressed(MouseButton.Left)) _pressedLatch = true;
        if (RL.IsMouseButtonReleased(MouseButton.Left)) _releasedLatch = true;
        _pointerDown = RL.IsMouseButtonDown(MouseButton.Left);
    }

    int Count(KeyboardKey key)
    {
        int n = 0;
        for (int i = 0; i < _queued.Count; i++) if (_queued[i] == key) n++;
        return n;
    }

    void Tap(InputRouter router, string name)
    {
        router.Tap(name);
        PressedSinceLastFrame.Add(name);
    }

    void PollGamepad(InputRouter router)
    {
        if (_pad < 0 || !RL.IsGamepadAvailable(_pad))
        {
            _pad = -1;
            for (int i = 0; i < MaxPads; i++) if (RL.IsGamepadAvailable(i)) { _pad = i; break; }
        }
        router.PadConnected = _pad >= 0;
        if (_pad < 0)
        {
            router.SetStick(Vector2.Zero);
            foreach (var (_, name) in PadButtons) router.SetDown(name, false);
            return;
        }
        var stick = DeadZone(new Vector2(RL.GetGamepadAxisMovement(_pad, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(_pad, GamepadAxis.LeftY)), StickDeadZone);
        router.SetStick(stick);
        foreach (var (button, name) in PadButtons)
        {
            router.SetDown(name, RL.IsGamepadButtonDown(_pad, button));
            if (RL.IsGamepadButtonPressed(_pad, button)) PressedSinceLastFrame.Add(name);
        }
    }

    /// <summary>A radial dead zone, rescaled so the stick still reaches 1 at its edge.</summary>
    public static Vector2 DeadZone(Vector2 stick, float deadZone)
    {
        float m = stick.Length();
        if (m <= deadZone || m == 0) return Vector2.Zero;
        float scaled = MathF.Min(1f, (m - deadZone) / (1f - deadZone));
        return stick / m * scaled;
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
