using Fivestone.App.Tests.Scenarios;
using Fivestone.Platform.Content;

namespace Fivestone.App.Tests.Runner;

/// <summary>Random input over the shipped game: every build scene survives a short soak, and a seed replays exactly.</summary>
public sealed class MonkeyTests : IDisposable
{
    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    RunResult Monkey(string scene, int frames, int seed, int every, string probe, string? script = null)
    {
        Fivestone.Game.SharedState.ResetAll(); // each run a fresh launch, as a separate process would be
        return _s.Run(scene, frames, script, every, [probe], extra: ["--monkey", seed.ToString()]);
    }

    public static TheoryData<int> BuildScenes()
    {
        var data = new TheoryData<int>();
        var content = new ContentLibrary(Scenario.Content, Fivestone.Game.GameAssembly.CreateRegistry());
        foreach (var e in content.BuildList) data.Add(e.Index);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public void A_short_soak_from_every_build_scene_runs_clean(int index)
    {
        var run = Monkey(index.ToString(), 1500, 100 + index, 100, "scene:");
        run.AssertRanClean(); // no fault, no unhandled exception, every probe line valid JSON
        Assert.Equal(15, run.Samples.Count);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game_and_another_seed_another()
    {
        string[] Hashes(int seed) => Monkey("13", 1200, seed, 100, "hash:").Samples.Select(s => s.Value.GetString()!).ToArray();
        var a = Hashes(7);
        Assert.Equal(a, Hashes(7));
        Assert.NotEqual(a, Hashes(8));
    }

    [Fact]
    public void A_pause_never_lasts_long()
    {
        // Paused on purpose at frame 25; whatever the monkey does after, game time must start moving again.
        var script = _s.Script("pause.txt", "25 key P");
        var run = Monkey("13", 1500, 3, 1, "scene:", script);
        run.AssertRanClean();
        int longest = 0, stretch = 0;
        for (int i = 1; i < run.Samples.Count; i++)
        {
            stretch = run.Samples[i].Time == run.Samples[i - 1].Time ? stretch + 1 : 0;
            longest = Math.Max(longest, stretch);
        }
        Assert.InRange(longest, 30, Fivestone.App.Monkey.MaxPausedFrames + 5);
    }
}
