using System.Numerics;
using Fivestone.Platform.Input;

namespace Fivestone.Platform.UI;

/// <summary>
/// The focus ring of keyboard and gamepad play: one button of the topmost layer of shown buttons holds the
/// focus; the arrows, d-pad and stick move it to the nearest button that way, Enter / Space / pad A press it.
/// Only buttons on screen canvases, on screen, interactable, <see cref="Button.Focusable"/> and not on-screen
/// game controls take part. A direction key that a shown button is bound to (a pager's Prev/Next) stays that
/// button's and does not move the ring.
/// </summary>
public sealed class FocusNavigator
{
    static readonly string[] NavKeys = ["Nav.Up", "Nav.Down", "Nav.Left", "Nav.Right"];
    static readonly string[] DirectionKeys = ["Up", "Down", "Left", "Right"];
    static readonly Vector2[] Directions = [new(0, -1), new(0, 1), new(-1, 0), new(1, 0)];
    static readonly string[] ConfirmKeys = ["Enter", "Space", "Pad.A"];

    readonly List<Button> _candidates = new();
    readonly List<(int Canvas, int Order)> _layers = new();

    /// <summary>The focused button, or null when no button can take the focus.</summary>
    public Button? Focused { get; private set; }

    /// <summary>True when the ring is drawn: a button has the focus and the player used keys or a pad last.</summary>
    public bool Visible { get; private set; }

    /// <summary>True when this frame's Enter / Space / pad A went to the focused button (no other button takes it then).</summary>
    public bool ConfirmTaken { get; private set; }

    /// <summary>Moves the focus to <paramref name="button"/> (a screen pre-selects its likely choice).</summary>
    public void Focus(Button? button) => Focused = button;

    /// <summary>True when this frame's arrows or pad moved the focus to another button (the menu's move sound).</summary>
    public bool Moved { get; private set; }

    public static bool IsConfirmKey(string key) => Array.IndexOf(ConfirmKeys, key) >= 0;

    internal void Update(UiSystem ui, IReadOnlyList<Button> buttons, InputState input, IReadOnlyList<Button> keyed)
    {
        ConfirmTaken = false;
        Moved = false;
        Collect(ui, buttons);
        if (Focused is null || !_candidates.Contains(Focused)) Focused = Default();
        Visible = Focused != null && input.LastDevice is InputDevice.Keyboard or InputDevice.Gamepad;
        if (Focused is null) return;

        for (int d = 0; d < 4; d++)
        {
            if (!input.WasPressed(NavKeys[d]) || Claimed(keyed, DirectionKeys[d])) continue;
            var next = Step(Focused, Directions[d]) ?? Focused;
            if (next != Focused) Moved = true;
            Focused = next;
        }
        if (input.WasPressed("Nav.Confirm"))
        {
            ConfirmTaken = true;
            ui.Click(Focused);
        }
    }

    /// <summary>True when a shown button answers to that key itself.</summary>
    static bool Claimed(IReadOnlyList<Button> keyed, string key)
    {
        for (int i = 0; i < keyed.Count; i++)
            if (keyed[i].Keys.Contains(key)) return true;
        return false;
    }

    void Collect(UiSystem ui, IReadOnlyList<Button> buttons)
    {
        _candidates.Clear();
        _layers.Clear();
        (int Canvas, int Order) top = (int.MinValue, int.MinValue);
        for (int i = 0; i < buttons.Count; i++)
        {
            if (buttons[i] is not { Interactable: true, Focusable: true, TouchControl: false } b || !ui.IsShown(b)) continue;
            var canvas = UiLayout.CanvasOf(b);
            if (canvas is { Mode: CanvasMode.World }) continue;
            if (ui.Modal != null && canvas != ui.Modal) continue;
            var c = UiLayout.RectOf(b).Center;
            if (!UiLayout.Screen.Contains(c)) continue; // a pager's other pages
            var layer = (canvas?.SortingOrder ?? 0, b.SortingOrder);
            if (layer.CompareTo(top) > 0) top = layer;
            _candidates.Add(b);
            _layers.Add(layer);
        }
        // A panel drawn over the screen (a question, the pause menu) takes the focus to itself.
        for (int i = _candidates.Count - 1; i >= 0; i--)
            if (_layers[i] != top) { _candidates.RemoveAt(i); _layers.RemoveAt(i); }
    }

    /// <summary>The screen's main choice: one marked <see cref="Button.FocusFirst"/>, a button bound to Enter or pad A, else the top-left one that is not a way back.</summary>
    Button? Default()
    {
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].FocusFirst) return _candidates[i];
        Button? best = null;
        bool bestBack = false;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b.Keys.Contains("Enter") || b.Keys.Contains("Pad.A")) return b;
            bool back = b.Keys.Contains("Back") || b.Keys.Contains("Escape");
            if (best is null || (bestBack && !back) || (back == bestBack && Before(UiLayout.RectOf(b).Center, UiLayout.RectOf(best).Center)))
            {
                best = b;
                bestBack = back;
            }
        }
        return best;
    }

    static bool Before(Vector2 a, Vector2 b) => a.Y < b.Y - 1 || (MathF.Abs(a.Y - b.Y) <= 1 && a.X < b.X);

    /// <summary>The nearest candidate in <paramref name="dir"/>: distance along it plus twice the sideways offset.</summary>
    Button? Step(Button from, Vector2 dir)
    {
        var p = UiLayout.RectOf(from).Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b == from) continue;
            var d = UiLayout.RectOf(b).Center - p;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
