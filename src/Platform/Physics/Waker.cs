using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Fivestone.Platform.Physics;

/// <summary>
/// Wakes bodies that Aether would leave asleep: it never updates the contacts of two resting bodies, so
/// what rests on or against something that moved or lost fixtures must be woken by hand.
/// </summary>
internal sealed class Waker
{
    readonly PhysicsWorld _w;
    readonly nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate _wakeCallback;

    public Waker(PhysicsWorld w)
    {
        _w = w;
        _wakeCallback = WakeFixtureBody;
    }

    static bool WakeFixtureBody(AFixture f)
    {
        var body = f.Body;
        if (body != null && body.BodyType != ABodyType.Static) body.Awake = true;
        return true;
    }

    /// <summary>Wakes every body overlapping the bounds of a static body's fixtures.</summary>
    public void WakeAround(BodyRec b)
    {
        for (int i = 0; i < b.Colliders.Count; i++) WakeAround(b.Colliders[i]);
    }

    public void WakeAround(ColRec r)
    {
        for (int i = 0; i < r.Fixtures.Count; i++)
        {
            var f = r.Fixtures[i];
            if (f.Body is null) continue;
            AetherMath.Bounds(f, out var box);
            _w.World.QueryAABB(_wakeCallback, ref box);
        }
    }

    /// <summary>Wakes what rests on a body that is about to lose fixtures, so it falls rather than float.</summary>
    public static void WakeTouching(ABody body)
    {
        for (var e = body.ContactList; e != null; e = e.Next)
        {
            var other = e.Other;
            if (other != null && other.BodyType != ABodyType.Static) other.Awake = true;
        }
        if (body.BodyType != ABodyType.Static) body.Awake = true;
    }
}
