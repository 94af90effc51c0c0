using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Preferences;

namespace Fivestone.App.Tests.Scenarios;

/// <summary>
/// A whole winning game of a level, after its load, allocates little: its spawns come from recipes, its
/// sequences are built once, its saves write through kept buffers. Played in process as the replay tests set
/// it up; bytes are this thread's, from the level's load + 120 frames to the replay's last input (the frame that
/// loads the results left out). The bound is far above what it is (70–95 B a frame) and far below what it was
/// (300–350 B), so only a real return of garbage trips it, not the runtime's few KB of its own.
/// </summary>
public sealed class ReplayAllocationScenarios : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fivestone-replay-bytes-" + Guid.NewGuid().ToString("N"));

    public ReplayAllocationScenarios()
    {
        Directory.CreateDirectory(_dir);
        SharedState.ResetAll();
    }

    public void Dispose()
    {
        SharedState.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1)] // coins, gem piles, a mother enemy under a crusher
    [InlineData(6)] // fireballs, holy bursts, champions, stones fired
    public void A_won_level_allocates_under_150_bytes_a_frame_after_its_load(int n)
    {
        var file = Path.Combine(Path.GetDirectoryName(Scenario.Content)!, "tests", "replays", $"level{n}.txt");
        var prefsPath = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefsPath, $"{{\"LevelNo\": {n - 1}}}");
        var content = new ContentLibrary(Scenario.Content, GameAssembly.CreateRegistry());
        var log = new DebugLog { ErrorOut = TextWriter.Null };
        var prefs = new PreferenceStore(prefsPath, log.Warn, SavedRanges.For(content));
        using var engine = new Engine(new EngineOptions { Content = content, Prefs = prefs, Log = log });
        var script = InputScript.Parse(File.ReadAllLines(file), file);
        var input = new ScriptPlayer(script);
        long last = script.Commands[^1].Frame, loaded = -1, left = -1, frame = 0;
        engine.SceneLoaded += s =>
        {
            if (s.BuildIndex >= 12 && loaded < 0) loaded = frame;
            else if (loaded >= 0 && left < 0) left = frame;
        };
        Assert.True(engine.LoadSceneNow("5"));

        long bytes = 0, counted = 0;
        for (frame = 0; frame <= last; frame++)
        {
            input.BeforeFrame(engine, frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.RunFrame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (loaded >= 0 && frame >= loaded + 120 && left < 0)
            {
                bytes += used;
                counted++;
            }
        }
        Assert.Equal(0, engine.Faults.Count);
        Assert.True(left > 0, "the results never loaded: the replay did not win");
        Assert.True(counted > 2000, $"only {counted} frames of play counted");
        Assert.True(bytes < 150 * counted, $"{bytes / (double)counted:F1} B a frame over {counted} frames");
    }
}
