using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Raylib.Drawing;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.UI;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using RL = Raylib_cs.Raylib;

namespace Fivestone.App.Tests.Window;

/// <summary>
/// One raylib window for every test in this process that draws in one: opening and closing a GL window
/// again and again inside one test host is what native crashes under a loaded machine are made of.
/// Opens only where there is a display (the tests themselves are skipped elsewhere).
/// </summary>
public sealed class SharedWindow : IDisposable
{
    public const int Width = 1000, Height = 700;
    readonly bool _open;

    public SharedWindow()
    {
        if (!Fivestone.Platform.Raylib.WindowHost.HasDisplay()) return;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "window tests");
        _open = true;
    }

    public void Dispose()
    {
        if (_open) RL.CloseWindow();
    }
}

public class WindowFrameTests : IClassFixture<SharedWindow>
{
    /// <summary>
    /// A window that is not 16:9 gets the picture scaled into a centred viewport with black bars, drawn
    /// straight into the window; the virtual screen's corners land where the letterbox says.
    /// </summary>
    [DisplayFact]
    public void A_window_of_another_shape_letterboxes_the_scene_with_bars()
    {
        {
            var engine = new Engine();
            engine.NewScene("letterbox");
            engine.CreateObject("Camera").AddComponent<Fivestone.Platform.Rendering.Camera2D>().Background = new Fivestone.Platform.Rendering.Color(200, 40, 40);
            var hud = engine.CreateObject("Hud");
            hud.AddComponent<Canvas>();
            var corner = engine.CreateObject("Corner", hud).AddComponent<Image>();
            corner.Anchor = Vector2.Zero; corner.Pivot = Vector2.Zero; corner.Size = new(128, 72); // a tenth of the screen each way
            corner.Color = new Fivestone.Platform.Rendering.Color(255, 255, 255);
            engine.RunFrame();
            using var renderer = new SceneRenderer(engine, fontPath: null);

            int fw = RL.GetRenderWidth(), fh = RL.GetRenderHeight();
            for (int i = 0; i < 2; i++) // the second frame draws into a back buffer that held something before
            {
                WindowFrame.Begin(fw, fh);
                renderer.Draw();
                WindowFrame.End(fw, fh);
            }
            var img = RL.LoadImageFromScreen();
            try
            {
                Assert.Equal((fw, fh), (img.Width, img.Height));
                var lb = Letterbox.Fit(fw, fh);
                Assert.True(lb.OffsetY > 20 && lb.OffsetX < 1, "the test wants bars above and below");
                (int, int, int) At(float x, float y) { var c = RL.GetImageColor(img, (int)x, (int)y); return (c.R, c.G, c.B); }
                var (black, red, white) = ((0, 0, 0), (200, 40, 40), (255, 255, 255));
                Assert.Equal(black, At(fw / 2f, lb.OffsetY * 0.5f));                    // top bar
                Assert.Equal(black, At(fw / 2f, fh - lb.OffsetY * 0.5f));               // bottom bar
                Assert.Equal(red, At(fw / 2f, fh / 2f));                                // the camera background
                Assert.Equal(red, At(fw - 3, lb.OffsetY + 3));                          // fills to the picture's edge
                var inCorner = lb.VirtualToWindow(new Vector2(64, 36));
                Assert.Equal(white, At(inCorner.X, inCorner.Y));                        // the virtual top-left maps in
                var pastCorner = lb.VirtualToWindow(new Vector2(140, 80));
                Assert.Equal(red, At(pastCorner.X, pastCorner.Y));                      // and at the scale it should
                Assert.Equal(black, At(inCorner.X, lb.OffsetY - 2));                    // nothing spills onto the bar
            }
            finally { RL.UnloadImage(img); }
        }
    }

    [DisplayFact]
    public void The_stats_overlay_draws_without_allocating()
    {
        {
            var stats = new Fivestone.Platform.Diagnostics.FrameStats();
            var overlay = new StatsOverlay(stats) { Visible = true };
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    stats.BeginFrame();
                    WindowFrame.Begin(RL.GetRenderWidth(), RL.GetRenderHeight());
                    overlay.Draw();
                    WindowFrame.End(RL.GetRenderWidth(), RL.GetRenderHeight());
                    stats.EndFrame();
                }
            }
            // Each run is long enough that the text is rebuilt a few times (twice a second); the first warms up.
            long Run()
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                long before = GC.GetAllocatedBytesForCurrentThread();
                while (sw.Elapsed.TotalSeconds < 1.2) Frames(10);
                return GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Run();
            Assert.Equal(0, Run());
        }
    }

}

/// <summary>No window in this class: the font's glyphs are made before the window exists.</summary>
public class FontLoaderTests
{
    static byte[] Shipped()
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(typeof(WindowFrameTests).Assembly.Location)!); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "content", GameFont.RelativePath);
            if (File.Exists(f)) return File.ReadAllBytes(f);
        }
        throw new FileNotFoundException(GameFont.RelativePath);
    }

    /// <summary>Files the rasteriser must never see: it would read past their end.</summary>
    public static TheoryData<string, string> BadFonts => new()
    {
        { "empty", "too short" },
        { "text", "not a TrueType" },
        { "header only", "cut short in its table directory" },
        { "cut in half", "cut short: a table" },
        { "no outlines", "missing" },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void A_font_file_that_is_cut_short_or_no_font_is_refused_before_it_is_read(string kind, string problem)
    {
        var good = Shipped();
        Assert.Null(FontLoader.FontFileProblem(good));
        byte[] bad = kind switch
        {
            "empty" => [],
            "text" => System.Text.Encoding.ASCII.GetBytes("this is not a font"),
            "header only" => good[..12],
            "cut in half" => good[..(good.Length / 2)],
            _ => NoOutlines(good),
        };
        Assert.Contains(problem, FontLoader.FontFileProblem(bad));
        var file = Path.Combine(Path.GetTempPath(), "bad-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(file, bad);
        try { Assert.Contains(problem, Assert.Throws<InvalidDataException>(() => FontLoader.Rasterise(file)).Message); }
        finally { File.Delete(file); }
    }

    static byte[] NoOutlines(byte[] good)
    {
        var copy = (byte[])good.Clone();
        int tables = copy[4] << 8 | copy[5];
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            if (copy[at] == (byte)'g' && copy[at + 1] == (byte)'l' && copy[at + 2] == (byte)'y' && copy[at + 3] == (byte)'f')
                copy[at] = (byte)'x'; // the outlines' table renamed away
        }
        return copy;
    }

    [Fact]
    public void Font_glyphs_are_made_without_a_window_and_a_file_that_is_no_font_is_refused()
    {
        var root = Path.GetDirectoryName(typeof(WindowFrameTests).Assembly.Location)!;
        string? font = null;
        for (var d = new DirectoryInfo(root); d != null && font is null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "content", GameFont.RelativePath);
            if (File.Exists(f)) font = f;
        }
        Assert.NotNull(font);
        var r = FontLoader.Rasterise(font!);  // no window: the half that start-up runs on a worker thread
        Assert.NotNull(r);

        var junk = Path.Combine(Path.GetTempPath(), "not-a-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllText(junk, "this is not a font");
        try { Assert.Throws<InvalidDataException>(() => FontLoader.Rasterise(junk)); }
        finally { File.Delete(junk); }
        Assert.Throws<FileNotFoundException>(() => FontLoader.Rasterise(junk));
    }
}
