namespace Fivestone.App.Tests.Scenarios;

/// <summary>The hero walks into a trap of a small level (see <see cref="LevelFixtures"/>) and the level ends in defeat.</summary>
public sealed class TrapScenarios : IDisposable
{
    const string X = "@Player:Transform.position.x";
    const string Y = "@Player:Transform.position.y";
    const string Health = "@Player:PlayerHealthScript.healthPoint";
    const string Steering = "@Player:MovementScript.Enabled";
    const string Defeat = "active:LevelFlow/FlowCanvas/Defeat";
    const string Victory = "active:LevelFlow/FlowCanvas/Victory";

    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walking_into_the_pit_lands_the_hero_in_the_death_zone_and_shows_the_defeat_panel(bool kinematicHold)
    {
        var scene = _s.Write("pit.json", LevelFixtures.Pit(kinematicHold));
        // 20 frames of full stick end over the middle of the pit (x = 5); the stick pushed again after the fall moves nothing.
        var script = _s.Script("pit.txt", "0 axis Horizontal 0.95", "20 axis Horizontal 0", "80 axis Horizontal 0.95");
        var run = _s.Run(scene, 120, script, 1, [X, Y, Health, Steering, Defeat, Victory, "exists:DeathZone/Hero"]);
        run.AssertRanClean();

        Assert.Equal(5, run.At(X, 19).Number, 3);
        Assert.True(run.At(Health, 19).Number == 1 && !run.At(Defeat, 19).Flag);

        long caught = run.FirstFrame(Health, s => s.Number == 0) ?? throw new Xunit.Sdk.XunitException("the hero was never caught");
        Assert.InRange(caught, 21, 60);
        // Caught: a child of the zone, snapped onto its point, steering off, the defeat panel up from then on.
        foreach (var f in new[] { caught + 1, 119L })
        {
            Assert.Equal(0, run.At(Health, f).Number);
            Assert.True(run.At("exists:DeathZone/Hero", f).Flag);
            Assert.Equal(5, run.At(X, f).Number, 3);
            Assert.Equal(-3, run.At(Y, f).Number, 3);
            Assert.False(run.At(Steering, f).Flag);
            Assert.True(run.At(Defeat, f).Flag);
            Assert.False(run.At(Victory, f).Flag);
        }
        Assert.All(run.Series(Defeat).Where(s => s.Frame < caught), s => Assert.False(s.Flag));
    }

    [Fact]
    public void Stepping_into_the_ball_trigger_releases_the_live_balls_which_roll_at_the_hero_and_kill_him()
    {
        var scene = _s.Write("balls.json", LevelFixtures.Balls());
        var script = _s.Script("balls.txt", "0 axis Horizontal 0.95", "10 axis Horizontal 0");
        string[] carriedBy = ["exists:LiveGroup/LiveBall1/Hero", "exists:LiveGroup/LiveBall2/Hero", "exists:LiveGroup/LiveBall3/Hero"];
        var run = _s.Run(scene, 240, script, 1, [X, Health, Defeat, "active:LiveGroup", "active:RestingGroup", .. carriedBy]);
        Assert.True(run.Code == 0, run.Err);

        Assert.Equal(1, run.At(X, 9).Number, 3);
        // Entering the trigger swaps the resting look-alikes for the live balls at once.
        Assert.True(run.At("active:LiveGroup", 10).Flag);
        Assert.False(run.At("active:RestingGroup", 10).Flag);
        long caught = run.FirstFrame(Health, s => s.Number == 0) ?? throw new Xunit.Sdk.XunitException("the balls never caught the hero");
        Assert.InRange(caught, 60, 220);
        Assert.True(run.At(Defeat, caught + 1).Flag);
        Assert.True(run.Last(Defeat).Flag);
        // Until then he is nobody's child; from the catch on he is carried by a ball (the first one reaches him first).
        Assert.All(carriedBy, p => Assert.All(run.Series(p).Where(s => s.Frame < caught), s => Assert.False(s.Flag)));
        Assert.True(run.At(carriedBy[0], caught).Flag);
        Assert.Single(carriedBy, p => run.Last(p).Flag);
    }

    [Fact]
    public void After_the_fall_Continue_leads_to_the_defeat_screen_and_Retry_back_to_loading()
    {
        var scene = _s.Write("pit.json", LevelFixtures.Pit(kinematicHold: false));
        var script = _s.Script("retry.txt", "0 axis Horizontal 0.95", "20 axis Horizontal 0",
            "70 press LevelFlow/FlowCanvas/Defeat/Box/Continue", "90 press Canvas/Retry");
        var run = _s.Run(scene, 100, script, 1, ["exists:LevelFlow", "exists:Canvas/Retry", "exists:Loading", "exists:@Player"]);
        run.AssertRanClean();
        Assert.True(run.At("exists:LevelFlow", 69).Flag);
        long defeatScreen = run.FirstFrame("exists:Canvas/Retry", s => s.Flag) ?? throw new Xunit.Sdk.XunitException("Continue did nothing");
        Assert.InRange(defeatScreen, 70, 72);
        Assert.False(run.At("exists:@Player", defeatScreen).Flag);
        long loading = run.FirstFrame("exists:Loading", s => s.Flag) ?? throw new Xunit.Sdk.XunitException("Retry did nothing");
        Assert.InRange(loading, 90, 92);
    }

    [Fact]
    public void The_released_rolling_ball_rolls_down_at_the_hero_and_carries_him_off()
    {
        var scene = _s.Write("rolling.json", LevelFixtures.RollingBall());
        // Five frames of full stick take him from x = -3 into the release trigger at x = 0; then he waits.
        var script = _s.Script("rolling.txt", "0 axis Horizontal 0.95", "8 axis Horizontal 0");
        var run = _s.Run(scene, 400, script, 1, [X, Health, Defeat, "exists:RollingBall/Hero", "active:RollingBall"]);
        run.AssertRanClean();

        Assert.False(run.At("active:RollingBall", 0).Flag); // held back until released
        long released = run.FirstFrame("active:RollingBall", s => s.Flag) ?? throw new Xunit.Sdk.XunitException("the ball was never released");
        long caught = run.FirstFrame(Health, s => s.Number == 0) ?? throw new Xunit.Sdk.XunitException("the ball never caught the hero");
        Assert.True(caught > released);
        Assert.True(run.At("exists:RollingBall/Hero", caught + 1).Flag);
        Assert.True(run.At(Defeat, 399).Flag);
    }
}
