/*
 * Checks what happens when a ball, a hanging ball or a death zone catches the hero. Each test
 * builds a HazardWorld, places the hero and a trap well apart, steps some frames and then calls
 * the trap script's trigger hook through HookInvoker, so no test waits for the physics to find an
 * overlap. The collider handed to the hook decides who is caught, and the checks then read the
 * hero's health, parent, placement and body, or the faults the world has collected. AddTrap builds
 * the trap for most tests, and its turn and scale are what make the placement checks strict.
 */
using System.Numerics;
using Fivestone.Game;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Testing;

namespace Fivestone.Game.Tests.Hazards;

/// <summary>
/// The two death zones share one script and differ only in kinAct. AddTrap handles them in its
/// default branch, so a kind added here without a case of its own would be built as a static death
/// zone.
/// </summary>
public enum TrapKind { LiveBall, HangingBall, DeathZoneKinematic, DeathZoneStatic }

public class TrapCaptureTests
{
    /// <summary>
    /// The depth of 2 is deliberately neither the play plane's 0 nor a depth the heroes start at,
    /// so a capture that copied the trap's z would fail the position checks.
    /// </summary>
    static readonly Vector3 TrapAt = new(4, -2, 2);

    /// <summary>A catching trap, turned and scaled so that a capture that drops the hero's world placement shows.</summary>
    internal static Component AddTrap(HazardWorld w, TrapKind kind, Vector3 at, PhysicsMaterial2D? material = null, string name = "Trap")
    {
        // Filled inside the callback below, so the return value relies on w.Add running that
        // callback before it returns.
        Component script = null!;
        var trap = w.Add(name, at, o =>
        {
            switch (kind)
            {
                case TrapKind.LiveBall:
                    // Without gravity the ball does not drop away while a test steps frames.
                    o.AddComponent(new Rigidbody2D { GravityScale = 0, FreezeRotation = false });
                    // The solid circle is added before the trigger circle because the material
                    // test fetches one CircleCollider2D from the ball and needs the one that
                    // carries the material. Without an argument each ball gets a new material, so
                    // two balls share one only when a test asks for it.
                    o.AddComponent(new CircleCollider2D { Radius = 0.5f, Material = material ?? new PhysicsMaterial2D { Bounciness = 0.5f } });
                    o.AddComponent(new CircleCollider2D { Radius = 0.6f, IsTrigger = true });
                    script = Added(o, new EnemyBallScript { speed = 0.2f });
                    break;
                case TrapKind.HangingBall:
                    o.AddComponent(new CircleCollider2D { Radius = 0.6f, IsTrigger = true });
                    script = o.AddComponent<HangBallScript>();
                    break;
                default:
                    o.AddComponent(new BoxCollider2D { Size = new Vector2(6, 1), IsTrigger = true });
                    script = Added(o, new DeadPointScript { kinAct = kind == TrapKind.DeathZoneKinematic });
                    break;
            }
        });
        // A capture that kept the hero's local values would show here: at scale 1.5 his x axis
        // would go from (1.5, 0) to length 3 at 30 degrees, about (2.6, 1.5).
        trap.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        trap.Transform.LocalScale = new Vector3(2, 2, 1);
        return script;
    }

    static T Added<T>(GameObject o, T c) where T : Component { o.AddComponent(c); return c; }

    /// <summary>
    /// The four rows pin down how the traps differ after the same capture: the body kind the hero
    /// ends with, and the hanging ball as the one that also turns his box into a trigger.
    /// </summary>
    [Theory]
    [InlineData(TrapKind.LiveBall, BodyType.Dynamic, false)]
    [InlineData(TrapKind.HangingBall, BodyType.Kinematic, true)]
    [InlineData(TrapKind.DeathZoneKinematic, BodyType.Kinematic, false)]
    [InlineData(TrapKind.DeathZoneStatic, BodyType.Static, false)]
    public void A_caught_hero_loses_a_full_bar_is_carried_by_the_trap_and_gets_its_body_kind(TrapKind kind, BodyType bodyAfter, bool boxTriggerAfter)
    {
        using var w = new HazardWorld();
        var hero = w.AddHero(new Vector3(-1, 1, 5));
        hero.Object.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var trap = AddTrap(w, kind, TrapAt);
        w.Frames(1);
        // Read before the hook runs, since the capture changes the hero's parent and with it his
        // local values.
        var axesBefore = hero.Object.Transform.World2D;

        HookInvoker.TriggerEnter(trap, hero.Box);

        // The bar starts at 1 and one capture takes 1 from it.
        Assert.Equal(0f, hero.Health.healthPoint, 5);
        Assert.Same(trap.GameObject, hero.Object.Parent);
        // x and y come from the trap, while z is 0 although the hero stood at 5 and the trap at 2.
        Assert.Equal(new Vector3(TrapAt.X, TrapAt.Y, 0), hero.Object.Transform.Position);
        // Re-parenting under a turned, scaled trap keeps the hero upright at his own size.
        var axesAfter = hero.Object.Transform.World2D;
        AssertClose(axesBefore.AxisX, axesAfter.AxisX);
        AssertClose(axesBefore.AxisY, axesAfter.AxisY);
        Assert.Equal(bodyAfter, hero.Body.BodyType);
        Assert.Equal(boxTriggerAfter, hero.Box.IsTrigger);
        Assert.False(hero.Capsule.IsTrigger);

        w.Frames(1);
        Assert.True(hero.Health.healthPoint <= 0f);
        Assert.Empty(w.HazardFaults());
    }

    /// <summary>
    /// A half turn about y points his x axis the other way, from (1, 0) to (-1, 0). A capture that
    /// restored only an angle about z would lose that mirroring, so the axes and IsMirrored are
    /// both checked.
    /// </summary>
    [Fact]
    public void A_hero_facing_left_still_faces_left_after_a_turned_ball_catches_him()
    {
        using var w = new HazardWorld();
        var hero = w.AddHero(new Vector3(-1, 1, 0));
        hero.Object.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var trap = AddTrap(w, TrapKind.LiveBall, TrapAt);
        w.Frames(1);
        var before = hero.Object.Transform.World2D;

        HookInvoker.TriggerEnter(trap, hero.Box);

        var after = hero.Object.Transform.World2D;
        AssertClose(before.AxisX, after.AxisX);
        AssertClose(before.AxisY, after.AxisY);
        Assert.True(hero.Object.Transform.IsMirrored);
    }

    /// <summary>
    /// Nothing stops a second capture: each call takes a full bar, 1 - 1 - 1 = -1. The second call
    /// finds the hero already a child of the trap and must leave his parent and place as they are.
    /// </summary>
    [Theory]
    [InlineData(TrapKind.LiveBall)]
    [InlineData(TrapKind.HangingBall)]
    [InlineData(TrapKind.DeathZoneKinematic)]
    [InlineData(TrapKind.DeathZoneStatic)]
    public void Two_hero_colliders_entering_in_one_step_capture_him_twice(TrapKind kind)
    {
        using var w = new HazardWorld();
        var hero = w.AddHero(new Vector3(-1, 1, 0));
        var trap = AddTrap(w, kind, TrapAt);
        w.Frames(1);

        HookInvoker.TriggerEnter(trap, hero.Capsule);
        HookInvoker.TriggerEnter(trap, hero.Box);

        Assert.Equal(-1f, hero.Health.healthPoint, 5);
        Assert.Same(trap.GameObject, hero.Object.Parent);
        Assert.Equal(new Vector3(TrapAt.X, TrapAt.Y, 0), hero.Object.Transform.Position);
        w.Frames(1);
        Assert.True(hero.Health.healthPoint <= 0f);
    }

    // A live ball leaves the hero's body dynamic: from then on physics, not his new parent, places him.
    [Theory]
    [InlineData(TrapKind.HangingBall)]
    [InlineData(TrapKind.DeathZoneKinematic)]
    [InlineData(TrapKind.DeathZoneStatic)]
    public void The_caught_hero_stays_in_the_play_plane_and_moves_with_the_trap(TrapKind kind)
    {
        using var w = new HazardWorld();
        var hero = w.AddHero(new Vector3(3, 3, -7));
        var trap = AddTrap(w, kind, TrapAt);
        w.Frames(1);
        HookInvoker.TriggerEnter(trap, hero.Box);
        Assert.Equal(0f, hero.Object.Transform.Position.Z);

        // The trap swings or rolls on: the hero is carried along.
        trap.Transform.LocalPosition += new Vector3(-3, 1.5f, 0);
        // The hero sits on the trap's own origin, so this turn does not shift him and only the
        // move counts: the trap goes from (4, -2) to (1, -0.5). A turn about z also keeps his
        // depth offset, so he stays at z 0 under a trap at z 2.
        trap.Transform.LocalEulerAngles = new Vector3(0, 0, 75);
        w.Frames(2);

        var t = trap.Transform.Position;
        AssertClose(new Vector2(t.X, t.Y), new Vector2(hero.Object.Transform.Position.X, hero.Object.Transform.Position.Y));
        Assert.Equal(0f, hero.Object.Transform.Position.Z, 4);
    }

    /// <summary>
    /// The tag has to match exactly: "player" differs only in case and "Player " only by a trailing
    /// space, yet neither is caught.
    /// </summary>
    [Theory]
    [InlineData(TrapKind.LiveBall, "player")]
    [InlineData(TrapKind.HangingBall, "Enemy")]
    [InlineData(TrapKind.DeathZoneKinematic, "Player ")]
    [InlineData(TrapKind.DeathZoneStatic, "")]
    public void Colliders_of_objects_not_tagged_Player_are_ignored(TrapKind kind, string tag)
    {
        using var w = new HazardWorld();
        var other = w.AddHero(new Vector3(-1, 1, 5), tag);
        var trap = AddTrap(w, kind, TrapAt);
        w.Frames(1);

        HookInvoker.TriggerEnter(trap, other.Box);

        Assert.Equal(1f, other.Health.healthPoint);
        Assert.Null(other.Object.Parent);
        Assert.Equal(new Vector3(-1, 1, 5), other.Object.Transform.Position);
        Assert.Equal(BodyType.Dynamic, other.Body.BodyType);
        Assert.False(other.Box.IsTrigger);
    }

    /// <summary>
    /// The missing health script must be reported before anything is moved, so the object keeps its
    /// depth of 3 and has no parent afterwards.
    /// </summary>
    [Fact]
    public void A_Player_tagged_object_without_health_is_a_configuration_fault_that_stops_the_capture()
    {
        using var w = new HazardWorld();
        var dummy = w.Add("Dummy", new Vector3(0, 0, 3), o => o.AddComponent<BoxCollider2D>(), tag: "Player");
        var trap = AddTrap(w, TrapKind.DeathZoneStatic, TrapAt);
        w.Frames(1);

        HookInvoker.TriggerEnter(trap, dummy.GetComponent<BoxCollider2D>()!);

        Assert.Single(w.HazardFaults());
        Assert.Contains("PlayerHealthScript", w.HazardFaults()[0]);
        Assert.Null(dummy.Parent);
        Assert.Equal(new Vector3(0, 0, 3), dummy.Transform.Position);
    }

    [Fact]
    public void A_caught_live_ball_holds_its_shared_material_without_bounce_and_the_others_keep_theirs_until_then()
    {
        using var w = new HazardWorld();
        var hero = w.AddHero(new Vector3(-5, 0, 0));
        var shared = new PhysicsMaterial2D { Name = "ball", Bounciness = 0.5f };
        var own = new PhysicsMaterial2D { Name = "other", Bounciness = 0.5f };
        // Two balls and the ground hold the same material object and the third ball holds an equal
        // but separate one. This tells a change made to the shared object from one made to a
        // collider's own copy.
        var catcher = AddTrap(w, TrapKind.LiveBall, new Vector3(0, 0, 0), shared, "Ball1");
        var sibling = AddTrap(w, TrapKind.LiveBall, new Vector3(2, 0, 0), shared, "Ball2");
        var apart = AddTrap(w, TrapKind.LiveBall, new Vector3(4, 0, 0), own, "Ball3");
        var ground = w.Add("Ground", new Vector3(0, -3, 0), o => o.AddComponent(new BoxCollider2D { Size = new Vector2(20, 1), Material = shared }));

        w.Frames(5);
        Assert.Equal(0.5f, shared.Bounciness); // rolling balls leave the bounce alone

        HookInvoker.TriggerEnter(catcher, hero.Box);
        w.Frames(1);
        Assert.Equal(0f, catcher.GameObject.GetComponent<CircleCollider2D>()!.Material!.Bounciness);
        // The sibling was never triggered. It reads 0 only because the catcher writes to the
        // material they share; a swapped-in copy would leave 0.5 here.
        Assert.Equal(0f, sibling.GameObject.GetComponent<CircleCollider2D>()!.Material!.Bounciness);
        Assert.Equal(0f, ground.GetComponent<BoxCollider2D>()!.Material!.Bounciness);
        Assert.Equal(0.5f, own.Bounciness);

        // Held at 0 every frame for the rest of the ball's life.
        shared.Bounciness = 0.8f;
        w.Frames(1);
        Assert.Equal(0f, shared.Bounciness);
        Assert.Equal(0.5f, own.Bounciness);
        Assert.Empty(w.HazardFaults());
        // The third ball only has to be present and rolling; its material is checked through own.
        _ = apart;
    }

    [Fact]
    public void A_caught_live_ball_without_a_material_is_a_configuration_fault()
    {
        using var w = new HazardWorld();
        var hero = w.AddHero(new Vector3(-5, 0, 0));
        var ball = w.Add("Bare", Vector3.Zero, o =>
        {
            o.AddComponent(new Rigidbody2D { GravityScale = 0 });
            o.AddComponent(new CircleCollider2D { IsTrigger = true });
            o.AddComponent(new EnemyBallScript { speed = 0.1f });
        });
        w.Frames(2);
        Assert.Empty(w.HazardFaults()); // rolling needs no material

        HookInvoker.TriggerEnter(ball.GetComponent<EnemyBallScript>()!, hero.Box);
        w.Frames(1);
        Assert.Single(w.HazardFaults());
        Assert.Contains("physics material", w.HazardFaults()[0]);
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds both components together. A NaN in either
    /// vector fails, because NaN is not less than the tolerance.
    /// </summary>
    internal static void AssertClose(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
