
namespace Fivestone.Platform.Scenes;

/// <summary>One running copy of a timed sequence of a component.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<float> routine, string name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    public Component Owner { get; }
    public string Name { get; }
    internal IEnumerator<float> Routine { get; set; }

    /// <summary>In the scheduler's list (a stopped sequence stays there until the next step pass).</summary>
    internal bool Listed { get; set; }
    internal double ResumeAt { get; set; }
    internal long LastStepFrame { get; set; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}
