/*
 * Plays the game frame by frame from timed input lines and checks what a player would see in the
 * menus, a level and the store. Most tests follow one path: `Script` turns lines of the form
 * "frame command argument" into a script, `Run` plays it from a starting scene for a number of
 * frames while sampling the named probes, and `AssertRanClean` comes before any reading of the
 * samples. `At`, `Last`, `Series` and `First` then read the result by frame. Both classes own one
 * `Scenario` per test case, whose `Dir` also holds the settings file some tests read back.
 */
namespace Fivestone.App.Tests.Scenarios;

/// <summary>
/// A desktop player with only a keyboard, or only a gamepad: from the first start to the level map by the
/// focus ring, pausing a level with Escape, Start or a lost window focus, and the Options panel.
/// </summary>
public sealed class DesktopPlayScenarios : IDisposable
{
    const string X = "@Player:Transform.position.x";
    const string Screen = "active:LevelFlow/FlowCanvas/PauseScreen";
    /// <summary>
    /// The running game and the saved preference number the heroes differently: `charCount` 1 goes
    /// with `LastHero` 1, but `charCount` 0 goes with `LastHero` 2. Expected values must be
    /// converted from one to the other.
    /// </summary>
    const string CharCount = "static:CharacterSelectionScript.charCount";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so theory rows do not share a
    /// scenario, while several runs inside one test do.
    /// </summary>
    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Gives the first sampled frame on which the probe was true. A probe that stays false fails
    /// the test with its name and the run's error output, which says more than a failed range check
    /// on a missing frame.
    /// </summary>
    static long First(RunResult run, string probe) => run.FirstFrame(probe, s => s.Flag) ?? throw new Xunit.Sdk.XunitException(probe + " never came\n" + run.Err);

    [Theory]
    // keys of the player's hands: confirm, move right, skip the intro; which hero, as charCount and as LastHero
    [InlineData("keyboard", "Enter", "Right", "Space", 0, 2)]
    [InlineData("keyboard", "Enter", null, "K", 1, 1)]
    [InlineData("gamepad", "PadA", "PadRight", "PadB", 0, 2)]
    [InlineData("gamepad", "PadA", null, "PadA", 1, 1)]
    public void From_the_first_start_to_the_level_map_with_one_device_alone(string device, string confirm, string? right, string skip, int charCount, int lastHero)
    {
        var lines = new List<string>
        {
            $"20 key {confirm}",            // main menu: Play holds the focus
            // hero selection: Azvor holds the focus before any choice; the other hero is one step right
        };
        // A null `right` keeps the hero who already holds the focus. Otherwise the step has to
        // come before the confirm at frame 45, which takes whichever hero is focused then.
        if (right != null) lines.Add($"40 key {right}");
        lines.AddRange([$"45 key {confirm}", $"70 key {confirm}", $"100 key {skip}"]); // story: Continue; the intro skips on any key
        lines.Add($"120 key {confirm}"); // the map: the newest open level holds the focus
        // Sampling every frame (the 1) is what makes the narrow frame windows below meaningful.
        var run = _s.Run("0", 130, _s.Script($"{device}.txt", [.. lines]), 1,
            ["exists:Select", "exists:StoryBoard", "exists:Motion", "exists:Map", "exists:Loading", CharCount]);
        run.AssertRanClean();
        // Each screen may take up to two frames after its key to appear. The lower bound matters
        // too: a screen that came before its key would mean something else had opened it.
        Assert.InRange(First(run, "exists:Select"), 20, 22);
        Assert.InRange(First(run, "exists:StoryBoard"), 45, 47);
        Assert.InRange(First(run, "exists:Motion"), 70, 72);
        Assert.InRange(First(run, "exists:Map"), 100, 102); // not the 4 s the intro takes on its own
        Assert.InRange(First(run, "exists:Loading"), 120, 122);
        Assert.Equal(charCount, (int)run.Last(CharCount).Number);
        // The choice must also reach the saved preferences, since a later start reads the hero
        // from there.
        Assert.Equal(lastHero, run.SavedPrefs["LastHero"]);
    }

    [Fact]
    public void A_scene_path_written_from_the_repository_works_from_any_working_folder()
    {
        // A content folder elsewhere, with a scene the working folder does not have: "content/..." still finds it.
        var root = Path.Combine(_s.Dir, "game", "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // The build list names only the other scene, so elsewhere.json can be found by its path
        // alone.
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": [ { "index": 0, "name": "Only", "path": "scenes/only.json" } ] }""");
        File.WriteAllText(Path.Combine(root, "scenes", "elsewhere.json"), """{ "name": "Elsewhere", "objects": [ { "name": "Marker" } ] }""");
        File.WriteAllText(Path.Combine(root, "scenes", "only.json"), """{ "name": "Only", "objects": [] }""");
        // Guards the premise: with such a file under the working folder, the first path could be
        // found there and the test would prove nothing about the content folder.
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "content", "scenes", "elsewhere.json")));
        // The same file spelled from the repository and from the content folder; both must load
        // it.
        foreach (var scenePath in new[] { "content/scenes/elsewhere.json", "scenes/elsewhere.json" })
        {
            var o = new StringWriter();
            var e = new StringWriter();
            int code = Fivestone.App.Cli.Run(["--headless", "--scene", scenePath, "--frames", "1", "--content", root, "--prefs", Path.Combine(_s.Dir, "p.json"),
                "--log", Path.Combine(_s.Dir, "l.log"), "--probe", "exists:Marker"], o, e);
            Assert.True(code == 0, scenePath + ": " + e);
            // Marker exists only in elsewhere.json, so a true value shows that this scene was
            // loaded and not the empty one.
            Assert.Contains("\"value\":true", o.ToString());
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_last_hero_is_remembered_Continue_goes_to_the_map_and_Enter_picks_him_again(int lastHero)
    {
        var prefs = new Dictionary<string, int> { ["LastHero"] = lastHero };
        var menu = _s.Run("1", 5, null, 1, ["active:Canvas/Buttons/Continue"], prefs);
        menu.AssertRanClean();
        Assert.True(menu.Last("active:Canvas/Buttons/Continue").Flag);

        // Continue holds the focus: Enter goes straight to the map, with that hero dressed.
        var run = _s.Run("1", 40, _s.Script("cont.txt", "10 key Enter"), 1, ["exists:Map", CharCount], prefs);
        run.AssertRanClean();
        Assert.InRange(First(run, "exists:Map"), 10, 12);
        // Converts the saved number to the game's own: `LastHero` 1 expects 1, `LastHero` 2
        // expects 0.
        Assert.Equal(lastHero == 1 ? 1 : 0, (int)run.Last(CharCount).Number);

        // On the selection screen his button holds the focus, so Enter picks him again.
        var pick = _s.Run("2", 30, _s.Script("pick.txt", "10 key Enter"), 1, ["exists:StoryBoard", CharCount], prefs);
        pick.AssertRanClean();
        Assert.Equal(lastHero == 1 ? 1 : 0, (int)pick.Last(CharCount).Number);
    }

    [Fact]
    public void Before_any_hero_was_chosen_there_is_no_Continue_and_Enter_still_means_Play()
    {
        var menu = _s.Run("1", 5, null, 1, ["active:Canvas/Buttons/Continue"]);
        menu.AssertRanClean();
        Assert.False(menu.Last("active:Canvas/Buttons/Continue").Flag);
        // The same Enter that leads to the map when a hero is remembered must lead to hero
        // selection here.
        var run = _s.Run("1", 30, _s.Script("play.txt", "10 key Enter"), 1, ["exists:Select"]);
        run.AssertRanClean();
        Assert.InRange(First(run, "exists:Select"), 10, 12);
    }

    [Fact]
    public void In_a_level_the_pad_swings_on_X_and_Y_and_jumps_on_A()
    {
        // The stones' shoulder and trigger buttons are routed the same way (InputRouterTests).
        var run = _s.Run("13", 140, _s.Script("padlevel.txt", "10 key PadX", "50 key PadY", "90 key PadA"), 1,
            ["@Player:MovementScript.isfightOn", "@Player:MovementScript.jumpping"]);
        run.AssertRanClean();
        // Each press is checked one frame before and one frame after. The flag must be down first,
        // or a swing left over from X could pass for the one Y should start.
        Assert.False(run.At("@Player:MovementScript.isfightOn", 9).Flag);
        Assert.True(run.At("@Player:MovementScript.isfightOn", 11).Flag);  // X: Slash
        Assert.False(run.At("@Player:MovementScript.isfightOn", 49).Flag); // the swing is over
        Assert.True(run.At("@Player:MovementScript.isfightOn", 51).Flag);  // Y: Chop
        Assert.False(run.At("@Player:MovementScript.jumpping", 89).Flag);
        Assert.True(run.At("@Player:MovementScript.jumpping", 91).Flag);
    }

    [Fact]
    public void Options_on_the_main_menu_changes_a_volume_by_keys_and_Escape_closes_it_without_asking_to_quit()
    {
        // O opens it; the focus starts on the music "-"; Right reaches its "+".
        var run = _s.Run("1", 60, _s.Script("menuopt.txt", "10 key O", "15 key Right", "20 key Enter", "25 key Enter", "30 key Escape"), 1,
            ["active:Options", "active:Canvas/ExitPane", "Options/General/Music/Value:Label.Text"]);
        run.AssertRanClean();
        Assert.True(run.At("active:Options", 12).Flag);
        Assert.Equal("100%", run.At("Options/General/Music/Value:Label.Text", 27).Value.GetString()); // 80 % → 90 → 100
        Assert.False(run.At("active:Options", 31).Flag);
        // Escape on the bare main menu opens this question, so the press that closes Options must
        // not reach the menu as well, neither on frame 30 nor later.
        Assert.All(run.Series("active:Canvas/ExitPane").Where(s => s.Frame >= 30), s => Assert.False(s.Flag));
        // The file stores the volume as a fraction, so the 100% on screen is saved as 1.
        Assert.Contains("\"musicVolume\": 1", File.ReadAllText(Path.Combine(_s.Dir, "settings.json")));
    }

    [Fact]
    public void Escape_then_Enter_on_the_main_menu_answers_No_to_leaving()
    {
        var run = _s.Run("1", 40, _s.Script("exit.txt", "10 key Escape", "20 key Enter"), 1, ["active:Canvas/ExitPane", "exists:Canvas/Buttons/Play"]);
        run.AssertRanClean();
        Assert.True(run.At("active:Canvas/ExitPane", 15).Flag);
        Assert.False(run.At("active:Canvas/ExitPane", 21).Flag); // the question's safe answer held the focus
        // Play still being there at the end shows that the answer kept the player on the main
        // menu.
        Assert.True(run.Last("exists:Canvas/Buttons/Play").Flag);
    }

    [Theory]
    [InlineData("Escape", "Escape")]
    [InlineData("PadStart", "PadB")]
    [InlineData("FocusLost", "PadStart")]
    public void Pausing_a_level_stops_the_hero_and_the_same_hands_resume(string pause, string resume)
    {
        // Walking right the whole time; paused at 30, resumed at 90.
        var run = _s.Run("13", 120, _s.Script("pause.txt", "5 axis Horizontal 1", $"30 key {pause}", "40 call @Player:MovementScript.Attack1", $"90 key {resume}"), 1,
            [X, Screen, "@Player:MovementScript.isfightOn"]);
        run.AssertRanClean();
        Assert.False(run.At(Screen, 29).Flag);
        Assert.True(run.At(X, 29).Number > run.At(X, 10).Number + 5, "walking before the pause");
        // Frames 30 to 89: the pause must hold from the frame of its key up to the one before the
        // resume key.
        var paused = run.Series(X).Where(s => s.Frame is >= 30 and < 90).ToList();
        // The stick is held at 1 from frame 5 and not let go, so an unchanged x comes from the
        // pause and not from missing input.
        Assert.All(paused, s => Assert.Equal(paused[0].Number, s.Number, 5));
        Assert.All(run.Series(Screen).Where(s => s.Frame is >= 30 and < 90), s => Assert.True(s.Flag));
        // The script calls the attack method directly at frame 40, past the key handling, so
        // blocking the keys alone would not be enough to pass.
        Assert.False(run.At("@Player:MovementScript.isfightOn", 41).Flag, "no swing starts while paused");
        Assert.False(run.At(Screen, 90).Flag);
        // No new axis line follows the resume: the stick held since frame 5 must still count after
        // the pause, even after a lost focus.
        Assert.True(run.Last(X).Number > paused[0].Number + 5, "walking again after Resume");
    }

    [Fact]
    public void Options_from_the_pause_menu_rebinds_a_swing_and_Escape_goes_back_to_the_pause_menu()
    {
        // `press` works a button by its scene path, while `key` goes through the input. The Z at
        // frame 27 is taken as the new binding; the one at frame 50 comes after the last Escape
        // has resumed the game, so it can swing.
        var run = _s.Run("13", 80, _s.Script("options.txt",
                "10 key Escape",
                "15 press LevelFlow/FlowCanvas/PauseScreen/Box/Options",
                "20 press LevelFlow/Options/General/ControlsButton",
                "25 press LevelFlow/Options/Controls/J/Key",
                "27 key Z",
                "30 key Escape",   // back to the general page
                "35 key Escape",   // closes Options; the game stays paused
                "40 key Escape",   // resumes
                "50 key Z"),
            1, [Screen, "active:LevelFlow/Options", "active:LevelFlow/Options/Controls", "@Player:MovementScript.isfightOn"]);
        run.AssertRanClean();
        Assert.True(run.At("active:LevelFlow/Options", 16).Flag);
        Assert.True(run.At("active:LevelFlow/Options/Controls", 29).Flag);
        Assert.False(run.At("active:LevelFlow/Options/Controls", 31).Flag);
        Assert.False(run.At("active:LevelFlow/Options", 36).Flag);
        Assert.True(run.At(Screen, 36).Flag, "closing Options leaves the pause menu up");
        Assert.False(run.At(Screen, 41).Flag);
        Assert.True(run.At("@Player:MovementScript.isfightOn", 51).Flag, "Z swings now");
        var saved = File.ReadAllText(Path.Combine(_s.Dir, "settings.json"));
        // Carriage returns are dropped so that the match works with either line ending. It needs Z
        // as the first entry under J and leaves open whether more keys follow.
        Assert.Contains("\"J\": [\n      \"Z\"", saved.Replace("\r", ""));
    }
}

/// <summary>The store as a player reads it: price against coins, a Buy that cannot be afforded, the way back.</summary>
public sealed class StoreLookScenarios : IDisposable
{
    const string Buy = "StoreCanvas/HealthItem/Buy";
    readonly Scenario _s = new();
    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData("5", "Canvas/Store", "exists:Map", "< Map")]
    [InlineData("1", "Canvas/Buttons/Store", "exists:Canvas/Buttons/Play", "< Menu")]
    public void Back_returns_to_the_screen_the_store_was_opened_from(string from, string storeButton, string backHome, string label)
    {
        // Interval 0 is enough here because only the final state is read: after Escape, the
        // starting screen must be back.
        var run = _s.Run(from, 40, _s.Script("store.txt", $"5 press {storeButton}", "20 key Escape"), 0, [backHome]);
        run.AssertRanClean();
        Assert.True(run.Last(backHome).Flag);
        // A second run without the Escape ends while the store is still open, so the label on Back
        // can be read.
        var look = _s.Run(from, 15, _s.Script("store2.txt", $"5 press {storeButton}"), 0, ["StoreCanvas/Back:Button.Text"]);
        look.AssertRanClean();
        Assert.Equal(label, look.Last("StoreCanvas/Back:Button.Text").Value.GetString());
    }

    [Fact]
    public void A_Buy_the_coins_do_not_reach_looks_disabled_and_shakes_when_pressed_anyway()
    {
        var poor = _s.Run("7", 45, _s.Script("poor.txt", "10 press " + Buy), 1,
            [Buy + ":Button.Dimmed", Buy + ":Button.Position.x", "StoreCanvas/HealthItem/Level:Label.Text", "pref:HealthItem"],
            new Dictionary<string, int> { ["CoinValue"] = 10 });
        poor.AssertRanClean();
        // Frame 5 lies before the press at frame 10, so the dimming must come from the 10 coins
        // and not from a refused press.
        Assert.True(poor.At(Buy + ":Button.Dimmed", 5).Flag);
        Assert.Equal("0/5", poor.Last("StoreCanvas/HealthItem/Level:Label.Text").Value.GetString());
        double rest = poor.At(Buy + ":Button.Position.x", 5).Number;
        // One sample more than 1 unit from rest is enough, as a shake also passes through its
        // resting place.
        Assert.Contains(poor.Series(Buy + ":Button.Position.x").Where(s => s.Frame is > 10 and < 30), s => Math.Abs(s.Number - rest) > 1);
        Assert.Equal(rest, poor.Last(Buy + ":Button.Position.x").Number, 3); // and settles back
        // The refused press must leave the saved level at 0 as well as the one on screen.
        Assert.Equal(0, (int)poor.Last("pref:HealthItem").Number);

        // The counterpart with 1000 coins: the same press must buy, without dimming or shaking, so
        // the signs above belong to the lack of coins.
        var rich = _s.Run("7", 30, _s.Script("rich.txt", "10 press " + Buy), 1,
            [Buy + ":Button.Dimmed", Buy + ":Button.Position.x", "StoreCanvas/HealthItem/Level:Label.Text"],
            new Dictionary<string, int> { ["CoinValue"] = 1000 });
        rich.AssertRanClean();
        Assert.False(rich.At(Buy + ":Button.Dimmed", 5).Flag);
        Assert.All(rich.Series(Buy + ":Button.Position.x"), s => Assert.Equal(rich.At(Buy + ":Button.Position.x", 5).Number, s.Number, 3));
        // One press buys exactly one level.
        Assert.Equal("1/5", rich.Last("StoreCanvas/HealthItem/Level:Label.Text").Value.GetString());
    }
}
