namespace Fivestone.App.Tests.Scenarios;

/// <summary>Pausing a level mid-jump (build index 13, the level the first map button opens) freezes the world until Resume.</summary>
public sealed class PauseScenarios : IDisposable
{
    const string Y = "@Player:Transform.position.y";
    const string Screen = "active:LevelFlow/FlowCanvas/PauseScreen";
    const string Jumping = "@Player:MovementScript.jumpping";

    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_jump_paused_with_its_key_hangs_in_the_air_and_lands_after_Resume()
    {
        var script = _s.Script("pause.txt", "10 axis Vertical 1", "12 axis Vertical 0", "25 key P", "85 press LevelFlow/FlowCanvas/PauseScreen/Box/Resume");
        var run = _s.Run("13", 200, script, 1, [Y, Screen, Jumping]);
        run.AssertRanClean();

        double ground = run.At(Y, 9).Number;
        Assert.False(run.At(Screen, 24).Flag);
        // The key takes effect in that frame's own hooks: from frame 25 on nothing moves and game time stands.
        var frozen = run.Series(Y).Where(s => s.Frame >= 25 && s.Frame < 85).ToList();
        Assert.True(frozen[0].Number > ground + 1, "the hero should be in the air when paused");
        Assert.All(frozen, s => Assert.Equal(frozen[0].Number, s.Number, 6));
        Assert.All(run.Series(Screen).Where(s => s.Frame is >= 25 and < 85), s => Assert.True(s.Flag));
        Assert.All(run.Series(Y).Where(s => s.Frame is >= 25 and < 85), s => Assert.Equal(run.At(Y, 25).Time, s.Time, 6));

        // Resumed: the screen goes, the jump goes on and ends 1.3 s of play after it began, and he is back down.
        Assert.False(run.At(Screen, 85).Flag);
        Assert.True(run.At(Y, 90).Number > frozen[0].Number);
        long ended = run.FirstFrame(Jumping, s => s.Frame > 12 && !s.Flag) ?? throw new Xunit.Sdk.XunitException("the jump never ended");
        double began = run.At(Jumping, 10).Time;
        Assert.InRange(run.At(Jumping, ended).Time - began, 1.28, 1.34);
        Assert.Equal(ground, run.Last(Y).Number, 1);
    }
}
