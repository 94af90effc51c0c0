/*
 * Turns the argument array into one Options object in a single left-to-right pass, then checks
 * which options may go together. The combination checks wait until the loop has ended, so the
 * order of the arguments doesn't matter to them. Paths and scene names are only stored as text
 * here, while numbers and probes are parsed on the spot. Any refusal is thrown as a UsageException
 * that names the option at fault, and the first one ends the parse.
 */
using System.Globalization;

namespace Fivestone.App;

/// <summary>
/// Also thrown during a run, by Probe and ScriptPlayer. ScriptPlayer.BeforeFrame hands only this
/// type to OnError, so a command failure thrown as another type would go past that handler.
/// </summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Parsed command-line options.</summary>
public sealed class Options
{
    public bool Help, Validate, Headless, Verbose, Stats;
    public string? Scene, InputFile, PrefsPath, LogPath, Content, RecordFile, ScreenshotPath, OverviewPath;
    /// <summary>
    /// -1 means not given. Zero can't serve for that, because --frames 0 is accepted and satisfies
    /// the --headless check.
    /// </summary>
    public int Frames = -1;
    public float Dt = 1f / 60f;
    public int ProbeEvery;
    /// <summary>
    /// -1 means not given; frame 0 is a real choice and, like any other, needs --screenshot.
    /// </summary>
    public long ShotFrame = -1;
    /// <summary>
    /// Negative means not given, which the --headless check relies on when it tests for a value
    /// above zero.
    /// </summary>
    public float QuitAfterSeconds = -1;
    public List<Probe> Probes = new();
    /// <summary>
    /// Null means no monkey, so 0 stays usable as a seed.
    /// </summary>
    public int? MonkeySeed;

    public const string HelpText = """
        Fivestone - a side-scrolling sword action game.

        play:      fivestone [--scene N|NAME|FILE] [--prefs PATH] [--log PATH] [--verbose] [--record FILE] [--stats]
                     [--input FILE] [--screenshot PATH [--shot-frame F]] [--quit-after S] [--overview PNG]
        validate:  fivestone --validate            check every scene and template, start each scene; exit 2 on problems
        headless:  fivestone --headless --scene N --frames F [--dt S] [--input FILE] [--monkey SEED] [--stats]
                             [--probe P]... [--probe-every K] [--prefs PATH] [--log PATH]
        --stats: at exit print one JSON line of frame figures (frames, frame_ms_p50/p95/p99, alloc_bytes_per_frame,
                 gc0/gc1/gc2 after a 120-frame warm-up, first_frame_ms from process start); in the window F3 shows them live
        --monkey SEED: random axes, keys and presses on the buttons there are; the same seed plays the same game

        probes: OBJ:Component.field[.part], static:Class.field, pref:KEY, active:OBJ, exists:OBJ, log:TEXT,
                hash: (state hash), scene: (scene name), mem: (managed and resident bytes)
                OBJ is a path (Level/Hero/Sword) or @Tag (@Player)
        input script lines: FRAME axis NAME VALUE | FRAME press OBJ | FRAME key NAME | FRAME call OBJ:Component.Method [ARG]
        exit codes: 0 ran, 2 bad arguments, input script, probe or content, 3 configuration faults were reported
        environment: FIVESTONE_PREFS picks the preferences file
        """;

    /// <summary>
    /// A repeated option overwrites its earlier value, except --probe, which adds to the list in
    /// the order given.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the value after the current option by advancing the loop's own index, so the
            // loop then steps past it. With "--frames 60 --stats", i goes from 0 to 1 here and the
            // loop continues at 2. Call it once per value: a second call would swallow the next
            // argument. The value is taken as it stands, even if it starts with dashes.
            string Next()
            {
                if (i + 1 >= args.Length) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "-h": case "--help": o.Help = true; break;
                case "--validate": o.Validate = true; break;
                case "--headless": o.Headless = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--stats": o.Stats = true; break;
                case "--scene": o.Scene = Next(); break;
                case "--frames": o.Frames = PositiveInt(a, Next()); break;
                case "--dt":
                    var dtText = Next();
                    // Written as !(Dt > 0) because every comparison with NaN is false: this form
                    // refuses NaN, where Dt <= 0 would let it through. The invariant culture keeps
                    // the point as decimal separator under any system locale.
                    if (!float.TryParse(dtText, NumberStyles.Float, CultureInfo.InvariantCulture, out o.Dt) || !(o.Dt > 0) || o.Dt > 1)
                        throw new UsageException($"--dt takes seconds per frame in (0, 1], got '{dtText}'");
                    break;
                case "--input": o.InputFile = Next(); break;
                // Parsed at once, so a malformed probe stops the program here and not at its first
                // sample.
                case "--probe": o.Probes.Add(Probe.Parse(Next())); break;
                case "--monkey": o.MonkeySeed = PositiveInt(a, Next()); break;
                case "--probe-every": o.ProbeEvery = PositiveInt(a, Next()); break;
                case "--prefs": o.PrefsPath = Next(); break;
                case "--log": o.LogPath = Next(); break;
                case "--content": o.Content = Next(); break;
                case "--record": o.RecordFile = Next(); break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--overview": o.OverviewPath = Next(); break;
                case "--shot-frame": o.ShotFrame = PositiveInt(a, Next()); break;
                case "--quit-after":
                    var q = Next();
                    if (!float.TryParse(q, NumberStyles.Float, CultureInfo.InvariantCulture, out o.QuitAfterSeconds) || o.QuitAfterSeconds <= 0)
                        throw new UsageException($"--quit-after takes seconds, got '{q}'");
                    break;
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
        if (o.Headless)
        {
            // These two come before the other headless checks, so a run that lacks a scene hears
            // about that first, whatever else is wrong.
            if (o.Scene is null) throw new UsageException("--headless needs --scene N (a build index, a scene name or a scene file)");
            if (o.Frames < 0) throw new UsageException("--headless needs --frames F");
        }
        else if (o.Frames >= 0 || o.Probes.Count > 0 || o.MonkeySeed != null)
            throw new UsageException("--frames, --probe and --monkey belong to --headless runs");
        if (o.Headless && o.ScreenshotPath != null)
            throw new UsageException("--screenshot needs the window: a --headless run draws nothing (drop --headless, and use --quit-after S to close the window)");
        if (o.Headless && o.OverviewPath != null)
            throw new UsageException("--overview needs the window: it draws the level (drop --headless)");
        if (o.Headless && (o.RecordFile != null || o.QuitAfterSeconds > 0))
            throw new UsageException("--record and --quit-after belong to window runs, not --headless");
        if (o.Validate && o.Headless) throw new UsageException("--validate and --headless do not go together");
        if (o.ShotFrame >= 0 && o.ScreenshotPath is null) throw new UsageException("--shot-frame goes with --screenshot PATH");
        return o;
    }

    /// <summary>
    /// Despite the name, zero is accepted. The int.MaxValue limit handed to the parser is what
    /// allows the long to be narrowed to int.
    /// </summary>
    static int PositiveInt(string flag, string text)
    {
        // The choice of message hangs on how the parser's reason begins. If that wording changes,
        // an oversized number gets the general "whole number" message instead.
        if (!WholeNumber.TryParse(text, int.MaxValue, out long v, out var why))
            throw new UsageException(why.StartsWith("is too large", StringComparison.Ordinal) ? $"{flag} {why}" : $"{flag} takes a whole number 0 or more, got '{text}'");
        return (int)v;
    }
}
