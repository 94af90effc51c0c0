using System.Numerics;
using Fivestone.Platform.Scenes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using DistanceProxy = nkast.Aether.Physics2D.Collision.DistanceProxy;

namespace Fivestone.Platform.Physics;

/// <summary>
/// The world's record of one simulated body: a <see cref="Rigidbody2D"/>, or the implicit static body of a
/// collider that has no rigid body at or above its object. Records are kept after their body went and made
/// anew for another by <see cref="Init"/>, which sets every field.
/// </summary>
internal sealed class BodyRec
{
    public BodyRec(GameObject obj, Rigidbody2D? rb, int id) => Init(obj, rb, id);

    /// <summary>The record as a new one for <paramref name="obj"/> is.</summary>
    public void Init(GameObject obj, Rigidbody2D? rb, int id)
    {
        Obj = obj;
        T = obj.Transform;
        Rb = rb;
        Id = id;
        Body = null;
        Kind = BodyType.Static;
        Version = int.MinValue;
        Pos = default;
        Angle = 0;
        PreXf = default;
        Continuous = false;
        WasAwake = false;
        Colliders.Clear();
        Dirty = false;
        Removed = false;
        Retired = false;
        Frozen = false;
        Depth = 0;
        ExtraGravityScale = 0;
        LastFault = null;
    }

    /// <summary>Lets go of the last body's objects while the record waits to be made anew.</summary>
    public void Forget()
    {
        if (Rb is { } rb && ReferenceEquals(rb.PhysicsHandle, this)) rb.PhysicsHandle = null;
        Obj = null!;
        T = null!;
        Rb = null;
        Colliders.Clear();
        LastFault = null;
    }

    public GameObject Obj { get; private set; } = null!;
    public Transform T { get; private set; } = null!;
    public Rigidbody2D? Rb { get; private set; }
    public int Id { get; private set; }

    /// <summary>The Aether body while the object is active; null otherwise.</summary>
    public ABody? Body;

    /// <summary>Kind last given to the Aether body.</summary>
    public BodyType Kind;

    /// <summary>Transform version and world pose of the object when the body was last placed or read.</summary>
    public int Version;
    public Vector2 Pos;
    public float Angle;

    /// <summary>The Aether body's transform when the step began (what Aether's narrow phase sees).</summary>
    public ATransform PreXf;

    /// <summary>Takes part in continuous collision: it has a solid fixture (see <see cref="BodySettings.UpdateContinuous"/>).</summary>
    public bool Continuous;

    /// <summary>Awake when the last step began.</summary>
    public bool WasAwake;

    public readonly List<ColRec> Colliders = new(2);

    public bool Dirty;
    public bool Removed;
    public bool Implicit => Rb is null;

    /// <summary>Gone, and waiting to be made anew (see BodySync.FreeRetired).</summary>
    public bool Retired;

    /// <summary>Taken out of the simulation after its state stopped being a number.</summary>
    public bool Frozen;

    /// <summary>Depth in the object tree: parents are written back before their children.</summary>
    public int Depth;

    /// <summary>Gravity scale other than 1 is applied by the world, not by Aether.</summary>
    public float ExtraGravityScale;

    public string? LastFault;

    public override string ToString() => $"body {Obj.Path} ({Kind})";
}

/// <summary>
/// The world's record of one collider: its fixtures, its owner body and the pairs it is inside. Kept after
/// its collider went and made anew for another by <see cref="Init"/>, which sets every field.
/// </summary>
internal sealed class ColRec
{
    public ColRec(Collider2D c, int id) => Init(c, id);

    /// <summary>The record as a new one for <paramref name="c"/> is (its fixtures all handed back before).</summary>
    public void Init(Collider2D c, int id)
    {
        C = c;
        T = c.GameObject.Transform;
        var comps = c.GameObject.Components;
        Comps = comps;
        CompList = comps as List<Component>;
        Id = id;
        Owner = null;
        ImplicitBody = null;
        Fixtures.Clear();
        Proxies.Clear();
        Key = null;
        Parked = false;
        OtherFixtures.Clear();
        OtherProxies.Clear();
        OtherO = OtherX = OtherY = default;
        OtherOwner = null;
        OtherKey = null;
        Live = false;
        Dirty = false;
        Removed = false;
        Retired = false;
        NeedsBuild = true;
        ColVersion = int.MinValue;
        RelO = default;
        RelX = Vector2.UnitX;
        RelY = Vector2.UnitY;
        BuiltTrigger = false;
        AppliedMaterial = null;
        AppliedMaterialVersion = 0;
        Pairs.Clear();
        SeamVersion = -1;
        SeamNeighbour = false;
        SeamStart = 0;
        SeamCount = -1;
        ListenerComponentCount = -1;
        WantsCollision = false;
        LastFault = null;
    }

    /// <summary>
    /// Lets go of the last collider's objects (and hands back what fixtures are left) while the record waits
    /// to be made anew; the collider, if it is ever added again, gets a new record.
    /// </summary>
    public void Forget(AetherPool pool)
    {
        ClearFixtures(pool);
        if (ReferenceEquals(C.PhysicsHandle, this)) C.PhysicsHandle = null;
        C = null!;
        T = null!;
        Comps = null!;
        CompList = null;
        Owner = null;
        ImplicitBody = null;
        Pairs.Clear();
        LastFault = null;
    }

    public Collider2D C { get; private set; } = null!;
    public Transform T { get; private set; } = null!;
    public IReadOnlyList<Component> Comps { get; private set; } = null!;
    List<Component>? CompList;

    /// <summary>Components on the collider's object now (read every step to notice new contact listeners).</summary>
    public int ComponentCount => CompList?.Count ?? Comps.Count;
    public int Id { get; private set; }

    /// <summary>The body the fixtures hang on (a rigid body's, or <see cref="ImplicitBody"/>).</summary>
    public BodyRec? Owner;
    public BodyRec? ImplicitBody;

    public readonly List<AFixture> Fixtures = new(3);

    /// <summary>Each fixture's distance proxy, made once with the fixture (Aether makes two per test).</summary>
    public readonly List<DistanceProxy> Proxies = new(3);

    public DistanceProxy ProxyOf(AFixture f)
    {
        for (int i = 0; i < Fixtures.Count; i++)
            if (Fixtures[i] == f) return Proxies[i];
        return new DistanceProxy(f.Shape, 0);
    }

    /// <summary>The fixtures are kept off their body while the collider is disabled (see FixtureBuilder.Park).</summary>
    public bool Parked;

    /// <summary>What the fixtures were made from (null: not to be kept when they go).</summary>
    public ShapeKey? Key;

    /// <summary>
    /// Forgets the fixtures (all off their body by now), handing them to the pool to be made again;
    /// <paramref name="movedToOther"/>: they are the kept other side now, which owns them.
    /// </summary>
    public void ClearFixtures(AetherPool pool, bool keepOther = false, bool movedToOther = false)
    {
        if (!movedToOther) pool.ReleaseSet(Key, Fixtures, Proxies);
        Fixtures.Clear();
        Proxies.Clear();
        Key = null;
        Parked = false;
        if (!keepOther) ClearOther(pool);
    }

    /// <summary>
    /// The fixtures of the placement before the last move in the body's frame, kept off the body: a sword or
    /// a strike area on a turning body swaps between the two sides instead of being built again each turn.
    /// </summary>
    public readonly List<AFixture> OtherFixtures = new(3);
    public readonly List<DistanceProxy> OtherProxies = new(3);
    public Vector2 OtherO, OtherX, OtherY;
    public BodyRec? OtherOwner;
    public ShapeKey? OtherKey;

    public void ClearOther(AetherPool pool)
    {
        pool.ReleaseSet(OtherKey, OtherFixtures, OtherProxies);
        OtherKey = null;
        OtherFixtures.Clear();
        OtherProxies.Clear();
        OtherOwner = null;
    }

    /// <summary>Exchanges the fixtures and placement with the kept ones (same count); neither set is on a body here.</summary>
    public void SwapOther()
    {
        for (int i = 0; i < Fixtures.Count; i++)
        {
            (Fixtures[i], OtherFixtures[i]) = (OtherFixtures[i], Fixtures[i]);
            (Proxies[i], OtherProxies[i]) = (OtherProxies[i], Proxies[i]);
        }
        (RelO, OtherO) = (OtherO, RelO);
        (RelX, OtherX) = (OtherX, RelX);
        (RelY, OtherY) = (OtherY, RelY);
        (Key, OtherKey) = (OtherKey, Key);
    }

    /// <summary>Enabled, on an active object and not destroyed, as last seen by the bookkeeping.</summary>
    public bool Live;
    public bool Dirty;
    public bool Removed;

    /// <summary>Gone, and waiting to be made anew (see BodySync.FreeRetired).</summary>
    public bool Retired;

    /// <summary>The fixtures must be made again (new owner, body re-created, kind changed).</summary>
    public bool NeedsBuild;

    /// <summary>Collider-to-body placement the fixtures were built with.</summary>
    public int ColVersion;
    public Vector2 RelO, RelX, RelY;

    /// <summary>The fixtures were built as a trigger (Aether sees them as solids whose contacts are never solved).</summary>
    public bool BuiltTrigger;
    public PhysicsMaterial2D? AppliedMaterial;
    public int AppliedMaterialVersion;

    /// <summary>Pairs whose enter has been delivered and whose leave has not (room for the hero's usual few at once).</summary>
    public readonly List<Pair> Pairs = new(8);

    /// <summary>Whether another static solid lies near this one (seam filter), as of which statics version.</summary>
    public int SeamVersion;
    public bool SeamNeighbour;

    /// <summary>Where those neighbours are kept in the seam filter's list (count -1: not kept, search the world).</summary>
    public int SeamStart, SeamCount;

    public int ListenerComponentCount;
    public bool WantsCollision;

    public string? LastFault;

    public override string ToString() => $"collider {C.GameObject?.Path}:{C.GetType().Name}#{Id}";
}

/// <summary>Two colliders seen touching; <see cref="A"/> has the lower id.</summary>
internal sealed class Pair
{
    public ColRec A = null!;
    public ColRec B = null!;
    public long Key;
    public bool Trigger;

    /// <summary>Step number in which the pair was last seen touching.</summary>
    public int Seen;

    /// <summary>In the inside list (enter delivered); otherwise its enter is still queued.</summary>
    public bool Inside;
    public int InsideIndex = -1;
}

internal enum ContactEventKind : byte { Enter, Leave }

internal struct ContactEvent
{
    public ContactEventKind Kind;
    public Pair? Pair;      // enter: the pair to open
    public ColRec A, B;     // leave: the two sides
    public bool Trigger;
    public Vector2 Point;
    public Vector2 Normal;  // from A towards B
}
