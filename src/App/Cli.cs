/*
 * Turns the command line into one run of the program and its exit code. Run only casts the result;
 * RunCode does the work in stages, each of which can end the run: parse the options and input
 * source, open the content, validate if asked, then build the log, preferences, settings and
 * engine. That order matters, because each later object is handed the earlier ones. Play then
 * drives the finished engine, either through HeadlessRunner or in a window.
 */
using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Preferences;

namespace Fivestone.App;

/// <summary>Command line: plays in a window by default; --validate checks content; --headless runs without a window.</summary>
public static class Cli
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) => (int)RunCode(args, stdout, stderr);

    /// <summary>
    /// settings.json sits beside the preferences file. A window run creates it with the defaults on first
    /// start; a headless run reads it only when a preferences file was named (else it plays on the defaults,
    /// so runs repeat whatever the player set).
    /// </summary>
    static Platform.Input.PlayerSettings LoadSettings(Options o, string prefsPath, DebugLog log)
    {
        // An empty FIVESTONE_PREFS counts as not set, so by itself it doesn't make a headless run
        // read settings.json.
        bool named = o.PrefsPath != null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("FIVESTONE_PREFS"));
        // The path is made absolute first: a bare name such as "p.json" would otherwise give an
        // empty folder rather than the working folder. The fallback covers a path that is itself a
        // root.
        var dir = Path.GetDirectoryName(Path.GetFullPath(prefsPath)) ?? ".";
        var path = Path.Combine(dir, Platform.Input.PlayerSettings.FileName);
        if (o.Headless) return named ? Platform.Input.PlayerSettings.Load(path, log.Warn) : new Platform.Input.PlayerSettings();
        return Platform.Input.PlayerSettings.LoadOrCreate(path, log.Warn);
    }

    static ExitCode RunCode(string[] args, TextWriter stdout, TextWriter stderr)
    {
        Options o;
        IFrameInput? input = null;
        try
        {
            o = Options.Parse(args);
            // Help returns before the input script is opened, so a broken script can't hide it.
            if (o.Help) { stdout.WriteLine(Options.HelpText); return ExitCode.Ran; }
            if (o.InputFile != null) input = ScriptPlayer.Load(o.InputFile);
            // The pattern tests for null only, so a seed of 0 still starts the monkey. With a
            // script as well, both feed the run.
            if (o.MonkeySeed is { } seed) input = input is null ? new Monkey(seed) : new BothInputs(input, new Monkey(seed));
        }
        catch (UsageException ex)
        {
            Report.Fail(stderr, ex.Message);
            stderr.WriteLine("try: fivestone --help");
            return ExitCode.BadInput;
        }

        ContentLibrary content;
        try
        {
            var root = o.Content ?? ContentLibrary.FindRoot();
            if (root is null) return Report.Fail(stderr, "the content folder was not found (looked beside the program and above the working folder); pass --content PATH");
            // Only a folder that exists without build.json is caught here. A root that doesn't
            // exist goes on to ContentLibrary, whose ContentException is handled below.
            if (Directory.Exists(root) && !File.Exists(Path.Combine(root, "build.json")))
                return Report.Fail(stderr, $"the content folder '{root}' has no build list (build.json)");
            content = new ContentLibrary(root, GameAssembly.CreateRegistry());
        }
        catch (ContentException ex)
        {
            stderr.WriteLine(ex.Message);
            return ExitCode.BadInput;
        }

        // A check ends here, before this method opens the log, preferences or settings. Problems
        // go to stderr, the tally to stdout.
        if (o.Validate)
        {
            var problems = Validator.Check(content);
            foreach (var p in problems) stderr.WriteLine(p);
            stdout.WriteLine(problems.Count == 0 ? $"content OK: {content.BuildList.Count} scenes" : $"{problems.Count} problem(s) in content");
            return problems.Count == 0 ? ExitCode.Ran : ExitCode.BadInput;
        }

        var log = new DebugLog { Verbose = o.Verbose, ErrorOut = stderr };
        // Failing to open the log file costs a warning, not the run.
        try { log.OpenFile(o.LogPath ?? Path.Combine(PreferenceStore.UserDataFolder(), "debug.log")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { stderr.WriteLine($"warning: cannot write the debug log: {ex.Message}"); }
        var prefsPath = o.PrefsPath ?? PreferenceStore.DefaultPath();
        // The saved ranges are worked out from the content, so the content must be open by now.
        var prefs = new PreferenceStore(prefsPath, log.Warn, SavedRanges.For(content));
        var settings = LoadSettings(o, prefsPath, log);
        using var engine = new Engine(new EngineOptions { Content = content, Prefs = prefs, Log = log, Settings = settings });
        // Using declarations are disposed in reverse order, so the signal handling goes before the
        // engine it refers to.
        using var signals = new ShutdownSignals(engine);
        engine.CollectAfterLoad = true; // a level's play starts with the load's garbage gone
        var code = Play(engine, o, input, log, stdout, stderr);
        // Read only after Play has returned. A signal adds a log line but leaves the exit code as
        // Play gave it.
        if (signals.Received is { } sig) log.Write($"ended by {sig}; progress saved");
        return code;
    }

    static ExitCode Play(Engine engine, Options o, IFrameInput? input, DebugLog log, TextWriter stdout, TextWriter stderr)
    {
        if (o.Headless) return HeadlessRunner.Run(engine, o, input, stdout, stderr);

        if (!Platform.Raylib.WindowHost.HasDisplay())
            return Report.Fail(stderr, "no display found (DISPLAY is not set); to run without a window use --headless --scene N --frames F");
        // In the window a command that finds nothing is told in the log and skipped; the player plays on.
        if (input is ScriptPlayer sp) sp.OnError = log.Warn;
        // Stays null unless asked for. NotPlays is a lambda, so it reads the engine's count when
        // called, not the count at this moment.
        var stats = o.Stats ? new Platform.Diagnostics.FrameStats { NotPlays = () => engine.LoaderCollections } : null;
        // The cast isn't checked: a number that ExitCode doesn't name would pass through Run
        // unchanged.
        var code = (ExitCode)Platform.Raylib.WindowHost.Run(engine, new Platform.Raylib.WindowOptions
        {
            LoadScene = () => engine.LoadSceneNow(o.Scene ?? "0"), // while the window opens
            Stats = stats,
            ScreenshotPath = o.ScreenshotPath,
            ScreenshotFrame = o.ShotFrame,
            OverviewPath = o.OverviewPath,
            BeforeGameFrame = input is null ? null : frame => input.BeforeFrame(engine, frame),
            QuitAfterSeconds = o.QuitAfterSeconds,
            RecordPath = o.RecordFile,
            Verbose = o.Verbose,
        });
        if (stats != null) stdout.WriteLine(stats.ToJson());
        return code;
    }
}
