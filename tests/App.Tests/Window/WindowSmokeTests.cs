/*
 * Runs the built game as a separate process on a real display and judges it from outside, by its
 * exit code, its output and the PNG it saves. Each test makes a temporary folder for preferences,
 * log and pictures, starts dotnet with the game's arguments, drains its output and waits for it to
 * end. The pictures are then decoded into plain colour numbers that can be counted or compared.
 * Content comes from the repository, which is found by walking up from the test's own folder.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Fivestone.App.Tests.Window;

public class WindowSmokeTests
{
    /// <summary>
    /// Climbs from the test binaries to the first folder that holds Fivestone.sln. Running the
    /// tests from a copy outside the repository ends in the exception, since content and the demo
    /// scene are read from there.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Fivestone.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    [DisplayFact]
    public void Window_draws_the_scene_and_saves_a_screenshot()
    {
        var root = RepoRoot();
        var dir = Directory.CreateTempSubdirectory("fivestone-window-");
        var shot = Path.Combine(dir.FullName, "shot.png");
        var app = Path.Combine(AppContext.BaseDirectory, "Fivestone.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        // The game's dll must come first, because dotnet takes what follows it as the game's own
        // arguments.
        foreach (var a in new[]
        {
            app, "--content", Path.Combine(root, "content"),
            "--scene", Path.Combine(root, "tests", "App.Tests", "Window", "window-demo.json"),
            "--prefs", Path.Combine(dir.FullName, "prefs.json"), "--log", Path.Combine(dir.FullName, "debug.log"),
            "--screenshot", shot, "--quit-after", "2", "--stats",
        }) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs. If they were read only after the wait, a
        // full pipe would block the game and the wait would time out.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the window did not close within 30 s");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        Assert.True(File.Exists(shot), "no screenshot written\n" + stderr.Result);
        // --stats: the output is that one JSON line (raylib's own messages, such as a missing sound device's,
        // go to stderr), with the whole-frame figures of the window run.
        var line = Assert.Single(stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        var stats = System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("stats");
        Assert.True(stats.GetProperty("frames").GetInt32() > 10, stdout.Result);
        Assert.True(stats.GetProperty("first_frame_ms").GetDouble() > 0);

        var (w, h, px) = ReadPng(shot);
        Assert.Equal((1280, 720), (w, h));
        var counts = new Dictionary<uint, int>();
        foreach (var c in px) counts[c] = counts.GetValueOrDefault(c) + 1;
        uint background = Rgb(0x33, 0x66, 0x99); // the demo camera's background
        // A fifth of 1280 * 720 is 184320 pixels. It is a lower bound, leaving room for whatever
        // the scene draws over the background.
        Assert.True(counts.GetValueOrDefault(background) > px.Length / 5, "the camera background does not fill the view");
        Assert.True(counts.Count > 20, $"only {counts.Count} colours: nothing but background drawn");
        // 1280 * 50 = 64000 pixels, as many as a strip 50 rows high across the full width.
        Assert.True(counts.GetValueOrDefault(Rgb(0x55, 0x6b, 0x2f)) > 1280 * 50, "the ground strip is missing");
        // The HUD's health bar (top-left, green, 70 % of 300 px) is drawn over the world.
        Assert.Equal(Rgb(0x30, 0xd0, 0x50), px[30 * w + 100]);
        // At 70 % the green part is 210 pixels long, so on row 30 the pixel at x = 100 lies in it
        // and the one at x = 300 lies beyond it. Together the two show that the bar is drawn and
        // that it is not full.
        Assert.NotEqual(Rgb(0x30, 0xd0, 0x50), px[30 * w + 300]);
    }

    [DisplayFact]
    public void The_overview_draws_a_whole_level_in_one_wide_picture_without_the_hud()
    {
        var root = RepoRoot();
        var dir = Directory.CreateTempSubdirectory("fivestone-window-");
        // Runs the game once and returns the path of its picture. No quit option is passed, so the
        // game must end by itself once the overview is written. The name keeps the two runs from
        // overwriting each other's picture.
        string Overview(string name)
        {
            var png = Path.Combine(dir.FullName, name);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "Fivestone.dll"), "--content", Path.Combine(root, "content"),
                "--scene", "12", "--prefs", Path.Combine(dir.FullName, "prefs.json"), "--log", Path.Combine(dir.FullName, "debug.log"),
                "--overview", png,
            }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(30_000), "the window did not close within 30 s");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stderr.Result}");
            return png;
        }
        var (w, h, px) = ReadPng(Overview("overview.png"));
        // The training yard (no climb) is 120 units long between its walls and the picture 16.5 high, at 12 pixels a unit.
        Assert.InRange(w, 120 * 12, 130 * 12);
        // 16.5 * 12 = 198 rows; rounding up would keep a partly covered row if the height or scale
        // changed.
        Assert.Equal((int)MathF.Ceiling(16.5f * 12), h);
        Assert.True(px.Distinct().Count() > 50, "hardly anything drawn");
        // Drawn after the same game frame however slowly the window's first frames came, so the figures stand in
        // the same poses every time (the level pictures in the docs are retaken from it).
        var (_, _, again) = ReadPng(Overview("again.png"));
        // The comparison is pixel by pixel, so anything in the level that depends on real time or
        // on unseeded chance would fail here.
        Assert.True(px.SequenceEqual(again), "a second overview of the same level differs from the first");
    }

    [DisplayFact]
    public void A_first_scene_that_does_not_load_ends_the_window_run_with_exit_code_2()
    {
        // The first scene loads on a worker thread while the window opens; its failure must still end the run.
        var root = RepoRoot();
        var dir = Directory.CreateTempSubdirectory("fivestone-window-");
        var log = Path.Combine(dir.FullName, "debug.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Fivestone.dll"), "--content", Path.Combine(root, "content"),
            "--scene", "NoSuchScene", "--prefs", Path.Combine(dir.FullName, "prefs.json"), "--log", log, "--quit-after", "5",
        }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        // Reading stdout to its end while the task above drains stderr keeps either pipe from
        // filling up and holding the process.
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the window did not close within 30 s");
        Assert.Equal(2, p.ExitCode);
        // The scene's name may turn up on stderr or in the log; either is enough for someone to
        // see what failed.
        Assert.Contains("NoSuchScene", stderr.Result + File.ReadAllText(log));
    }

    /// <summary>
    /// Packs a colour into one number as 0xRRGGBB, so 0x33, 0x66, 0x99 becomes 0x336699. Alpha is
    /// left out, and two pixels are equal when their visible channels are.
    /// </summary>
    static uint Rgb(int r, int g, int b) => (uint)(r << 16 | g << 8 | b);

    /// <summary>
    /// Returns the pixels row by row from the top, so (x, y) is at y * W + x. LoadImage reports
    /// failure through an invalid image, not an exception, hence the check. The image lives in
    /// native memory that the garbage collector does not free, so it is unloaded in the finally
    /// block even when an assert throws.
    /// </summary>
    internal static (int W, int H, uint[] Pixels) ReadPng(string path)
    {
        var img = Raylib.LoadImage(path); // image loading needs no window
        try
        {
            Assert.True(Raylib.IsImageValid(img), "the screenshot is not a readable PNG");
            var px = new uint[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    px[y * img.Width + x] = Rgb(c.R, c.G, c.B);
                }
            return (img.Width, img.Height, px);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
