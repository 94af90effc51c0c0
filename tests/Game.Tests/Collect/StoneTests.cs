/*
 * Checks how stones are picked up, counted and spent, in a small world built by CollectWorld
 * instead of a real level. A touch by the hero raises static counters on LevelCollectPoint; the
 * HUD copies them once a frame and shows a button for each colour in stock. Pressing a button
 * spends a stone, stores the colour in the static CollectScript.cPoint and sets the flag once,
 * which locks the buttons for five seconds of game time. Colours run 1 to 5 as blue, red, yellow,
 * brown, green, and the HUD arrays use the same order from index 0. Because display follows the
 * copy, most tests run a frame between changing a count and looking at the HUD.
 */
using Fivestone.Game;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Testing;

namespace Fivestone.Game.Tests.Collect;

public sealed class StoneTests : IDisposable
{
    readonly CollectWorld _w = new();

    public void Dispose() => _w.Dispose();

    (GameObject Stone, CollectTrigg Trigger) Stone(bool bl = false, bool re = false, bool ye = false, bool br = false, bool gr = false)
    {
        // The trigger sits on a child, so a test can tell whether the whole stone is removed or
        // just its pickup area.
        var stone = _w.Obj("Stone");
        var area = _w.Obj("PickupArea", parent: stone);
        area.AddComponent<CircleCollider2D>().IsTrigger = true;
        var t = area.AddComponent<CollectTrigg>();
        t.blueStone = bl; t.redStone = re; t.yellowStone = ye; t.brownStone = br; t.greenStone = gr;
        return (stone, t);
    }

    /// <summary>
    /// Reads the counters in colour order, so index 0 is blue and index 4 is green.
    /// </summary>
    static int[] Counters() => new[] { 1, 2, 3, 4, 5 }.Select(CollectWorld.Counter).ToArray();

    [Theory]
    [InlineData(true, true, false, false, false)]
    [InlineData(false, false, false, false, false)]
    [InlineData(false, false, true, false, false)]
    [InlineData(false, false, false, true, true)]
    [InlineData(true, true, true, true, true)]
    public void The_hero_counts_each_set_colour_once_and_the_whole_stone_goes(bool bl, bool re, bool ye, bool br, bool gr)
    {
        var (stone, trigger) = Stone(bl, re, ye, br, gr);
        _w.Frames(1);
        HookInvoker.TriggerEnter(trigger, _w.Toucher("Player"));
        // A stone flagged blue and red gives [1, 1, 0, 0, 0]. One with no flag gives five zeros,
        // yet it is removed like the others.
        int[] expected = [bl ? 1 : 0, re ? 1 : 0, ye ? 1 : 0, br ? 1 : 0, gr ? 1 : 0];
        Assert.Equal(expected, Counters());
        Assert.False(stone.IsDestroyed); // removal happens at the end of the frame
        _w.Frames(1);
        Assert.True(stone.IsDestroyed);
        Assert.True(trigger.GameObject.IsDestroyed);
    }

    [Theory]
    [InlineData("Enemy")]
    [InlineData("Sword")]
    [InlineData("Untagged")]
    public void A_stone_touched_by_anything_but_the_hero_stays(string tag)
    {
        var (stone, trigger) = Stone(bl: true, re: true);
        _w.Frames(1);
        HookInvoker.TriggerEnter(trigger, _w.Toucher(tag));
        // A touched stone is gone after one frame, so two frames are enough to show that this one
        // stays.
        _w.Frames(2);
        Assert.False(stone.IsDestroyed);
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, Counters());
    }

    [Fact]
    public void A_level_point_clears_the_stones_of_the_previous_level()
    {
        // Sets the counters to 3 through 7, so a counter that isn't cleared shows up, and its
        // value tells which one it is.
        for (int c = 1; c <= 5; c++) CollectWorld.SetCounter(c, c + 2);
        _w.Engine.NewScene("next level");
        _w.Obj("Level").AddComponent<LevelCollectPoint>();
        _w.Frames(1);
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, Counters());
    }

    [Fact]
    public void Creation_hides_the_power_effects_and_a_zero_count_hides_its_button()
    {
        var hud = _w.StoneHud();
        // Set after the HUD is built but before its first frame, so the count is there when the
        // HUD takes its first copy.
        LevelCollectPoint.collectYe = 2;
        _w.Frames(1);
        Assert.All(hud.Effects, e => Assert.False(e.ActiveSelf));
        Assert.Equal(new[] { false, false, true, false, false }, hud.Buttons.Select(b => b.ActiveSelf).ToArray());
        Assert.Equal("2", hud.Labels[2].Text);
        Assert.Equal("0", hud.Labels[0].Text);
    }

    [Fact]
    public void A_count_of_ten_shows_as_10()
    {
        var hud = _w.StoneHud();
        LevelCollectPoint.collectGr = 10;
        _w.Frames(1);
        Assert.Equal("10", hud.Labels[4].Text);
        Assert.True(hud.Buttons[4].ActiveSelf);
    }

    [Fact]
    public void Spending_the_one_blue_stone_arms_blue_and_locks_every_button_for_five_seconds()
    {
        var hud = _w.StoneHud();
        LevelCollectPoint.collectBl = 1;
        LevelCollectPoint.collectRe = 2;
        LevelCollectPoint.collectGr = 1;
        _w.Frames(1);
        Assert.True(hud.Buttons[0].ActiveSelf);

        // Starts the five seconds. The steps that follow add up to one frame, 2 and 2.9 seconds,
        // about 4.92, when the lock must still hold; another 0.2 makes about 5.12, when it must be
        // over.
        hud.Script.UsePower1();
        Assert.Equal(0, LevelCollectPoint.collectBl);
        Assert.Equal(1, CollectScript.cPoint);
        Assert.True(hud.Script.once);
        Assert.True(hud.Buttons[0].ActiveSelf); // the lowered count shows from the next frame

        _w.Frames(1);
        Assert.True(hud.Effects[0].ActiveSelf);
        Assert.False(hud.Buttons[0].ActiveSelf);
        Assert.Equal("0", hud.Labels[0].Text);

        _w.Seconds(2);
        // Red and green are in stock, so only the lock can refuse them. Blue is already at zero
        // and must not drop to -1.
        hud.Script.UsePower2();
        hud.Script.UsePower5();
        hud.Script.UsePower1();
        Assert.Equal((2, 1, 0), (LevelCollectPoint.collectRe, LevelCollectPoint.collectGr, LevelCollectPoint.collectBl));
        Assert.Equal(1, CollectScript.cPoint);

        _w.Seconds(2.9f);
        Assert.True(hud.Script.once);
        Assert.True(hud.Effects[0].ActiveSelf);
        _w.Seconds(0.2f);
        Assert.False(hud.Script.once);
        // Gives the HUD a frame to act on the released lock before its effect is checked.
        _w.Frames(1);
        Assert.False(hud.Effects[0].ActiveSelf);
        Assert.Equal(1, CollectScript.cPoint); // the stale colour stays but shows nothing

        hud.Script.UsePower2(); // the lock is over: red can be used now
        Assert.Equal(1, LevelCollectPoint.collectRe);
        Assert.Equal(2, CollectScript.cPoint);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_button_spends_its_own_colour_and_shows_only_its_own_effect(int colour)
    {
        var hud = _w.StoneHud();
        // One stone of each colour makes the five buttons visible, so the one that disappears must
        // be the one whose stone was spent.
        for (int c = 1; c <= 5; c++) CollectWorld.SetCounter(c, 1);
        _w.Frames(1);
        hud.Use(colour);
        _w.Frames(1);
        for (int c = 1; c <= 5; c++)
        {
            Assert.Equal(c == colour ? 0 : 1, CollectWorld.Counter(c));
            Assert.Equal(c == colour, hud.Effects[c - 1].ActiveSelf);
            Assert.Equal(c != colour, hud.Buttons[c - 1].ActiveSelf);
        }
        Assert.Equal(colour, CollectScript.cPoint);
    }

    [Fact]
    public void The_test_uses_the_copy_taken_at_the_start_of_the_frame()
    {
        var hud = _w.StoneHud();
        _w.Frames(1);
        LevelCollectPoint.collectBr = 1; // picked up after this frame's copy
        // Refused although the counter says 1, because the press is checked against the HUD's
        // copy, which still says 0.
        hud.Script.UsePower4();
        Assert.Equal(1, LevelCollectPoint.collectBr);
        Assert.False(hud.Script.once);

        _w.Frames(1);
        hud.Script.UsePower4();
        Assert.Equal(0, LevelCollectPoint.collectBr);
        Assert.Equal(4, CollectScript.cPoint);
    }

    [Fact]
    public void Two_presses_in_one_frame_spend_one_stone()
    {
        var hud = _w.StoneHud();
        LevelCollectPoint.collectBl = 3;
        _w.Frames(1);
        hud.Script.UsePower1();
        // The copy still says 3, so the count would allow this press. It is refused because the
        // first press set the lock at once, leaving 2.
        hud.Script.UsePower1();
        Assert.Equal(2, LevelCollectPoint.collectBl);
    }

    [Fact]
    public void The_lock_does_not_run_out_while_the_game_is_paused()
    {
        var hud = _w.StoneHud();
        LevelCollectPoint.collectYe = 1;
        _w.Frames(1);
        hud.Script.UsePower3();
        // No frame has run since the press, so the whole lock is still to come. Ten seconds of
        // frames at time scale 0 use up none of it, and 5.1 seconds at normal speed then end it.
        _w.Engine.Time.TimeScale = 0;
        _w.Seconds(10);
        Assert.True(hud.Script.once);
        Assert.True(hud.Effects[2].ActiveSelf);
        _w.Engine.Time.TimeScale = 1;
        _w.Seconds(5.1f);
        Assert.False(hud.Script.once);
    }

    [Fact]
    public void An_armed_colour_shows_its_effect_and_leaves_the_others_alone()
    {
        var hud = _w.StoneHud();
        LevelCollectPoint.collectBl = 1;
        _w.Frames(1);
        hud.Script.UsePower1();
        // Brown's effect stands for one switched on from elsewhere. While blue is armed the HUD
        // turns on its own effect and must not switch the others off.
        hud.Effects[3].SetActive(true); // shown by something else meanwhile
        _w.Frames(1);
        Assert.True(hud.Effects[0].ActiveSelf);
        Assert.True(hud.Effects[3].ActiveSelf);
    }

    [Fact]
    public void A_left_over_colour_survives_scene_loads()
    {
        // Set before the scene change: the new level point clears the stone counters but not this
        // field. The effects stay hidden because no lock is running, whatever colour is stored.
        CollectScript.cPoint = 4;
        _w.Engine.NewScene("next level");
        _w.Obj("Level").AddComponent<LevelCollectPoint>();
        var hud = _w.StoneHud();
        _w.Frames(2);
        Assert.Equal(4, CollectScript.cPoint);
        Assert.All(hud.Effects, e => Assert.False(e.ActiveSelf)); // no power armed: nothing shows
    }
}
