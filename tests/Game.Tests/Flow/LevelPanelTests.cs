namespace Fivestone.Game.Tests.Flow;

/// <summary>The shipped level flow's panels over a level, by keys.</summary>
public class LevelPanelTests
{
    [Theory]
    [InlineData("Escape")]
    [InlineData("P")]
    [InlineData("PadStart")]
    public void A_fallen_heros_panel_cannot_be_paused_over_and_its_Continue_still_answers(string pauseKey)
    {
        var e = FlowFixture.NewEngine(content: FlowFixture.RealContent());
        Assert.True(e.LoadSceneNow(13));
        e.Frames(2);
        var pause = e.Find("LevelFlow")!.GetComponent<PauseScript>()!;
        e.Input.Router.Tap(pauseKey);
        e.Frames(2);
        Assert.True(pause.pausedOn, "the key pauses a level in play");
        e.Input.Router.Tap("Escape");
        e.Frames(2);
        Assert.False(pause.pausedOn);

        e.Find("LevelFlow/FlowCanvas/Defeat")!.SetActive(true); // as GameManagerScript shows it when health reaches 0
        e.Frames(1);
        e.Input.Router.Tap(pauseKey);
        e.Frames(2);
        Assert.False(pause.pausedOn, "no pause menu over the defeat panel");
        Assert.False(e.Find("LevelFlow/FlowCanvas/PauseScreen")!.ActiveSelf);
        e.Input.Router.Tap("Enter");
        e.Frames(2);
        Assert.Equal("Defeat", e.Scene!.Name);
    }
}
