using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Fivestone.Platform.Physics;

/// <summary>
/// Triggers between a kinematic body and static or kinematic colliders. Aether pairs nothing unless one body
/// is dynamic; kinematic bodies are few (moved characters, carried riders), so their trigger overlaps are
/// tested here. Two static colliders never see each other, and solids of two non-dynamic bodies never touch.
/// </summary>
internal sealed class KinematicOverlaps
{
    readonly PhysicsWorld _w;
    readonly ContactTracker _contacts;
    readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate _overlapCallback;
    AFixture? _queryFixture;
    ColRec? _queryRec;
    ATransform _queryXf;

    public KinematicOverlaps(PhysicsWorld w, ContactTracker contacts)
    {
        _w = w;
        _contacts = contacts;
        _overlapCallback = OverlapOne;
    }

    public void Collect(List<BodyRec> movers)
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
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
                    AetherMath.Bounds(f, out var box);
                    _w.World.QueryAABB(_overlapCallback, ref box);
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
        if (other.Tag is not ColRec ro || ro == _queryRec) return true;
        var mineRec = _queryRec!;
        if (!mineRec.BuiltTrigger && !ro.BuiltTrigger) return true; // solids of two non-dynamic bodies never meet
        otherBody.GetTransform(out var xf);
        if (TriggerContacts.Overlap(mineRec.ProxyOf(mine), ref _queryXf, ro.ProxyOf(other), ref xf)) _contacts.Touching(mineRec, ro, trigger: true, null);
        return true;
    }
}
