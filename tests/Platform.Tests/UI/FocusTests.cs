/*
 * Checks how the UI chooses the focused button, moves it with direction keys and presses it, and
 * who receives a key when several buttons or a modal canvas want it. Buttons are placed by
 * top-left corner and size, with y growing downwards, so the numbers in each test form a small
 * screen map. Input goes in through the router or as a touch, a frame runs, and the tests read the
 * focus, the press counts or whether a control is shown. Steps within a test build on each other,
 * as the focus and the counts carry over.
 */
using System.Numerics;
using Fivestone.Platform.Input;
using Fivestone.Platform.UI;

namespace Fivestone.Platform.Tests.UI;

/// <summary>The focus ring of keyboard and pad play, and when the on-screen controls show.</summary>
public class FocusTests
{
    /// <summary>
    /// xUnit makes a new FocusTests for each test case, so focus and press counts do not leak
    /// between them.
    /// </summary>
    readonly UiFixture _f = new();

    /// <summary>
    /// The tap is queued input; the idle frame after it lets the UI act on it before the caller
    /// reads the focus.
    /// </summary>
    void Tap(string physical)
    {
        _f.Engine.Input.Router.Tap(physical);
        _f.Idle();
    }

    Button? Focused => _f.Engine.UI.Focus.Focused;

    [Fact]
    public void Arrows_move_the_ring_to_the_nearest_button_that_way_and_Enter_presses_only_it()
    {
        var play = _f.AddButton("Play", new(500, 200), new(200, 50));
        play.Keys.Add("Enter");
        var store = _f.AddButton("Store", new(500, 280), new(200, 50));
        var exit = _f.AddButton("Exit", new(500, 360), new(200, 50));
        var side = _f.AddButton("Side", new(900, 290), new(100, 50));
        _f.Idle();
        Assert.Same(play, Focused); // the Enter button is the screen's main choice
        Assert.True(_f.Engine.UI.Focus.Visible, "a keyboard player sees the focus from the first frame");
        // This point lies on no button, so the click changes the ring's visibility and presses
        // nothing.
        _f.Down(new(50, 650)); _f.Up(new(50, 650));
        Assert.False(_f.Engine.UI.Focus.Visible, "a click or touch hides the ring");

        Tap("Down");
        Assert.Same(store, Focused);
        Assert.True(_f.Engine.UI.Focus.Visible);
        Tap("Down");
        Assert.Same(exit, Focused);
        Tap("Down");
        Assert.Same(exit, Focused); // nothing further down: stays
        // Back to Store (y 280 to 330), whose row Side (y 290 to 340) overlaps. From Exit, at y
        // 360, Side would not be in the same row.
        Tap("Up");
        Tap("Right");
        Assert.Same(side, Focused);

        Tap("Enter");
        Assert.Equal(1, side.Presses);
        Assert.Equal(0, play.Presses); // its Enter key went to the focused button this frame
        // The pad's button presses the focused one just as Enter does, so Side's count goes from 1
        // to 2.
        Tap("PadA");
        Assert.Equal(2, side.Presses);
    }

    [Fact]
    public void A_panel_on_top_takes_the_focus_and_hidden_touch_or_HUD_buttons_never_have_it()
    {
        var back = _f.AddButton("Back", new(20, 20), new(100, 50));
        // Bound to the way-back key, which makes it a poor first choice although it stands above
        // Menu.
        back.Keys.Add("Back");
        var menu = _f.AddButton("Menu", new(500, 300), new(200, 50));
        var hud = _f.AddButton("Stone", new(10, 600), new(60, 60));
        hud.Focusable = false;
        var attack = _f.AddButton("Attack", new(1100, 560), new(120, 120));
        // No touch has happened in this test, so a touch control stays hidden and cannot take the
        // ring.
        attack.TouchControl = true;
        _f.Idle();
        Assert.Same(menu, Focused); // a way back is not the first choice
        Tap("Down");
        Assert.Same(menu, Focused); // the HUD and hidden attack buttons below do not count
        // Back lies further left, but at y 20 to 70 against Menu's 300 to 350, so it is in another
        // row.
        Tap("Left");
        Assert.True(menu == Focused, "left and right stay in the row");
        Tap("Up");
        Assert.Same(back, Focused); // the row above, though off to the side

        var yes = _f.AddButton("Yes", new(400, 400), new(150, 50));
        // The higher order puts Yes and No on top of the rest. While they show, the ring moves
        // between these two and cannot reach Back or Menu.
        yes.SortingOrder = 20;
        var no = _f.AddButton("No", new(700, 400), new(150, 50));
        no.SortingOrder = 20;
        _f.Idle();
        Assert.Same(yes, Focused);
        Tap("Right");
        Assert.Same(no, Focused);
        Tap("Up"); // the panel's buttons only
        Assert.Same(no, Focused);
        no.GameObject.SetActive(false);
        yes.GameObject.SetActive(false);
        _f.Idle();
        // Menu would be the answer if the ring were chosen afresh; Back shows that the earlier
        // place was remembered.
        Assert.Same(back, Focused); // the panel gone: back where the player had put the ring
        back.GameObject.SetActive(false);
        _f.Idle();
        Assert.Same(menu, Focused); // that gone too: the screen's main choice
    }

    [Fact]
    public void Up_and_down_step_one_row_at_a_time_across_rows_of_different_widths_and_sideways_stays_in_the_row()
    {
        // A volume row (narrow - and +), a wide toggle, another volume row, then two buttons side by side.
        var minus = _f.AddButton("Minus", new(688, 145), new(64, 50));
        var plus = _f.AddButton("Plus", new(878, 145), new(64, 50));
        var toggle = _f.AddButton("Toggle", new(688, 207), new(254, 50));
        var minus2 = _f.AddButton("Minus2", new(688, 269), new(64, 50));
        var wide = _f.AddButton("Keys", new(330, 340), new(320, 56));
        // Back (x 720 to 940) lies partly under Minus2 (688 to 752), while Keys ends at 650. That
        // is why Down from Minus2 goes to Back.
        var back = _f.AddButton("Back", new(720, 340), new(220, 56));
        _f.Idle();
        _f.Engine.UI.Focus.Focus(minus);
        // Order matters, as each key starts from where the last one left the ring. Up from Toggle
        // is a tie: its centre, x 815, is 95 from both Minus (720) and Plus (910), and Minus is
        // expected. The last two keys find Toggle alone in its row.
        foreach (var (key, expected) in new[] { ("Down", toggle), ("Down", minus2), ("Down", back), ("Left", wide),
                     ("Right", back), ("Up", minus2), ("Up", toggle), ("Up", minus), ("Right", plus), ("Down", toggle),
                     ("Left", toggle), ("Right", toggle) })
        {
            Tap(key);
            Assert.True(expected == Focused, $"{key} should reach {expected.GameObject.Name}, is on {Focused?.GameObject.Name}");
        }
    }

    [Fact]
    public void A_direction_a_shown_button_is_bound_to_is_that_buttons_not_the_rings()
    {
        var prev = _f.AddButton("Prev", new(100, 300), new(150, 50));
        prev.Keys.Add("Left");
        var next = _f.AddButton("Next", new(900, 300), new(150, 50));
        next.Keys.Add("Right");
        _f.Idle();
        var before = Focused;
        // Next is bound to this key, so the key presses it once and is used up; the ring stays
        // where it was.
        Tap("Right");
        Assert.Equal(1, next.Presses);
        Assert.Same(before, Focused);
    }

    [Fact]
    public void A_modal_canvas_keeps_keys_touches_and_focus_to_itself()
    {
        var behind = _f.AddButton("Behind", new(100, 100), new(200, 80));
        behind.Keys.Add("Back");
        var dialog = _f.Engine.CreateObject("Dialog");
        dialog.AddComponent<Canvas>().Modal = true;
        // Overlaps Behind on purpose: the touch at (150, 130) below falls inside both rectangles,
        // so only the modal canvas decides who gets it.
        var close = _f.Add<Button>("Close", new(120, 110), new(200, 80), dialog);
        close.Keys.Add("Back");
        close.OnClick.Add(new ButtonCall { Target = _f.Target, Method = nameof(ClickCounter.Hit) });
        _f.Idle();
        Assert.Same(close, Focused);

        // Escape arrives as the "Back" key, which both buttons are bound to.
        Tap("Escape");
        Assert.Equal(1, close.Presses);
        Assert.Equal(0, behind.Presses);
        Assert.False(_f.Engine.Input.WasPressed("Back"), "nothing after the UI hears the key");

        _f.Down(new(150, 130)); _f.Up(new(150, 130));
        Assert.Equal(2, close.Presses);
        dialog.SetActive(false);
        Tap("Escape");
        // The count is 1, not more, so neither the earlier key nor the touch got through to the
        // button behind.
        Assert.Equal(1, behind.Presses);
    }

    [Fact]
    public void On_screen_controls_appear_with_a_touch_and_go_after_ten_seconds_of_keys()
    {
        var ui = _f.Engine.UI;
        var stick = _f.Add<Joystick>("Stick", new(100, 500), new(200, 200));
        var attack = _f.AddButton("Attack", new(1000, 500), new(150, 150));
        // Its centre is (1000 + 75, 500 + 75) = (1075, 575), the point touched below.
        attack.TouchControl = true;
        _f.Idle();
        Assert.Equal(TouchControlsMode.Auto, ui.TouchControls);
        Assert.False(ui.IsShown(stick));
        Assert.False(ui.IsShown(attack));

        // The first touch shows them and already presses what it lands on.
        _f.Down(new(1075, 575)); _f.Up(new(1075, 575));
        Assert.Equal(1, attack.Presses);
        Assert.True(ui.IsShown(stick));

        // Held down rather than tapped, so keys stay in use through all the frames that follow.
        _f.Engine.Input.Router.SetDown("Right", true);
        for (int i = 0; i < 9 * 60; i++) _f.Idle();
        Assert.True(ui.IsShown(attack), "still there after nine seconds");
        // 9 + 2 = 11 seconds since the touch, past the ten-second limit.
        for (int i = 0; i < 2 * 60; i++) _f.Idle();
        Assert.False(ui.IsShown(attack));
        _f.Engine.Input.Router.SetDown("Right", false);

        ui.TouchControls = TouchControlsMode.On;
        Assert.True(ui.IsShown(stick));
        // Off wins over a touch: the same tap that showed the controls before now neither shows
        // nor presses them, so the count stays at 1.
        ui.TouchControls = TouchControlsMode.Off;
        _f.Down(new(1075, 575)); _f.Up(new(1075, 575));
        Assert.False(ui.IsShown(attack));
        Assert.Equal(1, attack.Presses);
    }
}
