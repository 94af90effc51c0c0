/*
 * Plays the shipped level scenes through real key presses and checks the panels laid over them:
 * pause, defeat and the boss bar. A test loads a scene by build index, lets it settle for a frame
 * or two, taps keys on the input router and then reads PauseScript.pausedOn, the panel objects and
 * the time scale. The last class compares on-screen rectangles instead of pressing keys.
 */
using Fivestone.Platform.UI;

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
        // Pausing and resuming once proves that the key works in this scene. Otherwise the later
        // check that it does nothing over the defeat panel would also pass for a key that was
        // never bound.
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
        // This is the name of the scene that Continue loads, not the panel object of the same name
        // activated above.
        Assert.Equal("Defeat", e.Scene!.Name);
    }
}

/// <summary>The key a player paused with takes them back to the level.</summary>
public class PauseKeyTests
{
    [Theory]
    [InlineData(13, "P")]
    [InlineData(13, "Escape")]
    [InlineData(13, "PadStart")]
    [InlineData(12, "P")] // the training yard's flow
    [InlineData(18, "P")] // the last level's flow
    public void The_key_that_paused_a_level_resumes_it(int buildIndex, string key)
    {
        var e = FlowFixture.NewEngine(content: FlowFixture.RealContent());
        Assert.True(e.LoadSceneNow(buildIndex));
        e.Frames(2);
        var pause = e.Find("LevelFlow")!.GetComponent<PauseScript>()!;
        var screen = e.Find("LevelFlow/FlowCanvas/PauseScreen")!;
        // The second round shows that resuming restores the state fully, so the same key can pause
        // again. The time scale must return to 1, or the level would stay frozen behind a closed
        // menu.
        for (int round = 0; round < 2; round++)
        {
            e.Input.Router.Tap(key);
            e.Frames(2);
            Assert.True(pause.pausedOn, $"round {round}: {key} pauses");
            Assert.True(screen.ActiveSelf);
            Assert.Equal(0f, e.Time.TimeScale);
            e.Input.Router.Tap(key);
            e.Frames(2);
            Assert.False(pause.pausedOn, $"round {round}: {key} again resumes");
            Assert.False(screen.ActiveSelf);
            Assert.Equal(1f, e.Time.TimeScale);
        }
        Assert.Equal(0, e.Faults.Count);
    }
}

/// <summary>Where a champion's bar sits on every level's screen.</summary>
public class BossBarPlacementTests
{
    public static TheoryData<int> Levels => new() { 12, 13, 14, 15, 16, 17, 18 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_boss_bar_covers_no_stone_slot_and_no_hud_button(int buildIndex)
    {
        var e = FlowFixture.NewEngine(content: FlowFixture.RealContent());
        Assert.True(e.LoadSceneNow(buildIndex));
        e.Frames(1);
        var bar = UiLayout.RectOf(e.Find("LevelFlow/FlowCanvas/BossBar")!.GetComponent<Widget>()!);
        // The buttons sit under two separate roots, CollectHUD and HUD, so both are gathered
        // before comparing.
        var buttons = new List<Button>();
        e.Find("CollectHUD")!.GetComponentsInChildren(buttons);
        var more = new List<Button>();
        e.Find("HUD")!.GetComponentsInChildren(more);
        buttons.AddRange(more);
        // With an empty list the loop below would check nothing and the test would pass.
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = UiLayout.RectOf(b);
            // Two rectangles overlap when their ranges cross on both axes. The comparisons are
            // strict, so touching edges are allowed: a bar ending at x = 100 does not cover a
            // button that starts at x = 100.
            bool overlap = r.X < bar.X + bar.Width && bar.X < r.X + r.Width && r.Y < bar.Y + bar.Height && bar.Y < r.Y + r.Height;
            Assert.False(overlap, $"the boss bar {bar} covers {b.GameObject.Path} {r}");
        }
    }
}
