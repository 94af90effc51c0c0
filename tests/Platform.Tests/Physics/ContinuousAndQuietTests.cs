using System.Numerics;
using Fivestone.Platform.Physics;
using static Fivestone.Platform.Tests.Physics.PhysicsScene;

namespace Fivestone.Platform.Tests.Physics;

/// <summary>
/// Continuous collision still stops fast bodies (the world only skips times of impact that cannot hit), and
/// a world that has gone to sleep still reports what happens when something wakes or changes in it.
/// </summary>
public class ContinuousAndQuietTests
{
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(100f)] // Aether's limit: 2 units a step
    public void A_fast_ball_does_not_pass_through_a_thin_wall_and_hits_it_once(float speed)
    {
        using var s = new PhysicsScene();
        var wall = s.Obj("wall", 6, 0);
        Box(wall, 0.2f, 4);
        var hits = wall.AddComponent<Recorder>();
        var ball = s.Body("ball", 0, 0);
        Circle(ball, 0.25f);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(speed, 0);
        s.Frames(30);
        Assert.True(ball.Transform.Position.X < 6, $"the ball at {speed} u/s went through to x {ball.Transform.Position.X}");
        Assert.Equal(1, hits.Count("hit ball"));
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(20f)]
    public void A_ball_sliding_on_the_ground_into_a_wall_stops_at_its_face(float speed)
    {
        // The ball touches the ground, so its contacts are ones the world itself checks for an impact.
        using var s = new PhysicsScene(gravity: true);
        var slick = s.E.Physics.SharedMaterial("slick", 0, 0);
        var ground = s.Obj("ground", 0, -0.5f);
        Box(ground, 40, 1).Material = slick;
        var wall = s.Obj("wall", 6, 1);
        Box(wall, 0.2f, 2).Material = slick;
        var ball = s.Body("ball", 0, 0.25f);
        Circle(ball, 0.25f).Material = slick;
        s.Frames(10);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(speed, 0);
        float most = 0;
        for (int i = 0; i < 60; i++)
        {
            s.Frames(1);
            most = MathF.Max(most, ball.Transform.Position.X);
        }
        // Face at 5.9, radius 0.25: continuous collision stops it within the solver's slop.
        Assert.InRange(most, 5.5f, 5.66f);
    }

    [Fact]
    public void A_bullet_hitting_a_wall_just_past_a_trigger_leaves_it_in_the_same_step_as_without_the_wall()
    {
        // The impact at the wall re-tests the bullet's other contacts mid-step, the trigger's among them:
        // that must not move its leave (a sensor's touching was only ever taken at the step's start).
        static (int Enter, int Exit) Crossing(bool wall)
        {
            using var s = new PhysicsScene();
            var zone = s.Obj("zone", 8, 0);
            Box(zone, 3, 2, trigger: true);
            var inZone = zone.AddComponent<Recorder>();
            if (wall) Box(s.Obj("wall", 10.2f, 0), 0.2f, 4);
            var ball = s.Body("ball", 0, 0);
            Circle(ball, 0.25f);
            var rb = ball.GetComponent<Rigidbody2D>()!;
            rb.IsBullet = true;
            rb.Velocity = new Vector2(60, 0);
            int enter = -1, exit = -1;
            for (int f = 0; f < 30; f++)
            {
                s.Frames(1);
                if (enter < 0 && inZone.Count("enter ball") > 0) enter = f;
                if (exit < 0 && inZone.Count("exit ball") > 0) exit = f;
            }
            return (enter, exit);
        }
        var free = Crossing(wall: false);
        Assert.True(free.Enter >= 0 && free.Exit > free.Enter, $"no crossing: {free}");
        Assert.Equal(free, Crossing(wall: true));
    }

    [Fact]
    public void A_sleeping_world_still_reports_a_body_woken_out_of_a_trigger_and_a_trigger_switched_on()
    {
        using var s = new PhysicsScene(gravity: true);
        var ground = s.Obj("ground", 0, -0.5f);
        Box(ground, 40, 1);
        var zone = s.Obj("zone", 0, 0.5f);
        Box(zone, 2, 2, trigger: true);
        var inZone = zone.AddComponent<Recorder>();
        var later = s.Obj("later", 4.5f, 0.5f);
        var laterBox = Box(later, 4, 2, trigger: true);
        laterBox.Enabled = false;
        var late = later.AddComponent<Recorder>();
        var crate = s.Body("crate", 0, 0.5f);
        Box(crate, 1, 1);
        s.Frames(180); // settles and sleeps
        Assert.Equal(["enter crate"], inZone.Log);

        crate.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(8, 0);
        s.Frames(120);
        Assert.Equal(["enter crate", "exit crate"], inZone.Log);
        float x = crate.Transform.Position.X;
        Assert.InRange(x, 3, 5.5f); // slid to rest under the switched-off trigger

        s.Frames(120); // asleep again
        laterBox.Enabled = true;
        s.Frames(4);
        Assert.Equal(["enter crate"], late.Log);
        Assert.Equal(0, s.E.Faults.Count);
    }
}
