using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Raylib.Drawing;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.UI;
using static Fivestone.App.Tests.Window.LayerTilesTests;

namespace Fivestone.App.Tests.Window;

/// <summary>
/// Signs and bars on world canvases far off screen are left out of the draw; whatever may reach the screen,
/// a label's text overflowing its rectangle included, is still drawn.
/// </summary>
public class WorldCanvasCullTests : IClassFixture<SharedWindow>
{
    static readonly Color Background = new(20, 24, 40);

    // The camera shows 12 units down at 60 virtual pixels a unit; a canvas scale of 1/60 makes one UI unit a pixel.
    static T OnCanvas<T>(Engine engine, float screenX, float screenY) where T : Widget, new()
    {
        var o = engine.CreateObject("Sign");
        o.Transform.Position = new Vector3((screenX - 640) / 60f, (360 - screenY) / 60f, 0);
        var canvas = o.AddComponent<Canvas>();
        (canvas.Mode, canvas.WorldScale) = (CanvasMode.World, 1 / 60f);
        return engine.CreateObject("Widget", o).AddComponent<T>();
    }

    [DisplayFact]
    public void Widgets_off_screen_are_skipped_and_those_reaching_it_are_drawn()
    {
        using var engine = new Engine();
        engine.NewScene("signs");
        var camera = engine.CreateObject("Camera").AddComponent<Camera2D>();
        (camera.Background, camera.ViewHeight) = (Background, 12f);
        // Its rectangle lies just past the right edge; its text, wider than the rectangle, reaches back onto the screen.
        var overflowing = OnCanvas<Label>(engine, 1292, 200);
        (overflowing.Size, overflowing.Text, overflowing.FontSize, overflowing.Color) = (new Vector2(20, 40), "WWWWWWWWWW", 40, Color.White);
        // Overlapping the left edge by four pixels.
        var edge = OnCanvas<Image>(engine, -6, 500);
        (edge.Size, edge.Color) = (new Vector2(20, 40), new Color(250, 30, 30));
        // Far along the level, and just past the bottom edge.
        var far = OnCanvas<Label>(engine, 4000, 300);
        far.Text = "far away";
        var below = OnCanvas<Image>(engine, 640, 760);
        (below.Size, below.Color) = (new Vector2(40, 60), new Color(250, 30, 30)); // reaches down from 730
        engine.RunFrame();
        using var renderer = new SceneRenderer(engine, fontPath: null);

        var (px, _) = Frames(renderer, 2);

        Assert.Equal(2, renderer.WorldWidgetsSkipped);
        int bg = Background.R << 16 | Background.G << 8 | Background.B;
        bool textShows = false;
        for (int x = 1200; x < 1278 && !textShows; x++)
            for (int y = 185; y < 215 && !textShows; y++)
                textShows = At(px, new Vector2(x, y)) != bg;
        Assert.True(textShows, "the overflowing text is missing at the right edge");
        Assert.Equal(250 << 16 | 30 << 8 | 30, At(px, new Vector2(1, 500)));

        // Brought into view, the far one is drawn again.
        far.GameObject.Transform.Parent!.Position = new Vector3(0, 1, 0);
        Frames(renderer, 1);
        Assert.Equal(1, renderer.WorldWidgetsSkipped);
    }
}
