using Fivestone.Platform.Input;
using Fivestone.Platform.UI;

namespace Fivestone.Game.Tests.Levels;

/// <summary>
/// What the training yard's signs promise holds in play with the real hero and physics (the half stick
/// carries a jump over the dry ditch that a full stick clears only from its edge; the tall crate needs a
/// second jump from the low one, which waits for the first jump to re-arm), and every sign in a level
/// reads right for the device the player uses.
/// </summary>
public sealed class TrainingYardTests
{
    const string Yard = "scenes/levels/training.json";

    /// <summary>West and east edge of the first stretch east of x where the ground is missing at height y.</summary>
    static (float West, float East) Gap(TerrainGrid t, float from, float y)
    {
        float x = from;
        while (t.Solid(x, y) && x < from + 100) x += 0.5f;
        float west = x;
        while (!t.Solid(x, y)) x += 0.5f;
        Assert.True(west < from + 100, $"no gap at height {y} east of {from}");
        return (west, x);
    }

    /// <summary>West and east edge of the first solid stretch east of x at height y.</summary>
    static (float West, float East) Block(TerrainGrid t, float from, float y)
    {
        float x = from;
        while (!t.Solid(x, y) && x < from + 100) x += 0.5f;
        float west = x;
        while (t.Solid(x, y) && x < from + 100) x += 0.5f;
        Assert.True(west < from + 100, $"nothing solid at height {y} east of {from}");
        return (west, x);
    }

    // stick held from the jump on, how far before the ditch's west edge he jumps, whether he gets over
    public static TheoryData<float, float, bool> DitchJumps => new()
    {
        { 1f, 6f, false },   // full stick from well back: the carry ends over the ditch and he drops in
        { 1f, 2f, true },    // full stick from its edge
        { 0.5f, 6f, true },  // half stick from well back
        { 0.5f, 0.5f, true },// half stick from a standstill at the edge
        { -0.5f, 0.5f, false }, // (steering back west keeps him on this side)
    };

    [Theory]
    [MemberData(nameof(DitchJumps))]
    public void The_half_stick_carries_a_jump_over_the_dry_ditch_that_a_full_stick_clears_only_from_its_edge(float stick, float back, bool over)
    {
        var t = new TerrainGrid(Yard);
        var ditch = Gap(t, 30f, -0.5f);
        Assert.InRange(ditch.East - ditch.West, 6f, 10f);
        Assert.True(t.Solid(ditch.West + 1, -2.5f), "the ditch has a floor: falling in costs a jump, not a life");

        using var w = LevelWorld.Load(Yard);
        w.Frames(2);
        w.PlaceHero(ditch.West - back, 1.5f);
        w.Frames(3);
        w.Stick(stick, 1f);
        w.Frames(3);
        w.Stick(stick);
        w.Frames(100);
        var p = w.Hero.Transform.Position;
        bool inDitch = p.Y < 0f;
        Assert.True(over ? !inDitch && p.X > ditch.East : inDitch || p.X < ditch.West,
            $"stick {stick} from {back} back: hero at ({p.X:F2}, {p.Y:F2}), the ditch spans {ditch.West}..{ditch.East}");
    }

    [Fact]
    public void The_tall_crate_needs_a_second_jump_from_the_low_one_which_waits_for_the_first_to_re_arm()
    {
        var t = new TerrainGrid(Yard);
        var ditch = Gap(t, 30f, -0.5f);
        var low = Block(t, ditch.East, 0.5f);
        var tall = Block(t, ditch.East, 3.5f);
        Assert.True(tall.West > low.West + 8 && t.Solid(tall.West + 0.5f, 4.5f) && !t.Solid(tall.West - 0.5f, 2.5f),
            $"a low crate {low} with a tall one {tall} on its east end");

        using var w = LevelWorld.Load(Yard);
        var move = w.Hero.GetComponent<MovementScript>()!;
        w.Frames(2);
        // A running jump from the ground at the low crate, stick held: it ends on the low crate, short of the top.
        w.PlaceHero(low.West - 3, 1.5f);
        w.Frames(3);
        w.Stick(1f, 1f);
        w.Frames(3);
        w.Stick(1f);
        var body = w.Hero.GetComponent<Fivestone.Platform.Physics.Rigidbody2D>()!;
        bool landed = false;
        for (int f = 0; f < 80 && move.jumpping && !landed; f++)
        {
            w.Frames(1);
            landed = f > 10 && MathF.Abs(body.Velocity.Y) < 0.01f && w.Hero.Transform.Position.Y > 3f;
        }
        Assert.True(landed && move.jumpping, "he is on the low crate before his jump re-arms");
        // A tap of jump right on landing is dropped...
        w.Stick(1f, 1f);
        w.Frames(2);
        w.Stick(1f);
        w.Frames(20);
        Assert.InRange(w.Hero.Transform.Position.Y, 3.3f, 3.7f);
        Assert.True(w.Hero.Transform.Position.X < tall.West, "he got onto the tall crate without a second jump");
        // ...and one made after the re-arm takes him over the tall crate.
        Assert.False(move.jumpping);
        w.Stick(1f, 1f);
        w.Frames(3);
        w.Stick(1f);
        w.Frames(40);
        Assert.True(w.Hero.Transform.Position.Y > 6f || w.Hero.Transform.Position.X > tall.East,
            $"the second jump did not get him up: ({w.Hero.Transform.Position.X:F2}, {w.Hero.Transform.Position.Y:F2})");
    }

    public static TheoryData<string> Levels => new()
    {
        "scenes/levels/training.json", "scenes/levels/vale1.json", "scenes/levels/vale2.json", "scenes/levels/crags1.json",
        "scenes/levels/crags2.json", "scenes/levels/citadel1.json", "scenes/levels/citadel2.json",
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_sign_names_no_keyboard_key_to_a_pad_player_and_no_pad_button_to_a_keyboard_player(string file)
    {
        var settings = new PlayerSettings();
        // Labels that only one device shows (the d-pad's arrows and the letter A are both devices').
        var keys = settings.Keys.Values.SelectMany(k => k).Select(KeyNames.Label).ToHashSet();
        var pads = settings.Pad.Values.SelectMany(k => k).Select(KeyNames.Label).Append("Start").ToHashSet();
        var keyOnly = keys.Where(k => !pads.Contains(k) && k is not ("←" or "→" or "↑" or "↓")).ToHashSet();
        var padOnly = pads.Where(p => !keys.Contains(p)).ToHashSet();
        static string[] Words(string s) => s.Split([' ', ',', ':', '/', '(', ')', '!', '.'], StringSplitOptions.RemoveEmptyEntries);

        using var w = LevelWorld.Load(file);
        // World signs: labels on world canvases outside the level flow's panels and the HUD.
        List<Label> Signs() => w.All<Label>().Where(l => l.GameObject.GetComponentInParent<Canvas>() is { Mode: CanvasMode.World }).ToList();
        w.Engine.Input.LastDevice = InputDevice.Keyboard;
        w.Frames(2);
        var keyboard = Signs().ToDictionary(l => l, l => l.Text);
        w.Engine.Input.LastDevice = InputDevice.Gamepad;
        w.Frames(1);
        var pad = Signs().ToDictionary(l => l, l => l.Text);
        if (file == Yard) Assert.True(keyboard.Count >= 10, $"the yard has {keyboard.Count} signs");

        foreach (var (label, text) in keyboard)
        {
            string where = $"{label.GameObject.Path} in {file}";
            Assert.True(!Words(pad[label]).Any(keyOnly.Contains), $"{where} tells a pad player \"{pad[label]}\"");
            Assert.True(!Words(text).Any(padOnly.Contains), $"{where} tells a keyboard player \"{text}\"");
        }
        if (file == Yard)
        {
            // The air steer is named by the half step's own key, and by the stick for a pad.
            var steer = keyboard.Single(kv => kv.Value.Contains("steer", StringComparison.Ordinal)).Key;
            Assert.Contains(KeyNames.Label(settings.Keys["Slow"][0]), keyboard[steer]);
            Assert.Contains("half", pad[steer], StringComparison.OrdinalIgnoreCase);
        }
    }
}
