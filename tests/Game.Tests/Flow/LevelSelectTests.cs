/*
 * Follows a player from the level map into a level. LevelLockingSystem turns saved progress into
 * open buttons, locks and flags, a level button stores its number in the static levelCount, and
 * LoadingScript fills a bar for 8 seconds before loading the scene at levelCount plus 12. Direct
 * scene changes and the swipe pager that shows one panel per page are tested as well. Static
 * progress is set after the engine is created and before the first frame, when the map reads it.
 * Temporary content supplies the numbered scenes that a load needs.
 */
using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Flow;

/// <summary>A level map built in code: button i (hidden except button 0) with flag child, and lock i.</summary>
internal sealed class LevelMap
{
    /// <summary>
    /// Flags holds the flag objects made by the builder. The system's own FlagImage array starts
    /// out empty and is filled by the script, so the two can be compared.
    /// </summary>
    public required GameObject[] Buttons, Locks, Flags;
    public required LevelLockingSystem System;

    /// <summary>
    /// Leaving locks or flagSlots null gives as many as there are buttons; passing other counts
    /// builds the uneven arrays used for the range tests. Flags start active, so a hidden flag is
    /// the script's doing. Nothing is unlocked until the caller runs a frame, so statics and
    /// preferences must be ready by then.
    /// </summary>
    public static LevelMap Build(Engine e, int buttons, int? locks = null, int? flagSlots = null, bool debug = false, int number = 0)
    {
        var b = new GameObject[buttons];
        var f = new GameObject[buttons];
        for (int i = 0; i < buttons; i++)
        {
            b[i] = e.Obj("Level" + (i + 1), active: i == 0);
            f[i] = e.Obj("Flag", b[i], active: true);
        }
        var l = new GameObject[locks ?? buttons];
        // Lock 0 starts hidden because the first level is open from the outset; unlocking by the
        // script begins at index 1.
        for (int i = 0; i < l.Length; i++) l[i] = e.Obj("Lock" + (i + 1), active: i != 0);
        var sys = e.Obj("Map").With(new LevelLockingSystem
        {
            ButtonImage = b,
            LockImange = l,
            FlagImage = new GameObject?[flagSlots ?? buttons],
            Debug = debug,
            Number = number,
        });
        return new LevelMap { Buttons = b, Locks = l, Flags = f, System = sys };
    }
}

public class LevelLockingSystemTests
{
    /// <summary>
    /// Without the override, the saved value is taken only when it is higher than the one in
    /// memory: 3 over 0 gives 3, but 4 against 6 keeps 6 and leaves the save at 4. With debug on,
    /// the given number replaces both, so 5 saved and number 2 ends with 2 in memory and in the
    /// save.
    /// </summary>
    [Theory]
    // saved, in memory, debug, number -> LevelNo, saved afterwards
    [InlineData(0, 0, false, 0, 0, 0)]   // first run
    [InlineData(3, 0, false, 0, 3, 3)]
    [InlineData(4, 6, false, 0, 6, 4)]   // a lower saved value leaves the run's progress
    [InlineData(5, 0, true, 2, 2, 2)]    // the override wins, even when lower, and is saved
    [InlineData(1, 6, true, 3, 3, 3)]
    public void Progress_comes_from_the_save_or_the_override(int saved, int inMemory, bool debug, int number, int levelNo, int savedAfter)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("LevelNo", saved);
        var e = FlowFixture.NewEngine(prefs);
        LevelLockingSystem.LevelNo = inMemory;
        // Starts at 4 so that the final 0 proves the map clears the level picked earlier.
        LevelLockingSystem.levelCount = 4;
        LevelMap.Build(e, buttons: 8, debug: debug, number: number);
        e.Frames(1);
        Assert.Equal(levelNo, LevelLockingSystem.LevelNo);
        Assert.Equal(savedAfter, prefs.GetInt("LevelNo"));
        Assert.Equal(0, LevelLockingSystem.levelCount);
    }

    [Fact]
    public void First_run_shows_no_flag_and_unlocks_nothing()
    {
        var e = FlowFixture.NewEngine();
        var map = LevelMap.Build(e, buttons: 4);
        e.Frames(1);
        Assert.All(map.Flags, f => Assert.False(f.ActiveSelf));
        Assert.True(map.Buttons[0].ActiveSelf); // the first level's look is scene data alone
        for (int i = 1; i < 4; i++)
        {
            Assert.False(map.Buttons[i].ActiveSelf);
            Assert.True(map.Locks[i].ActiveSelf);
        }
    }

    /// <summary>
    /// Flags and buttons follow different limits. A flag shows for an index below 3, so 0 to 2,
    /// while buttons open up to and including index 3, the next level to play. Together with button
    /// 0, four buttons are visible.
    /// </summary>
    [Fact]
    public void Progress_3_flags_levels_below_it_and_unlocks_buttons_1_to_3()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("LevelNo", 3);
        var e = FlowFixture.NewEngine(prefs);
        var map = LevelMap.Build(e, buttons: 6);
        e.Frames(1);
        Assert.Equal([true, true, true, false, false, false], map.Flags.Select(f => f.ActiveSelf));
        // The script found each flag through its button and stored them in button order.
        Assert.Equal(map.Flags, map.System.FlagImage);
        Assert.Equal([true, true, true, true, false, false], map.Buttons.Select(b => b.ActiveSelf));
        Assert.Equal([false, false, false, false, true, true], map.Locks.Select(l => l.ActiveSelf));
        Assert.Equal(0, e.Faults.Count);
    }

    [Theory]
    // buttons, locks, flag slots, progress
    [InlineData(5, 5, 5, 5)]
    [InlineData(5, 5, 5, 40)]
    [InlineData(5, 3, 5, 9)]   // fewer locks than buttons
    [InlineData(3, 6, 3, 9)]   // fewer buttons than locks
    [InlineData(4, 4, 7, 2)]   // more flag slots than buttons
    [InlineData(4, 4, 0, 2)]   // no flags handled at all
    public void Loops_stay_inside_both_arrays(int buttons, int locks, int flagSlots, int progress)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("LevelNo", progress);
        var e = FlowFixture.NewEngine(prefs);
        var map = LevelMap.Build(e, buttons, locks, flagSlots);
        e.Frames(1);
        Assert.Equal(0, e.Faults.Count);
        // The last index opened is capped by the shorter array. With 5 buttons, 3 locks and
        // progress 9 it is min(9, 2) = 2, so buttons 3 and 4 stay hidden. With 3 buttons and 6
        // locks it is 2 again, and locks 3 to 5 stay shown.
        int unlocked = Math.Min(progress, Math.Min(buttons, locks) - 1);
        for (int j = 1; j < buttons; j++) Assert.Equal(j <= unlocked, map.Buttons[j].ActiveSelf);
        for (int j = 1; j < locks; j++) Assert.Equal(j > unlocked, map.Locks[j].ActiveSelf);
        for (int i = 0; i < buttons; i++)
            Assert.Equal(i < flagSlots ? i < progress : true, map.Flags[i].ActiveSelf); // unhandled flags keep the scene's state
        // Slots beyond the last button have no flag to find and must remain null instead of
        // causing a fault.
        for (int i = buttons; i < flagSlots; i++) Assert.Null(map.System.FlagImage[i]);
    }

    /// <summary>
    /// Flags are collected before anything is unlocked. The missing child of Level2 ends the setup
    /// there, so index 1 stays locked even though a progress of 2 would open it.
    /// </summary>
    [Fact]
    public void Button_without_a_flag_child_stops_the_creation_with_a_fault()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("LevelNo", 2);
        var e = FlowFixture.NewEngine(prefs);
        var b0 = e.Obj("Level1");
        e.Obj("Flag", b0);
        var b1 = e.Obj("Level2", active: false); // no flag child
        var lk = e.Obj("Lock2");
        e.Obj("Map").With(new LevelLockingSystem { ButtonImage = [b0, b1], LockImange = [null, lk], FlagImage = new GameObject?[2] });
        e.Frames(1);
        Assert.Contains("Level2", e.FaultText());
        Assert.False(b1.ActiveSelf); // the unlock step was not reached
        Assert.True(lk.ActiveSelf);
    }

    [Fact]
    public void A_level_button_records_its_level()
    {
        var e = FlowFixture.NewEngine();
        var map = LevelMap.Build(e, buttons: 3);
        e.Frames(1);
        map.System.LevelCountChange(3);
        Assert.Equal(3, LevelLockingSystem.levelCount);
    }
}

public class LoadingScriptTests
{
    /// <summary>
    /// The bar gains 0.15 per second and the load waits for 1.2, hence 1.2 / 0.15 = 8 seconds. At
    /// 6.9 seconds the fill is about 1.035, already past full, yet no load has happened. Build
    /// index -1 belongs to the engine's starting scene.
    /// </summary>
    [Theory]
    [InlineData(0, 12)]
    [InlineData(1, 13)]
    [InlineData(2, 14)]
    public void Loads_level_count_plus_12_after_8_seconds(int levelCount, int expectedScene)
    {
        // Fifteen scenes have indices 0 to 14, just enough for the highest case, 2 + 12.
        using var content = new TempContent(15);
        var e = FlowFixture.NewEngine(content: content.Library);
        LevelLockingSystem.levelCount = levelCount;
        var bar = e.Obj("Canvas").With(new FillImage { FillAmount = 0 });
        var loading = e.Obj("Loading").With(new LoadingScript { Loadingbar = bar });

        e.RunFor(1.0);
        Assert.Equal(0.15f, bar.FillAmount, 3);
        e.RunFor(6.9 - 1.0);
        Assert.Equal(-1, e.Scene!.BuildIndex);
        Assert.True(bar.FillAmount > 1f && loading.timer < 1.2f);
        // Brings the total to 8 seconds plus one and a half frames, which absorbs rounding in the
        // summed timer.
        e.RunFor(1.1 + 1.5 / 60);
        Assert.Equal(expectedScene, e.Scene!.BuildIndex);
        Assert.NotNull(e.Find("Scene" + expectedScene));
    }

    [Fact]
    public void Load_is_requested_on_the_frame_the_timer_reaches_1_2()
    {
        using var content = new TempContent(13);
        var e = FlowFixture.NewEngine(content: content.Library);
        var loading = e.Obj("Loading").With(new LoadingScript { Loadingbar = e.Obj("Bar").With(new FillImage()) });
        int frames = 0;
        // The limit of 1000 frames ends the loop if the load never comes; the range check below
        // then fails.
        while (e.Scene!.BuildIndex == -1 && frames < 1000)
        {
            // Remembered before the frame because the load happens within it: adding one step of
            // Dt * 0.15 to this value must reach 1.2.
            float before = loading.timer;
            e.RunFrame(FlowFixture.Dt);
            frames++;
            if (e.Scene!.BuildIndex == -1) Assert.True(loading.timer < 1.2f, $"frame {frames}: timer {loading.timer} without a load");
            else Assert.True(before + FlowFixture.Dt * 0.15f >= 1.2f);
        }
        Assert.InRange(frames, 479, 481); // 8 s at 60 frames a second
    }

    [Fact]
    public void A_stopped_clock_holds_the_bar_and_the_load()
    {
        using var content = new TempContent(13);
        var e = FlowFixture.NewEngine(content: content.Library);
        var bar = e.Obj("Bar").With(new FillImage());
        e.Obj("Loading").With(new LoadingScript { Loadingbar = bar });
        e.RunFor(2);
        float held = bar.FillAmount;
        e.Time.TimeScale = 0f;
        // 900 frames are 15 seconds of real time, far more than the 6 seconds still missing. A
        // script that ignored the time scale would have loaded by then.
        e.Frames(900);
        Assert.Equal(held, bar.FillAmount);
        Assert.Equal(-1, e.Scene!.BuildIndex);
    }

    /// <summary>
    /// Nine seconds would be enough for a working loader. The fault at the unassigned bar keeps the
    /// load from being requested at all.
    /// </summary>
    [Fact]
    public void Missing_bar_is_a_fault_and_the_load_never_comes()
    {
        using var content = new TempContent(13);
        var e = FlowFixture.NewEngine(content: content.Library);
        e.Obj("Loading").With(new LoadingScript());
        e.RunFor(9);
        Assert.Equal(-1, e.Scene!.BuildIndex);
        Assert.Contains("Loadingbar", e.FaultText());
    }
}

public class SceneChangeTests
{
    [Fact]
    public void Auto_menu_passes_straight_on()
    {
        using var content = new TempContent(4);
        var e = FlowFixture.NewEngine(content: content.Library);
        e.Obj("Auto").With(new AutoMenu { sceneNum = 3 });
        e.Frames(1);
        Assert.Equal(3, e.Scene!.BuildIndex);
    }

    /// <summary>
    /// Index 9 lies outside the four scenes, so the request is dropped and the menu object
    /// survives. The same menu can then load scene 2, so a failed request leaves nothing blocked.
    /// </summary>
    [Fact]
    public void Scene_changer_loads_by_build_index_and_a_missing_index_changes_nothing()
    {
        using var content = new TempContent(4);
        var e = FlowFixture.NewEngine(content: content.Library);
        var menu = e.Obj("Menu").With(new MenuScript());
        e.Frames(1);
        menu.SceneChanger(9);
        e.Frames(1);
        Assert.Equal(-1, e.Scene!.BuildIndex);
        Assert.NotNull(e.Find("Menu"));
        menu.SceneChanger(2);
        e.Frames(1);
        Assert.Equal(2, e.Scene!.BuildIndex);
    }
}

public class SwipeControllerScriptTests
{
    /// <summary>
    /// Builds a pager that starts on the given page and five panels, all active, so that hiding
    /// them is visible as a change. Page (0, n) belongs to panels[n], with n from 0 to 4.
    /// </summary>
    static (Engine E, SwipePager Pager, SwipeControllerScript Swipe, GameObject[] Panels) Build(Vector2 start)
    {
        var e = FlowFixture.NewEngine();
        var pager = e.Obj("Pager").With(new SwipePager { StartPage = start, CurrentPage = start, MaxPage = new Vector2(0, 4) });
        var panels = Enumerable.Range(1, 5).Select(i => e.Obj("Panel" + i)).ToArray();
        var swipe = e.Obj("Swipe").With(new SwipeControllerScript
        {
            swipeCon = pager,
            panel1 = panels[0],
            panel2 = panels[1],
            panel3 = panels[2],
            panel4 = panels[3],
            panel5 = panels[4],
        });
        return (e, pager, swipe, panels);
    }

    /// <summary>
    /// Gives the index of the single active panel, -1 when none is active and -99 when several are.
    /// No test expects -99, so two panels shown together always fail.
    /// </summary>
    static int Shown(GameObject[] panels)
    {
        var on = panels.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).ToList();
        return on.Count == 0 ? -1 : on.Count == 1 ? on[0].i : -99;
    }

    /// <summary>
    /// A page matches with a tiny tolerance: 2.000001 counts as page 2, 2.001 does not. The x part
    /// has to be 0 as well, and y = 5 lies past the last panel.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(0f, 4f, 4)]
    [InlineData(0f, 2.000001f, 2)]
    [InlineData(0f, 2.001f, -1)]
    [InlineData(0f, 2.5f, -1)]
    [InlineData(1f, 0f, -1)]
    [InlineData(0f, 5f, -1)]
    public void The_panel_of_the_current_page_is_the_only_one_shown(float x, float y, int panel)
    {
        var (e, _, _, panels) = Build(new Vector2(x, y));
        e.Frames(1);
        Assert.Equal(panel, Shown(panels)); // creation hid all five; a page between pages shows none
    }

    /// <summary>
    /// Between pages the script changes nothing, so panel 1 stays visible during a swipe from page
    /// 1 towards page 2 instead of blinking off.
    /// </summary>
    [Fact]
    public void Off_page_positions_keep_the_panels_as_they_are()
    {
        var (e, pager, _, panels) = Build(new Vector2(0, 1));
        e.Frames(1);
        pager.CurrentPage = new Vector2(0, 1.5f);
        e.Frames(3);
        Assert.Equal(1, Shown(panels));
    }

    /// <summary>
    /// Both methods take the target page itself, not a step, so either one goes from page 0
    /// straight to page 3. The pager moves at once, but the panels follow only when the next frame
    /// reads the new page.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Page_buttons_move_the_pager_and_the_next_frame_shows_the_panel(bool up)
    {
        var (e, pager, swipe, panels) = Build(new Vector2(0, 0));
        e.Frames(1);
        if (up) swipe.UpImage(3); else swipe.DownImage(3);
        Assert.Equal(new Vector2(0, 3), pager.CurrentPage);
        Assert.Equal(0, Shown(panels));
        e.Frames(1);
        Assert.Equal(3, Shown(panels));
    }
}
