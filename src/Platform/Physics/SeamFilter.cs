using nkast.Aether.Physics2D.Collision;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Fivestone.Platform.Physics;

/// <summary>
/// Seams between static solids. Level geometry is made of many boxes side by side and on top of each other
/// (a terrain row run is one box). A body walked by teleport sinks some way into a wall each frame, and there
/// the top or bottom face of one of the wall's boxes — a face buried in the wall, against the next box — can
/// be nearer than the wall's own face: the solver then pushes the body along the wall (a jump against a
/// stacked wall never left the ground) or trips it on a floor seam. A contact with a face of a static solid
/// that another static solid covers at the contact is such a seam, and is left out of that step's solve.
/// The pair still counts as touching for the contact hooks.
/// </summary>
internal sealed class SeamFilter
{
    /// <summary>How far past a static face the covering solid is looked for (well inside a cell, past the skin).</summary>
    const float SeamProbe = 0.05f;

    /// <summary>A corner normal leaning this much toward both axes is tested across both faces of the corner.</summary>
    const float CornerLean = 0.3f;

    readonly PhysicsWorld _w;
    readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate _seamCallback;
    AFixture? _seamSelf;
    AVec _seamPoint;
    bool _seamCovered;

    public SeamFilter(PhysicsWorld w)
    {
        _w = w;
        _seamCallback = SeamOne;
        _neighbourCallback = NeighbourOne;
        _collectCallback = NeighbourAll;
    }

    readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate _neighbourCallback;


    /// <summary>Bumped whenever static solids may have changed (fixtures built or removed, a static body moved).</summary>
    public int StaticVersion;

    /// <summary>Beyond this from a solid's bounds no probe point can land (probes reach two probe lengths).</summary>
    const float NeighbourMargin = 0.25f;

    /// <summary>Called before the solve for each solid contact.</summary>
    public void SkipSeam(AContact contact, ref Manifold oldManifold)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        var ka = fa.Body.BodyType;
        var kb = fb.Body.BodyType;
        bool staticA = ka == ABodyType.Static && kb == ABodyType.Dynamic;
        bool staticB = kb == ABodyType.Static && ka == ABodyType.Dynamic;
        if (!staticA && !staticB) return;
        ref var m = ref contact.Manifold;
        if (m.PointCount == 0) return;
        // A solid with no other static solid near it has no seams (a level's long floor, a lone platform).
        if (!HasNeighbour(staticA ? fa : fb)) return;

        var bodyA = fa.Body;
        var bodyB = fb.Body;
        float ra = fa.Shape.Radius, rb = fb.Shape.Radius;
        for (int i = 0; i < m.PointCount; i++)
        {
            // The contact point on the static solid's surface, and that surface's outward normal.
            AVec n, ca, cb;
            switch (m.Type)
            {
                case ManifoldType.FaceA:
                    {
                        n = bodyA.GetWorldVector(m.LocalNormal);
                        var plane = bodyA.GetWorldPoint(m.LocalPoint);
                        var clip = bodyB.GetWorldPoint(m.Points[i].LocalPoint);
                        ca = clip + (ra - Dot(clip - plane, n)) * n;
                        cb = clip - rb * n;
                        break;
                    }
                case ManifoldType.FaceB:
                    {
                        var nb = bodyB.GetWorldVector(m.LocalNormal);
                        var plane = bodyB.GetWorldPoint(m.LocalPoint);
                        var clip = bodyA.GetWorldPoint(m.Points[i].LocalPoint);
                        cb = clip + (rb - Dot(clip - plane, nb)) * nb;
                        ca = clip - ra * nb;
                        n = -nb;
                        break;
                    }
                default:
                    {
                        var pa = bodyA.GetWorldPoint(m.LocalPoint);
                        var pb = bodyB.GetWorldPoint(m.Points[0].LocalPoint);
                        var d = pb - pa;
                        if (d.LengthSquared() < 1e-12f) return;
                        n = d * (1f / MathF.Sqrt(d.LengthSquared()));
                        ca = pa + ra * n;
                        cb = pb - rb * n;
                        break;
                    }
            }
            // n points from A to B.
            var surface = staticA ? ca : cb;
            var outward = staticA ? n : -n;
            var solid = staticA ? fa : fb;
            if (!Seam(solid, surface, outward)) return;
        }
        SeamsFound++;
        contact.Enabled = false;
    }

    /// <summary>
    /// True when the solid's surface at this point is buried against another static solid: the point just
    /// outside it along the normal is covered, or, at a corner where the normal leans between the two faces
    /// (a circle meeting a box's corner at a seam), the point just outside either face is.
    /// </summary>
    bool Seam(AFixture solid, AVec surface, AVec outward)
    {
        AetherMath.Bounds(solid, out var box);
        var middle = box.Center;
        if (Covered(solid, Probe(surface, outward, middle))) return true;
        if (MathF.Abs(outward.X) >= CornerLean && MathF.Abs(outward.Y) >= CornerLean)
        {
            if (Covered(solid, Probe(surface, new AVec(MathF.Sign(outward.X), 0), middle))) return true;
            if (Covered(solid, Probe(surface, new AVec(0, MathF.Sign(outward.Y)), middle))) return true;
        }
        return false;
    }

    /// <summary>
    /// The point just past the surface along a direction; a point at the end of a face (where a seam meets
    /// the wall's own face) is nudged along the face toward the solid's middle, so it lands inside the
    /// neighbour rather than on its edge.
    /// </summary>
    static AVec Probe(AVec surface, AVec dir, AVec middle)
    {
        var p = surface + dir * SeamProbe;
        var along = new AVec(-dir.Y, dir.X);
        return p + along * Math.Clamp(Dot(middle - p, along), -SeamProbe, SeamProbe);
    }

    static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;

    /// <summary>
    /// Whether any other static solid comes near enough for a probe to land in it; kept per collider until
    /// statics change, together with those solids, so a probe tests them alone instead of searching the world.
    /// </summary>
    bool HasNeighbour(AFixture solid)
    {
        var r = solid.Tag as ColRec;
        bool cacheable = r is { Fixtures.Count: 1 };
        if (cacheable && r!.SeamVersion == StaticVersion) return r.SeamNeighbour;
        AetherMath.Bounds(solid, out var box);
        box.LowerBound -= new AVec(NeighbourMargin, NeighbourMargin);
        box.UpperBound += new AVec(NeighbourMargin, NeighbourMargin);
        _seamSelf = solid;
        _seamCovered = false;
        if (cacheable)
        {
            if (_neighboursVersion != StaticVersion)
            {
                // Every kept list is out of date: the room is reused (and lets go of removed fixtures).
                Array.Clear(_neighbours, 0, _neighbourFill);
                _neighbourFill = 0;
                _neighboursVersion = StaticVersion;
            }
            int start = _neighbourFill;
            _neighbourOverflow = false;
            _w.World.QueryAABB(_collectCallback, ref box);
            r!.SeamStart = start;
            r.SeamCount = _neighbourOverflow ? -1 : _neighbourFill - start;
        }
        else _w.World.QueryAABB(_neighbourCallback, ref box);
        _seamSelf = null;
        bool found = _seamCovered;
        if (cacheable)
        {
            r!.SeamVersion = StaticVersion;
            r.SeamNeighbour = found;
        }
        return found;
    }

    /// <summary>Static solids found near the kept colliders since statics last changed; made with the world.</summary>
    AFixture?[] _neighbours = new AFixture?[4096];
    int _neighbourFill, _neighboursVersion = -1;

    /// <summary>Room for this many kept neighbours from now on (tests: 0 keeps none, so every probe searches the world).</summary>
    internal void KeepNeighbours(int room)
    {
        _neighbours = new AFixture?[room];
        _neighbourFill = 0;
        _neighboursVersion = -1;
    }

    /// <summary>Probes answered from the kept neighbours, and contacts left out as seams (diagnostics and tests).</summary>
    internal long KeptProbes, SeamsFound;
    bool _neighbourOverflow;
    readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate _collectCallback;

    bool NeighbourOne(AFixture f)
    {
        if (f == _seamSelf || f.Tag is ColRec { BuiltTrigger: true } || f.Body.BodyType != ABodyType.Static) return true;
        _seamCovered = true;
        return false;
    }

    bool NeighbourAll(AFixture f)
    {
        if (f == _seamSelf || f.Tag is ColRec { BuiltTrigger: true } || f.Body.BodyType != ABodyType.Static) return true;
        _seamCovered = true;
        if (_neighbourFill == _neighbours.Length)
        {
            // No room: this collider's probes search the world as before.
            _neighbourOverflow = true;
            return false;
        }
        _neighbours[_neighbourFill++] = f;
        return true;
    }

    /// <summary>True when a solid of another static body holds the point.</summary>
    bool Covered(AFixture self, AVec point)
    {
        // A probe lands within two probe lengths of the solid, so whatever holds it is among the solids found
        // within the neighbour margin of it (the broad phase was asked with a box larger than any probe's reach).
        if (self.Tag is ColRec { Fixtures.Count: 1, SeamCount: >= 0 } r && r.SeamVersion == StaticVersion && _neighboursVersion == StaticVersion)
        {
            KeptProbes++;
            for (int i = r.SeamStart, end = r.SeamStart + r.SeamCount; i < end; i++)
            {
                var f = _neighbours[i]!;
                if (f == self || f.Tag is ColRec { BuiltTrigger: true } || f.Body.BodyType != ABodyType.Static) continue;
                if (f.TestPoint(ref point)) return true;
            }
            return false;
        }
        _seamSelf = self;
        _seamPoint = point;
        _seamCovered = false;
        var box = new AABB(point, point);
        _w.World.QueryAABB(_seamCallback, ref box);
        _seamSelf = null;
        return _seamCovered;
    }

    bool SeamOne(AFixture f)
    {
        if (f == _seamSelf || f.Tag is ColRec { BuiltTrigger: true } || f.Body.BodyType != ABodyType.Static) return true;
        if (!f.TestPoint(ref _seamPoint)) return true;
        _seamCovered = true;
        return false;
    }
}
