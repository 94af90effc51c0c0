/*
 * Checks where widgets are drawn and how window points map to the virtual screen of 1280 by 720.
 * Most cases set a widget's anchor, pivot, position and size and read its rectangle from
 * UiLayout.RectOf without running a frame. Others call the fill and letterbox arithmetic directly,
 * and the last test joins letterbox and input by clicking at converted window points.
 */
using System.Numerics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.UI;

namespace Fivestone.Platform.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// The top-left corner is anchor times parent size, plus position, minus pivot times own size.
    /// For the bottom-right case x is 1280 - 30 - 140 = 1110 and y is 720 - 30 - 90 = 600.
    /// </summary>
    [Theory]
    // anchor, pivot, position, size → expected top-left
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 40, 590, 340)]      // centred on the screen
    [InlineData(0f, 0f, 0f, 0f, 20, 30, 100, 40, 20, 30)]               // top-left corner, offset
    [InlineData(1f, 1f, 1f, 1f, -30, -30, 140, 90, 1110, 600)]          // bottom-right corner, inset
    [InlineData(0f, 1f, 0.5f, 0.5f, 140, -140, 160, 160, 60, 500)]      // joystick spot, bottom-left
    [InlineData(0.5f, 0f, 0.5f, 0f, 0, 16, 600, 50, 340, 16)]           // title strip at the top
    public void Screen_widget_is_placed_by_anchor_pivot_and_offset(float ax, float ay, float px, float py, float x, float y, float w, float h, float ex, float ey)
    {
        var f = new UiFixture();
        var obj = f.Engine.CreateObject("W", f.Canvas);
        var img = obj.AddComponent<Image>();
        img.Anchor = new(ax, ay); img.Pivot = new(px, py); img.Position = new(x, y); img.Size = new(w, h);

        var r = UiLayout.RectOf(img);

        Assert.Equal(new UiRect(ex, ey, w, h), r);
    }

    [Fact]
    public void Child_is_placed_in_its_parent_widget_skipping_plain_objects_between()
    {
        var f = new UiFixture();
        var panel = f.Add<Image>("Panel", new(100, 50), new(400, 300));
        var group = f.Engine.CreateObject("Group", panel.GameObject); // no widget: layout passes through it
        var label = f.Engine.CreateObject("Label", group).AddComponent<Label>();
        label.Anchor = new(1, 1); label.Pivot = new(1, 1); label.Position = new(-10, -10); label.Size = new(80, 20);

        // The panel's far corner is (500, 350), and the label ends 10 short of it: 500 - 10 - 80 =
        // 410 and 350 - 10 - 20 = 320.
        Assert.Equal(new UiRect(100 + 400 - 10 - 80, 50 + 300 - 10 - 20, 80, 20), UiLayout.RectOf(label));
    }

    [Fact]
    public void World_canvas_lays_out_around_its_origin_and_widget_without_canvas_uses_the_screen()
    {
        var f = new UiFixture();
        var enemy = f.Engine.CreateObject("Enemy");
        var bar = f.Engine.CreateObject("Bar", enemy);
        bar.AddComponent<Canvas>().Mode = CanvasMode.World;
        var fill = f.Engine.CreateObject("Fill", bar).AddComponent<FillImage>();
        // Only the size is set, so this relies on the default anchor and pivot being the middle.
        // Around the origin that gives -120 / 2 and -16 / 2; on the screen, the loose image gets
        // (1280 - 100) / 2 = 590 and (720 - 100) / 2 = 310.
        fill.Size = new(120, 16);
        var loose = f.Engine.CreateObject("Loose").AddComponent<Image>();
        loose.Size = new(100, 100);

        Assert.Equal(new UiRect(-60, -8, 120, 16), UiLayout.RectOf(fill));
        Assert.Equal(new UiRect(590, 310, 100, 100), UiLayout.RectOf(loose));
    }

    [Fact]
    public void Pager_children_sit_one_page_apart_and_move_with_the_view()
    {
        var f = new UiFixture();
        var pager = f.Add<SwipePager>("Pager", Vector2.Zero, new(1280, 720));
        pager.MaxPage = new(0, 4);
        pager.PageSize = new(1280, 720);
        var panels = new Image[3];
        // The panels are all placed at zero; their order under the pager decides their page.
        for (int i = 0; i < panels.Length; i++) panels[i] = f.Add<Image>("P" + i, Vector2.Zero, new(1280, 720), pager.GameObject);

        pager.ViewPage = new(0, 1);
        Assert.Equal(-720, UiLayout.RectOf(panels[0]).Y);
        Assert.Equal(0, UiLayout.RectOf(panels[1]).Y);
        Assert.Equal(720, UiLayout.RectOf(panels[2]).Y);

        // A panel sits at its index minus ViewPage, times the page height: (1 - 1.5) * 720 = -360.
        pager.ViewPage = new(0, 1.5f);
        Assert.Equal(-360, UiLayout.RectOf(panels[1]).Y);
    }

    /// <summary>
    /// NaN needs care of its own, since Math.Clamp would hand it back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]      // more than full draws full
    [InlineData(-0.2f, 0f)]     // below empty draws empty
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_clamped_for_drawing(float amount, float drawn)
    {
        Assert.Equal(drawn, UiLayout.ClampFill(amount));
        var r = new UiRect(10, 20, 200, 100);
        // FillRect gets the raw amount, so it must limit it itself. At 0.3 the vertical fill is 30
        // high and starts at 20 + 70 = 90, which leaves its bottom edge at 120.
        Assert.Equal(new UiRect(10, 20, 200 * drawn, 100), UiLayout.FillRect(r, amount, FillDirection.Horizontal));
        // Vertical fills rise from the bottom.
        Assert.Equal(new UiRect(10, 20 + 100 * (1 - drawn), 200, 100 * drawn), UiLayout.FillRect(r, amount, FillDirection.Vertical));
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the space left over is split
    /// evenly. For 640 by 480 the scale is 0.5, the picture is 360 high and each bar is (480 - 360)
    /// / 2 = 60.
    /// </summary>
    [Theory]
    // window size → scale and bars; then a window point and the virtual point it maps to
    [InlineData(1280, 720, 1f, 0, 0, 640, 360, 640, 360)]
    [InlineData(1920, 1080, 1.5f, 0, 0, 960, 540, 640, 360)]
    [InlineData(1000, 1000, 0.78125f, 0, 218.75f, 0, 218.75f, 0, 0)]        // bars above and below
    [InlineData(2000, 720, 1f, 360, 0, 360 + 1280, 720, 1280, 720)]          // bars left and right
    [InlineData(640, 480, 0.5f, 0, 60, 320, 240, 640, 360)]
    public void Letterbox_fits_the_virtual_screen_and_maps_pointer_back(float ww, float wh, float scale, float ox, float oy, float px, float py, float vx, float vy)
    {
        var lb = Letterbox.Fit(ww, wh);
        Assert.Equal(scale, lb.Scale, 4);
        Assert.Equal(ox, lb.OffsetX, 3);
        Assert.Equal(oy, lb.OffsetY, 3);
        var v = lb.WindowToVirtual(new Vector2(px, py));
        Assert.Equal(vx, v.X, 2);
        Assert.Equal(vy, v.Y, 2);
        // Going back must give the window point again, so the two mappings stay inverses.
        var back = lb.VirtualToWindow(v);
        Assert.Equal(px, back.X, 2);
        Assert.Equal(py, back.Y, 2);
    }

    [Fact]
    public void Letterbox_bars_are_not_picture()
    {
        // The picture runs from y 218.75 to 781.25 here, so 100 is in a bar and 500 is not.
        var lb = Letterbox.Fit(1000, 1000);
        Assert.False(lb.Covers(new Vector2(500, 100)));  // in the top bar
        Assert.True(lb.Covers(new Vector2(500, 500)));
    }

    [Fact]
    public void A_click_in_a_letterboxed_window_lands_on_the_button_drawn_there()
    {
        var f = new UiFixture();
        var b = f.AddButton("B", new(1110, 600), new(140, 90)); // bottom-right attack button
        var lb = Letterbox.Fit(1000, 1000);                     // 0.78125 scale, 218.75 px bars
        // Virtual (1180, 645) is the middle of the button, and x 1000 below is 110 pixels left of
        // its edge at the same height. Both are scaled into the window by hand, so the test does
        // not lean on VirtualToWindow.
        var onButton = new Vector2(1180 * 0.78125f, 218.75f + 645 * 0.78125f);
        var besideIt = new Vector2(1000 * 0.78125f, 218.75f + 645 * 0.78125f);

        // The fixture takes virtual pixels, so window points are converted before they reach the
        // input.
        f.Down(lb.WindowToVirtual(besideIt)); f.Up(lb.WindowToVirtual(besideIt));
        Assert.Equal(0, f.Target.Count);
        f.Down(lb.WindowToVirtual(onButton)); f.Up(lb.WindowToVirtual(onButton));
        Assert.Equal(1, f.Target.Count);
        Assert.Equal(1, b.Presses);
    }
}

