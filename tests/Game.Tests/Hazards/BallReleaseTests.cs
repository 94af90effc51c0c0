/*
 * Checks how entering a trigger area lets balls loose, and how a loose ball pushes itself and
 * carries off the hero it catches. A test builds its objects in a HazardWorld, wires the trigger's
 * references before the first frame, runs frames so that creation hooks act, and then raises
 * contacts by hand through HookInvoker. Entry hooks switch objects on and off at once, but a
 * released ball comes to life and pushes only in the frames that follow, so frames must run
 * between a release and the checks on the ball's speed.
 */
using System.Numerics;
using Fivestone.Game;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Testing;

namespace Fivestone.Game.Tests.Hazards;

public class BallReleaseTests
{

    static BoxCollider2D TriggerBox(GameObject o) => Added(o, new BoxCollider2D { Size = new Vector2(2, 4), IsTrigger = true });

    /// <summary>
    /// Hands back the same instance under its own type, so a caller can set fields in an
    /// initializer and keep the reference for later contacts and checks.
    /// </summary>
    static T Added<T>(GameObject o, T c) where T : Component { o.AddComponent(c); return c; }

    /// <summary>
    /// The solid circle of radius 0.5 carries the bounce material; the trigger of 0.6 reaches 0.1
    /// beyond it, so it overlaps a body before the surfaces touch. Balls given the same material
    /// instance share its bounciness, so a change made through one shows on the others.
    /// </summary>
    static GameObject LiveBall(HazardWorld w, string name, Vector3 at, GameObject? parent, PhysicsMaterial2D material, float speed = 0.2f) =>
        w.Add(name, at, o =>
        {
            o.AddComponent(new Rigidbody2D { GravityScale = 0, FreezeRotation = false });
            o.AddComponent(new CircleCollider2D { Radius = 0.5f, Material = material });
            o.AddComponent(new CircleCollider2D { Radius = 0.6f, IsTrigger = true });
            o.AddComponent(new EnemyBallScript { speed = speed });
        }, parent);

    [Fact]
    public void A_ball_trigger_hides_its_ball_and_releases_it_on_the_first_hero_entry_only()
    {
        using var w = new HazardWorld();
        var hero = w.AddHero(new Vector3(-3, 0, 0));
        var notHero = w.AddHero(new Vector3(-3, 0, 0), "Enemy");
        BallTrigg trigg = null!;
        w.Add("Trigger", Vector3.Zero, o => { TriggerBox(o); trigg = Added(o, new BallTrigg()); });
        // Listed after its trigger and active in the data: the trigger's creation hides it before it comes to life.
        var ball = w.Add("Ball", new Vector3(6, 2, 0), o => o.AddComponent(new BallForwardMovementScript { speed = 3 }));
        // Must be set before the first frame, because the trigger hides its ball when it is
        // created.
        trigg.ball = ball;

        w.Frames(2);
        Assert.False(ball.ActiveSelf);
        // The ball has no rigid body: its creation would fault. None so far, so it has not come to life.
        Assert.Empty(w.HazardFaults());

        HookInvoker.TriggerEnter(trigg, notHero.Box);
        w.Frames(1);
        Assert.False(ball.ActiveSelf);

        HookInvoker.TriggerEnter(trigg, hero.Box);
        Assert.True(ball.ActiveSelf);
        w.Frames(1);
        Assert.Single(w.HazardFaults()); // it came to life at its release
        Assert.Contains("Rigidbody2D", w.HazardFaults()[0]);

        // Enters with the other collider: a hero has a box and a capsule, so one walk into the
        // area can raise two entries.
        HookInvoker.TriggerEnter(trigg, hero.Capsule);
        w.Frames(3);
        Assert.True(ball.ActiveSelf);
        Assert.Single(w.HazardFaults());
        Assert.Equal(1, w.Engine.Faults.Faults.Single(f => f.Place.Contains("BallForwardMovementScript", StringComparison.Ordinal)).Count); // created once: no second push
    }

    [Fact]
    public void A_ball_trigger_script_swaps_the_resting_group_for_the_live_one_and_a_second_entry_changes_nothing()
    {
        using var w = new HazardWorld();
        var hero = w.AddHero(new Vector3(-3, 0, 0));
        var notHero = w.AddHero(new Vector3(-3, 0, 0), "Sword");
        var material = new PhysicsMaterial2D { Name = "ball", Bounciness = 0.6f };
        BallTriggerScript swap = null!;
        w.Add("Trigger", Vector3.Zero, o => { TriggerBox(o); swap = Added(o, new BallTriggerScript()); });
        var live = w.Add("LiveGroup", new Vector3(8, 1, 0));
        var first = LiveBall(w, "B1", new Vector3(0, 0, 0), live, material);
        LiveBall(w, "B2", new Vector3(0, -6, 0), live, material); // far enough not to catch the hero as well
        var resting = w.Add("RestingGroup", new Vector3(8, 1, 0));
        resting.SetActive(false); // the data may hold either state: creation sets both
        swap.ballgroup = live;
        swap.ballgroupClone = resting;

        w.Frames(1);
        Assert.False(live.ActiveSelf);
        Assert.True(resting.ActiveSelf);

        HookInvoker.TriggerEnter(swap, notHero.Box);
        Assert.False(live.ActiveSelf);
        Assert.True(resting.ActiveSelf);

        HookInvoker.TriggerEnter(swap, hero.Box);
        Assert.True(live.ActiveSelf);
        Assert.False(resting.ActiveSelf);

        // One ball of the live group catches the hero; then he enters the swap area again.
        w.Frames(2);
        HookInvoker.TriggerEnter(first.GetComponent<EnemyBallScript>()!, hero.Box);
        w.Frames(1);
        Assert.Equal(0f, material.Bounciness);

        HookInvoker.TriggerEnter(swap, hero.Capsule);
        // Putting the bounce back by hand makes the later zero count: it has to be written again
        // in the next two frames, not left over from the catch.
        material.Bounciness = 0.6f;
        w.Frames(2);
        Assert.True(live.ActiveSelf);
        Assert.False(resting.ActiveSelf);
        Assert.Equal(0f, material.Bounciness); // the catching ball still holds: nothing was reset
        Assert.Same(first, hero.Object.Parent);
        Assert.True(hero.Health.healthPoint <= 0f);
        Assert.Empty(w.HazardFaults());
    }

    /// <summary>
    /// The ball starts inactive, so the five frames before the entry give it no push. After the
    /// release its speed must pass -1.5 within three frames and then stay equal to two decimals for
    /// 20 more; a second push of that size would show, as gravity is off and the hero is 40 units
    /// away.
    /// </summary>
    [Fact]
    public void A_released_ball_gets_one_push_to_the_left_and_no_more()
    {
        using var w = new HazardWorld();
        var hero = w.AddHero(new Vector3(-30, 0, 0));
        BallTrigg trigg = null!;
        w.Add("Trigger", new Vector3(-30, 0, 0), o => { TriggerBox(o); trigg = Added(o, new BallTrigg()); });
        var ball = w.Add("Ball", new Vector3(10, 5, 0), o =>
        {
            o.AddComponent(new Rigidbody2D { GravityScale = 0, Mass = 1, FreezeRotation = false });
            o.AddComponent(new CircleCollider2D { Radius = 0.5f });
            o.AddComponent(new BallForwardMovementScript { speed = 2 });
        });
        ball.SetActive(false);
        trigg.ball = ball;
        var body = ball.GetComponent<Rigidbody2D>()!;

        w.Frames(5);
        HookInvoker.TriggerEnter(trigg, hero.Box);
        w.Frames(3);
        float afterRelease = body.Velocity.X;
        Assert.True(afterRelease < -1.5f, $"velocity after release {afterRelease}");
        w.Frames(20);
        Assert.Equal(afterRelease, body.Velocity.X, 2);
    }

    [Fact]
    public void Live_balls_push_every_frame_and_the_one_that_caught_the_hero_stops_pushing()
    {
        using var w = new HazardWorld();
        var material = new PhysicsMaterial2D { Name = "ball", Bounciness = 0.5f };
        var a = LiveBall(w, "A", new Vector3(0, 10, 0), null, material, speed: 0.05f);
        var b = LiveBall(w, "B", new Vector3(0, -10, 0), null, material, speed: 0.05f);
        // A hero that cannot collide, so only the pushes change the balls' speeds.
        var hero = w.Add("Hero", new Vector3(-40, 0, 0), o =>
        {
            o.AddComponent(new Rigidbody2D { GravityScale = 0, BodyType = BodyType.Kinematic });
            o.AddComponent(new BoxCollider2D { IsTrigger = true });
            o.AddComponent<PlayerHealthScript>();
        }, tag: "Player");
        var va = a.GetComponent<Rigidbody2D>()!;
        var vb = b.GetComponent<Rigidbody2D>()!;

        w.Frames(10);
        Assert.True(va.Velocity.X < -0.1f && vb.Velocity.X < -0.1f);

        HookInvoker.TriggerEnter(a.GetComponent<EnemyBallScript>()!, hero.GetComponent<BoxCollider2D>()!);
        // Two frames let the catch take hold before the speeds are sampled, so a push made around
        // the catch is not counted as a later one.
        w.Frames(2);
        float a1 = va.Velocity.X, b1 = vb.Velocity.X;
        // Over the same 20 frames ball a must keep its speed while ball b gains more than 0.5 to
        // the left, over 0.025 a frame. A catch therefore stops the catcher and not its neighbour.
        w.Frames(20);
        Assert.Equal(a1, va.Velocity.X, 2);
        Assert.True(vb.Velocity.X < b1 - 0.5f, $"the other ball kept pushing: {b1} -> {vb.Velocity.X}");
    }
}
