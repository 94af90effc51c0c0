using System.Diagnostics;
using System.Numerics;
using Fivestone.Platform.Raylib.Devices;
using Fivestone.Platform.Raylib.Drawing;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Timing;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Fivestone.Platform.Raylib;

/// <summary>What a window session should do besides playing.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Fivestone";

    /// <summary>Saves a PNG of the window after the scene has run a moment.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Quits after this many seconds of real time (0 or less: never).</summary>
    public float QuitAfterSeconds { get; init; }

    /// <summary>Writes the player's input as a headless input script.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Lets raylib's and the sound system's start-up chatter through to stderr.</summary>
    public bool Verbose { get; init; }

    /// <summary>Called with the game frame's number just before each game frame (replaying an input script).</summary>
    public Action<long>? BeforeGameFrame { get; init; }

    /// <summary>With a screenshot path: take it after this game frame instead of after a moment of real time.</summary>
    public long ScreenshotFrame { get; init; } = -1;

    /// <summary>Draw the whole level into this picture once its objects are in place, then close.</summary>
    public string? OverviewPath { get; init; }

    /// <summary>Loads the first scene; run on a worker thread while the window opens. False (the problem logged) ends the run with exit code 2.</summary>
    public Func<bool>? LoadScene { get; init; }

    /// <summary>Where whole window frames (game frames, drawing, present) are timed; also what the F3 overlay shows.</summary>
    public Diagnostics.FrameStats? Stats { get; init; }
}

/// <summary>
/// Runs an engine in a resizable desktop window: fixed 1/60 s game frames from an accumulator of real time,
/// the scene drawn in 1280×720 virtual pixels straight into the letterboxed window (see <see cref="WindowFrame"/>).
/// </summary>
public static class WindowHost
{
    /// <summary>Game frames run for at most this much real time per rendered frame (after a stall the game slows instead).</summary>
    public const double MaxRealFrameSeconds = 0.25;

    /// <summary>At most this many game frames catch up per rendered frame.</summary>
    public const int MaxGameFramesPerRender = 4;

    /// <summary>The game frame after which <c>--overview</c> draws the level (its figures settled in their first poses).</summary>
    public const int OverviewFrame = 10;

    /// <summary>Seconds of real time after which a --screenshot is taken.</summary>
    public const double ScreenshotAfterSeconds = 1.5;

    /// <summary>True when a display is there to open a window on (raylib crashes without one).</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(Engine engine, string title = "Fivestone") => Run(engine, new WindowOptions { Title = title });

    public static int Run(Engine engine, WindowOptions options)
    {
        Devices.RaylibLog.ToStderr();
        RL.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        var settings = engine.Settings;
        string fontPath;
        try { fontPath = GameFont.PathIn(engine.Content); }
        catch (FileNotFoundException ex)
        {
            engine.Log.Error($"fivestone: {ex.Message}");
            return 2;
        }
        // Opening the window takes a while; what needs no window is done meanwhile: the first scene and the
        // built-in sprites on one thread (one after the other: both fill the sprite registry), the font's glyphs on another.
        var sceneWork = Worker<bool>.Start("scene load", () =>
        {
            bool ok = options.LoadScene?.Invoke() ?? true;
            BuiltinSprites.RegisterAll();
            return ok;
        });
        var fontWork = Worker<FontLoader.Rasterised>.Start("font", () => FontLoader.Rasterise(fontPath));
        RL.InitWindow(WindowWidth(settings), WindowHeight(settings), options.Title);
        if (!RL.IsWindowReady())
        {
            sceneWork.Join();
            engine.Log.Error("fivestone: the window could not be opened");
            return 2;
        }
        RL.SetWindowMinSize(320, 180);
        // A size chosen on a larger screen must not put most of the game off this one.
        settings.MaxWindowScale = FitScale();
        if (settings.FittedWindowScale != settings.WindowScale) RL.SetWindowSize(WindowWidth(settings), WindowHeight(settings));
        WindowIcon.Apply();
        RL.SetExitKey(KeyboardKey.Null); // Escape is the game's Back key
        RL.SetTargetFPS(0);              // pacing below: vsync, else a sleep; never a busy wait

        if (!sceneWork.Join())
        {
            RL.CloseWindow();
            return 2; // the scene's problem is in the log
        }
        Font font;
        try { font = FontLoader.Upload(fontWork.Join()); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"fivestone: {ex.Message}");
            RL.CloseWindow();
            return 2;
        }
        var renderer = new SceneRenderer(engine, font);
        var transition = new Drawing.SceneTransition(engine, renderer);
        var devices = new DeviceInput();
        InputRecorder? recorder = null;
        if (options.RecordPath != null)
        {
            try { recorder = new InputRecorder(engine, new StreamWriter(options.RecordPath), SceneSpec(engine)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { engine.Log.Warn($"cannot record to '{options.RecordPath}': {ex.Message}"); }
        }
        Audio.RaylibAudio.QuietStart = !options.Verbose;
        Audio.RaylibAudio.Start(engine);
        int appliedWindow = -1;
        float appliedScale = -1;
        bool hadFocus = false;

        var stats = options.Stats ?? new Diagnostics.FrameStats { NotPlays = () => engine.LoaderCollections };
        var overlay = new StatsOverlay(stats);

        var clock = Stopwatch.StartNew();
        double last = 0;
        var frameClock = new FixedStepClock(GameTime.FrameSeconds, MaxRealFrameSeconds, MaxGameFramesPerRender);
        bool shotTaken = options.ScreenshotPath is null;
        long gameFrames = 0;
        double shotAt = options.QuitAfterSeconds > 0 ? Math.Min(ScreenshotAfterSeconds, options.QuitAfterSeconds * 0.6) : ScreenshotAfterSeconds;
        int exitCode = 0;

        while (!RL.WindowShouldClose() && !engine.QuitRequested)
        {
            stats.BeginFrame();
            double now = clock.Elapsed.TotalSeconds;
            if (options.QuitAfterSeconds > 0 && now >= options.QuitAfterSeconds && shotTaken) break;

            // Losing the focus pauses a level (its pause button answers to FocusLost); only after having had it,
            // so a window that never gets the focus (no window manager) plays on.
            bool focused = RL.IsWindowFocused();
            if (hadFocus && !focused) engine.Input.PressKey("FocusLost");
            hadFocus = focused;

            if (RL.IsWindowMinimized())
            {
                // Paused while minimised: no game frames, no drawing, and no time owed afterwards.
                RL.PollInputEvents();
                Thread.Sleep(50);
                last = clock.Elapsed.TotalSeconds;
                frameClock.Reset();
                continue;
            }

            bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
            devices.SuppressEnter = alt;
            if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && RL.IsKeyPressed(KeyboardKey.Enter))) settings.Fullscreen = !settings.Fullscreen;
            if (RL.IsKeyPressed(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;
            if (appliedWindow != settings.Version) appliedWindow = ApplyWindow(settings, ref appliedScale);

            var letterbox = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), SceneRenderer.VirtualWidth, SceneRenderer.VirtualHeight);
            devices.Poll(engine.Input, letterbox);

            int due = frameClock.Advance(now - last);
            last = now;
            // A screenshot at a given game frame stops the game there, so the picture shows exactly that frame.
            if (options.ScreenshotFrame >= 0 && options.ScreenshotPath != null) due = Math.Min(due, (int)Math.Max(0, options.ScreenshotFrame + 1 - gameFrames));
            // So is an overview: always after the same game frame, however slow the first window frames were.
            if (options.OverviewPath != null) due = Math.Min(due, (int)Math.Max(0, OverviewFrame - gameFrames));
            for (int i = 0; i < due && !engine.QuitRequested; i++)
            {
                devices.FeedPointer(engine.Input);
                recorder?.BeforeFrame(devices.PressedSinceLastFrame);
                options.BeforeGameFrame?.Invoke(gameFrames);
                engine.RunFrame();
                recorder?.AfterFrame();
                Audio.RaylibAudio.Update(engine);
                gameFrames++;
            }
            if (recorder is null) devices.PressedSinceLastFrame.Clear();

            int fbW = RL.GetRenderWidth(), fbH = RL.GetRenderHeight();
            WindowFrame.Begin(fbW, fbH);
            renderer.Draw();
            transition.Draw();
            var notice = engine.Prefs.Notice;
            if (notice != null) DrawNotice(notice, renderer.Font);
            // The notice takes the bottom band, so the mute icon steps up above it.
            if (engine.Audio.Muted) MuteIcon.Draw(MuteIcon.X, notice != null ? MuteIcon.Y - NoticeBand : MuteIcon.Y);
            overlay.Draw();
            WindowFrame.End(fbW, fbH);
            stats.EndFrame();

            if (options.OverviewPath != null && gameFrames >= OverviewFrame)
            {
                if (!Drawing.LevelOverview.Save(engine, renderer, options.OverviewPath)) exitCode = 2;
                break;
            }

            bool shotDue = options.ScreenshotFrame >= 0 ? gameFrames > options.ScreenshotFrame : clock.Elapsed.TotalSeconds >= shotAt && gameFrames >= 10;
            if (!shotTaken && shotDue)
            {
                shotTaken = true;
                if (!SaveScreenshot(options.ScreenshotPath!, engine)) exitCode = 2;
                if (options.QuitAfterSeconds <= 0) break;
            }

            Pace(clock, now);
        }

        Audio.RaylibAudio.Stop();
        recorder?.Dispose();
        transition.Dispose();
        renderer.Dispose();
        RL.CloseWindow();
        engine.Prefs.Flush();
        engine.Log.Flush();
        return exitCode;
    }

    static int WindowWidth(Input.PlayerSettings s) => (int)(SceneRenderer.VirtualWidth * s.FittedWindowScale);
    static int WindowHeight(Input.PlayerSettings s) => (int)(SceneRenderer.VirtualHeight * s.FittedWindowScale);

    /// <summary>The largest window size offered that fits the monitor the window is on (all of them when unknown).</summary>
    static float FitScale()
    {
        int m = RL.GetCurrentMonitor();
        int w = RL.GetMonitorWidth(m), h = RL.GetMonitorHeight(m);
        var scales = Input.PlayerSettings.WindowScales;
        if (w <= 0 || h <= 0) return scales[^1];
        float best = scales[0];
        foreach (var k in scales)
            if (SceneRenderer.VirtualWidth * k <= w && SceneRenderer.VirtualHeight * k <= h) best = k;
        return best;
    }

    /// <summary>Puts the window's settings into effect: fullscreen (borderless), else the chosen size.</summary>
    static int ApplyWindow(Input.PlayerSettings s, ref float appliedScale)
    {
        bool full = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (s.Fullscreen != full) RL.ToggleBorderlessWindowed();
        // Only a new choice of size resizes the window: a size dragged by hand stays until then.
        if (!s.Fullscreen && s.FittedWindowScale != appliedScale && appliedScale > 0) RL.SetWindowSize(WindowWidth(s), WindowHeight(s));
        appliedScale = s.FittedWindowScale;
        return s.Version;
    }

    /// <summary>
    /// Caps the render rate at the monitor's refresh (60 Hz when unknown) with a sleep. With vsync working the
    /// buffer swap already waited and nothing is left to sleep.
    /// </summary>
    static void Pace(Stopwatch clock, double frameStart)
    {
        int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        if (hz < 30 || hz > 480) hz = 60;
        double remaining = 1.0 / hz - (clock.Elapsed.TotalSeconds - frameStart);
        int ms = (int)(remaining * 1000);
        if (ms >= 1) Thread.Sleep(ms);
    }

    /// <summary>A line the player must see (saving does not work), on a dark band along the bottom edge.</summary>
    const int NoticeBand = 26;

    static void DrawNotice(string text, Font font)
    {
        const int size = 17;
        RL.DrawRectangle(0, SceneRenderer.VirtualHeight - NoticeBand, SceneRenderer.VirtualWidth, NoticeBand, new Raylib_cs.Color(0, 0, 0, 200));
        RL.DrawTextEx(font, text, new System.Numerics.Vector2(16, SceneRenderer.VirtualHeight - NoticeBand + (NoticeBand - size) / 2), size, 1, new Raylib_cs.Color(255, 210, 90, 255));
    }

    /// <summary>How to name the running scene to --scene: its build index, else its file.</summary>
    static string SceneSpec(Engine engine) =>
        engine.Scene is not { } sc ? "0" : sc.BuildIndex >= 0 ? sc.BuildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) : sc.SourcePath ?? sc.Name;

    static bool SaveScreenshot(string path, Engine engine)
    {
        var full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"screenshot: cannot create the folder for '{full}': {ex.Message}");
            return false;
        }
        var img = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(img, full);
        RL.UnloadImage(img);
        if (ok) engine.Log.Write($"screenshot saved: {full}");
        else engine.Log.Error($"screenshot: could not write '{full}'");
        return ok;
    }
}

/// <summary>One piece of start-up work on its own thread; <see cref="Join"/> waits and hands back its result or rethrows its exception.</summary>
sealed class Worker<T>
{
    readonly Thread _thread;
    T? _result;
    System.Runtime.ExceptionServices.ExceptionDispatchInfo? _error;

    Worker(string name, Func<T> work)
    {
        _thread = new Thread(() =>
        {
            try { _result = work(); }
            catch (Exception ex) { _error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); }
        }) { Name = name, IsBackground = true };
    }

    public static Worker<T> Start(string name, Func<T> work)
    {
        var w = new Worker<T>(name, work);
        w._thread.Start();
        return w;
    }

    public T Join()
    {
        _thread.Join();
        _error?.Throw();
        return _result!;
    }
}
