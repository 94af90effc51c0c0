using System.Numerics;
using System.Reflection;
using Fivestone.Platform.Scenes;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ACollision = nkast.Aether.Physics2D.Collision.Collision;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Fivestone.Platform.Physics;

/// <summary>Contact bookkeeping: which collider pairs are inside each other, and the delivery of the hooks.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A runaway chain of hooks (each enabling what the last disabled) stops here rather than hang the frame.</summary>
    const int MaxEventsPerDelivery = 100_000;

    readonly Dictionary<long, Pair> _pairs = new();
    readonly List<Pair> _inside = new();
    readonly Stack<Pair> _pairPool = new();
    readonly List<ContactEvent> _queue = new();
    readonly List<ContactEvent> _newEnters = new();
    int _stepNo;
    bool _delivering;

    Collider2D? _hookOther;
    Collision2D? _hookCollision;
    readonly Action<Component> _enterCall;
    readonly Action<Component> _exitCall;
    readonly Action<Component> _collisionCall;

    /// <summary>Pairs currently inside each other (tests and diagnostics).</summary>
    internal int InsidePairCount => _inside.Count;

    static readonly Comparison<ContactEvent> ByPairKey = static (x, y) => x.Pair!.Key.CompareTo(y.Pair!.Key);

    void ClearContacts()
    {
        _pairs.Clear();
        _inside.Clear();
        _queue.Clear();
        _newEnters.Clear();
    }

    /// <summary>Compares the touching pairs of this step with the pairs inside; queues leaves, then enters.</summary>
    void CollectContacts()
    {
        _stepNo++;
        var head = _world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.Tag is not ColRec ra || fb.Tag is not ColRec rb || ra == rb) continue;
            bool trigger = fa.IsSensor || fb.IsSensor;
            if (!trigger && !ra.WantsCollision && !rb.WantsCollision) continue;
            Touching(ra, rb, trigger, c);
        }
        if (_kinematicTriggers) CollectKinematicOverlaps();
        for (int i = _inside.Count - 1; i >= 0; i--)
        {
            var p = _inside[i];
            if (p.Seen != _stepNo) EndPair(p, deliverLeave: p.Trigger);
        }
        // Aether's contact order depends on its broad phase; collider order is the scene's.
        if (_newEnters.Count > 1) _newEnters.Sort(ByPairKey);
        for (int i = 0; i < _newEnters.Count; i++) _queue.Add(_newEnters[i]);
        _newEnters.Clear();
    }

    /// <summary>Marks a pair as touching in this step; a pair not inside yet gets its enter queued.</summary>
    void Touching(ColRec ra, ColRec rb, bool trigger, AContact? c)
    {
        var lo = ra.Id < rb.Id ? ra : rb;
        var hi = ra.Id < rb.Id ? rb : ra;
        long key = ((long)lo.Id << 32) | (uint)hi.Id;
        if (_pairs.TryGetValue(key, out var p))
        {
            p.Seen = _stepNo;
            return;
        }
        p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        p.A = lo;
        p.B = hi;
        p.Key = key;
        p.Trigger = trigger;
        p.Seen = _stepNo;
        p.Inside = false;
        _pairs.Add(key, p);
        var ev = new ContactEvent { Kind = ContactEventKind.Enter, Pair = p, A = lo, B = hi, Trigger = trigger };
        if (!trigger && c != null)
        {
            c.GetWorldManifold(out var n, out var pts);
            int count = c.Manifold.PointCount;
            var point = count >= 2 ? new Vector2((pts[0].X + pts[1].X) / 2, (pts[0].Y + pts[1].Y) / 2) : new Vector2(pts[0].X, pts[0].Y);
            var normal = new Vector2(n.X, n.Y);
            ev.Point = point;
            ev.Normal = lo == ra ? normal : -normal; // Aether's normal points from fixture A to fixture B
        }
        _newEnters.Add(ev);
    }

    // ---- triggers between kinematic and static or kinematic bodies -------------------------
    // Aether pairs nothing unless one body is dynamic. Kinematic bodies are few (moved characters, carried
    // riders), so their trigger overlaps with static and kinematic colliders are tested here.

    bool _kinematicTriggers;
    AFixture? _queryFixture;
    ColRec? _queryRec;
    ATransform _queryXf;
    readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate _overlapCallback;

    void CollectKinematicOverlaps()
    {
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            if (b.Kind != BodyType.Kinematic || b.Body is not { } body) continue;
            body.GetTransform(out _queryXf);
            var cols = b.Colliders;
            for (int j = 0; j < cols.Count; j++)
            {
                var r = cols[j];
                if (!r.Live) continue;
                for (int k = 0; k < r.Fixtures.Count; k++)
                {
                    var f = r.Fixtures[k];
                    _queryFixture = f;
                    _queryRec = r;
                    Bounds(f, out var box);
                    _world.QueryAABB(_overlapCallback, ref box);
                }
            }
        }
        _queryFixture = null;
        _queryRec = null;
    }

    bool OverlapOne(AFixture other)
    {
        var mine = _queryFixture!;
        var otherBody = other.Body;
        if (otherBody is null || otherBody == mine.Body || otherBody.BodyType == ABodyType.Dynamic) return true;
        if (!mine.IsSensor && !other.IsSensor) return true; // solids of two non-dynamic bodies never meet
        if (other.Tag is not ColRec ro || ro == _queryRec) return true;
        otherBody.GetTransform(out var xf);
        if (ACollision.TestOverlap(mine.Shape, 0, other.Shape, 0, ref _queryXf, ref xf)) Touching(_queryRec!, ro, trigger: true, null);
        return true;
    }

    /// <summary>Ends every pair the collider is inside; trigger pairs queue a leave.</summary>
    void EndPairs(ColRec r, bool deliverLeaves)
    {
        for (int i = r.Pairs.Count - 1; i >= 0; i--)
        {
            if (i >= r.Pairs.Count) continue;
            var p = r.Pairs[i];
            EndPair(p, deliverLeaves && p.Trigger);
        }
    }

    /// <summary>A trigger flag changed: pairs that change between trigger and solid end now and begin afresh.</summary>
    void EndPairsOfOtherKind(ColRec r)
    {
        for (int i = r.Pairs.Count - 1; i >= 0; i--)
        {
            if (i >= r.Pairs.Count) continue;
            var p = r.Pairs[i];
            bool nowTrigger = p.A.C.IsTrigger || p.B.C.IsTrigger;
            if (nowTrigger != p.Trigger) EndPair(p, deliverLeave: p.Trigger);
        }
    }

    void EndPair(Pair p, bool deliverLeave)
    {
        p.A.Pairs.Remove(p);
        p.B.Pairs.Remove(p);
        if (p.InsideIndex >= 0)
        {
            int last = _inside.Count - 1;
            var moved = _inside[last];
            _inside[p.InsideIndex] = moved;
            moved.InsideIndex = p.InsideIndex;
            _inside.RemoveAt(last);
            p.InsideIndex = -1;
        }
        _pairs.Remove(p.Key);
        if (deliverLeave) _queue.Add(new ContactEvent { Kind = ContactEventKind.Leave, A = p.A, B = p.B, Trigger = true });
        Release(p);
    }

    void Release(Pair p)
    {
        p.Inside = false;
        p.A = null!;
        p.B = null!;
        _pairPool.Push(p);
    }

    void Deliver()
    {
        if (_delivering || _queue.Count == 0) return;
        _delivering = true;
        try
        {
            for (int i = 0; i < _queue.Count; i++)
            {
                if (i == MaxEventsPerDelivery)
                {
                    _engine.Log.Error($"physics: more than {MaxEventsPerDelivery} contact events in one delivery; the rest are dropped");
                    break;
                }
                var ev = _queue[i];
                if (ev.Kind == ContactEventKind.Enter) DeliverEnter(ev);
                else DeliverLeave(ev);
            }
        }
        finally
        {
            _queue.Clear();
            _delivering = false;
        }
    }

    void DeliverEnter(in ContactEvent ev)
    {
        var p = ev.Pair!;
        var a = p.A;
        var b = p.B;
        // Disabled or gone before its turn: the enter is dropped (a coin never counts twice).
        if (a.Removed || b.Removed || !IsLive(a.C) || !IsLive(b.C))
        {
            _pairs.Remove(p.Key);
            Release(p);
            return;
        }
        // Inside before the hooks run, so a hook that disables either side ends the pair with a leave.
        p.Inside = true;
        p.InsideIndex = _inside.Count;
        _inside.Add(p);
        a.Pairs.Add(p);
        b.Pairs.Add(p);
        if (p.Trigger)
        {
            Send(a, b.C, "OnTriggerEnter", _enterCall);
            Send(b, a.C, "OnTriggerEnter", _enterCall);
        }
        else
        {
            // Each side's normal points from the other collider towards its own.
            SendCollision(a, new Collision2D(a.C, b.C, ev.Point, -ev.Normal));
            SendCollision(b, new Collision2D(b.C, a.C, ev.Point, ev.Normal));
        }
    }

    void DeliverLeave(in ContactEvent ev)
    {
        Send(ev.A, ev.B.C, "OnTriggerExit", _exitCall);
        Send(ev.B, ev.A.C, "OnTriggerExit", _exitCall);
    }

    void Send(ColRec self, Collider2D other, string hook, Action<Component> call)
    {
        var obj = self.C.GameObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Removed) continue;
            if (!obj.ActiveInHierarchy) break; // an earlier hook deactivated the object
            _hookOther = other;
            _engine.Safe(c, hook, call);
        }
        _hookOther = null;
    }

    void SendCollision(ColRec self, Collision2D contact)
    {
        var obj = self.C.GameObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Removed) continue;
            if (!obj.ActiveInHierarchy) break;
            _hookCollision = contact;
            _engine.Safe(c, "OnCollision", _collisionCall);
        }
        _hookCollision = null;
    }

    // ---- who listens for solid contacts ------------------------------------------------------

    static readonly Dictionary<Type, bool> CollisionListenerTypes = new();

    void RefreshListeners(ColRec r)
    {
        var comps = r.Comps;
        r.ListenerComponentCount = comps.Count;
        bool wants = false;
        for (int i = 0; i < comps.Count && !wants; i++) wants = ListensForCollision(comps[i].GetType());
        r.WantsCollision = wants;
    }

    static bool ListensForCollision(Type t)
    {
        lock (CollisionListenerTypes)
        {
            if (CollisionListenerTypes.TryGetValue(t, out bool v)) return v;
            var m = t.GetMethod(nameof(Component.OnCollision), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(Collision2D)]);
            v = m != null && m.DeclaringType != typeof(Component);
            CollisionListenerTypes[t] = v;
            return v;
        }
    }
}
