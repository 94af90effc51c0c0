using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.UI;

/// <summary>
/// Turns pointer, key and gamepad input into button presses, joystick axes and pager swipes once per frame.
/// The pointer is in virtual screen pixels and acts on screen canvases only; the topmost widget under it
/// (the one drawn last) takes the press and keeps it until release.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The input source the on-screen joystick writes its axes under.</summary>
    public const string JoystickSource = "joystick";

    /// <summary>How fast a pager's view closes on its page (per second, exponential).</summary>
    const float PagerEaseRate = 12f;

    readonly Engine _engine;
    readonly List<Widget> _widgets = new();
    readonly List<DrawEntry> _entries = new();
    Widget? _captured;
    Vector2 _dragStartPointer, _dragStartPage;

    internal UiSystem(Engine engine) { _engine = engine; }

    /// <summary>False hides the on-screen joystick and buttons marked <see cref="Button.TouchControl"/> (their keys still work).</summary>
    public bool ShowTouchControls { get; set; } = true;

    /// <summary>Raised when the pointer clicks a button (not for key presses), after its calls ran.</summary>
    public event Action<Button>? PointerClicked;

    /// <summary>True when a widget is shown and can be touched: active, enabled, and not a hidden touch control.</summary>
    public bool IsShown(Widget w)
    {
        if (!IsLive(w)) return false;
        if (!ShowTouchControls && (w is Joystick || w is Button { TouchControl: true })) return false;
        return true;
    }

    static bool IsLive(Widget w) => w.Enabled && !w.Removed && !w.GameObject.IsDestroyed && w.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Every shown widget in drawing order: by canvas sorting order, then the widget's sorting order, then
    /// scene order. The last one is the topmost. The list is reused; do not keep it.
    /// </summary>
    public IReadOnlyList<Widget> CollectWidgets()
    {
        _entries.Clear();
        var comps = _engine.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Widget w || w.Removed || !IsShown(w)) continue;
            var canvas = UiLayout.CanvasOf(w);
            _entries.Add(new DrawEntry(w, canvas?.SortingOrder ?? 0, w.SortingOrder, i));
        }
        _entries.Sort(DrawEntryOrder);
        _widgets.Clear();
        for (int i = 0; i < _entries.Count; i++) _widgets.Add(_entries[i].Widget);
        return _widgets;
    }

    internal void ProcessInput()
    {
        var widgets = CollectWidgets();
        var input = _engine.Input;
        var p = input.PointerPosition;

        if (_captured != null && !IsShown(_captured)) Release(_captured, cancelled: true);

        if (input.PointerPressed && _captured is null)
        {
            for (int i = widgets.Count - 1; i >= 0; i--)
            {
                var w = widgets[i];
                if (w is not (Button or Joystick or SwipePager)) continue;
                if (w is Button { Interactable: false }) continue;
                if (IsWorld(w) || !HitTest(w, p)) continue;
                Capture(w, p);
                break;
            }
        }

        if (_captured != null)
        {
            Drag(_captured, p, input.PointerDown || input.PointerPressed);
            if (input.PointerReleased || !input.PointerDown) Release(_captured, cancelled: false);
        }

        // Keys work on hidden touch controls too, so this walks every live button.
        var comps = _engine.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && b.Keys.Count > 0 && IsLive(b)) KeyPresses(b);

        for (int i = 0; i < widgets.Count; i++)
            if (widgets[i] is SwipePager { IsDragging: false } pager) Ease(pager);
    }

    static bool IsWorld(Widget w) => UiLayout.CanvasOf(w) is { Mode: CanvasMode.World };

    /// <summary>True when a virtual-screen point touches the widget (the joystick by its round base).</summary>
    public static bool HitTest(Widget w, Vector2 point)
    {
        var r = UiLayout.RectOf(w);
        if (w is Joystick j) return Vector2.Distance(point, r.Center) <= j.Radius;
        return r.Contains(point);
    }

    void Capture(Widget w, Vector2 p)
    {
        _captured = w;
        _dragStartPointer = p;
        switch (w)
        {
            case Button b: b.IsPressed = true; break;
            case Joystick j: j.IsHeld = true; break;
            case SwipePager s:
                s.IsDragging = true;
                _dragStartPage = s.CurrentPage;
                break;
        }
    }

    void Drag(Widget w, Vector2 p, bool down)
    {
        switch (w)
        {
            case Button b:
                b.IsPressed = down && HitTest(b, p);
                break;
            case Joystick j:
                {
                    var centre = UiLayout.RectOf(j).Center;
                    var v = j.Radius > 0 ? (p - centre) / j.Radius : Vector2.Zero;
                    if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
                    j.Value = v;
                    WriteAxes(v);
                    break;
                }
            case SwipePager s:
                {
                    var delta = p - _dragStartPointer;
                    var page = _dragStartPage;
                    // Dragging the content up shows the page below it; a little overshoot is allowed for feel.
                    if (s.MaxPage.X > 0 && s.PageSize.X != 0) page.X = Math.Clamp(_dragStartPage.X - delta.X / s.PageSize.X, -0.3f, s.MaxPage.X + 0.3f);
                    if (s.MaxPage.Y > 0 && s.PageSize.Y != 0) page.Y = Math.Clamp(_dragStartPage.Y - delta.Y / s.PageSize.Y, -0.3f, s.MaxPage.Y + 0.3f);
                    if (delta.LengthSquared() > 0) s.CurrentPage = page;
                    s.ViewPage = s.CurrentPage;
                    break;
                }
        }
    }

    void Release(Widget w, bool cancelled)
    {
        _captured = null;
        var input = _engine.Input;
        switch (w)
        {
            case Button b:
                bool inside = HitTest(b, input.PointerPosition);
                b.IsPressed = false;
                if (!cancelled && inside && b.Interactable)
                {
                    Click(b);
                    PointerClicked?.Invoke(b);
                }
                break;
            case Joystick j:
                j.IsHeld = false;
                j.Value = Vector2.Zero;
                WriteAxes(Vector2.Zero);
                break;
            case SwipePager s:
                s.IsDragging = false;
                s.CurrentPage = SettlePage(s.CurrentPage, s.MaxPage);
                break;
        }
    }

    void WriteAxes(Vector2 v)
    {
        _engine.Input.SetAxis(JoystickSource, "Horizontal", v.X);
        _engine.Input.SetAxis(JoystickSource, "Vertical", -v.Y); // up on screen is up in the game
    }

    /// <summary>The page a released swipe lands on: each coordinate rounded to the nearest whole number and kept in [0, max].</summary>
    public static Vector2 SettlePage(Vector2 page, Vector2 maxPage) => new(Settle(page.X, maxPage.X), Settle(page.Y, maxPage.Y));

    static float Settle(float v, float max)
    {
        float r = MathF.Round(v, MidpointRounding.AwayFromZero);
        float hi = MathF.Max(0, MathF.Floor(max));
        return float.IsNaN(r) ? 0 : Math.Clamp(r, 0, hi);
    }

    void KeyPresses(Button b)
    {
        var keys = b.Keys;
        bool held = false, pressed = false;
        for (int k = 0; k < keys.Count; k++)
        {
            if (_engine.Input.WasPressed(keys[k])) pressed = true;
            if (_engine.Input.IsHeld(keys[k])) held = true;
        }
        if (_captured != b) b.IsPressed = held;
        if (pressed && b.Interactable) Click(b);
    }

    void Ease(SwipePager s)
    {
        // Pages written by code get here too: the view glides to them just as after a swipe.
        var target = s.CurrentPage;
        var d = target - s.ViewPage;
        if (d.LengthSquared() < 1e-8f) { s.ViewPage = target; return; }
        float dt = _engine.Time.UnscaledFrameTime;
        float k = 1f - MathF.Exp(-PagerEaseRate * dt);
        s.ViewPage += d * k;
    }

    /// <summary>Presses a button: runs each of its calls in order, as a click or tap would.</summary>
    public void Click(Button button)
    {
        if (!button.Interactable || !button.GameObject.ActiveInHierarchy) return;
        button.Presses++;
        _engine.Audio.PlayPress(button.PressSound);
        foreach (var call in button.OnClick)
        {
            if (call.Target is null) { _engine.Faults.Report(button, "click", new Diagnostics.ConfigurationException("a call has no target")); continue; }
            var m = ButtonBinding.FindMethod(call.Target.GetType(), call.Method, call.Arg.HasValue);
            if (m is null) { _engine.Faults.Report(button, "click", new Diagnostics.ConfigurationException($"{call.Target.GetType().Name} has no public method {call.Method}")); continue; }
            object? arg = null;
            if (call.Arg.HasValue && !ButtonBinding.TryConvertArg(call.Arg, m.GetParameters()[0].ParameterType, out arg))
            { _engine.Faults.Report(button, "click", new Diagnostics.ConfigurationException($"argument {call.Arg} does not fit {call.Method}")); continue; }
            _engine.Invoke(call.Target, m, arg);
        }
    }

    readonly record struct DrawEntry(Widget Widget, int CanvasOrder, int WidgetOrder, int Index);

    // A cached delegate: sorting through an IComparer would allocate one every frame.
    static readonly Comparison<DrawEntry> DrawEntryOrder = static (a, b) =>
    {
        int c = a.CanvasOrder.CompareTo(b.CanvasOrder);
        if (c != 0) return c;
        c = a.WidgetOrder.CompareTo(b.WidgetOrder);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };
}
