/*
 * Turns a collider's shape settings into Aether fixtures on its owner's body and gives them its
 * material. Build is the way in: it drops the old fixtures, records the collider's placement in
 * the body's frame, then has MakeShapes pick a helper by collider type. The helpers pass their
 * points through ToBody, which reads that placement, so it must be set first. Results collect in
 * the record's Fixtures list, which ApplyMaterial then walks. A shape that can't be used leaves
 * the collider without fixtures: bad numbers are reported through Fault, while sizes near zero are
 * skipped silently.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Fivestone.Platform.Physics;

/// <summary>Building a collider's fixtures in its body's frame.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Below this a box side counts as zero: the box is out of the simulation (crouching hides a box this way).</summary>
    const float MinSide = 1e-3f;
    /// <summary>
    /// Equals PhysicsMaterial2D.DefaultFriction, so a collider without a material rubs like one
    /// with an untouched new material.
    /// </summary>
    const float DefaultFriction = 0.4f;

    /// <summary>
    /// Needs an owner with a live Aether body. NeedsBuild is cleared before the shapes are made, so
    /// a refused shape counts as built and isn't tried again until something marks the record anew.
    /// </summary>
    void Build(ColRec r)
    {
        var b = r.Owner!;
        var body = b.Body!;
        // Must run while BuiltTrigger still holds the old flag; further down it is overwritten and
        // the change could no longer be seen.
        if (r.BuiltTrigger != r.C.IsTrigger) EndPairsOfOtherKind(r);
        RemoveFixtures(r);
        SyncPose(b);
        (r.RelO, r.RelX, r.RelY) = Relative(r, b);
        r.ColVersion = r.C.Transform.Version;
        r.C.ShapeDirty = false;
        r.NeedsBuild = false;
        r.BuiltTrigger = r.C.IsTrigger;
        MakeShapes(r);
        ApplyMaterial(r);
        // Comes after MakeShapes because mass depends on the fixtures' densities, and before the
        // return below so that losing the last fixture is counted too.
        if (b.Kind == BodyType.Dynamic) ApplyMass(b);
        if (r.Fixtures.Count == 0) return;
        if (b.Kind == BodyType.Static) WakeAround(r);
        else body.Awake = true;
    }

    void MakeShapes(ColRec r)
    {
        var c = r.C;
        var off = c.Offset;
        // Checked once here for every shape, since each helper adds the offset to its points.
        if (!Finite(off))
        {
            Fault(c, "shape", $"offset {off} is not a number; the collider is left out", ref r.LastFault);
            return;
        }
        switch (c)
        {
            case BoxCollider2D box:
                {
                    var s = box.Size;
                    if (!Finite(s)) { Fault(c, "shape", $"box size {s} is not a number; the collider is left out", ref r.LastFault); return; }
                    float w = MathF.Abs(s.X), h = MathF.Abs(s.Y);
                    if (w < MinSide || h < MinSide) return; // size (0, 0): out of the simulation until it has a size
                    AddBox(r, off, w, h);
                    break;
                }
            case CapsuleCollider2D cap:
                {
                    var s = cap.Size;
                    if (!Finite(s)) { Fault(c, "shape", $"capsule size {s} is not a number; the collider is left out", ref r.LastFault); return; }
                    float w = MathF.Abs(s.X), h = MathF.Abs(s.Y);
                    if (w < MinSide || h < MinSide) return;
                    bool vertical = cap.Direction == CapsuleDirection.Vertical;
                    float across = vertical ? w : h, along = vertical ? h : w;
                    float radius = across / 2;
                    // A capsule no longer than it is wide is just a circle. Otherwise it becomes a
                    // box with a circle at each end: a vertical size of (1, 3) gives radius 0.5,
                    // reach 1, a 1 by 2 box and circles at 1 above and below the offset, 3 long in
                    // all.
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
                    // Unlike box and capsule sides, which are made positive, a negative radius is
                    // refused.
                    if (!float.IsFinite(radius) || radius < 0)
                    {
                        Fault(c, "shape", $"circle radius {radius} is not a number of 0 or more; the collider is left out", ref r.LastFault);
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
        float hx = w / 2, hy = h / 2;
        var v = new Vertices(4)
        {
            ToBody(r, center + new Vector2(-hx, -hy)),
            ToBody(r, center + new Vector2(hx, -hy)),
            ToBody(r, center + new Vector2(hx, hy)),
            ToBody(r, center + new Vector2(-hx, hy)),
        };
        // Measured after ToBody, so it catches a box whose own sides passed MinSide but whose
        // placement squashes it.
        if (v.GetArea() < 1e-8f) return; // flattened by a zero scale
        v.ForceCounterClockWise(); // a mirrored object turns the winding over
        AddFixture(r, new PolygonShape(v, Density(r)));
    }

    void AddCircle(ColRec r, Vector2 center, float radius)
    {
        // A circle can't become an ellipse, so the longer axis decides: with axis lengths 2 and 1,
        // radius 0.5 becomes 1.
        float scale = MathF.Max(r.RelX.Length(), r.RelY.Length());
        float rad = radius * scale;
        if (rad < MinSide) return;
        var shape = new CircleShape(rad, Density(r)) { Position = ToBody(r, center) };
        AddFixture(r, shape);
    }

    void AddPolygon(ColRec r, Vector2[]? points, Vector2 off)
    {
        var c = r.C;
        int max = nkast.Aether.Physics2D.Settings.MaxPolygonVertices;
        if (points is null || points.Length < 3 || points.Length > max)
        {
            Fault(c, "shape", $"a polygon needs 3 to {max} points, this one has {points?.Length ?? 0}; the collider is left out", ref r.LastFault);
            return;
        }
        var v = new Vertices(points.Length);
        for (int i = 0; i < points.Length; i++)
        {
            if (!Finite(points[i]))
            {
                Fault(c, "shape", $"polygon point {i} is {points[i]}, not a number; the collider is left out", ref r.LastFault);
                return;
            }
            v.Add(ToBody(r, points[i] + off));
        }
        if (v.GetArea() < 1e-6f)
        {
            Fault(c, "shape", "the polygon has no area; the collider is left out", ref r.LastFault);
            return;
        }
        // Has to come before IsConvex, which expects counter-clockwise points and would reject a
        // mirrored polygon.
        v.ForceCounterClockWise();
        if (!v.IsConvex())
        {
            Fault(c, "shape", "the polygon is not convex; the collider is left out", ref r.LastFault);
            return;
        }
        AddFixture(r, new PolygonShape(v, Density(r)));
    }

    void AddFixture(ColRec r, Shape shape)
    {
        var body = r.Owner!.Body!;
        try
        {
            AFixture f = body.CreateFixture(shape);
            // The tag leads from an Aether fixture back to its record; contact collection skips
            // fixtures without it, and ApplyMaterial finds the collider's contacts by it.
            f.Tag = r;
            f.IsSensor = r.C.IsTrigger;
            r.Fixtures.Add(f);
        }
        catch (Exception ex)
        {
            string msg = "the physics engine refused the shape (" + ex.Message + "); the collider is left out";
            Fault(r.C, "shape", msg, ref r.LastFault);
        }
    }

    // Triggers carry no mass: a sword's reach must not shift the hero's balance.
    static float Density(ColRec r) => r.C.IsTrigger ? 0f : 1f;

    static AVec ToBody(ColRec r, Vector2 p)
    {
        // RelX and RelY are the collider's axes in the body's frame and carry its scale. With RelO
        // (1, 0), RelX (2, 0) and RelY (0, 1), point (0.5, 1) lands on (2, 1).
        var q = r.RelO + r.RelX * p.X + r.RelY * p.Y;
        return new AVec(q.X, q.Y);
    }

    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>Gives the collider's fixtures its material; contacts already touching take the new mix too.</summary>
    void ApplyMaterial(ColRec r)
    {
        var m = r.C.Material;
        float bounce = m?.Bounciness ?? 0f;
        float friction = m?.Friction ?? DefaultFriction;
        if (!float.IsFinite(bounce)) bounce = 0;
        if (!float.IsFinite(friction) || friction < 0) friction = 0;
        r.AppliedMaterial = m;
        // Noted even when there are no fixtures, so the record tells which material state was last
        // applied.
        r.AppliedMaterialVersion = m?.Version ?? 0;
        for (int i = 0; i < r.Fixtures.Count; i++)
        {
            r.Fixtures[i].Restitution = bounce;
            r.Fixtures[i].Friction = friction;
        }
        var body = r.Owner?.Body;
        if (body is null || r.Fixtures.Count == 0) return;
        for (var e = body.ContactList; e != null; e = e.Next)
        {
            var ct = e.Contact;
            // The body's list also holds contacts of its other colliders; only those with this
            // record on either side are reset. A contact keeps its mixed values from when it was
            // made, so new fixture values alone wouldn't reach it.
            if (ct.FixtureA.Tag == r || ct.FixtureB.Tag == r)
            {
                ct.ResetRestitution();
                ct.ResetFriction();
            }
        }
    }
}
