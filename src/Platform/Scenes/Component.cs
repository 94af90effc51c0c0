using System.Runtime.CompilerServices;
using Fivestone.Platform.Input;
using Fivestone.Platform.Timing;

namespace Fivestone.Platform.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Public fields are configured by scene data. Hooks:
/// <see cref="OnCreate"/> once before the first frame (when the object is first active),
/// <see cref="OnFrame"/> every game frame, <see cref="OnPhysicsStep"/> every physics step,
/// and the contact hooks of the physics listener interfaces. Disabling stops only the frame and physics-step hooks.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    // Set once when the component is attached; every live component has an object.
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;

    /// <summary>The engine the object lives in. Throws when used on a detached object.</summary>
    public Engine Engine => GameObject.Engine ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a scene.");

    public GameTime Time => Engine.Time;
    public InputState Input => Engine.Input;

    internal bool Created { get; set; }
    internal bool Removed { get; set; }

    /// <summary>The platform's own state of a fresh copy's component, for a reused copy (its object stays).</summary>
    internal void ResetForReuse(Component fresh)
    {
        _enabled = fresh._enabled;
        Created = fresh.Created;
        Removed = fresh.Removed;
    }

    /// <summary>True once the component has been taken off its object (or the object destroyed); it gets no more hooks.</summary>
    public bool IsRemoved => Removed;

    /// <summary>Stops only the per-frame and physics-step hooks; contacts, methods and sequences go on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    protected virtual void OnCreate() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }

    internal void InvokeCreate() => OnCreate();
    internal void InvokeFrame() => OnFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();

    /// <summary>Platform components react here to their enabled flag (colliders end contacts).</summary>
    protected internal virtual void OnEnabledChanged() { }

    /// <summary>Called when the component's object joins a running engine (after configuration).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the object becomes active or inactive in the hierarchy.</summary>
    protected internal virtual void OnActiveChanged(bool activeInHierarchy) { }

    /// <summary>Called when the object is destroyed or its scene unloaded.</summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>Called after the object or an ancestor was re-parented.</summary>
    protected internal virtual void OnParentChanged() { }

    /// <summary>
    /// Starts a timed sequence: an iterator that yields waits in seconds of scaled game time. The first
    /// step runs now, inside this call. Each call starts an independent copy.
    /// </summary>
    public Sequence StartSequence(IEnumerator<float> routine, [CallerArgumentExpression(nameof(routine))] string name = "")
        => Engine.Sequences.Start(this, routine, name);

    /// <summary>Starts a step sequence built once; started again after it ended, it allocates nothing.</summary>
    public Sequence StartSequence(StepSequence steps, [CallerArgumentExpression(nameof(steps))] string name = "")
        => Engine.Sequences.Start(this, steps, name);

    /// <summary>
    /// Makes, now (at load, from <see cref="OnCreate"/>), what this many overlapping starts of a step sequence
    /// need, so that the first of them in a fight allocates nothing. Name it as it is started.
    /// </summary>
    public void PrepareSequence(StepSequence steps, int overlapping, [CallerArgumentExpression(nameof(steps))] string name = "")
        => Engine.Sequences.Prepare(this, steps, name, overlapping);

    public void Destroy(GameObject target, float delaySeconds = 0) => Engine.Destroy(target, delaySeconds);

    public GameObject Spawn(Template template, System.Numerics.Vector3 position, System.Numerics.Vector3 eulerAngles) =>
        Engine.Spawn(template, position, eulerAngles);

    public override string ToString() => $"{GameObject?.Path}:{GetType().Name}";
}
