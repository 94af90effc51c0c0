/*
 * Checks how FollowTarget places the view: ahead of the hero by a lead that swings across when he
 * turns, at a height that ignores his jumps. Setup builds a hero rig and a camera object with a
 * chosen offset and starting lead, and the caller disposes the rig. Tests turn the hero through
 * the stick or by setting rightWay, step frames with Run, then compare the lead or the view's
 * position.
 */
using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Player;

public sealed class FollowTargetTests
{
    // 1/16 s frames make every lead step (12 × 1/16 = 0.75) exact in binary.
    const float Dt = 1f / 16f;

    static (HeroRig Rig, FollowTarget Cam) Setup(Vector2 offset, float startLead, Vector3 heroAt)
    {
        var rig = new HeroRig();
        rig.Hero.Transform.LocalPosition = heroAt;
        var camObj = rig.Engine.CreateObject("Camera");
        var cam = camObj.AddComponent<FollowTarget>();
        cam.target = rig.Hero;
        cam.offset = offset;
        cam.b = startLead;
        return (rig, cam);
    }

    /// <summary>
    /// Steps with this class's own Dt; rig.Frames runs at the rig's frame length instead, so the
    /// two give different lead steps.
    /// </summary>
    static void Run(HeroRig rig, int frames)
    {
        for (int i = 0; i < frames; i++) rig.Engine.RunFrame(Dt);
    }

    [Fact]
    public void Settled_lead_puts_the_view_ahead_at_the_fixed_height()
    {
        var (rig, cam) = Setup(new Vector2(3, 1), 3, new Vector3(10, -2, 0));
        using var _ = rig;
        Run(rig, 1);
        // X is the hero's 10 plus the lead of 3; Y is the offset's 1, with the hero's own -2 left
        // out.
        Assert.Equal(new Vector3(13, 1, 0), cam.Transform.Position);
        Assert.Equal(3f, cam.a);
    }

    [Fact]
    public void Turning_swings_the_lead_at_12_per_second_and_snaps_onto_the_aim()
    {
        var (rig, cam) = Setup(new Vector2(1, 0), 1, Vector3.Zero);
        using var _ = rig;
        Run(rig, 1);
        rig.Move.rightWay = false;
        rig.Move.OffBoard = true; // keep the flag as set
        var leads = new List<float>();
        // From 1 towards -1 in steps of 0.75: 0.25, -0.5, then -1.25, which is past the aim, so
        // the fourth frame gives -1 and the fifth keeps it.
        for (int i = 0; i < 5; i++)
        {
            Run(rig, 1);
            leads.Add(cam.b);
        }
        // The step that passes the aim is taken in full; the next frame sets the aim exactly.
        Assert.Equal([0.25f, -0.5f, -1.25f, -1f, -1f], leads);
        Assert.Equal(-1f, cam.a);
        Assert.Equal(-1f, cam.Transform.Position.X);
    }

    [Fact]
    public void A_lead_of_three_takes_half_a_second_to_cross_over()
    {
        var (rig, cam) = Setup(new Vector2(3, 1), 3, Vector3.Zero);
        using var _ = rig;
        rig.Frames(1);
        rig.Stick(-1);
        rig.Frames(15); // a quarter second: half-way
        // From 3 to -3 is 6 units, half a second at 12 per second. Steps of 0.2 are not exact in
        // binary, hence the three decimals here.
        Assert.Equal(0f, cam.b, 3);
        rig.Frames(15);
        Assert.Equal(-3f, cam.b, 3);
        // Two spare frames let the lead snap onto its aim, so the last check can do without a
        // tolerance.
        rig.Frames(2);
        Assert.Equal(-3f, cam.b);
    }

    [Fact]
    public void A_small_deflection_swings_the_lead_though_the_hero_does_not_turn()
    {
        var (rig, cam) = Setup(new Vector2(3, 1), 3, Vector3.Zero);
        using var _ = rig;
        // Enough to swing the lead by one step, 3 - 0.75 = 2.25, yet too little to change the
        // hero's yaw.
        rig.Stick(-0.3f);
        Run(rig, 1);
        Assert.Equal(0f, rig.Yaw);
        Assert.Equal(2.25f, cam.b);
    }

    [Fact]
    public void A_lead_beyond_its_aim_is_set_to_the_aim_at_once()
    {
        // The lead starts at 5 with an aim of 2; an ordinary step would leave 4.25 after the
        // frame, so reading 2 shows it was set outright.
        var (rig, cam) = Setup(new Vector2(2, 0), 5, Vector3.Zero);
        using var _ = rig;
        Run(rig, 1);
        Assert.Equal(2f, cam.b);
    }

    [Fact]
    public void Stopped_time_freezes_the_swing()
    {
        var (rig, cam) = Setup(new Vector2(3, 0), 3, Vector3.Zero);
        using var _ = rig;
        Run(rig, 1);
        rig.Move.rightWay = false;
        rig.Move.OffBoard = true;
        Run(rig, 2);
        // Two steps from 3: 3 - 2 × 0.75 = 1.5. The swing is stopped half-way so that any movement
        // during the frozen frames would show.
        Assert.Equal(1.5f, cam.b);
        rig.Engine.Time.TimeScale = 0;
        Run(rig, 10);
        Assert.Equal(1.5f, cam.b);
    }

    [Fact]
    public void Height_follows_depth_not_the_jumping_hero()
    {
        var (rig, cam) = Setup(new Vector2(3, 4), 3, Vector3.Zero);
        using var _ = rig;
        Run(rig, 1);
        // A hero height of 9 leaves the view at the offset's 4. Below, a depth of 0.5 lifts it to
        // 4.5 even though he is at -6.
        rig.Hero.Transform.LocalPosition = new Vector3(5, 9, 0);
        Run(rig, 1);
        Assert.Equal(new Vector3(8, 4, 0), cam.Transform.Position);
        rig.Hero.Transform.LocalPosition = new Vector3(5, -6, 0.5f);
        Run(rig, 1);
        Assert.Equal(4.5f, cam.Transform.Position.Y);
    }

    [Fact]
    public void A_destroyed_hero_freezes_the_view_without_a_fault()
    {
        var (rig, cam) = Setup(new Vector2(3, 1), 3, new Vector3(4, 0, 0));
        using var _ = rig;
        rig.Stick(1);
        Run(rig, 3);
        var last = cam.Transform.Position;
        rig.Engine.Destroy(rig.Hero);
        Run(rig, 1);
        Assert.True(Ref.IsGone(cam.target));
        Run(rig, 5);
        // The 0.4 is one more frame of his run, 6.4 units per second over 1/16 s; the five frames
        // after it must add nothing.
        Assert.Equal(last.X + 0.4f, cam.Transform.Position.X, 4); // the frame of the destroy still followed
        Assert.Equal(0, rig.Engine.Faults.Count);
    }

    [Fact]
    public void A_target_without_a_controller_is_a_fault_and_the_view_stays()
    {
        using var rig = new HeroRig();
        var other = rig.Engine.CreateObject("Crate");
        var cam = rig.Engine.CreateObject("Camera").AddComponent<FollowTarget>();
        // A starting place that following could not produce: tracking the crate with this offset
        // would give a height of 1, not 2.
        cam.Transform.LocalPosition = new Vector3(1, 2, 0);
        cam.target = other;
        cam.offset = new Vector2(3, 1);
        Run(rig, 2);
        Assert.Equal(new Vector3(1, 2, 0), cam.Transform.Position);
        Assert.Contains(rig.Engine.Faults.Faults, f => f.Message.Contains("MovementScript"));
    }
}
