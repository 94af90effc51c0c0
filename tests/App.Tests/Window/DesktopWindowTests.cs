/*
 * Launches the built game in a real window and checks what it leaves behind: exit code, error
 * output, a screenshot and the settings file. Each test prepares its own temporary directory,
 * writes any settings.json it needs there before the launch, and passes the directory to
 * RunWindow, which puts the preferences and log beside it. The size tests read the window's size
 * off the screenshot.
 */
using System.Diagnostics;

namespace Fivestone.App.Tests.Window;

/// <summary>The window as a desktop player meets it: the saved window size, a quiet start, the shipped font.</summary>
public class DesktopWindowTests
{
    static (int Code, string Out, string Err) RunWindow(string content, string scene, string dir, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Fivestone.dll"), "--content", content, "--scene", scene,
            "--prefs", Path.Combine(dir, "prefs.json"), "--log", Path.Combine(dir, "debug.log"),
        }.Concat(extra)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading both streams starts before the wait, because a child blocked on a full pipe
        // would never exit.
        var err = p.StandardError.ReadToEndAsync();
        var o = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the window did not close within 30 s");
        return (p.ExitCode, o.Result, err.Result);
    }

    [DisplayFact]
    public void The_saved_window_size_opens_the_window_and_the_start_is_quiet()
    {
        var root = WindowSmokeTests.RepoRoot();
        var dir = Directory.CreateTempSubdirectory("fivestone-desktop-").FullName;
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{"windowScale": 0.5, "muted": true}""");
        var shot = Path.Combine(dir, "shot.png");
        var (code, _, err) = RunWindow(Path.Combine(root, "content"), Path.Combine(root, "tests", "App.Tests", "Window", "window-demo.json"), dir,
            "--screenshot", shot, "--quit-after", "2");
        Assert.True(code == 0, $"exit {code}\n{err}");
        var (w, h, _) = WindowSmokeTests.ReadPng(shot);
        // The unscaled window is 1280×720, so the saved scale of 0.5 gives 640×360.
        Assert.Equal((640, 360), (w, h));
        Assert.DoesNotContain("ALSA", err);
        Assert.DoesNotContain("INFO:", err); // raylib's own chatter stays below its error level
        // The file kept the player's values and was filled in with the rest.
        var saved = File.ReadAllText(Path.Combine(dir, "settings.json"));
        Assert.Contains("\"muted\": true", saved);
        Assert.Contains("\"windowScale\": 0.5", saved);
    }

    [DisplayFact]
    public void A_saved_size_too_large_for_the_screen_opens_the_largest_that_fits_and_stays_saved()
    {
        var root = WindowSmokeTests.RepoRoot();
        var dir = Directory.CreateTempSubdirectory("fivestone-desktop-").FullName;
        File.WriteAllText(Path.Combine(dir, "settings.json"), """{"windowScale": 2}""");
        var shot = Path.Combine(dir, "shot.png");
        var (code, _, err) = RunWindow(Path.Combine(root, "content"), Path.Combine(root, "tests", "App.Tests", "Window", "window-demo.json"), dir,
            "--screenshot", shot, "--quit-after", "2");
        Assert.True(code == 0, $"exit {code}\n{err}");
        var (sw, sh) = ScreenSize();
        // Scale 2 needs 2560×1440; on a screen with room for that the saved size would simply
        // open, and nothing would be cut down.
        Assert.True(sw < 2560 || sh < 1440, "needs a screen smaller than 2560×1440 (the test command uses 1280×720)");
        // The scales ascend, so Last picks the largest whose width and height both fit: 1 on a
        // 1280×720 screen, 1.5 on 1920×1080. A screen under 640×360 fits none, and Last throws.
        float fit = new[] { 0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f }.Last(k => 1280 * k <= sw && 720 * k <= sh);
        var (w, h, _) = WindowSmokeTests.ReadPng(shot);
        Assert.Equal(((int)(1280 * fit), (int)(720 * fit)), (w, h));
        Assert.Contains("\"windowScale\": 2", File.ReadAllText(Path.Combine(dir, "settings.json"))); // for a larger screen later
    }

    /// <summary>The X screen's size (xdpyinfo), else the 1280×720 of the documented test command.</summary>
    static (int W, int H) ScreenSize()
    {
        // Where xdpyinfo is not installed, Process.Start throws Win32Exception, which is
        // swallowed; output without a dimensions line falls through to the same default size.
        try
        {
            var psi = new ProcessStartInfo("xdpyinfo") { RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var m = System.Text.RegularExpressions.Regex.Match(text, @"dimensions:\s+(\d+)x(\d+)");
            if (m.Success) return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        }
        catch (System.ComponentModel.Win32Exception) { }
        return (1280, 720);
    }

    [DisplayFact]
    public void Without_its_font_the_game_stops_and_says_which_file_is_missing()
    {
        var dir = Directory.CreateTempSubdirectory("fivestone-nofont-").FullName;
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        // The smallest content that still has a scene to start: one build entry and one scene
        // without objects. No fonts directory is made, so the font is absent.
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": [ { "index": 0, "name": "Only", "path": "scenes/only.json" } ] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "only.json"), """{ "name": "Only", "objects": [] }""");
        var (code, _, err) = RunWindow(content, "0", dir, "--quit-after", "2");
        // A normal timed exit gives 0 in the other tests, so 2 shows that the game stopped by
        // itself over the missing font.
        Assert.Equal(2, code);
        Assert.Contains("font is missing", err);
        // The message has to name the file, so that a player can tell what to restore.
        Assert.Contains(Path.Combine("fonts", "DejaVuSans.ttf"), err);
    }
}
