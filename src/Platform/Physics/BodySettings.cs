namespace Fivestone.Platform.Physics;

/// <summary>A rigid body's settings given to its Aether body: rotation, bullet, damping, gravity scale and mass.</summary>
internal static class BodySettings
{
    public static void Apply(PhysicsWorld w, BodyRec b)
    {
        var rb = b.Rb!;
        var body = b.Body!;
        body.FixedRotation = rb.FreezeRotation;
        body.IsBullet = rb.IsBullet;
        float damping = rb.LinearDamping;
        if (!float.IsFinite(damping) || damping < 0)
        {
            w.Fault(rb, "LinearDamping", $"linear damping {damping} is not a number of 0 or more; using 0", ref b.LastFault);
            damping = 0;
        }
        body.LinearDamping = damping;
        float gs = rb.GravityScale;
        if (!float.IsFinite(gs))
        {
            w.Fault(rb, "GravityScale", $"gravity scale {gs} is not a number; using 1", ref b.LastFault);
            gs = 1;
        }
        // Aether knows only gravity on or off: a scale other than 1 is added in BeforeStep.
        body.IgnoreGravity = gs != 1f;
        b.ExtraGravityScale = gs == 1f ? 0 : gs;
        ApplyMass(w, b);
    }

    /// <summary>
    /// A body with nothing solid (a coin, a zone, a fireball) is kept out of continuous collision: its
    /// contacts are never solved, and times of impact would still be computed for them. While the world runs
    /// continuous collision itself (<see cref="PhysicsWorld.OwnImpactSolve"/>), every body is left out of
    /// Aether's own impact phase and the world's keeps the flag.
    /// </summary>
    public static void UpdateContinuous(PhysicsWorld w, BodyRec b)
    {
        if (b.Body is not { } body) return;
        bool solid = false;
        var cols = b.Colliders;
        for (int i = 0; i < cols.Count && !solid; i++)
            solid = !cols[i].BuiltTrigger && !cols[i].Parked && cols[i].Fixtures.Count > 0;
        b.Continuous = solid;
        body.IgnoreCCD = w.OwnImpactSolve || !solid;
    }

    /// <summary>The rigid body's mass replaces the one Aether derives from the fixtures; inertia scales with it.</summary>
    public static void ApplyMass(PhysicsWorld w, BodyRec b)
    {
        if (b.Implicit || b.Kind != BodyType.Dynamic || b.Body is not { } body) return;
        var rb = b.Rb!;
        float m = rb.Mass;
        if (!(m > 0) || !float.IsFinite(m))
        {
            w.Fault(rb, "Mass", $"mass {m} is not a positive number; using 1", ref b.LastFault);
            m = 1;
        }
        body.ResetMassData();
        float m0 = body.Mass;
        float i0 = body.Inertia;
        body.Mass = m;
        if (!rb.FreezeRotation && m0 > 0 && i0 > 0) body.Inertia = i0 * m / m0;
    }
}
