namespace Fivestone.App.Tests.Scenarios;

/// <summary>The menus from a fresh launch (build index 0) to the first level, driven by keys and button presses.</summary>
public sealed class MenuScenarios : IDisposable
{
    const string PlayButton = "Canvas/Buttons/Play";
    const string ExitPane = "Canvas/ExitPane";

    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_start_scene_passes_to_the_main_menu_where_Back_and_the_exit_button_open_the_exit_panel_and_No_closes_it()
    {
        var script = _s.Script("exit.txt", "20 key Back", "25 key Back", "30 press Canvas/ExitPane/Box/No", "40 press Canvas/Buttons/Exit");
        var run = _s.Run("0", 50, script, 1, ["exists:Boot", "exists:" + PlayButton, "active:" + ExitPane]);
        run.AssertRanClean();

        // The start scene loads the main menu from its creation: by the second frame the menu is up.
        Assert.False(run.At("exists:Boot", 1).Flag);
        Assert.All(run.Series("exists:" + PlayButton).Where(s => s.Frame >= 1), s => Assert.True(s.Flag));
        foreach (var s in run.Series("active:" + ExitPane).Where(s => s.Frame >= 1))
        {
            // Shown by the key at 20 (the second press changes nothing), hidden by No at 30, shown by the button at 40.
            bool shown = s.Frame is >= 20 and < 30 or >= 40;
            Assert.True(shown == s.Flag, $"frame {s.Frame}: exit panel {(s.Flag ? "shown" : "hidden")}");
        }
    }

    [Fact]
    public void Yes_on_the_exit_panel_quits_the_game()
    {
        var script = _s.Script("quit.txt", "10 key Back", "20 press Canvas/ExitPane/Box/Yes");
        var run = _s.Run("0", 200, script, 1, ["exists:" + PlayButton]);
        run.AssertRanClean();
        Assert.Equal(20, run.Samples[^1].Frame);
    }

    [Fact]
    public void Play_leads_to_hero_selection_and_choosing_Azvor_to_the_story_with_the_choice_kept()
    {
        var script = _s.Script("play.txt", "10 press " + PlayButton, "40 press Canvas/ChooseAzvor");
        var run = _s.Run("0", 60, script, 1,
            ["exists:" + PlayButton, "exists:Select", "exists:StoryBoard", "static:CharacterSelectionScript.charCount", "log:0"]);
        run.AssertRanClean();

        long selecting = run.FirstFrame("exists:Select", s => s.Flag) ?? throw new Xunit.Sdk.XunitException("hero selection never opened");
        Assert.InRange(selecting, 10, 12);
        Assert.False(run.At("exists:" + PlayButton, selecting).Flag);
        long story = run.FirstFrame("exists:StoryBoard", s => s.Flag) ?? throw new Xunit.Sdk.XunitException("the story never opened");
        Assert.InRange(story, 40, 42);
        Assert.False(run.At("exists:Select", story).Flag);
        Assert.Equal(1, (int)run.Last("static:CharacterSelectionScript.charCount").Number);
        // The selection screen logs the choice every frame it is open: "0" until Azvor is chosen.
        Assert.InRange(run.Last("log:0").Number, story - selecting - 2, story - selecting + 1);
    }

    [Fact]
    public void The_first_level_button_goes_through_8_s_of_loading_to_the_level_with_the_hero()
    {
        // Once in the level, five frames of full stick walk the hero 2 units.
        var script = _s.Script("map.txt", "30 press Canvas/Buttons/Level1", "520 axis Horizontal 0.95", "525 axis Horizontal 0");
        var run = _s.Run("5", 540, script, 1,
            ["exists:Map", "exists:Loading", "exists:@Player", "exists:LevelFlow", "static:LevelLockingSystem.levelCount"]);
        run.AssertRanClean();

        Assert.True(run.At("exists:Map", 29).Flag);
        long loading = run.FirstFrame("exists:Loading", s => s.Flag) ?? throw new Xunit.Sdk.XunitException("the loading screen never opened");
        Assert.InRange(loading, 30, 32);
        Assert.Equal(1, (int)run.At("static:LevelLockingSystem.levelCount", loading).Number);
        long level = run.FirstFrame("exists:@Player", s => s.Flag) ?? throw new Xunit.Sdk.XunitException("the level never loaded");
        // 8 s at 60 frames a second.
        Assert.InRange(level - loading, 478, 483);
        Assert.False(run.At("exists:Loading", level).Flag);
        Assert.True(run.At("exists:LevelFlow", level).Flag);
        Assert.True(run.Last("exists:@Player").Flag);
        Assert.InRange(level, 500, 519);
        // The hero is sampled only once he is there: the same play cut at frame 519 and at frame 530.
        var before = _s.Run("5", 520, script, 0, ["@Player:Transform.position.x"]);
        var after = _s.Run("5", 531, script, 0, ["@Player:Transform.position.x"]);
        before.AssertRanClean();
        after.AssertRanClean();
        Assert.Equal(2, after.Last("@Player:Transform.position.x").Number - before.Last("@Player:Transform.position.x").Number, 3);
    }
}
