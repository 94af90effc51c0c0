/*
 * Tests the pause, exit and button animation scripts, each on bare objects in an engine made
 * without content. A test attaches the script, steps the engine by frames or seconds and reads the
 * time scale, the active objects or the fault text. PauseScript's click methods take effect in the
 * next frame, so a frame must run before the result is read, while ExitScript's methods act at
 * once and only its Back key waits for a frame.
 */
using Fivestone.Platform.Animation;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Flow;

public class PauseScriptTests
{
    [Fact]
    public void Pause_freezes_game_time_and_resume_restores_it()
    {
        var e = FlowFixture.NewEngine();
        var screen = e.Obj("PauseScreen");
        var pause = e.Obj("Pause").With(new PauseScript { pauseCanvas = screen });
        e.Frames(1);
        Assert.False(screen.ActiveSelf);

        pause.PausedClicked();
        Assert.False(screen.ActiveSelf); // the screen follows on the next frame
        e.Frames(1);
        Assert.True(screen.ActiveSelf);
        Assert.Equal(0f, e.Time.TimeScale);
        double frozen = e.Time.Elapsed;
        e.Frames(30);
        Assert.Equal(frozen, e.Time.Elapsed);
        Assert.Equal(0f, e.Time.FrameTime);

        pause.ResumeClicked();
        e.Frames(1);
        Assert.Equal(1f, e.Time.TimeScale);
        Assert.False(screen.ActiveSelf);
        // One more frame gives the clock a step at the restored scale before Elapsed is compared.
        e.Frames(1);
        Assert.True(e.Time.Elapsed > frozen);
    }

    /// <summary>
    /// Both clicks come before the frame that would act on them, so the later one decides: the
    /// screen stays hidden and the scale stays 1.
    /// </summary>
    [Fact]
    public void Pause_and_resume_within_one_frame_never_pause()
    {
        var e = FlowFixture.NewEngine();
        var screen = e.Obj("PauseScreen");
        var pause = e.Obj("Pause").With(new PauseScript { pauseCanvas = screen });
        e.Frames(1);
        pause.PausedClicked();
        pause.ResumeClicked();
        e.Frames(1);
        Assert.False(screen.ActiveSelf);
        Assert.Equal(1f, e.Time.TimeScale);
    }

    /// <summary>
    /// OnTimeScript sets the scale to 1, so a pause that wrote its 0 before that script, or only
    /// once, could be undone. Five frames show that the 0 holds.
    /// </summary>
    [Fact]
    public void While_paused_the_pause_overrides_an_earlier_time_writer_every_frame()
    {
        var e = FlowFixture.NewEngine();
        e.Obj("Menu").With(new OnTimeScript()); // runs before the pause in hook order
        var pause = e.Obj("Pause").With(new PauseScript { pauseCanvas = e.Obj("PauseScreen") });
        pause.PausedClicked();
        e.Frames(5);
        Assert.Equal(0f, e.Time.TimeScale);
    }

    [Fact]
    public void Without_a_pause_screen_pausing_keeps_time_running_and_resuming_still_restarts_it()
    {
        var e = FlowFixture.NewEngine();
        var pause = e.Obj("Pause").With(new PauseScript());
        pause.PausedClicked();
        e.Frames(2);
        Assert.Equal(1f, e.Time.TimeScale);
        // The scale is still 1 here, so it is set to 0 by hand; otherwise the check after
        // ResumeClicked would pass even if resuming wrote nothing.
        e.Time.TimeScale = 0f;
        pause.ResumeClicked();
        e.Frames(1);
        Assert.Equal(1f, e.Time.TimeScale);
        Assert.Contains("pauseCanvas", e.FaultText());
    }

    [Fact]
    public void A_menu_with_the_time_script_runs_at_normal_speed_after_a_paused_level()
    {
        var e = FlowFixture.NewEngine();
        e.Time.TimeScale = 0f; // left by a level that was paused when it was left
        e.Obj("Menu").With(new OnTimeScript());
        e.Frames(1);
        Assert.Equal(1f, e.Time.TimeScale);
    }
}

public class ExitScriptTests
{
    [Fact]
    public void Back_press_opens_the_confirmation_only_ExitOff_closes_it()
    {
        var e = FlowFixture.NewEngine();
        var pane = e.Obj("ExitPane");
        var exit = e.Obj("Exit").With(new ExitScript { exitPane = pane });
        e.Frames(1);
        Assert.False(pane.ActiveSelf);

        e.Input.PressKey("Back");
        e.Frames(1);
        Assert.True(pane.ActiveSelf);
        e.Input.PressKey("Back"); // again while open: no change
        e.Frames(1);
        Assert.True(pane.ActiveSelf);

        exit.ExitOff();
        e.Frames(5); // a press is an event: the earlier one does not open it again
        Assert.False(pane.ActiveSelf);
        Assert.False(e.QuitRequested);
    }

    /// <summary>
    /// SetHeld marks the key as down without a press event, and the script opens the pane on the
    /// event alone. Three frames show that holding does not turn into a press.
    /// </summary>
    [Fact]
    public void A_held_back_key_is_not_a_press()
    {
        var e = FlowFixture.NewEngine();
        var pane = e.Obj("ExitPane");
        e.Obj("Exit").With(new ExitScript { exitPane = pane });
        e.Input.SetHeld("Back", true);
        e.Frames(3);
        Assert.False(pane.ActiveSelf);
    }

    [Fact]
    public void Buttons_open_close_and_quit()
    {
        var e = FlowFixture.NewEngine();
        var pane = e.Obj("ExitPane");
        var exit = e.Obj("Exit").With(new ExitScript { exitPane = pane });
        e.Frames(1);
        exit.ExitOn();
        Assert.True(pane.ActiveSelf);
        exit.ExitOff();
        Assert.False(pane.ActiveSelf);
        exit.QuitGame();
        Assert.True(e.QuitRequested);
    }
}

/// <summary>
/// ButtonAnim keeps its object's Animator disabled until its timer reaches 2. The field second is a
/// rate, not a length of time: at 4 the timer needs 2 / 4 = 0.5 s, at 0.5 it needs 4 s.
/// </summary>
public class ButtonAnimTests
{
    [Theory]
    [InlineData(4f, 0.5)]
    [InlineData(1f, 2.0)]
    [InlineData(0.5f, 4.0)]
    public void The_animation_starts_after_2_over_second_seconds(float second, double seconds)
    {
        var e = FlowFixture.NewEngine();
        var button = e.Obj("Play");
        var anim = button.With(new Animator());
        var ba = button.With(new ButtonAnim { second = second });
        e.Frames(1);
        Assert.Same(anim, ba.anim);
        Assert.False(anim.Enabled);
        // Stops just short of the mark, allowing for the frame already run: at a rate of 4 this
        // runs about 0.458 s of the 0.5 s. The three frames after it carry the timer past.
        e.RunFor(seconds - 2.5 / 60);
        Assert.False(anim.Enabled);
        e.Frames(3);
        Assert.True(anim.Enabled);
        // The timer rests at exactly 2, although frames went on after the mark was reached.
        Assert.Equal(2f, ba.timer);
    }

    /// <summary>
    /// At 0 the timer does not grow and below 0 it cannot climb to 2. The 20 s are five times the
    /// longest wait tested above.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_rate_of_zero_or_less_never_starts_it(float second)
    {
        var e = FlowFixture.NewEngine();
        var button = e.Obj("Play");
        var anim = button.With(new Animator());
        button.With(new ButtonAnim { second = second });
        e.RunFor(20);
        Assert.False(anim.Enabled);
    }

    [Fact]
    public void A_stopped_clock_keeps_it_waiting()
    {
        var e = FlowFixture.NewEngine();
        var button = e.Obj("Play");
        var anim = button.With(new Animator());
        button.With(new ButtonAnim { second = 4 });
        e.Frames(1);
        e.Time.TimeScale = 0f;
        // 120 frames would be far more than the 0.5 s wait if the clock ran. Afterwards 0.6 s of
        // running time is enough.
        e.Frames(120);
        Assert.False(anim.Enabled);
        e.Time.TimeScale = 1f;
        e.RunFor(0.6);
        Assert.True(anim.Enabled);
    }

    /// <summary>
    /// The missing Animator is reported in the engine's fault text, by name, and does not throw out
    /// of the frame.
    /// </summary>
    [Fact]
    public void An_object_without_an_animator_is_a_fault()
    {
        var e = FlowFixture.NewEngine();
        e.Obj("Play").With(new ButtonAnim { second = 4 });
        e.Frames(2);
        Assert.Contains("Animator", e.FaultText());
    }
}
