namespace Fivestone.App;

/// <summary>What the process returns; scripts and CI test these numbers.</summary>
public enum ExitCode
{
    /// <summary>The run (or the check) finished clean.</summary>
    Ran = 0,
    /// <summary>Bad arguments, a bad input script or probe, or bad content.</summary>
    BadInput = 2,
    /// <summary>The run went to the end but reported configuration faults.</summary>
    Faults = 3,
}

/// <summary>The one place that words a message for the person at the command line.</summary>
public static class Report
{
    public const string Prefix = "fivestone: ";

    /// <summary>Writes one line naming the problem and returns the exit code for bad input.</summary>
    public static ExitCode Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine(Prefix + message);
        return ExitCode.BadInput;
    }
}
