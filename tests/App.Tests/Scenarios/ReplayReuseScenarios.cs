using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Preferences;
using Fivestone.Tests.Shared;

namespace Fivestone.App.Tests.Scenarios;

/// <summary>
/// The won games of every level, played in process: each time a destroyed spawned copy (a fireball, a holy
/// burst, a blast) is taken up again, nothing live in the engine may still hold it — not a component's field,
/// a sequence, an effect, a contact or a sound — except through a reference that knows which life it saw.
/// </summary>
public sealed class ReplayReuseScenarios : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fivestone-replay-reuse-" + Guid.NewGuid().ToString("N"));

    public ReplayReuseScenarios()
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
    [InlineData("level1", "5", 0)]
    [InlineData("level2", "5", 1)]
    [InlineData("level3", "5", 2)]
    [InlineData("level4", "5", 3)]
    [InlineData("level5", "5", 4)]
    [InlineData("level6", "5", 5)]
    [InlineData("training", "8", 3)]
    public void Nothing_holds_a_copy_when_it_is_taken_up_again(string replay, string scene, int levelNo)
    {
        var file = Path.Combine(Path.GetDirectoryName(Scenario.Content)!, "tests", "replays", replay + ".txt");
        var prefsPath = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefsPath, $"{{\"LevelNo\": {levelNo}}}");
        var content = new ContentLibrary(Scenario.Content, GameAssembly.CreateRegistry());
        var log = new DebugLog { ErrorOut = TextWriter.Null };
        var prefs = new PreferenceStore(prefsPath, log.Warn, SavedRanges.For(content));
        using var engine = new Engine(new EngineOptions { Content = content, Prefs = prefs, Log = log });
        var script = InputScript.Parse(File.ReadAllLines(file), file);
        var input = new ScriptPlayer(script);
        int reused = 0;
        var found = new List<string>();
        content.ReuseTaking = (e, root) =>
        {
            reused++;
            foreach (var path in new ReuseHolders(root).InEngine(e).Found) found.Add($"{root.Name}: {path}");
        };
        Assert.True(engine.LoadSceneNow(scene));
        long last = script.Commands[^1].Frame;
        for (long frame = 0; frame <= last; frame++)
        {
            input.BeforeFrame(engine, frame);
            engine.RunFrame();
        }
        Assert.Equal(0, engine.Faults.Count);
        Assert.Empty(found.Distinct());
        if (replay != "training") Assert.True(reused > 0, "no copy was taken up again: the replay does not reach the throwers");
    }
}
