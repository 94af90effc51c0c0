namespace Fivestone.Platform.Scenes;

/// <summary>
/// A timed sequence written as steps and waits, built once and started again and again without garbage
/// (a swing, a jump: an iterator method makes a new object each time it is called). It runs exactly like the
/// iterator with the same code between the same waits: the first step inside the start call, each wait in
/// scaled game time. Starting it while it still runs starts an independent copy; a copy that has ended is
/// started again for the next such start, so overlapping starts allocate only while more of them overlap
/// than ever before. The handle returned by a start is the same object each time the sequence is started afresh.
/// </summary>
public sealed class StepSequence : IEnumerator<float>
{
    readonly List<Action> _steps;
    readonly List<float> _waits; // after each step; a negative wait means none (the sequence ends there)
    int _next;

    public StepSequence()
    {
        _steps = new List<Action>(4);
        _waits = new List<float>(4);
    }

    StepSequence(StepSequence shape)
    {
        _steps = shape._steps;
        _waits = shape._waits;
    }

    /// <summary>The handle of the last start, reused when this sequence is started again after it ended.</summary>
    internal Sequence? Handle { get; set; }

    /// <summary>Adds a step: code that runs when the sequence reaches it.</summary>
    public StepSequence Then(Action step)
    {
        _steps.Add(step);
        _waits.Add(-1f);
        return this;
    }

    /// <summary>Waits this many seconds of scaled game time after the step before it.</summary>
    public StepSequence Wait(float seconds)
    {
        if (_steps.Count == 0) Then(static () => { });
        _waits[^1] = seconds < 0 ? 0 : seconds;
        return this;
    }

    /// <summary>A copy that shares the steps and runs on its own (for a start while this one runs).</summary>
    internal StepSequence Copy() => new(this);

    /// <summary>The copies made for starts while this one ran, kept to be started again once they end.</summary>
    internal List<StepSequence>? Copies { get; set; }

    public float Current { get; private set; }
    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (_next >= _steps.Count) return false;
        int i = _next++;
        _steps[i]();
        if (_waits[i] < 0) return MoveNextAfterEmptyWait(i);
        Current = _waits[i];
        return true;
    }

    // A step without a wait goes straight on to the next one, as code between two waits does.
    bool MoveNextAfterEmptyWait(int i) => i + 1 < _steps.Count ? MoveNext() : Stop();

    bool Stop()
    {
        _next = _steps.Count;
        return false;
    }

    public void Reset() => _next = 0;

    public void Dispose() { }
}
