/*
 * Checks the main menu, scene 1, on the real content: first where its buttons and stones stand,
 * then which hero it shows. Each test fills a PreferenceStore, builds an engine on it, loads the
 * scene and lets frames run before it looks, so the scene starts from the saved LastHero. The
 * layout test brings stones drawn in the world and buttons laid out on the screen into one pixel
 * space, so that both can be compared as rectangles.
 */
using Fivestone.Platform.Preferences;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Flow;

/// <summary>The main menu's buttons and its five stone medallions, with and without Continue.</summary>
public class MainMenuLayoutTests
{
    [Theory]
    [InlineData(0)] // no hero chosen yet: Continue hidden
    [InlineData(1)] // Continue shown above Play
    public void No_button_covers_a_stone_medallion_or_another_button_and_all_are_on_the_screen(int lastHero)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.LastHero, lastHero);
        var e = FlowFixture.NewEngine(prefs, FlowFixture.RealContent());
        Assert.True(e.LoadSceneNow(1));
        e.Frames(2);

        var buttons = new List<Button>();
        e.Find("Canvas/Buttons")!.GetComponentsInChildren(buttons);
        var shown = buttons.Where(e.UI.IsShown).Select(b => (b.GameObject.Name, Rect: UiLayout.RectOf(b))).ToList();
        Assert.Equal(lastHero == 0 ? 5 : 6, shown.Count);

        // Stones drawn in the world: their glow discs in screen pixels, through the menu's camera.
        var camera = e.Find("Main Camera")!.GetComponent<Camera2D>()!;
        // ViewHeight world units fill the height of the screen, so ppu is pixels per world unit,
        // used for both axes.
        float ppu = VirtualScreen.Height / camera.ViewHeight;
        var cam = camera.Transform.Position;
        var stones = new List<(string, UiRect)>();
        foreach (var stone in e.Find("Stones")!.Transform.Children)
        {
            var glow = stone.GameObject.Find("Glow")!.GetComponent<ShapeRenderer>()!;
            var p = glow.Transform.Position;
            var half = glow.Size * new System.Numerics.Vector2(glow.Transform.LossyScale.X, glow.Transform.LossyScale.Y) * 0.5f * ppu;
            // The camera's position falls on the middle of the screen. World Y grows upward and
            // screen Y downward, hence the minus: at 100 pixels per unit, a stone 1 unit above the
            // camera lies 100 pixels above the middle.
            var c = new System.Numerics.Vector2(VirtualScreen.Width / 2f + (p.X - cam.X) * ppu, VirtualScreen.Height / 2f - (p.Y - cam.Y) * ppu);
            stones.Add((stone.GameObject.Name, new UiRect(c.X - half.X, c.Y - half.Y, half.X * 2, half.Y * 2)));
        }
        Assert.Equal(5, stones.Count);

        // Strict comparisons let edges touch: a rectangle that ends at X 100 does not overlap one
        // that starts at 100.
        static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
        foreach (var (name, r) in shown)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= VirtualScreen.Width && r.Bottom <= VirtualScreen.Height, $"{name} leaves the screen: {r}");
            foreach (var (stone, s) in stones) Assert.False(Overlap(r, s), $"{name} {r} covers {stone} {s}");
            foreach (var (other, o) in shown) Assert.False(other != name && Overlap(r, o), $"{name} overlaps {other}");
        }
    }

    [Theory]
    [InlineData(HeroPreselect.Azvor, 0, true)]   // after a restart: charCount is Rudane's 0, the save says Azvor
    [InlineData(HeroPreselect.Rudane, 1, false)]
    [InlineData(0, 1, true)]                     // never chosen: the selected one, as ever
    [InlineData(0, 0, false)]
    public void The_hero_on_the_main_menu_is_the_one_chosen_last_even_after_a_restart(int lastHero, int charCount, bool azvor)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.LastHero, lastHero);
        var e = FlowFixture.NewEngine(prefs, FlowFixture.RealContent());
        // charCount is static and may hold a value left by another test, so each row sets it, and
        // does so before the load that builds the hero.
        CharacterSelectionScript.charCount = charCount;
        Assert.True(e.LoadSceneNow(1));
        e.Frames(1);
        var look = e.Find("Hero/Body")!.GetComponent<HeroLook>()!;
        Assert.Equal(azvor, look.azvorParts[0].ActiveSelf);
        Assert.Equal(!azvor, look.rudaneParts[0].ActiveSelf);
    }
}
