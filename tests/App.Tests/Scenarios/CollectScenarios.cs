namespace Fivestone.App.Tests.Scenarios;

/// <summary>
/// Pickups on the collect row of content/scenes/dev/collect.json (hero at x = 2; stones blue, red, yellow, brown,
/// green and blue-red at x = 5.6 to 11.6; a heart at 12.8 and a decoy at 14.0), and a stone power spent on an enemy.
/// </summary>
public sealed class CollectScenarios : IDisposable
{
    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    static string CollectRow => Scenario.ContentScene("scenes/dev/collect.json");

    // Full stick from frame 1 to frame 33 carries him from x = 2 to 14.8, over every stone, the heart and the decoy.
    string WalkTheRow(params string[] first) =>
        _s.Script("row.txt", [.. first, "1 axis Horizontal 0.95", "33 axis Horizontal 0"]);

    [Fact]
    public void Every_stone_walked_over_counts_once_for_each_of_its_colours()
    {
        var run = _s.Run(CollectRow, 40, WalkTheRow(), 0,
            ["static:LevelCollectPoint.collectBl", "static:LevelCollectPoint.collectRe", "static:LevelCollectPoint.collectYe",
             "static:LevelCollectPoint.collectBr", "static:LevelCollectPoint.collectGr", "exists:BlueStone", "exists:BlueRedStone"]);
        run.AssertRanClean();
        // The blue-red stone counts for both of its colours.
        Assert.Equal(2, (int)run.Last("static:LevelCollectPoint.collectBl").Number);
        Assert.Equal(2, (int)run.Last("static:LevelCollectPoint.collectRe").Number);
        Assert.Equal(1, (int)run.Last("static:LevelCollectPoint.collectYe").Number);
        Assert.Equal(1, (int)run.Last("static:LevelCollectPoint.collectBr").Number);
        Assert.Equal(1, (int)run.Last("static:LevelCollectPoint.collectGr").Number);
    }

    [Fact]
    public void A_heart_heals_half_the_bar_before_the_heart_upgrade()
    {
        // Struck down to 0.2 (after the health script's creation has filled the bar), then over the heart and the decoy.
        var run = _s.Run(CollectRow, 40, WalkTheRow("1 call @Player:PlayerHealthScript.DamagePlayer 0.8"), 1,
            ["@Player:PlayerHealthScript.healthPoint", "@Player:Transform.position.x"]);
        run.AssertRanClean();
        Assert.Equal(0.2, run.At("@Player:PlayerHealthScript.healthPoint", 5).Number, 4);
        Assert.Equal(0.7, run.Last("@Player:PlayerHealthScript.healthPoint").Number, 4);
    }

    [Fact]
    public void Everything_walked_over_is_taken_and_the_decoy_heart_heals_nothing()
    {
        string[] pickups = ["BlueStone", "RedStone", "YellowStone", "BrownStone", "GreenStone", "BlueRedStone", "Heart", "HeartDecoy"];
        // Struck down after the heart (taken at x = 12.4) and before the decoy (taken at x = 13.6).
        var run = _s.Run(CollectRow, 40, WalkTheRow("1 call @Player:PlayerHealthScript.DamagePlayer 0.8", "27 call @Player:PlayerHealthScript.DamagePlayer 0.5"), 1,
            [.. pickups.Select(p => "exists:" + p), "@Player:PlayerHealthScript.healthPoint", "static:LevelCollectPoint.collectGr"]);
        run.AssertRanClean();
        foreach (var p in pickups)
        {
            Assert.True(run.At("exists:" + p, 0).Flag, p + " is not in the scene");
            Assert.False(run.Last("exists:" + p).Flag, p + " was walked over but is still there");
        }
        Assert.True(run.Last("static:LevelCollectPoint.collectGr").Number >= 1);
        Assert.False(run.At("exists:HeartDecoy", 29).Flag);
        double beforeDecoy = run.At("@Player:PlayerHealthScript.healthPoint", 27).Number;
        Assert.True(beforeDecoy < 1);
        Assert.Equal(beforeDecoy, run.Last("@Player:PlayerHealthScript.healthPoint").Number, 5);
    }

    [Fact]
    public void A_red_stone_spent_on_a_swing_fires_its_burst_and_fells_the_melee_enemy_in_one_swing()
    {
        var scene = _s.Write("stone.json", LevelFixtures.StoneFight());
        // Pick the stone up in four steps, arm the red power with its key, swing once the enemy stands in reach.
        var script = _s.Script("stone.txt", "0 axis Horizontal 0.95", "4 axis Horizontal 0", "20 key 2", "100 call @Player:MovementScript.Attack1");
        const string Red = "static:LevelCollectPoint.collectRe", Armed = "static:CollectScript.cPoint", Burst = "active:Hero/specialPowerRe";
        var run = _s.Run(scene, 200, script, 1, [Red, Armed, Burst, "static:CoinManager.killEnemy", "exists:RedStone"]);
        run.AssertRanClean();

        Assert.False(run.At("exists:RedStone", 10).Flag);
        double held = run.At(Red, 19).Number;
        Assert.True(held >= 1);
        // The key spends one stone and arms red (colour 2).
        Assert.Equal(held - 1, run.At(Red, 21).Number);
        Assert.Equal(2, (int)run.At(Armed, 21).Number);
        // 0.3 s into the swing the burst shows for 1 s, then the power is spent.
        long shown = run.FirstFrame(Burst, s => s.Flag) ?? throw new Xunit.Sdk.XunitException("the burst never showed");
        Assert.InRange(shown, 100 + 17, 100 + 19);
        long hidden = run.FirstFrame(Burst, s => s.Frame > shown && !s.Flag) ?? throw new Xunit.Sdk.XunitException("the burst never went");
        Assert.InRange(hidden - shown, 59, 61);
        Assert.Equal(0, (int)run.At(Armed, hidden).Number);
        // A plain sword needs four swings; the red burst (1.0) fells it at once.
        long killed = run.FirstFrame("static:CoinManager.killEnemy", s => s.Number >= 1) ?? throw new Xunit.Sdk.XunitException("the enemy never died");
        Assert.InRange(killed, shown, shown + 5);
    }
}
