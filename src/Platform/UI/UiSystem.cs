using System.Numerics;
using Fivestone.Platform.Input;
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
    readonly List<Canvas?> _widgetCanvases = new();
    Widget? _captured;
    Vector2 _dragStartPointer, _dragStartPage, _lastPointer;

    // Kept lists, so a frame where nothing changed walks only the widgets, not every component, and sorts nothing.
    // _all holds every registered widget in hook order (rebuilt when components join or leave, or objects change
    // parent) with its canvas; _sorted is _all in drawing order, re-sorted only when a sorting order changes.
    readonly List<Widget> _all = new();
    readonly List<Canvas?> _canvases = new();
    readonly List<(int Canvas, int Widget)> _keys = new();
    readonly List<DrawEntry> _sorted = new();
    readonly List<Button> _buttons = new();
    readonly List<SwipePager> _pagers = new();
    readonly List<SwipePager> _easing = new();
    int _structure = -1;
    bool _resort;

    /// <summary>In the automatic mode the on-screen controls go away after this much keyboard or gamepad play.</summary>
    public const float TouchControlsHideSeconds = 10f;

    readonly List<Button> _keyed = new();
    readonly List<Canvas> _modals = new();
    readonly List<Canvas?> _buttonCanvases = new();
    bool _autoShown;
    float _sinceTouch;

    internal UiSystem(Engine engine) { _engine = engine; }

    /// <summary>When the on-screen joystick and <see cref="Button.TouchControl"/> buttons are drawn: the player's setting.</summary>
    public TouchControlsMode TouchControls
    {
        get => _engine.Settings.TouchControls;
        set => _engine.Settings.TouchControls = value;
    }

    /// <summary>
    /// True while the on-screen joystick and buttons marked <see cref="Button.TouchControl"/> are drawn and
    /// touchable (their keys always work). Automatic: from the first touch or click until ten seconds of
    /// keyboard or gamepad play. Setting it forces them on or off.
    /// </summary>
    public bool ShowTouchControls
    {
        get => TouchControls switch { TouchControlsMode.On => true, TouchControlsMode.Off => false, _ => _autoShown };
        set => TouchControls = value ? TouchControlsMode.On : TouchControlsMode.Off;
    }

    /// <summary>The focus ring of keyboard and gamepad play.</summary>
    public FocusNavigator Focus { get; } = new();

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
        Refresh();
        bool resort = _resort;
        _resort = false;
        for (int i = 0; i < _all.Count; i++)
        {
            var key = (_canvases[i]?.SortingOrder ?? 0, _all[i].SortingOrder);
            if (key != _keys[i]) { _keys[i] = key; resort = true; }
        }
        if (resort)
        {
            _sorted.Clear();
            for (int i = 0; i < _all.Count; i++) _sorted.Add(new DrawEntry(_all[i], _keys[i].Canvas, _keys[i].Widget, i));
            _sorted.Sort(DrawEntryOrder);
        }
        _widgets.Clear();
        _widgetCanvases.Clear();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var w = _sorted[i].Widget;
            if (!IsShown(w)) continue;
            _widgets.Add(w);
            _widgetCanvases.Add(_canvases[_sorted[i].Index]);
        }
        return _widgets;
    }

    /// <summary>The canvas of each widget of the last <see cref="CollectWidgets"/> list, index for index (null: the screen).</summary>
    public IReadOnlyList<Canvas?> CollectedCanvases => _widgetCanvases;

    /// <summary>Rebuilds the kept lists when the engine's components or object tree changed.</summary>
    void Refresh()
    {
        if (_structure == _engine.StructureVersion) return;
        _structure = _engine.StructureVersion;
        _resort = true;
        _all.Clear(); _canvases.Clear(); _keys.Clear(); _buttons.Clear(); _pagers.Clear(); _modals.Clear(); _buttonCanvases.Clear();
        var comps = _engine.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas { Modal: true, Removed: false } mc) { _modals.Add(mc); continue; }
            if (comps[i] is not Widget w || w.Removed) continue;
            var canvas = UiLayout.CanvasOf(w);
            _all.Add(w);
            _canvases.Add(canvas);
            _keys.Add((canvas?.SortingOrder ?? 0, w.SortingOrder));
            if (w is Button b) { _buttons.Add(b); _buttonCanvases.Add(canvas); }
            else if (w is SwipePager p) _pagers.Add(p);
        }
    }

    internal void ProcessInput()
    {
        Refresh();
        var input = _engine.Input;
        AutoTouchControls(input);
        Modal = TopModal();
        var p = input.PointerPosition;
        bool moved = p != _lastPointer;
        bool pointerEvent = input.PointerPressed || input.PointerReleased || moved;
        _lastPointer = p;
        if (moved) Hover(p);
        else if (_hovered != null && !IsLive(_hovered)) SetHovered(null);

        // Pagers shown as the frame starts glide this frame (one that a click below reveals starts next frame).
        _easing.Clear();
        for (int i = 0; i < _pagers.Count; i++)
            if (IsShown(_pagers[i])) _easing.Add(_pagers[i]);

        if (_captured != null && !IsShown(_captured)) Release(_captured, cancelled: true);

        // Only a press looks for the widget under the pointer; the drawing-order list is needed for nothing else.
        if (input.PointerPressed && _captured is null)
        {
            var widgets = CollectWidgets();
            for (int i = widgets.Count - 1; i >= 0; i--)
            {
                var w = widgets[i];
                if (w is not (Button or Joystick or SwipePager)) continue;
                if (w is Button { Interactable: false }) continue;
                if (Modal != null && UiLayout.CanvasOf(w) != Modal) continue;
                if (IsWorld(w) || !HitTest(w, p)) continue;
                Capture(w, p);
                break;
            }
        }

        if (_captured != null)
        {
            // A held button's look changes only when the pointer does something.
            if (_captured is not Button || pointerEvent) Drag(_captured, p, input.PointerDown || input.PointerPressed);
            if (input.PointerReleased || !input.PointerDown) Release(_captured, cancelled: false);
        }

        // Keys work on hidden touch controls too, so this walks every live button, in hook order; buttons that
        // a click adds on the way come last, as they do in the hook order.
        var comps = _engine.Components;
        int before = comps.Count;
        _keyed.Clear();
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.Keys.Count > 0 && IsLive(b) && (Modal is null || _buttonCanvases[i] == Modal)) _keyed.Add(b);
        }
        Focus.Update(this, _buttons, input, _keyed);
        if (Focus.Moved) _engine.Audio.PlayFocusMove();
        for (int i = 0; i < _keyed.Count; i++) KeyPresses(_keyed[i]);
        if (Modal is null)
        {
            for (int i = before; i < comps.Count; i++)
                if (comps[i] is Button b && b.Keys.Count > 0 && IsLive(b)) KeyPresses(b);
        }
        else input.ClearPressed(); // nothing behind a modal panel hears this frame's keys (a Back that closed it, say)

        for (int i = 0; i < _easing.Count; i++)
            if (!_easing[i].IsDragging) Ease(_easing[i]);
    }

    Button? _hovered;

    /// <summary>The button under a pointer that moved (the mouse; nothing is pressed): it looks lit, so a mouse player sees what a click would press.</summary>
    void Hover(Vector2 p)
    {
        Button? over = null;
        var widgets = CollectWidgets();
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            var w = widgets[i];
            if (w is not (Button or Joystick or SwipePager)) continue;
            if (Modal != null && UiLayout.CanvasOf(w) != Modal) continue;
            if (IsWorld(w) || !HitTest(w, p)) continue;
            if (w is Button { Interactable: true } b) over = b;
            break; // the topmost control under the pointer hides those below
        }
        SetHovered(over);
    }

    void SetHovered(Button? b)
    {
        if (_hovered == b) return;
        if (_hovered != null) _hovered.IsHovered = false;
        _hovered = b;
        if (b != null) b.IsHovered = true;
    }

    static bool IsWorld(Widget w) => UiLayout.CanvasOf(w) is { Mode: CanvasMode.World };

    /// <summary>True when a virtual-screen point touches the widget (the joystick by its round base).</summary>
    public static bool HitTest(Widget w, Vector2 point)
    {
        var r = UiLayout.RectOf(w);
        if (w is Joystick j) return Vector2.Distance(point, r.Center) <= j.Radius;
        return r.Contains(point);
    }

    /// <summary>The shown modal canvas with the highest sorting order: while there is one, only its buttons take keys, focus and touches.</summary>
    public Canvas? Modal { get; private set; }

    Canvas? TopModal()
    {
        Canvas? top = null;
        for (int i = 0; i < _modals.Count; i++)
        {
            var c = _modals[i];
            if (c.Removed || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            if (top is null || c.SortingOrder > top.SortingOrder) top = c;
        }
        return top;
    }

    /// <summary>A touch or click shows the on-screen controls at once (that same press can use them).</summary>
    void AutoTouchControls(InputState input)
    {
        if (input.PointerPressed)
        {
            input.LastDevice = InputDevice.Pointer;
            _autoShown = true;
            _sinceTouch = 0;
            return;
        }
        if (!_autoShown || input.LastDevice is not (InputDevice.Keyboard or InputDevice.Gamepad)) return;
        _sinceTouch += _engine.Time.UnscaledFrameTime;
        if (_sinceTouch >= TouchControlsHideSeconds) _autoShown = false;
    }

    void Capture(Widget w, Vector2 p)
    {
        _captured = w;
        if (w is Button fb) Focus.Focus(fb);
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
            // Enter / Space / pad A went to the focused button this frame.
            if (Focus.ConfirmTaken && FocusNavigator.IsConfirmKey(keys[k])) continue;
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
        // On-screen game controls (sword, stones) and HUD buttons have sounds of their own actions: no menu click.
        _engine.Audio.PlayPress(button.PressSound ?? (button.TouchControl || !button.Focusable ? "" : null));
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
