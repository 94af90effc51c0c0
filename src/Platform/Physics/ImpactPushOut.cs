using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using ASettings = nkast.Aether.Physics2D.Settings;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Fivestone.Platform.Physics;

/// <summary>
/// What Aether's impact solve does for a slow body that began a step inside a static solid, done after the
/// step without its garbage (each of its events allocates). The hero is walked by moving his transform, so
/// at a wall he is placed inside it every few steps; the impact solve then takes him back to where the step
/// began, pushes him out of the solids he touches there, with the contact manifolds, in rounds of partial
/// corrections, and lets him move on with his velocity for the rest of the step. Only bodies that do not turn
/// (the push-out moves, it does not turn) and are not bullets are handled, touching only polygons and circles.
/// </summary>
internal sealed class ImpactPushOut
{
    const float Slop = ASettings.LinearSlop;

    /// <summary>Share of the overlap corrected in a round, and the most rounds: those of Aether's impact solve.</summary>
    const float Share = 0.75f;
    const int Rounds = 20;

    readonly List<(BodyRec Rec, float T)> _bodies = new();
    readonly List<(ABody Body, AContact Contact)> _touching = new();

    public int Count => _bodies.Count;

    public void Clear()
    {
        _bodies.Clear();
        _touching.Clear();
    }

    /// <summary>Whether the push-out can stand in for the impact solve of this body's touching contacts.</summary>
    public static bool CanTake(ABody body)
    {
        // A bullet's impacts with other dynamic bodies stay with Aether, which would then move it under us.
        if (!body.FixedRotation || body.IsBullet) return false;
        for (var e = body.ContactList; e != null; e = e.Next)
        {
            var c = e.Contact;
            if (!c.Enabled || !c.IsTouching) continue;
            if (!Measurable(c.FixtureA.Shape) || !Measurable(c.FixtureB.Shape)) return false;
        }
        return true;
    }

    static bool Measurable(Shape s) => s is PolygonShape or CircleShape;

    /// <summary>A touching contact of the body being checked, kept if the body is then taken.</summary>
    public void Offer(ABody body, AContact c) => _touching.Add((body, c));

    public int Offered => _touching.Count;

    /// <summary>Drops what was offered after the first <paramref name="count"/> (the body had no impact).</summary>
    public void Withdraw(int count) => _touching.RemoveRange(count, _touching.Count - count);

    /// <summary>Takes the body, with the step's earliest impact, and the contacts offered for it.</summary>
    public void Take(BodyRec rec, float t) => _bodies.Add((rec, t));

    public void Run(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var (rec, t) = _bodies[i];
            var body = rec.Body!;
            if (body.Awake) Place(body, rec.PreCenter + (body.WorldCenter - rec.PreCenter) * t);
        }
        for (int round = 0; round < Rounds; round++)
        {
            float deepest = 0;
            for (int i = 0; i < _touching.Count; i++)
            {
                var (body, c) = _touching[i];
                if (!body.Awake) continue;
                deepest = MathF.Min(deepest, Correct(body, c));
            }
            if (deepest >= -1.5f * Slop) break;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var (rec, t) = _bodies[i];
            var body = rec.Body!;
            if (body.Awake) Place(body, body.WorldCenter + body.LinearVelocity * ((1 - t) * dt));
        }
        Clear();
    }

    /// <summary>One round on one contact: each manifold point pushes the body out along the normal. Returns the deepest separation seen.</summary>
    static float Correct(ABody body, AContact c)
    {
        var fa = c.FixtureA;
        var fb = c.FixtureB;
        fa.Body.GetTransform(out var xa);
        fb.Body.GetTransform(out var xb);
        var m = new Manifold();
        var sa = fa.Shape;
        var sb = fb.Shape;
        // Collision wants the polygon first; a swapped pair flips the normal.
        bool flip = false;
        if (sa is CircleShape ca && sb is CircleShape cb) Collision.CollideCircles(ref m, ca, ref xa, cb, ref xb);
        else if (sa is PolygonShape pa && sb is PolygonShape pb) Collision.CollidePolygons(ref m, pa, ref xa, pb, ref xb);
        else if (sa is PolygonShape pa2 && sb is CircleShape cb2) Collision.CollidePolygonAndCircle(ref m, pa2, ref xa, cb2, ref xb);
        else if (sa is CircleShape ca3 && sb is PolygonShape pb3)
        {
            Collision.CollidePolygonAndCircle(ref m, pb3, ref xb, ca3, ref xa);
            (xa, xb) = (xb, xa);
            (sa, sb) = (sb, sa);
            flip = true;
        }
        else return 0;
        if (m.PointCount == 0) return 0;
        bool bodyIsA = (fa.Body == body) != flip;
        float radii = sa.Radius + sb.Radius;
        float deepest = 0;
        for (int j = 0; j < m.PointCount; j++)
        {
            // Re-read placements: the previous point may have moved the body.
            if (j > 0)
            {
                if (bodyIsA) body.GetTransform(out xa); else body.GetTransform(out xb);
            }
            Vector2 normal;
            float separation;
            switch (m.Type)
            {
                case ManifoldType.Circles:
                {
                    var pA = Mul(ref xa, m.LocalPoint);
                    var pB = Mul(ref xb, m.Points[0].LocalPoint);
                    var d = pB - pA;
                    float len = d.Length();
                    normal = len > ASettings.Epsilon ? d * (1f / len) : new Vector2(1, 0);
                    separation = Dot(d, normal) - radii;
                    break;
                }
                case ManifoldType.FaceA:
                {
                    normal = Rot(ref xa, m.LocalNormal);
                    var plane = Mul(ref xa, m.LocalPoint);
                    var clip = Mul(ref xb, m.Points[j].LocalPoint);
                    separation = Dot(clip - plane, normal) - radii;
                    break;
                }
                default:
                {
                    normal = Rot(ref xb, m.LocalNormal);
                    var plane = Mul(ref xb, m.LocalPoint);
                    var clip = Mul(ref xa, m.Points[j].LocalPoint);
                    separation = Dot(clip - plane, normal) - radii;
                    normal = -normal; // from A towards B
                    break;
                }
            }
            deepest = MathF.Min(deepest, separation);
            float correction = Math.Clamp(Share * (separation + Slop), -ASettings.MaxLinearCorrection, 0f);
            if (correction >= 0) continue;
            // The normal points from A to B: B moves along it, A against it.
            body.Position += bodyIsA ? normal * correction : normal * -correction;
        }
        return deepest;
    }

    static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;
    static Vector2 Rot(ref ATransform x, Vector2 v) => new(x.q.R * v.X - x.q.i * v.Y, x.q.i * v.X + x.q.R * v.Y);
    static Vector2 Mul(ref ATransform x, Vector2 v) => x.p + Rot(ref x, v);

    /// <summary>Puts the body's centre of mass at a point, keeping its angle.</summary>
    static void Place(ABody body, Vector2 centre)
    {
        float a = body.Rotation;
        var lc = body.LocalCenter;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        body.SetTransform(new Vector2(centre.X - (cos * lc.X - sin * lc.Y), centre.Y - (sin * lc.X + cos * lc.Y)), a);
    }
}
