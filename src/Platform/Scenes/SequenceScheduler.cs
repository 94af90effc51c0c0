using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Timing;

namespace Fivestone.Platform.Scenes;

/// <summary>Runs the steps of timed sequences between frames, on scaled game time.</summary>
public sealed class SequenceScheduler
{
    // Waits that land within this of their due time count as due, so 12 frames of 1/60 s make 0.2 s.
    const double Tolerance = 1e-6;

    readonly List<Sequence> _running = new();
    readonly GameTime _time;
    readonly FaultReporter _faults;
    readonly HookMetering _metering;

    internal SequenceScheduler(GameTime time, FaultReporter faults, HookMetering? metering = null)
    {
        _time = time;
        _faults = faults;
        _metering = metering ?? new HookMetering();
    }

    public int Count => _running.Count;

    internal Sequence Start(Component owner, IEnumerator<float> routine, string name) =>
        routine is StepSequence steps ? Start(owner, steps, name) : Run(new Sequence(owner, routine, name));

    /// <summary>
    /// Starts a step sequence on its last handle when that one has ended (no garbage); while it runs, on a
    /// copy of it that has ended, else on a new copy, kept for later starts.
    /// </summary>
    internal Sequence Start(Component owner, StepSequence steps, string name)
    {
        if (Restart(steps, owner, name) is { } again) return again;
        if (steps.Handle is { IsRunning: true })
        {
            var copies = steps.Copies ??= new List<StepSequence>(4);
            // Only a copy already out of the running list: started again it joins the list's end, as a new copy would.
            for (int i = 0; i < copies.Count; i++)
                if (copies[i].Handle is { Listed: false } && Restart(copies[i], owner, name) is { } reused) return reused;
            var copy = steps.Copy();
            copies.Add(copy);
            steps = copy;
        }
        var seq = new Sequence(owner, steps, name);
        steps.Handle = seq;
        return Run(seq);
    }

    /// <summary>
    /// Makes now what starts of a step sequence overlapping <paramref name="overlapping"/> deep would make in
    /// play: its handle and the copies with theirs, none running. A start then takes them up exactly as it takes
    /// up ones that ran and ended.
    /// </summary>
    internal void Prepare(Component owner, StepSequence steps, string name, int overlapping)
    {
        steps.Handle ??= new Sequence(owner, steps, name) { IsRunning = false };
        if (overlapping <= 1) return;
        var copies = steps.Copies ??= new List<StepSequence>(Math.Max(4, overlapping - 1));
        while (copies.Count < overlapping - 1)
        {
            var copy = steps.Copy();
            copy.Handle = new Sequence(owner, copy, name) { IsRunning = false };
            copies.Add(copy);
        }
    }

    /// <summary>Starts <paramref name="steps"/> again on its own handle if that has ended and is the same owner's same sequence.</summary>
    Sequence? Restart(StepSequence steps, Component owner, string name)
    {
        var seq = steps.Handle;
        if (seq is not { IsRunning: false } || !ReferenceEquals(seq.Owner, owner) || seq.Name != name) return null;
        steps.Reset();
        seq.IsRunning = true;
        return Run(seq);
    }

    Sequence Run(Sequence seq)
    {
        if (!seq.Owner.GameObject.ActiveInHierarchy) { seq.IsRunning = false; return seq; }
        Step(seq);
        if (seq.IsRunning && !seq.Listed)
        {
            seq.Listed = true;
            _running.Add(seq);
        }
        return seq;
    }

    void Step(Sequence seq)
    {
        bool more;
        var meter = _metering.Meter;
        long start = meter is null ? 0 : _metering.Enter();
        try
        {
            more = seq.Routine.MoveNext();
        }
        catch (Exception ex)
        {
            _faults.Report(seq.Owner, "sequence " + seq.Name, ex);
            more = false;
        }
        finally
        {
            if (meter != null) _metering.Exit(meter, seq.Owner, seq.Name, start);
        }
        if (!more) { seq.IsRunning = false; return; }
        seq.LastStepFrame = _time.Frame;
        float wait = seq.Routine.Current;
        seq.ResumeAt = _time.Elapsed + (wait > 0 ? wait : 0);
    }

    /// <summary>Runs every step that is due; steps started this frame wait at least until the next one.</summary>
    internal void Advance()
    {
        double now = _time.Elapsed + Tolerance;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var seq = _running[i];
            if (!seq.IsRunning) continue;
            if (!Alive(seq.Owner)) { seq.IsRunning = false; continue; }
            if (seq.ResumeAt <= now && seq.LastStepFrame < _time.Frame) Step(seq);
        }
        _running.RemoveAll(static s => !(s.Listed = s.IsRunning));
    }

    static bool Alive(Component c) => !c.Removed && c.GameObject is { IsDestroyed: false } go && go.ActiveInHierarchy;

    /// <summary>Ends every sequence of the components of <paramref name="obj"/> and its children.</summary>
    internal void StopAllUnder(GameObject obj)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var owner = _running[i].Owner.GameObject;
            for (var t = owner.Transform; t != null; t = t.Parent)
                if (t.GameObject == obj) { _running[i].IsRunning = false; break; }
        }
    }

    internal void Clear()
    {
        foreach (var s in _running)
        {
            s.IsRunning = false;
            s.Listed = false;
        }
        _running.Clear();
    }
}
