using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using static Fivestone.Platform.Tests.Physics.PhysicsScene;

namespace Fivestone.Platform.Tests.Physics;

/// <summary>Settings the physics engine cannot take are reported once and left out; the game goes on.</summary>
public class ConfigurationFaultTests
{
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
                o.AddComponent<PolygonCollider2D>().Points = Enumerable.Range(0, 9)
                    .Select(i => new Vector2(MathF.Cos(i * MathF.Tau / 9), MathF.Sin(i * MathF.Tau / 9))).ToArray();
                break;
            case "non-convex polygon":
                o.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(2, 0), new(2, 2), new(1, 0.5f), new(0, 2)];
                break;
            case "polygon with a NaN point": o.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(1, 0), new(float.NaN, 1)]; break;
            case "box of NaN size": Box(o, float.NaN, 1); break;
            case "negative circle radius": Circle(o, -1); break;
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
        var ground = s.Obj("ground", 20, -1);
        Box(ground, 4, 1);
        var crate = s.Body("crate", 20, 1);
        Box(crate, 1, 1);
        s.Frames(90);
        var f = Assert.Single(s.E.Faults.Faults);
        Assert.Contains(messagePart, f.Message);
        Assert.Contains("bad", f.Place);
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
        rb.Velocity = new Vector2(float.NaN, 0);
        rb.AddImpulse(new Vector2(0, float.PositiveInfinity));
        o.Transform.Position = new Vector3(float.NaN, 0, 0);
        s.Frames(2);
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
        Assert.Equal(2f, rb.Velocity.X, 4);
    }
}
