/*
 * Starts the built game as a child process under an ALSA configuration written for that run, and
 * judges it by its exit code and debug log. The one test calls Run twice, first with a null device
 * and then with none, and expects opposite log lines from the two.
 */
using System.Diagnostics;

namespace Fivestone.App.Tests.Window;

/// <summary>
/// The window with and without a sound device. ALSA is pointed at a configuration of its own: a null
/// device (audio starts; sounds and music are made and streamed, unheard) or none at all (no device).
/// </summary>
public class AudioWindowTests
{
    static (int Code, string Log, string Err) Run(string alsaConfig)
    {
        var root = WindowSmokeTests.RepoRoot();
        var dir = Directory.CreateTempSubdirectory("fivestone-audio-");
        var conf = Path.Combine(dir.FullName, "alsa.conf");
        File.WriteAllText(conf, alsaConfig);
        var log = Path.Combine(dir.FullName, "debug.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Set in the child's environment only, so the test process and the machine's own sound
        // setup stay as they are.
        psi.Environment["ALSA_CONFIG_PATH"] = conf;
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Fivestone.dll"), "--content", Path.Combine(root, "content"),
            "--scene", "1", "--prefs", Path.Combine(dir.FullName, "prefs.json"), "--log", log, "--quit-after", "4",
        }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; a full pipe would block it and look like a
        // window that never closes.
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the window did not close within 60 s");
        _ = stdout.Result;
        // A log that was never written reads as empty text, so a failed start is reported through
        // the exit code and error output instead of a file exception.
        return (p.ExitCode, File.Exists(log) ? File.ReadAllText(log) : "", err.Result);
    }

    [DisplayFact]
    public void With_a_device_the_menu_theme_streams_and_without_one_the_game_runs_silent()
    {
        var (code, log, err) = Run("pcm.!default { type null }\n");
        Assert.True(code == 0, $"exit {code}\n{err}");
        Assert.Contains("music: menu", log);
        Assert.DoesNotContain("no audio device", log);
        Assert.DoesNotContain("could not", log);

        (code, log, err) = Run("# no devices at all\n");
        Assert.True(code == 0, $"exit {code}\n{err}");
        Assert.Contains("no audio device: playing silently", log);
        Assert.DoesNotContain("music: menu", log);
    }
}
