using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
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
/// static and kinematic bodies — the same function on the same sweeps, with proxies made once — and
/// switches off, for the rest of this step only, the contacts that cannot have an impact, so Aether skips
/// them. A contact that may hit is left for Aether, which then does exactly what it always did. Contacts
/// the broad phase makes after the solve are tested the same way as they are made (<see cref="NewContact"/>).
/// The old contacts of a body that touches nothing, and everything after the step's first impact (sweeps
/// then start where Aether moved them, which cannot be read from outside) are left to Aether.
/// <para>
/// Continuous collision is also left out for a slow kinematic pair: a dynamic body and a kinematic one whose
/// velocities carry them less than <see cref="SlowTravel"/> in a step. Such a pair cannot end a step deeper in
/// each other than where an impact solve would stop it, so there is nothing to catch; what the impact solve
/// did for it was push out a body that began the step inside the kinematic one (a crusher placed down onto an
/// enemy by its animation, every few steps), and each such event allocated in Aether. The ordinary solve
/// pushes those out instead. Static partners stay with Aether: the hero is walked by moving his transform, so
/// at a wall he is placed inside it, and the impact solve's push-out (from where he was placed, along the
/// nearest face) is what keeps him from wedging under a ledge's corner; the ordinary solve does not match it.
/// Bodies pressed by another dynamic body also stay with Aether.
/// </para>
/// </summary>
internal sealed class ContinuousFilter
{
    /// <summary>Aether leaves the step's continuous collision once the earliest impact is at least this late.</summary>
    const float NoImpact = 0.9999988f;

    /// <summary>
    /// Aether's impact solve stops a body three linear slops inside its partner's skin; a pair whose velocities
    /// move it less than that in a step ends no deeper than the impact solve would leave it.
    /// </summary>
    internal const float SlowTravel = 3 * nkast.Aether.Physics2D.Settings.LinearSlop;

    readonly TOIInput _input = new() { TMax = 1f };
    int _step;
    float _dt;

    public void BeginStep(float dt)
    {
        _step++;
        _dt = dt;
        InImpactPhase = false;
    }

    /// <summary>
    /// Set (by the pre-solve hook) once Aether moves bodies to an impact: from then on sweeps have advanced
    /// in ways this filter cannot see, so it leaves the rest of the step to Aether.
    /// </summary>
    public bool InImpactPhase { get; set; }

    /// <summary>Aether's post-solve hook: called for each touching contact of an island right after it is solved.</summary>
    public void PostSolve(AContact contact, VelocityConstraint impulse)
    {
        if (InImpactPhase) return;
        Check(contact.FixtureA.Body);
        Check(contact.FixtureB.Body);
    }

    void Check(ABody body)
    {
        if (body.BodyType != ABodyType.Dynamic || body.Tag is not BodyRec rec || rec.SweepChecked == _step) return;
        rec.SweepChecked = _step;
        var sweep = SweepOf(body, rec);
        bool mine = body.IsBullet && !body.IgnoreCCD;
        // Pressed by another dynamic body, the impact solve's answer depends on the order Aether takes the
        // events in (a hero pushing a stone, squeezing past an enemy): left to Aether.
        float travel = PressedByDynamic(body) ? float.PositiveInfinity : Travel(body, _dt);
        for (var e = body.ContactList; e != null; e = e.Next)
        {
            var c = e.Contact;
            var other = e.Other;
            if (!c.Enabled || other.BodyType == ABodyType.Dynamic) continue;
            if (!mine && other.IgnoreCCD) continue; // Aether does not test this pair at all
            if (!Impact(body, ref sweep, c, other, out float toi)) continue;
            // A slow pair's impact with a kinematic body would be one at the step's start (it began inside):
            // the ordinary solve pushes it out instead. Impacts with static solids stay with Aether: its impact
            // solve is what lets a walking body up a low step (a solve of our own that pushed him straight
            // back out stalled him at every one-unit step).
            if (toi > NoImpact || (other.BodyType == ABodyType.Kinematic && travel + Travel(other, _dt) < SlowTravel)) c.Enabled = false;
        }
    }

    /// <summary>The step's sweep of a dynamic body: from where the step began to where the solve left it.</summary>
    static Sweep SweepOf(ABody body, BodyRec rec) => new()
    {
        LocalCenter = body.LocalCenter,
        C0 = rec.PreCenter,
        A0 = rec.PreAngle,
        C = body.WorldCenter,
        A = body.Rotation,
        Alpha0 = 0,
    };

    /// <summary>Aether's first time of impact of the body with a static or kinematic partner this step, when it can be known.</summary>
    bool Impact(ABody body, ref Sweep sweep, AContact c, ABody other, out float toi)
    {
        toi = 1f;
        if (!TrySweep(other, out var still)) return false;
        var fa = c.FixtureA;
        var fb = c.FixtureB;
        if (fa.Tag is not ColRec ra || fb.Tag is not ColRec rb) return false;
        bool bodyIsA = fa.Body == body;
        var input = _input;
        input.ProxyA = ra.ProxyOf(fa);
        input.ProxyB = rb.ProxyOf(fb);
        input.SweepA = bodyIsA ? sweep : still;
        input.SweepB = bodyIsA ? still : sweep;
        TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
        toi = output.State == TOIOutputState.Touching ? MathF.Min(output.T, 1f) : 1f;
        return true;
    }

    /// <summary>
    /// A contact Aether's broad phase has just made. Those made after the solve (the step's motion brought two
    /// bodies near) would be tested by Aether's impact solve like any other, building proxies: the same test
    /// is run here and a contact without an impact is switched off for the rest of the step. (Contacts made at
    /// the step's start are switched on again by Aether's own update before the solve, so this is harmless for them.)
    /// </summary>
    public void NewContact(AContact c)
    {
        if (InImpactPhase || !c.Enabled) return;
        var a = c.FixtureA.Body;
        var b = c.FixtureB.Body;
        ABody body, other;
        if (a.BodyType == ABodyType.Dynamic && b.BodyType != ABodyType.Dynamic) (body, other) = (a, b);
        else if (b.BodyType == ABodyType.Dynamic && a.BodyType != ABodyType.Dynamic) (body, other) = (b, a);
        else return;
        if (!body.Awake || body.Tag is not BodyRec rec) return;
        bool mine = body.IsBullet && !body.IgnoreCCD;
        if (!mine && other.IgnoreCCD) return;
        var sweep = SweepOf(body, rec);
        if (!Impact(body, ref sweep, c, other, out float toi)) return;
        float travel = PressedByDynamic(body) ? float.PositiveInfinity : Travel(body, _dt);
        if (toi > NoImpact || (other.BodyType == ABodyType.Kinematic && travel + Travel(other, _dt) < SlowTravel)) c.Enabled = false;
    }

    /// <summary>
    /// The sweep Aether will use for a static or kinematic partner, when it is known already: a static body
    /// stands still; a kinematic one is known once its island has moved it, or when it has no velocity.
    /// </summary>
    static bool TrySweep(ABody other, out Sweep sweep)
    {
        sweep = new Sweep { LocalCenter = other.LocalCenter, C0 = other.WorldCenter, C = other.WorldCenter, A0 = other.Rotation, A = other.Rotation };
        if (other.BodyType == ABodyType.Static) return true;
        if (!other.Awake || other.Tag is not BodyRec rec) return false;
        if (sweep.C != rec.PreCenter || sweep.A != rec.PreAngle)
        {
            sweep.C0 = rec.PreCenter;
            sweep.A0 = rec.PreAngle;
            return true;
        }
        return other.LinearVelocity == Vector2.Zero && other.AngularVelocity == 0;
    }

    static bool PressedByDynamic(ABody body)
    {
        for (var e = body.ContactList; e != null; e = e.Next)
            if (e.Other.BodyType == ABodyType.Dynamic && e.Contact.Enabled && e.Contact.IsTouching) return true;
        return false;
    }

    /// <summary>
    /// How far the body's velocities carry any point of its shapes in a step: the linear part, and the turn
    /// times the farthest shape point from its centre of mass (only worked out for a turning body).
    /// </summary>
    internal static float Travel(ABody body, float dt)
    {
        if (body.BodyType == ABodyType.Static) return 0;
        float travel = body.LinearVelocity.Length() * dt;
        float w = MathF.Abs(body.AngularVelocity);
        if (w > 0 && !body.FixedRotation) travel += w * dt * Reach(body);
        return travel;
    }

    /// <summary>The distance of the body's farthest shape point from its centre of mass.</summary>
    static float Reach(ABody body)
    {
        var centre = body.LocalCenter;
        float reach = 0;
        var fixtures = body.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var shape = fixtures[i].Shape;
            switch (shape)
            {
                case CircleShape circle:
                    reach = MathF.Max(reach, (circle.Position - centre).Length() + circle.Radius);
                    break;
                case PolygonShape polygon:
                    var vs = polygon.Vertices;
                    for (int j = 0; j < vs.Count; j++) reach = MathF.Max(reach, (vs[j] - centre).Length() + polygon.Radius);
                    break;
                case EdgeShape edge:
                    reach = MathF.Max(reach, MathF.Max((edge.Vertex1 - centre).Length(), (edge.Vertex2 - centre).Length()) + edge.Radius);
                    break;
                default:
                    return float.PositiveInfinity; // a shape this filter does not measure: never counted slow
            }
        }
        return reach;
    }
}
