using Fivestone.Game.Tests.Flow;

namespace Fivestone.Game.Tests.Levels;

/// <summary>
/// The climbs of levels 2, 4, 5 and 6 (towers and the lava fall, high above the usual ground) are held by
/// enemies, and those enemies stay up there: a patrol end set beyond a ledge's edge walks its enemy off the
/// climb, and the climb is a staircase again.
/// </summary>
public sealed class ClimbContentTests
{
    /// <summary>Ground on the climbs starts above this height; the levels' usual ground is at most 7.</summary>
    const float High = 8.5f;

    public static TheoryData<string, int, int, int> Climbs => new()
    {
        // level file, melee, throwers, crushers on the climb
        { "scenes/levels/vale2.json", 1, 1, 0 },     // a ledge guard, a thrower near the top
        { "scenes/levels/crags2.json", 0, 1, 0 },    // the crag top's thrower
        { "scenes/levels/citadel1.json", 3, 0, 1 },  // behind the crusher, by the heart, held at the top gate
        { "scenes/levels/citadel2.json", 0, 2, 0 },  // two tower throwers
    };

    [Theory]
    [MemberData(nameof(Climbs))]
    public void The_climb_is_held_and_its_enemies_stay_on_it(string file, int melee, int throwers, int crushers)
    {
        using var w = LevelWorld.Load(file);
        static bool Throws(EnemyMoveScript m) => m.GameObject.GetComponentInChildren<FireBallSpawnScript>() != null;

        // (The champions and their helpers wait below, in the last hall.)
        var up = w.All<EnemyMoveScript>().Where(m => m.GameObject.Transform.Position.Y > High).ToList();
        Assert.Equal(melee, up.Count(m => !Throws(m)));
        Assert.Equal(throwers, up.Count(Throws));
        Assert.Equal(crushers, w.All<CollisionDieScript>().Count(c => c.GameObject.Transform.Parent!.GameObject.Transform.Position.Y > High));

        // Half a minute of their patrols (nobody comes near them: the hero stands at the start).
        var where = up.ToDictionary(m => m, m => m.GameObject.Transform.Position);
        w.Frames(1800);
        Assert.True(w.Engine.Faults.Count == 0, w.Engine.FaultText());
        foreach (var (m, start) in where)
        {
            Assert.False(m.GameObject.IsDestroyed, $"{m.GameObject.Path} died on its own (under a crusher?)");
            var now = m.GameObject.Transform.Position;
            Assert.True(MathF.Abs(now.Y - start.Y) < 0.3f && MathF.Abs(now.X - start.X) < 10f,
                $"{m.GameObject.Path} left its ledge: from ({start.X:F1}, {start.Y:F1}) to ({now.X:F1}, {now.Y:F1})");
        }
    }

    public static TheoryData<string, string[]> Waiting => new()
    {
        // level file, enemies that may fall before the hero comes: level 5's first guard walks under the first
        // crusher in sight of the start (that is the lesson)
        { "scenes/levels/vale2.json", [] },
        { "scenes/levels/crags2.json", [] },
        { "scenes/levels/citadel1.json", ["Melee1"] },
        { "scenes/levels/citadel2.json", [] },
    };

    [Theory]
    [MemberData(nameof(Waiting))]
    public void Enemies_wait_for_the_hero_instead_of_falling_by_themselves(string file, string[] mayFall)
    {
        // A patrol across a crusher (or a ledge's edge) loses its enemy long before the hero gets there, and
        // with it the fight and what the enemy leaves: twenty seconds with the hero standing at the start.
        using var w = LevelWorld.Load(file);
        var enemies = w.All<EnemyHealthScript>().Where(h => h.GameObject.Transform.Parent?.Parent?.GameObject.Name == "Enemies").ToList();
        Assert.NotEmpty(enemies);
        w.Frames(1200);
        Assert.True(w.Engine.Faults.Count == 0, w.Engine.FaultText());
        var fallen = enemies.Where(h => h.GameObject.IsDestroyed || h.healthPoint <= 0)
            .Select(h => h.GameObject.Transform.Parent!.GameObject.Name).Order().ToArray();
        Assert.Equal(mayFall, fallen);
    }
}
