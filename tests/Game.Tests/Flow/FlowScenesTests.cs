/*
 * Plays the shipped menus and level flow without a window: a test loads a scene by its build
 * index, presses buttons by object path, steps frames and checks which scene, panes and saved
 * values result. Load makes a new engine each time, which also resets the game's shared static
 * values, so a test sets such a value only after the engine exists. Click runs one frame after the
 * press, and a scene change is checked after that. The indexes are 0 start, 1 main menu, 2 hero
 * choice, 3 story, 4 intro, 5 map, 6 loading, 7 store, 8 how to play, 9 victory, 10 defeat, 11
 * final victory, 12 training yard and 13 level 1.
 */
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Flow;

/// <summary>The real menu scenes and level-flow template, driven through the engine as a player would.</summary>
public class FlowScenesTests
{
    /// <summary>
    /// Shared by all tests here, while each engine and its scene are made anew.
    /// </summary>
    static readonly ContentLibrary Content = FlowFixture.RealContent();

    /// <summary>
    /// No frame is run here, so a caller can still change shared values before the scene's first
    /// frame. Without prefs the engine gets an empty store; a test that reads saved progress passes
    /// its own and keeps hold of it.
    /// </summary>
    static Engine Load(int scene, PreferenceStore? prefs = null)
    {
        var e = FlowFixture.NewEngine(prefs, Content);
        Assert.True(e.LoadSceneNow(scene), $"scene {scene} did not load");
        return e;
    }

    /// <summary>
    /// A wrong path fails with the path and the scene's name, which also shows when an earlier step
    /// led to another scene than expected.
    /// </summary>
    static Button ButtonAt(Engine e, string path) =>
        (e.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object '{path}' in scene {e.Scene!.Name}")).GetComponent<Button>()!;

    static void Click(Engine e, string path)
    {
        e.UI.Click(ButtonAt(e, path));
        e.Frames(1);
    }

    [Fact]
    public void Every_scene_and_template_is_valid()
    {
        var problems = Content.ValidateAll(() => FlowFixture.NewEngine(content: Content));
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_menu_button_calls_a_method_that_exists()
    {
        // Covers indexes 0 to 11, the scenes before the playable ones, which begin at 12.
        for (int i = 0; i < 12; i++)
        {
            var e = Load(i);
            var buttons = new List<Button>();
            foreach (var root in e.Scene!.RootObjects) root.GetComponentsInChildren(buttons);
            foreach (var b in buttons)
            {
                Assert.True(b.OnClick.Count > 0, $"scene {i}: button '{b.GameObject.Path}' does nothing");
                foreach (var c in b.OnClick)
                {
                    Assert.NotNull(c.Target);
                    // A button names its method as text in the scene data, so the compiler does
                    // not notice when the method is renamed or removed; this lookup does. Whether
                    // the button carries an argument decides which form of the method is sought.
                    var m = ButtonBinding.FindMethod(c.Target!.GetType(), c.Method, c.Arg.HasValue);
                    Assert.True(m != null, $"scene {i}: '{b.GameObject.Path}' calls missing {c.Target.GetType().Name}.{c.Method}");
                    // The argument from the data must convert to the type of the method's first
                    // parameter, or the button could not make its call.
                    if (c.Arg.HasValue) Assert.True(ButtonBinding.TryConvertArg(c.Arg, m!.GetParameters()[0].ParameterType, out _));
                }
            }
        }
    }

    [Fact]
    public void The_start_scene_passes_on_to_the_main_menu()
    {
        var e = Load(0);
        e.Frames(1);
        Assert.Equal(1, e.Scene!.BuildIndex);
    }

    [Theory]
    [InlineData("Canvas/Buttons/Play", 2)]
    [InlineData("Canvas/Buttons/Store", 7)]
    [InlineData("Canvas/Buttons/HowToPlay", 8)]
    public void Main_menu_buttons_open_their_screens(string path, int scene)
    {
        var e = Load(1);
        e.Frames(1);
        Click(e, path);
        Assert.Equal(scene, e.Scene!.BuildIndex);
        Assert.Equal(0, e.Faults.Count);
    }

    [Theory]
    [InlineData(7, "StoreCanvas/Back")]
    [InlineData(8, "Canvas/Back")]
    public void Back_buttons_return_to_the_main_menu(int scene, string path)
    {
        var e = Load(scene);
        e.Frames(1);
        Click(e, path);
        Assert.Equal(1, e.Scene!.BuildIndex);
        Assert.Equal(0, e.Faults.Count);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_level_dresses_the_shipped_hero_for_the_chosen_one(int charCount, bool azvor)
    {
        var e = FlowFixture.NewEngine(content: Content);
        // Load cannot be used here: the value has to be set between making the engine, which
        // resets it, and loading the level, whose hero is dressed by it. 0 is Rudane and 1 is
        // Azvor.
        CharacterSelectionScript.charCount = charCount; // after the fixture's reset of shared values
        Assert.True(e.LoadSceneNow(12));
        e.Frames(2);
        Assert.Equal(0, e.Faults.Count);

        var hero = e.FindWithTag("Player")!;
        var blade = hero.Find("Body/ArmR/blueSword/Blade")!.GetComponent<ShapeRenderer>()!;
        var tip = hero.Find("Body/ArmR/blueSword/Tip")!.GetComponent<ShapeRenderer>()!;
        var look = hero.GetComponent<Playerselected>()!;
        Assert.NotEqual(look.colImage, look.colImageBlank); // else the two heroes' blades look alike
        Assert.Equal(azvor ? look.colImage : look.colImageBlank, blade.Color);
        Assert.Equal(blade.Color, tip.Color);
        Assert.True(hero.Find("Body/ArmR/blueSword")!.ActiveSelf);
        // The health script shows both swords on creation; the look must win over that.
        Assert.Equal(!azvor, hero.Find("Body/redSword")!.ActiveSelf);
        Assert.Equal(!azvor, hero.Find("Body/Head/Headband")!.ActiveSelf);
        Assert.Equal(azvor, e.Find("HUD/AzvorPortrait")!.ActiveSelf);
        Assert.Equal(!azvor, e.Find("HUD/RudanePortrait")!.ActiveSelf);
        // The rest of the two looks follows the same choice: helm and cape, or hair and scarf.
        foreach (var part in new[] { "Body/Cape", "Body/Head/Helm", "Body/Head/Crest" }) Assert.Equal(azvor, hero.Find(part)!.ActiveSelf);
        foreach (var part in new[] { "Body/Scarf", "Body/Head/Hair", "Body/Torso/Tabard" }) Assert.Equal(!azvor, hero.Find(part)!.ActiveSelf);
    }

    [Fact]
    public void The_intro_darkens_in_its_last_moments_and_still_leaves_at_four_seconds()
    {
        var e = Load(4);
        var shade = e.Find("FadeOut/Shade")!.GetComponent<Fivestone.Platform.UI.Image>()!;
        e.Frames(200); // 3.33 s
        Assert.Equal(0, shade.Color.A);
        Assert.Equal(4, e.Scene!.BuildIndex);
        e.Frames(30);  // 3.83 s: within the last 0.4 s
        // If the darkening starts at 3.6 s, 0.23 s of its 0.4 s have passed, a little over half.
        // The wide range asks only that the shade is clearly visible and not yet full, whatever
        // the curve.
        Assert.InRange(shade.Color.A, 60, 254);
        Assert.Equal(4, e.Scene!.BuildIndex);
        e.Frames(12);  // past 4 s: the map, as before
        Assert.Equal(5, e.Scene!.BuildIndex);
    }

    [Fact]
    public void Hero_selection_shows_the_level_figure_dressed_once_as_each_hero()
    {
        var e = Load(2);
        e.Frames(2);
        Assert.Equal(0, e.Faults.Count);
        // Both figures stand in one scene at the same time, so their looks cannot both follow the
        // single charCount as a level's hero does.
        var azvor = e.Find("Azvor/Body")!;
        var rudane = e.Find("Rudane/Body")!;
        Assert.True(azvor.Find("Head/Helm")!.ActiveSelf);
        Assert.False(azvor.Find("Head/Hair")!.ActiveSelf);
        Assert.False(rudane.Find("Head/Helm")!.ActiveSelf);
        Assert.True(rudane.Find("Scarf")!.ActiveSelf);
        Assert.NotEqual(azvor.Find("ArmR/blueSword/Blade")!.GetComponent<ShapeRenderer>()!.Color,
                        rudane.Find("ArmR/blueSword/Blade")!.GetComponent<ShapeRenderer>()!.Color);
    }

    [Fact]
    public void Main_menu_asks_before_quitting_from_the_button_or_the_back_key()
    {
        var e = Load(1);
        e.Frames(1);
        var pane = e.Find("Canvas/ExitPane")!;
        Assert.False(pane.ActiveSelf);
        // Both ways in are tried in turn: the back key opens the pane, No closes it, and the Exit
        // button opens it again. A quit may be requested only after Yes.
        e.Input.PressKey("Back");
        e.Frames(1);
        Assert.True(pane.ActiveSelf);
        Click(e, "Canvas/ExitPane/Box/No");
        Assert.False(pane.ActiveSelf);
        Click(e, "Canvas/Buttons/Exit");
        Assert.True(pane.ActiveSelf);
        Assert.False(e.QuitRequested);
        Click(e, "Canvas/ExitPane/Box/Yes");
        Assert.True(e.QuitRequested);
    }

    [Fact]
    public void Main_menu_buttons_start_pulsing_one_after_another()
    {
        var e = Load(1);
        e.Frames(1);
        var play = e.Find("Canvas/Buttons/Play")!.GetComponent<Fivestone.Platform.Animation.Animator>()!;
        var exit = e.Find("Canvas/Buttons/Exit")!.GetComponent<Fivestone.Platform.Animation.Animator>()!;
        Assert.False(play.Enabled);
        // At 0.6 s Play must be running and Exit must not; at 1.1 s Exit must be running too. A
        // change to the delays has to keep Play's below 0.6 s and Exit's between the two.
        e.RunFor(0.6);
        Assert.True(play.Enabled);
        Assert.False(exit.Enabled);
        e.RunFor(0.5);
        Assert.True(exit.Enabled);
    }

    [Fact]
    public void Entering_a_menu_from_a_paused_level_runs_the_clock_again()
    {
        var e = Load(13); // level 1 (the training yard at 12 restarts itself)
        e.Frames(1);
        Click(e, "LevelFlow/FlowCanvas/PauseButton");
        e.Frames(1);
        Assert.Equal(0f, e.Time.TimeScale);
        // The press comes while the time scale is 0, so the way to the loading scene must not
        // depend on scaled time. Only Frames can be used until the clock runs: RunFor waits for
        // scaled time to pass and would never return.
        Click(e, "LevelFlow/FlowCanvas/PauseScreen/Box/Restart");
        Assert.Equal(6, e.Scene!.BuildIndex);
        e.Frames(1);
        Assert.Equal(1f, e.Time.TimeScale);
    }

    [Fact]
    public void Hero_selection_starts_at_Rudane_and_a_hero_button_goes_on_to_the_story()
    {
        var e = Load(2);
        // Set to the other hero before the first frame, so the 0 found afterwards is the scene's
        // doing and not left from the reset.
        CharacterSelectionScript.charCount = 1;
        e.Frames(1);
        Assert.Equal(0, CharacterSelectionScript.charCount);
        Click(e, "Canvas/ChooseAzvor");
        Assert.Equal(1, CharacterSelectionScript.charCount);
        Assert.Equal(3, e.Scene!.BuildIndex);
    }

    [Fact]
    public void Story_and_intro_lead_to_the_level_map()
    {
        var e = Load(3);
        e.Frames(1);
        Assert.True(e.Find("Plate1")!.ActiveSelf);
        Click(e, "Canvas/Continue");
        Assert.Equal(4, e.Scene!.BuildIndex);
        // The intro leaves at four seconds; the extra 0.2 s covers the change of scene.
        e.RunFor(4.2);
        Assert.Equal(5, e.Scene!.BuildIndex);
    }

    [Fact]
    public void How_to_play_turns_its_five_pages()
    {
        var e = Load(8);
        e.Frames(1);
        // Writes the five pages as digits, 1 for an active one, so "00010" means that page 4 alone
        // is shown. Comparing the whole string also catches two pages shown at once.
        string Shown() => string.Concat(Enumerable.Range(1, 5).Select(k => e.Find($"Canvas/Pager/Page{k}")!.ActiveSelf ? "1" : "0"));
        Assert.Equal("10000", Shown());
        for (int k = 1; k <= 4; k++)
        {
            Click(e, $"Canvas/Pager/Page{k}/Next");
            // One frame more than Click runs, before Shown reads which page is active.
            e.Frames(1);
        }
        Assert.Equal("00001", Shown());
        Click(e, "Canvas/Pager/Page5/Prev");
        e.Frames(1);
        Assert.Equal("00010", Shown());
    }

    [Fact]
    public void A_won_level_saves_progress_and_the_map_then_flags_it()
    {
        // Kept by the test so that the saved level number can be read directly after the win.
        var prefs = new PreferenceStore();
        var e = Load(5, prefs);
        e.Frames(1);
        Assert.False(e.Find("Canvas/Buttons/Level1/Flag")!.ActiveSelf);
        Click(e, "Canvas/Buttons/Level1");
        Assert.Equal(1, LevelLockingSystem.levelCount);
        Assert.Equal(6, e.Scene!.BuildIndex);

        // The loading scene holds for about eight seconds of game time and then opens the chosen
        // level; levelCount 1 leads to index 13.
        e.RunFor(8.05);
        Assert.Equal(13, e.Scene!.BuildIndex); // button i plays build index i + 13
        e.Frames(1);
        Assert.False(e.Find("LevelFlow/FlowCanvas/Victory")!.ActiveSelf);

        // Removing the boss is enough to win: the victory pane appears because the object is gone,
        // without a fight.
        e.Destroy(e.Find("Boss")!);
        e.Frames(2);
        Assert.True(e.Find("LevelFlow/FlowCanvas/Victory")!.ActiveSelf);
        Click(e, "LevelFlow/FlowCanvas/Victory/Box/Continue");
        Assert.Equal(9, e.Scene!.BuildIndex);
        e.Frames(1);
        // The number is read after a frame in the victory scene. The map below then shows the flag
        // that was hidden at the start.
        Assert.Equal(1, prefs.GetInt("LevelNo"));
        Assert.True(e.Find("Canvas/LevelWon")!.ActiveSelf);

        Click(e, "Canvas/Map");
        e.Frames(1);
        Assert.Equal(5, e.Scene!.BuildIndex);
        Assert.True(e.Find("Canvas/Buttons/Level1/Flag")!.ActiveSelf);
        Assert.Equal(0, e.Faults.Count);
    }

    [Fact]
    public void A_dead_hero_gets_the_defeat_screen_and_can_try_the_same_level_again()
    {
        var e = Load(5);
        e.Frames(1);
        Click(e, "Canvas/Buttons/Level1");
        e.RunFor(8.05);
        // Health is set to zero directly instead of through hits, and one frame is enough for the
        // defeat pane to appear.
        e.FindWithTag("Player")!.GetComponent<PlayerHealthScript>()!.healthPoint = 0f;
        e.Frames(1);
        Assert.True(e.Find("LevelFlow/FlowCanvas/Defeat")!.ActiveSelf);
        Click(e, "LevelFlow/FlowCanvas/Defeat/Box/Continue");
        Assert.Equal(10, e.Scene!.BuildIndex);
        // Retry names no level and passes through the loading scene again, so arriving at 13 shows
        // that the earlier choice outlived the defeat.
        Click(e, "Canvas/Retry");
        e.RunFor(8.05);
        Assert.Equal(13, e.Scene!.BuildIndex);
    }

    [Fact]
    public void After_the_final_gate_the_results_show_the_all_won_look()
    {
        var e = Load(1);
        WinAllScript.winValue = 1;
        e.Frames(1);
        Assert.Equal(0, WinAllScript.winValue); // the menu begins a new run

        // A new engine resets the shared values, so the 1 found after this frame was set by scene
        // 11 and is not the one assigned above.
        e = Load(11);
        e.Frames(1);
        Assert.Equal(1, WinAllScript.winValue);
        Click(e, "Canvas/Results");
        e.Frames(1);
        Assert.True(e.Find("Canvas/AllWon")!.ActiveSelf);
        Assert.False(e.Find("Canvas/LevelWon")!.ActiveSelf);
    }

    [Theory]
    [InlineData("flow/level_flow", 9)]
    [InlineData("flow/level_flow_final", 11)]
    public void The_level_flow_template_needs_only_the_hero_and_the_boss(string template, int victoryScene)
    {
        var e = FlowFixture.NewEngine(content: Content);
        // The template is tried in an otherwise empty scene. RealHero also brings the stone HUD
        // and the health bars that the hero's own scripts need.
        var hero = e.RealHero();
        var boss = e.Obj("Boss");
        var flow = e.Spawn(Content.GetTemplate(template), System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero);
        var manager = flow.GetComponent<GameManagerScript>()!;
        // Both references are set before the first frame runs, as nothing else in this scene gives
        // them to the manager.
        manager.player = hero;
        manager.bossEnemy = boss;
        e.Frames(2);
        Assert.False(flow.Find("FlowCanvas/Victory")!.ActiveSelf);
        Assert.False(flow.Find("FlowCanvas/PauseScreen")!.ActiveSelf);

        var pause = flow.Find("FlowCanvas/PauseButton")!.GetComponent<Button>()!;
        // FocusLost stands in the same list as the keys, so losing the window's focus presses the
        // pause button too.
        Assert.Equal(["P", "Escape", "Pad.Start", "FocusLost"], pause.Keys);
        e.UI.Click(pause);
        e.Frames(1);
        Assert.True(flow.Find("FlowCanvas/PauseScreen")!.ActiveSelf);
        Assert.Equal(0f, e.Time.TimeScale);
        e.UI.Click(flow.Find("FlowCanvas/PauseScreen/Box/Resume")!.GetComponent<Button>()!);
        e.Frames(1);
        Assert.Equal(1f, e.Time.TimeScale);

        e.Destroy(boss);
        e.Frames(2);
        Assert.True(flow.Find("FlowCanvas/Victory")!.ActiveSelf);
        e.UI.Click(flow.Find("FlowCanvas/Victory/Box/Continue")!.GetComponent<Button>()!);
        e.Frames(1);
        // The only difference between the two templates tested here is where Continue leads: 9 for
        // an ordinary level, 11 for the final one.
        Assert.Equal(victoryScene, e.Scene!.BuildIndex);
        Assert.Equal(0, e.Faults.Count);
    }
}
