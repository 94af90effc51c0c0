using System.Numerics;
using Fivestone.Platform.Scenes;
using static Fivestone.Platform.Physics.AetherMath;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Fivestone.Platform.Physics;

/// <summary>
/// Keeps the Aether bodies in step with the scene. A rigid body sits at its object's world origin, turned by
/// the object's world angle; every collider at or below that object (down to the next rigid body) hangs its
/// fixtures on it. A collider without a rigid body above it gets a static body of its own. Changes by the
/// components only mark records dirty; <see cref="Flush"/> applies them before each step and at the end of
/// the frame, because Aether refuses changes while it steps.
/// </summary>
internal sealed class BodySync
{
    const float PoseEpsilon = 1e-5f;

    readonly PhysicsWorld _w;
    int _nextId;

    /// <summary>Bodies that have an Aether body now (explicit and implicit).</summary>
    readonly List<BodyRec> _present = new();
    readonly Dictionary<BodyRec, int> _presentIndex = new();

    /// <summary>Non-static explicit bodies, parents first, for the write-back.</summary>
    readonly List<BodyRec> _movers = new();
    bool _moversDirty;

    readonly List<BodyRec> _dirtyBodies = new();
    readonly List<ColRec> _dirtyColliders = new();

    public BodySync(PhysicsWorld w) => _w = w;

    public int BodyCount => _present.Count;

    /// <summary>Non-static explicit bodies, parents before children.</summary>
    public List<BodyRec> Movers => _movers;

    /// <summary>Bodies that have an Aether body now.</summary>
    public List<BodyRec> Present => _present;

    /// <summary>The movers list must be rebuilt (a body came, went or changed kind).</summary>
    public bool MoversDirty => _moversDirty;

    /// <summary>Some mover is kinematic (its trigger overlaps with non-dynamic colliders are tested by hand).</summary>
    public bool AnyKinematic { get; private set; }

    public void Clear()
    {
        _retiredColliders.Clear();
        _retiredBodies.Clear();
        _present.Clear();
        _presentIndex.Clear();
        _movers.Clear();
        _moversDirty = false;
        AnyKinematic = false;
        _dirtyBodies.Clear();
        _dirtyColliders.Clear();
    }

    // ---- records made anew --------------------------------------------------------------------

    /// <summary>Records kept to be made anew at most; past that they are let go.</summary>
    const int ColliderRoom = 512, BodyRoom = 256;

    // Records whose collider or body went in the last pass: events queued before it may still name them, so
    // they wait for the delivery after it before they can be made anew.
    readonly List<ColRec> _retiredColliders = new(ColliderRoom);
    readonly List<BodyRec> _retiredBodies = new(BodyRoom);
    readonly List<ColRec> _spareColliders = new(ColliderRoom);
    readonly List<BodyRec> _spareBodies = new(BodyRoom);

    /// <summary>Records of static colliders' own bodies (a gem, a coin, a zone), kept with the collider records.</summary>
    readonly List<BodyRec> _spareImplicit = new(ColliderRoom);

    /// <summary>Records made anew so far (diagnostics and tests).</summary>
    public long RecordsReused { get; private set; }

    ColRec NewColRec(Collider2D c, int id)
    {
        int n = _spareColliders.Count;
        if (n == 0 || !_w.Pool.Enabled) return new ColRec(c, id);
        var r = _spareColliders[n - 1];
        _spareColliders.RemoveAt(n - 1);
        r.Init(c, id);
        RecordsReused++;
        return r;
    }

    BodyRec NewBodyRec(GameObject obj, Rigidbody2D rb, int id)
    {
        int n = _spareBodies.Count;
        if (n == 0 || !_w.Pool.Enabled) return new BodyRec(obj, rb, id);
        var b = _spareBodies[n - 1];
        _spareBodies.RemoveAt(n - 1);
        b.Init(obj, rb, id);
        RecordsReused++;
        return b;
    }

    /// <summary>
    /// After a delivery: records retired before it can be made anew. Body records wait until the movers list,
    /// which may still hold them, has been rebuilt.
    /// </summary>
    public void FreeRetired()
    {
        for (int i = 0; i < _retiredColliders.Count; i++)
        {
            var r = _retiredColliders[i];
            // Its own static body has no Aether body by now (taken away when the collider was detached).
            if (r.ImplicitBody is { Body: null } own)
            {
                own.Forget();
                if (_spareImplicit.Count < ColliderRoom) _spareImplicit.Add(own);
            }
            r.Forget(_w.Pool);
            if (_spareColliders.Count < ColliderRoom) _spareColliders.Add(r);
        }
        _retiredColliders.Clear();
        if (_moversDirty) return;
        for (int i = 0; i < _retiredBodies.Count; i++)
        {
            var b = _retiredBodies[i];
            b.Forget();
            if (_spareBodies.Count < BodyRoom) _spareBodies.Add(b);
        }
        _retiredBodies.Clear();
    }

    // ---- registration ------------------------------------------------------------------------

    public void AddCollider(Collider2D c)
    {
        if (c.PhysicsHandle is ColRec { Removed: false }) return;
        var r = NewColRec(c, _nextId++);
        c.PhysicsHandle = r;
        r.Live = IsLive(c);
        MarkDirty(r);
    }

    public void RemoveCollider(Collider2D c)
    {
        if (c.PhysicsHandle is not ColRec r || r.Removed) return;
        if (r.Live) _w.Contacts.EndPairs(r, deliverLeaves: true);
        r.Live = false;
        r.Removed = true;
        MarkDirty(r);
    }

    public void ColliderChanged(Collider2D c)
    {
        if (c.PhysicsHandle is not ColRec r || r.Removed) return;
        UpdateLiveness(r);
        MarkDirty(r);
    }

    public void AddBody(Rigidbody2D b)
    {
        if (b.PhysicsHandle is BodyRec { Removed: false }) return;
        var rec = NewBodyRec(b.GameObject, b, _nextId++);
        b.PhysicsHandle = rec;
        MarkDirty(rec);
        MarkCollidersBelow(b.GameObject);
    }

    public void RemoveBody(Rigidbody2D b)
    {
        if (b.PhysicsHandle is not BodyRec rec || rec.Removed) return;
        rec.Removed = true;
        MarkDirty(rec);
        MarkCollidersBelow(b.GameObject);
    }

    public void BodyChanged(Rigidbody2D b)
    {
        if (b.PhysicsHandle is not BodyRec rec || rec.Removed) return;
        MarkDirty(rec);
        _moversDirty = true;
    }

    public void MarkDirty(ColRec r)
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

    public void RebuildMovers()
    {
        _moversDirty = false;
        _movers.Clear();
        AnyKinematic = false;
        for (int i = 0; i < _present.Count; i++)
        {
            var b = _present[i];
            if (b.Implicit || b.Kind == BodyType.Static) continue;
            int depth = 0;
            for (var p = b.Obj.Transform.Parent; p != null; p = p.Parent) depth++;
            b.Depth = depth;
            _movers.Add(b);
            if (b.Kind == BodyType.Kinematic) AnyKinematic = true;
        }
        _movers.Sort(ByDepth);
    }

    static readonly Comparison<BodyRec> ByDepth = static (x, y) => x.Depth != y.Depth ? x.Depth.CompareTo(y.Depth) : x.Id.CompareTo(y.Id);

    // ---- structure: applying the marked changes ----------------------------------------------

    /// <summary>Structure was applied since the last contact collection.</summary>
    public bool Flushed { get; set; }

    public void Flush()
    {
        if (_dirtyBodies.Count > 0 || _dirtyColliders.Count > 0)
        {
            Flushed = true;
            _w.Seams.StaticVersion++;
        }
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
            if (!b.Retired && _w.Pool.Enabled)
            {
                b.Retired = true;
                _retiredBodies.Add(b);
            }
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
        _w.Seams.StaticVersion++;
        var (pos, angle) = Pose(b.Obj.Transform);
        // What World.CreateBody does, on a kept body when there is one.
        var body = _w.Pool.NewBody();
        body.Position = A(pos);
        body.Rotation = angle;
        body.BodyType = ToAether(kind);
        _w.World.Add(body);
        body.Tag = b;
        body.IgnoreCCD = _w.OwnImpactSolve; // no fixture yet: nothing to sweep
        b.Body = body;
        b.Continuous = false;
        b.Frozen = false;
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
        _w.Seams.StaticVersion++;
        var body = b.Body!;
        Waker.WakeTouching(body);
        _w.World.Remove(body);
        // The body (and, through the records, its fixtures, which Aether leaves on it) are kept to be made again.
        _w.Pool.ReleaseBody(body);
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            b.Colliders[i].ClearFixtures(_w.Pool);
            b.Colliders[i].NeedsBuild = true;
        }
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
            // A body that stops being dynamic loses its velocity.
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
        BodySettings.Apply(_w, b);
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

    void SyncCollider(ColRec r)
    {
        r.Dirty = false;
        var fixtures = _w.Fixtures;
        if (r.Removed)
        {
            fixtures.RemoveFixtures(r);
            Detach(r);
            if (!r.Retired && _w.Pool.Enabled)
            {
                r.Retired = true;
                _retiredColliders.Add(r);
            }
            return;
        }
        var owner = ResolveOwner(r);
        if (owner != r.Owner)
        {
            fixtures.RemoveFixtures(r);
            Detach(r);
            r.Owner = owner;
            owner.Colliders.Add(r);
            r.NeedsBuild = true;
        }
        UpdateLiveness(r);
        if (!r.Live)
        {
            if (!owner.Implicit) fixtures.Park(r);
            else
            {
                fixtures.RemoveFixtures(r);
                if (owner.Body != null) DestroyAether(owner);
            }
            return;
        }
        if (owner.Body == null)
        {
            if (!owner.Implicit) return; // its object is inactive; the body's own sync comes back here
            CreateAether(owner, BodyType.Static);
        }
        if (r.NeedsBuild || r.C.ShapeDirty || r.BuiltTrigger != r.C.IsTrigger) fixtures.Build(r);
        else if (r.Parked) fixtures.Unpark(r);
        else fixtures.CheckPlacement(r);
    }

    BodyRec ResolveOwner(ColRec r)
    {
        for (var t = r.C.GameObject.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D { Removed: false, PhysicsHandle: BodyRec { Removed: false } b }) return b;
        }
        if (r.ImplicitBody != null) return r.ImplicitBody;
        int n = _spareImplicit.Count;
        if (n == 0) return r.ImplicitBody = new BodyRec(r.C.GameObject, null, _nextId++);
        var spare = _spareImplicit[n - 1];
        _spareImplicit.RemoveAt(n - 1);
        spare.Init(r.C.GameObject, null, _nextId++);
        RecordsReused++;
        return r.ImplicitBody = spare;
    }

    void Detach(ColRec r)
    {
        var owner = r.Owner;
        if (owner is null) return;
        owner.Colliders.Remove(r);
        r.Owner = null;
        if (owner.Implicit && owner.Body != null) DestroyAether(owner);
        else if (owner.Body != null && owner.Kind == BodyType.Dynamic) BodySettings.ApplyMass(_w, owner);
    }

    /// <summary>Disabling a collider, deactivating or destroying its object ends its pairs at once.</summary>
    void UpdateLiveness(ColRec r)
    {
        bool live = !r.Removed && IsLive(r.C);
        if (r.Live && !live) _w.Contacts.EndPairs(r, deliverLeaves: true);
        r.Live = live;
    }

    public static bool IsLive(Collider2D c) =>
        !c.Removed && c.Enabled && c.GameObject is { IsDestroyed: false } o && o.ActiveInHierarchy;

    // ---- placement ---------------------------------------------------------------------------

    /// <summary>Puts the body where its object is, if the object moved since the body was last placed. True when the object changed.</summary>
    public bool SyncPose(BodyRec b)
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
            _w.Fault((Component?)b.Rb ?? FirstCollider(b), "position", $"position {pos} is not a number; the body stays at {b.Pos}", ref b.LastFault);
            return true;
        }
        b.Pos = pos;
        b.Angle = angle;
        var body = b.Body!;
        body.SetTransform(A(pos), angle);
        // A teleported sleeping body would never be pushed out nor see its new contacts.
        if (b.Kind == BodyType.Static)
        {
            _w.Seams.StaticVersion++;
            _w.Waker.WakeAround(b);
        }
        else body.Awake = true;
        return true;
    }

    public static Component? FirstCollider(BodyRec b) => b.Colliders.Count > 0 ? b.Colliders[0].C : null;

    /// <summary>World origin and angle of an object; the angle is read from the y axis, so mirroring in x is not a turn.</summary>
    static (Vector2 Pos, float Angle) Pose(Transform t)
    {
        var (o, _, ay) = t.World2D;
        float angle = ay.LengthSquared() > 1e-12f ? MathF.Atan2(-ay.X, ay.Y) : 0f;
        return (o, angle);
    }
}
