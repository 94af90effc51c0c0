/*
 * Steps the engine a fixed number of frames as fast as they compute, passing the same o.Dt each
 * time instead of measured time. Each turn applies input, runs the frame, then prints any probes
 * due. After the loop, preferences and log are flushed before the faults decide the exit code.
 */
using Fivestone.Platform;

namespace Fivestone.App;

/// <summary>Plays a scene for a number of frames without a window, fed by an input source, printing probes.</summary>
public static class HeadlessRunner
{
    /// <summary>
    /// The scene must be set in the options; its null check is only silenced here.
    /// </summary>
    public static ExitCode Run(Engine engine, Options o, IFrameInput? input, TextWriter stdout, TextWriter stderr)
    {
        if (!engine.LoadSceneNow(o.Scene!)) return ExitCode.BadInput;
        // Headless, a frame's time is the game's own work: logic and physics.
        var stats = o.Stats ? new Platform.Diagnostics.FrameStats { NotPlays = () => engine.LoaderCollections } : null;
        try
        {
            for (long frame = 0; frame < o.Frames; frame++)
            {
                // Input comes before BeginFrame, so its cost stays out of the frame's time.
                input?.BeforeFrame(engine, frame);
                stats?.BeginFrame();
                engine.RunFrame(o.Dt);
                stats?.EndFrame();
                bool last = frame == o.Frames - 1;
                // Frames count from 0: with ProbeEvery 10 and Frames 25, probes print after frames
                // 9, 19 and 24.
                if (last || (o.ProbeEvery > 0 && (frame + 1) % o.ProbeEvery == 0))
                    foreach (var p in o.Probes) stdout.WriteLine(p.Line(engine, frame));
                if (engine.QuitRequested) break;
            }
        }
        catch (UsageException ex)
        {
            return Report.Fail(stderr, ex.Message);
        }
        if (stats != null) stdout.WriteLine(stats.ToJson());
        engine.Prefs.Flush();
        engine.Log.Flush();
        if (engine.Faults.Count > 0)
        {
            stderr.WriteLine($"{engine.Faults.Count} configuration fault(s):");
            foreach (var line in engine.Faults.Summary()) stderr.WriteLine("  " + line);
            return ExitCode.Faults;
        }
        return ExitCode.Ran;
    }
}
