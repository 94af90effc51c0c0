using Fivestone.Game.Tests.Flow;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Levels;

/// <summary>The shipped level map's second button, from a first start to playing the second level.</summary>
public sealed class LevelMapTests
{
    const int MapScene = 5;

    [Theory]
    // saved progress -> level 2 button shown, its lock shown, flags of buttons 1 and 2
    [InlineData(0, false, true, false, false)] // first start: only the first level is open
    [InlineData(1, true, false, true, false)]  // the first level won
    [InlineData(2, true, false, true, true)]   // both won
    [InlineData(7, true, false, true, true)]   // beyond the buttons: nothing outside them is touched
    public void The_second_button_opens_once_the_first_level_is_won(int saved, bool open, bool locked, bool flag1, bool flag2)
    {
        var prefs = new PreferenceStore();
        if (saved > 0) prefs.SetInt("LevelNo", saved);
        using var w = LevelWorld.Load(MapScene, prefs);
        w.Frames(1);
        Assert.True(w.Engine.Faults.Count == 0, w.Engine.FaultText());
        Assert.Equal(open, w.Obj("Canvas/Buttons/Level2").ActiveSelf);
        Assert.Equal(locked, w.Obj("Canvas/Buttons/Lock2").ActiveSelf);
        Assert.Equal(flag1, w.Obj("Canvas/Buttons/Level1/Flag").ActiveSelf);
        Assert.Equal(flag2, w.Obj("Canvas/Buttons/Level2/Flag").ActiveSelf);
        // The first level is always open.
        Assert.True(w.Obj("Canvas/Buttons/Level1").ActiveSelf);
        Assert.False(w.Obj("Canvas/Buttons/Lock1").ActiveSelf);
    }

    [Fact]
    public void The_second_button_records_level_2_and_the_loading_screen_then_opens_the_second_level()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("LevelNo", 1);
        using var w = LevelWorld.Load(MapScene, prefs);
        w.Frames(1);
        w.Engine.UI.Click(w.Obj("Canvas/Buttons/Level2").GetComponent<Button>()!);
        w.Frames(1); // the scene change happens at the end of the frame
        Assert.Equal(2, LevelLockingSystem.levelCount);
        Assert.Equal(6, w.Engine.Scene!.BuildIndex);

        w.Engine.RunFor(8.05);
        Assert.Equal(14, w.Engine.Scene!.BuildIndex);
        Assert.Equal("Level2", w.Engine.Scene.Name);
        w.Frames(2);
        Assert.NotNull(w.Engine.FindWithTag("Player"));
        Assert.True(w.Engine.Faults.Count == 0, w.Engine.FaultText());
    }

    [Theory]
    [InlineData(12, "scenes/levels/training.json")] // what the loading screen opens when no level button was pressed
    [InlineData(13, "scenes/levels/vale1.json")]   // level button 0: level 1
    [InlineData(14, "scenes/levels/vale2.json")]
    [InlineData(15, "scenes/levels/crags1.json")]
    [InlineData(16, "scenes/levels/crags2.json")]
    [InlineData(17, "scenes/levels/citadel1.json")]
    [InlineData(18, "scenes/levels/citadel2.json")]
    public void Level_n_sits_at_build_index_12_plus_n_and_the_training_yard_at_12(int index, string file)
    {
        using var byIndex = LevelWorld.Load(index);
        using var byFile = LevelWorld.Load(file);
        static List<string> Paths(LevelWorld w) => w.AllObjects().Select(o => o.Path).ToList();
        Assert.Equal(Paths(byFile), Paths(byIndex));
    }
}
