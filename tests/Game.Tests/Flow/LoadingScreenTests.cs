namespace Fivestone.Game.Tests.Flow;

/// <summary>The shipped loading screen: it waits 8 s unless the player starts now or goes back to the map.</summary>
public class LoadingScreenTests
{
    [Theory]
    [InlineData(null, 8.1, "Level2")]     // untouched: the level after the full wait
    [InlineData("Enter", 0.5, "Level2")]  // start now
    [InlineData("PadA", 0.5, "Level2")]
    [InlineData("Escape", 0.5, "LevelMap")]
    [InlineData("PadB", 0.5, "LevelMap")]
    public void The_player_may_start_the_level_now_or_go_back_to_the_map(string? key, double seconds, string scene)
    {
        var e = FlowFixture.NewEngine(content: FlowFixture.RealContent());
        Assert.True(e.LoadSceneNow(6));
        LevelLockingSystem.levelCount = 2; // level 2 chosen on the map
        e.Frames(10);
        Assert.Equal("Loading", e.Scene!.Name);
        if (key != null) e.Input.Router.Tap(key);
        e.RunFor(seconds);
        Assert.Equal(scene, e.Scene!.Name);
    }
}
