/*
 * Checks buying upgrades in the store. MakeEntry builds a shop entry whose button calls UpdateItem
 * on its UpdatePointScript, and the tests press it through the engine's UI. A purchase takes the
 * price from the static CoinManager.coinValue and saves the coins and the item's new level in the
 * preferences at once, while price, bar and log are refreshed once a frame. That is why a frame
 * usually runs before the first press and again before the display is checked.
 */
using Fivestone.Game;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Collect;

public sealed class StoreTests : IDisposable
{
    readonly CollectWorld _w = new();

    public void Dispose() => _w.Dispose();

    sealed record Entry(UpdatePointScript Script, FillImage Bar, Label Price, Button Buy);

    /// <summary>
    /// The script is given its bar but not the price label. It is added before the label exists, so
    /// it has to find the label later by itself. The default fill of 0.33 matches none of the level
    /// steps, which makes a bar the script hasn't touched easy to recognise.
    /// </summary>
    Entry MakeEntry(string item, int price, float initialFill = 0.33f)
    {
        var o = _w.Obj(item);
        var s = o.AddComponent<UpdatePointScript>();
        var priceLabel = _w.Obj("Price", parent: o).AddComponent<Label>();
        var bar = _w.Obj("Bar", parent: o).AddComponent<FillImage>();
        bar.FillAmount = initialFill;
        var buy = _w.Obj("Buy", parent: o).AddComponent<Button>();
        // The button holds the method by name, so a press takes the same route as one on a button
        // set up in a scene.
        buy.OnClick.Add(new ButtonCall { Target = s, Method = nameof(UpdatePointScript.UpdateItem) });
        s.itemName = item;
        s.price = price;
        s.bar = bar;
        return new Entry(s, bar, priceLabel, buy);
    }

    [Fact]
    public void Exactly_enough_coins_buy_one_step()
    {
        CoinManager.coinValue = 100;
        var e = MakeEntry("SwordItem", 100);
        _w.Frames(1);
        Assert.Equal("100", e.Price.Text);
        // The bar shows the step on offer, (level + 1) / 5: level 0 gives 0.2 and level 1 gives
        // 0.4.
        Assert.Equal(0.2f, e.Bar.FillAmount);

        _w.Engine.UI.Click(e.Buy);
        Assert.Equal(0, CoinManager.coinValue);
        Assert.Equal(0, _w.Prefs.GetInt("CoinValue"));
        Assert.True(_w.Prefs.HasKey("CoinValue")); // saved at the moment of purchase
        Assert.Equal(1, _w.Prefs.GetInt("SwordItem"));
        Assert.Equal(0.2f, e.Bar.FillAmount);
        _w.Frames(1);
        Assert.Equal(0.4f, e.Bar.FillAmount);
    }

    [Fact]
    public void One_coin_short_buys_nothing()
    {
        // One below the price. Together with the test above, where 100 buys, this fixes the rule
        // as coins at least equal to the price.
        CoinManager.coinValue = 99;
        var e = MakeEntry("HealthItem", 100);
        _w.Frames(1);
        _w.Engine.UI.Click(e.Buy);
        _w.Frames(1);
        Assert.Equal(99, CoinManager.coinValue);
        Assert.False(_w.Prefs.HasKey("HealthItem"));
    }

    [Theory]
    [InlineData(12, 1)] // 0.2 s apart: the second press falls in the lock
    [InlineData(36, 2)] // 0.6 s apart: the lock is over
    public void Presses_during_the_half_second_lock_are_ignored(int framesApart, int purchases)
    {
        // Enough for both presses, so a refusal can only come from the lock. One purchase leaves
        // 400 coins, two leave 300.
        CoinManager.coinValue = 500;
        var e = MakeEntry("BlueStone", 100);
        _w.Frames(1);
        _w.Engine.UI.Click(e.Buy);
        _w.Frames(framesApart);
        _w.Engine.UI.Click(e.Buy);
        _w.Frames(1);
        Assert.Equal(purchases, _w.Prefs.GetInt("BlueStone"));
        Assert.Equal(500 - 100 * purchases, CoinManager.coinValue);
    }

    [Fact]
    public void Two_entries_pressed_in_one_frame_cannot_spend_the_same_coins()
    {
        CoinManager.coinValue = 100;
        var sword = MakeEntry("SwordItem", 100);
        var heart = MakeEntry("HealthItem", 100);
        _w.Frames(1);
        _w.Engine.UI.Click(sword.Buy);
        // The coins were taken during the first press, so this one finds 0 and is refused; a total
        // copied at the start of the frame would let both through.
        _w.Engine.UI.Click(heart.Buy);
        _w.Frames(1);
        Assert.Equal(0, CoinManager.coinValue);
        Assert.Equal(0, _w.Prefs.GetInt("CoinValue"));
        Assert.Equal(1, _w.Prefs.GetInt("SwordItem"));
        Assert.Equal(0, _w.Prefs.GetInt("HealthItem"));
    }

    [Fact]
    public void Two_entries_pressed_in_one_frame_both_buy_when_the_coins_cover_both()
    {
        CoinManager.coinValue = 150;
        var red = MakeEntry("RedStone", 100);
        var green = MakeEntry("GreenStone", 50);
        _w.Frames(1);
        _w.Engine.UI.Click(red.Buy);
        // Goes through in the same frame as the red purchase, so the half-second lock belongs to
        // an entry and not to the store as a whole.
        _w.Engine.UI.Click(green.Buy);
        Assert.Equal(0, CoinManager.coinValue);
        Assert.Equal((1, 1), (_w.Prefs.GetInt("RedStone"), _w.Prefs.GetInt("GreenStone")));
    }

    [Fact]
    public void Level_four_buys_the_last_step_and_later_presses_cost_nothing()
    {
        _w.Prefs.SetInt("YellowStone", 4);
        CoinManager.coinValue = 1000;
        var e = MakeEntry("YellowStone", 100);
        _w.Frames(1);
        Assert.Equal(1.0f, e.Bar.FillAmount);
        _w.Engine.UI.Click(e.Buy);
        Assert.Equal(5, _w.Prefs.GetInt("YellowStone"));
        Assert.Equal(900, CoinManager.coinValue);
        for (int i = 0; i < 3; i++)
        {
            // Longer than the half-second lock, so these presses are refused because the item has
            // reached level 5 and not because they come too soon.
            _w.Seconds(0.6f);
            _w.Engine.UI.Click(e.Buy);
        }
        _w.Frames(1);
        Assert.Equal(5, _w.Prefs.GetInt("YellowStone"));
        Assert.Equal(900, CoinManager.coinValue);
        Assert.Equal(1.0f, e.Bar.FillAmount);
    }

    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(1, 0.4f)]
    [InlineData(2, 0.6f)]
    [InlineData(3, 0.8f)]
    [InlineData(4, 1.0f)]
    [InlineData(5, 0.33f)] // a finished item keeps the fill the scene gave the bar
    public void The_bar_follows_the_saved_level(int level, float fill)
    {
        // Level 0 is left unsaved, so that row also covers an item never bought, whose missing key
        // reads as 0.
        if (level > 0) _w.Prefs.SetInt("BrownStone", level);
        var e = MakeEntry("BrownStone", 10, initialFill: 0.33f);
        _w.Frames(1);
        Assert.Equal(fill, e.Bar.FillAmount);
    }

    // A finished item never touches its bar, so only the levels that set a fill need one.
    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void An_entry_without_a_bar_is_a_fault_only_at_a_level_that_sets_the_fill(int level, bool fault)
    {
        if (level > 0) _w.Prefs.SetInt("GreenStone", level);
        var e = MakeEntry("GreenStone", 10);
        // Taken away before the first frame, so the script never sees a bar.
        e.Script.bar = null;
        _w.Frames(3);
        Assert.Equal("10", e.Price.Text);
        // One log line for each of the three frames, with the price filled in as well: a missing
        // bar stops neither of them, and the engine records the fault and keeps running the
        // script.
        Assert.Equal(3, _w.Engine.Log.CountOf(level.ToString()));
        Assert.Equal(fault, _w.Engine.Faults.Count > 0);
        if (fault) Assert.Contains("bar", _w.Engine.Faults.Faults[0].Message);
    }

    [Fact]
    public void Every_frame_writes_the_level_to_the_debug_log()
    {
        CoinManager.coinValue = 10;
        var e = MakeEntry("SwordItem", 10);
        _w.Frames(5);
        Assert.Equal(5, _w.Engine.Log.CountOf("0"));
        // The press itself logs nothing. The 0 count stays at 5, and the three frames that follow
        // log the new level 1.
        _w.Engine.UI.Click(e.Buy);
        _w.Frames(3);
        Assert.Equal(5, _w.Engine.Log.CountOf("0"));
        Assert.Equal(3, _w.Engine.Log.CountOf("1"));
    }

    [Fact]
    public void An_unknown_item_takes_coins_and_changes_no_upgrade()
    {
        CoinManager.coinValue = 30;
        var e = MakeEntry("Cape", 30);
        _w.Frames(1);
        _w.Engine.UI.Click(e.Buy);
        Assert.Equal(0, CoinManager.coinValue);
        // The level is stored under whatever name the entry carries, so an item outside
        // PrefKeys.Upgrades is paid for and saved without touching a real upgrade.
        Assert.Equal(1, _w.Prefs.GetInt("Cape"));
        Assert.All(PrefKeys.Upgrades, k => Assert.False(_w.Prefs.HasKey(k)));
    }

    [Fact]
    public void A_purchase_is_shown_and_saved_by_the_store_coin_manager()
    {
        _w.Prefs.SetInt("CoinValue", 250);
        var hud = _w.Obj("Coins");
        var m = hud.AddComponent<CoinManager>();
        m.coinText = hud.AddComponent<Label>();
        m.storeBool = true;
        var e = MakeEntry("HealthItem", 200);
        // Has to run before the press: the coins come from the saved 250, and it is the manager in
        // store mode that loads them into the shared count. The purchase of 200 then leaves 50.
        _w.Frames(1);
        Assert.Equal("250", m.coinText.Text);
        _w.Engine.UI.Click(e.Buy);
        _w.Frames(1);
        Assert.Equal("50", m.coinText.Text);
        Assert.Equal(50, _w.Prefs.GetInt("CoinValue"));
        Assert.Equal(0, _w.Engine.Faults.Count);
    }
}
