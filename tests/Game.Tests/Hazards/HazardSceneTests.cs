/*
 * Plays the hazards dev scene with real content and checks what its traps and props do to the
 * bodies and objects placed in it. xUnit makes a new instance for each test, so the constructor
 * loads the scene afresh and a trap set off in one test is unsprung in the next. A test that
 * raises contacts by hand first runs a frame or two so that creation hooks set the starting state,
 * calls Enter, and runs another frame before checking. Every test ends by requiring an empty fault
 * list.
 */
using Fivestone.Game.Tests.Flow;
using Fivestone.Game;
using Fivestone.Platform;
using Fivestone.Platform.Animation;
using Fivestone.Platform.Content;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Testing;

namespace Fivestone.Game.Tests.Hazards;

/// <summary>
/// The hazards dev scene as data: every hazard is wired so that its contact sets it off, and every body
/// tagged Player is a complete one, so a caught body dies and nothing reports a configuration fault.
/// Contacts are raised by hand here, the way the physics world reports them, except in the last case.
/// </summary>
public sealed class HazardSceneTests : IDisposable
{
    readonly Engine _engine;

    public HazardSceneTests()
    {
        _engine = FlowFixture.NewEngine(content: FlowFixture.RealContent());
        Assert.True(_engine.LoadSceneNow("scenes/dev/hazards.json"));
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Stops the test with the missing path in the message. A destroyed object is no longer found
    /// and a caught one changes its path, so tests take the reference before the step that does
    /// this.
    /// </summary>
    GameObject Obj(string path) => _engine.Find(path) ?? throw new InvalidOperationException($"no object '{path}'");

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) _engine.RunFrame();
    }

    List<string> Faults() => _engine.Faults.Faults.Select(f => f.Place + ": " + f.Message).ToList();

    /// <summary>A caught body is dead: health held at 0, the death spawns done, controller and swords off.</summary>
    static void AssertDead(GameObject body)
    {
        var health = body.GetComponent<PlayerHealthScript>()!;
        Assert.Equal(0f, health.healthPoint);
        Assert.True(health.DeathSpawned, $"'{body.Path}' did not die");
        Assert.False(body.GetComponent<MovementScript>()!.Enabled);
        Assert.True(body.GetComponent<CapsuleCollider2D>()!.IsTrigger);
        Assert.False(health.blueSword!.ActiveSelf);
        Assert.False(health.redSword!.ActiveSelf);
    }

    /// <summary>
    /// T picks which script on the trap gets the contact; the trap must carry it, as nothing here
    /// checks for a missing one. The hook is called directly, so the two objects need not overlap.
    /// </summary>
    static void Enter<T>(GameObject trap, Collider2D other) where T : Component =>
        HookInvoker.TriggerEnter(trap.GetComponent<T>()!, other);

    [Fact]
    public void The_ball_area_releases_one_ball_swaps_the_groups_and_a_live_ball_carries_the_hero_off()
    {
        Frames(1);
        var hero = Obj("Hero");
        Assert.False(Obj("LiveGroup").ActiveSelf);
        Assert.True(Obj("RestingGroup").ActiveSelf);
        Assert.False(Obj("ReleaseBall").ActiveSelf);

        var box = hero.GetComponent<BoxCollider2D>()!;
        Enter<BallTriggerScript>(Obj("BallGroupTrigger"), box);
        Enter<BallTrigg>(Obj("BallReleaseTrigger"), box);
        Frames(1);
        Assert.True(Obj("LiveGroup").ActiveSelf);
        Assert.False(Obj("RestingGroup").ActiveSelf);
        Assert.True(Obj("ReleaseBall").ActiveSelf);
        // Single also proves that one release makes one puff. The reference is kept to see it
        // destroyed 60 frames, or one second, later.
        var blast = Assert.Single(_engine.Scene!.RootObjects, o => o.Name == "Blast"); // the release puff
        Frames(60);
        Assert.True(blast.IsDestroyed);

        var ball = Obj("LiveGroup/LiveBall2");
        Enter<EnemyBallScript>(ball, hero.GetComponent<CapsuleCollider2D>()!);
        Frames(1);
        Assert.Same(ball, hero.Parent);
        AssertDead(hero);
        // Caught again by the next ball: carried off by that one, health stays clamped at 0.
        var next = Obj("LiveGroup/LiveBall3");
        Enter<EnemyBallScript>(next, hero.GetComponent<BoxCollider2D>()!);
        Frames(1);
        Assert.Same(next, hero.Parent);
        Assert.Equal(0f, hero.GetComponent<PlayerHealthScript>()!.healthPoint);
        // The catch zeroes the bounciness of the ball's material. LiveBall1 uses the same
        // instance, so it loses its bounce without having caught anyone in this test's own
        // contacts.
        var shared = ball.GetComponent<CircleCollider2D>()!.Material!;
        Assert.Equal(0f, shared.Bounciness);
        Assert.Same(shared, Obj("LiveGroup/LiveBall1").GetComponent<CircleCollider2D>()!.Material);
        Assert.Empty(Faults());
    }

    [Fact]
    public void The_hanging_ball_and_both_death_zones_catch_their_stand_ins()
    {
        Frames(1);
        var swing = Obj("Dummy Swing");
        var pitK = Obj("Dummy Pit K");
        var pitS = Obj("Dummy Pit S");

        Enter<HangBallScript>(Obj("HangingBall/Ball"), swing.GetComponent<BoxCollider2D>()!);
        Enter<DeadPointScript>(Obj("DeathZone Kinematic"), pitK.GetComponent<CapsuleCollider2D>()!);
        Enter<DeadPointScript>(Obj("DeathZone Static"), pitS.GetComponent<CapsuleCollider2D>()!);
        Frames(1);

        Assert.Equal("HangingBall/Ball/Dummy Swing", swing.Path);
        Assert.Equal(BodyType.Kinematic, swing.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.True(swing.GetComponent<BoxCollider2D>()!.IsTrigger);
        Assert.Equal(BodyType.Kinematic, pitK.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.Equal(BodyType.Static, pitS.GetComponent<Rigidbody2D>()!.BodyType);
        foreach (var d in new[] { swing, pitK, pitS }) AssertDead(d);
        Assert.Empty(Faults());
    }

    [Fact]
    public void The_sword_lights_the_switch_stone_and_lowers_the_bridge_and_the_keystone_settles_the_floating_stone()
    {
        Frames(2);
        var bridgeAnim = Obj("Drawbridge").GetComponent<Animator>()!;
        var settleAnim = Obj("FloatStone/Look").GetComponent<Animator>()!;
        Assert.False(bridgeAnim.Enabled);
        Assert.False(settleAnim.Enabled);
        Assert.True(Obj("SwitchStone/Dark").ActiveSelf);
        Assert.False(Obj("SwitchStone/Lit").ActiveSelf);

        Enter<BlackStoneTrigg>(Obj("SwitchStone/HitArea"), Obj("FallingSword").GetComponent<BoxCollider2D>()!);
        // Differs from the real key in the case of its first letter. The name match is exact, so
        // the stone must neither settle nor destroy it.
        var decoy = Obj("keystone");
        Enter<StoneFloatScript>(Obj("FloatStone"), decoy.GetComponent<BoxCollider2D>()!);
        Frames(1);
        Assert.Equal(1, _engine.Log.CountOf("Attack"));
        Assert.False(Obj("SwitchStone/Dark").ActiveSelf);
        Assert.True(Obj("SwitchStone/Lit").ActiveSelf);
        Assert.True(bridgeAnim.Enabled);
        Assert.False(settleAnim.Enabled);
        Assert.False(decoy.IsDestroyed);

        var key = Obj("Keystone");
        Enter<StoneFloatScript>(Obj("FloatStone"), key.GetComponent<BoxCollider2D>()!);
        Frames(1);
        Assert.True(key.IsDestroyed);
        Assert.True(settleAnim.Enabled);
        Assert.Equal(BodyType.Static, Obj("FloatStone").GetComponent<Rigidbody2D>()!.BodyType);
        Assert.Empty(Faults());
    }

    [Fact]
    public void The_windmill_turns_every_frame_and_the_dust_puff_is_gone_after_its_seconds()
    {
        Frames(1);
        var blades = Obj("Windmill/Blades");
        float start = blades.Transform.LocalEulerAngles.Z;
        Frames(10);
        // Ten frames at -2 degrees each make -20. Wrap brings the expected angle into the form the
        // engine reports, so the check does not depend on where the turn starts.
        Assert.Equal(Wrap(start - 20f), blades.Transform.LocalEulerAngles.Z, 3);

        Assert.False(Obj("DustPuff").IsDestroyed);
        var puff = Obj("DustPuff");
        // The first frame creates the puff and 160 frames follow it in all: 160 / 60 = 2.67 s.
        Frames(150); // past its 2.5 s, counted from its creation in the first frame
        Assert.True(puff.IsDestroyed);
        Assert.Empty(Faults());
    }

    [Fact]
    public void Left_alone_under_physics_every_trap_catches_its_body_and_every_prop_goes_off_without_a_fault()
    {
        var hero = Obj("Hero");
        // 300 frames are five seconds at 1/60 s each. No contact is raised by hand, so the
        // placement in the scene data has to bring every body to its trap.
        Frames(300);
        // A later ball can take the hero over from an earlier one, so the check fixes the start of
        // the path and not which ball ends up with him.
        Assert.StartsWith("LiveGroup/LiveBall", hero.Path);
        AssertDead(hero);
        foreach (var path in new[] { "HangingBall/Ball/Dummy Swing", "DeathZone Kinematic/Dummy Pit K", "DeathZone Static/Dummy Pit S" })
            AssertDead(Obj(path));
        Assert.Equal(4, _engine.Scene!.RootObjects.Count(o => o.Name == "weapon1" && !o.IsDestroyed));
        Assert.True(Obj("SwitchStone/Lit").ActiveSelf);
        Assert.True(Obj("Drawbridge").GetComponent<Animator>()!.Enabled);
        Assert.Null(_engine.Find("Keystone"));
        Assert.NotNull(_engine.Find("keystone"));
        Assert.Empty(Faults());
    }

    static float Wrap(float degrees) => Fivestone.Platform.Mathx.Euler.Wrap(degrees);
}
