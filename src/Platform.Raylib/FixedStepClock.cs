namespace Fivestone.Platform.Raylib;

/// <summary>
/// Turns real time between rendered frames into a number of fixed game frames, so the game runs at the
/// same speed on a 30, 60 or 144 Hz display. A long real frame (a stall, a load, a debugger) is clamped, and
/// at most <see cref="MaxStepsPerRender"/> frames catch up per render; the rest is dropped, so the game slows
/// rather than spiralling.
/// </summary>
public sealed class FixedStepClock(double stepSeconds, double maxRealFrameSeconds = 0.25, int maxStepsPerRender = 4)
{
    public double StepSeconds { get; } = stepSeconds;
    public double MaxRealFrameSeconds { get; } = maxRealFrameSeconds;
    public int MaxStepsPerRender { get; } = maxStepsPerRender;

    /// <summary>Real time owed to the game, less than one step after <see cref="Advance"/>.</summary>
    public double Accumulator { get; private set; }

    /// <summary>Adds a real frame and returns how many game frames to run now.</summary>
    public int Advance(double realSeconds)
    {
        if (!(realSeconds > 0)) return 0;
        Accumulator += Math.Min(realSeconds, MaxRealFrameSeconds);
        int steps = 0;
        // A tiny tolerance keeps a 60 Hz display from skipping a frame through rounding.
        while (Accumulator + 1e-9 >= StepSeconds && steps < MaxStepsPerRender)
        {
            Accumulator -= StepSeconds;
            steps++;
        }
        if (Accumulator >= StepSeconds) Accumulator %= StepSeconds; // dropped: cannot be caught up
        if (Accumulator < 0) Accumulator = 0;
        return steps;
    }

    /// <summary>Forgets owed time (after being minimised or paused by the host).</summary>
    public void Reset() => Accumulator = 0;
}
