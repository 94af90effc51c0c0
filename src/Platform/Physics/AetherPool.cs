using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ACategory = nkast.Aether.Physics2D.Dynamics.Category;
using AContactEdge = nkast.Aether.Physics2D.Dynamics.Contacts.ContactEdge;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AFixtureCollection = nkast.Aether.Physics2D.Dynamics.FixtureCollection;
using FixtureProxy = nkast.Aether.Physics2D.Dynamics.FixtureProxy;
using AJointEdge = nkast.Aether.Physics2D.Dynamics.Joints.JointEdge;
using AOnCollision = nkast.Aether.Physics2D.Dynamics.OnCollisionEventHandler;
using AOnSeparation = nkast.Aether.Physics2D.Dynamics.OnSeparationEventHandler;

namespace Fivestone.Platform.Physics;

/// <summary>
/// Aether bodies and fixtures kept after their collider or rigid body went away (object destroyed or
/// deactivated, collider removed or rebuilt), handed out again to the next one made the same way, so a
/// thrown fireball, a death effect or an enemy switched to a trigger at its death makes no new ones.
/// <para>
/// A kept body or fixture is put back in the state a new one has (every field, as one made by Aether's own
/// constructors, which are the reference: a pristine one of each is kept to copy from), and is then given to
/// Aether through the same calls, in the same order, as a new one would be. Aether keys nothing on the objects
/// themselves (broad-phase proxies, contact order and island order come from those calls), so the simulation
/// is the same to the bit. Fixtures are kept as the set one collider made and found again by its
/// <see cref="ShapeKey"/>; bodies carry no shape and any kept one will do.
/// </para>
/// </summary>
internal sealed class AetherPool
{
    /// <summary>Kept bodies and fixture sets at most (a gem pile is 24 of each); past that they are let go.</summary>
    public const int BodyRoom = 256, SetRoom = 256;

    /// <summary>Fixtures one collider makes at most (a capsule: a box and two circles).</summary>
    const int MostInSet = 3;

    readonly ABody?[] _bodies = new ABody?[BodyRoom];
    int _bodyCount;

    readonly ShapeKey?[] _keys = new ShapeKey?[SetRoom];
    readonly int[] _setCounts = new int[SetRoom];
    readonly AFixture?[] _fixtures = new AFixture?[SetRoom * MostInSet];
    readonly DistanceProxy[] _proxies = new DistanceProxy[SetRoom * MostInSet];
    int _setCount;

    readonly TriggerContacts _triggers;

    public AetherPool(TriggerContacts triggers) => _triggers = triggers;

    /// <summary>Off: every body and fixture is made new (what reuse is compared with in tests).</summary>
    public bool Enabled = Available;

    /// <summary>Bodies and fixture sets handed out again so far (diagnostics and tests).</summary>
    public long BodiesReused, SetsReused;

    /// <summary>Of those sets, the ones made at the other placement of a symmetric shape turned round.</summary>
    public long SetsReusedTurned;

    public int KeptBodies => _bodyCount;
    public int KeptSets => _setCount;

    // ---- bodies ------------------------------------------------------------------------------

    /// <summary>A body as <c>new Body()</c> leaves it: kept, or new.</summary>
    public ABody NewBody()
    {
        if (!Enabled || _bodyCount == 0) return new ABody();
        var body = _bodies[--_bodyCount]!;
        _bodies[_bodyCount] = null;
        BodiesReused++;
        return body;
    }

    /// <summary>
    /// Keeps a body that has just left the world. Its fixtures are taken off it here (Aether leaves them on a
    /// removed body); the colliders' records hand theirs to <see cref="ReleaseSet"/> themselves.
    /// </summary>
    public void ReleaseBody(ABody body)
    {
        if (!Enabled || body.World != null) return;
        var list = Internals.FixtureListOf(body.FixtureList);
        for (int i = 0; i < list.Count; i++) Internals.SetBody(list[i], null);
        list.Clear();
        if (_bodyCount == BodyRoom) return;
        Reset(body);
        _bodies[_bodyCount++] = body;
    }

    static readonly ABody PristineBody = new();

    static void Reset(ABody b)
    {
        var p = PristineBody;
        Internals.AngularDamping(b) = Internals.AngularDamping(p);
        Internals.BodyKind(b) = Internals.BodyKind(p);
        Internals.Inertia(b) = Internals.Inertia(p);
        Internals.LinearDamping(b) = Internals.LinearDamping(p);
        Internals.Mass(b) = Internals.Mass(p);
        Internals.SleepingAllowed(b) = Internals.SleepingAllowed(p);
        Internals.Awake(b) = Internals.Awake(p);
        Internals.FixedRotation(b) = Internals.FixedRotation(p);
        Internals.BodyEnabled(b) = Internals.BodyEnabled(p);
        Internals.AngularVelocity(b) = Internals.AngularVelocity(p);
        Internals.LinearVelocity(b) = Internals.LinearVelocity(p);
        Internals.Force(b) = Internals.Force(p);
        Internals.InvI(b) = Internals.InvI(p);
        Internals.InvMass(b) = Internals.InvMass(p);
        Internals.SleepTime(b) = Internals.SleepTime(p);
        Internals.Sweep(b) = Internals.Sweep(p);
        Internals.Torque(b) = Internals.Torque(p);
        Internals.Xf(b) = Internals.Xf(p);
        Internals.Island(b) = Internals.Island(p);
        Internals.Lock(b) = Internals.Lock(p);
        Internals.LockOrder(b) = Internals.LockOrder(p);
        Internals.OnCollisionHandler(b) = null;
        Internals.OnSeparationHandler(b) = null;
        Internals.SetIslandIndex(b, 0);
        Internals.SetJointList(b, null);
        Internals.SetContactList(b, null);
        Internals.GenerationStamp(b.FixtureList) = Internals.GenerationStamp(p.FixtureList);
        b.ControllerFilter = p.ControllerFilter;
        b.Tag = null;
        b.IsBullet = p.IsBullet;
        b.IgnoreCCD = p.IgnoreCCD;
        b.IgnoreGravity = p.IgnoreGravity;
    }

    // ---- fixtures ----------------------------------------------------------------------------

    /// <summary>
    /// Puts a kept set made as <paramref name="key"/> says on the collider's body, as its fixtures, with the
    /// density of a new one, and gives the collider that set's key; false when none is kept.
    /// </summary>
    public bool TakeSet(ShapeKey key, ColRec r, float density)
    {
        if (!Enabled || !key.Valid) return false;
        int slot = -1, match = 0;
        for (int i = _setCount - 1; i >= 0; i--)
        {
            match = _keys[i]!.Match(key);
            if (match == 0) continue;
            slot = i;
            break;
        }
        if (slot < 0) return false;
        if (match == 2) SetsReusedTurned++;
        int count = _setCounts[slot];
        int at = slot * MostInSet;
        var body = r.Owner!.Body!;
        for (int i = 0; i < count; i++)
        {
            var f = _fixtures[at + i]!;
            SetDensity(f.Shape, density);
            body.Add(f);
            f.Tag = r;
            r.Fixtures.Add(f);
            r.Proxies.Add(_proxies[at + i]);
        }
        r.Key = _keys[slot];
        RemoveSet(slot);
        SetsReused++;
        return true;
    }

    /// <summary>
    /// Keeps a collider's fixtures (all off their body) with what they were made from. Sets made with a fault
    /// reported, or not all off, are let go as before.
    /// </summary>
    public void ReleaseSet(ShapeKey? key, List<AFixture> fixtures, List<DistanceProxy> proxies)
    {
        int count = fixtures.Count;
        if (!Enabled || key is null || count == 0 || count > MostInSet || proxies.Count != count || _setCount == SetRoom) return;
        for (int i = 0; i < count; i++)
            if (fixtures[i] is not { Body: null, ProxyCount: 0, Tag: ColRec }) return;
        _triggers.Forget(fixtures);
        int slot = _setCount++;
        _keys[slot] = key;
        _setCounts[slot] = count;
        int at = slot * MostInSet;
        for (int i = 0; i < count; i++)
        {
            var f = fixtures[i];
            Reset(f);
            _fixtures[at + i] = f;
            _proxies[at + i] = proxies[i];
        }
    }

    void RemoveSet(int slot)
    {
        int last = --_setCount;
        int at = slot * MostInSet, lastAt = last * MostInSet;
        if (slot != last)
        {
            _keys[slot] = _keys[last];
            _setCounts[slot] = _setCounts[last];
            for (int i = 0; i < MostInSet; i++)
            {
                _fixtures[at + i] = _fixtures[lastAt + i];
                _proxies[at + i] = _proxies[lastAt + i];
            }
        }
        _keys[last] = null;
        for (int i = 0; i < MostInSet; i++)
        {
            _fixtures[lastAt + i] = null;
            _proxies[lastAt + i] = default;
        }
    }

    /// <summary>
    /// A new fixture of <paramref name="shape"/>, as <c>new Fixture(shape)</c> makes it but on the shape itself
    /// rather than a copy of it (the copy is made field for field the same, and the shape is made for it alone):
    /// a box's fixture is about half the bytes.
    /// </summary>
    public static AFixture NewFixture(Shape shape)
    {
        if (!Available) return new AFixture(shape);
        var f = Internals.NewFixture();
        Internals.SetShape(f, shape);
        Internals.SetProxies(f, new FixtureProxy[shape.ChildCount]);
        Internals.SetProxyCount(f, 0);
        return f;
    }

    static readonly AFixture PristineFixture = new(new CircleShape(1, 1));

    static void Reset(AFixture f)
    {
        var p = PristineFixture;
        Internals.IsSensor(f) = Internals.IsSensor(p);
        f.Friction = p.Friction;
        f.Restitution = p.Restitution;
        Internals.CollidesWith(f) = Internals.CollidesWith(p);
        Internals.Categories(f) = Internals.Categories(p);
        Internals.Group(f) = Internals.Group(p);
        f.AfterCollision = null;
        f.BeforeCollision = null;
        f.OnCollision = null;
        f.OnSeparation = null;
        f.Tag = null;
        Array.Clear(f.Proxies);
    }

    /// <summary>The density a new shape of that kind would have been made with, and its mass data.</summary>
    static void SetDensity(Shape s, float density)
    {
        if (BitConverter.SingleToInt32Bits(s.Density) == BitConverter.SingleToInt32Bits(density)) return;
        s.Density = density;
        // A polygon works out its mass data only for a density above 0: a new one without has none.
        if (!(density > 0) && s is PolygonShape) s.MassData = default;
    }

    // ---- availability ------------------------------------------------------------------------

    /// <summary>Why bodies and fixtures cannot be kept with this build of the library, or null.</summary>
    public static string? Problem => Check.Problem;

    static bool Available => Check.Problem is null;

    static class Check
    {
        public static readonly string? Problem = AetherInternals.Check(Probe);
    }

    /// <summary>Every accessor on a body and a fixture that have been in a world and left it.</summary>
    static void Probe()
    {
        var world = new nkast.Aether.Physics2D.Dynamics.World(new Vector2(0, -20));
        var body = world.CreateBody(new Vector2(0, 1), 0, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
        var f = Internals.NewFixture();
        Internals.SetShape(f, new CircleShape(0.5f, 1));
        Internals.SetProxies(f, new FixtureProxy[1]);
        Internals.SetProxyCount(f, 0);
        body.Add(f);
        world.Step(1 / 60f);
        world.Remove(body);
        Internals.SetBody(f, null);
        Internals.FixtureListOf(body.FixtureList).Clear();
        Reset(body);
        Reset(f);
        if (body.Awake != PristineBody.Awake || body.BodyType != PristineBody.BodyType || f.Body != null || body.FixtureList.Count != 0)
            throw new InvalidOperationException("a body reset by hand is not as a new one");
    }

    /// <summary>Aether's own fields of bodies and fixtures that have no public setter (or one with side effects).</summary>
    static class Internals
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_angularDamping")] public static extern ref float AngularDamping(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_bodyType")] public static extern ref nkast.Aether.Physics2D.Dynamics.BodyType BodyKind(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_inertia")] public static extern ref float Inertia(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_linearDamping")] public static extern ref float LinearDamping(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_mass")] public static extern ref float Mass(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepingAllowed")] public static extern ref bool SleepingAllowed(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_awake")] public static extern ref bool Awake(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_fixedRotation")] public static extern ref bool FixedRotation(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_enabled")] public static extern ref bool BodyEnabled(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_angularVelocity")] public static extern ref float AngularVelocity(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_linearVelocity")] public static extern ref Vector2 LinearVelocity(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_force")] public static extern ref Vector2 Force(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invI")] public static extern ref float InvI(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invMass")] public static extern ref float InvMass(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepTime")] public static extern ref float SleepTime(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")] public static extern ref Sweep Sweep(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_torque")] public static extern ref float Torque(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_xf")] public static extern ref Transform Xf(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")] public static extern ref bool Island(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_lock")] public static extern ref int Lock(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_lockOrder")] public static extern ref int LockOrder(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "onCollisionEventHandler")] public static extern ref AOnCollision? OnCollisionHandler(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "onSeparationEventHandler")] public static extern ref AOnSeparation? OnSeparationHandler(ABody b);
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandIndex")] public static extern void SetIslandIndex(ABody b, int value);
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_JointList")] public static extern void SetJointList(ABody b, AJointEdge? value);
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_ContactList")] public static extern void SetContactList(ABody b, AContactEdge? value);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")] public static extern ref List<AFixture> FixtureListOf(AFixtureCollection c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")] public static extern ref int GenerationStamp(AFixtureCollection c);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Body")] public static extern void SetBody(AFixture f, ABody? body);
        [UnsafeAccessor(UnsafeAccessorKind.Constructor)] public static extern AFixture NewFixture();
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Shape")] public static extern void SetShape(AFixture f, Shape shape);
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Proxies")] public static extern void SetProxies(AFixture f, FixtureProxy[] proxies);
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_ProxyCount")] public static extern void SetProxyCount(AFixture f, int count);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_isSensor")] public static extern ref bool IsSensor(AFixture f);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collidesWith")] public static extern ref ACategory CollidesWith(AFixture f);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collisionCategories")] public static extern ref ACategory Categories(AFixture f);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collisionGroup")] public static extern ref short Group(AFixture f);
    }
}
