/*
 * Drops bodies of different collider shapes onto flat ground and checks where they come to rest,
 * then checks that a busier scene repeats itself exactly. Resting supplies a case name and a
 * height, Rests_at_its_size builds a fresh engine with gravity, and Shape turns the name into
 * colliders on the falling object before the frames run.
 */
using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using static Fivestone.Platform.Tests.Physics.PhysicsScene;

namespace Fivestone.Platform.Tests.Physics;

/// <summary>Shapes are built to size: each rests on flat ground with its object at the expected height.</summary>
public class ShapeTests
{
    /// <summary>
    /// Heights are those of the object's origin, over ground whose top is y 0. With the box on a
    /// child 1 up, its underside is 1 - 0.5 = 0.5 above the origin, which therefore settles at
    /// -0.5.
    /// </summary>
    public static TheoryData<string, float> Resting() => new()
    {
        { "box 1x1", 0.5f },
        { "box 1x1 with offset (0, 0.5)", 0f },
        { "box 1x1 on an object scaled 2", 1f },
        { "circle of radius 0.5", 0.5f },
        { "vertical capsule 0.8x1.8", 0.9f },
        { "horizontal capsule 1.8x0.8", 0.4f },
        { "triangle with its tip down at -0.3", 0.3f },
        { "box 1x1 on a child 1 above the body", -0.5f },
    };

    /// <summary>
    /// The strings must match those in Resting: a name with no case adds no collider, and the body
    /// has nothing to land with.
    /// </summary>
    static void Shape(string name, GameObject o, PhysicsScene s)
    {
        switch (name)
        {
            case "box 1x1": Box(o, 1, 1); break;
            case "box 1x1 with offset (0, 0.5)": Box(o, 1, 1).Offset = new Vector2(0, 0.5f); break;
            case "box 1x1 on an object scaled 2": o.Transform.LocalScale = new Vector3(2, 2, 1); Box(o, 1, 1); break;
            case "circle of radius 0.5": Circle(o, 0.5f); break;
            case "vertical capsule 0.8x1.8": o.AddComponent<CapsuleCollider2D>().Size = new Vector2(0.8f, 1.8f); break;
            case "horizontal capsule 1.8x0.8":
                var cap = o.AddComponent<CapsuleCollider2D>();
                cap.Size = new Vector2(1.8f, 0.8f);
                cap.Direction = CapsuleDirection.Horizontal;
                break;
            case "triangle with its tip down at -0.3":
                o.AddComponent<PolygonCollider2D>().Points = [new(0, -0.3f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
                break;
            case "box 1x1 on a child 1 above the body": Box(s.Obj("child", 0, 1, o), 1, 1); break;
        }
    }

    [Theory]
    [MemberData(nameof(Resting))]
    public void Rests_at_its_size(string name, float height)
    {
        using var s = new PhysicsScene(gravity: true);
        var ground = s.Obj("ground", 0, -0.5f);
        Box(ground, 20, 1);
        var o = s.Body("thing", 0, 3);
        Shape(name, o, s);
        s.Frames(120);
        Assert.InRange(o.Transform.Position.Y, height - 0.03f, height + 0.03f);
        Assert.Equal(0, s.E.Faults.Count);
    }

    [Fact]
    public void The_same_scene_runs_the_same_twice()
    {
        Assert.Equal(Run(), Run());

        // Each run has its own engine. The hash compares the end states, the log the order of
        // trigger events on the way.
        static (ulong, string) Run()
        {
            using var s = new PhysicsScene(gravity: true);
            var ground = s.Obj("ground", 0, -0.5f);
            Box(ground, 40, 1);
            var zone = s.Obj("zone", 0, 1);
            Box(zone, 6, 2, trigger: true);
            var rec = zone.AddComponent<Recorder>();
            var mat = s.E.Physics.SharedMaterial("bouncy", 0.6f, 0.2f);
            for (int i = 0; i < 30; i++)
            {
                // Three rows of ten: b0 starts at (-6, 2), b29 at (5.7, 5). Spacings of 1.3 and
                // 1.5 exceed the 0.8 diameter, so no circles overlap at the start.
                var b = s.Body("b" + i, -6 + (i % 10) * 1.3f, 2 + (i / 10) * 1.5f);
                Circle(b, 0.4f).Material = mat;
                b.GetComponent<Rigidbody2D>()!.Velocity = new Vector2((i % 3) - 1, 0);
            }
            s.Frames(240);
            return (s.E.StateHash(), string.Join(",", rec.Log));
        }
    }
}
