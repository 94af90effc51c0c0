/*
 * Checks what the debug log puts in its file: repeated lines collapsed per writer, tags on
 * warnings and errors, and rotation at a size cap. The tests write through a real log into a
 * temporary folder, dispose the log, and then read the file back. Disposing comes first because
 * runs still open at that point have their repeat counts written out by then.
 */
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Core;

public sealed class DebugLogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no two tests share a log folder.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("fivestone-log-").FullName;
    string LogPath => Path.Combine(_dir, "debug.log");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Writes a fixed line every frame, like a store entry writing its level.</summary>
    sealed class Chatter : Component
    {
        public string Line = "";
        protected override void OnFrame() => Engine.Log.Write(Line);
    }

    [Fact]
    public void Writers_taking_turns_every_frame_are_still_collapsed_each_on_its_own()
    {
        var log = new DebugLog();
        log.OpenFile(LogPath);
        var e = new Engine(new EngineOptions { Log = log });
        e.NewScene();
        foreach (var line in new[] { "0", "1", "0", "2" }) e.CreateObject("entry").AddComponent<Chatter>().Line = line;
        e.Frames(600);
        log.Dispose();
        var lines = File.ReadAllLines(LogPath);
        // Four writers over 600 frames give four first lines and 599 repeats each. The two that
        // write "0" are counted apart, so that line has two summaries and a total of 1200.
        Assert.Equal(["0", "1", "0", "2", .. Enumerable.Repeat("  (\"0\" repeated 599 more times)", 1),
            "  (\"1\" repeated 599 more times)", "  (\"0\" repeated 599 more times)", "  (\"2\" repeated 599 more times)"], lines);
        Assert.Equal(1200, log.CountOf("0")); // probes still count every line
    }

    [Fact]
    public void A_writer_that_changes_its_line_first_closes_its_own_run()
    {
        var log = new DebugLog();
        log.OpenFile(LogPath);
        object a = new(), b = new();
        // Sets the source before each write, since that is how the log tells writers apart.
        void W(object s, string t) { log.Source = s; log.Write(t); }
        // Writer a repeats "1" twice, so its change to "2" first puts out that count. Writer b's
        // "x" also repeats twice, but its run stays open until the log is disposed.
        W(a, "1"); W(b, "x"); W(a, "1"); W(b, "x"); W(a, "1"); W(a, "2"); W(b, "x");
        log.Dispose();
        Assert.Equal(["1", "x", "  (\"1\" repeated 2 more times)", "2", "  (\"x\" repeated 2 more times)"], File.ReadAllLines(LogPath));
    }

    [Fact]
    public void Warnings_and_errors_are_tagged_as_what_they_are()
    {
        var err = new StringWriter();
        var log = new DebugLog { ErrorOut = err };
        log.OpenFile(LogPath);
        log.Warn("no audio device: playing silently");
        log.Error("the window could not be opened");
        log.Dispose();
        Assert.Equal(["[warning] no audio device: playing silently", "[error] the window could not be opened"], File.ReadAllLines(LogPath));
        // The error stream words things differently from the file: warnings get a plain prefix and
        // errors get none. Carriage returns are removed so the check also holds on Windows.
        Assert.Equal("warning: no audio device: playing silently\nthe window could not be opened\n", err.ToString().Replace("\r", ""));
    }

    [Fact]
    public void The_file_is_rotated_so_it_never_grows_past_its_cap()
    {
        var log = new DebugLog { MaxFileBytes = 1000 };
        log.OpenFile(LogPath);
        // This comes to almost 9 KB, so the cap is reached several times over, yet just the
        // current file and one older one may remain.
        for (int i = 0; i < 1000; i++) log.Write($"line {i}");
        log.Dispose();
        Assert.True(new FileInfo(LogPath).Length <= 1000);
        Assert.True(new FileInfo(LogPath + ".1").Length <= 1000);
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
        Assert.Equal("line 999", File.ReadAllLines(LogPath)[^1]); // the newest lines are the ones kept
    }
}
