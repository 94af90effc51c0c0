/*
 * Exercises how the chosen hero is recorded and then turned into a look. The choice lives in the
 * static CharacterSelectionScript.charCount: the first class changes it through the selection
 * screen, the second writes it directly and checks what Playerselected does to swords, curls and
 * UI objects. Because the value is static, a test sets it after creating its engine and before
 * running the first frame, which is when the hero gets dressed.
 */
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Flow;

public class CharacterSelectionScriptTests
{
    /// <summary>
    /// Starts from a stale 1 so that the 0 seen after the first frame can only come from the screen
    /// resetting the choice. Without that start value a screen that never reset it would pass too.
    /// </summary>
    [Fact]
    public void Opening_the_screen_picks_Rudane_and_the_buttons_switch()
    {
        var e = FlowFixture.NewEngine();
        CharacterSelectionScript.charCount = 1; // chosen in an earlier visit
        var sel = e.Obj("Select").With(new CharacterSelectionScript());
        e.Frames(1);
        Assert.Equal(0, CharacterSelectionScript.charCount);
        sel.AzvorSelected();
        Assert.Equal(1, CharacterSelectionScript.charCount);
        sel.RudaneSelected();
        Assert.Equal(0, CharacterSelectionScript.charCount);
    }

    /// <summary>
    /// Four frames at choice 0 and three at choice 1 give 4 + 3 = 7 lines. The total also rules out
    /// any extra line, for instance one written by the switch itself.
    /// </summary>
    [Fact]
    public void The_screen_logs_the_choice_once_every_frame()
    {
        var e = FlowFixture.NewEngine();
        var sel = e.Obj("Select").With(new CharacterSelectionScript());
        e.Frames(4);
        sel.AzvorSelected();
        e.Frames(3);
        Assert.Equal(4, e.Log.CountOf("0"));
        Assert.Equal(3, e.Log.CountOf("1"));
        Assert.Equal(7, e.Log.TotalLines);
    }
}

public class PlayerselectedTests
{
    static readonly Color Blue = new(40, 90, 255);
    static readonly Color Blank = new(255, 255, 255, 0);

    sealed class Hero
    {
        public required GameObject BlueSword, RedSword, BlueCurl, RedCurl, UiBlue, UiRed;
    }

    /// <summary>
    /// Builds a hero and runs the one frame that dresses it. The red sword and both UI objects
    /// start in the state opposite to the expected one, so a script that does nothing fails the
    /// checks. With optional false the curls and UI objects still exist but are not handed to the
    /// script.
    /// </summary>
    static Hero Dress(int charCount, bool optional = true)
    {
        var e = FlowFixture.NewEngine();
        CharacterSelectionScript.charCount = charCount;
        var body = e.Obj("Hero");
        var h = new Hero
        {
            BlueSword = e.Obj("BlueSword", body),
            RedSword = e.Obj("RedSword", body, active: charCount == 0 ? false : true),
            BlueCurl = e.Obj("BlueCurl", body),
            RedCurl = e.Obj("RedCurl", body),
            UiBlue = e.Obj("UiBlue", active: charCount == 0),
            UiRed = e.Obj("UiRed", active: charCount != 0),
        };
        h.BlueSword.With(new SpriteMesh());
        h.BlueCurl.With(new ShapeRenderer()); // pieces drawn from shapes take the tint on their shape
        body.With(new Playerselected
        {
            blueSword = h.BlueSword,
            redSword = h.RedSword,
            colImage = Blue,
            colImageBlank = Blank,
            blueCurl = optional ? h.BlueCurl : null,
            redCurl = optional ? h.RedCurl : null,
            charUIBlue = optional ? h.UiBlue : null,
            charUIRed = optional ? h.UiRed : null,
        });
        e.Frames(1);
        // A fault inside the script would not surface by itself, so it is ruled out here before a
        // caller reads the look.
        Assert.Equal(0, e.Faults.Count);
        return h;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)] // not produced by the buttons, still the blue hero
    [InlineData(0, false)]
    public void The_look_follows_the_selected_hero(int charCount, bool azvor)
    {
        var h = Dress(charCount);
        var tint = azvor ? Blue : Blank;
        Assert.Equal(tint, h.BlueSword.GetComponent<SpriteMesh>()!.Color);
        Assert.Equal(tint, h.BlueCurl.GetComponent<ShapeRenderer>()!.Color);
        Assert.Equal(!azvor, h.RedSword.ActiveSelf);
        Assert.Equal(!azvor, h.RedCurl.ActiveSelf);
        Assert.Equal(azvor, h.UiBlue.ActiveSelf);
        Assert.Equal(!azvor, h.UiRed.ActiveSelf);
        Assert.True(h.BlueSword.ActiveSelf);
        Assert.True(h.BlueCurl.ActiveSelf);
    }

    /// <summary>
    /// Choice 1 would tint the blue curl, hide the red one and swap the UI objects. The values
    /// asserted for those four are their starting ones, which shows that null references are
    /// skipped without a fault.
    /// </summary>
    [Fact]
    public void Without_the_optional_pieces_only_the_swords_change()
    {
        var h = Dress(1, optional: false);
        Assert.Equal(Blue, h.BlueSword.GetComponent<SpriteMesh>()!.Color);
        Assert.False(h.RedSword.ActiveSelf);
        Assert.Equal(Color.White, h.BlueCurl.GetComponent<ShapeRenderer>()!.Color);
        Assert.True(h.RedCurl.ActiveSelf);
        Assert.False(h.UiBlue.ActiveSelf);
        Assert.True(h.UiRed.ActiveSelf);
    }

    /// <summary>
    /// The tint of the blue sword comes first. When its mesh is missing, the red sword stays shown
    /// and the blue UI stays hidden, although choice 1 would flip both.
    /// </summary>
    [Fact]
    public void Sword_without_a_mesh_stops_the_dressing_there()
    {
        var e = FlowFixture.NewEngine();
        CharacterSelectionScript.charCount = 1;
        var red = e.Obj("RedSword");
        var ui = e.Obj("UiBlue", active: false);
        e.Obj("Hero").With(new Playerselected { blueSword = e.Obj("BlueSword"), redSword = red, charUIBlue = ui });
        e.Frames(1);
        Assert.Contains("SpriteMesh", e.FaultText());
        Assert.True(red.ActiveSelf);
        Assert.False(ui.ActiveSelf);
    }

    /// <summary>
    /// The choice is read once, at dressing time. Moving from 0 to 1 afterwards leaves the blank
    /// tint and the red sword in place through five more frames.
    /// </summary>
    [Fact]
    public void A_later_change_of_choice_leaves_a_dressed_hero_alone()
    {
        var e = FlowFixture.NewEngine();
        CharacterSelectionScript.charCount = 0;
        var mesh = e.Obj("BlueSword").With(new SpriteMesh());
        var red = e.Obj("RedSword");
        e.Obj("Hero").With(new Playerselected { blueSword = mesh.GameObject, redSword = red, colImage = Blue, colImageBlank = Blank });
        e.Frames(1);
        CharacterSelectionScript.charCount = 1;
        e.Frames(5);
        Assert.Equal(Blank, mesh.Color);
        Assert.True(red.ActiveSelf);
    }
}
