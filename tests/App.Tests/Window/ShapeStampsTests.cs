using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Raylib.Drawing;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;
using static Fivestone.App.Tests.Window.LayerTilesTests;

namespace Fivestone.App.Tests.Window;

/// <summary>
/// Opaque playfield shapes that hold their look are laid from stamps drawn once. The picture must be the one
/// drawing each shape gives (edges moved by at most half a pixel), in the shared 1000×700 window (scaled and
/// letterboxed); a shape that moves, turns or changes colour must show as it is now; translucent, flashing or
/// fading shapes are always drawn directly.
/// </summary>
public class ShapeStampsTests : IClassFixture<SharedWindow>
{
    sealed record Fixture(Engine Engine, Camera2D Camera, ShapeRenderer Coin, ShapeRenderer Boot, GameObject Figure, int Opaque) : IDisposable
    {
        public void Dispose() => Engine.Dispose();
    }

    static Fixture Scene()
    {
        var engine = new Engine();
        engine.NewScene("stamps");
        var camera = engine.CreateObject("Camera").AddComponent<Camera2D>();
        camera.Background = new Color(60, 70, 90);
        // Placed between whole pixels on purpose, at the shapes' own sizes in a level.
        var coin = Shape(engine, null, ShapeKind.Circle, new(-3.37f, 1.21f), new(0.5f, 0.5f), new Color(247, 200, 67), 5);
        (coin.OutlineColor, coin.OutlineWidth, coin.Shade) = (new Color(168, 111, 18), 0.05f, 0.18f);
        var figure = engine.CreateObject("Figure");
        figure.Transform.Position = new Vector3(1.13f, -0.58f, 0);
        var boot = Shape(engine, figure, ShapeKind.RoundedRect, new(0.2f, -1.1f), new(0.7f, 0.35f), new Color(90, 60, 40), 10);
        (boot.OutlineColor, boot.Shade, boot.CornerRadius) = (new Color(20, 12, 8), 0.25f, 0.12f);
        boot.Transform.LocalEulerAngles = new Vector3(0, 0, 23);
        var cape = Shape(engine, figure, ShapeKind.Polygon, new(0, 0.3f), Vector2.One, new Color(180, 40, 40), 9);
        cape.Points = [new(-0.6f, -0.8f), new(0.5f, -0.9f), new(0.4f, 0.7f), new(0f, 0.1f), new(-0.5f, 0.8f)]; // concave
        (cape.GradientColor, cape.OutlineColor, cape.Shade) = (new Color(90, 10, 20), new Color(30, 0, 0), 0.2f);
        var arm = Shape(engine, figure, ShapeKind.Capsule, new(0.7f, 0.1f), new(0.28f, 0.9f), new Color(240, 190, 130), 11);
        arm.OutlineColor = new Color(60, 40, 20);
        Shape(engine, figure, ShapeKind.Ellipse, new(-1.8f, 0.4f), new(1.1f, 0.6f), new Color(40, 160, 220), 12).Shade = 0.3f;
        Shape(engine, null, ShapeKind.Rect, new(4.2f, -2.1f), new(1.5f, 1.5f), new Color(160, 110, 60), 3).OutlineColor = new Color(40, 20, 10);
        // Translucent: never stamped.
        Shape(engine, null, ShapeKind.Circle, new(3.9f, -1.6f), new(1.4f, 1.4f), new Color(250, 240, 200, 140), 4);
        engine.RunFrame();
        return new Fixture(engine, camera, coin, boot, figure, Opaque: 6);
    }

    static ShapeRenderer Shape(Engine engine, GameObject? parent, ShapeKind kind, Vector2 at, Vector2 size, Color color, int order)
    {
        var o = engine.CreateObject(kind.ToString(), parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var s = o.AddComponent<ShapeRenderer>();
        (s.Shape, s.Size, s.Color, s.SortingOrder) = (kind, size, color, order);
        return s;
    }

    /// <summary>Draws frames until one draws no new stamp, then one more; returns that frame.</summary>
    static (int[] Pixels, long Quads) Settled(SceneRenderer renderer)
    {
        for (int n = 0; n < 50; n++)
        {
            long before = SceneRenderer.ShapeStampsDrawn;
            Frames(renderer, 1);
            if (n >= 4 && SceneRenderer.ShapeStampsDrawn == before) break;
        }
        return Frames(renderer, 1);
    }

    static (int[] Pixels, long Quads) Direct(SceneRenderer renderer)
    {
        renderer.KeepShapeStamps = false;
        try { return Frames(renderer, 1); }
        finally { renderer.KeepShapeStamps = true; }
    }

    public static TheoryData<float, float, float> Views => new()
    {
        { 0f, 0f, 12f },
        { 0.417f, -0.233f, 12f },  // everything falls between whole pixels
        { -1.2f, 0.6f, 7.7f },     // zoomed in: bigger stamps
    };

    [DisplayTheory]
    [MemberData(nameof(Views))]
    public void Stamped_shapes_look_like_the_shapes_drawn_directly(float x, float y, float viewHeight)
    {
        using var f = Scene();
        using var renderer = new SceneRenderer(f.Engine, fontPath: null);
        f.Camera.ViewHeight = viewHeight;
        f.Camera.Transform.Position = new Vector3(x, y, 0);
        var (stamped, quads) = Settled(renderer);
        Assert.Equal(f.Opaque, renderer.ShapesStamped); // all but the translucent one
        var (direct, directQuads) = Direct(renderer);
        Assert.Equal(0, renderer.ShapesStamped);
        Assert.True(quads * 3 < directQuads, $"{quads} quads stamped, {directQuads} drawn directly");
        double share = Differing(stamped, direct);
        Assert.True(share < 0.0001, $"{share:P4} of the pixels differ");
    }

    [DisplayFact]
    public void A_shape_that_moves_turns_or_changes_shows_as_it_is_now()
    {
        using var f = Scene();
        using var renderer = new SceneRenderer(f.Engine, fontPath: null);
        Settled(renderer);

        // Moved: the same stamp is laid at the new place, none drawn anew.
        long drawn = SceneRenderer.ShapeStampsDrawn;
        f.Figure.Transform.Position += new Vector3(0.71f, 0.33f, 0);
        f.Coin.Transform.Position += new Vector3(-0.4f, 0.05f, 0);
        var (moved, _) = Frames(renderer, 1);
        Assert.Equal(drawn, SceneRenderer.ShapeStampsDrawn);
        Assert.Equal(f.Opaque, renderer.ShapesStamped);
        Assert.True(Differing(moved, Direct(renderer).Pixels) < 0.0001);

        // Turned further than a hair: drawn directly at once, like the
        // recoloured coin. Both stamped again once they hold still.
        drawn = SceneRenderer.ShapeStampsDrawn;
        f.Boot.Transform.LocalEulerAngles = new Vector3(0, 0, -40);
        f.Coin.Color = new Color(0, 255, 0);
        var (changed, _) = Frames(renderer, 1);
        Assert.Equal(drawn, SceneRenderer.ShapeStampsDrawn);
        Assert.Equal(f.Opaque - 2, renderer.ShapesStamped);
        var coinAt = new Vector2(640 + f.Coin.Transform.Position.X * 60, 360 - f.Coin.Transform.Position.Y * 60); // 60 px a unit: the lit side of its middle
        Assert.Equal(0x00FF00, At(changed, coinAt - new Vector2(3, 3)));
        Assert.True(Differing(changed, Direct(renderer).Pixels) < 0.0001);
        var (again, _) = Settled(renderer);
        Assert.Equal(drawn + 2, SceneRenderer.ShapeStampsDrawn); // the coin in its colour, the boot at its turn
        Assert.Equal(f.Opaque, renderer.ShapesStamped);
        Assert.Equal(0x00FF00, At(again, coinAt - new Vector2(3, 3)));
        Assert.True(Differing(again, Direct(renderer).Pixels) < 0.0001);

        // A flash or a fade is never stamped.
        f.Engine.Effects.Flash(f.Figure, 10f);
        Frames(renderer, 6);
        Assert.Equal(2, renderer.ShapesStamped); // the coin and the crate
    }

    // A stamp drawn at another turn is laid as it is while none of its pixels is more than half a pixel from where
    // the turn puts it (a breath); turned further, the part is drawn directly, or, laying steps' stamps, gets a
    // stamp of its turn's step at once, drawn at that step's own turn. Held still there: a stamp at its turn exactly.
    public static TheoryData<float, bool, int, int> Turns => new()
    {
        { 0.4f, false, 6, 0 },   // every part laid from its stamp as it is
        { -0.3f, false, 6, 0 },
        { 3f, false, 2, 0 },     // the coin and the crate, which do not turn; the figure's parts drawn directly
        { -17f, false, 2, 0 },
        { 203f, false, 2, 0 },
        { 0.4f, true, 6, 0 },
        { 3f, true, 6, 4 },      // the figure's four opaque parts: a stamp of their step each, laid at once
        { -17f, true, 6, 4 },
        { 203f, true, 6, 4 },
    };

    [DisplayTheory]
    [MemberData(nameof(Turns))]
    public void A_figure_turned_by_a_hair_is_laid_from_its_stamps_and_turned_further_is_drawn_as_it_is(float degrees, bool steps, int laid, int newStamps)
    {
        using var f = Scene();
        using var renderer = new SceneRenderer(f.Engine, fontPath: null) { StepShapeStamps = steps };
        Settled(renderer);

        // Every part of the figure turns with it (the boot is turned on its own too).
        long drawn = SceneRenderer.ShapeStampsDrawn;
        f.Figure.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        var (turned, _) = Frames(renderer, 1);
        Assert.Equal(drawn + newStamps, SceneRenderer.ShapeStampsDrawn);
        Assert.Equal(laid, renderer.ShapesStamped);
        double share = Differing(turned, Direct(renderer).Pixels);
        Assert.True(share < 0.0001, $"{share:P4} of the pixels differ");

        // Held still at its new turn it is stamped there again, and laid pixel for pixel as drawn.
        var (still, _) = Settled(renderer);
        Assert.Equal(f.Opaque, renderer.ShapesStamped);
        Assert.True(SceneRenderer.ShapeStampsDrawn > drawn, "the figure's parts are stamped again at their turn");
        Assert.True(Differing(still, Direct(renderer).Pixels) < 0.0001);

        // Mirrored (the figure faces the other way): a new look, stamped once it holds, and turned again the same.
        f.Figure.Transform.LocalEulerAngles = new Vector3(0, 180, degrees);
        Settled(renderer);
        drawn = SceneRenderer.ShapeStampsDrawn;
        f.Figure.Transform.LocalEulerAngles = new Vector3(0, 180, 2 * degrees);
        var (back, _) = Frames(renderer, 1);
        Assert.Equal(drawn + newStamps, SceneRenderer.ShapeStampsDrawn);
        Assert.Equal(laid, renderer.ShapesStamped);
        Assert.True(Differing(back, Direct(renderer).Pixels) < 0.0001);
    }

    /// <summary>The figure's turn at frame <paramref name="k"/> of a swing to and fro (a walking leg, a sword).</summary>
    static float Swing(int k) => 35f * MathF.Sin(k * 2 * MathF.PI / 24);

    [DisplayFact]
    public void A_part_that_swings_again_is_laid_from_the_stamps_of_its_first_swing()
    {
        using var f = Scene();
        using var renderer = new SceneRenderer(f.Engine, fontPath: null) { StepShapeStamps = true };
        Settled(renderer);
        for (int k = 0; k < 24; k++)
        {
            f.Figure.Transform.LocalEulerAngles = new Vector3(0, 0, Swing(k));
            Frames(renderer, 1);
            Assert.Equal(f.Opaque, renderer.ShapesStamped); // laid from its new step stamps at once
        }
        Assert.True(renderer.ShapeStampsHeld > 4 * 10, $"{renderer.ShapeStampsHeld} stamps: one per step of each part");

        // The second swing passes the same steps (and a little beside them, within half a pixel): nothing new is
        // drawn, every part is laid, and the picture is the one drawing the parts at their exact turn gives.
        long drawn = SceneRenderer.ShapeStampsDrawn;
        for (int k = 0; k < 24; k++)
        {
            f.Figure.Transform.LocalEulerAngles = new Vector3(0, 0, Swing(k) + (k % 2 == 0 ? 0.05f : -0.05f));
            var (laid, _) = Frames(renderer, 1);
            Assert.Equal(f.Opaque, renderer.ShapesStamped);
            if (k % 6 == 1)
            {
                double share = Differing(laid, Direct(renderer).Pixels);
                Assert.True(share < 0.0001, $"frame {k}: {share:P4} of the pixels differ");
            }
        }
        Assert.Equal(drawn, SceneRenderer.ShapeStampsDrawn);
    }

    [DisplayFact]
    public void A_full_atlas_gives_up_the_stamps_laid_longest_ago_and_never_those_laid_this_frame()
    {
        using var f = Scene();
        using var renderer = new SceneRenderer(f.Engine, fontPath: null) { ShapeStampBlocks = 8, StepShapeStamps = true };
        Settled(renderer);
        long evicted = SceneRenderer.ShapeStampShelvesEvicted;
        // A wide swing needs far more steps than eight blocks of the atlas hold.
        for (int k = 0; k < 48; k++)
        {
            f.Figure.Transform.LocalEulerAngles = new Vector3(0, 0, 3f * k);
            Frames(renderer, 1);
            Assert.True(renderer.ShapesStamped == f.Opaque, $"frame {k}: {renderer.ShapesStamped} laid");
        }
        // Every stamp laid in the last frame is its own part's (none was given up and drawn over while in use).
        var (last, _) = Frames(renderer, 1);
        Assert.Equal(f.Opaque, renderer.ShapesStamped);
        Assert.True(Differing(last, Direct(renderer).Pixels) < 0.0001);
        Assert.True(SceneRenderer.ShapeStampShelvesEvicted > evicted, "shelves were given up to make room");

        // Back at the start of the swing: those steps were given up, so they are drawn anew, and laid right.
        Frames(renderer, 3); // the look held again after the frame drawn directly
        long drawn = SceneRenderer.ShapeStampsDrawn;
        f.Figure.Transform.LocalEulerAngles = new Vector3(0, 0, 3f);
        var (again, _) = Frames(renderer, 1);
        Assert.True(SceneRenderer.ShapeStampsDrawn > drawn);
        Assert.True(Differing(again, Direct(renderer).Pixels) < 0.0001);
    }

    [DisplayFact]
    public void Shapes_a_full_atlas_has_no_room_for_are_drawn_directly_and_the_rest_keep_their_stamps()
    {
        using var f = Scene();
        // Far more coins than one block of the atlas holds, each of its own colour.
        for (int i = 0; i < 80; i++)
        {
            var c = Shape(f.Engine, null, ShapeKind.Circle, new(-9.3f + i % 16 * 1.17f, -4.4f + i / 16 * 1.9f), new(0.5f, 0.5f), new Color((byte)(40 + i * 2), (byte)(200 - i), 67), 0); // noted first: the block is cut for them
            (c.OutlineColor, c.OutlineWidth) = (new Color(90, 60, 10), 0.05f);
        }
        f.Engine.RunFrame();
        using var renderer = new SceneRenderer(f.Engine, fontPath: null) { ShapeStampBlocks = 1 };
        for (int n = 0; n < 8; n++) Frames(renderer, 1);
        int laid = renderer.ShapesStamped;
        Assert.InRange(laid, 10, 80); // some laid, and not all: the block is full
        var (stamped, _) = Frames(renderer, 1);
        Assert.Equal(laid, renderer.ShapesStamped);
        Assert.True(Differing(stamped, Direct(renderer).Pixels) < 0.0001);
    }

    [DisplayFact]
    public void A_portrait_of_a_still_figure_is_laid_from_stamps_of_its_own_scale_and_looks_the_same()
    {
        using var f = Scene();
        var hud = f.Engine.CreateObject("HUD");
        hud.AddComponent<Canvas>();
        var face = f.Engine.CreateObject("Face", hud).AddComponent<Portrait>();
        (face.Anchor, face.Pivot, face.Position, face.Size) = (Vector2.Zero, Vector2.Zero, new(40, 40), new(220, 220));
        (face.Target, face.ViewHeight) = (f.Figure, 3.2f);
        f.Engine.RunFrame();
        using var renderer = new SceneRenderer(f.Engine, fontPath: null);
        var (stamped, _) = Settled(renderer);
        Assert.Equal(f.Opaque + 4, renderer.ShapesStamped); // the figure's four opaque parts once more, in the portrait
        Assert.True(Differing(stamped, Direct(renderer).Pixels) < 0.0001);
    }

    [DisplayFact]
    public void Laying_and_renewing_stamps_allocates_nothing_a_frame()
    {
        using var f = Scene();
        using var renderer = new SceneRenderer(f.Engine, fontPath: null);
        Settled(renderer);
        int fw = Raylib_cs.Raylib.GetRenderWidth(), fh = Raylib_cs.Raylib.GetRenderHeight();
        long bytes = 0;
        (renderer.ShapeStampBlocks, renderer.StepShapeStamps) = (8, true); // and the figure's steps soon fill the atlas: shelves are given up
        long evicted = SceneRenderer.ShapeStampShelvesEvicted;
        for (int i = 0; i < 80; i++)
        {
            // The coin moves every frame, the boot turns now and then (a new stamp after it holds still), and the
            // whole figure swings wider and wider (new stamps of its steps).
            f.Coin.Transform.Position += new Vector3(0.013f, 0, 0);
            if (i % 10 == 0) f.Boot.Transform.LocalEulerAngles = new Vector3(0, 0, 23 + i);
            f.Figure.Transform.LocalEulerAngles = new Vector3(0, 0, i < 20 ? 0 : 2.5f * i * MathF.Sin(i * 0.4f));
            WindowFrame.Begin(fw, fh);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            WindowFrame.End(fw, fh);
        }
        Assert.Equal(0, bytes);
        Assert.True(SceneRenderer.ShapeStampShelvesEvicted > evicted);
    }
}
