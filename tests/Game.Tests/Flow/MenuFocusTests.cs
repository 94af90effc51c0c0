/*
 * Drives the shipped menus with taps and clicks, as a keyboard or pad player would, and reads
 * where the focus ring ends up. Open builds a fresh engine and brings it to a named screen, Prefix
 * gives the path that screen's buttons share, and FocusedPath reads the ring; tests that need
 * other saved values or several scenes build the engine themselves. A tap takes effect when a
 * frame runs, so frames must follow it before the ring is read. Arrow moves are checked twice: by
 * fixed pairs, and by a sweep of each screen for direction and reachability.
 */
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Preferences;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Flow;

/// <summary>The keyboard / pad focus ring on the shipped screens: where each arrow goes, and the letter shortcuts.</summary>
public class MenuFocusTests
{
    /// <summary>
    /// Loaded once and shared, while each engine built on it is new, so no test starts from
    /// another's scene.
    /// </summary>
    static readonly ContentLibrary Content = FlowFixture.RealContent();

    /// <summary>The screens a player steps through with the arrows, set up as a player reaches them.</summary>
    public static readonly string[] Screens =
        ["menu", "exit", "options", "keys", "heroes", "map", "store", "howto", "victory", "defeat", "pause", "pause-options"];

    /// <summary>
    /// Returns a new engine resting on the named screen. "exit", "options" and "keys" have no scene
    /// of their own: they fall to scene 1, the main menu, and reach their panel by the steps below.
    /// A mistyped name falls there too and yields the plain menu.
    /// </summary>
    static Engine Open(string screen)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.LastHero, 1); // Continue shown: the longest main menu
        prefs.SetInt(PrefKeys.LevelNo, 6);  // every level open on the map
        var e = FlowFixture.NewEngine(prefs, Content);
        int scene = screen switch
        {
            "heroes" => 2, "map" => 5, "store" => 7, "howto" => 8, "victory" => 9, "defeat" => 10,
            "pause" or "pause-options" => 13,
            _ => 1,
        };
        Assert.True(e.LoadSceneNow(scene));
        e.Frames(2);
        if (scene == 13)
        {
            // The pause screen follows the click only when frames run, so two pass before anything
            // else is done. "pause-options" needs this step as well, since its panel belongs to
            // the level and not to the main menu.
            e.UI.Click(Button(e, "LevelFlow/FlowCanvas/PauseButton"));
            e.Frames(2);
        }
        if (screen is "options" or "keys" or "pause-options")
        {
            // "keys" is a second page of the same panel, so Open comes first for it too and
            // ShowControls then turns to the page.
            var options = Find<OptionsMenu>(e);
            options.Open();
            if (screen == "keys") options.ShowControls();
            e.Frames(2);
        }
        if (screen == "exit")
        {
            e.UI.Click(Button(e, "Canvas/Buttons/Exit"));
            e.Frames(2);
        }
        return e;
    }

    /// <summary>
    /// Gathers T from the roots of the scene into one list. Assert.Single then fails on none as
    /// well as on two, so a caller gets the one instance there is.
    /// </summary>
    static T Find<T>(Engine e) where T : class
    {
        var all = new List<T>();
        foreach (var root in e.Scene!.RootObjects) root.GetComponentsInChildren(all);
        return Assert.Single(all);
    }

    /// <summary>
    /// A path that finds no object fails here with the path and the scene's name, which tells more
    /// than a null reference in the calling test.
    /// </summary>
    static Button Button(Engine e, string path) =>
        (e.Find(path) ?? throw new Xunit.Sdk.XunitException($"no object '{path}' in {e.Scene!.Name}")).GetComponent<Button>()!;

    /// <summary>
    /// The part of the path that a screen's buttons have in common, which keeps the rows below
    /// short: on "pause-options", "General/Close" stands for "LevelFlow/Options/General/Close". A
    /// screen added to Open needs its prefix here unless its buttons lie under "Canvas/".
    /// </summary>
    static string Prefix(string screen) => screen switch
    {
        "options" or "keys" => "Options/", "pause-options" => "LevelFlow/Options/", "pause" => "LevelFlow/FlowCanvas/PauseScreen/Box/",
        "exit" => "Canvas/ExitPane/Box/", "store" => "StoreCanvas/", _ => "Canvas/",
    };

    static string? FocusedPath(Engine e) => e.UI.Focus.Focused?.GameObject.Path;

    /// <summary>
    /// A row gives the screen, the button focused first, the key tapped and the button expected.
    /// Where the two buttons are the same, the arrow has no neighbour to go to and the ring must
    /// stay, as with Left on "General/Window/Down".
    /// </summary>
    [Theory]
    // Options: one row per step both ways, sideways only within the row.
    [InlineData("options", "General/Music/Down", "Down", "General/Effects/Down")]
    [InlineData("options", "General/Effects/Down", "Down", "General/Mute/Toggle")]
    [InlineData("options", "General/Mute/Toggle", "Down", "General/Fullscreen/Toggle")]
    [InlineData("options", "General/Fullscreen/Toggle", "Down", "General/Window/Down")]
    [InlineData("options", "General/Window/Up", "Down", "General/Touch/Toggle")]
    [InlineData("options", "General/Shake/Toggle", "Down", "General/Close")]
    [InlineData("options", "General/Touch/Toggle", "Up", "General/Window/Down")]
    [InlineData("options", "General/Window/Down", "Up", "General/Fullscreen/Toggle")]
    [InlineData("options", "General/Effects/Up", "Up", "General/Music/Up")]
    [InlineData("options", "General/Close", "Left", "General/ControlsButton")]
    [InlineData("options", "General/ControlsButton", "Right", "General/Close")]
    [InlineData("options", "General/ControlsButton", "Up", "General/Shake/Toggle")]
    [InlineData("options", "General/Window/Down", "Right", "General/Window/Up")]
    [InlineData("options", "General/Window/Down", "Left", "General/Window/Down")]
    [InlineData("options", "General/Shake/Toggle", "Left", "General/Shake/Toggle")]
    [InlineData("pause-options", "General/Shake/Toggle", "Up", "General/Touch/Toggle")]
    [InlineData("keys", "Controls/J/Key", "Right", "Controls/J/Pad")]
    [InlineData("keys", "Controls/J/Pad", "Right", "Controls/P/Key")]
    [InlineData("keys", "Controls/Left/Pad", "Down", "Controls/Right/Pad")]
    [InlineData("keys", "Controls/K/Key", "Down", "Controls/Reset")]
    [InlineData("keys", "Controls/M/Pad", "Down", "Controls/Back")]
    [InlineData("keys", "Controls/Back", "Left", "Controls/Reset")]
    // Menus.
    [InlineData("menu", "Buttons/Continue", "Down", "Buttons/Play")]
    [InlineData("menu", "Buttons/Exit", "Up", "Buttons/Options")]
    [InlineData("menu", "Buttons/Play", "Left", "Buttons/Play")]
    [InlineData("exit", "Yes", "Right", "No")]
    [InlineData("heroes", "ChooseAzvor", "Right", "ChooseRudane")]
    [InlineData("heroes", "ChooseRudane", "Left", "ChooseAzvor")]
    [InlineData("heroes", "ChooseAzvor", "Up", "Back")]
    [InlineData("heroes", "Back", "Down", "ChooseAzvor")]
    [InlineData("map", "Buttons/Level1", "Right", "Buttons/Level2")]
    [InlineData("map", "Buttons/Level6", "Up", "Store")]
    [InlineData("map", "Buttons/Level1", "Up", "Back")]
    [InlineData("map", "Back", "Right", "Store")]
    [InlineData("store", "HealthItem/Buy", "Right", "SwordItem/Buy")]
    [InlineData("store", "HealthItem/Buy", "Down", "YellowStone/Buy")]
    [InlineData("store", "HealthItem/Buy", "Up", "Back")]
    [InlineData("pause", "Resume", "Down", "Restart")]
    [InlineData("pause", "Menu", "Up", "Options")]
    [InlineData("defeat", "Retry", "Right", "Map")]
    public void An_arrow_moves_the_focus_to_the_neighbour_a_player_sees_there(string screen, string from, string key, string to)
    {
        var e = Open(screen);
        var prefix = Prefix(screen);
        // The focus is set by hand, so a row does not depend on where the screen puts the ring
        // when it opens.
        e.UI.Focus.Focus(Button(e, prefix + from));
        e.Input.Router.Tap(key);
        e.Frames(1);
        Assert.Equal(prefix + to, FocusedPath(e));
    }

    /// <summary>
    /// Goes over each screen twice: first it taps each usable arrow on each candidate and judges
    /// the move by the two rectangles, then it searches for candidates that the arrows cannot
    /// reach.
    /// </summary>
    [Fact]
    public void On_every_screen_each_arrow_goes_that_way_sideways_stays_in_the_row_and_every_button_can_be_reached()
    {
        string[] keys = ["Up", "Down", "Left", "Right"];
        foreach (var screen in Screens)
        {
            var e = Open(screen);
            var candidates = e.UI.Focus.Candidates.ToList();
            Assert.True(candidates.Count > 0, screen);
            // A pager's Prev / Next take their arrow themselves: those arrows turn the page, not the ring.
            var arrows = keys.Where(k => !candidates.Any(c => c.Keys.Contains(k))).ToArray();
            foreach (var b in candidates)
            {
                var s = UiLayout.RectOf(b);
                foreach (var key in arrows)
                {
                    // The focus goes back to b before each key, since the tap before may have
                    // moved it. A ring that stays put is accepted, as at the end of a row; only a
                    // move is judged.
                    e.UI.Focus.Focus(b);
                    e.Input.Router.Tap(key);
                    e.Frames(1);
                    var to = e.UI.Focus.Focused!;
                    if (to == b) continue;
                    var t = UiLayout.RectOf(to);
                    string what = $"{screen}: {key} from {b.GameObject.Path} went to {to.GameObject.Path}";
                    // Two units of slack allow for neighbours that overlap slightly: with s.Bottom
                    // at 300, Down may land on a button whose Y is 298 but not 297. Left and Right
                    // also require that the two share some height, which is what counts as the
                    // same row; Up and Down ask nothing of X.
                    bool ok = key switch
                    {
                        "Up" => t.Bottom <= s.Y + 2,
                        "Down" => t.Y >= s.Bottom - 2,
                        "Left" => t.Right <= s.X + 2 && t.Bottom > s.Y && t.Y < s.Bottom,
                        _ => t.X >= s.Right - 2 && t.Bottom > s.Y && t.Y < s.Bottom,
                    };
                    Assert.True(ok, what);
                }
            }
            // Everything the ring can stand on is reachable from where it starts, by arrows alone.
            var start = e.UI.Focus.Focused!;
            var seen = new HashSet<Button>();
            // A breadth-first search along the arrows. The sweep above has moved the ring, so
            // start is where its last tap left it; the first candidate stands in when that button
            // is not among the candidates.
            var todo = new Queue<Button>([candidates.Contains(start) ? start : candidates[0]]);
            while (todo.Count > 0)
            {
                var b = todo.Dequeue();
                // A button can be queued several times, but only its first turn is worked through,
                // so the loop ends: 6 buttons and 4 arrows make at most 24 taps.
                if (!seen.Add(b)) continue;
                foreach (var key in arrows)
                {
                    e.UI.Focus.Focus(b);
                    e.Input.Router.Tap(key);
                    e.Frames(1);
                    todo.Enqueue(e.UI.Focus.Focused!);
                }
            }
            // Collects the paths of the unreached buttons, so that one failure names them
            // together.
            var missed = candidates.Where(c => !seen.Contains(c)).Select(c => c.GameObject.Path).ToList();
            Assert.True(missed.Count == 0, $"{screen}: not reachable by arrows: {string.Join(", ", missed)}");
        }
    }

    /// <summary>
    /// The letters must move the ring as the arrows do. The scene's name is checked as well,
    /// because a letter taken as a button's shortcut could have led to another scene.
    /// </summary>
    [Fact]
    public void W_A_S_D_move_the_focus_in_menus_and_press_no_shortcut()
    {
        var e = Open("menu");
        Assert.Equal("Canvas/Buttons/Continue", FocusedPath(e));
        Assert.True(e.UI.Focus.Visible, "the ring shows on the first frame of a keyboard player");
        // Each step starts where the one before ended, so the order of the pairs matters: down to
        // Play, down to Store, up to Play, down to Store.
        foreach (var (key, to) in new[] { ("S", "Play"), ("S", "Store"), ("W", "Play"), ("S", "Store") })
        {
            e.Input.Router.Tap(key);
            e.Frames(1);
            Assert.Equal("Canvas/Buttons/" + to, FocusedPath(e));
        }
        Assert.Equal("MainMenu", e.Scene!.Name);

        var heroes = Open("heroes");
        heroes.UI.Focus.Focus(Button(heroes, "Canvas/ChooseRudane"));
        heroes.Input.Router.Tap("A");
        heroes.Frames(1);
        Assert.Equal("Canvas/ChooseAzvor", FocusedPath(heroes));
        Assert.Equal("HeroSelect", heroes.Scene!.Name);
        heroes.Input.Router.Tap("D");
        heroes.Frames(1);
        Assert.Equal("Canvas/ChooseRudane", FocusedPath(heroes));
    }

    /// <summary>
    /// Enter presses the focused opener, and the ring must leave it while the panel is up. Without
    /// that check the last one would pass even if the focus had never moved and so had never been
    /// given back.
    /// </summary>
    [Theory]
    [InlineData("menu", "Canvas/Buttons/Options", "Options", "Escape")]
    [InlineData("menu", "Canvas/Buttons/Exit", "Canvas/ExitPane", "N")]
    [InlineData("pause", "LevelFlow/FlowCanvas/PauseScreen/Box/Options", "LevelFlow/Options", "PadB")]
    public void Closing_a_panel_gives_the_focus_back_to_the_button_that_opened_it(string screen, string opener, string panel, string close)
    {
        var e = Open(screen);
        e.UI.Focus.Focus(Button(e, opener));
        e.Input.Router.Tap("Enter");
        e.Frames(2);
        Assert.True(e.Find(panel)!.ActiveSelf, panel + " opened");
        Assert.NotEqual(opener, FocusedPath(e));
        e.Input.Router.Tap(close);
        e.Frames(2);
        Assert.False(e.Find(panel)!.ActiveSelf, panel + " closed");
        Assert.Equal(opener, FocusedPath(e));
    }

    [Fact]
    public void How_to_play_right_turns_the_page_and_the_ring_stays_on_Next()
    {
        var e = FlowFixture.NewEngine(content: Content);
        Assert.True(e.LoadSceneNow(8));
        e.Frames(2);
        var pager = Find<SwipePager>(e);
        Assert.Equal("Canvas/Pager/Page1/Next", FocusedPath(e)); // the page's main choice, though it shows a frame late
        // Pages count from 1 in the object paths and from 0 in CurrentPage.Y, so Page2 goes with
        // 1. The loop ends on Page4 at 3, and the Enter after it brings 4, the fifth page.
        for (int page = 2; page <= 4; page++)
        {
            e.Input.Router.Tap("Right");
            e.Frames(60); // the pages glide
            Assert.Equal(page - 1, (int)pager.CurrentPage.Y);
            Assert.Equal($"Canvas/Pager/Page{page}/Next", FocusedPath(e));
        }
        e.Input.Router.Tap("Enter"); // the focused Next: a page on, not the training yard
        e.Frames(60);
        Assert.Equal(4, (int)pager.CurrentPage.Y);
        Assert.Equal("HowToPlay", e.Scene!.Name);
    }

    /// <summary>
    /// Walks through the scenes of the build list and asks the router about each one-character key
    /// on a button; a null hint is the failure. Longer key names such as "Escape" are passed over.
    /// </summary>
    [Fact]
    public void Every_letter_or_digit_a_button_shows_reaches_it_with_the_default_keys()
    {
        // This router belongs to no engine, so the answers come from the default bindings and not
        // from any a player has changed.
        var router = new Fivestone.Platform.Input.InputRouter();
        for (int i = 0; i < Content.BuildList.Count; i++)
        {
            var e = FlowFixture.NewEngine(content: Content);
            Assert.True(e.LoadSceneNow(i));
            var buttons = new List<Button>();
            foreach (var root in e.Scene!.RootObjects) root.GetComponentsInChildren(buttons);
            foreach (var b in buttons)
                foreach (var k in b.Keys)
                    if (k.Length == 1)
                        Assert.True(router.HintFor(k, pad: false) != null,
                            $"scene {i}: '{b.GameObject.Path}' shows [{k}], but that key walks, jumps or swings");
        }
    }

    [Theory]
    // Back from a screen the menu opened: the ring is on the button that opened it.
    [InlineData(7, 1, "Canvas/Buttons/Store")]
    [InlineData(8, 1, "Canvas/Buttons/HowToPlay")]
    [InlineData(2, 1, "Canvas/Buttons/Play")]
    [InlineData(7, 5, "Canvas/Store")]
    // Any other way in keeps the screen's own choice: Continue on the menu, the newest level on the map.
    [InlineData(0, 1, "Canvas/Buttons/Continue")]
    [InlineData(9, 1, "Canvas/Buttons/Continue")]
    [InlineData(1, 5, "Canvas/Buttons/Level6")]
    [InlineData(9, 5, "Canvas/Buttons/Level6")]
    public void Coming_back_puts_the_ring_on_the_button_that_left(int from, int to, string focused)
    {
        // Both loads run on one engine, because the ring's place depends on the scene just left:
        // from 7 to 1 it stands on Store, from 9 to 1 on Continue. LastHero 1 brings Continue onto
        // the menu, and LevelNo 5 makes Level6 the newest level on the map.
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.LastHero, 1);
        prefs.SetInt(PrefKeys.LevelNo, 5);
        var e = FlowFixture.NewEngine(prefs, Content);
        Assert.True(e.LoadSceneNow(from));
        e.Frames(2);
        Assert.True(e.LoadSceneNow(to));
        e.Frames(2);
        Assert.Equal(focused, FocusedPath(e));
        Assert.True(e.UI.Focus.Visible);
    }

    [Theory]
    [InlineData("menu", true)]
    [InlineData("options", false)]
    [InlineData("keys", false)]
    [InlineData("exit", false)]
    public void The_menus_exit_hint_shows_only_with_no_panel_over_it(string screen, bool shown)
    {
        var e = Open(screen);
        var hint = e.Find("Canvas/Hint")!.GetComponent<Label>()!;
        // The hint counts as shown only if the label is enabled and the UI also reports it as
        // shown; failing either one is enough to count as hidden.
        Assert.Equal(shown, hint.Enabled && e.UI.IsShown(hint));
        // The bare menu has no panel to close, so the second half is for the other rows.
        if (shown) return;
        // The exit pane is closed by its No button. "options" and "keys" are pages of one panel,
        // so a single Close serves both.
        if (screen == "exit") e.UI.Click(Button(e, "Canvas/ExitPane/Box/No"));
        else Find<OptionsMenu>(e).Close();
        e.Frames(2);
        Assert.True(hint.Enabled, "the hint stayed hidden after the panel closed");
    }
}
