using System.Globalization;
using System.Text.Json;
using Fivestone.App.Tests.Cli;
using Fivestone.Game;

namespace Fivestone.App.Tests.Scenarios;

/// <summary>One probe line of a headless run.</summary>
public sealed record Sample(long Frame, double Time, string Probe, JsonElement Value)
{
    public double Number => Value.GetDouble();
    public bool Flag => Value.GetBoolean();
}

/// <summary>What a headless run printed, with the probe lines parsed.</summary>
public sealed class RunResult
{
    public required int Code;
    public required string Out;
    public required string Err;
    public required List<Sample> Samples;
    /// <summary>The preference file as the run left it on disk.</summary>
    public required Dictionary<string, int> SavedPrefs;

    public List<Sample> Series(string probe) => Samples.Where(s => s.Probe == probe).ToList();

    public Sample At(string probe, long frame) =>
        Samples.SingleOrDefault(s => s.Probe == probe && s.Frame == frame)
        ?? throw new Xunit.Sdk.XunitException($"no sample of '{probe}' at frame {frame}; output:\n{Out}\n{Err}");

    public Sample Last(string probe) =>
        Samples.LastOrDefault(s => s.Probe == probe) ?? throw new Xunit.Sdk.XunitException($"no sample of '{probe}'; output:\n{Out}\n{Err}");

    /// <summary>The first sampled frame at which the probe matches, or null.</summary>
    public long? FirstFrame(string probe, Func<Sample, bool> when) => Series(probe).FirstOrDefault(when)?.Frame;

    public void AssertRanClean() => Assert.True(Code == 0, $"exit {Code}\n{Err}");
}

/// <summary>
/// Plays shipped scenes (or small scenes written on the spot from shipped templates) through the
/// command line in-process, as a player or a bug reporter would. Saves and the debug log go to a
/// private temporary folder so a player's own files are never touched.
/// </summary>
public sealed class Scenario : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "fivestone-scenario-" + Guid.NewGuid().ToString("N"));
    int _runs;

    public Scenario()
    {
        Directory.CreateDirectory(Dir);
        // Shared values outlive scene loads, and these runs share one process: start each scenario as a fresh launch.
        SharedState.ResetAll();
    }

    public void Dispose()
    {
        SharedState.ResetAll();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    public static string Content => ShippedContentTests.ContentRoot();

    /// <summary>A scene file of the shipped content, by its path below content/.</summary>
    public static string ContentScene(string rel) => Path.Combine(Content, rel);

    /// <summary>A checked-in input script of tests/App.Tests/Scenarios/scripts/.</summary>
    public static string ScriptFile(string name)
    {
        var p = Path.Combine(Path.GetDirectoryName(Content)!, "tests", "App.Tests", "Scenarios", "scripts", name);
        if (!File.Exists(p)) throw new FileNotFoundException("input script not found", p);
        return p;
    }

    /// <summary>Writes a file into the scenario folder and returns its path.</summary>
    public string Write(string name, string text)
    {
        var p = Path.Combine(Dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return p;
    }

    /// <summary>
    /// Runs <paramref name="scene"/> headless for <paramref name="frames"/> frames with a fresh preference
    /// file holding <paramref name="prefs"/> (none: a first launch).
    /// </summary>
    public RunResult Run(string scene, int frames, string? script, int probeEvery, IEnumerable<string> probes,
        IReadOnlyDictionary<string, int>? prefs = null, IEnumerable<string>? extra = null)
    {
        int n = ++_runs;
        var prefsPath = Path.Combine(Dir, $"prefs{n}.json");
        if (prefs != null) File.WriteAllText(prefsPath, JsonSerializer.Serialize(prefs));
        var args = new List<string>
        {
            "--headless", "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--content", Content, "--prefs", prefsPath, "--log", Path.Combine(Dir, $"debug{n}.log"),
        };
        if (script != null) args.AddRange(["--input", script]);
        if (probeEvery > 0) args.AddRange(["--probe-every", probeEvery.ToString(CultureInfo.InvariantCulture)]);
        foreach (var p in probes) args.AddRange(["--probe", p]);
        if (extra != null) args.AddRange(extra);

        var o = new StringWriter();
        var e = new StringWriter();
        int code = Fivestone.App.Cli.Run(args.ToArray(), o, e);
        var samples = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line =>
        {
            var r = JsonDocument.Parse(line).RootElement;
            return new Sample(r.GetProperty("frame").GetInt64(), r.GetProperty("time").GetDouble(),
                r.GetProperty("probe").GetString()!, r.GetProperty("value").Clone());
        }).ToList();
        var saved = File.Exists(prefsPath)
            ? JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(prefsPath)) ?? new()
            : new Dictionary<string, int>();
        return new RunResult { Code = code, Out = o.ToString(), Err = e.ToString(), Samples = samples, SavedPrefs = saved };
    }

    /// <summary>An input script from (frame, command) lines.</summary>
    public string Script(string name, params string[] lines) => Write(name, string.Join('\n', lines) + "\n");
}
