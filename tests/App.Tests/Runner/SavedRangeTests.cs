using Fivestone.App.Tests.Scenarios;

namespace Fivestone.App.Tests.Runner;

public sealed class SavedRangeTests
{
    [Fact]
    public void A_hand_edited_save_is_brought_into_range_when_the_game_starts()
    {
        using var s = new Scenario();
        var prefs = new Dictionary<string, int> { ["CoinValue"] = -5, ["SwordItem"] = 99, ["GreenStone"] = -1, ["LevelNo"] = 9, ["HealthItem"] = 3 };
        // The how-to-play screen reads none of these keys, so what the probes see is what loading made of them.
        var run = s.Run("8", 2, null, 0, ["pref:CoinValue", "pref:SwordItem", "pref:GreenStone", "pref:LevelNo", "pref:HealthItem"], prefs);
        run.AssertRanClean();
        Assert.Equal([0, 5, 0, 6, 3], run.Samples.Select(x => (int)x.Number));
        Assert.Equal(6, run.SavedPrefs["LevelNo"]); // six levels in the shipped build list
        Assert.Contains("'SwordItem' is 99, outside 0..5; using 5", run.Err);
    }
}
