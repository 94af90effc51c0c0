using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.UI;

public enum CanvasMode { Screen, World }

/// <summary>Root of a UI tree: screen space (virtual pixels) or world space (world units, above enemies).</summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.Screen;

    /// <summary>World units per UI unit on a world canvas.</summary>
    public float WorldScale { get; set; } = 1f;
    public int SortingOrder { get; set; }

    /// <summary>While shown, only this canvas's buttons take keys, the focus and touches (a dialog over the game).</summary>
    public bool Modal { get; set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label.</summary>
public sealed class Label : Widget
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>An image or a plain coloured panel.</summary>
public sealed class Image : Widget
{
    public string Sprite { get; set; } = "";
    public Color Color { get; set; } = Color.White;
}

public enum FillDirection { Horizontal, Vertical, Radial }

/// <summary>An image drawn filled to <see cref="FillAmount"/> (values above 1 draw full, below 0 empty).</summary>
public sealed class FillImage : Widget
{
    public float FillAmount { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public Color BackColor { get; set; } = new(0, 0, 0, 140);
    public FillDirection Direction { get; set; } = FillDirection.Horizontal;
    public string Sprite { get; set; } = "";
}

/// <summary>A call a button makes: a public method of a component, with an optional argument.</summary>
public sealed class ButtonCall
{
    public Component? Target { get; set; }
    public string Method { get; set; } = "";
    public System.Text.Json.JsonElement? Arg { get; set; }
}

/// <summary>A button pressed by pointer or touch, or by its bound keys and gamepad buttons.</summary>
public sealed class Button : Widget, Content.IContentValidated
{
    public List<ButtonCall> OnClick { get; set; } = new();
    public string Text { get; set; } = "";
    public string Sprite { get; set; } = "";
    public Color Color { get; set; } = new(70, 90, 140);
    public Color TextColor { get; set; } = Color.White;
    public float FontSize { get; set; } = 24;
    public bool Interactable { get; set; } = true;

    /// <summary>Key names ("J", "Space", "Escape") and gamepad buttons ("Pad.A", "Pad.Start") that press it.</summary>
    public List<string> Keys { get; set; } = new();

    /// <summary>
    /// An on-screen game control (attack, stone or pause button) that the player may hide in the settings;
    /// a hidden one is not drawn nor touchable, but its keys still press it.
    /// </summary>
    public bool TouchControl { get; set; }

    /// <summary>Sound of a press; null takes the scene's menu press (see <see cref="Audio.UiSounds"/>; none for on-screen game controls and HUD buttons), "" is silent.</summary>
    public string? PressSound { get; set; }

    /// <summary>Drawn as disabled while still taking presses (a Buy the coins do not reach: the press can answer with a shake).</summary>
    public bool Dimmed { get; set; }

    /// <summary>The focus ring starts here when its panel shows (the safe answer of a question, say).</summary>
    public bool FocusFirst { get; set; }

    /// <summary>False keeps the focus ring of keyboard and gamepad play off it (HUD buttons that have their own keys).</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>True during the frames the pointer holds it down, or one of its keys is held (pressed look).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>True while the mouse pointer rests over it, on top (drawn lit).</summary>
    public bool IsHovered { get; internal set; }
    public int Presses { get; internal set; }

    /// <summary>Wiring mistakes are found when the scene loads, not when the player presses the button.</summary>
    public IEnumerable<string> Validate(Content.ContentLibrary content)
    {
        for (int i = 0; i < OnClick.Count; i++)
        {
            var call = OnClick[i];
            if (call.Target is null) { yield return $"OnClick[{i}]: no Target component"; continue; }
            var type = call.Target.GetType();
            var m = ButtonBinding.FindMethod(type, call.Method, call.Arg.HasValue);
            if (m is null)
            {
                yield return $"OnClick[{i}]: {type.Name} has no public method '{call.Method}' taking {(call.Arg.HasValue ? "one int, float, bool or string" : "no argument")}";
                continue;
            }
            if (call.Arg.HasValue && !ButtonBinding.TryConvertArg(call.Arg, m.GetParameters()[0].ParameterType, out _))
                yield return $"OnClick[{i}]: argument {call.Arg.Value.GetRawText()} does not fit {type.Name}.{call.Method}({m.GetParameters()[0].ParameterType.Name})";
        }
        foreach (var key in Keys)
            if (!Fivestone.Platform.Input.KeyNames.IsKnown(key))
                yield return $"Keys: unknown key '{key}' (letters A-Z, digits 0-9, {string.Join(", ", Fivestone.Platform.Input.KeyNames.Named)}, {string.Join(", ", Fivestone.Platform.Input.KeyNames.Gamepad)}, {string.Join(", ", Fivestone.Platform.Input.KeyNames.Navigation)})";
    }
}

/// <summary>The on-screen joystick: writes the axes "Horizontal" and "Vertical" while dragged.</summary>
public sealed class Joystick : Widget
{
    public float Radius { get; set; } = 80;
    public Color Color { get; set; } = new(255, 255, 255, 90);
    public Color KnobColor { get; set; } = new(255, 255, 255, 170);

    /// <summary>The stick's deflection in [−1, 1] per axis, y down as on screen (the knob's place).</summary>
    public System.Numerics.Vector2 Value { get; internal set; }

    /// <summary>True while a pointer drags it.</summary>
    public bool IsHeld { get; internal set; }
}

/// <summary>A swipe-paging control: the current page is an (x, y) pair, rounded and clamped on release.</summary>
public sealed class SwipePager : Widget
{
    public System.Numerics.Vector2 StartPage { get; set; }
    public System.Numerics.Vector2 MaxPage { get; set; } = new(4, 0);
    public System.Numerics.Vector2 CurrentPage { get; set; }

    /// <summary>Pixel distance between pages on screen.</summary>
    public System.Numerics.Vector2 PageSize { get; set; } = new(VirtualScreen.Width, VirtualScreen.Height);

    /// <summary>The page the view shows now; follows <see cref="CurrentPage"/> while dragged and eases to it otherwise.</summary>
    public System.Numerics.Vector2 ViewPage { get; internal set; }

    /// <summary>True while a pointer drags the pages.</summary>
    public bool IsDragging { get; internal set; }

    // The first frame must already show the start page, so it is applied as soon as the control is live.
    protected internal override void OnAttached()
    {
        CurrentPage = StartPage;
        ViewPage = StartPage;
    }
}
