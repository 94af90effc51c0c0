using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Fivestone.App.Tests.Runner;

/// <summary>The game as its own process, ended by a signal the way a logout or a system shutdown ends it.</summary>
public sealed class SignalTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("fivestone-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    [InlineData(1, "SIGHUP")]
    public async Task A_signal_ends_the_run_the_ordinary_way_and_saves(int signo, string name)
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(Path.Combine(_dir, "build.json"), """{ "scenes": [ { "index": 0, "name": "Map", "path": "map.json" } ] }""");
        // The level map's debug override writes the progress on its first frame: a change that is waiting to be saved.
        File.WriteAllText(Path.Combine(_dir, "map.json"), """{ "objects": [ { "name": "Map", "components": [ { "type": "LevelLockingSystem", "Debug": true, "Number": 7 } ] } ] }""");
        var prefs = Path.Combine(_dir, "prefs.json");
        var log = Path.Combine(_dir, "debug.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Fivestone.dll"), "--headless", "--scene", "0", "--frames", "2000000000",
            "--probe-every", "1", "--probe", "pref:LevelNo", "--content", _dir, "--prefs", prefs, "--log", log,
        }) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        var first = p.StandardOutput.ReadLine(); // the first frame has run
        Assert.NotNull(first);
        var rest = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        Assert.Equal(0, kill(p.Id, signo));
        if (!p.WaitForExit(20_000)) { p.Kill(); Assert.Fail($"{name}: the game did not end"); }
        var errText = await err;
        Assert.True(p.ExitCode == 0, $"{name}: exit {p.ExitCode}\n{errText}");
        Assert.Contains("\"LevelNo\": 7", File.ReadAllText(prefs));
        Assert.Contains($"ended by {name}; progress saved", File.ReadAllText(log));
        await rest;
    }
}
