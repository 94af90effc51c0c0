/*
 * Pins down how Transform combines position, rotation and parent, how Euler angles convert to
 * quaternions and back, and how GameObject.Find walks a path of names. Most tests place objects by
 * local values and check the world values that follow, or the reverse. Objects come from a test
 * engine, but no frame is run, so changes must be visible as soon as they are made.
 */
using System.Numerics;
using Fivestone.Platform.Mathx;

namespace Fivestone.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Allows for float rounding by distance, not per component, and serves for angles in degrees
    /// as well as for positions.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Translate_moves_along_the_objects_own_axes()
    {
        var e = TestEngine.New();
        var o = e.CreateObject("o");
        o.Transform.Translate(new Vector3(0.4f, 0, 0));
        Near(new Vector3(0.4f, 0, 0), o.Transform.Position);
        o.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        // After the half turn about y the object's own x points along world -x, so the same 0.4
        // step leads back to zero.
        o.Transform.Translate(new Vector3(0.4f, 0, 0));
        Near(Vector3.Zero, o.Transform.Position);
        Assert.True(o.Transform.IsMirrored);
    }

    [Fact]
    public void Local_euler_angles_read_back_exactly_as_written()
    {
        var e = TestEngine.New();
        var o = e.CreateObject("o");
        o.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        // Compared exactly, not with Near: angles worked out again from a quaternion could carry
        // rounding or come back as a different triple for the same rotation.
        Assert.Equal(new Vector3(0, 180, 0), o.Transform.LocalEulerAngles);
        Near(new Vector3(0, 180, 0), o.Transform.EulerAngles);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(0, 180, 0)]
    [InlineData(0, 180, 30)]
    [InlineData(20, 40, 60)]
    public void Euler_round_trips_through_quaternions(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        var back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        // Different angle triples can describe one rotation, so quaternions are compared instead.
        // q and -q are also the same rotation, which is why the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_and_then_moves_with_the_parent()
    {
        var e = TestEngine.New();
        var ball = e.CreateObject("ball");
        ball.Transform.LocalPosition = new Vector3(5, 1, 0);
        ball.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var hero = e.CreateObject("hero");
        hero.Transform.LocalPosition = new Vector3(6, 1, 2);
        hero.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        hero.Transform.SetParent(ball.Transform, keepWorld: true);
        Near(new Vector3(6, 1, 2), hero.Transform.Position);
        Near(new Vector3(0, 180, 0), Euler.FromQuaternion(hero.Transform.Rotation));
        // The ball moves from x 5 to 7 without turning further, so the hero is carried by the same
        // 2, from 6 to 8.
        ball.Transform.LocalPosition = new Vector3(7, 1, 0);
        Near(new Vector3(8, 1, 2), hero.Transform.Position);
        Assert.Same(ball, hero.Parent);
        Assert.DoesNotContain(hero, e.Scene!.RootObjects);
    }

    [Fact]
    public void World_position_can_be_written_under_a_turned_parent()
    {
        var e = TestEngine.New();
        var p = e.CreateObject("p");
        p.Transform.LocalPosition = new Vector3(2, 0, 0);
        p.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var c = e.CreateObject("c", p);
        c.Transform.Position = new Vector3(3, 4, 0);
        Near(new Vector3(3, 4, 0), c.Transform.Position);
        // The target lies at (1, 4, 0) from the parent in world terms, and the parent's half turn
        // about y flips x, leaving -1 locally.
        Near(new Vector3(-1, 4, 0), c.Transform.LocalPosition);
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestors_child()
    {
        var e = TestEngine.New();
        var a = e.CreateObject("a");
        var b = e.CreateObject("b", a);
        // b is already a child of a, so accepting this would close a loop in which neither object
        // had a root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_when_turns_do_not_commute()
    {
        var e = TestEngine.New();
        var trap = e.CreateObject("trap");
        trap.Transform.LocalEulerAngles = new Vector3(0, 0, 60);
        var hero = e.CreateObject("hero");
        hero.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        // Taken before the parent changes, as the reference for the facing that keepWorld has to
        // preserve.
        var facingBefore = Vector3.Transform(Vector3.UnitX, hero.Transform.Rotation);
        hero.Transform.SetParent(trap.Transform, keepWorld: true);
        var m = hero.Transform.WorldMatrix;
        // System.Numerics multiplies row vectors, so the first matrix row is where local x points
        // in the world; normalizing removes any scale. With 60 degrees about z and 180 about y,
        // multiplying the rotations in the wrong order would give another direction.
        Near(Vector3.Normalize(new Vector3(m.M11, m.M12, m.M13)), Vector3.Transform(Vector3.UnitX, hero.Transform.Rotation));
        Near(facingBefore, Vector3.Transform(Vector3.UnitX, hero.Transform.Rotation));
        Assert.True(hero.Transform.IsMirrored);
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes()
    {
        var e = TestEngine.New();
        var o = e.CreateObject("o");
        o.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        o.Transform.Rotate(new Vector3(0, 0, 90));
        // about its own z the nose goes from its own x to its own y, which is still world up;
        // turning about the world's z instead would point it down
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, o.Transform.Rotation));
    }

    /// <summary>
    /// The tree is Root, Body, Arm. An empty path gives the starting object itself, names must
    /// match in full, and a step with no match gives null for the whole path.
    /// </summary>
    [Theory]
    [InlineData("", "Root")]
    [InlineData("Body", "Body")]
    [InlineData("Body/Arm", "Arm")]
    [InlineData("/Body//Arm/", "Arm")] // empty steps are skipped
    [InlineData("Body/Arm/Hand", null)]
    [InlineData("Bod", null)]
    [InlineData("Body/ArmX", null)]
    [InlineData("Arm", null)] // only direct children at each step
    public void A_child_is_found_by_its_path_of_names(string path, string? expected)
    {
        // These objects are built without an engine or scene, so the search relies on parent links
        // alone.
        var root = new Fivestone.Platform.Scenes.GameObject("Root");
        var body = new Fivestone.Platform.Scenes.GameObject("Body");
        body.Transform.SetParent(root.Transform, keepWorld: false);
        new Fivestone.Platform.Scenes.GameObject("Arm").Transform.SetParent(body.Transform, keepWorld: false);
        Assert.Equal(expected, root.Find(path)?.Name);
    }
}
