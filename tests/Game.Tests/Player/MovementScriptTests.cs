/*
 * Pins down how MovementScript turns stick values and button calls into walking, turning, jumping,
 * air steering, crouching and sword swings. Each test builds its own HeroRig, sets the stick, runs
 * an exact number of 1/60 s frames and reads position, flags, animator parameters or velocity.
 * Attacks are started by calling Attack1 or Attack2 between frames, so their first frame is the
 * next one run. The states exclude each other: jumping, crouching, swinging and OffBoard each
 * refuse some of the other actions, and many tests check that a refusal leaves no trace.
 */
using System.Numerics;
using Fivestone.Platform.Physics;

namespace Fivestone.Game.Tests.Player;

public sealed class MovementScriptTests
{
    /// <summary>
    /// One walking frame moves the hero by the whole speed of 0.4; the distance is not multiplied
    /// by the frame time.
    /// </summary>
    const float Step = 0.4f;
    /// <summary>
    /// About 0.5333, so a steering frame in the air covers more ground than a walking frame.
    /// </summary>
    const float SteerStep = 2 * 0.4f / 1.5f;

    [Fact]
    public void Creation_sets_speed_grounded_closes_the_sword_and_silences_the_swing()
    {
        using var rig = new HeroRig();
        // A value that differs from 0.4 shows that the first frame overwrites whatever speed was
        // set before it.
        rig.Move.speed = 3;
        rig.Frames(1);
        Assert.Equal(0.4f, rig.Move.speed);
        Assert.True(rig.Move.IsGrounded);
        Assert.False(rig.SwordCol.Enabled);
        Assert.False(rig.AudioAttack.ActiveSelf);
        // Crouching shrinks the box to zero, so the controller needs the standing size on record
        // to restore it.
        Assert.Equal(HeroRig.StandingBox, rig.Move.StandingBoxSize);
        Assert.Equal(0, rig.Engine.Faults.Count);
    }

    /// <summary>
    /// The walking limit is inclusive: 0.9 walks and 0.89 does not. The sign of the stick sets
    /// rightWay even below the limit, while the body itself turns only on a walking frame.
    /// </summary>
    [Theory]
    [InlineData(0.9f, Step, 0f, true)]
    [InlineData(1f, Step, 0f, true)]
    [InlineData(0.89f, 0f, 0f, true)]
    [InlineData(-0.89f, 0f, 0f, false)] // turns the facing flag only
    [InlineData(-0.9f, Step, 180f, false)] // the first reversed step still goes the old way
    public void Walk_threshold(float h, float expectedDx, float expectedYaw, bool expectedRight)
    {
        using var rig = new HeroRig();
        rig.Stick(h);
        rig.Frames(1);
        Assert.Equal(expectedDx, rig.X, 4);
        Assert.Equal(expectedYaw, rig.Yaw);
        Assert.Equal(expectedRight, rig.Move.rightWay);
        // The parameter takes the size of the deflection without its sign, so -0.9 gives 0.9, and
        // a stick below the limit gives 0.
        Assert.Equal(MathF.Abs(h) >= 0.9f ? MathF.Abs(h) : 0f, rig.Anim.GetFloat("Move"));
    }

    [Fact]
    public void Reversing_a_full_stick_moves_once_the_old_way_then_the_new_way()
    {
        using var rig = new HeroRig();
        rig.Stick(1);
        rig.Frames(3);
        Assert.Equal(3 * Step, rig.X, 4);
        // A frame moves along the present facing and turns afterwards. X therefore goes from 1.2
        // to 1.6 and then back through 1.2 to 0.8.
        rig.Stick(-1);
        rig.Frames(1);
        Assert.Equal(4 * Step, rig.X, 4);
        Assert.Equal(180f, rig.Yaw);
        Assert.False(rig.Move.rightWay);
        rig.Frames(2);
        Assert.Equal(2 * Step, rig.X, 4);
    }

    [Fact]
    public void Centred_stick_keeps_rotation_and_facing()
    {
        using var rig = new HeroRig();
        rig.Stick(-1);
        // One frame to the left is enough to turn him; the five centred frames that follow must
        // not turn him back.
        rig.Frames(1);
        rig.Stick(0);
        rig.Frames(5);
        Assert.Equal(180f, rig.Yaw);
        Assert.False(rig.Move.rightWay);
        Assert.Equal(0f, rig.Anim.GetFloat("Move"));
    }

    [Fact]
    public void Walking_keeps_the_tilt_of_the_body()
    {
        using var rig = new HeroRig();
        // The turn has to replace the Y angle alone; writing a whole new rotation would lose these
        // 10 degrees.
        rig.Hero.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        rig.Stick(-1);
        rig.Frames(1);
        Assert.Equal(new Vector3(0, 180, 10), rig.Hero.Transform.LocalEulerAngles);
    }

    /// <summary>
    /// Unlike the walking limit this one is exclusive: 0.2 stays on the ground and 0.21 jumps.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.21f, true)]
    public void Jump_threshold(float v, bool jumps)
    {
        using var rig = new HeroRig();
        rig.Stick(0, v);
        rig.Frames(1);
        Assert.Equal(jumps, rig.Move.jumpping);
    }

    [Fact]
    public void Jump_timeline_grounded_for_half_a_second_then_airborne_until_the_reset()
    {
        using var rig = new HeroRig();
        rig.Frames(1);
        rig.Stick(0, 1);
        rig.Frames(1); // the jump frame
        rig.Stick(0);
        // For these 29 frames the jump is running while IsGrounded is still true, so the two flags
        // are not opposites.
        rig.Frames(29);
        Assert.True(rig.Move.jumpping);
        Assert.True(rig.Move.IsGrounded);
        rig.Frames(1); // 0.5 s
        Assert.False(rig.Move.IsGrounded);
        Assert.True(rig.Move.jumpping);

        // Nothing but crouching works now: no walking, no turning, no attack.
        rig.Stick(-1);
        rig.Frames(1);
        Assert.Equal(0f, rig.X, 4);
        Assert.Equal(0f, rig.Yaw);
        rig.Move.Attack1();
        Assert.False(rig.Move.isfightOn);
        rig.Stick(0);

        // Both parts are non-zero, so the check after the reset shows that the whole velocity is
        // cleared. Until then the controller must leave it alone: 29 + 1 + 1 + 46 = 77 frames, one
        // short of 1.3 s.
        rig.Body.Velocity = new Vector2(3, -7);
        rig.Frames(46); // 1.283 s after the jump
        Assert.True(rig.Move.jumpping);
        Assert.Equal(new Vector2(3, -7), rig.Body.Velocity);
        rig.Frames(1); // 1.3 s
        Assert.False(rig.Move.jumpping);
        Assert.True(rig.Move.IsGrounded);
        Assert.Equal(Vector2.Zero, rig.Body.Velocity);
        Assert.Equal(0, rig.Engine.Faults.Count);
    }

    [Fact]
    public void From_half_a_second_to_the_end_of_the_jump_a_full_stick_neither_walks_nor_turns()
    {
        // The stand step of each frame must leave the flag cleared while the jump runs.
        using var rig = new HeroRig();
        // A kinematic body takes no impulse, so a change in X can come from the controller's own
        // steps alone.
        rig.Body.BodyType = BodyType.Kinematic;
        rig.Stick(0, 1);
        rig.Frames(1);
        rig.Stick(0);
        rig.Frames(30); // 0.5 s: airborne
        rig.Stick(-1);
        // The count is 1 + 30 + 48 = 79 frames, which is the jump frame plus 78 frames or 1.3 s.
        rig.Frames(48); // the jump ends at the end of the 79th frame
        Assert.Equal(0f, rig.X, 4);
        Assert.Equal(0f, rig.Yaw);
        Assert.True(rig.Move.rightWay);
        Assert.False(rig.Move.jumpping);
        rig.Frames(1); // grounded again: the first step still goes the old way, then he turns
        Assert.Equal(Step, rig.X, 4);
        Assert.Equal(180f, rig.Yaw);
    }

    [Fact]
    public void Holding_the_stick_up_jumps_again_only_after_the_first_jump_ended()
    {
        using var rig = new HeroRig();
        rig.Stick(0, 1);
        rig.Frames(78); // jump frame plus 77: the first jump ends at the end of the 79th
        Assert.True(rig.Move.jumpping);
        // The jump ends after this frame has read the stick. That is why jumpping is false here
        // although the stick is still held up.
        rig.Frames(1);
        Assert.False(rig.Move.jumpping);
        rig.Frames(1); // the next frame starts the second jump
        Assert.True(rig.Move.jumpping);
    }

    [Fact]
    public void Jump_parameter_is_set_from_the_value_before_the_frame()
    {
        using var rig = new HeroRig();
        rig.Stick(0, 1);
        rig.Frames(1);
        Assert.True(rig.Move.jumpping);
        // The animator parameter is written before the frame decides on a jump, so it trails the
        // flag by one frame.
        Assert.False(rig.Anim.GetBool("Jump"));
        rig.Frames(1);
        Assert.True(rig.Anim.GetBool("Jump"));
    }

    [Fact]
    public void Air_steering_in_the_first_half_second()
    {
        using var rig = new HeroRig();
        // Only the per-frame translation is measured here; a kinematic body keeps the impulses out of it.
        rig.Body.BodyType = BodyType.Kinematic;
        rig.Stick(1, 1);
        rig.Frames(1); // walks (setting "Move" to 1) and jumps
        Assert.True(rig.Move.jumpping);
        // From here X runs 0.4, 0.9333, 1.4667, 1.0667 and then stays. The steering step has one
        // size: a stick of 0.5 and one of -0.1 both cover 0.5333.
        float x0 = rig.X;

        rig.Stick(0.5f);
        rig.Frames(1);
        Assert.Equal(x0 + SteerStep, rig.X, 4);
        Assert.Equal(1f, rig.Anim.GetFloat("Move")); // steering leaves it as it was

        // Steering left while facing right: the step is in the old facing, then he turns.
        float x1 = rig.X;
        rig.Stick(-0.1f);
        rig.Frames(1);
        Assert.Equal(x1 + SteerStep, rig.X, 4);
        Assert.Equal(180f, rig.Yaw);
        Assert.False(rig.Move.rightWay);

        // A full stick walks instead of steering.
        float x2 = rig.X;
        rig.Stick(-1f);
        rig.Frames(1);
        Assert.Equal(x2 - Step, rig.X, 4);

        // Below 0.1 nothing moves and "Move" drops to 0.
        float x3 = rig.X;
        rig.Stick(-0.09f);
        rig.Frames(1);
        Assert.Equal(x3, rig.X, 4);
        Assert.Equal(0f, rig.Anim.GetFloat("Move"));
    }

    /// <summary>
    /// Steering covers deflections from 0.1 up to, but not including, 0.9; both limits hold on
    /// either side of the centre.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.1f, 1f)]
    [InlineData(-0.1f, -1f)]
    [InlineData(-0.5f, -1f)]
    [InlineData(1f, 0f)]     // a full stick walks: no push
    [InlineData(-0.9f, 0f)]
    [InlineData(0.09f, 0f)]  // too small to steer
    public void Jump_and_air_steering_push_the_body(float h, float pushSign)
    {
        using var rig = new HeroRig();
        rig.Stick(0, 1);
        rig.Frames(1);
        // Taken after the jump frame, so the difference below holds nothing but the steering push.
        // With gravity off the upward speed is 5 * 5.5 / 2 = 13.75.
        var v0 = rig.Body.Velocity;
        Assert.Equal(5 * rig.Move.jumpSpeed / rig.Body.Mass, v0.Y, 3);
        Assert.Equal(0f, v0.X, 4);

        rig.Stick(h);
        rig.Frames(1);
        // The push is 0.4 / 2 = 0.2 whatever the deflection. It follows the sign of the stick at
        // once, while the translation of that same frame still follows the old facing.
        Assert.Equal(pushSign * Step / rig.Body.Mass, rig.Body.Velocity.X - v0.X, 4);
    }

    /// <summary>
    /// The crouch limit is exclusive: -0.9 leaves him standing and -0.91 crouches.
    /// </summary>
    [Theory]
    [InlineData(-0.9f, false)]
    [InlineData(-0.91f, true)]
    public void Crouch_threshold(float v, bool crouches)
    {
        using var rig = new HeroRig();
        rig.Stick(0, v);
        rig.Frames(1);
        Assert.Equal(crouches, rig.Move.isCouch);
        Assert.Equal(crouches ? Vector2.Zero : HeroRig.StandingBox, rig.Box.Size);
        // Crouching clears IsGrounded too, so the flag means "free to walk", not "touching the
        // floor".
        Assert.Equal(!crouches, rig.Move.IsGrounded);
    }

    [Fact]
    public void Crouching_blocks_walking_and_attacks_and_standing_restores_the_box()
    {
        using var rig = new HeroRig();
        rig.Stick(0, -1);
        rig.Frames(1);
        // Like the jump parameter, this one shows the state from before the frame and turns true
        // one frame later.
        Assert.False(rig.Anim.GetBool("Couch"));
        rig.Stick(1, -1);
        rig.Frames(3);
        Assert.True(rig.Anim.GetBool("Couch"));
        Assert.Equal(0f, rig.X, 4);
        rig.Move.Attack1();
        Assert.False(rig.Move.isfightOn);
        Assert.False(rig.Anim.GetBool("Fight2"));

        // Releasing the stick is all it takes to stand up: one frame restores the box and both
        // flags.
        rig.Stick(0, 0);
        rig.Frames(1);
        Assert.Equal(HeroRig.StandingBox, rig.Box.Size);
        Assert.False(rig.Move.isCouch);
        Assert.True(rig.Move.IsGrounded);
        rig.Stick(1, 0);
        rig.Frames(1);
        Assert.Equal(Step, rig.X, 4);
    }

    [Fact]
    public void Attack_opens_the_hit_window_from_0_2_s_for_0_25_s()
    {
        using var rig = new HeroRig();
        rig.Frames(1);
        rig.Move.Attack1();
        Assert.True(rig.Move.isfightOn);
        Assert.True(rig.Anim.GetBool("Fight2"));
        Assert.False(rig.Anim.GetBool("Fight1"));

        var open = new List<int>();
        // Frame 1 is the first after the button call. The collider is open from frame 12 to 26,
        // and by frame 27, at 0.45 s, it is closed and the fight flags are cleared.
        for (int f = 1; f <= 40; f++)
        {
            rig.Frames(1);
            if (rig.SwordCol.Enabled) open.Add(f);
            if (f == 27)
            {
                Assert.False(rig.Move.isfightOn);
                Assert.False(rig.Anim.GetBool("Fight2"));
            }
        }
        // Range takes a start and a count, so this is 12 to 26. Comparing the whole list also
        // rules out gaps and a second opening.
        Assert.Equal(Enumerable.Range(12, 15), open); // 12 frames = 0.2 s, 15 frames = 0.25 s
        Assert.Equal(0, rig.Engine.Faults.Count);
    }

    [Fact]
    public void Attack_move_holds_the_hero_and_plays_the_swing_once()
    {
        using var rig = new HeroRig();
        rig.Frames(1);
        rig.Move.Attack2();
        Assert.True(rig.Anim.GetBool("Fight1"));
        rig.Stick(-1, 1); // walk left and jump: both refused while swinging
        rig.Frames(1);
        // The swing object is switched on by the first frame of the attack, well before the sword
        // collider opens.
        Assert.True(rig.AudioAttack.ActiveSelf);
        Assert.Equal(0f, rig.X, 4);
        Assert.Equal(0f, rig.Yaw);
        Assert.False(rig.Move.jumpping);

        rig.Stick(0, -1); // crouch refused too
        rig.Frames(1);
        Assert.Equal(HeroRig.StandingBox, rig.Box.Size);
        Assert.False(rig.Move.isCouch);

        rig.Stick(0);
        // Together with the two frames above this makes 28, one past the end of the move at frame
        // 27.
        rig.Frames(26); // the move has ended
        Assert.False(rig.AudioAttack.ActiveSelf);
        Assert.Equal(1, rig.Swing.Plays);
        Assert.False(rig.Anim.GetBool("Fight1"));
    }

    [Fact]
    public void Both_buttons_in_one_frame_run_only_the_first()
    {
        using var rig = new HeroRig();
        rig.Frames(1);
        rig.Move.Attack1();
        rig.Move.Attack2();
        Assert.True(rig.Anim.GetBool("Fight2"));
        Assert.False(rig.Anim.GetBool("Fight1"));
        // Attack1 sets isfightOn at once, which makes Attack2 refuse. A second sequence would open
        // and close the same collider on its own schedule.
        Assert.Equal(1, rig.Engine.Sequences.Count);
    }

    [Fact]
    public void Attack_during_a_jump_is_refused()
    {
        using var rig = new HeroRig();
        rig.Stick(0, 1);
        rig.Frames(1);
        rig.Stick(0);
        rig.Move.Attack1();
        Assert.False(rig.Move.isfightOn);
        Assert.False(rig.Anim.GetBool("Fight2"));
        // The window would open 12 frames after an accepted attack, so 20 frames are enough to
        // show that none was started.
        rig.Frames(20);
        Assert.False(rig.SwordCol.Enabled);
    }

    [Fact]
    public void OffBoard_ignores_stick_and_buttons_and_keeps_the_parameters()
    {
        using var rig = new HeroRig();
        rig.Stick(1);
        rig.Frames(1);
        // Set after a walking frame so that "Move" holds 1, a value that would show if it were
        // cleared.
        rig.Move.OffBoard = true;
        float x = rig.X;
        rig.Stick(-1, 1);
        rig.Frames(3);
        Assert.Equal(x, rig.X);
        Assert.Equal(0f, rig.Yaw);
        Assert.False(rig.Move.jumpping);
        // Still the value of the walking frame: OffBoard freezes the animator parameters and does
        // not reset them.
        Assert.Equal(1f, rig.Anim.GetFloat("Move"));
        rig.Stick(0, -1);
        rig.Frames(1);
        Assert.False(rig.Move.isCouch);
        rig.Move.Attack1();
        rig.Move.Attack2();
        Assert.False(rig.Move.isfightOn);
        Assert.False(rig.Anim.GetBool("Fight1") || rig.Anim.GetBool("Fight2"));
    }

    [Fact]
    public void Disabled_controller_still_swings_when_a_button_is_pressed()
    {
        using var rig = new HeroRig(withHealth: false);
        rig.Frames(1);
        rig.Move.Enabled = false;
        rig.Stick(1);
        rig.Frames(1);
        Assert.Equal(0f, rig.X);
        // Disabling stops the per-frame stick handling, but a direct call still starts the attack,
        // and its sequence runs to the end: open after 12 frames, closed after 15 more.
        rig.Move.Attack1();
        Assert.True(rig.Anim.GetBool("Fight2"));
        rig.Frames(12);
        Assert.True(rig.SwordCol.Enabled);
        rig.Frames(15);
        Assert.False(rig.SwordCol.Enabled);
        Assert.False(rig.Anim.GetBool("Fight2"));
    }

    [Fact]
    public void Missing_sword_reference_is_a_reported_fault()
    {
        using var rig = new HeroRig(withHealth: false);
        // Cleared before the first frame, so the controller meets the missing reference in its
        // starting work. The error must land in Faults under the field's name and not escape from
        // Frames.
        rig.Move.swordPolyCol = null;
        rig.Frames(2);
        Assert.NotEqual(0, rig.Engine.Faults.Count);
        Assert.Contains(rig.Engine.Faults.Faults, f => f.Message.Contains("swordPolyCol"));
    }
}
