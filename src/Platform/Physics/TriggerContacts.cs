using nkast.Aether.Physics2D.Collision;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Fivestone.Platform.Physics;

/// <summary>
/// Trigger contacts without Aether's sensors. Aether tests a sensor pair by building two distance proxies
/// (arrays) every step, so a level full of triggers allocates all the time. Trigger fixtures are therefore
/// given to Aether as ordinary fixtures, and before the solve each of their contacts is switched off and its
/// touching flag set from the same overlap test run on proxies made once per fixture. The test uses the
/// bodies' placement when the step began, which is what Aether's narrow phase saw, so a trigger pair touches
/// in exactly the steps a sensor pair did. Continuous collision also calls this for a few contacts later in
/// the step, with the bodies moved to the moment of impact; there a trigger keeps what the step's start said.
/// </summary>
internal sealed class TriggerContacts
{
    /// <summary>Aether's sensor test counts shapes closer than this (radii included) as overlapping.</summary>
    const float OverlapTolerance = 10 * 1.1920929E-07f;

    readonly SeamFilter _seams;

    /// <summary>
    /// The touching flag each trigger contact got at the step's start; contacts are pooled, so this stays
    /// small (sized past the world's spare contacts, so it does not grow in play).
    /// </summary>
    readonly IdentityMap<AContact, (AFixture A, AFixture B, bool Touching)> _atStart = new(256);

    public TriggerContacts(SeamFilter seams) => _seams = seams;

    public void Clear() => _atStart.Clear();

    /// <summary>
    /// The fixtures are going to be handed out again: what was noted for their contacts must not be read for a
    /// contact they make later (it is read only while its fixtures are the same objects).
    /// </summary>
    public void Forget(List<AFixture> fixtures)
    {
        if (_atStart.Count == 0) return;
        for (int i = 0, n = _atStart.SlotCount; i < n; i++)
        {
            if (_atStart.KeyAt(i) is null) continue;
            ref var s = ref _atStart.ValueAt(i);
            if (fixtures.Contains(s.A) || fixtures.Contains(s.B)) s = default;
        }
    }

    /// <summary>Aether's pre-solve hook: called for every updated contact that is not a sensor.</summary>
    public void PreSolve(AContact contact, ref Manifold oldManifold)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not ColRec ra || fb.Tag is not ColRec rb) return;
        if (!ra.BuiltTrigger && !rb.BuiltTrigger)
        {
            _seams.SkipSeam(contact, ref oldManifold);
            return;
        }
        var bodyA = fa.Body;
        var bodyB = fb.Body;
        bodyA.GetTransform(out var xa);
        bodyB.GetTransform(out var xb);
        bool atStart = bodyA.Tag is BodyRec pa && bodyB.Tag is BodyRec pb && Same(ref xa, ref pa.PreXf) && Same(ref xb, ref pb.PreXf);
        contact.Enabled = false;
        // No points: removing the contact later must not wake its bodies (a sensor's never did).
        contact.Manifold.PointCount = 0;
        bool touching;
        if (atStart)
        {
            touching = Overlap(ra.ProxyOf(fa), ref xa, rb.ProxyOf(fb), ref xb);
            _atStart.GetOrAdd(contact) = (fa, fb, touching);
        }
        else touching = _atStart.TryGetValue(contact, out var s) && s.A == fa && s.B == fb && s.Touching;
        contact.IsTouching = touching;
    }

    static bool Same(ref ATransform x, ref ATransform y) => x.p == y.p && x.q.R == y.q.R && x.q.i == y.q.i;

    /// <summary>Aether's own sensor overlap test, on proxies made once.</summary>
    public static bool Overlap(DistanceProxy a, ref ATransform xa, DistanceProxy b, ref ATransform xb)
    {
        var input = new DistanceInput { ProxyA = a, ProxyB = b, TransformA = xa, TransformB = xb, UseRadii = true };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < OverlapTolerance;
    }
}
