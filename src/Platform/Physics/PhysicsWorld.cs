using System.Numerics;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;
using static Fivestone.Platform.Physics.AetherMath;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Fivestone.Platform.Physics;

/// <summary>
/// The physics service of one engine, over an Aether world. It is the front that steps its parts:
/// <see cref="BodySync"/> makes and removes Aether bodies as components change, <see cref="StepSync"/> places
/// them before each step and writes moved ones back after it, <see cref="FixtureBuilder"/> makes each
/// collider's fixtures, <see cref="ContactTracker"/> turns touching pairs into the contact hooks,
/// <see cref="TriggerContacts"/> and <see cref="ImpactSolve"/> keep Aether's per-step tests from
/// allocating, and <see cref="SeamFilter"/> keeps seams of stacked static solids out of the solve.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Gravity of a new world, in units per second squared.</summary>
    public static readonly Vector2 DefaultGravity = new(0, -20f);

    readonly Engine _engine;
    readonly TriggerContacts _triggers;
    /// <summary>Contacts made ready with each world, more than a shipped level has at once.</summary>
    const int SpareContacts = 128;

    /// <summary>
    /// Room made with each world in Aether's solver island and broad-phase buffers, past a shipped level's
    /// (~310 bodies, ~130 contacts): they grow only at a new high, a one-off in play (a gem pile's 24 bodies).
    /// </summary>
    const int RoomBodies = 1024, RoomContacts = 1024, RoomPairs = 1024;

    readonly ImpactSolve _impacts = new();
    bool _ownImpactSolve = true;
    Vector2 _gravity = DefaultGravity;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        Sync = new BodySync(this);
        Steps = new StepSync(this);
        Fixtures = new FixtureBuilder(this);
        Contacts = new ContactTracker(this, engine);
        Waker = new Waker(this);
        Seams = new SeamFilter(this);
        _triggers = new TriggerContacts(Seams);
        Pool = new AetherPool(_triggers);
        if (AetherInternals.Problem is { } problem) UseLibraryImpactPhase(problem);
        World = NewWorld();
    }

    /// <summary>
    /// Hands continuous collision back to Aether's own impact phase (bodies then move as plain Aether moves
    /// them, with its garbage): used when this build of the library does not have the internals the world's
    /// own solve reaches for.
    /// </summary>
    internal void UseLibraryImpactPhase(string why)
    {
        _engine.Log.Warn($"physics: continuous collision left to Aether's own impact phase ({why})");
        _libraryOnly = true;
        OwnImpactSolve = false;
    }

    bool _libraryOnly;

    internal AWorld World { get; private set; }
    internal Engine Engine => _engine;
    internal BodySync Sync { get; }
    internal StepSync Steps { get; }
    internal FixtureBuilder Fixtures { get; }
    internal ContactTracker Contacts { get; }
    internal Waker Waker { get; }
    internal SeamFilter Seams { get; }

    /// <summary>Aether bodies and fixtures kept to be made again.</summary>
    internal AetherPool Pool { get; }

    AWorld NewWorld()
    {
        var world = new AWorld(A(_gravity));
        var contacts = world.ContactManager;
        contacts.PreSolve = _triggers.PreSolve;
        if (!_libraryOnly) AetherInternals.FillContactPool(contacts, SpareContacts);
        AetherInternals.MakeRoom(world, RoomBodies, RoomContacts, RoomPairs);
        _triggers.Clear();
        return world;
    }

    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            if (!Finite(value))
            {
                _engine.Log.Error($"physics: gravity {value} is not a number; keeping {_gravity}");
                return;
            }
            _gravity = value;
            World.Gravity = A(value);
        }
    }

    /// <summary>Managed bytes allocated inside Aether's steps and the impact solve run over them so far (diagnostics).</summary>
    public long LibraryBytes { get; private set; }

    /// <summary>
    /// Managed bytes allocated so far by bodies and colliders coming, going, changing and moving in their body's
    /// frame: their records, Aether bodies and fixtures (diagnostics: kept ones handed out again cost nothing).
    /// </summary>
    public long StructureBytes { get; private set; }

    void Flush()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sync.Flush();
        StructureBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Whether the world runs continuous collision itself after each of Aether's steps (the default: the same
    /// method on Aether's own state, without Aether's garbage), or leaves it to Aether's own impact phase
    /// (false: what the world's own is compared with in tests and benchmarks). Takes effect at the next step.
    /// </summary>
    public bool OwnImpactSolve
    {
        get => _ownImpactSolve;
        set
        {
            if (_ownImpactSolve == value || (value && _libraryOnly)) return;
            _ownImpactSolve = value;
            var present = Sync.Present;
            for (int i = 0; i < present.Count; i++) BodySettings.UpdateContinuous(this, present[i]);
        }
    }

    /// <summary>Impacts the world's own continuous collision has solved so far (diagnostics and tests).</summary>
    public long Impacts => _impacts.Impacts;

    /// <summary>Number of bodies in the Aether world (diagnostics and tests).</summary>
    internal int BodyCount => Sync.BodyCount;

    /// <summary>Pairs currently inside each other (tests and diagnostics).</summary>
    internal int InsidePairCount => Contacts.InsidePairCount;

    // ---- registration (called by the components) ---------------------------------------------

    internal void AddCollider(Collider2D c)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sync.AddCollider(c);
        StructureBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }
    internal void RemoveCollider(Collider2D c) => Sync.RemoveCollider(c);

    /// <summary>Shape, flag, enable, activation or parent changed. Contacts end at once; the rest at the next step.</summary>
    internal void ColliderChanged(Collider2D c) => Sync.ColliderChanged(c);

    internal void AddBody(Rigidbody2D b)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sync.AddBody(b);
        StructureBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }
    internal void RemoveBody(Rigidbody2D b) => Sync.RemoveBody(b);
    internal void BodyChanged(Rigidbody2D b) => Sync.BodyChanged(b);

    // ---- velocity: on the Aether body when there is one, else held until it is made -----------

    internal Vector2 GetVelocity(Rigidbody2D b)
    {
        if (b.PhysicsHandle is BodyRec { Body: { } body }) return V(body.LinearVelocity);
        var v = b.PendingVelocity;
        if (b.PendingImpulse != Vector2.Zero && b.BodyType == BodyType.Dynamic) v += b.PendingImpulse / SafeMass(b.Mass);
        return v;
    }

    internal void SetVelocity(Rigidbody2D b, Vector2 v)
    {
        if (Rejected(b, "Velocity", v)) return;
        if (b.PhysicsHandle is BodyRec { Body: { } body } rec)
        {
            if (rec.Kind == BodyType.Static) return;
            body.LinearVelocity = A(v);
            Steps.Woken = true;
            if (v != Vector2.Zero) body.Awake = true;
            return;
        }
        b.PendingVelocity = v;
        b.VelocityWritten = true;
        b.PendingImpulse = Vector2.Zero;
    }

    internal void AddImpulse(Rigidbody2D b, Vector2 impulse)
    {
        if (Rejected(b, "AddImpulse", impulse)) return;
        if (b.PhysicsHandle is BodyRec { Body: { } body } rec)
        {
            if (rec.Kind == BodyType.Dynamic) body.ApplyLinearImpulse(A(impulse));
            Steps.Woken = true;
            return;
        }
        b.PendingImpulse += impulse;
    }

    // ---- the step ----------------------------------------------------------------------------

    /// <summary>One fixed step: push object placements to bodies, simulate, pull bodies back, deliver contacts.</summary>
    internal void Step(float dt)
    {
        Flush();
        // Colliders moved in their body's frame are built again here.
        long placing = GC.GetAllocatedBytesForCurrentThread();
        Steps.BeforeStep(_gravity * dt);
        StructureBytes += GC.GetAllocatedBytesForCurrentThread() - placing;
        long before = GC.GetAllocatedBytesForCurrentThread();
        World.Step(dt);
        // With no body awake when the step began, Aether moved and woke nothing: no impact can have happened.
        if (_ownImpactSolve && dt > 0 && (Steps.AwakeBefore || Sync.MoversDirty)) _impacts.Run(World, dt);
        LibraryBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        Steps.WriteBack();
        Contacts.Collect();
        Contacts.Deliver();
        Sync.FreeRetired();
    }

    /// <summary>After end-of-frame destruction: contacts ended since the last step are delivered here.</summary>
    internal void EndOfFrame()
    {
        Flush();
        Contacts.Deliver();
        Sync.FreeRetired();
    }

    internal void Clear()
    {
        World = NewWorld();
        Sync.Clear();
        Contacts.Clear();
    }

    // ---- faults ------------------------------------------------------------------------------

    /// <summary>Faults met so far, repeats included (a build that met one is not kept for reuse).</summary>
    internal int FaultCalls { get; private set; }

    /// <summary>Reports a configuration fault unless it is the same message as the last one for that record.</summary>
    internal void Fault(Component? c, string what, string message, ref string? last)
    {
        FaultCalls++;
        if (last == message) return;
        last = message;
        _engine.Faults.Report(c, what, new ConfigurationException(message));
    }

    bool Rejected(Rigidbody2D b, string what, Vector2 v)
    {
        if (Finite(v)) return false;
        string? last = null;
        Fault(b, what, $"{what} {v} is not a number; ignored", ref last);
        return true;
    }

    // ---- shared materials --------------------------------------------------------------------

    Dictionary<string, PhysicsMaterial2D> _materials = new(StringComparer.Ordinal);

    /// <summary>Starts a fresh set of shared materials for a scene being built; returns the old set.</summary>
    internal Dictionary<string, PhysicsMaterial2D> SwapMaterials(Dictionary<string, PhysicsMaterial2D> next)
    {
        var old = _materials;
        _materials = next;
        return old;
    }

    /// <summary>The scene's material of that name, made on first use; every collider naming it shares it.</summary>
    public PhysicsMaterial2D SharedMaterial(string name, float bounciness, float friction)
    {
        if (_materials.TryGetValue(name, out var m)) return m;
        m = new PhysicsMaterial2D { Name = name, Bounciness = bounciness, Friction = friction };
        _materials[name] = m;
        return m;
    }
}
