namespace Fivestone.Bench;

/// <summary>Stopwatch harness: warms up, then reports medians. Run in Release.</summary>
public static class BenchRunner
{
    public static int Run(string[] args)
    {
        Console.WriteLine("benchmarks: none yet");
        return 0;
    }
}
