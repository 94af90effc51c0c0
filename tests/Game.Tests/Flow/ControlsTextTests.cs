using Fivestone.Platform.Input;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Flow;

/// <summary>Teaching lines that name the player's own keys and pad buttons.</summary>
public class ControlsTextTests
{
    [Theory]
    [InlineData("{J}: sword swing", false, "J: sword swing")]
    [InlineData("{J}: sword swing", true, "X: sword swing")]
    [InlineData("{Left*}, {Right*}: walk", false, "← / A, → / D: walk")]
    [InlineData("{1} Blue  {2} Red", false, "1 Blue  2 Red")] // the first key only: not "1 / Num1"
    [InlineData("{1} Blue  {2} Red", true, "LB Blue  RB Red")]
    [InlineData("{P}: pause", true, "Start: pause")]         // bound to nothing on the pad: what the pad always does
    [InlineData("{M}: mute", true, "—: mute")]
    [InlineData("{Fly} and {J", false, "{Fly} and {J")]       // not an action, or no closing brace: as written
    [InlineData("no keys here", true, "no keys here")]
    public void Actions_in_braces_become_the_keys_or_buttons_bound_now(string text, bool pad, string expected)
    {
        Assert.Equal(expected, ControlsText.Fill(text, new PlayerSettings(), pad));
    }

    [Fact]
    public void How_to_play_follows_a_rebinding_and_the_device_used_last()
    {
        var e = FlowFixture.NewEngine(content: FlowFixture.RealContent());
        Assert.True(e.LoadSceneNow(8));
        e.Frames(1);
        e.Find("Canvas/Pager")!.GetComponent<SwipePager>()!.CurrentPage = new System.Numerics.Vector2(0, 1); // the swings' page
        e.Frames(1);
        var line = FindLabel(e, "J: sword swing");
        e.Settings.Bind("J", "L");
        e.Frames(1);
        Assert.Equal("L: sword swing", line.Text);
        e.Input.Router.Tap("PadY"); // any pad button: a pad player now
        e.Frames(1);
        Assert.Equal("X: sword swing", line.Text);
        e.Input.Router.Tap("H");
        e.Frames(1);
        Assert.Equal("L: sword swing", line.Text);
    }

    [Theory]
    [InlineData(1)] // main menu
    [InlineData(2)] // hero select
    [InlineData(4)] // intro
    [InlineData(5)] // level map
    [InlineData(6)] // loading
    [InlineData(7)] // store
    public void A_menu_shown_to_a_pad_player_names_no_keyboard_key(int buildIndex)
    {
        var settings = new PlayerSettings();
        var keys = settings.Keys.Values.SelectMany(k => k).Select(KeyNames.Label).ToHashSet();
        var pads = settings.Pad.Values.SelectMany(k => k).Select(KeyNames.Label).Append("Start").ToHashSet();
        // The arrows and the letter A are both devices' names.
        var keyOnly = keys.Where(k => !pads.Contains(k) && k is not ("←" or "→" or "↑" or "↓")).Append("Esc").ToHashSet();
        static string[] Words(string s) => s.Split([' ', ',', ':', '/', '(', ')', '!', '.', '[', ']', '-'], StringSplitOptions.RemoveEmptyEntries);

        var e = FlowFixture.NewEngine(content: FlowFixture.RealContent());
        Assert.True(e.LoadSceneNow(buildIndex));
        e.Input.LastDevice = InputDevice.Gamepad; // a pad player (a pad press would skip the intro)
        e.Frames(3);
        var labels = new List<Label>();
        foreach (var root in e.Scene!.RootObjects) root.GetComponentsInChildren(labels);
        // Counts and numbers ("0/5", a level's "1") are no key names.
        var shown = labels.Where(l => l.GameObject.ActiveInHierarchy && l.Enabled && l.Text.Length > 0
            && !l.Text.All(c => char.IsDigit(c) || c is '/' or ' ')).ToList();
        Assert.NotEmpty(shown);
        foreach (var l in shown)
        {
            Assert.True(!Words(l.Text).Any(keyOnly.Contains), $"{l.GameObject.Path} tells a pad player \"{l.Text}\"");
            Assert.DoesNotContain("any key", l.Text, StringComparison.OrdinalIgnoreCase);
        }
    }

    static Label FindLabel(Fivestone.Platform.Engine e, string text)
    {
        var labels = new List<Label>();
        foreach (var root in e.Scene!.RootObjects) root.GetComponentsInChildren(labels);
        return Assert.Single(labels, l => l.Text == text);
    }
}
