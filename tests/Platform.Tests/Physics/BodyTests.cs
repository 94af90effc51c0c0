/*
 * Runs small physics scenes frame by frame and checks that a Rigidbody2D and its object's
 * transform stay in step, whichever side is changed. A test builds its own PhysicsScene, adds
 * bodies and colliders, runs frames, and then reads the transform, the component or, through
 * PhysicsHandle, the engine's own body. Sixty frames hold fifty steps, so one frame may pass
 * without a step; that is why the tests run two frames after a change and compare moving bodies
 * with ranges. Exact comparisons are kept for values that no step should touch.
 */
using System.Numerics;
using Fivestone.Platform.Physics;
using static Fivestone.Platform.Tests.Physics.PhysicsScene;

namespace Fivestone.Platform.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(BodyType.Dynamic, true)]
    [InlineData(BodyType.Kinematic, false)]
    [InlineData(BodyType.Static, false)]
    public void Only_dynamic_bodies_fall_and_the_object_keeps_its_z(BodyType kind, bool falls)
    {
        using var s = new PhysicsScene(gravity: true);
        var o = s.Body("crate", 0, 0, kind);
        // The simulation knows only x and y, so writing its result back to the transform must
        // leave this 3 alone.
        o.Transform.LocalPosition = new Vector3(0, 0, 3);
        Box(o, 1, 1);
        s.Frames(60); // one second: 50 steps
        var p = o.Transform.Position;
        // With the velocity updated before the position, fifty steps of 0.02 give
        // 20·0.02²·(1+2+…+50) = 10.2 rather than 10, hence a range.
        if (falls) Assert.InRange(p.Y, -11f, -9f); // ½·20·1² with the solver's step
        else Assert.Equal(0f, p.Y);
        Assert.Equal(3f, p.Z);
    }

    [Theory]
    [InlineData(BodyType.Kinematic)]
    [InlineData(BodyType.Static)]
    public void Turning_a_falling_body_kinematic_or_static_stops_it(BodyType kind)
    {
        using var s = new PhysicsScene(gravity: true);
        var o = s.Body("hero", 0, 0);
        Box(o, 1, 1.8f);
        s.Frames(30);
        var rb = o.GetComponent<Rigidbody2D>()!;
        Assert.True(rb.Velocity.Y < -5);
        rb.BodyType = kind;
        // The new kind gets two frames to reach the engine's body before the reference height is
        // read, so the comparison below measures standstill and not the changeover.
        s.Frames(2);
        float y = o.Transform.Position.Y;
        s.Frames(30);
        Assert.Equal(y, o.Transform.Position.Y);
        Assert.Equal(Vector2.Zero, rb.Velocity);
    }

    [Fact]
    public void A_kinematic_body_with_a_velocity_carries_its_object()
    {
        using var s = new PhysicsScene(gravity: true);
        var o = s.Body("lift", 0, 0, BodyType.Kinematic);
        Box(o, 2, 0.5f);
        s.Frames(2);
        o.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, 2);
        s.Frames(60);
        // At 2 units a second for one second the lift rises 2; the 0.2 either way is five steps of
        // 0.04. Gravity is on in this scene and must not pull a kinematic body down.
        Assert.InRange(o.Transform.Position.Y, 1.8f, 2.2f);
    }

    [Fact]
    public void Gravity_scale_and_world_gravity_apply()
    {
        using var s = new PhysicsScene(gravity: true);
        var floating = s.Body("float", 0, 0);
        Box(floating, 1, 1);
        floating.GetComponent<Rigidbody2D>()!.GravityScale = 0;
        var half = s.Body("half", 5, 0);
        Box(half, 1, 1);
        half.GetComponent<Rigidbody2D>()!.GravityScale = 0.5f;
        var full = s.Body("full", 10, 0);
        Box(full, 1, 1);
        s.Frames(60);
        Assert.Equal(0f, floating.Transform.Position.Y);
        float yHalf = half.Transform.Position.Y, yFull = full.Transform.Position.Y;
        // Both start at height 0 and fall for the same time, so their heights relate as their
        // accelerations do: about -5.1 / -10.2 = 0.5.
        Assert.InRange(yHalf / yFull, 0.45f, 0.55f);

        s.E.Physics.Gravity = new Vector2(0, 20);
        // After a second of falling the speed is about -20, and half a second of upward gravity
        // adds only about 10. The body is still falling at the end, so the check compares with
        // this value and not with zero.
        var before = full.GetComponent<Rigidbody2D>()!.Velocity.Y;
        s.Frames(30);
        Assert.True(full.GetComponent<Rigidbody2D>()!.Velocity.Y > before);
    }

    [Fact]
    public void Impulses_divide_by_mass_also_before_the_first_step()
    {
        using var s = new PhysicsScene();
        var o = s.Body("ball", 0, 0);
        Circle(o, 0.5f);
        var rb = o.GetComponent<Rigidbody2D>()!;
        rb.Mass = 2;
        rb.AddImpulse(new Vector2(-4, 0)); // before the body is in the world
        // The impulse shows in the velocity at once, as -4 / 2 = -2, although no engine body has
        // been stepped yet.
        Assert.Equal(new Vector2(-2, 0), rb.Velocity);
        s.Frames(2);
        Assert.Equal(-2f, rb.Velocity.X, 3);
        rb.AddImpulse(new Vector2(4, 2));
        // Added to what the body already had: -2 + 4/2 = 0 and 0 + 2/2 = 1, again without a step
        // between.
        Assert.Equal(new Vector2(0, 1), rb.Velocity);
        rb.Velocity = new Vector2(3, 0);
        s.Frames(60);
        // Assigning the velocity replaces it, so the ball covers about 3 units from slightly left
        // of zero.
        Assert.True(o.Transform.Position.X > 2.5f);
    }

    [Fact]
    public void Moving_the_object_moves_its_body_and_a_parent_carries_a_kinematic_child()
    {
        using var s = new PhysicsScene();
        var ball = s.Body("ball", 0, 0);
        Circle(ball, 0.5f);
        var rider = s.Body("rider", 0, 1, BodyType.Kinematic, parent: ball);
        Box(rider, 0.5f, 0.5f);
        s.Frames(2);
        ball.Transform.Position = new Vector3(4, 0, 0);
        s.Frames(2);
        // Reads the engine's body, because the rider's transform would be right through the
        // hierarchy alone, even if its body had stayed behind.
        var riderBody = ((BodyRec)rider.GetComponent<Rigidbody2D>()!.PhysicsHandle!).Body!;
        Assert.Equal(4f, riderBody.Position.X, 4);
        Assert.Equal(1f, riderBody.Position.Y, 4);
        // This time physics moves the parent, not a write to its transform, and the child's body
        // must still follow.
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(5, 0);
        s.Frames(30);
        // The rider is placed before each step, so it trails its carrier by at most one step (0.1 at 5/s).
        Assert.InRange(ball.Transform.Position.X - riderBody.Position.X, -0.01f, 0.11f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_moved_by_hand_after_steps_that_only_physics_moved_takes_its_body_along(bool moveTheWall)
    {
        // Steps in which the bodies moved and nothing else did let the next step skip looking at the objects:
        // a hand move after them must still be seen.
        using var s = new PhysicsScene();
        var ball = s.Body("ball", 0, 0);
        Circle(ball, 0.25f);
        var wall = s.Obj("wall", 0, 10);
        Box(wall, 1, 1);
        s.Frames(2);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(3, 0);
        s.Frames(12);
        // Guards the premise: 12 frames are ten steps of 0.06, about 0.6 units, so the ball really
        // was moved by physics before the hand move.
        Assert.True(ball.Transform.Position.X > 0.3f, "the ball has been moving");
        var moved = moveTheWall ? wall : ball;
        moved.Transform.Position = new Vector3(-5, 2, 0);
        s.Frames(2);
        // The wall has no Rigidbody2D, so its body is reached through the owner of its collider's
        // record.
        var handle = moveTheWall
            ? ((ColRec)wall.GetComponent<BoxCollider2D>()!.PhysicsHandle!).Owner!
            : (BodyRec)ball.GetComponent<Rigidbody2D>()!.PhysicsHandle!;
        var body = handle.Body!;
        // The ball goes on at 3/s from where it was put (two frames hold at most two steps of 0.06).
        Assert.InRange(body.Position.X, -5f, -5f + (moveTheWall ? 0f : 0.13f));
        Assert.Equal(2f, body.Position.Y, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tilted_box_settles_flat_unless_its_rotation_is_frozen(bool freeze)
    {
        using var s = new PhysicsScene(gravity: true);
        var ground = s.Obj("ground", 0, -1);
        Box(ground, 20, 1);
        var crate = s.Body("crate", 0, 1);
        crate.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        Box(crate, 1, 1);
        crate.GetComponent<Rigidbody2D>()!.FreezeRotation = freeze;
        s.Frames(180);
        float z = crate.Transform.LocalEulerAngles.Z;
        // A square looks the same after each quarter turn, so the angle is folded to its distance
        // from the nearest one. The added 90 handles the negative remainder C# gives: -88 becomes
        // 2, while 359 becomes 89 and then, by the next line, 1.
        float offSquare = MathF.Abs(((z % 90) + 90) % 90);
        offSquare = MathF.Min(offSquare, 90 - offSquare);
        float y = crate.Transform.Position.Y;
        if (freeze)
        {
            Assert.Equal(30f, z, 3);
            // The ground's top is at -0.5 and ½(0.866 + 0.5) = 0.683, so the centre rests near
            // 0.183.
            Assert.InRange(y, 0.15f, 0.23f); // propped on a corner: ½(cos 30° + sin 30°) above the ground's top
        }
        else
        {
            Assert.True(offSquare < 2, $"settled at {z}°");
            Assert.InRange(y, -0.1f, 0.1f); // flat on the ground, half a unit above its top
        }
    }

    [Fact]
    public void A_shared_material_change_reaches_every_collider_using_it_and_their_contacts()
    {
        using var s = new PhysicsScene(gravity: true);
        var ground = s.Obj("ground", 0, -0.5f);
        Box(ground, 40, 1);
        var shared = s.E.Physics.SharedMaterial("ball", 0.8f, 0.4f);
        // Equally bouncy but a separate instance, so ball c is the control that must not notice
        // the change to the shared one.
        var own = new PhysicsMaterial2D { Bounciness = 0.8f };
        var a = s.Body("a", 0, 3);
        var b = s.Body("b", 3, 3);
        var c = s.Body("c", 6, 3);
        Circle(a, 0.5f).Material = shared;
        Circle(b, 0.5f).Material = shared;
        Circle(c, 0.5f).Material = own;
        s.Frames(60);
        // Falling 2.5 units gives a speed of 10, the first bounce returns 8, and the second,
        // inside this second of frames, about 6.4.
        Assert.True(MaxUpSpeed(s, c, 60) > 3, "a bouncy ball bounces");

        shared.Bounciness = 0;
        s.Frames(90); // whatever flight they were in ends on the ground, and there they stay
        // Extremes are collected frame by frame, since a single reading at the top of a bounce
        // would show almost no speed.
        float stillA = 0, stillB = 0, upC = 0;
        for (int i = 0; i < 60; i++)
        {
            s.Frames(1);
            stillA = MathF.Max(stillA, MathF.Abs(a.GetComponent<Rigidbody2D>()!.Velocity.Y));
            stillB = MathF.Max(stillB, MathF.Abs(b.GetComponent<Rigidbody2D>()!.Velocity.Y));
            upC = MathF.Max(upC, c.GetComponent<Rigidbody2D>()!.Velocity.Y);
        }
        Assert.True(stillA < 0.05f && stillB < 0.05f, $"no more bouncing: {stillA}, {stillB}");
        Assert.True(upC > 1, "the ball with its own material still bounces");
        foreach (var o in new[] { a, b })
        {
            Assert.InRange(o.Transform.Position.Y, 0.45f, 0.55f);
            var body = ((BodyRec)o.GetComponent<Rigidbody2D>()!.PhysicsHandle!).Body!;
            // A contact holds its own restitution, so a change to the material alone would leave
            // old values in the list.
            for (var e = body.ContactList; e != null; e = e.Next) Assert.Equal(0f, e.Contact.Restitution);
        }
    }

    [Fact]
    public void Changing_the_bounciness_while_touching_resets_the_contact()
    {
        using var s = new PhysicsScene(gravity: true);
        var ground = s.Obj("ground", 0, -0.5f);
        Box(ground, 40, 1);
        var mat = s.E.Physics.SharedMaterial("ball", 0f, 0.4f);
        var ball = s.Body("ball", 0, 0.5f);
        Circle(ball, 0.5f).Material = mat;
        s.Frames(10);
        var body = ((BodyRec)ball.GetComponent<Rigidbody2D>()!.PhysicsHandle!).Body!;
        Assert.NotNull(body.ContactList);
        Assert.Equal(0f, body.ContactList!.Contact.Restitution);
        // The ball is lying on the ground, so no new contact would form to pick up the value; the
        // existing one has to be updated.
        mat.Bounciness = 0.7f;
        s.Frames(2);
        Assert.Equal(0.7f, body.ContactList!.Contact.Restitution);
    }

    /// <summary>
    /// Advances the scene itself, by the given number of frames, and returns the highest upward
    /// speed seen after any of them. An object that only falls or rests gives 0: speeds of -2, 6.4
    /// and 3 give 6.4.
    /// </summary>
    static float MaxUpSpeed(PhysicsScene s, Fivestone.Platform.Scenes.GameObject o, int frames)
    {
        float max = 0;
        for (int i = 0; i < frames; i++)
        {
            s.Frames(1);
            max = MathF.Max(max, o.GetComponent<Rigidbody2D>()!.Velocity.Y);
        }
        return max;
    }

    [Fact]
    public void A_collider_added_before_its_rigid_body_joins_that_body()
    {
        using var s = new PhysicsScene(gravity: true);
        var o = s.Obj("crate", 0, 0);
        Box(o, 1, 1);
        s.Frames(2);
        Assert.Equal(0f, o.Transform.Position.Y); // static while it has no rigid body
        // The collider is left untouched; adding the body alone must move it over from the static
        // one.
        o.AddComponent<Rigidbody2D>();
        s.Frames(30);
        Assert.True(o.Transform.Position.Y < -1);
        Assert.Equal(1, s.E.Physics.BodyCount); // the static stand-in body is gone
    }

    [Fact]
    public void A_solid_box_stops_a_falling_body_and_a_box_of_size_zero_lets_it_through()
    {
        using var s = new PhysicsScene(gravity: true);
        var ground = s.Obj("ground", 0, -1);
        var floor = Box(ground, 20, 1);
        var crate = s.Body("crate", 0, 1);
        Box(crate, 1, 1);
        s.Frames(60);
        Assert.InRange(crate.Transform.Position.Y, -0.1f, 0.1f);
        // The crate has been lying still and may be asleep; losing its floor must set it falling
        // all the same, about 2.5 units in half a second.
        floor.Size = Vector2.Zero;
        s.Frames(30);
        Assert.True(crate.Transform.Position.Y < -2);
    }
}
