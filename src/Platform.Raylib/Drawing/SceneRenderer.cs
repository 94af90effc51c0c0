using System.Numerics;
using System.Runtime.CompilerServices;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;
using Font = Raylib_cs.Font;
using PColor = Fivestone.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// Draws a scene into the current render target at the virtual resolution: the first active camera's
/// background, then shapes, sprites and sprite meshes sorted by sorting order then hook order, then world
/// canvases, then screen canvases. Needs a window.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    public const int VirtualWidth = VirtualScreen.Width;
    public const int VirtualHeight = VirtualScreen.Height;
    public static readonly PColor DefaultBackground = new(40, 44, 60);

    readonly Engine _engine;
    readonly string? _artFolder;
    readonly SpriteAtlas _atlas = new();
    readonly TextCache _text = new();
    readonly WidgetPainter _widgets;
    readonly RenderOrder _order = new();
    readonly List<Component> _world = new();
    readonly List<Vector2> _local = new();
    readonly OutlineCache _outlines = new();
    readonly List<Vector2> _screen = new();
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    readonly ConditionalWeakTable<Vector2[], int[]> _triangulations = new();
    Font _font;
    bool _ownFont;

    /// <summary>Glyphs are rasterised this big and drawn smaller with mipmaps, so text stays smooth at every size.</summary>
    public const int FontRasterSize = FontLoader.RasterSize;

    /// <summary>
    /// <paramref name="fontPath"/> is the game's font (<see cref="GameFont"/>); a file that is missing or
    /// cannot be read throws. Null draws with raylib's built-in font (benchmarks only).
    /// </summary>
    public SceneRenderer(Engine engine, string? fontPath) : this(engine, fontPath is null ? null : FontLoader.Load(fontPath)) { }

    /// <summary>With a font already loaded (<see cref="FontLoader"/>), which the renderer then owns; null: raylib's built-in font.</summary>
    public SceneRenderer(Engine engine, Font? font)
    {
        _engine = engine;
        _artFolder = engine.Content is { } c ? Path.Combine(c.Root, "art") : null;
        _font = font ?? Raylib_cs.Raylib.GetFontDefault();
        _ownFont = font.HasValue;
        _text.Font = _font;
        _widgets = new WidgetPainter(engine, this, _text);
        engine.SceneLoaded += _ =>
        {
            _text.Clear();
            _outlines.Clear();
            _tiles.Clear();
            _stamps.Clear();
            engine.Effects.Reset();
            _fadeIn = FadeInSeconds;
        };
        BuiltinSprites.RegisterAll();
        _atlas.Build(_artFolder, Warn);
        _drawTile = DrawTile;
        _tileReached = TileReached;
        _drawStamp = DrawShapeAt;
    }

    public SpriteAtlas Atlas => _atlas;

    /// <summary>The game's font, for the few things the window draws over the scene (the save notice).</summary>
    public Font Font => _font;

    /// <summary>The background of the first active camera (or the default).</summary>
    public PColor Background => FindCamera()?.Background ?? DefaultBackground;

    void Warn(string text) => _engine.Log.Warn(text);

    Camera2D? FindCamera()
    {
        var comps = _engine.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Camera2D cam && cam.Enabled && !cam.IsRemoved && cam.GameObject.ActiveInHierarchy) return cam;
        return null;
    }

    public WorldView CurrentView()
    {
        var cam = FindCamera();
        if (cam is null) return WorldView.For(Vector2.Zero, 12f);
        var p = cam.Transform.Position;
        return WorldView.For(new Vector2(p.X, p.Y), cam.ViewHeight);
    }

    /// <summary>Draws the whole scene into the current target (clears it with the camera background first).</summary>
    public void Draw()
    {
        if (_atlas.Version != SpriteImages.Version) _atlas.Build(_artFolder, Warn);
        long gl0 = QuadBatch.GlTicks;
        Rlgl.DisableBackfaceCulling(); // mirrored objects flip their winding
        QuadBatch.Use(_atlas.Texture.Id, _atlas.WhiteUv);
        ColorFill.Use(QuadBatch.FlatTexture, QuadBatch.FlatUv); // flat colour fills cheaper from the 1×1 white texture
        // The drawing clock: real time between pictures, so held poses and particles run on while the game is paused.
        float dt = MathF.Min(Raylib_cs.Raylib.GetFrameTime(), 0.05f);
        _engine.Effects.Advance(dt);
        var view = CurrentView();
        var shake = _engine.Effects.ShakeOffset(view.ScreenHeight / view.PixelsPerUnit);
        if (shake != Vector2.Zero) view = view with { Centre = view.Centre + shake };
        // Kept layer pictures only straight into the window: raylib's texture mode does not nest.
        bool tiles = WindowFrame.InFrame;
        _order.Collect(_engine, _world);
        if (tiles) { PrepareTiles(view); PrepareStamps(view); }
        float hiddenFrom = tiles ? _tiles.CoveredFrom * view.ScreenHeight / WindowFrame.PictureHeight : float.MaxValue;
        ClearUncovered(view, hiddenFrom);
        DrawSky(view, hiddenFrom);
        DrawWorld(view, collected: true, tiles);
        ParticlePainter.Draw(_engine.Effects.Particles.Items, view);
        var widgets = _engine.UI.CollectWidgets();
        int skipped = 0;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            var canvas = UiLayout.CanvasOf(w);
            if (canvas is { Mode: CanvasMode.World })
            {
                var o = canvas.Transform.Position;
                var at = view.ToScreen(new Vector2(o.X, o.Y));
                float scale = canvas.WorldScale * view.PixelsPerUnit;
                if (_widgets.MayShow(w, at, scale, view.ScreenWidth, view.ScreenHeight)) _widgets.Draw(w, at, scale);
                else skipped++;
            }
        }
        WorldWidgetsSkipped = skipped;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (UiLayout.CanvasOf(w) is not { Mode: CanvasMode.World }) _widgets.Draw(w, Vector2.Zero, 1f);
        }
        DrawFade(view, dt);
        long flush = System.Diagnostics.Stopwatch.GetTimestamp();
        QuadBatch.Flush();
        LastFlush = System.Diagnostics.Stopwatch.GetElapsedTime(flush);
        LastGlTime = TimeSpan.FromSeconds((QuadBatch.GlTicks - gl0) / (double)System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>Widgets of world canvases the last <see cref="Draw"/> left out as off screen (diagnostics).</summary>
    public int WorldWidgetsSkipped { get; private set; }

    /// <summary>
    /// How long the last <see cref="Draw"/> spent inside the GL driver in all: every hand-over of the batch
    /// (the last one included), tile read-backs; the rest of the call is the game's own work and the calls
    /// that fill raylib's vertex arrays.
    /// </summary>
    public TimeSpan LastGlTime { get; private set; }

    /// <summary>
    /// How long the last <see cref="Draw"/> spent handing its batch to the GL driver (under software GL the
    /// driver shades and bins every triangle on this thread); the rest of the call is the game's own work.
    /// </summary>
    public TimeSpan LastFlush { get; private set; }

    /// <summary>The sky and the world through a given view, without HUD, shake or fade (the level overview).</summary>
    public void DrawView(WorldView view)
    {
        if (_atlas.Version != SpriteImages.Version) _atlas.Build(_artFolder, Warn);
        Rlgl.DisableBackfaceCulling();
        QuadBatch.Use(_atlas.Texture.Id, _atlas.WhiteUv);
        ColorFill.Use(QuadBatch.FlatTexture, QuadBatch.FlatUv); // flat colour fills cheaper from the 1×1 white texture
        Raylib_cs.Raylib.ClearBackground(ToR(Background));
        DrawSky(view);
        DrawWorld(view);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Seconds over which a newly loaded scene comes up from black. Drawing only: the scene runs from its first frame.</summary>
    public const float FadeInSeconds = 0.35f;
    float _fadeIn;

    /// <summary>Starts the fade up from black again (after the old scene's picture has gone dark).</summary>
    public void RestartFadeIn() => _fadeIn = FadeInSeconds;

    void DrawFade(WorldView view, float dt)
    {
        if (_fadeIn <= 0) return;
        float a = Math.Clamp(_fadeIn / FadeInSeconds, 0, 1);
        a = a * a * (3 - 2 * a);
        QuadBatch.Rect(0, 0, view.ScreenWidth, view.ScreenHeight, new RColor(8, 8, 14, (int)(a * 255)));
        _fadeIn -= dt;
    }

    // ---- world -------------------------------------------------------------------------------

    /// <summary>Looks for skies and parallax layers again only when components joined or left.</summary>
    void FindSkiesAndLayers()
    {
        if (_skyStructure != _engine.StructureVersion || _skyEngineScene != _engine.Components)
        {
            // Looked for again only when components join or leave.
            _skyStructure = _engine.StructureVersion;
            _skyEngineScene = _engine.Components;
            _layers = 0;
            _skies.Clear();
            var comps = _engine.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is ParallaxLayer) _layers++;
                else if (comps[i] is SkyGradient g) _skies.Add(g);
            }
        }
    }

    /// <summary>
    /// Fills the picture with the background where neither an opaque sky nor (from <paramref name="hiddenFrom"/>
    /// down) opaque layers will paint: under software GL a clear of the whole window costs its own pass over
    /// every pixel on the drawing thread, so with an opaque sky only the band between the two is filled.
    /// </summary>
    void ClearUncovered(WorldView view, float hiddenFrom)
    {
        var bg = ToR(Background);
        if (ActiveSky() is not { Top.A: 255, Horizon.A: 255, Bottom.A: 255 } sky || bg.A != 255)
        {
            Raylib_cs.Raylib.ClearBackground(bg);
            return;
        }
        float skyEnd = Math.Clamp(sky.Coverage, 0f, 1f) * view.ScreenHeight, gapEnd = MathF.Min(hiddenFrom, view.ScreenHeight);
        if (gapEnd > skyEnd) QuadBatch.Rect(0, skyEnd, view.ScreenWidth, gapEnd - skyEnd, bg);
    }

    SkyGradient? ActiveSky()
    {
        FindSkiesAndLayers();
        for (int i = 0; i < _skies.Count; i++)
            if (_skies[i] is { Enabled: true, IsRemoved: false } g && g.GameObject.ActiveInHierarchy) return g;
        return null;
    }

    /// <summary>Draws the sky down to <paramref name="hiddenFrom"/> (screen rows below it are covered by opaque layers).</summary>
    void DrawSky(WorldView view, float hiddenFrom = float.MaxValue)
    {
        var sky = ActiveSky();
        if (sky is null) return;
        float h = view.ScreenHeight, hz = Math.Clamp(sky.HorizonHeight, 0f, 1f) * h, end = Math.Clamp(sky.Coverage, 0f, 1f) * h;
        if (hiddenFrom >= h)
        {
            ColorFill.VerticalRect(0, 0, view.ScreenWidth, MathF.Min(hz, end), ToR(sky.Top), ColorFill.At(MathF.Min(hz, end), 0, hz, ToR(sky.Top), ToR(sky.Horizon)));
            if (end > hz) ColorFill.VerticalRect(0, hz, view.ScreenWidth, end - hz, ToR(sky.Horizon), ColorFill.At(end, hz, h, ToR(sky.Horizon), ToR(sky.Bottom)));
            return;
        }
        // Cut off where it is hidden; the colour at the cut is the gradient's own there.
        float upper = MathF.Min(MathF.Min(hz, end), hiddenFrom);
        if (upper > 0) ColorFill.VerticalRect(0, 0, view.ScreenWidth, upper, ToR(sky.Top), ColorFill.At(upper, 0, hz, ToR(sky.Top), ToR(sky.Horizon)));
        float lower = MathF.Min(end, hiddenFrom);
        if (lower > hz) ColorFill.VerticalRect(0, hz, view.ScreenWidth, lower - hz, ToR(sky.Horizon), ColorFill.At(lower, hz, h, ToR(sky.Horizon), ToR(sky.Bottom)));
    }

    int _layers;
    int _skyStructure = -1;
    object? _skyEngineScene;
    readonly List<SkyGradient> _skies = new();

    /// <summary>The nearest parallax layer at or above <paramref name="t"/>; none when the scene has none.</summary>
    // Which layer (if any) each renderer belongs to, and how far its picture reaches: found once per renderer
    // and kept until components join or leave, instead of walking its ancestors every frame.
    readonly Dictionary<Component, (ParallaxLayer? Layer, float Reach)> _layerCache = new();
    int _layerCacheStructure = -1;

    (ParallaxLayer? Layer, float Reach) LayerEntry(Component c)
    {
        if (_layers == 0) return (null, 0);
        if (_layerCacheStructure != _engine.StructureVersion) { _layerCache.Clear(); _layerCacheStructure = _engine.StructureVersion; }
        if (_layerCache.TryGetValue(c, out var e) && (e.Layer is null || (e.Layer.Enabled && !e.Layer.IsRemoved))) return e;
        var layer = LayerOf(c.Transform);
        e = (layer, layer is null ? 0 : ReachOf(c));
        _layerCache[c] = e;
        return e;
    }

    ParallaxLayer? LayerOf(Transform t)
    {
        if (_layers == 0) return null;
        for (var p = t; p != null; p = p.Parent)
        {
            var comps = p.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ParallaxLayer l && l.Enabled && !l.IsRemoved) return l;
        }
        return null;
    }

    /// <summary>Draws the world renderers seen by <paramref name="view"/>.</summary>
    public void DrawWorld(WorldView view) => DrawWorld(view, collected: false, tiles: false);

    void DrawWorld(WorldView view, bool collected, bool tiles)
    {
        if (!collected) _order.Collect(_engine, _world);
        float halfW = view.ScreenWidth * 0.5f / view.PixelsPerUnit;
        for (int i = 0; i < _world.Count; i++)
        {
            var c = _world[i];
            if (tiles && _worldTiles[i] is { Ready: true } kept)
            {
                if (!kept.Laid) _tiles.Lay(kept, WindowFrame.PictureWidth, WindowFrame.PictureHeight, view.ScreenWidth, view.ScreenHeight);
                continue;
            }
            // Nothing to draw: a run of laid layers goes on past it, in the same blend and draw call.
            if (tiles && _worldStamps[i] == ShapeStamps.OffScreen) continue;
            if (tiles) _tiles.EndRun();
            if (tiles && _worldStamps[i] is { } stamp)
            {
                var (sx, sy) = PictureScale;
                _stamps.Lay(stamp, sx, sy);
                continue;
            }
            var (layer, reach) = LayerEntry(c);
            if (layer is null) { DrawOne(c, view, Vector2.Zero); continue; }
            var shift = layer.Shift(view.Centre);
            var o = c.Transform.Position;
            float x = o.X + shift.X;
            layer.Copies(x, reach, view.Centre.X - halfW, view.Centre.X + halfW, out int first, out int last);
            for (int k = first; k <= last; k++) DrawOne(c, view, shift + new Vector2(k * layer.RepeatWidth, 0));
        }
        if (tiles) _tiles.EndRun();
    }

    void DrawOne(Component c, WorldView view, Vector2 shift)
    {
        switch (c)
        {
            case ShapeRenderer s: DrawShape(s, view, shift); break;
            case SpriteRenderer s: DrawSprite(s, s.Transform, s.Sprite, s.Size, s.Offset, s.FlipX, s.Color, view, shift); break;
            case SpriteMesh m: DrawSprite(m, m.Transform, m.Sprite, m.Size, m.Offset, false, m.Color, view, shift); break;
        }
    }

    /// <summary>How far from its object a renderer's picture may reach, in world units.</summary>
    static float ReachOf(Component c)
    {
        var (_, ax, ay) = c.Transform.World2D;
        switch (c)
        {
            case ShapeRenderer s:
                return ShapeExtent(s, ax, ay);
            case SpriteRenderer s: return Extent(s.Size, s.Offset, ax, ay);
            case SpriteMesh m: return Extent(m.Size, m.Offset, ax, ay);
        }
        return 0;
    }

    /// <summary>How far a shape's outline may reach from its object: its box or its farthest point.</summary>
    static float ShapeExtent(ShapeRenderer s, Vector2 ax, Vector2 ay)
    {
        float e = Extent(s.Size, s.Offset, ax, ay);
        var points = s.Points;
        if (points.Length == 0) return e;
        // The axis lengths once, not two square roots per point of a long terrain outline.
        float lx = ax.Length(), ly = ay.Length(), ox = MathF.Abs(s.Offset.X), oy = MathF.Abs(s.Offset.Y);
        for (int i = 0; i < points.Length; i++) e = MathF.Max(e, (MathF.Abs(points[i].X) + ox) * lx + (MathF.Abs(points[i].Y) + oy) * ly);
        return e;
    }

    static float Extent(Vector2 size, Vector2 offset, Vector2 ax, Vector2 ay) =>
        (MathF.Abs(size.X) * 0.5f + MathF.Abs(offset.X)) * ax.Length() + (MathF.Abs(size.Y) * 0.5f + MathF.Abs(offset.Y)) * ay.Length();

    // Light comes from the upper left of the screen: the shadow side faces the lower right.
    static readonly Vector2 ShadowSide = Vector2.Normalize(new Vector2(1, 1));

    /// <summary>Where a shape is drawn: its object's placement, or its held pose, squashed or stretched with its figure.</summary>
    (Vector2 O, Vector2 AxisX, Vector2 AxisY) Placement(ShapeRenderer s)
    {
        var (o, ax, ay) = s.Transform.World2D;
        if (_engine.Effects.TryHeld(s, out var ho, out var hax, out var hay)) (o, ax, ay) = (ho, hax, hay);
        if (_engine.Effects.TryPoseScale(s.Transform, out var pivot, out var scale)) { o = pivot + (o - pivot) * scale; ax *= scale; ay *= scale; }
        return (o, ax, ay);
    }

    void DrawShape(ShapeRenderer s, WorldView view, Vector2 shift)
    {
        var (o, ax, ay) = Placement(s);
        DrawShapeAt(s, view, o + shift, ax, ay);
    }

    void DrawShapeAt(ShapeRenderer s, WorldView view, Vector2 o, Vector2 ax, Vector2 ay)
    {
        float extent = ShapeExtent(s, ax, ay);
        if (!view.MayShow(o, extent)) return;
        float pxRadius = extent * view.PixelsPerUnit;
        int segments = Math.Clamp((int)(pxRadius * 0.5f), 12, 64);
        var col = ToR(s.Color);
        float flash = _engine.Effects.FlashOf(s.Transform);
        if (flash > 0) col = ColorFill.Lerp(col, new RColor(255, 255, 255, (int)col.A), flash);
        float opacity = _engine.Effects.OpacityOf(s.Transform);
        if (opacity < 1) { col.A = (byte)(col.A * opacity); if (col.A == 0) return; }
        float axisScale = MathF.Sqrt(MathF.Abs(ax.X * ay.Y - ax.Y * ay.X));
        if (s.Shape == ShapeKind.Line)
        {
            ShapeGeometry.LinePoints(s, _local);
            ToScreen(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_local), o, ax, ay, view);
            float thick = MathF.Max(1f, MathF.Abs(s.Size.Y) * axisScale * view.PixelsPerUnit);
            for (int i = 0; i + 1 < _screen.Count; i++) QuadBatch.Segment(_screen[i], _screen[i + 1], thick, col);
            return;
        }
        var local = _outlines.Outline(s, segments);
        if (local.Length < 3) return;
        ToScreen(local, o, ax, ay, view);
        var pts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_screen);
        if (s.Color.A > 0)
        {
            bool gradient = s.GradientColor.A > 0;
            float y0 = float.MaxValue, y1 = float.MinValue;
            if (gradient) for (int i = 0; i < pts.Length; i++) { y0 = MathF.Min(y0, pts[i].Y); y1 = MathF.Max(y1, pts[i].Y); }
            var bottom = ToR(s.GradientColor);
            if (s.Surface != SurfaceKind.None && s.Shape == ShapeKind.Rect)
            {
                float l = float.MaxValue, r = float.MinValue, t = float.MaxValue, b = float.MinValue;
                for (int i = 0; i < pts.Length; i++) { l = MathF.Min(l, pts[i].X); r = MathF.Max(r, pts[i].X); t = MathF.Min(t, pts[i].Y); b = MathF.Max(b, pts[i].Y); }
                var topLeft = view.ToWorld(new Vector2(l, t));
                SurfacePainter.Paint(s.Surface, col, l, t, r, b, topLeft.X, topLeft.Y, view.PixelsPerUnit, view.ScreenWidth, _surfaceMargin);
            }
            else if (s.Shape == ShapeKind.Polygon && s.Points.Length > 3)
            {
                var tris = _triangulations.GetValue(s.Points, static pts2 => ShapeGeometry.Triangulate(pts2));
                var dark = ColorFill.Darker(col, s.Shade);
                Span<Vector2> tri = stackalloc Vector2[3];
                Span<Vector2> half = stackalloc Vector2[4];
                Vector2 centre = Centroid(pts);
                float k = ShadeOffset(pts, centre);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                    if (tris[t] < pts.Length && tris[t + 1] < pts.Length && tris[t + 2] < pts.Length)
                    {
                        tri[0] = pts[tris[t]]; tri[1] = pts[tris[t + 1]]; tri[2] = pts[tris[t + 2]];
                        if (gradient) ColorFill.ConvexGradient(tri, y0, y1, col, bottom);
                        else QuadBatch.Triangle(tri[0], tri[1], tri[2], col);
                        if (s.Shade > 0)
                        {
                            int n = ColorFill.ClipHalf(tri, centre, ShadowSide, k, half);
                            if (n >= 3) QuadBatch.ConvexFill(half[..n], dark);
                        }
                    }
            }
            else
            {
                if (gradient) ColorFill.ConvexGradient(pts, y0, y1, col, bottom);
                else QuadBatch.ConvexFill(pts, col);
                if (s.Shade > 0 && pts.Length <= 128)
                {
                    Span<Vector2> half = stackalloc Vector2[pts.Length + 1];
                    var centre = Centroid(pts);
                    int n = ColorFill.ClipHalf(pts, centre, ShadowSide, ShadeOffset(pts, centre), half);
                    if (n >= 3) QuadBatch.ConvexFill(half[..n], ColorFill.Darker(col, s.Shade));
                }
            }
        }
        if (s.OutlineColor.A > 0 && s.OutlineWidth > 0)
            QuadBatch.Outline(pts, MathF.Max(1f, s.OutlineWidth * axisScale * view.PixelsPerUnit), opacity < 1 ? ToR(s.OutlineColor with { A = (byte)(s.OutlineColor.A * opacity) }) : ToR(s.OutlineColor));
    }

    static Vector2 Centroid(ReadOnlySpan<Vector2> p)
    {
        var c = Vector2.Zero;
        for (int i = 0; i < p.Length; i++) c += p[i];
        return c / p.Length;
    }

    /// <summary>Where the shadow starts: a little past the middle, so the lit tone covers a bit more than half.</summary>
    static float ShadeOffset(ReadOnlySpan<Vector2> p, Vector2 centre)
    {
        float max = 0;
        for (int i = 0; i < p.Length; i++) max = MathF.Max(max, Vector2.Dot(p[i] - centre, ShadowSide));
        return max * 0.2f;
    }

    void ToScreen(ReadOnlySpan<Vector2> local, Vector2 o, Vector2 ax, Vector2 ay, WorldView view)
    {
        _screen.Clear();
        for (int i = 0; i < local.Length; i++)
        {
            var l = local[i];
            _screen.Add(view.ToScreen(o + ax * l.X + ay * l.Y));
        }
    }

    void DrawSprite(Component owner, Transform t, string sprite, Vector2 size, Vector2 offset, bool flipX, PColor color, WorldView view, Vector2 shift)
    {
        var (o, ax, ay) = t.World2D;
        if (_engine.Effects.TryHeld(owner, out var ho, out var hax, out var hay)) (o, ax, ay) = (ho, hax, hay);
        o += shift;
        if (!view.MayShow(o, Extent(size, offset, ax, ay))) return;
        var region = Region(sprite);
        float hw = size.X * 0.5f, hh = size.Y * 0.5f;
        Vector2 P(float lx, float ly) => view.ToScreen(o + ax * (offset.X + lx) + ay * (offset.Y + ly));
        float u0 = region.Uv0.X, u1 = region.Uv1.X;
        if (flipX) (u0, u1) = (u1, u0);
        // Image rows run top to bottom; local +y is up.
        QuadBatch.Quad(P(-hw, hh), P(-hw, -hh), P(hw, -hh), P(hw, hh),
            new(u0, region.Uv0.Y), new(u0, region.Uv1.Y), new(u1, region.Uv1.Y), new(u1, region.Uv0.Y), ToR(color), region.Texture);
    }

    /// <summary>The region of a sprite id; an empty id is a plain colour, an unknown one is reported once and drawn plain.</summary>
    internal SpriteRegion Region(string sprite)
    {
        if (sprite.Length > 0 && _atlas.TryGet(sprite, out var r)) return r;
        if (sprite.Length > 0 && _warned.Add(sprite)) Warn($"sprite '{sprite}' not found (no generated image of that name, no content/art/{sprite}.png); drawn as a plain quad");
        var w = _atlas.WhiteUv;
        return new SpriteRegion(_atlas.Texture.Id, w, w, 1, 1);
    }

    /// <summary>Draws the renderers under the portrait's target, in their drawing order, mapped into the rectangle.</summary>
    internal void DrawPortrait(Portrait p, UiRect r)
    {
        if (p.Target is not { IsDestroyed: false } target || !target.ActiveInHierarchy) return;
        var (o, _, ay) = target.Transform.World2D;
        var focus = p.Focus;
        if (target.Transform.IsMirrored) focus.X = -focus.X;
        var up = Vector2.Zero;
        if (p.Upright && ay.LengthSquared() > 1e-8f)
        {
            var u = Vector2.Normalize(ay);
            if (MathF.Abs(u.X) > 1e-4f) up = u;
        }
        // The focus is measured in the upright picture: back into the world by the inverse turn.
        var centre = up == Vector2.Zero ? o + focus : o + new Vector2(up.Y * focus.X + up.X * focus.Y, -up.X * focus.X + up.Y * focus.Y);
        var c = r.Center;
        var view = new WorldView(centre, r.Height / MathF.Max(0.01f, p.ViewHeight), 2 * c.X, 2 * c.Y) { Up = up };
        var root = target.Transform;
        for (int i = 0; i < _world.Count; i++)
        {
            var comp = _world[i];
            for (var t = comp.Transform; t != null; t = t.Parent)
            {
                if (p.Omit.Length > 0 && t.GameObject.Name == p.Omit) break;
                if (t == root) { if (!LayPortraitStamp(p, comp, view)) DrawOne(comp, view, Vector2.Zero); break; }
            }
        }
    }

    public static RColor ToR(PColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _tiles.Dispose();
        _stamps.Dispose();
        _atlas.Dispose();
        if (_ownFont) Raylib_cs.Raylib.UnloadFont(_font);
    }
}
