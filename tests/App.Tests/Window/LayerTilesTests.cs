using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Raylib.Drawing;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using RL = Raylib_cs.Raylib;

namespace Fivestone.App.Tests.Window;

/// <summary>
/// Parallax layers and the terrain are drawn from kept tiles while they hold still. The picture must be the one they give
/// drawn shape by shape (apart from edges moved by at most half a pixel), wherever the camera is and at any
/// zoom, and a layer that changes must show its change at once. The shared window is 1000×700, so the
/// picture is scaled and letterboxed, as on a player's screen.
/// </summary>
public class LayerTilesTests : IClassFixture<SharedWindow>
{
    sealed record Fixture(Engine Engine, Camera2D Camera, ShapeRenderer Mountain, ShapeRenderer Moon) : IDisposable
    {
        public void Dispose() => Engine.Dispose();
    }

    static Fixture Scene()
    {
        var engine = new Engine();
        engine.NewScene("layers");
        var camera = engine.CreateObject("Camera").AddComponent<Camera2D>();
        var backdrop = engine.CreateObject("Backdrop");
        var sky = backdrop.AddComponent<SkyGradient>();
        (sky.Top, sky.Horizon, sky.Bottom, sky.HorizonHeight) = (new Color(30, 60, 140), new Color(230, 170, 120), new Color(90, 40, 40), 0.6f);

        var far = engine.CreateObject("Far", backdrop);
        var farLayer = far.AddComponent<ParallaxLayer>();
        (farLayer.Rate, farLayer.RepeatWidth) = (new Vector2(0.2f, 0.2f), 13f);
        var mountain = Shape(engine, far, ShapeKind.Polygon, new(0, -1), new(6, 6), new Color(70, 60, 110), -90);
        mountain.Points = [new(-4, -3), new(4, -3), new(1.5f, 2.5f), new(0, 1.2f), new(-1.8f, 3.1f)];
        mountain.Shade = 0.3f;
        var moon = Shape(engine, far, ShapeKind.Circle, new(4, 3.5f), new(2.2f, 2.2f), new Color(250, 240, 200, 140), -89);
        moon.OutlineColor = new Color(255, 255, 255, 90);

        var near = engine.CreateObject("Near", backdrop);
        var nearLayer = near.AddComponent<ParallaxLayer>();
        (nearLayer.Rate, nearLayer.RepeatWidth) = (new Vector2(0.6f, 0.6f), 9f);
        // A solid band across the bottom (it repeats edge to edge) hides what lies behind it, sky included.
        Shape(engine, near, ShapeKind.Rect, new(0, -4.5f), new(9, 3.2f), new Color(40, 90, 50), -80).GradientColor = new Color(20, 50, 30);
        Shape(engine, near, ShapeKind.Ellipse, new(-2, -2.6f), new(3, 1.4f), new Color(60, 120, 70, 200), -79).OutlineColor = new Color(10, 30, 10);

        // Terrain blocks as a level's rows build them (children of "Terrain"), with patterned faces that
        // cross tile seams.
        var terrain = engine.CreateObject("Terrain");
        foreach (var (x, y, w, surface) in new[] { (-8f, -5.5f, 12f, SurfaceKind.Grass), (6f, -5.5f, 10f, SurfaceKind.Wood), (-8f, -6.5f, 30f, SurfaceKind.Brick) })
        {
            var block = Shape(engine, terrain, ShapeKind.Rect, new(x, y), new(w, 1), new Color(120, 100, 80), 0);
            block.Surface = surface;
            block.OutlineColor = new Color(30, 20, 10);
        }

        // A playfield thing, drawn directly between the layers' pictures.
        Shape(engine, engine.CreateObject("Crate"), ShapeKind.Rect, new(1, -2), new(1.5f, 1.5f), new Color(160, 110, 60), -85).OutlineColor = new Color(40, 20, 10);
        engine.RunFrame();
        return new Fixture(engine, camera, mountain, moon);
    }

    static ShapeRenderer Shape(Engine engine, GameObject parent, ShapeKind kind, Vector2 at, Vector2 size, Color color, int order)
    {
        var o = engine.CreateObject(kind.ToString(), parent);
        o.Transform.Position = new Vector3(at, 0);
        var s = o.AddComponent<ShapeRenderer>();
        (s.Shape, s.Size, s.Color, s.SortingOrder) = (kind, size, color, order);
        return s;
    }

    /// <summary>Draws <paramref name="frames"/> window frames and returns the last one's pixels (one int per pixel, RGB) and the quads it handed over.</summary>
    internal static (int[] Pixels, long Quads) Frames(SceneRenderer renderer, int frames)
    {
        int fw = RL.GetRenderWidth(), fh = RL.GetRenderHeight();
        long quads = 0;
        for (int i = 0; i < frames; i++)
        {
            long q0 = QuadBatch.QuadsSent;
            WindowFrame.Begin(fw, fh);
            renderer.Draw();
            WindowFrame.End(fw, fh);
            quads = QuadBatch.QuadsSent - q0;
        }
        var img = RL.LoadImageFromScreen();
        try
        {
            var px = new int[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = RL.GetImageColor(img, x, y);
                    px[y * img.Width + x] = c.R << 16 | c.G << 8 | c.B;
                }
            return (px, quads);
        }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>
    /// Draws frames until one draws no new tile (a few tiles are drawn a frame), then <paramref name="more"/>
    /// more; returns the frames it took to settle.
    /// </summary>
    static int Settle(SceneRenderer renderer, int more = 1)
    {
        int n = 0;
        long before;
        do { before = SceneRenderer.LayerTilesDrawn; Frames(renderer, 1); n++; } while ((SceneRenderer.LayerTilesDrawn > before || n < 2) && n < 200);
        Frames(renderer, more);
        return n;
    }

    /// <summary>
    /// The share of pixels of either picture whose colour (within a rounding step) is found neither at the same
    /// place in the other nor one pixel beside it: an edge moved by up to a pixel still matches, a mark left out does not.
    /// </summary>
    internal static double Differing(int[] a, int[] b) => Math.Max(Unmatched(a, b), Unmatched(b, a));

    static double Unmatched(int[] a, int[] b)
    {
        // Drawn directly, a terrain face leaves out the marks that cross the screen's side (it paints only 4 px
        // past it); tiles paint them whole. So the outermost columns are not compared.
        const int Side = 48;
        int w = RL.GetRenderWidth(), h = a.Length / w, n = 0;
        static bool Near(int x, int y) =>
            Math.Abs((x >> 16 & 255) - (y >> 16 & 255)) <= 6 && Math.Abs((x >> 8 & 255) - (y >> 8 & 255)) <= 6 && Math.Abs((x & 255) - (y & 255)) <= 6;
        for (int y = 0; y < h; y++)
            for (int x = Side; x < w - Side; x++)
            {
                bool found = false;
                for (int dy = -1; dy <= 1 && !found; dy++)
                    for (int dx = -1; dx <= 1 && !found; dx++)
                    {
                        int px = x + dx, py = y + dy;
                        if (px >= 0 && py >= 0 && px < w && py < h) found = Near(a[y * w + x], b[py * w + px]);
                    }
                if (!found) n++;
            }
        return (double)n / a.Length;
    }

    internal static int At(int[] px, Vector2 virtualPoint)
    {
        int fw = RL.GetRenderWidth();
        var w = Letterbox.Fit(fw, RL.GetRenderHeight()).VirtualToWindow(virtualPoint);
        return px[(int)w.Y * fw + (int)w.X];
    }

    public static TheoryData<float, float, float> Views => new()
    {
        { 0f, 0f, 12f },
        { 3.37f, 0.21f, 12f },      // the pictures fall between whole pixels
        { -11.9f, 1.6f, 12f },      // past a repeat to the left
        { 40.123f, -0.77f, 12f },   // several repeats to the right
        { 5.5f, 0.4f, 9.3f },       // zoomed in
    };

    [DisplayTheory]
    [MemberData(nameof(Views))]
    public void Kept_layer_pictures_look_like_the_layers_drawn_shape_by_shape(float x, float y, float viewHeight)
    {
        using var f = Scene();
        using var renderer = new SceneRenderer(f.Engine, fontPath: null);
        f.Camera.ViewHeight = viewHeight;
        f.Camera.Transform.Position = new Vector3(x, y, 0);
        long tiles0 = SceneRenderer.LayerTilesDrawn;
        Assert.InRange(Settle(renderer, more: 0), 2, 199);
        Assert.True(SceneRenderer.LayerTilesDrawn > tiles0, "the layers were not drawn into tiles");
        long tiles1 = SceneRenderer.LayerTilesDrawn;
        var (kept, _) = Frames(renderer, 1);
        Assert.Equal(3, renderer.LayersKept); // two layers and the terrain
        Assert.Equal(tiles1, SceneRenderer.LayerTilesDrawn); // a view that holds still draws no tile again
        renderer.KeepLayerPictures = false;
        var (direct, _) = Frames(renderer, 1);
        Assert.Equal(0, renderer.LayersKept);
        // Each layer lands on whole pixels, at most half a pixel from its place: edges may move by a pixel, no more.
        double share = Differing(kept, direct);
        Assert.True(share < 0.0001, $"{share:P4} of the pixels differ");
    }

    [DisplayFact]
    public void A_layer_that_changes_is_drawn_as_it_is_now_and_kept_again_once_it_holds_still()
    {
        using var f = Scene();
        using var renderer = new SceneRenderer(f.Engine, fontPath: null);
        var mountainSide = new Vector2(640 - 1.5f * 60, 360); // world (-1.5, 0), the lit side: the camera at the origin, 60 px a unit
        Settle(renderer);
        var (before, _) = Frames(renderer, 1);
        Assert.Equal(70 << 16 | 60 << 8 | 110, At(before, mountainSide));

        f.Mountain.Color = new Color(0, 255, 0);
        var (changed, _) = Frames(renderer, 1);
        Assert.Equal(0x00FF00, At(changed, mountainSide));

        long tiles0 = SceneRenderer.LayerTilesDrawn;
        Settle(renderer);
        var (settled, _) = Frames(renderer, 1);
        Assert.True(SceneRenderer.LayerTilesDrawn > tiles0, "the changed layer was not kept again");
        Assert.Equal(0x00FF00, At(settled, mountainSide));

        // A shape that moves: its new place shows it, its old place the sky or what is behind.
        f.Moon.Transform.Position = new Vector3(-4, 3.5f, 0);
        var (moved, _) = Frames(renderer, 1);
        renderer.KeepLayerPictures = false;
        var (direct, _) = Frames(renderer, 1);
        Assert.True(Differing(moved, direct) < 0.0001);
        renderer.KeepLayerPictures = true;
        Settle(renderer);
        var (movedKept, _) = Frames(renderer, 1);
        Assert.True(Differing(movedKept, direct) < 0.0001);
    }

    // Wherever the view has scrolled to, so the layers' tiles fall at other pixels against each other.
    [DisplayTheory]
    [InlineData(0f, 0f)]
    [InlineData(3.37f, 0.41f)]
    [InlineData(-7.93f, -1.17f)]
    public void Cells_behind_an_opaque_nearer_layer_are_not_laid(float x, float y)
    {
        long Quads(bool withFar)
        {
            using var engine = new Engine();
            engine.NewScene("cover");
            var camera = engine.CreateObject("Camera").AddComponent<Camera2D>();
            camera.Transform.Position = new Vector3(x, y, 0);
            var backdrop = engine.CreateObject("Backdrop");
            // Without: the far layer's things are out of sight (the layer is still there, so the atlas is the same size).
            var far = engine.CreateObject("Far", backdrop);
            var farLayer = far.AddComponent<ParallaxLayer>();
            (farLayer.Rate, farLayer.RepeatWidth) = (new Vector2(0.2f, 0.2f), 13f);
            for (int k = 0; k < 6; k++)
                Shape(engine, far, ShapeKind.Circle, new(-6 + 2.5f * k, 0.5f * k - 1 + (withFar ? 0 : 300)), new(1.5f, 1.5f), new Color(200, 180, 90), -90);
            var near = engine.CreateObject("Near", backdrop);
            var nearLayer = near.AddComponent<ParallaxLayer>();
            (nearLayer.Rate, nearLayer.RepeatWidth) = (new Vector2(0.6f, 0.6f), 40f);
            Shape(engine, near, ShapeKind.Rect, Vector2.Zero, new(40, 30), new Color(40, 90, 50), -80); // the whole view
            engine.RunFrame();
            using var renderer = new SceneRenderer(engine, fontPath: null);
            Frames(renderer, 40); // every tile in view drawn, a few a frame
            Assert.Equal(2, renderer.LayersKept);
            return Frames(renderer, 1).Quads;
        }
        Assert.Equal(Quads(withFar: false), Quads(withFar: true));
    }

    [DisplayFact]
    public void Below_an_opaque_sky_that_stops_short_the_camera_background_shows_every_frame()
    {
        using var engine = new Engine();
        engine.NewScene("short sky");
        engine.CreateObject("Camera").AddComponent<Camera2D>().Background = new Color(200, 40, 40);
        var sky = engine.CreateObject("Sky").AddComponent<SkyGradient>();
        (sky.Top, sky.Horizon, sky.Bottom, sky.HorizonHeight, sky.Coverage) = (new Color(0, 0, 255), new Color(0, 0, 255), new Color(0, 0, 255), 0.3f, 0.5f);
        engine.RunFrame();
        using var renderer = new SceneRenderer(engine, fontPath: null);
        Frames(renderer, 1);
        sky.Coverage = 0.25f; // the band the sky no longer covers must not keep last frame's blue
        var (px, _) = Frames(renderer, 2);
        Assert.Equal(0x0000FF, At(px, new Vector2(640, 100)));
        Assert.Equal(200 << 16 | 40 << 8 | 40, At(px, new Vector2(640, 300)));
        Assert.Equal(200 << 16 | 40 << 8 | 40, At(px, new Vector2(640, 700)));
    }
}
