/*
 * Spawns the shipped enemy, zone and effect templates from one shared content library into a new
 * headless engine for each test. Some tests only inspect the spawned objects or the animation
 * JSON, with no frame run; the others advance the engine with RunFrame at 60 frames to the second
 * and then read components. Where a contact must happen at an exact moment, the partners are
 * placed far apart and the hook is called by hand through HookInvoker, so physics cannot add a
 * contact of its own. Kills are read from the static CoinManager.killEnemy, so the exact counts
 * asserted here need it to stand at zero when a test begins.
 */
using Fivestone.Game.Tests.Flow;
using System.Numerics;
using System.Text.Json;
using Fivestone.Platform;
using Fivestone.Platform.Animation;
using Fivestone.Platform.Audio;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Testing;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Enemies;

/// <summary>The shipped enemy templates and the dev scene, loaded from content/ and run headless.</summary>
public class EnemyContentTests
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case: the library is
    /// loaded once and shared, while each test takes its own engine. Tests must therefore not
    /// change templates they get from it.
    /// </summary>
    static readonly ContentLibrary Lib = FlowFixture.RealContent();

    static Engine NewEngine()
    {
        return FlowFixture.NewEngine(content: Lib, scene: "content-test");
    }

    /// <summary>Flat ground with its top at y = 0, for enemies that fall under gravity.</summary>
    static void Ground(Engine e)
    {
        // The box is 1 high and centred at −0.5, so its top lies at −0.5 + 0.5 = 0. It reaches
        // from x = −100 to 100, far beyond where the tests put anyone.
        var g = e.CreateObject("Ground");
        g.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider2D { Size = new Vector2(200, 1) });
    }

    /// <summary>
    /// Uses the same hero as the hand-built EnemyWorld, so health values such as 0.95 after one hit
    /// mean the same in both kinds of test.
    /// </summary>
    static GameObject Hero(Engine e, Vector3 at) => EnemyWorld.MakeHero(e, at);

    /// <summary>
    /// A template added here must also fit the two name-based expectations in the theory below:
    /// only the mother has motherEnemy set, and only thrower, holy and boss carry a ranged weapon.
    /// </summary>
    public static TheoryData<string> Enemies => new() { "enemies/melee", "enemies/thrower", "enemies/holy", "enemies/mother", "enemies/boss" };

    [Theory]
    [MemberData(nameof(Enemies))]
    public void Every_enemy_is_a_container_with_a_tagged_body_a_strike_object_and_its_effects(string name)
    {
        var e = NewEngine();
        var container = e.Spawn(Lib.GetTemplate(name), Vector3.Zero, Vector3.Zero);
        // Assert.Single returns the one child and fails on none or several. The other tests rely
        // on this shape when they take Children[0] as the body.
        var body = Assert.Single(container.Transform.Children).GameObject;
        Assert.Equal("Enemy", body.Tag);
        foreach (var t in new[] { typeof(EnemyMoveScript), typeof(EnemyHealthScript), typeof(Animator), typeof(Rigidbody2D), typeof(CapsuleCollider2D), typeof(BoxCollider2D) })
            Assert.True(body.GetComponent(t) != null, $"{name}: the body has no {t.Name}");

        // The strike is looked up from the body downwards, and the NotSame check then demands that
        // it sits on an object of its own, so its trigger polygon is separate from the body's
        // colliders.
        var attack = body.GetComponentInChildren<EnemyAttack>()!;
        Assert.True(attack.GameObject.GetComponent<PolygonCollider2D>()!.IsTrigger);
        Assert.NotSame(body, attack.GameObject);

        var move = body.GetComponent<EnemyMoveScript>()!;
        // With a speed of zero the enemy could not walk up to the hero, and with a reach of zero
        // it would have no distance from which to strike.
        Assert.True(move.speed > 0 && move.nearAttackPoint > 0);
        Assert.True(move.eyePart!.Transform.Parent != null);

        var health = body.GetComponent<EnemyHealthScript>()!;
        // Compares both ways: the mother must have the flag and the other four must not, since an
        // enemy with the flag is refilled instead of dying.
        Assert.Equal(health.motherEnemy, name == "enemies/mother");
        Assert.Equal(CanvasMode.World, health.bar1!.GameObject.GetComponentInParent<Canvas>()!.Mode);
        // The sound object has to ship inactive. Its source plays on activation, so the death
        // sequence starts the sound merely by switching the object on; shipped active, it could
        // sound at spawn.
        Assert.False(health.deadAudio!.ActiveSelf);
        var sound = health.deadAudio.GetComponent<AudioSource>()!;
        Assert.True(sound.PlayOnActivate);
        Assert.Equal("enemy_die", sound.Clip);
        Assert.Equal("enemies/death_effect", health.effPrefab!.Name);

        var eyes = new List<EyegoesDownScript>();
        body.GetComponentsInChildren(eyes);
        Assert.NotEmpty(eyes);

        // Either weapon script makes an enemy ranged. The comparison also fails when melee or
        // mother gains one, not just when a thrower loses its own.
        bool ranged = body.GetComponentInChildren<FireBallSpawnScript>() != null || body.GetComponentInChildren<HolyPower>() != null;
        Assert.Equal(name is "enemies/thrower" or "enemies/holy" or "enemies/boss", ranged);
    }

    [Fact]
    public void Every_animation_controller_names_clips_that_exist_and_tracks_that_find_their_objects()
    {
        var e = NewEngine();
        var roots = new List<GameObject>();
        // Takes whatever JSON files lie in the folder, so a new template is checked without being
        // listed here. Zones and effects are spawned too, and those without an animator simply add
        // nothing.
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Lib.Root, "templates", "enemies"), "*.json"))
            roots.Add(e.Spawn(Lib.GetTemplate("enemies/" + Path.GetFileNameWithoutExtension(f)), Vector3.Zero, Vector3.Zero));
        var animators = new List<Animator>();
        foreach (var r in roots) r.GetComponentsInChildren(animators);
        // Guards against a hollow pass: with no animators found, the loop below would check
        // nothing. The count covers all roots because one list is handed to each search and has to
        // accumulate.
        Assert.True(animators.Count >= 8);

        foreach (var a in animators)
        {
            var controller = Lib.ReadJson("animations/" + a.Controller + ".json");
            var states = new HashSet<string?>();
            // Checks one clip against the animator of the current loop pass, which it captures.
            // Track paths are resolved from that animator's object, so a clip shared by two
            // enemies is checked against both hierarchies.
            void CheckClip(System.Text.Json.JsonElement clip)
            {
                Assert.True(clip.GetProperty("length").GetSingle() > 0);
                foreach (var tr in clip.GetProperty("tracks").EnumerateArray())
                {
                    var path = tr.GetProperty("path").GetString()!;
                    // An empty path means the animator's own object and needs no lookup.
                    Assert.True(path.Length == 0 || a.GameObject.Find(path) != null, $"{a.Controller}: track path '{path}' not under '{a.GameObject.Path}'");
                    // The closed list of property names a track may use; a clip that animates
                    // anything else fails here until the name is added.
                    Assert.Contains(tr.GetProperty("property").GetString(), new[] { "rotation", "position.x", "position.y", "scale.x", "scale.y", "scale", "active", "color", "alpha", "sprite" });
                }
            }
            if (!controller.TryGetProperty("states", out var stateList))
            {
                // A clip named as a controller plays as its one looping state.
                CheckClip(controller);
                // Such a file is not asked for an entry or transitions; GetProperty would throw on
                // a missing one.
                continue;
            }
            // The names are all collected before the entry and the transitions are compared with
            // them, so a transition may point to a state listed later in the file.
            foreach (var s in stateList.EnumerateArray())
            {
                states.Add(s.GetProperty("name").GetString()!);
                CheckClip(Lib.ReadJson("animations/" + s.GetProperty("clip").GetString() + ".json"));
            }
            Assert.Contains(controller.GetProperty("entry").GetString(), states);
            foreach (var t in controller.GetProperty("transitions").EnumerateArray())
            {
                // Both ends must be names from the state list, so a transition from a wildcard
                // would fail here.
                Assert.Contains(t.GetProperty("from").GetString(), states);
                Assert.Contains(t.GetProperty("to").GetString(), states);
            }
        }
    }

    [Fact]
    public void The_enemy_controller_answers_to_Move_Attack_and_Die()
    {
        var controller = Lib.ReadJson("animations/enemies/enemy.json");
        // Gathers the parameter and operator of each condition as a pair, whatever transition it
        // belongs to. The test thus proves that the controller reacts to both values of Move and
        // Attack and to the Die trigger, but not which state follows.
        var uses = new HashSet<(string, string)>();
        foreach (var t in controller.GetProperty("transitions").EnumerateArray())
            foreach (var c in t.GetProperty("conditions").EnumerateArray())
                uses.Add((c.GetProperty("param").GetString()!, c.GetProperty("op").GetString()!));
        Assert.Contains(("Move", "true"), uses);
        Assert.Contains(("Move", "false"), uses);
        Assert.Contains(("Attack", "true"), uses);
        Assert.Contains(("Attack", "false"), uses);
        Assert.Contains(("Die", "trigger"), uses);
    }

    [Fact]
    public void A_shipped_enemy_walks_up_strikes_and_dies_with_sound_effect_and_removal()
    {
        var e = NewEngine();
        Ground(e);
        var hero = Hero(e, new Vector3(-4, 0.72f, 0));
        var container = e.Spawn(Lib.GetTemplate("enemies/melee"), Vector3.Zero, Vector3.Zero);
        var body = container.Transform.Children[0].GameObject;
        var move = body.GetComponent<EnemyMoveScript>()!;
        var health = body.GetComponent<EnemyHealthScript>()!;
        var anim = body.GetComponent<Animator>()!;
        for (int i = 0; i < 10; i++) e.RunFrame();
        Assert.Equal("Move", anim.CurrentState);
        // Waits for the first strike, at most 300 frames or 5 s. The loop also ends when time runs
        // out, so the assertion after it tells the two apart.
        int frames = 0;
        while (!move.attack && frames++ < 300) e.RunFrame();
        Assert.True(move.attack);
        // The enemy comes from the right, so the difference must be positive, which means it has
        // not passed the hero, and no larger than its reach.
        Assert.InRange(body.Transform.Position.X - hero.Transform.Position.X, 0, move.nearAttackPoint);
        for (int i = 0; i < 3; i++) e.RunFrame();
        Assert.Equal("Attack", anim.CurrentState);

        // Two hits of 0.5 use up the full health of 1. The death itself begins in the next frame.
        health.DamageEnemy(0.5f);
        health.DamageEnemy(0.5f);
        // Die is triggered 0.5 s, or 30 frames, into the death and the container goes at 2.2 s, or
        // 132 frames. After 40 frames the state has changed and the animator still exists; the 180
        // frames that follow pass the removal.
        for (int i = 0; i < 40; i++) e.RunFrame();
        Assert.Equal("Die", anim.CurrentState);
        for (int i = 0; i < 60 * 3; i++) e.RunFrame();
        Assert.Equal(1, CoinManager.killEnemy);
        Assert.Equal(1, e.Audio.PlayCount("enemy_die"));
        Assert.NotNull(e.Find("DeathEffect"));
        Assert.True(container.IsDestroyed);
        Assert.Equal(0, e.Faults.Count);
    }

    [Theory]
    [InlineData("enemies/melee", false)]           // a guard once passed strikes the empty air west of him
    [InlineData("enemies/miniboss_vale", true)]    // a champion turns and strikes the hero behind him
    [InlineData("enemies/boss_crags", true)]
    public void A_hero_standing_just_east_is_struck_only_by_a_champion(string template, bool struck)
    {
        var e = NewEngine();
        Ground(e);
        var container = e.Spawn(Lib.GetTemplate(template), Vector3.Zero, Vector3.Zero);
        var body = container.Transform.Children[0].GameObject;
        var move = body.GetComponent<EnemyMoveScript>()!;
        // Without this the enemy could walk and change the distance of 1.8 that the test is about.
        move.speed = 0; // it stands where it was put
        var hero = Hero(e, new Vector3(1.8f, 0.72f, 0));
        var health = hero.GetComponent<PlayerHealthScript>()!;
        int strikes = 0;
        bool was = false;
        for (int i = 0; i < 60 * 4; i++)
        {
            e.RunFrame();
            // Counts rising edges only: attack stays true for many frames of one strike, and was
            // holds its value from the frame before.
            if (move.attack && !was) strikes++;
            was = move.attack;
        }
        // Without this check, an unhurt hero could also mean that the guard never struck at all.
        Assert.True(strikes >= 2, $"{template} struck {strikes} times"); // it stood in reach and struck
        Assert.Equal(struck, health.healthPoint < 1f);
        Assert.Equal(0, e.Faults.Count);
    }

    [Fact]
    public void The_thrower_throws_a_forward_flying_fireball_that_is_gone_after_1_s()
    {
        var e = NewEngine();
        Ground(e);
        Hero(e, new Vector3(-3, 0.72f, 0));
        e.Spawn(Lib.GetTemplate("enemies/thrower"), Vector3.Zero, Vector3.Zero);
        // Polls for up to 120 frames, or 2 s, and stops in the frame in which the ball is first
        // found, so the lifetime below is counted from there.
        GameObject? ball = null;
        for (int i = 0; i < 120 && ball is null; i++)
        {
            e.RunFrame();
            ball = e.Find("Fireball");
        }
        Assert.NotNull(ball);
        var rb = ball!.GetComponent<Rigidbody2D>()!;
        Assert.Equal(0f, rb.GravityScale);
        Assert.True(rb.Velocity.X < 0); // the striking enemy faces yaw 0, forwards is −x
        Assert.True(ball.GetComponent<CircleCollider2D>()!.IsTrigger);
        Assert.NotNull(ball.GetComponent<FireBallMoveScript>());
        // Spawned in a frame hook, it is created in the next frame and lives 1 s from there.
        for (int i = 0; i < 59; i++) e.RunFrame();
        // 1 s is 60 frames. The ball must exist after 59 and be gone after 61, which leaves a
        // frame of tolerance on either side.
        Assert.False(ball.IsDestroyed);
        for (int i = 0; i < 2; i++) e.RunFrame();
        Assert.True(ball.IsDestroyed);
    }

    [Fact]
    public void A_holy_burst_hurts_the_hero_and_lives_1_s()
    {
        var e = NewEngine();
        // The hero is 50 above the burst, so the one hit comes from the hook call below: 1 − 0.05
        // = 0.95.
        var hero = Hero(e, new Vector3(0, 50, 0));
        var burst = e.Spawn(Lib.GetTemplate("enemies/holy_burst"), Vector3.Zero, Vector3.Zero);
        e.RunFrame();
        HookInvoker.TriggerEnter(burst.GetComponent<FireBallMoveScript>()!, hero.GetComponent<BoxCollider2D>()!);
        Assert.Equal(0.95f, hero.GetComponent<PlayerHealthScript>()!.healthPoint, 5);
        Assert.True(burst.GetComponent<CircleCollider2D>()!.IsTrigger);
        // With the frame already run this makes 59, and the two after it make 61, on either side
        // of the burst's 60 frames.
        for (int i = 0; i < 58; i++) e.RunFrame();
        Assert.False(burst.IsDestroyed);
        for (int i = 0; i < 2; i++) e.RunFrame();
        Assert.True(burst.IsDestroyed);
    }

    [Fact]
    public void The_hold_zone_holds_an_enemy_and_its_gate_opens_5_s_later()
    {
        var e = NewEngine();
        Hero(e, new Vector3(-40, 0.72f, 0));
        // At a height of 100 the zone cannot meet the enemy by itself. The hook call sets the
        // moment from which the 5 s of the gate are counted.
        var zone = e.Spawn(Lib.GetTemplate("enemies/hold_zone"), new Vector3(0, 100, 0), Vector3.Zero);
        var body = e.Spawn(Lib.GetTemplate("enemies/melee"), Vector3.Zero, Vector3.Zero).Transform.Children[0].GameObject;
        var gate = zone.Find("Gate")!.GetComponent<BoxCollider2D>()!;
        e.RunFrame();
        Assert.False(gate.Enabled);
        HookInvoker.TriggerEnter(zone.GetComponent<TriggerOutEnemy>()!, body.GetComponent<BoxCollider2D>()!);
        // No frame runs between the hook and these checks, so idt and the gate must both change
        // inside the trigger call.
        Assert.True(body.GetComponent<EnemyMoveScript>()!.idt);
        Assert.True(gate.Enabled);
        // 300 frames are 5 s; the extra one lets the pending opening run.
        for (int i = 0; i < 60 * 5 + 1; i++) e.RunFrame();
        Assert.False(gate.Enabled);
    }

    [Fact]
    public void The_patrol_zone_sends_enemies_right_at_its_left_end_and_left_at_its_right_end()
    {
        var e = NewEngine();
        var zone = e.Spawn(Lib.GetTemplate("enemies/patrol_zone"), Vector3.Zero, Vector3.Zero);
        var left = zone.Find("LeftEnd")!;
        var right = zone.Find("RightEnd")!;
        Assert.True(left.Transform.Position.X < right.Transform.Position.X);
        // Only the set-up is checked: trigg is true at the left end and false at the right, and no
        // enemy is moved through the zone.
        Assert.True(left.GetComponent<TriggerOutEnemy>()!.trigg);
        Assert.False(right.GetComponent<TriggerOutEnemy>()!.trigg);
        Assert.True(left.GetComponent<BoxCollider2D>()!.IsTrigger && right.GetComponent<BoxCollider2D>()!.IsTrigger);
    }

    [Fact]
    public void The_crusher_kills_an_enemy_it_lands_on()
    {
        var e = NewEngine();
        Hero(e, new Vector3(-40, 0.72f, 0));
        var crusher = e.Spawn(Lib.GetTemplate("enemies/crusher"), new Vector3(0, 100, 0), Vector3.Zero);
        var body = e.Spawn(Lib.GetTemplate("enemies/melee"), Vector3.Zero, Vector3.Zero).Transform.Children[0].GameObject;
        var block = crusher.Find("Block")!;
        e.RunFrame();
        // The contact is seen from the block, so its own collider comes first and the enemy's
        // second.
        var contact = new Collision2D(block.GetComponent<BoxCollider2D>()!, body.GetComponent<CapsuleCollider2D>()!, Vector2.Zero, Vector2.UnitY);
        HookInvoker.Collision(block.GetComponent<CollisionDieScript>()!, contact);
        // The collision only lowers health; the kill is counted in the next frame, when the enemy
        // finds it used up.
        e.RunFrame();
        Assert.Equal(1, CoinManager.killEnemy);
    }

    [Fact]
    public void The_dev_scene_runs_with_every_enemy_and_no_fault()
    {
        var e = NewEngine();
        Assert.True(e.LoadSceneNow(Path.Combine(Lib.Root, "scenes", "dev", "enemies.json")));
        var moves = new List<EnemyMoveScript>();
        foreach (var r in e.Scene!.RootObjects) r.GetComponentsInChildren(moves);
        Assert.Equal(5, moves.Count);
        // Both flags collect over the 120 frames, because a strike and a fireball are short-lived
        // and may be over by the last one.
        bool struck = false, threw = false;
        for (int i = 0; i < 120; i++)
        {
            e.RunFrame();
            struck |= moves.Exists(m => m.attack);
            threw |= e.Find("Fireball") != null;
        }
        Assert.True(struck && threw);
        Assert.Equal(0, e.Faults.Count);
        var kills = e.Find("HUD/Kills")!.GetComponent<Label>()!;
        Assert.Equal("Kills 0", kills.Text);
    }
}
