using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Preferences;

namespace Fivestone.App;

/// <summary>Command line: plays in a window by default; --validate checks content; --headless runs without a window.</summary>
public static class Cli
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (UsageException ex)
        {
            stderr.WriteLine("fivestone: " + ex.Message);
            stderr.WriteLine("try: fivestone --help");
            return 2;
        }
        if (o.Help) { stdout.WriteLine(Options.HelpText); return 0; }

        ContentLibrary content;
        try
        {
            var root = o.Content ?? ContentLibrary.FindRoot();
            if (root is null) { stderr.WriteLine("fivestone: the content folder was not found (looked beside the program and above the working folder); pass --content PATH"); return 2; }
            content = new ContentLibrary(root, GameAssembly.CreateRegistry());
        }
        catch (ContentException ex)
        {
            stderr.WriteLine(ex.Message);
            return 2;
        }

        if (o.Validate)
        {
            var problems = content.ValidateAll(() => new Engine(new EngineOptions { Content = content, Log = new DebugLog { ErrorOut = TextWriter.Null } }));
            foreach (var p in problems) stderr.WriteLine(p);
            stdout.WriteLine(problems.Count == 0 ? $"content OK: {content.BuildList.Count} scenes" : $"{problems.Count} problem(s) in content");
            return problems.Count == 0 ? 0 : 2;
        }

        var log = new DebugLog { Verbose = o.Verbose, ErrorOut = stderr };
        try { log.OpenFile(o.LogPath ?? Path.Combine(PreferenceStore.UserDataFolder(), "debug.log")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { stderr.WriteLine($"warning: cannot write the debug log: {ex.Message}"); }
        var prefs = new PreferenceStore(o.PrefsPath ?? PreferenceStore.DefaultPath(), log.Warn);
        using var engine = new Engine(new EngineOptions { Content = content, Prefs = prefs, Log = log });

        if (o.Headless) return HeadlessRunner.Run(engine, o, stdout, stderr);

        if (!Platform.Raylib.WindowHost.HasDisplay())
        {
            stderr.WriteLine("fivestone: no display found (DISPLAY is not set); to run without a window use --headless --scene N --frames F");
            return 2;
        }
        // A script replayed in the window shows what a headless run (or a recorded session) did.
        InputScript? script = null;
        if (o.InputFile != null)
        {
            try
            {
                if (!File.Exists(o.InputFile)) throw new UsageException($"input script '{o.InputFile}' not found");
                script = InputScript.Parse(File.ReadAllLines(o.InputFile), o.InputFile);
            }
            catch (UsageException ex)
            {
                stderr.WriteLine("fivestone: " + ex.Message);
                return 2;
            }
        }
        if (!engine.LoadSceneNow(o.Scene ?? "0")) return 2;
        int nextCommand = 0;
        void Replay(long frame)
        {
            while (script != null && nextCommand < script.Commands.Count && script.Commands[nextCommand].Frame <= frame)
            {
                try { HeadlessRunner.Apply(engine, script.Commands[nextCommand]); }
                catch (UsageException ex) { log.Warn(ex.Message); }
                nextCommand++;
            }
        }
        var settingsPath = Platform.Raylib.Devices.UserSettings.DefaultPath();
        var settings = Platform.Raylib.Devices.UserSettings.Load(settingsPath, log.Warn);
        return Platform.Raylib.WindowHost.Run(engine, new Platform.Raylib.WindowOptions
        {
            ScreenshotPath = o.ScreenshotPath,
            ScreenshotFrame = o.ShotFrame,
            BeforeGameFrame = script is null ? null : Replay,
            QuitAfterSeconds = o.QuitAfterSeconds,
            RecordPath = o.RecordFile,
            Settings = settings,
        });
    }
}
