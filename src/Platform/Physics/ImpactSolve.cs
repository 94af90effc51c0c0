using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using static Fivestone.Platform.Physics.AetherInternals;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AContactManager = nkast.Aether.Physics2D.Dynamics.ContactManager;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AIsland = nkast.Aether.Physics2D.Dynamics.Island;
using ASettings = nkast.Aether.Physics2D.Settings;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Fivestone.Platform.Physics;

/// <summary>
/// Continuous collision run by the world after Aether's step, in place of Aether's own impact phase, which
/// builds two distance proxies (arrays) for every time of impact it computes and an array at every impact:
/// the hero walked into a wall or a step, landing, a crusher on an enemy — hundreds of bytes a frame.
/// <para>
/// It is the usual Box2D-style impact phase: find the contact with the earliest time of impact in the step,
/// move its two bodies back to that moment, solve the two with the solids they touch there (push-out, then
/// velocities, then the rest of the step), and look again, until no impact is left. The pieces it moves are
/// Aether's own (sweeps, contact updates, the island's sub-step solve, reached through
/// <see cref="AetherInternals"/>), taken in the order Aether takes them, so bodies end where Aether's own phase
/// leaves them; what differs is that each fixture's distance proxy is made once with it. Aether's own phase
/// is kept idle by marking every body of the world to be left out of it (<see cref="BodySettings.UpdateContinuous"/>);
/// which bodies take part is kept in <see cref="BodyRec.Continuous"/>.
/// </para>
/// </summary>
internal sealed class ImpactSolve
{
    /// <summary>The phase ends once the earliest impact is at least this late (one minus ten float epsilons).</summary>
    const float NoImpact = 0.9999988f;

    /// <summary>A contact is solved at most this many times (plus one) in a step, so a wedged body cannot spin the loop.</summary>
    const int MostImpacts = 8;

    /// <summary>Bodies and contacts one impact's island may hold.</summary>
    const int IslandBodies = 64, IslandContacts = 32;

    readonly TOIInput _input = new() { TMax = 1f };

    /// <summary>Impacts solved so far (diagnostics and tests).</summary>
    public long Impacts { get; private set; }

    public void Run(AWorld world, float dt)
    {
        var manager = world.ContactManager;
        AContact head = manager.ContactList;
        // Aether's own impact phase, idle over our bodies, has just cleared every body's and contact's marks as
        // it began (and found nothing to change them); only with that phase switched off are they cleared here.
        bool fresh = !ASettings.ContinuousPhysics;
        if (fresh)
        {
            var bodies = world.BodyList;
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                InIsland(b) = false;
                SweepOf(b).Alpha0 = 0;
            }
        }
        var island = world.Island;
        island.Reset(IslandBodies, IslandContacts, 0, manager);
        // The contacts' marks are then cleared as the first search passes them (nothing reads another's before).
        while (true)
        {
            AContact? first = null;
            float earliest = 1f;
            for (var c = head.Next; c != head; c = c.Next)
            {
                if (fresh)
                {
                    SetInIsland(c, false);
                    SetImpactKnown(c, false);
                    ImpactCount(c) = 0;
                    Impact(c) = 1f;
                }
                if (!c.Enabled || ImpactCount(c) > MostImpacts) continue;
                float t;
                if (GetImpactKnown(c)) t = Impact(c);
                else if (!ImpactTime(c, out t)) continue;
                if (t < earliest)
                {
                    first = c;
                    earliest = t;
                }
            }
            fresh = false;
            if (first is null || earliest > NoImpact) break;
            SolveAt(first, earliest, dt, island, manager);
        }
    }

    /// <summary>
    /// The contact's time of impact in the step, as a fraction of it, both sweeps brought to the later of their
    /// starts first. False for a pair continuous collision leaves out (triggers, nothing moving, neither side
    /// a solid wall nor a bullet).
    /// </summary>
    bool ImpactTime(AContact c, out float t)
    {
        t = 1f;
        var fa = c.FixtureA;
        var fb = c.FixtureB;
        if (fa.IsSensor || fb.IsSensor) return false;
        var a = fa.Body;
        var b = fb.Body;
        var kindA = a.BodyType;
        var kindB = b.BodyType;
        // Dynamic bodies are only swept against each other when one is a bullet.
        bool sweptA = (a.IsBullet || kindA != ABodyType.Dynamic) && Continuous(a);
        bool sweptB = (b.IsBullet || kindB != ABodyType.Dynamic) && Continuous(b);
        if (!sweptA && !sweptB)
        {
            // Nothing in the step can change that (kinds, bullets and fixtures stay as they are while it runs):
            // noted as "no impact", so the later searches of the step pass this contact at a glance.
            Impact(c) = 1f;
            SetImpactKnown(c, true);
            return false;
        }
        if (!(a.Awake && kindA != ABodyType.Static) && !(b.Awake && kindB != ABodyType.Static)) return false;
        ref var sa = ref SweepOf(a);
        ref var sb = ref SweepOf(b);
        float start = sa.Alpha0;
        if (sa.Alpha0 < sb.Alpha0)
        {
            start = sb.Alpha0;
            sa.Advance(start);
        }
        else if (sb.Alpha0 < sa.Alpha0)
        {
            start = sa.Alpha0;
            sb.Advance(start);
        }
        var input = _input;
        input.ProxyA = Proxy(fa, c.ChildIndexA);
        input.ProxyB = Proxy(fb, c.ChildIndexB);
        input.SweepA = sa;
        input.SweepB = sb;
        input.TMax = 1f;
        TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
        t = output.State == TOIOutputState.Touching ? Math.Min(start + (1f - start) * output.T, 1f) : 1f;
        Impact(c) = t;
        SetImpactKnown(c, true);
        return true;
    }

    /// <summary>Whether the body takes part in continuous collision (a solid wall, floor or body, not a trigger-only one).</summary>
    static bool Continuous(ABody body) => body.Tag is BodyRec rec ? rec.Continuous : body.Tag == Swept || !body.IgnoreCCD;

    /// <summary>The tag of a body outside any scene that takes part while kept out of Aether's own phase (the availability check's).</summary>
    internal static readonly object Swept = new();

    static DistanceProxy Proxy(AFixture f, int child) =>
        child == 0 && f.Tag is ColRec r ? r.ProxyOf(f) : new DistanceProxy(f.Shape, child);

    /// <summary>Solves the impact of the contact at <paramref name="alpha"/> of the step, then lets its island run the rest of it.</summary>
    void SolveAt(AContact c, float alpha, float dt, AIsland island, AContactManager manager)
    {
        var a = c.FixtureA.Body;
        var b = c.FixtureB.Body;
        var keepA = SweepOf(a);
        var keepB = SweepOf(b);
        Advance(a, alpha);
        Advance(b, alpha);
        Update(c, manager);
        SetImpactKnown(c, false);
        ImpactCount(c)++;
        if (!c.Enabled || !c.IsTouching)
        {
            // Not touching at the impact after all (or switched off by a hook): off for the rest of the step.
            c.Enabled = false;
            SweepOf(a) = keepA;
            SweepOf(b) = keepB;
            SynchronizeTransform(a);
            SynchronizeTransform(b);
            return;
        }
        Impacts++;
        a.Awake = true;
        b.Awake = true;
        island.Clear();
        island.Add(a);
        island.Add(b);
        island.Add(c);
        InIsland(a) = true;
        InIsland(b) = true;
        SetInIsland(c, true);
        Gather(a, alpha, island, manager);
        Gather(b, alpha, island, manager);
        SolveImpactIsland(island, (1f - alpha) * dt, ASettings.TOIPositionIterations, ASettings.TOIVelocityIterations, 0, 1); // a and b were added first
        for (int i = 0; i < island.BodyCount; i++)
        {
            var body = island.Bodies[i];
            InIsland(body) = false;
            if (body.BodyType != ABodyType.Dynamic) continue;
            SynchronizeFixtures(body);
            // Its contacts' times of impact are stale now: computed again if needed.
            for (var e = body.ContactList; e != null; e = e.Next)
            {
                SetImpactKnown(e.Contact, false);
                SetInIsland(e.Contact, false);
            }
        }
        FindNewContacts(manager);
    }

    /// <summary>
    /// Adds to the impact's island what a dynamic impact body touches at that moment: solids (and, for a
    /// bullet, other bodies), each partner brought to the same moment; a partner not touching there goes back.
    /// </summary>
    static void Gather(ABody body, float alpha, AIsland island, AContactManager manager)
    {
        if (body.BodyType != ABodyType.Dynamic) return;
        for (var e = body.ContactList; e != null; e = e.Next)
        {
            if (island.BodyCount == island.BodyCapacity || island.ContactCount == island.ContactCapacity) break;
            var c = e.Contact;
            if (GetInIsland(c)) continue;
            var other = e.Other;
            if (other.BodyType == ABodyType.Dynamic && !body.IsBullet && !other.IsBullet) continue;
            if (c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
            var keep = SweepOf(other);
            if (!InIsland(other)) Advance(other, alpha);
            Update(c, manager);
            if (!c.Enabled || !c.IsTouching)
            {
                SweepOf(other) = keep;
                SynchronizeTransform(other);
                continue;
            }
            SetInIsland(c, true);
            island.Add(c);
            if (InIsland(other)) continue;
            InIsland(other) = true;
            if (other.BodyType != ABodyType.Static) other.Awake = true;
            island.Add(other);
        }
    }
}
