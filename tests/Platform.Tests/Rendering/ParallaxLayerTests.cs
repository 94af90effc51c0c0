using System.Numerics;
using Fivestone.Platform.Content;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Tests.Content;

namespace Fivestone.Platform.Tests.Rendering;

public class ParallaxLayerTests
{
    static ParallaxLayer Layer(Vector2 at, Vector2 rate, float repeat = 0)
    {
        var go = new GameObject("Layer");
        go.Transform.Position = new Vector3(at, 0);
        var l = new ParallaxLayer { Rate = rate, RepeatWidth = repeat };
        go.AddComponent(l);
        return l;
    }

    [Theory]
    // rate 1 is the playfield: never shifted
    [InlineData(1f, 30f, 0f)]
    // rate 0 rides with the camera: shifted by the whole camera move from the anchor
    [InlineData(0f, 30f, 20f)]
    // a far layer lags, a foreground layer runs ahead the other way
    [InlineData(0.25f, 30f, 15f)]
    [InlineData(1.5f, 30f, -10f)]
    public void A_layer_moves_by_its_rate_relative_to_the_camera(float rate, float cameraX, float expectedShift)
    {
        var l = Layer(new Vector2(10, 5), new Vector2(rate, rate));
        var shift = l.Shift(new Vector2(cameraX, 5));
        Assert.Equal(expectedShift, shift.X, 4);
        Assert.Equal(0f, shift.Y, 4); // camera at the anchor's height: authored as it stands
    }

    [Fact]
    public void Screen_position_of_a_layer_point_follows_the_rate()
    {
        var l = Layer(Vector2.Zero, new Vector2(0.25f, 0.25f));
        foreach (var cam in new[] { 0f, 8f, -40f, 123.5f })
        {
            float drawn = 3f + l.Shift(new Vector2(cam, 0)).X;
            // Against the camera the point slides back a quarter as fast as a playfield point (which slides by the whole move).
            Assert.Equal(3f - 0.25f * cam, drawn - cam, 3);
        }
    }

    [Fact]
    public void A_repeating_layer_covers_the_view_with_whole_periods_and_no_gap()
    {
        var l = Layer(Vector2.Zero, Vector2.One, repeat: 10);
        l.Copies(x: 2, extent: 1, viewLeft: 35, viewRight: 61, out int first, out int last);
        // Copies at 2 + 10k that may touch 35..61 with a reach of 1: k = 4 (42) … 6 (62 reaches 61).
        Assert.Equal((4, 6), (first, last));
        // Every copy drawn reaches the view; the ones just outside the range do not.
        bool Reaches(int k) => 2 + 10 * k + 1 >= 35 && 2 + 10 * k - 1 <= 61;
        for (int k = first; k <= last; k++) Assert.True(Reaches(k));
        Assert.False(Reaches(first - 1));
        Assert.False(Reaches(last + 1));
        var once = Layer(Vector2.Zero, Vector2.One);
        once.Copies(2, 1, 35, 61, out first, out last);
        Assert.Equal((0, 0), (first, last));
    }

    [Fact]
    public void Terrain_legend_sets_the_surface_and_refuses_an_unknown_one()
    {
        const string build = """{ "scenes": [ { "index": 0, "name": "Main", "path": "scenes/main.json" } ] }""";
        using (var folder = new ContentFolder(("build.json", build),
            ("scenes/main.json", """{ "terrain": { "rows": [ "##", "dd" ], "legend": { "#": { "color": "#00ff00", "surface": "Grass" }, "d": { "color": "#553311" } } }, "objects": [] }""")))
        {
            using var engine = new Engine(new EngineOptions { Content = folder.Library() });
            Assert.True(engine.LoadSceneNow(0));
            var shapes = new List<ShapeRenderer>();
            engine.Find("Terrain")!.GetComponentsInChildren(shapes);
            Assert.Equal([SurfaceKind.Grass, SurfaceKind.None], shapes.Select(s => s.Surface));
        }
        using (var folder = new ContentFolder(("build.json", build),
            ("scenes/main.json", """{ "terrain": { "rows": [ "##" ], "legend": { "#": { "color": "#00ff00", "surface": "Lava" } } }, "objects": [] }""")))
        {
            var lib = folder.Library();
            var ex = Assert.Throws<ContentException>(() => lib.BuildScene(0, new Engine(new EngineOptions { Content = lib })));
            Assert.Contains(ex.Problems, p => p.Contains("surface") && p.Contains("Grass"));
        }
    }
}
