/*
 * Runs a real engine without a window for the UI tests: the constructor makes a scene, a canvas
 * and a click counter, and tests then place widgets and play pointer gestures one frame at a time.
 * A gesture is a sequence of calls, such as Down, Hold, Up, and each of them writes the whole
 * pointer state before running a single frame.
 */
using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Platform.Tests.UI;

/// <summary>A button target that counts its calls.</summary>
public sealed class ClickCounter : Component
{
    public int Count;
    public void Hit() => Count++;
}

/// <summary>An engine with one screen canvas, and helpers to place widgets and drive the pointer frame by frame.</summary>
sealed class UiFixture
{
    public readonly Engine Engine = new();
    public readonly GameObject Canvas;
    public readonly ClickCounter Target;

    public UiFixture()
    {
        Engine.NewScene("ui");
        Canvas = Engine.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
        Target = Engine.CreateObject("Target").AddComponent<ClickCounter>();
    }

    /// <summary>A widget with its top-left corner at <paramref name="topLeft"/> in virtual pixels.</summary>
    public T Add<T>(string name, Vector2 topLeft, Vector2 size, GameObject? parent = null) where T : Widget, new()
    {
        var obj = Engine.CreateObject(name, parent ?? Canvas);
        var w = obj.AddComponent<T>();
        // With anchor and pivot both zero, Position is simply the offset from the parent's
        // top-left corner.
        w.Anchor = Vector2.Zero;
        w.Pivot = Vector2.Zero;
        w.Position = topLeft;
        w.Size = size;
        return w;
    }

    public Button AddButton(string name, Vector2 topLeft, Vector2 size)
    {
        var b = Add<Button>(name, topLeft, size);
        b.OnClick.Add(new ButtonCall { Target = Target, Method = nameof(ClickCounter.Hit) });
        return b;
    }

    public void Down(Vector2 p) => Frame(p, down: true, pressed: true, released: false);
    public void Hold(Vector2 p) => Frame(p, down: true, pressed: false, released: false);
    public void Up(Vector2 p) => Frame(p, down: false, pressed: false, released: true);
    /// <summary>
    /// Keeps the last pointer position, so an idle frame does not move the mouse off a widget.
    /// </summary>
    public void Idle() => Frame(Engine.Input.PointerPosition, down: false, pressed: false, released: false);

    public void Frame(Vector2 p, bool down, bool pressed, bool released)
    {
        // The state must be complete before RunFrame, which is where the UI reads it.
        var i = Engine.Input;
        i.PointerPosition = p;
        i.PointerDown = down;
        i.PointerPressed = pressed;
        i.PointerReleased = released;
        Engine.RunFrame();
    }
}
