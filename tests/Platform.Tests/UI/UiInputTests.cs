/*
 * Checks how the UI turns pointer and key state into button presses, joystick axes and page
 * changes, and in what order it keeps its widgets. Tests that need an engine build a fresh
 * UiFixture, place widgets at known pixels, play frames through Down, Hold, Up and Idle, and then
 * read counters, axes or pages. The expected values depend on the rectangles given to the widgets,
 * so moving a widget means working out the pointer positions again. The last tests cover the kept
 * widget list: its order, changes made during an input pass, and its memory use.
 */
using System.Numerics;
using Fivestone.Platform.UI;

namespace Fivestone.Platform.Tests.UI;

public class ButtonInputTests
{
    /// <summary>
    /// Inside lies within the usual button at (100, 100), which spans x 100 to 200 and y 100 to
    /// 140. Outside misses all the buttons these tests place.
    /// </summary>
    static readonly Vector2 Inside = new(150, 120), Outside = new(400, 400);

    [Fact]
    public void The_button_under_a_resting_mouse_is_lit_the_top_one_only_and_none_behind_a_modal_panel()
    {
        var f = new UiFixture();
        var b = f.AddButton("B", new(100, 100), new(100, 40));
        // Overlaps B between x 180 and 200, so the point (190, 120) used below is on both buttons
        // while Inside is on B alone.
        var top = f.AddButton("Top", new(180, 100), new(100, 40));
        top.SortingOrder = 5;
        f.Frame(Inside, down: false, pressed: false, released: false);
        Assert.True(b.IsHovered);
        f.Frame(new(190, 120), down: false, pressed: false, released: false); // where both are: the one drawn on top
        Assert.False(b.IsHovered);
        Assert.True(top.IsHovered);
        f.Frame(Outside, down: false, pressed: false, released: false);
        Assert.False(top.IsHovered);

        var dialog = f.Engine.CreateObject("Dialog");
        dialog.AddComponent<Canvas>().Modal = true;
        // Placed far from the pointer on purpose: B has to go dark because the dialog's canvas is
        // modal, not because another button covers it.
        f.Add<Button>("Close", new(600, 600), new(100, 40), dialog);
        f.Frame(Inside, down: false, pressed: false, released: false);
        Assert.False(b.IsHovered, "a button behind a modal panel does not answer the mouse");
    }

    [Fact]
    public void Pointer_click_on_release_inside_with_pressed_look_while_held()
    {
        var f = new UiFixture();
        var b = f.AddButton("B", new(100, 100), new(100, 40));

        f.Down(Inside);
        Assert.True(b.IsPressed);
        Assert.Equal(0, f.Target.Count); // nothing yet: a click is on release
        f.Hold(Inside);
        Assert.True(b.IsPressed);
        f.Hold(Outside);
        Assert.False(b.IsPressed); // dragged off: no pressed look
        // Coming back while still held restores the click, so leaving the button for a while does
        // not cancel it. Only the place of the release decides.
        f.Hold(Inside);
        f.Up(Inside);
        Assert.False(b.IsPressed);
        Assert.Equal(1, f.Target.Count);
        // A frame with no release must not repeat the click.
        f.Idle();
        Assert.Equal(1, f.Target.Count);
    }

    [Fact]
    public void Releasing_outside_cancels_and_press_and_release_in_one_frame_clicks()
    {
        var f = new UiFixture();
        var b = f.AddButton("B", new(100, 100), new(100, 40));

        f.Down(Inside);
        f.Up(Outside);
        Assert.Equal(0, f.Target.Count);

        // The pointer is already up when the frame runs, so the press and the release have to be
        // taken from their own flags, the press first. Reading only PointerDown would lose the
        // tap.
        f.Frame(Inside, down: false, pressed: true, released: true); // a quick tap between two game frames
        Assert.Equal(1, f.Target.Count);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Pressing_outside_then_sliding_onto_a_button_does_not_click_it()
    {
        var f = new UiFixture();
        f.AddButton("B", new(100, 100), new(100, 40));
        // The press lands on no button, so the later release over B has nothing to complete.
        f.Down(Outside);
        f.Hold(Inside);
        f.Up(Inside);
        Assert.Equal(0, f.Target.Count);
    }

    [Fact]
    public void Topmost_button_takes_the_press()
    {
        // The point (160, 120) is inside both rectangles: Under spans 100 to 300 by 100 to 200,
        // Over spans 150 to 250 by 110 to 150.
        var f = new UiFixture();
        var under = f.AddButton("Under", new(100, 100), new(200, 100));
        var over = f.AddButton("Over", new(150, 110), new(100, 40)); // later in scene order: drawn on top
        // A second counter tells the two buttons apart, since AddButton points both at the same
        // target.
        var other = new ClickCounter();
        f.Engine.CreateObject("Other").AddComponent(other);
        under.OnClick[0].Target = other;

        f.Down(new(160, 120)); f.Up(new(160, 120));
        Assert.Equal(1, f.Target.Count);
        Assert.Equal(0, other.Count);

        // A higher sorting order lifts the first one above.
        under.SortingOrder = 1;
        f.Down(new(160, 120)); f.Up(new(160, 120));
        Assert.Equal(1, other.Count);
        // Still 1 from the first click, which shows that the second one reached only the button
        // now on top.
        Assert.Equal(1, over.Presses);
    }

    [Fact]
    public void Key_binding_presses_the_button_once_per_key_event()
    {
        var f = new UiFixture();
        var b = f.AddButton("Attack", new(100, 100), new(100, 40));
        b.Keys.Add("J");
        b.Keys.Add("Pad.X");

        // PressKey queues an event for the next frame, while SetHeld further down sets a state
        // that lasts until it is cleared. The press count follows the events and the pressed look
        // follows the state.
        f.Engine.Input.PressKey("J");
        f.Idle();
        Assert.Equal(1, f.Target.Count);
        f.Idle();
        Assert.Equal(1, f.Target.Count); // the event is gone after its frame

        f.Engine.Input.PressKey("Pad.X");
        f.Engine.Input.PressKey("K"); // not bound
        f.Idle();
        // One more than before: the second bound key counts once and the unbound K adds nothing.
        Assert.Equal(2, f.Target.Count);

        f.Engine.Input.SetHeld("J", true);
        f.Idle();
        Assert.True(b.IsPressed); // a held key shows the pressed look
        f.Engine.Input.SetHeld("J", false);
        f.Idle();
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Inactive_or_not_interactable_buttons_ignore_pointer_and_keys()
    {
        var f = new UiFixture();
        var b = f.AddButton("B", new(100, 100), new(100, 40));
        b.Keys.Add("J");

        b.Interactable = false;
        f.Down(Inside); f.Up(Inside);
        f.Engine.Input.PressKey("J"); f.Idle();
        Assert.Equal(0, f.Target.Count);

        // Made interactable again, so that the inactive canvas alone accounts for the zero below.
        // The button's own object is not switched off; its parent is.
        b.Interactable = true;
        f.Canvas.SetActive(false);
        f.Down(Inside); f.Up(Inside);
        f.Engine.Input.PressKey("J"); f.Idle();
        Assert.Equal(0, f.Target.Count);
    }

    [Fact]
    public void Hidden_touch_controls_cannot_be_touched_but_their_keys_still_work()
    {
        var f = new UiFixture();
        var b = f.AddButton("Attack", new(100, 100), new(100, 40));
        b.Keys.Add("J");
        b.TouchControl = true;
        var menu = f.AddButton("Menu", new(100, 200), new(100, 40));
        // Hides only widgets marked as touch controls. Menu is left unmarked to show that the
        // setting does not reach it.
        f.Engine.UI.ShowTouchControls = false;

        f.Down(Inside); f.Up(Inside);
        Assert.Equal(0, b.Presses);
        f.Engine.Input.PressKey("J"); f.Idle();
        Assert.Equal(1, b.Presses);
        f.Down(new(150, 220)); f.Up(new(150, 220));
        Assert.Equal(1, menu.Presses); // ordinary buttons stay
    }

    [Fact]
    public void Pointer_click_is_reported_for_recording()
    {
        var f = new UiFixture();
        var b = f.AddButton("B", new(100, 100), new(100, 40));
        b.Keys.Add("J");
        var clicked = new List<Button>();
        f.Engine.UI.PointerClicked += clicked.Add;

        // The key comes first, so if it were reported too, the list would hold B twice and the
        // comparison would fail.
        f.Engine.Input.PressKey("J"); f.Idle();
        f.Down(Inside); f.Up(Inside);

        Assert.Equal([b], clicked); // the key press is recorded as a key, not as a press
    }
}

public class JoystickInputTests
{
    /// <summary>
    /// Places a stick whose centre is easy to drag from: the box starts at (60, 500) and is 160
    /// wide and high, so the centre is (60 + 80, 500 + 80) = (140, 580). The radius of 80 makes the
    /// circle just touch the box's sides.
    /// </summary>
    static (UiFixture F, Joystick J, Vector2 Centre) Stick()
    {
        var f = new UiFixture();
        var j = f.Add<Joystick>("Stick", new(60, 500), new(160, 160));
        j.Radius = 80;
        return (f, j, new Vector2(140, 580));
    }

    /// <summary>
    /// The axes are the drag divided by the radius of 80, with y turned over: 40 pixels right gives
    /// 0.5. The limit is on the length, not on each axis: (60, -60) is about 84.9 long, so it is
    /// cut to length 1 and gives 0.7071 twice, not 0.75.
    /// </summary>
    [Theory]
    [InlineData(40, 0, 0.5f, 0f)]       // half way right
    [InlineData(0, -80, 0f, 1f)]        // up on screen is up in the game
    [InlineData(0, 200, 0f, -1f)]       // beyond the rim: clamped to the rim
    [InlineData(-300, 0, -1f, 0f)]
    [InlineData(60, -60, 0.7071f, 0.7071f)]
    public void Dragging_writes_axes(float dx, float dy, float h, float v)
    {
        var (f, j, c) = Stick();
        // The press at the centre grabs the stick, and the drag is measured in the next frame.
        f.Down(c);
        f.Hold(c + new Vector2(dx, dy));

        Assert.Equal(h, f.Engine.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(v, f.Engine.Input.GetAxis("Vertical"), 3);
        Assert.True(j.IsHeld);
    }

    [Fact]
    public void Release_writes_zero_and_keyboard_input_still_mixes_in()
    {
        var (f, j, c) = Stick();
        f.Down(c);
        f.Hold(c + new Vector2(80, 0));
        Assert.Equal(1f, f.Engine.Input.GetAxis("Horizontal"));
        f.Up(c + new Vector2(80, 0));
        Assert.Equal(0f, f.Engine.Input.GetAxis("Horizontal"));
        Assert.Equal(Vector2.Zero, j.Value);
        Assert.False(j.IsHeld);

        // The keyboard is a separate named source for the same axis. The value furthest from zero
        // wins with its sign kept; adding the two would give -0.25 instead.
        f.Engine.Input.SetAxis("keyboard", "Horizontal", -0.5f);
        f.Down(c);
        f.Hold(c + new Vector2(20, 0)); // 0.25 from the stick loses to the keyboard's larger −0.5
        Assert.Equal(-0.5f, f.Engine.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_press_off_the_round_base_does_not_grab_the_stick()
    {
        var (f, j, _) = Stick();
        // From the centre (140, 580) this is 78 pixels away on both axes, about 110 in all and so
        // beyond the radius of 80.
        f.Down(new Vector2(62, 502)); // inside the square, outside the circle
        f.Hold(new Vector2(200, 502));
        Assert.False(j.IsHeld);
        Assert.Equal(0f, f.Engine.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Stick_released_when_its_object_is_hidden_mid_drag()
    {
        var (f, j, c) = Stick();
        f.Down(c);
        f.Hold(c + new Vector2(80, 0));
        // The pointer stays down in the next frame, so it is the hiding that has to let go of the
        // stick. Without that the axis would stay at 1 with nobody holding it.
        j.GameObject.SetActive(false);
        f.Hold(c + new Vector2(80, 0));
        Assert.Equal(0f, f.Engine.Input.GetAxis("Horizontal"));
    }
}

public class SwipePagerTests
{
    static (UiFixture F, SwipePager P) Pager(Vector2 start)
    {
        var f = new UiFixture();
        var obj = f.Engine.CreateObject("Pager", f.Canvas);
        // Filled in before it is attached, unlike widgets made with Add, so that StartPage is
        // already set when the component joins the scene. MaxPage (0, 4) gives five pages
        // downwards and none sideways.
        var p = new SwipePager
        {
            Anchor = Vector2.Zero,
            Pivot = Vector2.Zero,
            Size = new(1280, 720),
            MaxPage = new(0, 4),
            PageSize = new(1280, 720),
            StartPage = start,
        };
        obj.AddComponent(p);
        return (f, p);
    }

    [Fact]
    public void Start_page_is_current_before_the_first_frame()
    {
        // No frame is run here: both the chosen page and the drawn one must be right as soon as
        // the component is attached.
        var (_, p) = Pager(new(0, 2));
        Assert.Equal(new Vector2(0, 2), p.CurrentPage);
        Assert.Equal(new Vector2(0, 2), p.ViewPage);
    }

    /// <summary>
    /// The page at release is the start page minus the drag over the page height of 720. A drag of
    /// 400 gives 1 - 0.56 = 0.44, which rounds to 0; a drag of -2000 gives 1 + 2.78 = 3.78, which
    /// rounds to 4. The result is then kept between 0 and MaxPage.
    /// </summary>
    [Theory]
    // drag in pixels (y), page at release → settled page
    [InlineData(-300, 1)]     // 0.42 of a page up from page 1 → back to 1
    [InlineData(-400, 2)]     // 0.56 → next page
    [InlineData(400, 0)]      // 0.56 down → previous page
    [InlineData(800, 0)]      // past the first page: kept at 0
    [InlineData(-4000, 4)]    // past the last page: kept at 4
    [InlineData(-2000, 4)]    // 2.78 pages up from page 1 → 4
    public void Release_rounds_to_a_whole_page_inside_the_range(float dragY, float expected)
    {
        var (f, p) = Pager(new(0, 1));
        var start = new Vector2(640, 360);
        f.Down(start);
        f.Hold(start + new Vector2(0, dragY));
        Assert.True(p.IsDragging);
        Assert.Equal(p.CurrentPage, p.ViewPage); // the view follows the finger
        f.Up(start + new Vector2(0, dragY));

        // Read straight after the release frame: CurrentPage is already whole, with no waiting for
        // the view to arrive.
        Assert.Equal(expected, p.CurrentPage.Y);
        Assert.Equal(0f, p.CurrentPage.X); // an axis without pages never moves
    }

    /// <summary>
    /// Halves go up: 2.5 becomes 3, where the default MathF.Round would pick the even 2. Values
    /// outside the range end at its nearest edge, so 9 becomes 4 and -0.3 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(2.4f, 0f, 2f, 0f)]
    [InlineData(2.5f, 3.5f, 3f, 4f)]
    [InlineData(-0.3f, 9f, 0f, 4f)]
    [InlineData(7f, -2f, 4f, 0f)]
    [InlineData(0.49f, 3.51f, 0f, 4f)]
    public void Settling_rounds_each_coordinate_and_clamps_to_max(float x, float y, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), UiSystem.SettlePage(new(x, y), new(4, 4)));
    }

    [Fact]
    public void A_page_written_by_code_is_eased_to_like_a_swiped_one()
    {
        var (f, p) = Pager(new(0, 0));
        // Writing CurrentPage sets the goal, and ViewPage moves towards it frame by frame.
        p.CurrentPage = new(0, 3);
        f.Idle();
        float first = p.ViewPage.Y;
        Assert.InRange(first, 0.01f, 2.99f); // moving, not jumping
        for (int i = 0; i < 120; i++) f.Idle();
        // An exact comparison, so the easing has to land on the page in the end and not just come
        // ever closer to it.
        Assert.Equal(new Vector2(0, 3), p.ViewPage);
        Assert.Equal(new Vector2(0, 3), p.CurrentPage); // code's value is kept as written
    }

    [Fact]
    public void A_button_on_a_page_takes_the_press_before_the_pager()
    {
        var (f, p) = Pager(new(0, 0));
        // The panel covers the whole pager and the button sits two levels below it, so the press
        // has to find the button through both. The release at (620, 10) is off the button, so it
        // does not count as a press either.
        var panel = f.Add<Image>("Panel", Vector2.Zero, new(1280, 720), p.GameObject);
        var b = f.Add<Button>("Go", new(600, 300), new(80, 40), panel.GameObject);
        f.Down(new(620, 310));
        f.Hold(new(620, 10));
        f.Up(new(620, 10));
        Assert.False(p.IsDragging);
        Assert.Equal(Vector2.Zero, p.CurrentPage);
        Assert.Equal(0, b.Presses);
    }
}

/// <summary>The widget list is kept between frames; these change it in every way a scene can and check it keeps up.</summary>
public class WidgetOrderTests
{
    [Fact]
    public void Drawing_order_follows_canvas_and_widget_orders_parents_and_activation()
    {
        var f = new UiFixture();
        var a = f.Add<Image>("A", new(0, 0), new(10, 10));
        var b = f.Add<Image>("B", new(0, 0), new(10, 10));
        var otherObj = f.Engine.CreateObject("Other");
        var other = otherObj.AddComponent<Canvas>();
        var c = f.Add<Image>("C", new(0, 0), new(10, 10), otherObj);
        // Collects the list again on each call and compares it from the bottom widget to the top
        // one.
        void Expect(params Widget[] expected) => Assert.Equal(expected, f.Engine.UI.CollectWidgets());

        Expect(a, b, c);
        // Asked again with nothing changed, to check that the kept list is handed back intact.
        Expect(a, b, c);
        other.SortingOrder = -1;                  // a whole canvas moves below
        Expect(c, a, b);
        // Raises A within its own canvas only. Canvases are ordered first and widgets inside them
        // second, so C stays lowest.
        a.SortingOrder = 1;
        Expect(c, b, a);
        b.GameObject.Transform.SetParent(otherObj.Transform, keepWorld: false); // into the lower canvas
        // B comes before C although it joined this canvas later; it was created earlier.
        Expect(b, c, a);
        b.GameObject.SetActive(false);
        Expect(c, a);
        // Switched back on, B has to return to its former place and not to the end.
        b.GameObject.SetActive(true);
        var d = f.Add<Image>("D", new(0, 0), new(10, 10), otherObj);
        Expect(b, c, d, a);
        f.Engine.Destroy(c.GameObject);
        // The destroyed widget is expected to be gone once a frame has run.
        f.Idle();
        Expect(b, d, a);
    }

    [Fact]
    public void A_press_finds_the_topmost_after_a_canvas_was_lifted()
    {
        var f = new UiFixture();
        var low = f.AddButton("Low", new(100, 100), new(100, 40));
        var topObj = f.Engine.CreateObject("Top");
        var top = topObj.AddComponent<Canvas>();
        var high = f.Add<Button>("High", new(100, 100), new(100, 40), topObj);
        f.Down(new(150, 120)); f.Up(new(150, 120));
        Assert.Equal((0, 1), (low.Presses, high.Presses));

        // Low comes to the front because the canvas above it is lowered. Both buttons share one
        // rectangle, so the order of the canvases alone decides who gets the press.
        top.SortingOrder = -5;
        f.Down(new(150, 120)); f.Up(new(150, 120));
        Assert.Equal((1, 1), (low.Presses, high.Presses));
    }

    /// <summary>Opens a panel whose button answers the same key, as a pause button and the panel's resume button may.</summary>
    public sealed class PanelOpener : Fivestone.Platform.Scenes.Component
    {
        /// <summary>
        /// Null until Open has run.
        /// </summary>
        public Button? Spawned;
        /// <summary>
        /// Called by name from the pause button's OnClick, so it adds a widget while the key pass
        /// is still going on. The new button gets no OnClick, so its own answer to P opens nothing
        /// further.
        /// </summary>
        public void Open()
        {
            var b = Engine.CreateObject("Resume", GameObject).AddComponent<Button>();
            b.Keys.Add("P");
            Spawned = b;
        }
    }

    [Fact]
    public void A_button_added_by_a_key_press_sees_that_key_in_the_same_frame_as_before()
    {
        var f = new UiFixture();
        var opener = f.Engine.CreateObject("Opener", f.Canvas).AddComponent<PanelOpener>();
        var pause = f.Add<Button>("Pause", new(0, 0), new(10, 10));
        pause.Keys.Add("P");
        pause.OnClick.Add(new ButtonCall { Target = opener, Method = nameof(PanelOpener.Open) });

        f.Engine.Input.PressKey("P");
        f.Idle();
        Assert.Equal(1, pause.Presses);
        Assert.Equal(1, opener.Spawned!.Presses); // later in hook order, so it is reached in the same pass
    }

    [Fact]
    public void Steady_ui_input_and_collecting_widgets_allocate_nothing()
    {
        var f = new UiFixture();
        for (int i = 0; i < 20; i++)
        {
            var b = f.AddButton("B" + i, new(i * 20, 100), new(18, 18));
            b.Keys.Add("J");
        }
        f.Add<Label>("L", new(0, 0), new(10, 10)).Text = "x";
        // One frame and one collection before measuring, so that building the widget list is not
        // counted.
        f.Idle();
        f.Engine.UI.CollectWidgets();
        f.Engine.Input.SetHeld("J", true); // held keys too: every button is looked at
        // Calls the two UI steps directly and not RunFrame, which keeps the rest of the engine's
        // frame out of the count. Only the current thread's allocations are measured.
        static long BytesOver(UiSystem ui, int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                ui.ProcessInput();
                ui.CollectWidgets();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        BytesOver(f.Engine.UI, 200); // the runtime's own first-call work is not the frame's
        // A frame that allocates does so in every window; the runtime's own rare one-off work (seen once
        // in a few hundred loaded runs) lands in one window only, so the quietest of three is the frame's.
        long quietest = long.MaxValue;
        // Stops at the first window with no allocation, since the minimum cannot go lower.
        for (int window = 0; window < 3 && quietest > 0; window++)
            quietest = Math.Min(quietest, BytesOver(f.Engine.UI, 100));
        Assert.Equal(0, quietest);
    }
}
