namespace Fivestone.App.Tests.Scenarios;

/// <summary>The hero on the collect row of content/scenes/dev/collect.json: flat ground, coins at x = 2.0, 3.2, 4.4 and 15.2, 16.4.</summary>
public sealed class HeroMovementScenarios : IDisposable
{
    const string X = "@Player:Transform.position.x";
    const string Y = "@Player:Transform.position.y";
    const string Coins = "static:CoinManager.coinValue";
    const string SavedCoins = "pref:CoinValue";
    const float StartX = 2f;

    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    static string CollectRow => Scenario.ContentScene("scenes/dev/collect.json");

    [Fact]
    public void Walking_right_moves_0_4_a_frame_on_flat_ground_and_banks_the_coins_passed()
    {
        var run = _s.Run(CollectRow, 60, Scenario.ScriptFile("walk_right_30.txt"), 5, [X, Y, Coins, SavedCoins],
            prefs: new Dictionary<string, int> { ["CoinValue"] = 10 });
        run.AssertRanClean();

        foreach (var s in run.Series(X))
        {
            // The stick is applied before frame 0 runs and let go before frame 30 runs.
            double expected = StartX + 0.4 * Math.Min(s.Frame + 1, 30);
            Assert.True(Math.Abs(s.Number - expected) < 1e-3, $"frame {s.Frame}: x {s.Number}, expected {expected}");
        }
        // Flat ground holds him: he neither sinks into it nor bounces off it.
        foreach (var s in run.Series(Y))
            Assert.True(Math.Abs(s.Number - 1.5) < 0.05, $"frame {s.Frame}: y {s.Number}");

        // Three coins lie on the 12 units he walked; the two beyond x = 15 stay where they are.
        Assert.Equal(13, (int)run.Last(Coins).Number);
        Assert.Equal(13, (int)run.Last(SavedCoins).Number);
        Assert.Equal(13, run.SavedPrefs["CoinValue"]);
        // The count rises while he walks, not all at once.
        Assert.True(run.At(Coins, 4).Number < 13);
    }

    [Fact]
    public void A_standing_jump_lifts_the_hero_and_lands_him_where_he_started()
    {
        var run = _s.Run(CollectRow, 110, Scenario.ScriptFile("standing_jump.txt"), 1, [X, Y, "@Player:MovementScript.jumpping"]);
        run.AssertRanClean();

        double y0 = run.At(Y, 9).Number;
        Assert.True(Math.Abs(y0 - 1.5) < 0.05, $"standing y {y0}");
        var ys = run.Series(Y);
        var peak = ys.MaxBy(s => s.Number)!;
        // Impulse 5 × jumpSpeed 5.5 on a mass of 2 under gravity 25: about 3.8 up, half-way through a 1.1 s flight.
        Assert.InRange(peak.Number - y0, 3.3, 4.0);
        Assert.InRange(peak.Frame, 35, 50);

        long landed = ys.First(s => s.Frame > peak.Frame && Math.Abs(s.Number - y0) < 0.05).Frame;
        Assert.InRange(landed, 10 + 60, 10 + 75);
        foreach (var s in ys.Where(s => s.Frame >= landed))
            Assert.True(Math.Abs(s.Number - y0) < 0.05, $"frame {s.Frame}: y {s.Number} after landing");

        // The jump sequence ends 1.3 s after it began; a standing jump never moves him sideways.
        Assert.True(run.At("@Player:MovementScript.jumpping", 80).Flag);
        Assert.False(run.At("@Player:MovementScript.jumpping", 100).Flag);
        Assert.All(run.Series(X), s => Assert.Equal(StartX, s.Number, 3));
    }

    [Fact]
    public void The_west_wall_of_the_first_level_stops_the_hero()
    {
        // He starts at x = 3; the wall (2 thick) has its face at x = 0. Two seconds of full stick would carry him 48 units.
        var script = _s.Script("west.txt", "0 axis Horizontal -0.95");
        var run = _s.Run(Scenario.ContentScene("scenes/levels/vale1.json"), 120, script, 1, [X, Y]);
        run.AssertRanClean();
        // He faces right at the start: the first frame still steps forwards, then he turns and walks back.
        Assert.Equal(3.4, run.At(X, 0).Number, 3);
        Assert.Equal(3.0, run.At(X, 1).Number, 3);
        Assert.Equal(2.6, run.At(X, 2).Number, 3);
        // Each frame's step puts him 0.4 into the wall and the physics pushes him back out over a few steps, so he
        // shakes against it; but his middle never gets past his own half width into it.
        foreach (var s in run.Series(X).Where(s => s.Frame >= 15))
            Assert.InRange(s.Number, -0.45, 0.6);
        // Pressed against the wall he neither climbs it nor sinks.
        Assert.All(run.Series(Y), s => Assert.InRange(s.Number, 1.4, 1.65));
    }

    [Fact]
    public void Crouching_folds_the_box_and_keeps_him_on_the_ground_and_he_walks_again_once_up()
    {
        // Stick down for a second (walking is refused while down), up again, then five frames of walking.
        var script = _s.Script("crouch.txt", "10 axis Vertical -1", "40 axis Horizontal 0.95", "70 axis Vertical 0", "75 axis Horizontal 0",
            "80 axis Horizontal 0.95", "85 axis Horizontal 0");
        var run = _s.Run(CollectRow, 100, script, 1, [X, Y, "@Player:MovementScript.isCouch", "@Player:BoxCollider2D.Size.X"]);
        run.AssertRanClean();
        foreach (var s in run.Series(Y))
            Assert.True(Math.Abs(s.Number - 1.5) < 0.05, $"frame {s.Frame}: y {s.Number}");
        Assert.True(run.At("@Player:MovementScript.isCouch", 30).Flag);
        Assert.Equal(0, run.At("@Player:BoxCollider2D.Size.X", 30).Number);
        // Down, the full stick from frame 40 moves nothing. Frame 70 stands him up only after its walking step, so
        // he walks the frames 71 to 74 and 80 to 84.
        Assert.Equal(StartX, run.At(X, 70).Number, 3);
        Assert.Equal(StartX + 0.4 * 4, run.At(X, 74).Number, 3);
        Assert.Equal(StartX + 0.4 * 9, run.Last(X).Number, 3);
        Assert.False(run.Last("@Player:MovementScript.isCouch").Flag);
        Assert.Equal(0.9, run.Last("@Player:BoxCollider2D.Size.X").Number, 5);
    }
}
