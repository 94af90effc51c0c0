using System.Numerics;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Fivestone.Platform.Physics;

/// <summary>
/// The physics service of one engine, over an Aether world.
/// <para>
/// Placement. A rigid body sits at its object's world origin, turned by the object's world angle; every
/// collider at or below that object (down to the next rigid body) hangs its fixtures on it, built in the
/// body's frame from the collider object's world axes. So a child collider moves with its parent, and a
/// mirrored object (yaw 180°) gets mirrored shapes. A collider without a rigid body above it gets a static
/// body of its own. Before each step every body whose object moved (its transform version changed and the
/// pose differs) is put there and woken; after the step dynamic bodies — and kinematic ones that have a
/// velocity — write their position back, parents before children, keeping the object's z.
/// </para>
/// <para>
/// Contacts. Aether's own begin/end timings depend on how a fixture left or joined the world, so they are
/// not used. After each step the world reads which collider pairs are touching (Aether contacts'
/// IsTouching), and compares that with its own set of pairs it is "inside": new pairs are queued as enters,
/// vanished ones as leaves (leaves first). Disabling a collider, deactivating or destroying its object ends
/// its pairs at once: the leaves are queued at that moment. Queued events are delivered at the next
/// delivery point: right after each physics step, and in <see cref="EndOfFrame"/> (after end-of-frame
/// destruction), so a collider disabled by a sequence step or a frame hook reports its leaves at the end of
/// that frame. Events raised by a hook while a delivery runs are delivered in the same pass, after the ones
/// already queued. An enter whose collider is no longer enabled, active and alive when its turn comes is
/// dropped (one coin touched by two colliders of the hero counts once); enters of colliders that are still
/// live are all delivered (two colliders entering one trap in one step give two enters). Every hook goes to
/// all components of the object that owns the collider, on both sides, skipping sides whose object is
/// destroyed or inactive; exceptions become configuration faults.
/// </para>
/// <para>
/// Limits. Aether makes no contact between two bodies that are both kinematic or static. For triggers the
/// world tests kinematic bodies' overlaps with static and kinematic colliders itself (kinematic bodies are
/// few); two static colliders never see each other, and solids of two non-dynamic bodies never touch.
/// Solid contacts are tracked only for colliders whose object has a component with a solid-contact hook.
/// A contact with a static face buried against another static solid (a seam of stacked terrain boxes) is
/// left out of the solve but still counts as touching (see PhysicsWorld.Seams.cs).
/// A body whose kind changes to kinematic or static loses its velocity. A kinematic or static body is
/// placed before each step, so one carried by a moving parent trails it by at most one step.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    const float PoseEpsilon = 1e-5f;
    const float RelEpsilon = 1e-4f;
    const float RadToDeg = 180f / MathF.PI;

    readonly Engine _engine;
    AWorld _world;
    Vector2 _gravity = new(0, -20f);
    int _nextId;

    /// <summary>Bodies that have an Aether body now (explicit and implicit).</summary>
    readonly List<BodyRec> _present = new();
    readonly Dictionary<BodyRec, int> _presentIndex = new();

    /// <summary>Non-static explicit bodies, parents first, for the write-back.</summary>
    readonly List<BodyRec> _movers = new();
    bool _moversDirty;

    readonly List<BodyRec> _dirtyBodies = new();
    readonly List<ColRec> _dirtyColliders = new();

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = NewWorld();
        _wakeCallback = WakeFixtureBody;
        _overlapCallback = OverlapOne;
        _enterCall = c => c.OnTriggerEnter(_hookOther!);
        _exitCall = c => c.OnTriggerExit(_hookOther!);
        _collisionCall = c => c.OnCollision(_hookCollision!);
    }

    AWorld NewWorld()
    {
        var world = new AWorld(A(_gravity));
        HookSeams(world);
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
            _world.Gravity = A(value);
        }
    }

    /// <summary>Number of bodies in the Aether world (diagnostics and tests).</summary>
    internal int BodyCount => _present.Count;

    // ---- registration (called by the components) ---------------------------------------------

    internal void AddCollider(Collider2D c)
    {
        if (c.PhysicsHandle is ColRec { Removed: false }) return;
        var r = new ColRec(c, _nextId++);
        c.PhysicsHandle = r;
        r.Live = IsLive(c);
        MarkDirty(r);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.PhysicsHandle is not ColRec r || r.Removed) return;
        if (r.Live) EndPairs(r, deliverLeaves: true);
        r.Live = false;
        r.Removed = true;
        MarkDirty(r);
    }

    /// <summary>Shape, flag, enable, activation or parent changed. Contacts end at once; the rest at the next step.</summary>
    internal void ColliderChanged(Collider2D c)
    {
        if (c.PhysicsHandle is not ColRec r || r.Removed) return;
        UpdateLiveness(r);
        MarkDirty(r);
    }

    internal void AddBody(Rigidbody2D b)
    {
        if (b.PhysicsHandle is BodyRec { Removed: false }) return;
        var rec = new BodyRec(b.GameObject, b, _nextId++);
        b.PhysicsHandle = rec;
        MarkDirty(rec);
        MarkCollidersBelow(b.GameObject);
    }

    internal void RemoveBody(Rigidbody2D b)
    {
        if (b.PhysicsHandle is not BodyRec rec || rec.Removed) return;
        rec.Removed = true;
        MarkDirty(rec);
        MarkCollidersBelow(b.GameObject);
    }

    internal void BodyChanged(Rigidbody2D b)
    {
        if (b.PhysicsHandle is not BodyRec rec || rec.Removed) return;
        MarkDirty(rec);
        _moversDirty = true;
    }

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
            return;
        }
        b.PendingImpulse += impulse;
    }

    // ---- the step ----------------------------------------------------------------------------

    /// <summary>One fixed step: push object placements to bodies, simulate, pull bodies back, deliver contacts.</summary>
    internal void Step(float dt)
    {
        Flush();
        BeforeStep(dt);
        _world.Step(dt);
        WriteBack();
        CollectContacts();
        Deliver();
    }

    /// <summary>After end-of-frame destruction: contacts ended since the last step are delivered here.</summary>
    internal void EndOfFrame()
    {
        Flush();
        Deliver();
    }

    internal void Clear()
    {
        _world = NewWorld();
        _present.Clear();
        _presentIndex.Clear();
        _movers.Clear();
        _moversDirty = false;
        _kinematicTriggers = false;
        _dirtyBodies.Clear();
        _dirtyColliders.Clear();
        ClearContacts();
    }

    int _materialsSeen = -1;

    void BeforeStep(float dt)
    {
        var g = _gravity * dt;
        int anyMaterial = PhysicsMaterial2D.AnyVersion;
        bool materials = anyMaterial != _materialsSeen;
        _materialsSeen = anyMaterial;
        for (int i = 0; i < _present.Count; i++)
        {
            var b = _present[i];
            var body = b.Body!;
            bool moved = SyncPose(b);
            if (b.ExtraGravityScale != 0 && b.Kind == BodyType.Dynamic && body.Awake)
                body.LinearVelocity += A(g * b.ExtraGravityScale);
            var cols = b.Colliders;
            for (int j = 0; j < cols.Count; j++)
            {
                var r = cols[j];
                if (!r.Live) continue;
                // A collider on the body's own object can only move in its frame when that object changed.
                if (ReferenceEquals(r.T, b.T) ? moved : r.T.Version != r.ColVersion) CheckPlacement(r);
                if (materials)
                {
                    var m = r.C.Material;
                    if (!ReferenceEquals(m, r.AppliedMaterial) || (m != null && m.Version != r.AppliedMaterialVersion)) ApplyMaterial(r);
                }
                if (r.ComponentCount != r.ListenerComponentCount) RefreshListeners(r);
            }
        }
    }

    void WriteBack()
    {
        if (_moversDirty) RebuildMovers();
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            var body = b.Body;
            if (body is null || !body.Awake) continue;
            var p = V(body.Position);
            float a = body.Rotation;
            bool moved = p != b.Pos;
            bool turned = a != b.Angle && !b.Rb!.FreezeRotation;
            if (!moved && !turned) continue;
            var t = b.T;
            if (moved)
            {
                if (t.Parent is null) t.LocalPosition = new Vector3(p.X, p.Y, t.LocalPosition.Z); // no matrix work for roots
                else t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            }
            if (turned)
            {
                float d = (a - b.Angle) * RadToDeg;
                var e = t.LocalEulerAngles;
                t.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + (t.IsMirrored ? -d : d));
            }
            b.Pos = p;
            b.Angle = a;
            b.Version = t.Version;
            // The colliders moved rigidly with the body: their placement in its frame is unchanged.
            var cols = b.Colliders;
            for (int j = 0; j < cols.Count; j++) cols[j].ColVersion = cols[j].T.Version;
        }
    }

    void RebuildMovers()
    {
        _moversDirty = false;
        _movers.Clear();
        _kinematicTriggers = false;
        for (int i = 0; i < _present.Count; i++)
        {
            var b = _present[i];
            if (b.Implicit || b.Kind == BodyType.Static) continue;
            int depth = 0;
            for (var p = b.Obj.Transform.Parent; p != null; p = p.Parent) depth++;
            b.Depth = depth;
            _movers.Add(b);
            if (b.Kind == BodyType.Kinematic) _kinematicTriggers = true;
        }
        _movers.Sort(ByDepth);
    }

    static readonly Comparison<BodyRec> ByDepth = static (x, y) => x.Depth != y.Depth ? x.Depth.CompareTo(y.Depth) : x.Id.CompareTo(y.Id);

    // ---- structure: bodies and fixtures ------------------------------------------------------

    void MarkDirty(ColRec r)
    {
        if (r.Dirty) return;
        r.Dirty = true;
        _dirtyColliders.Add(r);
    }

    void MarkDirty(BodyRec b)
    {
        if (b.Dirty) return;
        b.Dirty = true;
        _dirtyBodies.Add(b);
    }

    void MarkCollidersBelow(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D { PhysicsHandle: ColRec r }) MarkDirty(r);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkCollidersBelow(children[i].GameObject);
    }

    void Flush()
    {
        for (int i = 0; i < _dirtyBodies.Count; i++) SyncBody(_dirtyBodies[i]);
        _dirtyBodies.Clear();
        for (int i = 0; i < _dirtyColliders.Count; i++) SyncCollider(_dirtyColliders[i]);
        _dirtyColliders.Clear();
    }

    void SyncBody(BodyRec b)
    {
        b.Dirty = false;
        if (b.Removed)
        {
            if (b.Body != null) DestroyAether(b);
            for (int i = 0; i < b.Colliders.Count; i++)
            {
                var r = b.Colliders[i];
                r.Owner = null;
                r.NeedsBuild = true;
                MarkDirty(r);
            }
            b.Colliders.Clear();
            return;
        }
        var rb = b.Rb!;
        if (b.Obj.IsDestroyed || !b.Obj.ActiveInHierarchy)
        {
            if (b.Body != null)
            {
                rb.PendingVelocity = V(b.Body.LinearVelocity);
                rb.VelocityWritten = true;
                DestroyAether(b);
            }
            return;
        }
        if (b.Body == null) CreateAether(b, rb.BodyType);
        ApplySettings(b);
    }

    void CreateAether(BodyRec b, BodyType kind)
    {
        var (pos, angle) = Pose(b.Obj.Transform);
        var body = _world.CreateBody(A(pos), angle, ToAether(kind));
        body.Tag = b;
        b.Body = body;
        b.Kind = kind;
        b.Pos = pos;
        b.Angle = angle;
        b.Version = b.Obj.Transform.Version;
        _presentIndex[b] = _present.Count;
        _present.Add(b);
        _moversDirty = true;
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            b.Colliders[i].NeedsBuild = true;
            MarkDirty(b.Colliders[i]);
        }
    }

    void DestroyAether(BodyRec b)
    {
        var body = b.Body!;
        WakeTouching(body);
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            b.Colliders[i].Fixtures.Clear();
            b.Colliders[i].NeedsBuild = true;
        }
        _world.Remove(body);
        b.Body = null;
        if (_presentIndex.Remove(b, out int idx))
        {
            int last = _present.Count - 1;
            if (idx != last)
            {
                var moved = _present[last];
                _present[idx] = moved;
                _presentIndex[moved] = idx;
            }
            _present.RemoveAt(last);
        }
        _moversDirty = true;
    }

    void ApplySettings(BodyRec b)
    {
        var rb = b.Rb!;
        var body = b.Body!;
        var kind = rb.BodyType;
        if (kind != b.Kind)
        {
            body.BodyType = ToAether(kind);
            if (kind != BodyType.Dynamic)
            {
                body.LinearVelocity = AVec.Zero;
                body.AngularVelocity = 0;
            }
            b.Kind = kind;
            _moversDirty = true;
            // Fresh fixtures make Aether look for the new contacts in the very next step.
            for (int i = 0; i < b.Colliders.Count; i++)
            {
                b.Colliders[i].NeedsBuild = true;
                MarkDirty(b.Colliders[i]);
            }
        }
        body.FixedRotation = rb.FreezeRotation;
        body.IsBullet = rb.IsBullet;
        float damping = rb.LinearDamping;
        if (!float.IsFinite(damping) || damping < 0)
        {
            Fault(rb, "LinearDamping", $"linear damping {damping} is not a number of 0 or more; using 0", ref b.LastFault);
            damping = 0;
        }
        body.LinearDamping = damping;
        float gs = rb.GravityScale;
        if (!float.IsFinite(gs))
        {
            Fault(rb, "GravityScale", $"gravity scale {gs} is not a number; using 1", ref b.LastFault);
            gs = 1;
        }
        body.IgnoreGravity = gs != 1f;
        b.ExtraGravityScale = gs == 1f ? 0 : gs;
        ApplyMass(b);
        if (b.Kind != BodyType.Static)
        {
            if (rb.VelocityWritten)
            {
                body.LinearVelocity = A(rb.PendingVelocity);
                rb.VelocityWritten = false;
            }
            if (rb.PendingImpulse != Vector2.Zero && b.Kind == BodyType.Dynamic) body.ApplyLinearImpulse(A(rb.PendingImpulse));
            body.Awake = true;
        }
        rb.PendingVelocity = Vector2.Zero;
        rb.PendingImpulse = Vector2.Zero;
        rb.VelocityWritten = false;
    }

    void ApplyMass(BodyRec b)
    {
        if (b.Implicit || b.Kind != BodyType.Dynamic || b.Body is not { } body) return;
        var rb = b.Rb!;
        float m = rb.Mass;
        if (!(m > 0) || !float.IsFinite(m))
        {
            Fault(rb, "Mass", $"mass {m} is not a positive number; using 1", ref b.LastFault);
            m = 1;
        }
        body.ResetMassData();
        float m0 = body.Mass;
        float i0 = body.Inertia;
        body.Mass = m;
        if (!rb.FreezeRotation && m0 > 0 && i0 > 0) body.Inertia = i0 * m / m0;
    }

    static float SafeMass(float m) => m > 0 && float.IsFinite(m) ? m : 1f;

    void SyncCollider(ColRec r)
    {
        r.Dirty = false;
        if (r.Removed)
        {
            RemoveFixtures(r);
            Detach(r);
            return;
        }
        var owner = ResolveOwner(r);
        if (owner != r.Owner)
        {
            RemoveFixtures(r);
            Detach(r);
            r.Owner = owner;
            owner.Colliders.Add(r);
            r.NeedsBuild = true;
        }
        UpdateLiveness(r);
        if (!r.Live)
        {
            RemoveFixtures(r);
            if (owner.Implicit && owner.Body != null) DestroyAether(owner);
            return;
        }
        if (owner.Body == null)
        {
            if (!owner.Implicit) return; // its object is inactive; the body's own sync comes back here
            CreateAether(owner, BodyType.Static);
        }
        if (r.NeedsBuild || r.C.ShapeDirty || r.BuiltTrigger != r.C.IsTrigger) Build(r);
        else CheckPlacement(r);
    }

    BodyRec ResolveOwner(ColRec r)
    {
        for (var t = r.C.GameObject.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D { Removed: false, PhysicsHandle: BodyRec { Removed: false } b }) return b;
        }
        return r.ImplicitBody ??= new BodyRec(r.C.GameObject, null, _nextId++);
    }

    void Detach(ColRec r)
    {
        var owner = r.Owner;
        if (owner is null) return;
        owner.Colliders.Remove(r);
        r.Owner = null;
        if (owner.Implicit && owner.Body != null) DestroyAether(owner);
        else if (owner.Body != null && owner.Kind == BodyType.Dynamic) ApplyMass(owner);
    }

    void UpdateLiveness(ColRec r)
    {
        bool live = !r.Removed && IsLive(r.C);
        if (r.Live && !live) EndPairs(r, deliverLeaves: true);
        r.Live = live;
    }

    static bool IsLive(Collider2D c) =>
        !c.Removed && c.Enabled && c.GameObject is { IsDestroyed: false } o && o.ActiveInHierarchy;

    /// <summary>Puts the body where its object is, if the object moved since the body was last placed. True when the object changed.</summary>
    bool SyncPose(BodyRec b)
    {
        var t = b.T;
        int v = t.Version;
        if (v == b.Version) return false;
        b.Version = v;
        var (pos, angle) = Pose(t);
        if (Vector2.DistanceSquared(pos, b.Pos) <= PoseEpsilon * PoseEpsilon && MathF.Abs(angle - b.Angle) <= PoseEpsilon) return true;
        if (!Finite(pos) || !float.IsFinite(angle))
        {
            // A NaN in the broad phase would poison every later query: the body stays where it was.
            Fault((Component?)b.Rb ?? FirstCollider(b), "position", $"position {pos} is not a number; the body stays at {b.Pos}", ref b.LastFault);
            return true;
        }
        b.Pos = pos;
        b.Angle = angle;
        var body = b.Body!;
        body.SetTransform(A(pos), angle);
        // A teleported sleeping body would never be pushed out nor see its new contacts.
        if (b.Kind == BodyType.Static) WakeAround(b);
        else body.Awake = true;
        return true;
    }

    static Component? FirstCollider(BodyRec b) => b.Colliders.Count > 0 ? b.Colliders[0].C : null;

    /// <summary>World origin and angle of an object; the angle is read from the y axis, so mirroring in x is not a turn.</summary>
    static (Vector2 Pos, float Angle) Pose(Transform t)
    {
        var (o, _, ay) = t.World2D;
        float angle = ay.LengthSquared() > 1e-12f ? MathF.Atan2(-ay.X, ay.Y) : 0f;
        return (o, angle);
    }

    void CheckPlacement(ColRec r)
    {
        var t = r.T;
        int v = t.Version;
        if (v == r.ColVersion) return;
        r.ColVersion = v;
        var (o, x, y) = Relative(r, r.Owner!);
        if (Vector2.DistanceSquared(o, r.RelO) > RelEpsilon * RelEpsilon
            || Vector2.DistanceSquared(x, r.RelX) > RelEpsilon * RelEpsilon
            || Vector2.DistanceSquared(y, r.RelY) > RelEpsilon * RelEpsilon)
        {
            // Turning round (yaw 180) leaves a box, capsule or circle centred on the axis as it was, and
            // rebuilding its fixtures would cost an allocation per turn of every walking enemy.
            if (Vector2.DistanceSquared(x, -r.RelX) <= RelEpsilon * RelEpsilon
                && Vector2.DistanceSquared(o, r.RelO) <= RelEpsilon * RelEpsilon
                && Vector2.DistanceSquared(y, r.RelY) <= RelEpsilon * RelEpsilon
                && MathF.Abs(o.X) <= RelEpsilon && MirrorSymmetric(r.C))
            {
                r.RelX = x;
                return;
            }
            Build(r);
        }
    }

    static bool MirrorSymmetric(Collider2D c) => c switch
    {
        BoxCollider2D or CapsuleCollider2D or CircleCollider2D => MathF.Abs(c.Offset.X) <= RelEpsilon,
        _ => false,
    };

    /// <summary>The collider object's origin and axes in its body's frame.</summary>
    static (Vector2 O, Vector2 X, Vector2 Y) Relative(ColRec r, BodyRec b)
    {
        var (o, ax, ay) = r.C.Transform.World2D;
        float cos = MathF.Cos(b.Angle), sin = MathF.Sin(b.Angle);
        return (InvRotate(o - b.Pos, cos, sin), InvRotate(ax, cos, sin), InvRotate(ay, cos, sin));
    }

    static Vector2 InvRotate(Vector2 v, float cos, float sin) => new(cos * v.X + sin * v.Y, -sin * v.X + cos * v.Y);

    void RemoveFixtures(ColRec r)
    {
        if (r.Fixtures.Count == 0) return;
        var body = r.Fixtures[0].Body;
        if (body != null) WakeTouching(body);
        for (int i = 0; i < r.Fixtures.Count; i++)
        {
            var f = r.Fixtures[i];
            f.Body?.Remove(f);
        }
        r.Fixtures.Clear();
        r.NeedsBuild = true;
        if (r.Owner is { Kind: BodyType.Dynamic } owner) ApplyMass(owner);
    }

    // ---- waking ------------------------------------------------------------------------------

    readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate _wakeCallback;

    bool WakeFixtureBody(AFixture f)
    {
        var body = f.Body;
        if (body != null && body.BodyType != ABodyType.Static) body.Awake = true;
        return true;
    }

    /// <summary>Wakes every body overlapping the bounds of a static body's fixtures (Aether never updates contacts of two resting bodies).</summary>
    void WakeAround(BodyRec b)
    {
        for (int i = 0; i < b.Colliders.Count; i++) WakeAround(b.Colliders[i]);
    }

    void WakeAround(ColRec r)
    {
        for (int i = 0; i < r.Fixtures.Count; i++)
        {
            var f = r.Fixtures[i];
            if (f.Body is null) continue;
            Bounds(f, out var box);
            _world.QueryAABB(_wakeCallback, ref box);
        }
    }

    /// <summary>
    /// A fixture's bounds where its body is now. (The fixture's own stored bounds are not refreshed when a
    /// body is placed by hand, so they are computed from the shape.)
    /// </summary>
    static void Bounds(AFixture f, out nkast.Aether.Physics2D.Collision.AABB box)
    {
        f.Body.GetTransform(out var xf);
        f.Shape.ComputeAABB(out box, ref xf, 0);
    }

    /// <summary>Wakes what rests on a body that is about to lose fixtures, so it falls rather than float.</summary>
    static void WakeTouching(ABody body)
    {
        for (var e = body.ContactList; e != null; e = e.Next)
        {
            var other = e.Other;
            if (other != null && other.BodyType != ABodyType.Static) other.Awake = true;
        }
        if (body.BodyType != ABodyType.Static) body.Awake = true;
    }

    // ---- faults and conversions --------------------------------------------------------------

    void Fault(Component? c, string what, string message, ref string? last)
    {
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

    static AVec A(Vector2 v) => new(v.X, v.Y);
    static Vector2 V(AVec v) => new(v.X, v.Y);

    static ABodyType ToAether(BodyType k) => k switch
    {
        BodyType.Dynamic => ABodyType.Dynamic,
        BodyType.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Static,
    };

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
