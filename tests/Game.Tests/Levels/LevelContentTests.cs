using Fivestone.Game.Tests.Flow;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Levels;

/// <summary>Both shipped levels as data and as running scenes under the real physics.</summary>
public sealed class LevelContentTests
{
    public static TheoryData<string> Levels => new() { "scenes/levels/level1.json", "scenes/levels/level2.json" };

    enum Kind { Melee, Thrower, Holy, Mother, Boss }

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
        Assert.Same(boss, body.GameObject.Transform.Parent!.GameObject);
        Assert.False(body.motherEnemy); // a boss that refills could never be beaten
        // Nobody has won or lost by standing still at the start.
        Assert.False(manager.endPanel!.ActiveSelf);
        Assert.False(manager.endPanelplayer!.ActiveSelf);
        Assert.Equal(1f, hero.GetComponent<PlayerHealthScript>()!.healthPoint);
    }

    [Fact]
    public void The_first_level_has_every_kind_of_enemy()
    {
        using var w = LevelWorld.Load("scenes/levels/level1.json");
        var manager = w.All<GameManagerScript>().Single();
        var kinds = w.All<EnemyMoveScript>().Select(b => KindOf(b, manager)).ToHashSet();
        Assert.Equal(Enum.GetValues<Kind>().ToHashSet(), kinds);
    }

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

    [Theory]
    [MemberData(nameof(HazardKinds))]
    public void The_first_level_has_every_kind_of_hazard_wired_to_what_it_acts_on(string what, string kind)
    {
        using var w = LevelWorld.Load("scenes/levels/level1.json");
        w.Frames(1);
        var objects = w.AllObjects();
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
        Assert.True(found, $"no {what} in the first level");
        Assert.Equal(0, w.Engine.Faults.Count);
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
        var grid = new TerrainGrid(file);
        var zones = w.All<TriggerOutEnemy>();
        var beats = new List<(EnemyMoveScript Body, float West, float East, float Y)>();
        foreach (var body in w.All<EnemyMoveScript>())
        {
            string name = body.GameObject.Transform.Parent!.GameObject.Name;
            Assert.False(body.pBool, $"{name} should start walking towards -x");
            var container = body.GameObject.Transform.Parent!.GameObject;
            float x = container.Transform.Position.X, ground = container.Transform.Position.Y;
            var level = zones.Where(z => MathF.Abs(z.Transform.Position.Y - ground) < 0.25f).ToList();
            var west = level.Where(z => z.Transform.Position.X < x).MaxBy(z => z.Transform.Position.X);
            Assert.True(west != null && (west.trigg || west.holdEnemy), $"{name} walks west with nothing to turn or hold it");
            float eastEnd = x;
            if (!west!.holdEnemy)
            {
                var east = level.Where(z => z.Transform.Position.X > x).MinBy(z => z.Transform.Position.X);
                Assert.True(east != null && !east.trigg, $"{name} is turned east with nothing to send it back");
                eastEnd = east!.Transform.Position.X;
            }
            float westEnd = west.Transform.Position.X;
            var capsule = body.GameObject.GetComponent<CapsuleCollider2D>()!;
            float head = body.Transform.Position.Y + capsule.Offset.Y + capsule.Size.Y / 2;
            for (float bx = westEnd - 0.2f; bx <= eastEnd + 0.2f; bx += 0.1f)
            {
                Assert.True(grid.Solid(bx, ground - 0.5f), $"{name}'s beat has a hole at x {bx:0.0}");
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
            if (body.GameObject.IsDestroyed) continue;
            var p = body.Transform.Position;
            string name = body.GameObject.Transform.Parent!.GameObject.Name;
            Assert.InRange(p.X, westEnd - 1.5f, eastEnd + 1.5f);
            Assert.True(MathF.Abs(p.Y - y) < 0.3f, $"{name} left its ground: y {p.Y} from {y}");
        }
    }

    [Theory]
    [InlineData("scenes/levels/level1.json", 9)]
    [InlineData("scenes/levels/level2.json", 11)] // the last level leads on to the final win
    public void Beating_the_boss_shows_the_victory_panel_which_leads_on(string file, int next)
    {
        using var w = LevelWorld.Load(file);
        w.Frames(2);
        var manager = w.All<GameManagerScript>().Single();
        Assert.False(manager.endPanel!.ActiveSelf);
        w.Engine.Destroy(manager.bossEnemy!);
        w.Frames(2);
        Assert.True(manager.endPanel.ActiveSelf);
        w.Engine.UI.Click(manager.endPanel.Find("Box/Continue")!.GetComponent<Fivestone.Platform.UI.Button>()!);
        w.Frames(1);
        Assert.Equal(next, w.Engine.Scene!.BuildIndex);
    }

    [Fact]
    public void The_second_level_is_harder_its_boss_walks_faster_and_strikes_from_further_off()
    {
        using var one = LevelWorld.Load("scenes/levels/level1.json");
        using var two = LevelWorld.Load("scenes/levels/level2.json");
        EnemyMoveScript Boss(LevelWorld w) => w.All<GameManagerScript>().Single().bossEnemy!.GetComponentInChildren<EnemyMoveScript>()!;
        Assert.True(Boss(two).speed > Boss(one).speed);
        Assert.True(Boss(two).nearAttackPoint > Boss(one).nearAttackPoint);
        Assert.True(two.All<EnemyMoveScript>().Count > one.All<EnemyMoveScript>().Count);
        Assert.True(two.All<DeadPointScript>().Count > one.All<DeadPointScript>().Count);
    }
}
