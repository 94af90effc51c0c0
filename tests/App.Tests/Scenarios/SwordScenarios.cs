namespace Fivestone.App.Tests.Scenarios;

/// <summary>
/// The hero of content/scenes/dev/enemies.json (at x = −20) steps up to the melee enemy, which walks to him
/// from x = −14 and stops within its reach, and swings until it dies.
/// </summary>
public sealed class SwordScenarios : IDisposable
{
    const string Kills = "static:CoinManager.killEnemy";
    const string MeleeThere = "exists:Melee";
    const string ThrowerThere = "exists:Thrower";
    const int FirstSwing = 60, SwingEvery = 30, Swings = 8;

    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    static long SwingFrame(int k) => FirstSwing + SwingEvery * k;

    public static TheoryData<string, int, int> Cases => new()
    {
        // attack command, "SwordItem" level, swings it takes: 0.3 a hit below level 3, 0.5 from 3 on.
        { "key J", 0, 4 },
        { "press HUD/Attack1Button", 2, 4 },
        { "call @Player:MovementScript.Attack2", 3, 2 },
        { "key K", 5, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Swinging_at_the_melee_enemy_kills_it_after_the_right_number_of_hits_and_removes_it_2_2_s_later(
        string attack, int swordLevel, int hitsNeeded)
    {
        var lines = new List<string> { "0 axis Horizontal 0.95", "5 axis Horizontal 0" };
        for (int k = 0; k < Swings; k++) lines.Add($"{SwingFrame(k)} {attack}");
        var script = _s.Script("swings.txt", lines.ToArray());

        var run = _s.Run(Scenario.ContentScene("scenes/dev/enemies.json"), 330, script, 1, [Kills, MeleeThere, ThrowerThere, "@Player:Transform.position.x"],
            prefs: new Dictionary<string, int> { ["SwordItem"] = swordLevel });
        run.AssertRanClean();

        Assert.Equal(-18, run.At("@Player:Transform.position.x", 10).Number, 3);
        long killed = run.FirstFrame(Kills, s => s.Number >= 1)
            ?? throw new Xunit.Sdk.XunitException("the melee enemy never died");
        // The death comes from the hit window (0.2 s after the press) of the deciding swing, not earlier and not later.
        Assert.InRange(killed, SwingFrame(hitsNeeded - 1) + 12, SwingFrame(hitsNeeded) - 1);
        Assert.Equal(1, (int)run.Last(Kills).Number);

        long gone = run.FirstFrame(MeleeThere, s => !s.Flag) ?? throw new Xunit.Sdk.XunitException("the enemy container was never removed");
        Assert.InRange(gone - killed, 130, 135);
        // The thrower keeps its distance and is untouched by the sword.
        Assert.True(run.Last(ThrowerThere).Flag);
    }

    [Fact]
    public void Swings_out_of_reach_hurt_no_one_and_the_blade_is_harmless_between_swings()
    {
        // Two swings before the melee enemy has come near; then it stands in reach for three seconds unswung at.
        var script = _s.Script("early.txt", "1 key J", "20 key J");
        var run = _s.Run(Scenario.ContentScene("scenes/dev/enemies.json"), 240, script, 0,
            [Kills, "Melee/Body:EnemyHealthScript.healthPoint", "Melee/Body:Transform.position.x"]);
        run.AssertRanClean();
        Assert.InRange(run.Last("Melee/Body:Transform.position.x").Number, -18.5, -17.0);
        Assert.Equal(0, (int)run.Last(Kills).Number);
        Assert.Equal(1, run.Last("Melee/Body:EnemyHealthScript.healthPoint").Number, 5);
    }

    [Fact]
    public void Turned_left_the_hero_swings_his_mirrored_sword_at_an_enemy_on_his_left()
    {
        var scene = _s.Write("left.json", LevelFixtures.EnemyOnTheLeft());
        // One frame of full left stick: that frame still steps him right (he faced right), then he faces left.
        var lines = new List<string> { "0 axis Horizontal -0.95", "1 axis Horizontal 0" };
        for (int k = 0; k < Swings; k++) lines.Add($"{SwingFrame(k)} call @Player:MovementScript.Attack1");
        var run = _s.Run(scene, 300, _s.Script("left.txt", lines.ToArray()), 1,
            [Kills, MeleeThere, "@Player:Transform.position.x", "@Player:MovementScript.rightWay", "@Player:PlayerHealthScript.healthPoint"]);
        run.AssertRanClean();

        Assert.Equal(-2.6, run.At("@Player:Transform.position.x", 0).Number, 3);
        Assert.Equal(-2.6, run.At("@Player:Transform.position.x", 50).Number, 3);
        Assert.False(run.At("@Player:MovementScript.rightWay", 1).Flag);
        long killed = run.FirstFrame(Kills, s => s.Number >= 1) ?? throw new Xunit.Sdk.XunitException("the enemy on the left never died");
        Assert.InRange(killed, SwingFrame(3) + 12, SwingFrame(4) - 1);
        long gone = run.FirstFrame(MeleeThere, s => !s.Flag) ?? throw new Xunit.Sdk.XunitException("the enemy container was never removed");
        Assert.InRange(gone - killed, 130, 135);
        // An enemy standing within reach always turns to yaw 0 (facing left), so from the hero's left it strikes away from him.
        Assert.Equal(1, run.Last("@Player:PlayerHealthScript.healthPoint").Number, 5);
    }
}
