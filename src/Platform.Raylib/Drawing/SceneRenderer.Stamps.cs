using System.Numerics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Platform.Raylib.Drawing;

public sealed partial class SceneRenderer
{
    readonly ShapeStamps _stamps = new();
    readonly List<ShapeStamps.Stamp?> _worldStamps = new(); // per renderer of this frame's drawing order: the stamp it is laid from
    readonly Action<ShapeRenderer, WorldView, Vector2, Vector2, Vector2> _drawStamp;

    /// <summary>Opaque shapes that hold their look are laid from kept stamps (on by default; off draws each directly).</summary>
    public bool KeepShapeStamps { get => _stamps.Enabled; set => _stamps.Enabled = value; }

    /// <summary>Shapes that turned by a hair are laid from their stamps (on by default; off draws them directly until they hold still).</summary>
    public bool TurnShapeStamps { get => _stamps.TurnStamps; set => _stamps.TurnStamps = value; }

    /// <summary>
    /// Parts that swing are laid from stamps of their turn's steps (off by default: a part turned further than a
    /// hair is drawn directly until it holds still; see <see cref="ShapeStamps.StepStamps"/> for why).
    /// </summary>
    public bool StepShapeStamps { get => _stamps.StepStamps; set => _stamps.StepStamps = value; }

    /// <summary>How many 256-pixel blocks of the stamp atlas may be used (fewer: tests of a full atlas).</summary>
    internal int ShapeStampBlocks { set => _stamps.BlockLimit = value; }

    /// <summary>Stamps the atlas holds now (diagnostics).</summary>
    public int ShapeStampsHeld => _stamps.StampCount;

    /// <summary>Shelves of the stamp atlas given up to make room since start (diagnostics).</summary>
    public static long ShapeStampShelvesEvicted => ShapeStamps.ShelvesEvicted;

    /// <summary>Time spent drawing new shape stamps since start (diagnostics).</summary>
    public static TimeSpan ShapeStampDrawTime => TimeSpan.FromSeconds(ShapeStamps.DrawTicks / (double)System.Diagnostics.Stopwatch.Frequency);

    /// <summary>Shape stamps drawn since start (diagnostics: shapes that hold their look draw none).</summary>
    public static long ShapeStampsDrawn => ShapeStamps.StampsDrawn;

    /// <summary>Shapes the last frame laid from stamps (diagnostics).</summary>
    public int ShapesStamped => _stamps.LaidCount;

    /// <summary>
    /// Notes which shapes of the playfield are laid from stamps this frame and draws the stamps that are new.
    /// Layers and the terrain (kept as tiles or repeated) are left to <see cref="PrepareTiles"/>.
    /// </summary>
    void PrepareStamps(WorldView view)
    {
        _stamps.NextFrame();
        _worldStamps.Clear();
        _stamps.NotingBeforeDrawing = true;
        var (sx, sy) = PictureScale;
        var fx = _engine.Effects;
        for (int i = 0; i < _world.Count; i++)
        {
            ShapeStamps.Stamp? stamp = null;
            if (_worldTiles[i] is null && _world[i] is ShapeRenderer s)
            {
                if (StampLook(s, view, sx, sy, fx, out var look, out float turn, out var o, out var ax, out var ay, out var bounds, out bool onScreen))
                    stamp = _stamps.Note(s, null, look, turn, o, ax, ay, view.ToScreen(o), bounds, sx, sy);
                else if (!onScreen) stamp = ShapeStamps.OffScreen; // drawing it directly would cull it the same way
            }
            _worldStamps.Add(stamp);
        }
        _stamps.NotingBeforeDrawing = false;
        if (_stamps.DrawPending(sx, sy, _drawStamp)) return;
        // No atlas after all, or the new stamps not read back: this frame every shape is drawn directly.
        for (int i = 0; i < _worldStamps.Count; i++)
            if (_worldStamps[i] != ShapeStamps.OffScreen) _worldStamps[i] = null;
    }

    /// <summary>
    /// An axis turned back by the shape's turn, to a 4,096th of a unit: the turn taken out of a matrix leaves
    /// a rounding-level wobble that must not count as a new look.
    /// </summary>
    static Vector2 Unturned(Vector2 v, float cos, float sin) =>
        new(MathF.Round((cos * v.X + sin * v.Y) * 4096f) / 4096f, MathF.Round((-sin * v.X + cos * v.Y) * 4096f) / 4096f);

    /// <summary>How far a shape's outline may reach from its object along its own x and y, either way, in its own units.</summary>
    static (float X, float Y) LocalReach(ShapeRenderer s)
    {
        float x = MathF.Abs(s.Size.X) * 0.5f, y = MathF.Abs(s.Size.Y) * 0.5f;
        var points = s.Points;
        for (int i = 0; i < points.Length; i++) { x = MathF.Max(x, MathF.Abs(points[i].X)); y = MathF.Max(y, MathF.Abs(points[i].Y)); }
        return (x + MathF.Abs(s.Offset.X), y + MathF.Abs(s.Offset.Y));
    }

    /// <summary>The rectangle a shape's outline lies in, in its own frame: its corners or points, its offset included.</summary>
    static (float X0, float X1, float Y0, float Y1) LocalBounds(ShapeRenderer s)
    {
        var o = s.Offset;
        var points = s.Points;
        int n = s.Shape switch { ShapeKind.Polygon => points.Length, ShapeKind.Triangle when points.Length >= 3 => 3, _ => 0 };
        if (n == 0)
        {
            float hw = MathF.Abs(s.Size.X) * 0.5f, hh = MathF.Abs(s.Size.Y) * 0.5f;
            return (o.X - hw, o.X + hw, o.Y - hh, o.Y + hh);
        }
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
            (x0, x1, y0, y1) = (MathF.Min(x0, points[i].X), MathF.Max(x1, points[i].X), MathF.Min(y0, points[i].Y), MathF.Max(y1, points[i].Y));
        return (x0 + o.X, x1 + o.X, y0 + o.Y, y1 + o.Y);
    }

    /// <summary>Window pixels per virtual pixel, across and down.</summary>
    static (float X, float Y) PictureScale => ((float)WindowFrame.PictureWidth / VirtualWidth, (float)WindowFrame.PictureHeight / VirtualHeight);

    /// <summary>
    /// Draws a portrait's shape from a stamp of its own scale when there is one; true when it did. A new
    /// stamp is drawn at the next frame's start (the portrait is drawn after the frame began).
    /// </summary>
    bool LayPortraitStamp(Portrait p, Component c, WorldView view)
    {
        if (!WindowFrame.InFrame || !KeepShapeStamps || c is not ShapeRenderer s) return false;
        var (sx, sy) = PictureScale;
        if (!StampLook(s, view, sx, sy, _engine.Effects, out var look, out float turn, out var o, out var ax, out var ay, out var bounds, out _)) return false;
        if (_stamps.Note(s, p, look, turn, o, ax, ay, view.ToScreen(o), bounds, sx, sy) is not { } stamp) return false;
        _stamps.Lay(stamp, sx, sy);
        return true;
    }

    /// <summary>
    /// The look of a shape that can be kept as a stamp: every colour it shows opaque, no flash or fade, no
    /// terrain face (its pattern follows world position), not a line, on screen. The look holds its axes as
    /// they are with the turn taken out (<paramref name="turn"/>, radians), so a part that only turns keeps its look
    /// (and its stamp, while the turn is small).
    /// </summary>
    bool StampLook(ShapeRenderer s, WorldView view, float sx, float sy, Effects fx, out ShapeStamps.Look look, out float turn,
        out Vector2 o, out Vector2 ax, out Vector2 ay, out ShapeStamps.Bounds bounds, out bool onScreen)
    {
        look = default;
        bounds = default;
        turn = 0;
        (o, ax, ay) = Placement(s);
        float extent = ShapeExtent(s, ax, ay);
        onScreen = view.MayShow(o, extent);
        if (!onScreen || s.Shape == ShapeKind.Line || s.Surface != SurfaceKind.None || view.Up != Vector2.Zero) return false;
        bool outline = s.OutlineColor.A > 0 && s.OutlineWidth > 0;
        if (s.Color.A is not (0 or 255) || (outline && s.OutlineColor.A != 255) || s.GradientColor.A is not (0 or 255)) return false;
        if (fx.FlashOf(s.Transform) > 0 || fx.OpacityOf(s.Transform) < 1) return false;
        float axisScale = MathF.Sqrt(MathF.Abs(ax.X * ay.Y - ax.Y * ay.X));
        float line = outline ? MathF.Max(1f, s.OutlineWidth * axisScale * view.PixelsPerUnit) : 0;
        var (x0, x1, y0, y1) = LocalBounds(s);
        var (rx, ry) = LocalReach(s);
        bounds = new ShapeStamps.Bounds(x0, x1, y0, y1, line, rx, ry);
        turn = MathF.Atan2(ax.Y, ax.X);
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        look = new ShapeStamps.Look(s.Shape, s.Size, s.Offset, s.Color, outline ? s.OutlineColor : default, outline ? s.OutlineWidth : 0,
            s.Shape == ShapeKind.RoundedRect ? s.CornerRadius : 0, s.Points, s.Points.Length, s.GradientColor.A > 0 ? s.GradientColor : default,
            s.Shade, Unturned(ax, cos, sin), Unturned(ay, cos, sin), view.PixelsPerUnit, sx, sy);
        return true;
    }
}
