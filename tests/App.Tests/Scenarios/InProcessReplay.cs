using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Preferences;

namespace Fivestone.App.Tests.Scenarios;

/// <summary>
/// A winning replay (`tests/replays`) set up in process as the command line plays it: a preference file saying
/// which levels are won before it, a debug log, the shipped content and the replay's input script. The caller
/// loads the scene it starts from and runs the frames, so it can measure around <see cref="Engine.RunFrame"/>.
/// </summary>
sealed class InProcessReplay : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fivestone-replay-" + Guid.NewGuid().ToString("N"));
    readonly ScriptPlayer _input;

    public InProcessReplay(string replay, int levelNo)
    {
        SharedState.ResetAll();
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(Path.GetDirectoryName(Scenario.Content)!, "tests", "replays", replay + ".txt");
        var prefsPath = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefsPath, $"{{\"LevelNo\": {levelNo}}}");
        Content = new ContentLibrary(Scenario.Content, GameAssembly.CreateRegistry());
        var log = new DebugLog { ErrorOut = TextWriter.Null };
        var prefs = new PreferenceStore(prefsPath, log.Warn, SavedRanges.For(Content));
        Engine = new Engine(new EngineOptions { Content = Content, Prefs = prefs, Log = log });
        var script = InputScript.Parse(File.ReadAllLines(file), file);
        _input = new ScriptPlayer(script);
        LastInputFrame = script.Commands[^1].Frame;
    }

    public ContentLibrary Content { get; }
    public Engine Engine { get; }

    /// <summary>The frame of the replay's last command.</summary>
    public long LastInputFrame { get; }

    /// <summary>Hands the engine the replay's input for <paramref name="frame"/>; call before running that frame.</summary>
    public void BeforeFrame(long frame) => _input.BeforeFrame(Engine, frame);

    public void Dispose()
    {
        Engine.Dispose();
        SharedState.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
