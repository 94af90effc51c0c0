using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using VelocityConstraint = nkast.Aether.Physics2D.Dynamics.Contacts.ContactVelocityConstraint;

namespace Fivestone.Platform.Physics;

/// <summary>
/// Continuous collision without the garbage. After the ordinary solve Aether computes a time of impact for
/// every contact of a moving body with a static one, building two distance proxies (arrays) each time, and
/// nearly all of them say "no impact this step" (a character walking on the ground). Right after each
/// island is solved, this filter computes the same first time of impact for the contacts of its bodies with
/// static bodies — the same function on the same sweeps, with proxies made once — and switches off, for the
/// rest of this step only, the contacts that cannot have an impact, so Aether skips them. A contact that may
/// hit is left for Aether, which then does exactly what it always did. Contacts of a body that touches
/// nothing, and contacts made during the step, are left to Aether too.
/// </summary>
internal sealed class ContinuousFilter
{
    /// <summary>Aether leaves the step's continuous collision once the earliest impact is at least this late.</summary>
    const float NoImpact = 0.9999988f;

    readonly TOIInput _input = new() { TMax = 1f };
    int _step;

    public void BeginStep() => _step++;

    /// <summary>Aether's post-solve hook: called for each touching contact of an island right after it is solved.</summary>
    public void PostSolve(AContact contact, VelocityConstraint impulse)
    {
        Check(contact.FixtureA.Body);
        Check(contact.FixtureB.Body);
    }

    void Check(ABody body)
    {
        if (body.BodyType != ABodyType.Dynamic || body.Tag is not BodyRec rec || rec.SweepChecked == _step) return;
        rec.SweepChecked = _step;
        var sweep = new Sweep
        {
            LocalCenter = body.LocalCenter,
            C0 = rec.PreCenter,
            A0 = rec.PreAngle,
            C = body.WorldCenter,
            A = body.Rotation,
            Alpha0 = 0,
        };
        bool mine = body.IsBullet && !body.IgnoreCCD;
        for (var e = body.ContactList; e != null; e = e.Next)
        {
            var c = e.Contact;
            var other = e.Other;
            // Only static partners: their sweep is known now (a kinematic one's island may come later).
            if (!c.Enabled || other.BodyType != ABodyType.Static) continue;
            if (!mine && other.IgnoreCCD) continue; // Aether does not test this pair at all
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.Tag is not ColRec ra || fb.Tag is not ColRec rb) continue;
            var still = new Sweep { LocalCenter = other.LocalCenter, C0 = other.WorldCenter, C = other.WorldCenter, A0 = other.Rotation, A = other.Rotation };
            bool bodyIsA = fa.Body == body;
            var input = _input;
            input.ProxyA = ra.ProxyOf(fa);
            input.ProxyB = rb.ProxyOf(fb);
            input.SweepA = bodyIsA ? sweep : still;
            input.SweepB = bodyIsA ? still : sweep;
            TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
            float toi = output.State == TOIOutputState.Touching ? MathF.Min(output.T, 1f) : 1f;
            if (toi > NoImpact) c.Enabled = false;
        }
    }
}
