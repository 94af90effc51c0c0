/*
 * Lets ColdStartBench claim a child run first; otherwise BenchRunner handles the arguments.
 */
namespace Fivestone.Bench;

public static class Program
{
    public static int Main(string[] args) => ColdStartBench.RunChildIfAsked(args) ? 0 : BenchRunner.Run(args);
}
