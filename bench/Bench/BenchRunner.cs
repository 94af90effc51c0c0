namespace Fivestone.Bench;

/// <summary>Stopwatch harness: warms up, then reports medians. Run in Release.</summary>
public static class BenchRunner
{
    public static int Run(string[] args)
    {
        if (args.Contains("draw")) return DrawBench.Run();
        Console.WriteLine("benchmarks: draw (dotnet run -c Release --project bench/Bench -- draw)");
        return 0;
    }
}
