/*
 * Drives a real Engine with simulated key, button and stick input and checks what the game sees
 * after each frame. Input goes in through the Router (Tap, SetDown, SetStick), RunFrame turns it
 * into game keys and axes by way of the bindings in Settings, and the tests then read it back from
 * InputState. Nothing shows before a frame has run, so each check follows a RunFrame. The last
 * class uses the same engine to check that settings reach the audio and the settings file.
 */
using System.Numerics;
using Fivestone.Platform;
using Fivestone.Platform.Input;

namespace Fivestone.Platform.Tests.Input;

/// <summary>Physical keys and pad buttons through the bindings into the game's keys and axes, one game frame at a time.</summary>
public class InputRouterTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so rebound keys and keys still held do not carry
    /// over into the next one.
    /// </summary>
    readonly Engine _engine = new();

    public InputRouterTests() => _engine.NewScene("input");

    InputState In => _engine.Input;

    /// <summary>Taps the keys (pressed and held for one frame) and runs the frame that sees them.</summary>
    void Frame(params string[] taps)
    {
        foreach (var t in taps) In.Router.Tap(t);
        _engine.RunFrame();
    }

    /// <summary>
    /// Unlike a tap, the key stays down over later frames until it is released here, so a test must
    /// let go before it checks another key on the same axis.
    /// </summary>
    void Hold(string physical, bool down)
    {
        In.Router.SetDown(physical, down);
        _engine.RunFrame();
    }

    /// <summary>
    /// One press can give several names: PadX gives the action J, which it is bound to, and its own
    /// name Pad.X. The third column is a name that must stay silent.
    /// </summary>
    [Theory]
    [InlineData("J", "J", "Pad.X")]
    [InlineData("PadX", "J,Pad.X", "K")]
    [InlineData("PadY", "K,Pad.Y", "J")]
    [InlineData("PadLB", "1,Pad.LB", "2")]
    [InlineData("PadRT", "4", "3")]
    [InlineData("PadR3", "5", "4")]
    [InlineData("One", "1", "2")]
    [InlineData("Kp3", "3", "1")]
    [InlineData("Escape", "Escape,Back", "Nav.Confirm")]
    [InlineData("PadB", "Pad.B,Back", "Nav.Confirm")]
    [InlineData("PadBack", "Pad.Back,Back", "Pad.B")]
    [InlineData("PadStart", "Pad.Start", "P")]
    [InlineData("Enter", "Enter,Nav.Confirm", "Back")]
    [InlineData("Space", "Space,Nav.Confirm", "Enter")]
    [InlineData("PadA", "Pad.A,Nav.Confirm", "Up")]
    [InlineData("Down", "Down,Nav.Down", "Nav.Up")]
    [InlineData("S", "Down,Nav.Down", "S")] // W A S D walk and move the focus; they press no "S" shortcut
    [InlineData("A", "Left,Nav.Left", "A")]
    [InlineData("PadLeft", "Left,Nav.Left", "Nav.Right")]
    [InlineData("H", "H", "J")]
    public void A_physical_press_becomes_the_bound_game_keys(string physical, string expected, string notExpected)
    {
        Frame(physical);
        foreach (var k in expected.Split(',')) Assert.True(In.WasPressed(k), $"{physical} should press {k}");
        Assert.False(In.WasPressed(notExpected), $"{physical} should not press {notExpected}");
        // No new tap comes before this second frame, so the press has to end by itself.
        _engine.RunFrame();
        Assert.False(In.WasPressed(expected.Split(',')[0]), "a press lasts one frame");
    }

    [Fact]
    public void Held_keys_and_buttons_steer_the_axes_jump_on_A_half_steps_with_Shift()
    {
        Hold("Right", true);
        Assert.Equal(1f, In.GetAxis("Horizontal"));
        Hold("LeftShift", true);
        Assert.Equal(0.5f, In.GetAxis("Horizontal"));
        Hold("LeftShift", false);
        Hold("Right", false);
        Assert.Equal(0f, In.GetAxis("Horizontal"));

        Hold("PadA", true); // jump is the stick's up, on A
        Assert.Equal(1f, In.GetAxis("Vertical"));
        Hold("PadA", false);
        Assert.Equal(0f, In.GetAxis("Vertical"));

        In.Router.SetStick(new Vector2(-0.6f, 0));
        _engine.RunFrame();
        Assert.Equal(-0.6f, In.GetAxis("Horizontal"), 4);
        Assert.Equal(InputDevice.Gamepad, In.LastDevice);
        // The stick still stands at -0.6 here, so a result of 1 shows that the d-pad overrides it;
        // adding the two would give 0.4.
        Hold("PadRight", true); // the d-pad reads full
        Assert.Equal(1f, In.GetAxis("Horizontal"));
    }

    [Fact]
    public void An_axis_set_from_outside_holds_until_the_routed_value_changes()
    {
        In.SetAxis(InputRouter.KeyboardSource, "Horizontal", 0.7f);
        // With nothing held, the routed value stays the same through both frames, so the router
        // must not write its own 0 over the 0.7.
        _engine.RunFrame();
        _engine.RunFrame();
        Assert.Equal(0.7f, In.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void A_rebound_action_answers_to_its_new_key_only_and_conflicts_are_named()
    {
        var s = _engine.Settings;
        s.Bind("J", "Z");
        Frame("Z");
        Assert.True(In.WasPressed("J"));
        Frame("J");
        Assert.False(In.WasPressed("J"), "the old key no longer swings");

        s.Bind("Up", "PadB");
        Hold("PadB", true);
        Assert.Equal(1f, In.GetAxis("Vertical"));
        Hold("PadB", false);
        // The new pad button replaces the old one: PadA no longer moves the axis once Up is on
        // PadB.
        Hold("PadA", true);
        Assert.Equal(0f, In.GetAxis("Vertical"));
        Hold("PadA", false);

        // Bind accepts a key that is already taken. J and K now share Z, and each is reported as
        // the other's conflict.
        s.Bind("K", "Z");
        Assert.Equal(["K"], s.ConflictsOf("J"));
        Assert.Equal(["J"], s.ConflictsOf("K"));
        Assert.Empty(s.ConflictsOf("1"));

        s.ResetBindings();
        Frame("J");
        Assert.True(In.WasPressed("J"));
        Assert.Empty(s.ConflictsOf("J"));
        // An unknown action name and a key that may not be bound, such as F11, both throw instead
        // of being ignored.
        Assert.Throws<ArgumentException>(() => s.Bind("Fly", "Z"));
        Assert.Throws<ArgumentException>(() => s.Bind("J", "F11"));
    }

    [Fact]
    public void A_key_bound_to_an_action_is_no_letter_shortcut_until_it_is_bound_elsewhere()
    {
        var r = In.Router;
        // S starts out bound to Down, so its letter shortcut is off and has no hint. Each Bind
        // below frees or takes a letter, and both the press and the hint must follow.
        Assert.Null(r.HintFor("S", pad: false)); // a "[S]" hint would promise what S does not do
        Assert.Equal("T", r.HintFor("T", pad: false));
        Frame("T");
        Assert.True(In.WasPressed("T"));

        _engine.Settings.Bind("Down", "Down"); // S no longer crouches
        Frame("S");
        Assert.True(In.WasPressed("S"));
        Assert.False(In.WasPressed("Nav.Down"));
        Assert.Equal("S", r.HintFor("S", pad: false));

        _engine.Settings.Bind("K", "T"); // now T chops
        Frame("T");
        Assert.True(In.WasPressed("K"));
        Assert.False(In.WasPressed("T"));
        Assert.Null(r.HintFor("T", pad: false));

        _engine.Settings.Bind("1", "Kp1"); // the digit row's 1 is free again; stone 1 keeps its own key name
        Assert.Equal("Num1", r.HintFor("1", pad: false));
        // This takes the digit row's 6 for action 2, yet the hint for 6 remains because the
        // keypad's 6 still gives it.
        _engine.Settings.Bind("2", "Six");
        Assert.Equal("6", r.HintFor("6", pad: false)); // still reached from the keypad
    }

    [Fact]
    public void Taps_faster_than_the_frames_are_each_a_press_one_frame_after_another()
    {
        var r = In.Router;
        r.Tap("Down"); r.Tap("Down"); r.Tap("Down"); // a quick triple tap between two frames
        int presses = 0;
        for (int f = 0; f < 5; f++)
        {
            // Each frame takes one waiting tap, so three taps fill three of the five frames and
            // the last two see none.
            _engine.RunFrame();
            if (In.WasPressed("Nav.Down")) presses++;
        }
        Assert.Equal(3, presses);
        for (int i = 0; i < 20; i++) r.Tap("J"); // a runaway macro does not queue forever
        int swings = 0;
        // Thirty frames would be enough for all 20 taps, so the count of 8 comes from the queue's
        // limit and not from the loop ending early.
        for (int f = 0; f < 30; f++)
        {
            _engine.RunFrame();
            if (In.WasPressed("J")) swings++;
        }
        Assert.Equal(8, swings);
    }

    [Fact]
    public void Press_to_bind_takes_the_next_key_of_its_device_and_nothing_reaches_the_game()
    {
        var r = In.Router;
        r.BeginCapture(pad: false);
        Frame("PadA"); // the other device: ignored
        // A key of the wrong device neither ends the capture nor gets through to the game.
        Assert.True(r.Capturing);
        Assert.False(In.WasPressed("Nav.Confirm"));
        Frame("X");
        Assert.False(r.Capturing);
        Assert.Equal("X", r.Captured);
        Assert.False(In.WasPressed("X"));

        r.BeginCapture(pad: true);
        Frame("PadLT");
        Assert.Equal("PadLT", r.Captured);

        // Escape cancels instead of being captured, and the PadLT from the capture before must not
        // linger in Captured.
        r.BeginCapture(pad: false);
        Frame("Escape");
        Assert.True(r.CaptureCancelled);
        Assert.Null(r.Captured);
        Assert.False(In.WasPressed("Back"));
    }

    [Fact]
    public void A_held_direction_steps_once_then_repeats_after_a_delay()
    {
        In.Router.SetDown("Down", true);
        int steps = 0;
        // The first step plus five repeats up to 0.88 s make 6. The repeat due at 1.0 s falls on
        // the very last frame, where rounding decides whether it counts, so 7 is accepted too.
        for (int f = 0; f < 60; f++) // one second
        {
            _engine.RunFrame();
            if (In.WasPressed("Nav.Down")) steps++;
        }
        // At once, then from 0.4 s every 0.12 s: 0.4, 0.52, 0.64, 0.76, 0.88, 1.0.
        Assert.InRange(steps, 6, 7);

        In.Router.SetDown("Down", false);
        In.Router.SetStick(new Vector2(0, 0.9f));
        _engine.RunFrame();
        Assert.True(In.WasPressed("Nav.Up"), "tipping the stick steps at once");
        // The stick is still tipped, but one more frame is far short of the 0.4 s delay, so no
        // repeat is due.
        _engine.RunFrame();
        Assert.False(In.WasPressed("Nav.Up"));
    }

    [Fact]
    public void Hints_name_the_bound_key_of_the_device_used_last()
    {
        var r = In.Router;
        Assert.Equal("J", r.HintFor("J", pad: false));
        Assert.Equal("X", r.HintFor("J", pad: true));
        Assert.Equal("1", r.HintFor("1", pad: false));
        Assert.Equal("LB", r.HintFor("1", pad: true));
        Assert.Equal("A", r.HintFor("Pad.A", pad: true));
        // A hint is null when that device has no key for the name, as with Pad.A on the keyboard
        // or P on the pad.
        Assert.Null(r.HintFor("Pad.A", pad: false));
        Assert.Equal("B", r.HintFor("Back", pad: true));
        Assert.Equal("Esc", r.HintFor("Escape", pad: false));
        Assert.Null(r.HintFor("P", pad: true));
        _engine.Settings.Bind("J", "Z");
        Assert.Equal("Z", r.HintFor("J", pad: false));

        Frame("PadY");
        Assert.True(In.PadLast);
        Frame("K");
        Assert.Equal(InputDevice.Keyboard, In.LastDevice);
    }
}

public class SettingsApplyTests
{
    [Fact]
    public void Changes_reach_audio_and_the_file_at_once_and_M_toggles_mute()
    {
        // A temporary folder keeps the test away from a player's own settings file.
        var dir = Directory.CreateTempSubdirectory("fivestone-apply-");
        var path = Path.Combine(dir.FullName, PlayerSettings.FileName);
        var settings = PlayerSettings.LoadOrCreate(path, _ => { });
        using var e = new Engine(new EngineOptions { Settings = settings });
        e.NewScene("s");
        e.RunFrame();
        Assert.Equal(0.8f, e.Audio.MusicVolume, 3);

        // 0.35 is 7/20, so rounding to twentieths leaves it unchanged, while the 2 below comes out
        // as 1.
        settings.MusicVolume = 0.35f; // kept to twentieths
        settings.EffectsVolume = 2f;  // clamped
        e.RunFrame();
        Assert.Equal(0.35f, e.Audio.MusicVolume, 3);
        Assert.Equal(1f, e.Audio.EffectsVolume, 3);

        // The file is read while the engine is still running, so the change must be saved without
        // waiting for shutdown.
        Assert.Contains("\"musicVolume\": 0.35", File.ReadAllText(path));

        e.Input.Router.Tap("M");
        e.RunFrame();
        Assert.True(e.Audio.Muted);
        // Loading a second copy from the path proves that mute reached the file and not just the
        // settings object in memory.
        Assert.True(PlayerSettings.Load(path, _ => { }).Muted, "mute is remembered");
        Assert.False(File.Exists(path + ".tmp"), "the temporary file is renamed over the old one");
    }
}
