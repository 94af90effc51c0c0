namespace Fivestone.App.Tests.Scenarios;

/// <summary>
/// A whole new game by the buttons: start, main menu, Play, a hero, the story, the intro (4 s), the level map,
/// the first level button, loading (8 s), and the level with the chosen hero's look.
/// </summary>
public sealed class NewGameScenarios : IDisposable
{
    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    const int Frames = 830;

    [Theory]
    // hero button, charCount, red pieces shown, blade tint
    [InlineData("Canvas/ChooseAzvor", 1, false, "#4f8dffff")]
    [InlineData("Canvas/ChooseRudane", 0, true, "#ff7a62ff")]
    public void From_launch_to_the_first_level_the_chosen_hero_arrives_in_his_look(string heroButton, int charCount, bool redShown, string bladeTint)
    {
        var script = _s.Script("newgame.txt",
            "10 press Canvas/Buttons/Play", $"30 press {heroButton}", "50 press Canvas/Continue", "320 press Canvas/Buttons/Level1");

        string[] screens = ["exists:Select", "exists:StoryBoard", "exists:Motion", "exists:Map", "exists:Loading", "exists:@Player"];
        var path = _s.Run("0", Frames, script, 1, screens);
        path.AssertRanClean();
        long First(string probe) => path.FirstFrame(probe, s => s.Flag) ?? throw new Xunit.Sdk.XunitException(probe + " never came");
        Assert.InRange(First("exists:Select"), 10, 12);
        Assert.InRange(First("exists:StoryBoard"), 30, 32);
        long intro = First("exists:Motion");
        Assert.InRange(intro, 50, 52);
        // The intro builds four pictures a second apart, then opens the level map on its own.
        long map = First("exists:Map");
        Assert.InRange(map - intro, 238, 242);
        long loading = First("exists:Loading");
        Assert.InRange(loading, 320, 322);
        Assert.InRange(First("exists:@Player") - loading, 478, 483);

        var look = _s.Run("0", Frames, script, 0,
            ["static:CharacterSelectionScript.charCount", "active:Hero/Body/redSword", "active:Hero/Body/Head/Headband",
             "active:Hero/Body/ArmR/blueSword", "Hero/Body/ArmR/blueSword/Blade:ShapeRenderer.Color"]);
        look.AssertRanClean();
        Assert.Equal(charCount, (int)look.Last("static:CharacterSelectionScript.charCount").Number);
        Assert.Equal(redShown, look.Last("active:Hero/Body/redSword").Flag);
        Assert.Equal(redShown, look.Last("active:Hero/Body/Head/Headband").Flag);
        Assert.True(look.Last("active:Hero/Body/ArmR/blueSword").Flag);
        Assert.Equal(bladeTint, look.Last("Hero/Body/ArmR/blueSword/Blade:ShapeRenderer.Color").Value.GetString());
    }
}
