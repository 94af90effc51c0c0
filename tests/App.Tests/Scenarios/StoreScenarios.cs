using Fivestone.Game;

namespace Fivestone.App.Tests.Scenarios;

/// <summary>Coins saved from play buy sword upgrades in the store, and the next session's sword hits harder.</summary>
public sealed class StoreScenarios : IDisposable
{
    const string Buy = "StoreCanvas/SwordItem/Buy";

    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void Three_sword_upgrades_bought_with_saved_coins_make_the_melee_enemy_fall_in_two_swings_next_session()
    {
        // 200 coins at 60 each: presses at 10, 50 and 90 buy; the one at 20 falls in the 0.5 s lock; at 130 the 20 left are too few.
        var shopping = _s.Script("shop.txt", $"10 press {Buy}", $"20 press {Buy}", $"50 press {Buy}", $"90 press {Buy}", $"130 press {Buy}");
        var store = _s.Run("7", 150, shopping, 0,
            ["static:CoinManager.coinValue", "pref:SwordItem", "StoreCanvas/SwordItem/Bar:FillImage.FillAmount", "StoreCanvas/Coins:Label.Text"],
            prefs: new Dictionary<string, int> { ["CoinValue"] = 200 });
        store.AssertRanClean();
        Assert.Equal(20, (int)store.Last("static:CoinManager.coinValue").Number);
        Assert.Equal(3, (int)store.Last("pref:SwordItem").Number);
        Assert.Equal(0.8, store.Last("StoreCanvas/SwordItem/Bar:FillImage.FillAmount").Number, 5);
        Assert.Equal("20", store.Last("StoreCanvas/Coins:Label.Text").Value.GetString());
        Assert.Equal(3, store.SavedPrefs["SwordItem"]);
        Assert.Equal(20, store.SavedPrefs["CoinValue"]);

        // The game is closed and started again with the same save.
        SharedState.ResetAll();
        var lines = new List<string> { "0 axis Horizontal 0.95", "5 axis Horizontal 0" };
        for (int k = 0; k < 4; k++) lines.Add($"{60 + 30 * k} key J");
        var fight = _s.Run(Scenario.ContentScene("scenes/dev/enemies.json"), 150, _s.Script("fight.txt", lines.ToArray()), 1,
            ["static:CoinManager.killEnemy", "static:CoinManager.coinValue"], prefs: store.SavedPrefs);
        fight.AssertRanClean();
        long killed = fight.FirstFrame("static:CoinManager.killEnemy", s => s.Number >= 1) ?? throw new Xunit.Sdk.XunitException("the enemy never died");
        Assert.InRange(killed, 90 + 12, 119);
        Assert.Equal(20, (int)fight.Last("static:CoinManager.coinValue").Number);
        Assert.Equal(3, fight.SavedPrefs["SwordItem"]);
    }
}
