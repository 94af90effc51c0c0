using System.Numerics;

namespace Fivestone.Platform.Input;

/// <summary>
/// Input as the game sees it for one frame. Backends (window devices, the on-screen stick, a headless
/// script) write their values into sources; an axis reads the source with the largest magnitude.
/// Key presses are events held until the end of the frame that consumed them.
/// </summary>
public sealed class InputState
{
    readonly Dictionary<string, Dictionary<string, float>> _axes = new(StringComparer.Ordinal);
    readonly HashSet<string> _pressedNext = new(StringComparer.Ordinal);
    readonly HashSet<string> _pressed = new(StringComparer.Ordinal);
    readonly HashSet<string> _held = new(StringComparer.Ordinal);

    /// <summary>Named axis in [−1, 1]: the value of largest magnitude across all sources.</summary>
    public float GetAxis(string axis)
    {
        if (!_axes.TryGetValue(axis, out var sources)) return 0f;
        float best = 0f;
        foreach (var v in sources.Values)
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        return Math.Clamp(best, -1f, 1f);
    }

    /// <summary>Sets the value that <paramref name="source"/> gives for <paramref name="axis"/> (it holds until changed).</summary>
    public void SetAxis(string source, string axis, float value)
    {
        if (!_axes.TryGetValue(axis, out var sources)) _axes[axis] = sources = new(StringComparer.Ordinal);
        sources[source] = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>A key-press event (a key name such as "Back", "J", "Space"); seen during the next frame.</summary>
    public void PressKey(string key) => _pressedNext.Add(key);

    /// <summary>True during the frame after the key was pressed.</summary>
    public bool WasPressed(string key) => _pressed.Contains(key);

    /// <summary>Drops this frame's key events, so the hooks after the UI do not see them.</summary>
    internal void ClearPressed() => _pressed.Clear();

    /// <summary>True when any key or button went down for this frame (a window losing focus does not count).</summary>
    public bool AnyKeyPressed => _pressed.Count > (_pressed.Contains("FocusLost") ? 1 : 0);

    public void SetHeld(string key, bool held)
    {
        if (held) _held.Add(key); else _held.Remove(key);
    }

    public bool IsHeld(string key) => _held.Contains(key);

    /// <summary>Pointer (mouse or touch) in virtual screen pixels, and its button state this frame.</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }

    /// <summary>Turns physical keys and pad buttons into game keys and axes through the bindings.</summary>
    public InputRouter Router { get; } = new();

    /// <summary>The device the player used last (key hints and the focus ring follow it).</summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>True when the player's last input came from a gamepad.</summary>
    public bool PadLast => LastDevice == InputDevice.Gamepad;

    /// <summary>Routes the devices, then moves queued key events into the current frame. Called by the engine at frame start.</summary>
    internal void BeginFrame(float unscaledDt = 1f / 60f)
    {
        Router.Update(this, unscaledDt);
        _pressed.Clear();
        foreach (var k in _pressedNext) _pressed.Add(k);
        _pressedNext.Clear();
    }
}
