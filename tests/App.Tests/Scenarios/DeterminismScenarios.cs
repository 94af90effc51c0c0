using System.Diagnostics;

namespace Fivestone.App.Tests.Scenarios;

/// <summary>A replayed input script must reproduce a run exactly, so a bug report's script shows the same bug.</summary>
public sealed class DeterminismScenarios : IDisposable
{
    const string Hash = "hash:";
    const int Frames = 240, Every = 10;

    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("scenes/levels/vale1.json", true)]
    [InlineData("scenes/dev/enemies.json", true)]
    // Balls, a swinging ball, a drawbridge and falling stones, all under physics; nothing there is steered.
    [InlineData("scenes/dev/hazards.json", false)]
    public void The_same_script_twice_gives_the_same_state_and_a_changed_script_a_different_one(string sceneFile, bool heroSteers)
    {
        var scene = Scenario.ContentScene(sceneFile);
        var script = Scenario.ScriptFile("level_start_play.txt");
        var first = _s.Run(scene, Frames, script, Every, [Hash, "@Player:Transform.position.x"]);
        var second = _s.Run(scene, Frames, script, Every, [Hash, "@Player:Transform.position.x"]);
        Assert.False(string.IsNullOrEmpty(first.Out), first.Err);
        Assert.Equal(first.Out, second.Out);
        Assert.Equal(first.Code, second.Code);

        Assert.True(first.Series(Hash).Select(s => s.Value.GetString()).Distinct().Count() > 1, "the scene never changed");
        if (!heroSteers) return;

        // The same script with the second walk one frame longer: identical up to that frame, different from then on.
        var lines = File.ReadAllLines(script).Select(l => l.StartsWith("36 axis Horizontal 0") ? "37 axis Horizontal 0" : l).ToArray();
        Assert.Contains("37 axis Horizontal 0", lines);
        var changed = _s.Run(scene, Frames, _s.Script("changed.txt", lines), Every, [Hash]);
        var a = first.Series(Hash);
        var b = changed.Series(Hash);
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i].Frame < 36) Assert.Equal(a[i].Value.GetString(), b[i].Value.GetString());
            else Assert.NotEqual(a[i].Value.GetString(), b[i].Value.GetString());
        }
    }

    [Fact]
    public async Task A_replay_in_a_fresh_process_matches_the_run_in_this_one()
    {
        // A bug report is replayed in another process: nothing may hang on per-process state such as string hash seeds.
        var scene = Scenario.ContentScene("scenes/dev/enemies.json");
        var script = Scenario.ScriptFile("level_start_play.txt");
        var here = _s.Run(scene, Frames, script, Every, [Hash]);
        Assert.True(here.Code == 0, here.Err);

        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Fivestone.dll"), "--headless", "--scene", scene, "--frames", Frames.ToString(),
                     "--input", script, "--probe-every", Every.ToString(), "--probe", Hash, "--content", Scenario.Content,
                     "--prefs", Path.Combine(_s.Dir, "other-prefs.json"), "--log", Path.Combine(_s.Dir, "other.log"),
                 })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        Assert.True(p.ExitCode == 0, await errTask);
        Assert.Equal(here.Out.ReplaceLineEndings(), output.ReplaceLineEndings());
    }
}
