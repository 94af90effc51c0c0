/*
 * Covers the small random changes in pitch and gain that keep repeated sounds from being
 * identical, and the sounds that menus make. SoundVariation.Next takes its seed by reference and
 * advances it, so a series depends on the starting seed and the number of calls alone. The tests
 * use this to predict what engine.Audio.Play will put in its Pending list. The button test counts
 * plays before, during and after a scene that holds a UiSounds component.
 */
using Fivestone.Platform.Audio;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Platform.Tests.Audio;

public class SoundVariationTests
{
    /// <summary>
    /// The seed arrives by value and Next advances this local copy, so two calls with the same
    /// number start from the same state.
    /// </summary>
    static List<(float Pitch, float Gain)> Series(uint seed, int n)
    {
        var list = new List<(float, float)>();
        for (int i = 0; i < n; i++) list.Add(SoundVariation.Next(ref seed));
        return list;
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(0u)] // a zero seed would stick at zero in xorshift: it is replaced
    [InlineData(0xFFFFFFFFu)]
    public void Pitch_stays_within_five_percent_and_level_within_ten_and_both_spread(uint seed)
    {
        var s = Series(seed, 2000);
        Assert.All(s, v => Assert.InRange(v.Pitch, 0.95f, 1.05f));
        Assert.All(s, v => Assert.InRange(v.Gain, 0.9f, 1f));
        // Spread over the range, so a repeat really sounds different.
        Assert.True(s.Max(v => v.Pitch) - s.Min(v => v.Pitch) > 0.09f);
        // The allowed gain range is 0.1 wide, so the series must cover more than nine tenths of
        // it. The pitch check above works the same way.
        Assert.True(s.Max(v => v.Gain) - s.Min(v => v.Gain) > 0.09f);
        // Zipping the list with itself shifted by one pairs each value with its successor, 1999
        // pairs for 2000 values. A few equal neighbours are tolerated, a generator that is stuck
        // is not.
        Assert.True(s.Zip(s.Skip(1)).Count(p => p.First.Pitch == p.Second.Pitch) < 5);
    }

    [Fact]
    public void A_seed_always_gives_the_same_series_and_another_seed_another()
    {
        Assert.Equal(Series(42, 50), Series(42, 50));
        Assert.NotEqual(Series(42, 50), Series(43, 50));
    }

    [Fact]
    public void Each_play_carries_its_variation_and_the_level_asked_for()
    {
        using var engine = new Engine();
        engine.Audio.VariationSeed = 7;
        engine.Audio.Play("coin", 0.7f);
        engine.Audio.Play("coin", 0.7f);
        // Starts from the same seed as the engine and draws in the same order as the two plays. A
        // further draw inside Play would shift the second pair and fail the test.
        uint seed = 7;
        var first = SoundVariation.Next(ref seed);
        var second = SoundVariation.Next(ref seed);
        Assert.Equal(new SoundRequest("coin", 0.7f, first.Pitch, first.Gain), engine.Audio.Pending[0]);
        Assert.Equal(new SoundRequest("coin", 0.7f, second.Pitch, second.Gain), engine.Audio.Pending[1]);
    }

    [Fact]
    public void Buttons_click_only_in_a_scene_with_menu_sounds_unless_they_name_their_own()
    {
        using var engine = new Engine();
        engine.NewScene();
        var menu = new GameObject("Menu");
        var play = menu.AddComponent<Button>();
        var sword = new GameObject("Sword").AddComponent<Button>();
        sword.TouchControl = true; // a game control: its action has its own sound
        var stone = new GameObject("Stone").AddComponent<Button>();
        stone.Focusable = false;   // a HUD button
        var quiet = new GameObject("Quiet").AddComponent<Button>();
        quiet.PressSound = "";
        var pause = new GameObject("Pause").AddComponent<Button>();
        pause.PressSound = "door";
        engine.Add(menu);
        engine.Add(sword.GameObject);
        engine.Add(pause.GameObject);
        engine.Add(stone.GameObject);
        engine.Add(quiet.GameObject);

        engine.UI.Click(play);
        engine.Audio.PlayFocusMove();
        Assert.Equal(0, engine.Audio.PlayCount(UiSounds.DefaultPress)); // no UiSounds here: silent
        engine.UI.Click(pause);
        Assert.Equal(1, engine.Audio.PlayCount("door"));

        // The component takes effect at once, with no frame run between adding it and the clicks.
        engine.Add(new GameObject("Music")).AddComponent<UiSounds>();
        engine.UI.Click(play);
        engine.UI.Click(sword);
        engine.UI.Click(stone);
        engine.UI.Click(quiet);
        engine.Audio.PlayFocusMove();
        // Of the four clicks just the one on play counts: sword is a touch control, stone cannot
        // take focus and quiet has an empty press sound.
        Assert.Equal(1, engine.Audio.PlayCount(UiSounds.DefaultPress));
        Assert.Equal(1, engine.Audio.PlayCount(UiSounds.DefaultMove));

        engine.NewScene(); // the next scene has none: quiet again
        engine.Audio.PlayFocusMove();
        // The count is still 1 from the previous scene, so play counts outlive a scene change and
        // the new focus move added nothing.
        Assert.Equal(1, engine.Audio.PlayCount(UiSounds.DefaultMove));
    }
}
