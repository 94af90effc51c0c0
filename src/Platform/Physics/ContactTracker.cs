using System.Numerics;
using Fivestone.Platform.Scenes;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Fivestone.Platform.Physics;

/// <summary>
/// Which collider pairs are inside each other, and the delivery of the contact hooks.
/// <para>
/// Aether's own begin/end events depend on how a fixture left or joined the world, so they are not used.
/// After each step the touching pairs (Aether contacts' IsTouching) are compared with the pairs inside: new
/// pairs are queued as enters, vanished ones as leaves (leaves first). Disabling a collider, deactivating or
/// destroying its object queues its leaves at that moment. Queued events are delivered right after each
/// step and in <see cref="PhysicsWorld.EndOfFrame"/>, so a collider disabled by a sequence step or a frame
/// hook reports its leaves at the end of that frame. Events raised by a hook while a delivery runs are
/// delivered in the same pass, after the ones already queued. Every hook goes to all components of the
/// object that owns the collider, on both sides, skipping sides whose object is destroyed or inactive;
/// exceptions become configuration faults.
/// </para>
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>A runaway chain of hooks (each enabling what the last disabled) stops here rather than hang the frame.</summary>
    const int MaxEventsPerDelivery = 100_000;

    readonly PhysicsWorld _w;
    readonly Engine _engine;
    readonly KinematicOverlaps _kinematic;

    // Sized up front, with spare pairs, past what a shipped level has inside at once (level 3 reaches 78 pairs
    // inside): their growth was a one-off allocation in play each time a fight or a crowd of tiles set a new high.
    const int PairRoom = 256, SparePairs = 256;
    readonly Dictionary<long, Pair> _pairs = new(PairRoom);
    readonly List<Pair> _inside = new(PairRoom);
    readonly Stack<Pair> _pairPool = new(PairRoom);
    readonly List<ContactEvent> _queue = new(SparePairs);
    readonly List<ContactEvent> _newEnters = new(SparePairs);
    int _stepNo;
    bool _delivering;

    // What the hook being called is told; static lambdas read it, so a call allocates nothing.
    Collider2D? _hookOther;
    Collision2D? _hookCollision;
    Collision2D? _reused;
    readonly Action<Component> _enterCall;
    readonly Action<Component> _exitCall;
    readonly Action<Component> _collisionCall;

    public ContactTracker(PhysicsWorld w, Engine engine)
    {
        _w = w;
        _engine = engine;
        _kinematic = new KinematicOverlaps(w, this);
        _enterCall = c => ((ITriggerListener)c).OnTriggerEnter(_hookOther!);
        _exitCall = c => ((ITriggerListener)c).OnTriggerExit(_hookOther!);
        _collisionCall = c => ((ICollisionListener)c).OnCollision(_hookCollision!);
        for (int i = 0; i < SparePairs; i++) _pairPool.Push(new Pair());
    }

    public int InsidePairCount => _inside.Count;

    static readonly Comparison<ContactEvent> ByPairKey = static (x, y) => x.Pair!.Key.CompareTo(y.Pair!.Key);

    public void Clear()
    {
        _pairs.Clear();
        _inside.Clear();
        _queue.Clear();
        _newEnters.Clear();
    }

    /// <summary>Compares the touching pairs of this step with the pairs inside; queues leaves, then enters.</summary>
    public void Collect()
    {
        _stepNo++;
        var sync = _w.Sync;
        if (!_w.Steps.AwakeBefore && !_w.Steps.AwakeAfter && !sync.Flushed && !sync.AnyKinematic)
            return; // nothing awake and nothing changed: Aether updated no contact, so none began or ended
        sync.Flushed = false;
        var head = _w.World.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.Tag is not ColRec ra || fb.Tag is not ColRec rb || ra == rb) continue;
            bool trigger = ra.BuiltTrigger || rb.BuiltTrigger;
            // Solid contacts are tracked only when a side has a component with a solid-contact hook.
            if (!trigger && !ra.WantsCollision && !rb.WantsCollision) continue;
            Touching(ra, rb, trigger, c);
        }
        if (_w.Sync.AnyKinematic) _kinematic.Collect(_w.Sync.Movers);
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
    public void Touching(ColRec ra, ColRec rb, bool trigger, AContact? c)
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

    /// <summary>Ends every pair the collider is inside; trigger pairs queue a leave.</summary>
    public void EndPairs(ColRec r, bool deliverLeaves)
    {
        for (int i = r.Pairs.Count - 1; i >= 0; i--)
        {
            if (i >= r.Pairs.Count) continue;
            var p = r.Pairs[i];
            EndPair(p, deliverLeaves && p.Trigger);
        }
    }

    /// <summary>A trigger flag changed: pairs that change between trigger and solid end now and begin afresh.</summary>
    public void EndPairsOfOtherKind(ColRec r)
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

    // ---- delivery ----------------------------------------------------------------------------

    public void Deliver()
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
        // Disabled or gone before its turn: the enter is dropped (one coin touched by two colliders of the
        // hero counts once). Enters of colliders still live are all delivered (two colliders entering one
        // trap in one step give two enters).
        if (a.Removed || b.Removed || !BodySync.IsLive(a.C) || !BodySync.IsLive(b.C))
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
            Send(a, b.C, null, "OnTriggerEnter", _enterCall);
            Send(b, a.C, null, "OnTriggerEnter", _enterCall);
        }
        else
        {
            // Each side's normal points from the other collider towards its own. A side without a
            // listener is not told, so it needs no report.
            if (Listens(a)) Send(a, null, Report(a.C, b.C, ev.Point, -ev.Normal), "OnCollision", _collisionCall);
            if (Listens(b)) Send(b, null, Report(b.C, a.C, ev.Point, ev.Normal), "OnCollision", _collisionCall);
        }
    }

    static bool Listens(ColRec r)
    {
        if (r.ComponentCount != r.ListenerComponentCount) CollisionListeners.Refresh(r); // a hook added a component
        return r.WantsCollision;
    }

    Collision2D Report(Collider2D self, Collider2D other, System.Numerics.Vector2 point, System.Numerics.Vector2 normal) =>
        _reused is { } r ? r.Set(self, other, point, normal) : _reused = new Collision2D(self, other, point, normal);

    void DeliverLeave(in ContactEvent ev)
    {
        Send(ev.A, ev.B.C, null, "OnTriggerExit", _exitCall);
        Send(ev.B, ev.A.C, null, "OnTriggerExit", _exitCall);
    }

    /// <summary>Calls one hook on every component of the collider's object while the object stays active.</summary>
    void Send(ColRec self, Collider2D? other, Collision2D? collision, string hook, Action<Component> call)
    {
        var obj = self.C.GameObject;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Removed || (collision is null ? c is not ITriggerListener : c is not ICollisionListener)) continue;
            if (!obj.ActiveInHierarchy) break; // an earlier hook deactivated the object
            _hookOther = other;
            _hookCollision = collision;
            _engine.Safe(c, hook, call);
        }
        _hookOther = null;
        _hookCollision = null;
    }
}
