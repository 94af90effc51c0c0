namespace Fivestone.Platform.Timing;

/// <summary>Game time: one game frame is 1/60 s of unscaled time, scaled by the global time scale.</summary>
public sealed class GameTime
{
    public const float FrameSeconds = 1f / 60f;
    public const float PhysicsStepSeconds = 1f / 50f;

    /// <summary>Global time scale; 0 freezes frame time, waits and physics steps.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float FrameTime { get; private set; }

    public float UnscaledFrameTime { get; private set; }

    /// <summary>Scaled seconds since the engine started, including the current frame.</summary>
    public double Elapsed { get; private set; }

    public double UnscaledElapsed { get; private set; }

    /// <summary>Number of the current frame, from 0.</summary>
    public long Frame { get; private set; } = -1;

    public float PhysicsStep => PhysicsStepSeconds;

    internal void BeginFrame(float unscaledDt)
    {
        Frame++;
        UnscaledFrameTime = unscaledDt;
        FrameTime = unscaledDt * TimeScale;
        Elapsed += FrameTime;
        UnscaledElapsed += unscaledDt;
    }
}
