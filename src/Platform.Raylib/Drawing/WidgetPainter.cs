using System.Numerics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.UI;
using PColor = Fivestone.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Draws the UI widgets of a scene for <see cref="SceneRenderer"/>: images, fill bars, labels, buttons with
/// their focus ring and key hints, portraits and the on-screen stick. Sprites and the portrait's figures
/// come from the scene renderer, so the world and the HUD share one atlas and one drawing order.
/// </summary>
internal sealed class WidgetPainter
{
    readonly Engine _engine;
    readonly SceneRenderer _scene;
    readonly TextCache _text;

    public WidgetPainter(Engine engine, SceneRenderer scene, TextCache text)
    {
        _engine = engine;
        _scene = scene;
        _text = text;
    }

    /// <summary>Draws one widget; its layout rectangle is mapped by screen = origin + ui × scale.</summary>
    public void Draw(Widget w, Vector2 origin, float scale)
    {
        var lr = UiLayout.RectOf(w);
        var r = new UiRect(origin.X + lr.X * scale, origin.Y + lr.Y * scale, lr.Width * scale, lr.Height * scale);
        switch (w)
        {
            case Image img:
                SpriteRect(r, img.Sprite, img.Color);
                break;
            case FillImage fill:
                DrawFill(fill, r);
                break;
            case Label label:
                _text.Draw(label, label.Text, label.FontSize * scale, r.X, r.Y, r.Width, r.Height, (int)label.Align, SceneRenderer.ToR(label.Color));
                break;
            case Button b:
                DrawButton(b, r, scale);
                break;
            case Portrait p:
                _scene.DrawPortrait(p, r);
                break;
            case Joystick j:
                {
                    var c = r.Center;
                    float rad = j.Radius * scale;
                    QuadBatch.Disc(c, rad, SceneRenderer.ToR(j.Color));
                    QuadBatch.Disc(c + j.Value * rad, rad * 0.45f, SceneRenderer.ToR(j.KnobColor));
                    break;
                }
        }
    }

    /// <summary>
    /// False when a widget of a world canvas cannot reach the screen: a sign's label far along the level is
    /// otherwise still handed to the driver glyph by glyph every frame. Only widgets that paint inside their
    /// rectangle (or, for a label, its text's measured box around it) are judged; the rest are always drawn.
    /// </summary>
    public bool MayShow(Widget w, Vector2 origin, float scale, float screenWidth, float screenHeight)
    {
        var lr = UiLayout.RectOf(w);
        float x0 = origin.X + lr.X * scale, y0 = origin.Y + lr.Y * scale, x1 = x0 + lr.Width * scale, y1 = y0 + lr.Height * scale;
        switch (w)
        {
            case Label label:
                {
                    float size = label.FontSize * scale;
                    if (label.Text.Length == 0 || size <= 0) return false;
                    // Text wider than its rectangle overflows it by at most its own width on either side.
                    var m = _text.MeasureCached(label, label.Text, size);
                    x0 -= m.X; x1 += m.X; y0 -= m.Y; y1 += m.Y;
                    break;
                }
            case Image or FillImage:
                break;
            default:
                return true;
        }
        // A pixel of slack for rounding of the text's place.
        return x1 >= -1 && y1 >= -1 && x0 <= screenWidth + 1 && y0 <= screenHeight + 1;
    }

    void SpriteRect(UiRect r, string sprite, PColor color)
    {
        var region = sprite.Length == 0 ? new SpriteRegion(_scene.Atlas.Texture.Id, _scene.Atlas.WhiteUv, _scene.Atlas.WhiteUv, 1, 1) : _scene.Region(sprite);
        Quad(r, region.Uv0, region.Uv1, SceneRenderer.ToR(color), region.Texture);
    }

    static void Quad(UiRect r, Vector2 uv0, Vector2 uv1, RColor col, uint texture) =>
        QuadBatch.Quad(new(r.X, r.Y), new(r.X, r.Bottom), new(r.Right, r.Bottom), new(r.Right, r.Y),
            uv0, new(uv0.X, uv1.Y), uv1, new(uv1.X, uv0.Y), col, texture);

    void DrawFill(FillImage fill, UiRect r)
    {
        float f = UiLayout.ClampFill(fill.FillAmount);
        if (fill.BackColor.A > 0) QuadBatch.Rect(r.X, r.Y, r.Width, r.Height, SceneRenderer.ToR(fill.BackColor));
        if (f <= 0) return;
        var col = SceneRenderer.ToR(fill.Color);
        if (fill.Direction == FillDirection.Radial)
        {
            // A pie clockwise from twelve o'clock.
            int steps = Math.Max(3, (int)(48 * f));
            var c = r.Center;
            float rx = r.Width * 0.5f, ry = r.Height * 0.5f;
            Vector2 prev = c + new Vector2(0, -ry);
            for (int i = 1; i <= steps; i++)
            {
                float a = -MathF.PI / 2 + 2 * MathF.PI * f * i / steps;
                var next = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
                QuadBatch.Triangle(c, prev, next, col);
                prev = next;
            }
            return;
        }
        var fr = UiLayout.FillRect(r, f, fill.Direction);
        if (fill.Sprite.Length == 0) { QuadBatch.Rect(fr.X, fr.Y, fr.Width, fr.Height, col); return; }
        var reg = _scene.Region(fill.Sprite);
        var uv0 = reg.Uv0; var uv1 = reg.Uv1;
        if (fill.Direction == FillDirection.Vertical) uv0.Y = uv1.Y - (uv1.Y - uv0.Y) * f;
        else uv1.X = uv0.X + (uv1.X - uv0.X) * f;
        Quad(fr, uv0, uv1, col, reg.Texture);
    }

    void DrawButton(Button b, UiRect r, float scale)
    {
        var baseCol = b.Color;
        if (!b.Interactable || b.Dimmed) baseCol = new PColor((byte)((baseCol.R + 128) / 2), (byte)((baseCol.G + 128) / 2), (byte)((baseCol.B + 128) / 2), (byte)(baseCol.A * 2 / 3));
        else if (b.IsPressed) baseCol = new PColor((byte)(baseCol.R * 0.65f), (byte)(baseCol.G * 0.65f), (byte)(baseCol.B * 0.65f), baseCol.A);
        else if (b.IsHovered) baseCol = new PColor((byte)(baseCol.R + (255 - baseCol.R) / 5), (byte)(baseCol.G + (255 - baseCol.G) / 5), (byte)(baseCol.B + (255 - baseCol.B) / 5), baseCol.A);
        float sink = b.IsPressed ? 2f * scale : 0f;
        var body = new UiRect(r.X, r.Y + sink, r.Width, r.Height);
        if (b.Sprite.Length > 0) SpriteRect(body, b.Sprite, baseCol);
        else
        {
            if (!b.IsPressed) QuadBatch.Rect(r.X, r.Y + 3 * scale, r.Width, r.Height, new RColor(0, 0, 0, (int)(baseCol.A * 0.35f)));
            QuadBatch.Rect(body.X, body.Y, body.Width, body.Height, SceneRenderer.ToR(baseCol));
        }
        var textCol = SceneRenderer.ToR(b.TextColor);
        if (!b.Interactable || b.Dimmed) textCol.A = (byte)(textCol.A / 2);
        _text.Draw(b, b.Text, b.FontSize * scale, body.X, body.Y, body.Width, body.Height, 1, textCol);
        if (_engine.UI.Focus.Visible && _engine.UI.Focus.Focused == b) FocusRing(body, scale);
        var hint = KeyHint(b);
        if (hint != null)
        {
            float hs = MathF.Max(12f, 18f * scale);
            _text.Draw(b.Keys, hint, hs, body.X + 4 * scale, body.Y + 2 * scale, body.Width - 8 * scale, hs, 2, new RColor(255, 255, 255, 200));
        }
    }

    /// <summary>A bright frame around the focused button, pulsing a little so the eye finds it.</summary>
    void FocusRing(UiRect r, float scale)
    {
        float t = (float)_engine.Time.UnscaledElapsed;
        float pad = (5f + 1.5f * MathF.Sin(t * 6f)) * scale, w = 4f * scale;
        var col = new RColor(255, 214, 92, 255);
        float x0 = r.X - pad, y0 = r.Y - pad, x1 = r.Right + pad, y1 = r.Bottom + pad;
        QuadBatch.Rect(x0, y0, x1 - x0, w, col);
        QuadBatch.Rect(x0, y1 - w, x1 - x0, w, col);
        QuadBatch.Rect(x0, y0, w, y1 - y0, col);
        QuadBatch.Rect(x1 - w, y0, w, y1 - y0, col);
    }

    readonly Dictionary<(string, bool), string> _hints = new();
    int _hintSettings = -1;

    /// <summary>
    /// "[J]" for the first of the button's keys that the device used last has (the key bound to it now, so
    /// a rebinding shows): a pad button's name after pad play, a keyboard key otherwise. Cached per key.
    /// </summary>
    string? KeyHint(Button b)
    {
        var keys = b.Keys;
        bool pad = _engine.Input.PadLast;
        // After pad play the focused button says which button presses it.
        var focus = _engine.UI.Focus;
        string? focusHint = pad && focus.Visible && focus.Focused == b ? "[A]" : null;
        // With the ring shown, Enter / Space / pad A press the focused button: they are no other button's hint.
        bool confirmTaken = focus.Visible && focus.Focused != b;
        if (keys.Count == 0) return focusHint;
        var router = _engine.Input.Router;
        if (_hintSettings != router.Settings.Version) { _hints.Clear(); _hintSettings = router.Settings.Version; }
        for (int i = 0; i < keys.Count; i++)
        {
            if (confirmTaken && FocusNavigator.IsConfirmKey(keys[i])) continue;
            var k = (keys[i], pad);
            if (!_hints.TryGetValue(k, out var h))
            {
                var label = router.HintFor(keys[i], pad);
                _hints[k] = h = label is null ? "" : "[" + label + "]";
            }
            if (h.Length > 0) return h;
        }
        return focusHint;
    }
}
