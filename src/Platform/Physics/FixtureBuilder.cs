using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using static Fivestone.Platform.Physics.AetherMath;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Fivestone.Platform.Physics;

/// <summary>
/// Makes a collider's fixtures in its body's frame from the collider object's world axes, so a child
/// collider moves with its parent and a mirrored object (yaw 180°) gets mirrored shapes.
/// </summary>
internal sealed class FixtureBuilder
{
    /// <summary>Below this a box side counts as zero: the box is out of the simulation (crouching hides a box this way).</summary>
    const float MinSide = 1e-3f;
    const float RelEpsilon = 1e-4f;

    readonly PhysicsWorld _w;

    public FixtureBuilder(PhysicsWorld w) => _w = w;

    /// <summary>The points of the box or polygon being made (Aether's shape copies them).</summary>
    readonly Vertices _points = new(8);

    Vertices Scratch()
    {
        _points.Clear();
        return _points;
    }

    /// <summary>What the collider being built is made from (a scratch key: kept ones come with their sets).</summary>
    readonly ShapeKey _key = new();


    public void Build(ColRec r) => Build(r, keepOld: false);

    void Build(ColRec r, bool keepOld)
    {
        _w.Seams.StaticVersion++; // a static solid may come or go
        var b = r.Owner!;
        var body = b.Body!;
        if (r.BuiltTrigger != r.C.IsTrigger) _w.Contacts.EndPairsOfOtherKind(r);
        bool moved = keepOld && r.Fixtures.Count > 0 && !r.Parked;
        if (moved)
        {
            r.ClearOther(_w.Pool);
            for (int i = 0; i < r.Fixtures.Count; i++) { r.OtherFixtures.Add(r.Fixtures[i]); r.OtherProxies.Add(r.Proxies[i]); }
            (r.OtherO, r.OtherX, r.OtherY) = (r.RelO, r.RelX, r.RelY);
            r.OtherKey = r.Key;
            r.OtherOwner = b;
        }
        RemoveFixtures(r, keepOld, moved);
        _w.Sync.SyncPose(b);
        (r.RelO, r.RelX, r.RelY) = Relative(r, b);
        r.ColVersion = r.C.Transform.Version;
        r.C.ShapeDirty = false;
        r.NeedsBuild = false;
        r.BuiltTrigger = r.C.IsTrigger;
        _key.Set(r.C, r.RelO, r.RelX, r.RelY);
        if (!_w.Pool.TakeSet(_key, r, Density(r)))
        {
            int faults = _w.FaultCalls;
            MakeShapes(r);
            // Fixtures of a build that met a fault are not kept for another.
            r.Key = _w.FaultCalls == faults && _key.Valid && r.Fixtures.Count > 0 ? _key.Copy() : null;
        }
        ApplyMaterial(r);
        BodySettings.UpdateContinuous(_w, b);
        if (b.Kind == BodyType.Dynamic) BodySettings.ApplyMass(_w, b);
        if (r.Fixtures.Count == 0) return;
        if (b.Kind == BodyType.Static) _w.Waker.WakeAround(r);
        else body.Awake = true;
    }

    public void RemoveFixtures(ColRec r) => RemoveFixtures(r, keepOther: false, movedToOther: false);

    void RemoveFixtures(ColRec r, bool keepOther, bool movedToOther)
    {
        _w.Seams.StaticVersion++; // a static solid may come or go
        if (r.Fixtures.Count == 0) return;
        var body = r.Fixtures[0].Body;
        if (body != null) Waker.WakeTouching(body);
        for (int i = 0; i < r.Fixtures.Count; i++)
        {
            var f = r.Fixtures[i];
            f.Body?.Remove(f);
        }
        r.ClearFixtures(_w.Pool, keepOther, movedToOther);
        r.NeedsBuild = true;
        if (r.Owner is { } o) BodySettings.UpdateContinuous(_w, o);
        if (r.Owner is { Kind: BodyType.Dynamic } owner) BodySettings.ApplyMass(_w, owner);
    }

    /// <summary>
    /// Takes a disabled collider's fixtures off its rigid body but keeps them, so enabling it again (a sword
    /// at every swing) puts the same fixtures back instead of making new ones. To Aether that is a fixture
    /// removed and added, with the same contact timings as a new one.
    /// </summary>
    public void Park(ColRec r)
    {
        _w.Seams.StaticVersion++; // a static solid may come or go
        if (r.Fixtures.Count == 0 || r.Parked) return;
        var body = r.Fixtures[0].Body;
        if (body != null) Waker.WakeTouching(body);
        for (int i = 0; i < r.Fixtures.Count; i++)
        {
            var f = r.Fixtures[i];
            f.Body?.Remove(f);
        }
        r.Parked = true;
        if (r.Owner is { } o) BodySettings.UpdateContinuous(_w, o);
        if (r.Owner is { Kind: BodyType.Dynamic } owner) BodySettings.ApplyMass(_w, owner);
    }

    /// <summary>Puts parked fixtures back on the body they came off, then checks where the collider is now.</summary>
    public void Unpark(ColRec r)
    {
        _w.Seams.StaticVersion++; // a static solid may come or go
        var b = r.Owner!;
        var body = b.Body!;
        r.Parked = false;
        for (int i = 0; i < r.Fixtures.Count; i++) body.Add(r.Fixtures[i]);
        BodySettings.UpdateContinuous(_w, b);
        ApplyMaterial(r); // it may have changed while the collider was off
        if (b.Kind == BodyType.Dynamic) BodySettings.ApplyMass(_w, b);
        _w.Sync.SyncPose(b);
        // Its object may have moved in the body's frame while it was off (the write-back does not look).
        r.ColVersion = int.MinValue;
        CheckPlacement(r);
        if (r.Fixtures.Count == 0) return;
        if (b.Kind == BodyType.Static) _w.Waker.WakeAround(r);
        else body.Awake = true;
    }

    /// <summary>Rebuilds the fixtures if the collider object moved in its body's frame.</summary>
    public void CheckPlacement(ColRec r)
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
                // A build at the new placement would make these very shapes when their points are the same
                // to the bit: the fixtures' key then answers for it too, so they are found again (at a death,
                // say) instead of made anew.
                if (r.Key is { } key) NoteSamePlacement(r.C, key, o, x, y);
                r.RelX = x;
                return;
            }
            if (!SwapToOther(r)) Build(r, keepOld: true);
        }
    }

    /// <summary>
    /// Puts back the fixtures of the placement before the last one when the collider is there again (a
    /// polygon sword on a body that turns round), so a turn costs no new fixtures.
    /// </summary>
    bool SwapToOther(ColRec r)
    {
        var b = r.Owner!;
        if (r.OtherOwner != b || r.Parked || r.Fixtures.Count == 0 || r.OtherFixtures.Count != r.Fixtures.Count) return false;
        _w.Sync.SyncPose(b);
        var (o, x, y) = Relative(r, b);
        if (Vector2.DistanceSquared(o, r.OtherO) > RelEpsilon * RelEpsilon
            || Vector2.DistanceSquared(x, r.OtherX) > RelEpsilon * RelEpsilon
            || Vector2.DistanceSquared(y, r.OtherY) > RelEpsilon * RelEpsilon) return false;
        _w.Seams.StaticVersion++; // a static solid may come or go
        var body = b.Body!;
        Waker.WakeTouching(body);
        for (int i = 0; i < r.Fixtures.Count; i++) body.Remove(r.Fixtures[i]);
        r.SwapOther();
        for (int i = 0; i < r.Fixtures.Count; i++) body.Add(r.Fixtures[i]);
        ApplyMaterial(r);
        BodySettings.UpdateContinuous(_w, b);
        if (b.Kind == BodyType.Dynamic) BodySettings.ApplyMass(_w, b);
        if (b.Kind == BodyType.Static) _w.Waker.WakeAround(r);
        else body.Awake = true;
        return true;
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

    // ---- shapes ------------------------------------------------------------------------------

    void MakeShapes(ColRec r)
    {
        var c = r.C;
        var off = c.Offset;
        if (!Finite(off))
        {
            _w.Fault(c, "shape", $"offset {off} is not a number; the collider is left out", ref r.LastFault);
            return;
        }
        switch (c)
        {
            case BoxCollider2D box:
                {
                    var s = box.Size;
                    if (!Finite(s)) { _w.Fault(c, "shape", $"box size {s} is not a number; the collider is left out", ref r.LastFault); return; }
                    float w = MathF.Abs(s.X), h = MathF.Abs(s.Y);
                    if (w < MinSide || h < MinSide) return; // size (0, 0): out of the simulation until it has a size
                    AddBox(r, off, w, h);
                    break;
                }
            case CapsuleCollider2D cap:
                {
                    // Aether has no capsule: a box plus two circles at its ends.
                    var s = cap.Size;
                    if (!Finite(s)) { _w.Fault(c, "shape", $"capsule size {s} is not a number; the collider is left out", ref r.LastFault); return; }
                    float w = MathF.Abs(s.X), h = MathF.Abs(s.Y);
                    if (w < MinSide || h < MinSide) return;
                    bool vertical = cap.Direction == CapsuleDirection.Vertical;
                    float across = vertical ? w : h, along = vertical ? h : w;
                    float radius = across / 2;
                    if (along <= across + MinSide)
                    {
                        AddCircle(r, off, radius);
                        break;
                    }
                    float reach = along / 2 - radius;
                    var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
                    if (vertical) AddBox(r, off, across, along - across);
                    else AddBox(r, off, along - across, across);
                    AddCircle(r, off + axis * reach, radius);
                    AddCircle(r, off - axis * reach, radius);
                    break;
                }
            case CircleCollider2D circle:
                {
                    float radius = circle.Radius;
                    if (!float.IsFinite(radius) || radius < 0)
                    {
                        _w.Fault(c, "shape", $"circle radius {radius} is not a number of 0 or more; the collider is left out", ref r.LastFault);
                        return;
                    }
                    if (radius < MinSide) return;
                    AddCircle(r, off, radius);
                    break;
                }
            case PolygonCollider2D poly:
                AddPolygon(r, poly.Points, off);
                break;
        }
    }

    void AddBox(ColRec r, Vector2 center, float w, float h)
    {
        var v = Scratch();
        for (int i = 0; i < 4; i++) v.Add(ToBody(r.RelO, r.RelX, r.RelY, Corner(center, w, h, i)));
        if (!Representable(r, v)) return;
        if (v.GetArea() < 1e-8f) return; // flattened by a zero scale
        v.ForceCounterClockWise(); // a mirrored object turns the winding over
        AddFixture(r, new PolygonShape(v, Density(r)));
    }

    void AddCircle(ColRec r, Vector2 center, float radius)
    {
        float rad = radius * Scale(r.RelX, r.RelY);
        var at = ToBody(r.RelO, r.RelX, r.RelY, center);
        if (!float.IsFinite(rad * rad) || !float.IsFinite(at.X * at.X + at.Y * at.Y))
        {
            _w.Fault(r.C, "shape", $"the circle's radius {rad} in the world is past what the physics can take; the collider is left out", ref r.LastFault);
            return;
        }
        if (rad < MinSide) return;
        var shape = new CircleShape(rad, Density(r)) { Position = at };
        AddFixture(r, shape);
    }

    void AddPolygon(ColRec r, Vector2[]? points, Vector2 off)
    {
        var c = r.C;
        int max = nkast.Aether.Physics2D.Settings.MaxPolygonVertices;
        if (points is null || points.Length < 3 || points.Length > max)
        {
            _w.Fault(c, "shape", $"a polygon needs 3 to {max} points, this one has {points?.Length ?? 0}; the collider is left out", ref r.LastFault);
            return;
        }
        var v = Scratch();
        for (int i = 0; i < points.Length; i++)
        {
            if (!Finite(points[i]))
            {
                _w.Fault(c, "shape", $"polygon point {i} is {points[i]}, not a number; the collider is left out", ref r.LastFault);
                return;
            }
            v.Add(ToBody(r.RelO, r.RelX, r.RelY, points[i] + off));
        }
        if (!Representable(r, v)) return;
        if (v.GetArea() < 1e-6f)
        {
            _w.Fault(c, "shape", "the polygon has no area; the collider is left out", ref r.LastFault);
            return;
        }
        v.ForceCounterClockWise();
        if (!v.IsConvex())
        {
            _w.Fault(c, "shape", "the polygon is not convex; the collider is left out", ref r.LastFault);
            return;
        }
        AddFixture(r, new PolygonShape(v, Density(r)));
    }

    void AddFixture(ColRec r, Shape shape)
    {
        var body = r.Owner!.Body!;
        try
        {
            // What body.CreateFixture does, without copying the shape made for it here.
            var f = AetherPool.NewFixture(shape);
            body.Add(f);
            f.Tag = r;
            r.Fixtures.Add(f);
            r.Proxies.Add(new nkast.Aether.Physics2D.Collision.DistanceProxy(f.Shape, 0));
        }
        catch (Exception ex)
        {
            string msg = "the physics engine refused the shape (" + ex.Message + "); the collider is left out";
            _w.Fault(r.C, "shape", msg, ref r.LastFault);
        }
    }

    /// <summary>
    /// A shape scaled near the float limit has an area (and mass data) of Infinity, which turns its body and
    /// everything it touches into NaN within a step: it is left out instead.
    /// </summary>
    bool Representable(ColRec r, Vertices v)
    {
        bool ok = float.IsFinite(v.GetArea());
        for (int i = 0; i < v.Count && ok; i++) ok = float.IsFinite(v[i].X * v[i].X + v[i].Y * v[i].Y);
        if (!ok) _w.Fault(r.C, "shape", "the shape's size in the world is past what the physics can take; the collider is left out", ref r.LastFault);
        return ok;
    }

    // Triggers carry no mass: a sword's reach must not shift the hero's balance.
    static float Density(ColRec r) => r.C.IsTrigger ? 0f : 1f;

    static AVec ToBody(Vector2 relO, Vector2 relX, Vector2 relY, Vector2 p)
    {
        var q = relO + relX * p.X + relY * p.Y;
        return new AVec(q.X, q.Y);
    }

    /// <summary>Corner <paramref name="i"/> of a box, counter-clockwise from the lower left, in the collider's frame.</summary>
    static Vector2 Corner(Vector2 center, float w, float h, int i)
    {
        float hx = w / 2, hy = h / 2;
        return center + i switch
        {
            0 => new Vector2(-hx, -hy),
            1 => new Vector2(hx, -hy),
            2 => new Vector2(hx, hy),
            _ => new Vector2(-hx, hy),
        };
    }

    /// <summary>A circle's radius grows with the larger of the collider's axis lengths.</summary>
    static float Scale(Vector2 relX, Vector2 relY) => MathF.Max(relX.Length(), relY.Length());

    /// <summary>Notes on the key of a collider's fixtures that a build at this placement makes them too, when it does.</summary>
    void NoteSamePlacement(Collider2D c, ShapeKey key, Vector2 o, Vector2 x, Vector2 y)
    {
        key.Placement(out var ko, out var kx, out var ky);
        if (o == ko && x == kx && y == ky) return;
        _key.Set(c, ko, kx, ky);
        if (key.Same(_key) && SameShapes(c, ko, kx, ky, o, x, y)) key.AddPlacement(o, x, y);
    }

    /// <summary>
    /// Whether a box, capsule or circle collider's fixtures come out the same to the bit at two placements:
    /// each circle's centre and radius equal, and each box's four corners the same points. Aether keeps a box's
    /// corners in an order it works out from the points alone (its convex hull), so the order they come in does
    /// not matter. Only for a collider as it is now (sizes and offset are read from it).
    /// </summary>
    static bool SameShapes(Collider2D c, Vector2 o1, Vector2 x1, Vector2 y1, Vector2 o2, Vector2 x2, Vector2 y2)
    {
        if (!nkast.Aether.Physics2D.Settings.UseConvexHullPolygons) return false;
        var off = c.Offset;
        switch (c)
        {
            case BoxCollider2D box:
                return SameBox(off, MathF.Abs(box.Size.X), MathF.Abs(box.Size.Y));
            case CircleCollider2D circle:
                return SameCircle(off, circle.Radius);
            case CapsuleCollider2D cap:
                {
                    // As MakeShapes builds it.
                    var s = cap.Size;
                    float w = MathF.Abs(s.X), h = MathF.Abs(s.Y);
                    bool vertical = cap.Direction == CapsuleDirection.Vertical;
                    float across = vertical ? w : h, along = vertical ? h : w;
                    float radius = across / 2;
                    if (along <= across + MinSide) return SameCircle(off, radius);
                    float reach = along / 2 - radius;
                    var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
                    bool box = vertical ? SameBox(off, across, along - across) : SameBox(off, along - across, across);
                    return box && SameCircle(off + axis * reach, radius) && SameCircle(off - axis * reach, radius);
                }
            default:
                return false;
        }

        bool SameCircle(Vector2 center, float radius) =>
            Bits(radius * Scale(x1, y1)) == Bits(radius * Scale(x2, y2)) && Same(ToBody(o1, x1, y1, center), ToBody(o2, x2, y2, center));

        bool SameBox(Vector2 center, float w, float h)
        {
            for (int i = 0; i < 4; i++)
            {
                var p = ToBody(o1, x1, y1, Corner(center, w, h, i));
                bool found = false;
                for (int j = 0; j < 4 && !found; j++) found = Same(p, ToBody(o2, x2, y2, Corner(center, w, h, j)));
                if (!found) return false;
            }
            // Four distinct points each way (a flattened box has fewer, and its hull is not its points).
            for (int i = 0; i < 4; i++)
                for (int j = i + 1; j < 4; j++)
                    if (Same(ToBody(o1, x1, y1, Corner(center, w, h, i)), ToBody(o1, x1, y1, Corner(center, w, h, j)))) return false;
            return true;
        }

        static bool Same(AVec a, AVec b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y);
        static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
    }

    /// <summary>Gives the collider's fixtures its material; contacts already touching take the new mix too.</summary>
    public void ApplyMaterial(ColRec r)
    {
        var m = r.C.Material;
        float bounce = m?.Bounciness ?? 0f;
        float friction = m?.Friction ?? PhysicsMaterial2D.DefaultFriction;
        if (!float.IsFinite(bounce)) bounce = 0;
        if (!float.IsFinite(friction) || friction < 0) friction = 0;
        r.AppliedMaterial = m;
        r.AppliedMaterialVersion = m?.Version ?? 0;
        for (int i = 0; i < r.Fixtures.Count; i++)
        {
            r.Fixtures[i].Restitution = bounce;
            r.Fixtures[i].Friction = friction;
        }
        var body = r.Owner?.Body;
        if (body is null || r.Fixtures.Count == 0) return;
        // Aether keeps a touching contact's old mix until told.
        for (var e = body.ContactList; e != null; e = e.Next)
        {
            var ct = e.Contact;
            if (ct.FixtureA.Tag == r || ct.FixtureB.Tag == r)
            {
                ct.ResetRestitution();
                ct.ResetFriction();
            }
        }
    }
}
