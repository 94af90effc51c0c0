/*
 * Checks which state an animator is in after a given number of frames, driven by float, bool and
 * trigger parameters and by exit times. Tests set parameters between frames, and the next frame
 * evaluates the transitions. The clips in Hero and Timed have no tracks, so those tests compare
 * state names, trigger flags and normalized time instead of poses. The last two tests cover an
 * animator without a controller and a bare clip file used as one.
 */
using Fivestone.Platform.Animation;

namespace Fivestone.Platform.Tests.Animation;

public class AnimatorStateMachineTests
{
    /// <summary>
    /// Order matters in the transition list: Die stands before Hit, so it wins when both triggers
    /// are set. Strike and Hit are left through transitions without conditions, which fire once the
    /// clip has played out.
    /// </summary>
    const string Hero = """
    {
      "parameters": { "Move": "float", "Jump": "bool", "Hit": "trigger", "Die": "trigger", "Attack": "trigger" },
      "entry": "Idle",
      "states": [
        { "name": "Idle", "clip": { "length": 1, "tracks": [] } },
        { "name": "Walk", "clip": { "length": 1, "tracks": [] } },
        { "name": "Jump", "loop": false, "clip": { "length": 0.5, "tracks": [] } },
        { "name": "Hit", "loop": false, "clip": { "length": 0.25, "tracks": [] } },
        { "name": "Die", "loop": false, "clip": { "length": 1, "tracks": [] } },
        { "name": "Strike", "loop": false, "clip": { "length": 0.5, "tracks": [] } }
      ],
      "transitions": [
        { "from": "any", "to": "Die", "conditions": [ { "param": "Die", "op": "trigger" } ] },
        { "from": "any", "to": "Hit", "conditions": [ { "param": "Hit", "op": "trigger" } ] },
        { "from": "Idle", "to": "Walk", "conditions": [ { "param": "Move", "op": "gt", "value": 0.1 } ] },
        { "from": "Walk", "to": "Idle", "conditions": [ { "param": "Move", "op": "le", "value": 0.1 } ] },
        { "from": "Idle", "to": "Jump", "conditions": [ { "param": "Jump", "op": "true" } ] },
        { "from": "Walk", "to": "Jump", "conditions": [ { "param": "Jump", "op": "true" } ] },
        { "from": "Jump", "to": "Idle", "conditions": [ { "param": "Jump", "op": "false" } ] },
        { "from": "Walk", "to": "Strike", "conditions": [ { "param": "Attack", "op": "trigger" } ] },
        { "from": "Strike", "to": "Walk" },
        { "from": "Hit", "to": "Idle" }
      ]
    }
    """;

    static AnimContent HeroContent() => new(("animations/hero.json", Hero));

    [Theory]
    [InlineData("Move", 0.5f, "Walk")]
    [InlineData("Move", 0.1f, "Idle")] // gt is strict
    [InlineData("Jump", 1f, "Jump")]
    [InlineData("Jump", 0f, "Idle")]
    [InlineData("Hit", 1f, "Hit")]
    [InlineData("Die+Hit", 1f, "Die")] // "any" transitions are tried in file order
    public void Parameters_choose_the_transition(string param, float value, string expected)
    {
        using var c = HeroContent();
        var (_, a) = c.Animated("hero");
        c.Frames(1);
        Assert.Equal("Idle", a.CurrentState);
        switch (param)
        {
            case "Move": a.SetFloat("Move", value); break;
            case "Jump": a.SetBool("Jump", value > 0); break;
            case "Hit": a.SetTrigger("Hit"); break;
            // Hit is set first, so a win for Die cannot come from the order of these calls.
            case "Die+Hit": a.SetTrigger("Hit"); a.SetTrigger("Die"); break;
        }
        c.Frames(1);
        Assert.Equal(expected, a.CurrentState);
        Assert.Empty(c.Engine.Faults.Faults);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_that_takes_it()
    {
        using var c = HeroContent();
        var (_, a) = c.Animated("hero");
        c.Frames(1);
        a.SetTrigger("Hit");
        c.Frames(1);
        Assert.Equal("Hit", a.CurrentState);
        Assert.False(a.IsTriggerSet("Hit"));
        // The clip needs 15 frames, so 20 leave some to spare.
        c.Frames(20); // the 0.25 s clip ends, the exit-time transition returns to Idle ...
        Assert.Equal("Idle", a.CurrentState);
        c.Frames(60); // ... and nothing brings it back
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_from_the_current_state_can_use_it()
    {
        using var c = HeroContent();
        var (_, a) = c.Animated("hero");
        c.Frames(1);
        a.SetTrigger("Attack"); // only Walk -> Strike reads it
        c.Frames(10);
        Assert.Equal("Idle", a.CurrentState);
        Assert.True(a.IsTriggerSet("Attack"));
        a.SetFloat("Move", 1);
        // Attack is already waiting, but this frame takes only the transition to Walk; the next
        // one goes on to Strike.
        c.Frames(1);
        Assert.Equal("Walk", a.CurrentState);
        c.Frames(1);
        Assert.Equal("Strike", a.CurrentState);
        Assert.False(a.IsTriggerSet("Attack"));
        // Strike lasts 30 frames. Move is still 1, so Walk does not fall back to Idle, and the
        // consumed trigger cannot start Strike again.
        c.Frames(31);
        Assert.Equal("Walk", a.CurrentState);
    }

    [Fact]
    public void A_trigger_set_every_frame_does_not_restart_the_state_it_leads_to()
    {
        using var c = HeroContent();
        var (_, a) = c.Animated("hero");
        c.Frames(1);
        // The "any" transition to Die also matches while Die is playing. The first pass enters it
        // at time 0 and 39 more give 39 / 60 = 0.65; a restart on each trigger would keep the time
        // near 0.
        for (int i = 0; i < 40; i++)
        {
            a.SetTrigger("Die");
            c.Frames(1);
        }
        Assert.Equal("Die", a.CurrentState);
        Assert.InRange(a.NormalizedTime, 0.6f, 0.7f); // 39 frames into a 1 s clip
    }

    /// <summary>
    /// LOOP is a token that each test replaces with true or false; the text is not valid JSON until
    /// then.
    /// </summary>
    const string Timed = """
    {
      "states": [
        { "name": "A", "loop": LOOP, "clip": { "length": 1, "tracks": [] } },
        { "name": "B", "clip": { "length": 1, "tracks": [] } }
      ],
      "transitions": [ { "from": "A", "to": "B", "exitTime": 0.8, "conditions": [ { "param": "Go", "op": "true" } ] } ]
    }
    """;

    [Fact]
    public void Exit_time_holds_the_transition_until_that_fraction_has_played()
    {
        using var c = new AnimContent(("animations/timed.json", Timed.Replace("LOOP", "false")));
        var (_, a) = c.Animated("timed");
        a.SetBool("Go", true);
        c.Frames(1 + 45); // 0.75 s
        Assert.Equal("A", a.CurrentState);
        // Exit time 0.8 falls at frame 48 of the clip, between the 45 played so far and the 49
        // reached here.
        c.Frames(4); // 0.8167 s
        Assert.Equal("B", a.CurrentState);
    }

    [Fact]
    public void On_a_looping_state_exit_time_counts_within_each_loop()
    {
        using var c = new AnimContent(("animations/timed.json", Timed.Replace("LOOP", "true")));
        var (_, a) = c.Animated("timed");
        c.Frames(1 + 66); // 1.1 s: second loop, fraction 0.1
        // Go is set when 0.8 of the first loop has already gone by. If exit time counted total
        // time, 1.1 would pass it and B would follow on the next frame; instead A must last until
        // 1.8 s.
        a.SetBool("Go", true);
        c.Frames(30); // fraction 0.6
        Assert.Equal("A", a.CurrentState);
        c.Frames(15); // fraction 0.85
        Assert.Equal("B", a.CurrentState);
    }

    [Fact]
    public void Without_a_controller_the_animator_is_a_parameter_holder()
    {
        using var c = new AnimContent();
        var (_, a) = c.Animated("");
        a.SetBool("Couch", true);
        a.SetFloat("Move", 0.7f);
        a.SetTrigger("Die");
        // No transition runs here, so nothing consumes the trigger and it stays set until
        // ResetTrigger. Names that were never set read as false and 0.
        c.Frames(5);
        Assert.True(a.GetBool("Couch"));
        Assert.Equal(0.7f, a.GetFloat("Move"));
        Assert.True(a.IsTriggerSet("Die"));
        a.ResetTrigger("Die");
        Assert.False(a.IsTriggerSet("Die"));
        Assert.False(a.GetBool("Unknown"));
        Assert.Equal(0f, a.GetFloat("Unknown"));
        Assert.Equal("", a.CurrentState);
        Assert.Empty(c.Engine.Faults.Faults);
    }

    [Fact]
    public void A_clip_file_named_as_controller_loops_by_itself()
    {
        // The file holds a clip with no states around it and no loop setting, and its name
        // includes the subfolder below animations.
        using var c = new AnimContent(("animations/fx/bob.json",
            """{ "length": 1, "tracks": [ { "property": "position.y", "keys": [[0, 0], [0.5, 1], [1, 0]] } ] }"""));
        var (o, a) = c.Animated("fx/bob");
        c.Frames(1 + 90); // 1.5 s: half-way through the second loop
        Assert.Equal(1f, o.Transform.LocalPosition.Y, 3);
        // NormalizedTime keeps the completed loops and reads 1.5, while the pose uses the fraction
        // 0.5, where the key is 1.
        Assert.Equal(1.5f, a.NormalizedTime, 3);
    }
}
