using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Flow;

/// <summary>The Options panel's "Keys and buttons" page as a player reads it.</summary>
public class OptionsPageTests
{
    /// <summary>The main menu with its Options panel open.</summary>
    static (Fivestone.Platform.Engine, OptionsMenu) OpenOptions()
    {
        var e = FlowFixture.NewEngine(content: FlowFixture.RealContent());
        Assert.True(e.LoadSceneNow(1));
        e.Frames(1);
        var options = e.Find("Options")!.GetComponent<OptionsMenu>()!;
        options.Open();
        return (e, options);
    }

    [Fact]
    public void The_gamepad_column_names_what_the_pad_always_does_beside_what_is_bound()
    {
        var (e, options) = OpenOptions();
        options.ShowControls();
        e.Frames(2);
        string Pad(string action) => e.Find($"Options/Controls/{action}/Pad")!.GetComponent<Button>()!.Text;

        Assert.Equal("Stick, D-pad", Pad("Left"));
        Assert.Equal("Stick, D-pad", Pad("Down"));
        Assert.Equal("A / Stick, D-pad", Pad("Up"));
        Assert.Equal("Half stick", Pad("Slow"));
        Assert.Equal("Start", Pad("P"));
        Assert.Equal("X", Pad("J"));
        Assert.Equal("—", Pad("M")); // the pad truly has no mute

        e.Settings.Bind("P", "PadY");
        e.Frames(1);
        Assert.Equal("Y / Start", Pad("P"));
        var jump = e.Find("Options/Controls/Up/Pad")!.GetComponent<Button>()!;
        Assert.True(jump.FontSize < e.Find("Options/Controls/J/Pad")!.GetComponent<Button>()!.FontSize, "a long entry is set smaller to fit");
    }

    [Fact]
    public void Window_size_never_goes_past_what_fits_the_screen_and_steps_from_the_size_in_force()
    {
        var (e, options) = OpenOptions();
        e.Settings.MaxWindowScale = 1f; // a 1280×720 screen, as the window tells it
        e.Settings.WindowScale = 2f;    // chosen on a larger one
        e.Frames(1);
        string Shown() => e.Find("Options/General/Window/Value")!.GetComponent<Label>()!.Text;
        Assert.Equal("100%", Shown());
        Assert.Equal(1f, e.Settings.FittedWindowScale);
        options.WindowSize(1);
        Assert.Equal(1f, e.Settings.FittedWindowScale);
        options.WindowSize(-1);
        e.Frames(1);
        Assert.Equal(0.75f, e.Settings.WindowScale); // one step below what was in force, not below the 200 % saved
        Assert.Equal("75%", Shown());
    }
}
