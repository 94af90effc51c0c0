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
    static readonly string[] ConfirmKeys = ["Enter", "Space", "Pad.A"];

    readonly List<Button> _candidates = new();
    readonly List<(int Canvas, int Order)> _layers = new();

    /// <summary>The focused button, or null when no button can take the focus.</summary>
    public Button? Focused { get; private set; }

    /// <summary>True when the ring is drawn: a button has the focus and the last input was not the mouse or a touch (so from the first frame).</summary>
    public bool Visible { get; private set; }

    /// <summary>The buttons the ring can reach this frame (the topmost layer's), in hook order.</summary>
    public IReadOnlyList<Button> Candidates => _candidates;

    /// <summary>True when this frame's Enter / Space / pad A went to the focused button (no other button takes it then).</summary>
    public bool ConfirmTaken { get; private set; }

    /// <summary>Moves the focus to <paramref name="button"/> (a screen pre-selects its likely choice).</summary>
    public void Focus(Button? button)
    {
        Focused = button;
        _chosen = button != null;
    }

    // Buttons the player had picked when a panel took the focus from them, newest last.
    readonly List<Button> _remembered = new();
    const int MaxRemembered = 8;

    void Remember(Button b)
    {
        _remembered.Remove(b);
        if (_remembered.Count == MaxRemembered) _remembered.RemoveAt(0);
        _remembered.Add(b);
    }

    /// <summary>The newest remembered button that can take the focus again, taken off the list with those above it.</summary>
    Button? Recall()
    {
        for (int i = _remembered.Count - 1; i >= 0; i--)
        {
            var b = _remembered[i];
            if (b.Removed || b.GameObject.IsDestroyed) { _remembered.RemoveAt(i); continue; } // its scene is gone
            if (!_candidates.Contains(b)) continue;
            _remembered.RemoveRange(i, _remembered.Count - i);
            return b;
        }
        return null;
    }

    // False while the focus is the screen's default rather than a button the player or the screen picked: the
    // default is then looked for again every frame, so a main choice that shows a frame late (a pager's page
    // after it is laid out or has glided in) takes the focus when it comes.
    bool _chosen;

    /// <summary>True when this frame's arrows or pad moved the focus to another button (the menu's move sound).</summary>
    public bool Moved { get; private set; }

    public static bool IsConfirmKey(string key) => Array.IndexOf(ConfirmKeys, key) >= 0;

    internal void Update(UiSystem ui, IReadOnlyList<Button> buttons, InputState input, IReadOnlyList<Button> keyed)
    {
        ConfirmTaken = false;
        Moved = false;
        Collect(ui, buttons);
        if (Focused is null || !_chosen || !_candidates.Contains(Focused))
        {
            if (Focused != null && _chosen && !_candidates.Contains(Focused)) Remember(Focused); // a panel opened over it, or it went
            if (Recall() is { } back)
            {
                Focused = back; // a panel closed: back to the button it was opened from
                _chosen = true;
            }
            else
            {
                Focused = Default();
                _chosen = false;
            }
        }
        Visible = Focused != null && input.LastDevice != InputDevice.Pointer;
        if (Focused is null) return;

        for (int d = 0; d < 4; d++)
        {
            if (!input.WasPressed(NavKeys[d]) || Claimed(keyed, DirectionKeys[d])) continue;
            var next = Step(Focused, d) ?? Focused;
            if (next == Focused) continue;
            Moved = true;
            _chosen = true;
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

    /// <summary>
    /// The next button in direction <paramref name="d"/> (0 up, 1 down, 2 left, 3 right), as menus are read: in
    /// rows. Only buttons wholly past the focused one's edge that way count (a wide button above a narrow one
    /// is not "to its left"). Up and down go to the next row: a button overlapping the focused one's columns
    /// wins over one off to the side, unless that one lies a whole row nearer; left and right stay in the
    /// focused button's row. Nearer gaps win, then the smaller sideways offset, then reading order.
    /// </summary>
    Button? Step(Button from, int d)
    {
        var s = UiLayout.RectOf(from);
        bool vertical = d < 2;
        Button? best = null;
        Reach bestReach = default;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var b = _candidates[i];
            if (b == from) continue;
            var reach = Reach.Of(s, UiLayout.RectOf(b), d);
            if (reach.Gap < -Slack) continue; // not past the focused button's edge
            if (!vertical && !reach.InBeam) continue;
            if (best is null || reach.Beats(bestReach))
            {
                best = b;
                bestReach = reach;
            }
        }
        return best;
    }

    /// <summary>Pixels two neighbours may overlap and still be neighbours (rounding, outlines).</summary>
    const float Slack = 2f;

    /// <summary>Where a candidate lies from the focused button, measured along the move and across it.</summary>
    readonly record struct Reach(float Gap, float Far, bool InBeam, float SideGap, float SideOffset, float ReadingOrder)
    {
        public static Reach Of(UiRect s, UiRect c, int d)
        {
            // Along the move: the gap from the focused button's leading edge to the candidate's near edge,
            // and how far the candidate's far edge is.
            float gap = d switch { 0 => s.Y - c.Bottom, 1 => c.Y - s.Bottom, 2 => s.X - c.Right, _ => c.X - s.Right };
            float far = d switch { 0 => s.Y - c.Y, 1 => c.Bottom - s.Bottom, 2 => s.X - c.X, _ => c.Right - s.Right };
            bool vertical = d < 2;
            float sMin = vertical ? s.X : s.Y, sMax = vertical ? s.Right : s.Bottom;
            float cMin = vertical ? c.X : c.Y, cMax = vertical ? c.Right : c.Bottom;
            float overlap = MathF.Min(sMax, cMax) - MathF.Max(sMin, cMin);
            float side = MathF.Abs((cMin + cMax) * 0.5f - (sMin + sMax) * 0.5f);
            return new Reach(gap, far, overlap > Slack, MathF.Max(-overlap, 0), side, c.Y * RowWeight + c.X);
        }

        // Reading order as one number: top to bottom, then left to right (wider than any screen).
        const float RowWeight = 4096f;

        // In line: how near. Off to the side: sideways distance counts double.
        float Cost => MathF.Max(Gap, 0) + (InBeam ? 0 : 2f * SideGap);

        public bool Beats(Reach other)
        {
            if (InBeam != other.InBeam)
            {
                // A button off to the side wins only when it lies a whole row nearer than the one in line.
                var (inLine, aside) = InBeam ? (this, other) : (other, this);
                bool asideNearer = aside.Far <= inLine.Gap + Slack;
                return InBeam ? !asideNearer : asideNearer;
            }
            float mine = Cost, theirs = other.Cost;
            if (MathF.Abs(mine - theirs) > Slack) return mine < theirs;
            if (MathF.Abs(SideOffset - other.SideOffset) > Slack) return SideOffset < other.SideOffset;
            return ReadingOrder < other.ReadingOrder;
        }
    }
}
