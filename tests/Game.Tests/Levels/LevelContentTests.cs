/*
 * Loads the shipped level files one at a time into a LevelWorld and checks both what they contain
 * and how they behave when frames are stepped, 60 to a second. The order of Files carries meaning:
 * index 0 is the training yard and index n is level n, and the toughness, boss phase and coin
 * tests count on that. KindOf, HasWired and BossHealth answer the questions that several tests ask
 * of a loaded level. They rely on one GameManagerScript per level and on each enemy's body being a
 * direct child of its container. Each test loads its own worlds, so one that destroys a boss does
 * not disturb the others.
 */
using Fivestone.Game.Tests.Flow;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Levels;

/// <summary>Both shipped levels as data and as running scenes under the real physics.</summary>
public sealed class LevelContentTests
{
    /// <summary>The training yard, then levels 1 to 6 in build order.</summary>
    public static readonly string[] Files =
    [
        "scenes/levels/training.json", "scenes/levels/vale1.json", "scenes/levels/vale2.json", "scenes/levels/crags1.json",
        "scenes/levels/crags2.json", "scenes/levels/citadel1.json", "scenes/levels/citadel2.json",
    ];

    /// <summary>
    /// Built from Files, so a level added there is picked up by the theories that use this.
    /// </summary>
    public static TheoryData<string> Levels => new(Files);

    /// <summary>
    /// The first-level test asks for every value listed here, so a new kind also needs an enemy of
    /// that kind in vale1.
    /// </summary>
    enum Kind { Melee, Thrower, Holy, Mother, Boss }

    /// <summary>
    /// The order of the checks decides when an enemy fits several kinds: boss comes before mother,
    /// mother before what the enemy carries, and fire before holy. A body with both a fireball
    /// spawner and a HolyPower therefore counts as a Thrower. The body needs a parent and an
    /// EnemyHealthScript, or this throws.
    /// </summary>
    static Kind KindOf(EnemyMoveScript body, GameManagerScript manager)
    {
        var container = body.GameObject.Transform.Parent!.GameObject;
        if (ReferenceEquals(container, manager.bossEnemy)) return Kind.Boss;
        if (body.GameObject.GetComponent<EnemyHealthScript>()!.motherEnemy) return Kind.Mother;
        bool fire = body.GameObject.GetComponentInChildren<FireBallSpawnScript>() != null;
        bool holy = body.GameObject.GetComponentInChildren<HolyPower>() != null;
        return fire ? Kind.Thrower : holy ? Kind.Holy : Kind.Melee;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_loads_and_runs_ten_seconds_with_one_hero_one_stone_hud_and_a_boss_to_beat(string file)
    {
        using var w = LevelWorld.Load(file);
        // Checked before any frame runs, so a fault from loading is told apart from one raised in
        // play.
        Assert.Equal(0, w.Engine.Faults.Count);
        w.Frames(600);
        Assert.True(w.Engine.Faults.Count == 0, w.Engine.FaultText());

        var objects = w.AllObjects();
        var hero = Assert.Single(objects, o => o.Tag == "Player");
        Assert.Single(objects, o => o.Tag == "Canv");
        var manager = Assert.Single(w.All<GameManagerScript>());
        Assert.Same(hero, manager.player);
        // The boss reference is the enemy's container (its death destroys the container), not its body.
        var boss = manager.bossEnemy;
        Assert.False(Ref.IsGone(boss));
        Assert.Null(boss!.GetComponent<EnemyMoveScript>());
        var body = boss.GetComponentInChildren<EnemyHealthScript>()!;
        Assert.Equal("Enemy", body.GameObject.Tag);
        // KindOf and the patrol test step from body to container by taking one parent, which holds
        // only while the body is a direct child.
        Assert.Same(boss, body.GameObject.Transform.Parent!.GameObject);
        Assert.False(body.motherEnemy); // a boss that refills could never be beaten
        // Nobody has won or lost by standing still at the start.
        Assert.False(manager.endPanel!.ActiveSelf);
        Assert.False(manager.endPanelplayer!.ActiveSelf);
        // Exact on purpose: in ten seconds nothing may reach a hero who has not moved.
        Assert.Equal(1f, hero.GetComponent<PlayerHealthScript>()!.healthPoint);
    }

    [Fact]
    public void The_first_level_has_every_kind_of_enemy()
    {
        using var w = LevelWorld.Load("scenes/levels/vale1.json");
        var manager = w.All<GameManagerScript>().Single();
        // Compared as sets, so how many there are of each kind does not matter.
        var kinds = w.All<EnemyMoveScript>().Select(b => KindOf(b, manager)).ToHashSet();
        Assert.Equal(Enum.GetValues<Kind>().ToHashSet(), kinds);
    }

    /// <summary>
    /// The first text is used only in the failure message. The second must match a case in HasWired
    /// exactly, which throws ArgumentException for a key it does not know.
    /// </summary>
    public static TheoryData<string, string> HazardKinds => new()
    {
        { "ball release on a slope", "BallTrigg" },
        { "resting and live ball groups", "BallTriggerScript" },
        { "hanging ball", "HangBallScript" },
        { "death zone, kinematic catch", "DeadPointScript kinAct" },
        { "death zone, static catch", "DeadPointScript !kinAct" },
        { "switch stone and what it opens", "BlackStoneAct" },
        { "settling stone and its keystone", "StoneFloatScript" },
        { "rotating prop", "RotationScript" },
        { "blast prop", "BlastComeScript" },
        { "short-lived effect", "DestroyInSecondsScript" },
        { "crusher", "CollisionDieScript" },
        { "hold zone with its gate", "TriggerOutEnemy hold" },
    };

    /// <summary>
    /// Each level keeps to one idea, so no level has them all: every kind of hazard is in some level, wired to
    /// what it acts on (the first level the switch stones and death zones, the third the balls, the fifth the gates).
    /// </summary>
    [Theory]
    [MemberData(nameof(HazardKinds))]
    public void Every_kind_of_hazard_is_in_some_level_wired_to_what_it_acts_on(string what, string kind)
    {
        // ToList loads every level for each kind instead of stopping at the first match. HasWired
        // also asserts that there are no faults, so a fault in any level fails this test even if
        // the hazard was found in another.
        var wiredIn = Files.Where(f => HasWired(f, kind)).ToList();
        Assert.True(wiredIn.Count > 0, $"no {what} in any level");
    }

    [Theory]
    [InlineData("BlackStoneAct")]
    [InlineData("DeadPointScript kinAct")]
    [InlineData("DeadPointScript !kinAct")]
    [InlineData("StoneFloatScript")]
    [InlineData("CollisionDieScript")]
    public void The_drawbridge_level_has_its_switch_stones_death_zones_keystone_and_crusher(string kind) =>
        Assert.True(HasWired("scenes/levels/vale1.json", kind), $"no {kind} in the first level");

    static bool HasWired(string file, string kind)
    {
        using var w = LevelWorld.Load(file);
        // One frame only, because several cases below ask that a ball or group is still inactive,
        // as it is before the hero sets anything off.
        w.Frames(1);
        var objects = w.AllObjects();
        // Finding the script is not enough for most kinds; its references must lead to something
        // that works. A BallTrigg needs an inactive ball above it and to its right, with a solid
        // polygon within 4 units in x. A switch stone needs a TurnRightScript that points at that
        // very stone, and a StoneFloatScript needs an object with a body under the name it holds.
        // One well-wired example per level is sufficient.
        bool found = kind switch
        {
            // the released ball lies uphill of its trigger, so it rolls down at the hero
            "BallTrigg" => w.All<BallTrigg>().Any(t => t.ball?.GetComponent<BallForwardMovementScript>() != null
                && !t.ball.ActiveSelf && t.ball.Transform.Position.Y > t.Transform.Position.Y
                && t.ball.Transform.Position.X > t.Transform.Position.X
                && objects.Any(o => o.GetComponent<PolygonCollider2D>() is { } p && !p.IsTrigger
                    && Math.Abs(o.Transform.Position.X - t.Transform.Position.X) < 4)),
            "BallTriggerScript" => w.All<BallTriggerScript>().Any(t =>
                t.ballgroup!.GetComponentInChildren<EnemyBallScript>() != null && !t.ballgroup.ActiveSelf
                && t.ballgroupClone!.ActiveSelf && t.ballgroupClone.GetComponentInChildren<EnemyBallScript>() == null),
            "HangBallScript" => w.All<HangBallScript>().Any(h => h.GameObject.GetComponentInParent<Fivestone.Platform.Animation.Animator>() != null),
            "DeadPointScript kinAct" => w.All<DeadPointScript>().Any(d => d.kinAct),
            "DeadPointScript !kinAct" => w.All<DeadPointScript>().Any(d => !d.kinAct),
            "BlackStoneAct" => w.All<BlackStoneAct>().Any(s => w.All<TurnRightScript>().Any(t => ReferenceEquals(t.blackTrigg, s))),
            "StoneFloatScript" => w.All<StoneFloatScript>().Any(s => objects.Any(o => o.Name == s.col1Name && o.GetComponent<Rigidbody2D>() != null)),
            "RotationScript" => w.All<RotationScript>().Any(r => r.angle != System.Numerics.Vector3.Zero),
            "BlastComeScript" => w.All<BlastComeScript>().Any(b => b.blastPrefab != null),
            "DestroyInSecondsScript" => w.All<DestroyInSecondsScript>().Any(d => d.seconds > 0),
            "CollisionDieScript" => w.All<CollisionDieScript>().Any(),
            "TriggerOutEnemy hold" => w.All<TriggerOutEnemy>().Any(z => z.holdEnemy && z.box2DGameobject?.GetComponent<BoxCollider2D>() != null),
            _ => throw new ArgumentException(kind),
        };
        Assert.True(w.Engine.Faults.Count == 0, w.Engine.FaultText());
        return found;
    }

    /// <summary>
    /// Every enemy starts walking towards −x. The first zone it meets that way turns it (or holds it); a
    /// turned enemy then meets a zone that sends it back. The ground between the two is level and open up to
    /// the enemy's height, so it neither falls into a pit nor runs into a low platform.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_enemy_patrols_a_level_open_beat_between_zones_and_stays_on_it(string file)
    {
        using var w = LevelWorld.Load(file);
        // Built from the level file, not from the running world, and used to ask whether a point
        // is solid ground.
        var grid = new TerrainGrid(file);
        var zones = w.All<TriggerOutEnemy>();
        var beats = new List<(EnemyMoveScript Body, float West, float East, float Y)>();
        foreach (var body in w.All<EnemyMoveScript>())
        {
            string name = body.GameObject.Transform.Parent!.GameObject.Name;
            Assert.False(body.pBool, $"{name} should start walking towards -x");
            var container = body.GameObject.Transform.Parent!.GameObject;
            // The container's origin gives both the starting x and the ground height; the body's
            // own height is used only for the head and for the later check.
            float x = container.Transform.Position.X, ground = container.Transform.Position.Y;
            // Leaves out zones on other storeys, which may be nearer in x but which this enemy
            // does not meet.
            var level = zones.Where(z => MathF.Abs(z.Transform.Position.Y - ground) < 0.25f).ToList();
            // The nearest zone to the west is the one with the largest x below the start. MaxBy
            // gives null when there is none, and the assertion below reports that.
            var west = level.Where(z => z.Transform.Position.X < x).MaxBy(z => z.Transform.Position.X);
            Assert.True(west != null && (west.trigg || west.holdEnemy), $"{name} walks west with nothing to turn or hold it");
            // A held enemy is not sent back east, so its beat ends where it starts.
            float eastEnd = x;
            if (!west!.holdEnemy)
            {
                var east = level.Where(z => z.Transform.Position.X > x).MinBy(z => z.Transform.Position.X);
                // The flag gives the direction: a zone with trigg set turns an enemy east, and one
                // without it sends the enemy west again.
                Assert.True(east != null && !east.trigg, $"{name} is turned east with nothing to send it back");
                eastEnd = east!.Transform.Position.X;
            }
            float westEnd = west.Transform.Position.X;
            var capsule = body.GameObject.GetComponent<CapsuleCollider2D>()!;
            float head = body.Transform.Position.Y + capsule.Offset.Y + capsule.Size.Y / 2;
            // Walks the beat in steps of 0.1, with 0.2 to spare at both ends. At each step the
            // point half a unit under the ground line must be solid.
            for (float bx = westEnd - 0.2f; bx <= eastEnd + 0.2f; bx += 0.1f)
            {
                Assert.True(grid.Solid(bx, ground - 0.5f), $"{name}'s beat has a hole at x {bx:0.0}");
                // Samples upwards every half unit to just over the head. For a head 2 units above
                // the ground the samples lie at 0.5, 1, 1.5 and 2.
                for (float by = ground + 0.5f; by < head + 0.2f; by += 0.5f)
                    Assert.False(grid.Solid(bx, by), $"{name}'s beat is blocked at ({bx:0.0}, {by:0.0})");
            }
            beats.Add((body, westEnd, eastEnd, body.Transform.Position.Y));
        }
        Assert.NotEmpty(beats);

        // Under the real physics, ten seconds later each enemy still stands on its beat.
        w.Frames(600);
        Assert.True(w.Engine.Faults.Count == 0, w.Engine.FaultText());
        foreach (var (body, westEnd, eastEnd, y) in beats)
        {
            // An enemy that has died in the meantime has no place to check; this test is about
            // patrols, not survival.
            if (body.GameObject.IsDestroyed) continue;
            var p = body.Transform.Position;
            string name = body.GameObject.Transform.Parent!.GameObject.Name;
            // The ends are the positions of the zone objects, not the points where an enemy turns,
            // so it may pass them by up to 1.5.
            Assert.InRange(p.X, westEnd - 1.5f, eastEnd + 1.5f);
            Assert.True(MathF.Abs(p.Y - y) < 0.3f, $"{name} left its ground: y {p.Y} from {y}");
        }
    }

    /// <summary>
    /// The number is the build index of the scene that the Continue button must open.
    /// </summary>
    [Theory]
    [InlineData("scenes/levels/training.json", 8)] // back to how to play, saving nothing
    [InlineData("scenes/levels/vale1.json", 9)]
    [InlineData("scenes/levels/vale2.json", 9)]
    [InlineData("scenes/levels/crags1.json", 9)]
    [InlineData("scenes/levels/crags2.json", 9)]
    [InlineData("scenes/levels/citadel1.json", 9)]
    [InlineData("scenes/levels/citadel2.json", 11)] // the last level leads on to the final win
    public void Beating_the_boss_shows_the_victory_panel_which_leads_on(string file, int next)
    {
        using var w = LevelWorld.Load(file);
        w.Frames(2);
        var manager = w.All<GameManagerScript>().Single();
        Assert.False(manager.endPanel!.ActiveSelf);
        // Removing the container is what counts as beating the boss, so no blow has to be struck.
        // The hidden panel is checked first, or a panel that was always shown would pass.
        w.Engine.Destroy(manager.bossEnemy!);
        w.Frames(2);
        Assert.True(manager.endPanel.ActiveSelf);
        w.Engine.UI.Click(manager.endPanel.Find("Box/Continue")!.GetComponent<Fivestone.Platform.UI.Button>()!);
        w.Frames(1);
        Assert.Equal(next, w.Engine.Scene!.BuildIndex);
    }

    [Fact]
    public void Restart_in_the_training_yard_opens_the_yard_again_not_the_level_last_chosen_on_the_map()
    {
        // (Through the loading screen it would open level levelCount, whatever the map last chose.)
        using var w = LevelWorld.Load("scenes/levels/training.json");
        w.Frames(2);
        // The button component is part of the search so that another object named Restart would
        // not break Single.
        var restart = w.AllObjects().Single(o => o.Name == "Restart" && o.GetComponent<Fivestone.Platform.UI.Button>() != null);
        w.Engine.UI.Click(restart.GetComponent<Fivestone.Platform.UI.Button>()!);
        w.Frames(1);
        Assert.Equal(12, w.Engine.Scene!.BuildIndex);
    }

    /// <summary>
    /// Works only while the boss exists; once its container is destroyed there is nothing to look
    /// in.
    /// </summary>
    static EnemyHealthScript BossHealth(LevelWorld w) =>
        w.All<GameManagerScript>().Single().bossEnemy!.GetComponentInChildren<EnemyHealthScript>()!;

    [Fact]
    public void Each_land_ends_with_a_mini_boss_then_its_boss_and_they_outlast_a_grunt()
    {
        // Only the number leaves the lambda, since each world is disposed before the next is
        // loaded. The slice drops the training yard, so tough[0] is level 1 and land 1 compares
        // tough[1] with tough[0], land 3 tough[5] with tough[4].
        var tough = Files[1..].Select(f => { using var w = LevelWorld.Load(f); return BossHealth(w).toughness; }).ToArray();
        Assert.All(tough, t => Assert.True(t >= 2, $"a champion with toughness {t}"));
        for (int land = 0; land < 3; land++)
            Assert.True(tough[2 * land + 1] > tough[2 * land], $"land {land + 1}: the boss is no tougher than the mini-boss");
        // Only the land bosses have a second phase.
        for (int n = 1; n <= 6; n++)
        {
            // Here n counts from 1 because Files[0] is the training yard, so even n are vale2,
            // crags2 and citadel2.
            using var w = LevelWorld.Load(Files[n]);
            bool phase = BossHealth(w).GameObject.GetComponent<BossPhaseScript>() != null;
            Assert.Equal(n % 2 == 0, phase);
        }
    }

    [Theory]
    [InlineData("scenes/levels/vale2.json")]
    [InlineData("scenes/levels/crags2.json")]
    [InlineData("scenes/levels/citadel2.json")]
    public void Below_half_health_a_boss_turns_faster_winds_up_shorter_and_wakes_its_second_phase(string file)
    {
        using var w = LevelWorld.Load(file);
        w.Frames(2);
        var health = BossHealth(w);
        var move = health.GameObject.GetComponent<EnemyMoveScript>()!;
        var phase = health.GameObject.GetComponent<BossPhaseScript>()!;
        // Copied into a list so that the same objects can be checked again after the phase has
        // begun.
        var sleeping = phase.phaseTwo.Select(o => o!).ToList();
        Assert.NotEmpty(sleeping);
        Assert.All(sleeping, o => Assert.False(o.ActiveSelf));
        // Taken before the health drops, as the phase changes both values on the enemy itself.
        float speed = move.speed, windUp = move.windUp;
        Assert.True(windUp >= 0.4f, "the wind-up is the warning a player reads; it must be long enough to see");

        // A plain sword hit takes a grunt's 0.3 divided by the toughness.
        health.DamageEnemy(0.3f);
        // With a toughness of 2, for example, the hit takes 0.15 and leaves 0.85. That is still
        // above half, so the second phase must not have begun two frames later.
        Assert.Equal(1f - 0.3f / health.toughness, health.healthPoint, 5);
        w.Frames(2);
        Assert.False(phase.InPhaseTwo);
        // Set directly to just under half, so the test does not depend on how many hits each boss
        // takes. A single frame must then be enough to start the phase.
        health.healthPoint = 0.49f;
        w.Frames(1);
        Assert.True(phase.InPhaseTwo);
        Assert.True(move.speed > speed);
        Assert.True(move.windUp < windUp);
        Assert.All(sleeping, o => Assert.True(o.ActiveSelf));
        // Half a second with the woken objects running, to bring out faults that appear only once
        // they are active.
        w.Frames(30);
        Assert.True(w.Engine.Faults.Count == 0, w.Engine.FaultText());
    }

    [Fact]
    public void Ordinary_enemies_keep_their_hits_their_wind_up_and_their_strike()
    {
        using var w = LevelWorld.Load("scenes/levels/vale1.json");
        var boss = BossHealth(w);
        // A toughness of 1 means that the full 0.3 of a sword hit counts, so a bar of 1 lasts four
        // hits. The boss is left out by reference, and every other enemy must have an EnemyAttack
        // below it or the last check throws.
        foreach (var h in w.All<EnemyHealthScript>().Where(h => !ReferenceEquals(h, boss)))
        {
            Assert.Equal(1f, h.toughness);
            Assert.Equal(0.2f, h.GameObject.GetComponent<EnemyMoveScript>()!.windUp);
            Assert.Equal(0.05f, h.GameObject.GetComponentInChildren<EnemyAttack>()!.strikeDamage);
        }
    }

    [Fact]
    public void One_clean_run_of_the_six_levels_places_about_half_of_what_the_store_sells()
    {
        // Seven upgrades of five steps each at the store's prices.
        const int everything = 5 * (40 + 60 + 5 * 50);
        // Counts levels 1 to 6 only; the training yard is not part of a run.
        int placed = 0;
        foreach (var f in Files[1..])
        {
            using var w = LevelWorld.Load(f);
            // Counted straight after loading, before a frame can let anything be picked up.
            int coins = w.All<CoinScript>().Count;
            var launcher = w.All<PowerLauncherScript>().Single();
            // Each filled slot of the launcher counts as 24, so a level adds at most 72 on top of
            // its coins.
            int gems = new[] { launcher.zems1, launcher.zems2, launcher.zems3 }.Count(z => z != null) * 24;
            Assert.True(coins >= 50, $"{f}: only {coins} coins");
            placed += coins + gems;
        }
        // Everything costs 5 * 350 = 1750, so the total must lie between 787 (787.5 cut by integer
        // division) and 1050. The minimum of 50 coins a level is not enough alone: six times 50
        // plus six times 72 gives 732.
        Assert.InRange(placed, everything * 45 / 100, everything * 60 / 100);
    }
}
