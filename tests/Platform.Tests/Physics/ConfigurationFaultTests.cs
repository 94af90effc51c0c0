/*
 * Feeds invalid settings and overflowing values into the physics and checks that they end as
 * recorded faults while other objects go on simulating. The table-driven tests put a faulty object
 * next to a sound one, run many frames, and then look at both the fault list and the sound
 * object's position. The remaining tests write bad values in play and check that later valid input
 * works again.
 */
using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using static Fivestone.Platform.Tests.Physics.PhysicsScene;

namespace Fivestone.Platform.Tests.Physics;

/// <summary>Settings the physics engine cannot take are reported once and left out; the game goes on.</summary>
public class ConfigurationFaultTests
{
    /// <summary>
    /// The first string labels the test and selects the case in Configure; the second is a fragment
    /// the fault message must contain. A name without a case there configures nothing, so its test
    /// fails for want of a fault.
    /// </summary>
    public static TheoryData<string, string> BadSettings() => new()
    {
        { "polygon of 2 points", "3 to 8 points" },
        { "polygon of 9 points", "3 to 8 points" },
        { "non-convex polygon", "not convex" },
        { "polygon with a NaN point", "not a number" },
        { "box of NaN size", "not a number" },
        { "negative circle radius", "0 or more" },
        { "negative mass", "mass -1" },
    };

    static void Configure(string name, GameObject o)
    {
        switch (name)
        {
            case "polygon of 2 points": o.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(1, 0)]; break;
            case "polygon of 9 points":
                // Nine corners 40° apart on a unit circle are convex, so their number is the only
                // thing wrong.
                o.AddComponent<PolygonCollider2D>().Points = Enumerable.Range(0, 9)
                    .Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 9), MathF.Sin(i * MathF.Tau / 9))).ToArray();
                break;
            case "non-convex polygon":
                // Five points are within the allowed number; the fault is the corner (1, 0.5),
                // which dents the top edge between (2, 2) and (0, 2).
                o.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(2, 0), new(2, 2), new(1, 0.5f), new(0, 2)];
                break;
            case "polygon with a NaN point": o.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(1, 0), new(float.NaN, 1)]; break;
            case "box of NaN size": Box(o, float.NaN, 1); break;
            case "negative circle radius": Circle(o, -1); break;
            // The only case that adds no collider, so the bad object is a body without a shape and
            // must still fall.
            case "negative mass": o.GetComponent<Rigidbody2D>()!.Mass = -1; break;
        }
    }

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Is_reported_once_and_the_rest_still_works(string name, string messagePart)
    {
        using var s = new PhysicsScene(gravity: true);
        var bad = s.Body("bad", 0, 5);
        Configure(name, bad);
        // The ground spans x 18 to 22, so it catches the crate but leaves nothing under the bad
        // object at x 0.
        var ground = s.Obj("ground", 20, -1);
        Box(ground, 4, 1);
        var crate = s.Body("crate", 20, 1);
        Box(crate, 1, 1);
        s.Frames(90);
        var f = Assert.Single(s.E.Faults.Faults);
        Assert.Contains(messagePart, f.Message);
        Assert.Contains("bad", f.Place);
        // The setting stays wrong for 90 frames, so a count of 1 shows that it is not reported
        // again at later steps.
        Assert.Equal(1, f.Count);
        Assert.InRange(crate.Transform.Position.Y, -0.1f, 0.1f); // the good body still lands
        Assert.True(bad.Transform.Position.Y < 0, "the faulty body still falls");
    }

    [Fact]
    public void Not_a_number_positions_velocities_and_impulses_are_refused_and_the_world_goes_on()
    {
        using var s = new PhysicsScene(gravity: true);
        var ground = s.Obj("ground", 0, -1);
        Box(ground, 20, 1);
        var o = s.Body("ball", 0, 1);
        Circle(o, 0.5f);
        var rb = o.GetComponent<Rigidbody2D>()!;
        s.Frames(2);
        // Three bad writes, a velocity, an impulse and a position, account for the three faults
        // counted at the end.
        rb.Velocity = new Vector2(float.NaN, 0);
        rb.AddImpulse(new Vector2(0, float.PositiveInfinity));
        o.Transform.Position = new Vector3(float.NaN, 0, 0);
        s.Frames(2);
        // A valid position after the refused one must be taken, and the ball must land from there.
        o.Transform.Position = new Vector3(3, 1, 0);
        s.Frames(60);
        Assert.Equal(3f, o.Transform.Position.X, 3);
        Assert.InRange(o.Transform.Position.Y, -0.1f, 0.1f);
        Assert.Equal(3, s.E.Faults.Count);
    }

    [Fact]
    public void A_negative_mass_falls_back_to_one()
    {
        using var s = new PhysicsScene();
        var o = s.Body("ball", 0, 0);
        Circle(o, 0.5f);
        var rb = o.GetComponent<Rigidbody2D>()!;
        rb.Mass = -3;
        s.Frames(2);
        rb.AddImpulse(new Vector2(2, 0));
        // With the mass taken as 1 the impulse gives 2 / 1 = 2; dividing by -3 would push the ball
        // the other way.
        Assert.Equal(2f, rb.Velocity.X, 4);
    }

    /// <summary>Overflows in play: a velocity is caught on the body (frozen), a shape before it reaches the body.</summary>
    public static TheoryData<string, string> Overflows() => new()
    {
        { "impulse on a light body", "is not a number; the body is frozen" },
        { "scale near the float limit", "past what the physics can take" },
    };

    [Theory]
    [MemberData(nameof(Overflows))]
    public void A_state_that_overflows_in_play_is_reported_once_and_cannot_poison_the_others(string cause, string messagePart)
    {
        using var s = new PhysicsScene(gravity: true);
        var ground = s.Obj("ground", 0, -0.5f);
        Box(ground, 20, 1);
        var bad = s.Body("bad", 0, 0.5f);
        Box(bad, 1, 1);
        // Centres one unit apart and half widths of 0.5 make the sides touch, so a bad number in
        // one body could spread through their contact.
        var crate = s.Body("crate", 1, 0.5f); // resting against the bad one
        Box(crate, 1, 1);
        s.Frames(60);
        var rb = bad.GetComponent<Rigidbody2D>()!;
        var before = bad.Transform.Position;
        // The scale itself is finite, but a box area of 1e38 · 1e38 is far beyond the float limit
        // of about 3.4e38.
        if (cause == "scale near the float limit") bad.Transform.LocalScale = new Vector3(1e38f, 1e38f, 1);
        else
        {
            rb.Mass = 1e-6f;
            s.Frames(2);
            // 3e38 / 1e-6 is 3e44, which a float can hold only as infinity, though impulse and
            // mass are both finite.
            rb.AddImpulse(new Vector2(3e38f, 3e38f)); // a velocity past the float limit
        }
        s.Frames(120);
        var f = Assert.Single(s.E.Faults.Faults);
        Assert.Contains("bad", f.Place);
        Assert.Contains(messagePart, f.Message);
        Assert.Equal(1, f.Count);
        var p = bad.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"the body is at {p}");
        // Only the frozen body has to keep its height; the scaled one is held just to finite
        // values.
        if (cause == "impulse on a light body") Assert.Equal(before.Y, p.Y, 2); // frozen where it was
        Assert.True(float.IsFinite(rb.Velocity.X) && float.IsFinite(rb.Velocity.Y));
        var c = crate.Transform.Position;
        Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y), $"the neighbour is at {c}");
        Assert.InRange(c.Y, 0.4f, 0.6f); // still resting on the ground
    }
}
