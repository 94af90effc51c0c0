namespace Fivestone.Platform.Scenes;

/// <summary>
/// Told how many managed bytes game code and each phase of a frame allocated on the game thread. For
/// benches and profilers; play never sets one, and then a hook or a phase pays one null test.
/// </summary>
public interface IHookMeter
{
    /// <summary>
    /// An outermost piece of game code: a hook, a contact hook, a sequence step or a button's call (what it
    /// spawns or starts counts as its own).
    /// </summary>
    /// <param name="hook">The hook's name ("OnFrame", "OnTriggerEnter"), a sequence's name, or a button call's method.</param>
    void Allocated(Component component, string hook, long bytes);

    /// <summary>A phase of the frame ended ("physics", "destroys"); its bytes include the hooks it ran.</summary>
    void PhaseEnded(string phase, long bytes);
}

/// <summary>Keeps nested calls (a creation hook run inside a spawner's frame) from being counted twice.</summary>
internal sealed class HookMetering
{
    int _depth;
    long _mark;

    public IHookMeter? Meter { get; set; }

    /// <summary>Where the outermost call started; −1 inside another metered call.</summary>
    public long Enter() => _depth++ == 0 ? GC.GetAllocatedBytesForCurrentThread() : -1;

    public void Exit(IHookMeter meter, Component c, string hook, long start)
    {
        _depth--;
        if (start >= 0) meter.Allocated(c, hook, GC.GetAllocatedBytesForCurrentThread() - start);
    }

    public void Begin()
    {
        if (Meter != null) _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Mark(string phase)
    {
        if (Meter is not { } meter) return;
        meter.PhaseEnded(phase, GC.GetAllocatedBytesForCurrentThread() - _mark);
        // The meter's own bookkeeping is not the next phase's.
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }
}
