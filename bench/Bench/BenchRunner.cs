using System.Diagnostics;

namespace Fivestone.Bench;

/// <summary>
/// Stopwatch harness: each benchmark warms up, then reports the median of several samples.
/// Run in Release: dotnet run -c Release --project bench/Bench [-- NAME...]
/// </summary>
public static class BenchRunner
{
    public static int Run(string[] args)
    {
        var all = new (string Name, Action Run)[]
        {
            ("core", CoreBench.Run),
            ("physics", PhysicsBench.Run),
            ("draw", () => DrawBench.Run()),
            ("enemies", EnemyBench.Run),
            ("levels", LevelBytesBench.Run),
            ("replays", ReplayBytesBench.Run),
            ("spawns", SpawnBytesBench.Run),
            ("window", () => WindowBench.Run(args.Where(a => a.StartsWith("level", StringComparison.Ordinal)).ToArray())),
            ("glflush", () => GlFlushBench.Run()),
            ("coldstart", () => ColdStartBench.Run(args.Where(a => a.EndsWith(".dll", StringComparison.Ordinal)).ToArray())),
        };
        foreach (var (name, run) in all)
            if (args.Length == 0 || args.Contains(name)) run();
        return 0;
    }

    /// <summary>Median milliseconds of <paramref name="samples"/> runs of <paramref name="body"/> after a warm-up.</summary>
    public static double MedianMs(Action body, int samples = 31, int warmup = 10)
    {
        for (int i = 0; i < warmup; i++) body();
        var times = new double[samples];
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            body();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[samples / 2];
    }

    /// <summary>Managed bytes allocated by one call of <paramref name="body"/> on this thread.</summary>
    public static long BytesPerCall(Action body, int calls = 100)
    {
        body();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) body();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }
}
