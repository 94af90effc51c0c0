/*
 * Checks how a clip turns elapsed frames into property values, through pauses, restarts, time
 * scale, child paths, interpolation, relative tracks and blends. Each test writes a small clip or
 * controller into an AnimContent, steps it and compares the pose. The first frame shows a clip at
 * time 0 and later ones add 1/60 s each, hence the frame counts written as 1 + n.
 */
using System.Numerics;
using Fivestone.Platform.Animation;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Tests.Animation;

public class AnimatorClipTests
{
    const string Slide = """
    { "length": 1, "loop": false,
      "tracks": [ { "property": "position.x", "keys": [[0, 0], [1, 10]] } ] }
    """;

    [Fact]
    public void A_disabled_animator_does_not_advance_and_carries_on_when_enabled()
    {
        using var c = new AnimContent(("animations/slide.json", Slide));
        var (o, a) = c.Animated("slide");
        c.Frames(1 + 30);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);
        a.Enabled = false;
        c.Frames(30);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(0.5f, a.NormalizedTime, 3);
        // The 30 disabled frames do not count: 30 + 15 played frames make 0.75 s, so x goes on
        // from 5 to 7.5.
        a.Enabled = true;
        c.Frames(15);
        Assert.Equal(7.5f, o.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void An_animator_disabled_before_its_first_frame_leaves_the_scene_pose_and_starts_from_zero()
    {
        using var c = new AnimContent(("animations/slide.json", Slide));
        var (o, a) = c.Animated("slide");
        o.Transform.LocalPosition = new Vector3(-3, 0, 0);
        a.Enabled = false;
        c.Frames(60);
        Assert.Equal(-3f, o.Transform.LocalPosition.X);
        Assert.Equal("", a.CurrentState);
        a.Enabled = true;
        c.Frames(1);
        // The track is absolute, so its first key replaces the -3 that stood while the animator
        // was off.
        Assert.Equal(0f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Time_scale_zero_freezes_it_unless_it_runs_on_unscaled_time()
    {
        using var c = new AnimContent(("animations/slide.json", Slide));
        var (o1, _) = c.Animated("slide", "Scaled");
        var (o2, a2) = c.Animated("slide", "Menu");
        a2.UnscaledTime = true;
        c.Engine.Time.TimeScale = 0;
        // Both objects get the same frames, but only the one on unscaled time reaches 0.5 s.
        c.Frames(1 + 30);
        Assert.Equal(0f, o1.Transform.LocalPosition.X);
        Assert.Equal(5f, o2.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Becoming_active_again_restarts_at_the_entry_state()
    {
        using var c = new AnimContent(("animations/slide.json", Slide));
        var (o, _) = c.Animated("slide");
        c.Frames(1 + 30);
        o.SetActive(false);
        c.Frames(5);
        // Deactivation leaves the last pose in place; the return to the first key shows on the
        // frame after reactivation.
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);
        o.SetActive(true);
        c.Frames(1);
        Assert.Equal(0f, o.Transform.LocalPosition.X);
    }

    /// <summary>
    /// The tracks either switch at 0.5 s or, for position.x, run steadily through it, so samples at
    /// 0.25 s and 0.75 s tell the halves apart. The colour track has two keys at 0.5, which makes
    /// its linear interpolation jump from red to green there.
    /// </summary>
    const string Rig = """
    { "length": 1, "loop": false,
      "tracks": [
        { "path": "Body/ArmL", "property": "position.x", "keys": [[0, 0], [1, 2]] },
        { "path": "Body/ArmL", "property": "color", "interp": "linear", "keys": [[0, "#ff0000"], [0.5, "#ff0000"], [0.5, "#00ff00"]] },
        { "path": "Flag", "property": "active", "keys": [[0, true], [0.5, false]] },
        { "path": "Body", "property": "alpha", "interp": "step", "keys": [[0, 1], [0.5, 0.5]] },
        { "path": "Body", "property": "sprite", "keys": [[0, "body_a"], [0.5, "body_b"]] }
      ] }
    """;

    /// <summary>
    /// The caller owns C and must dispose it. The tree is complete, controller name included,
    /// before it is added to the engine.
    /// </summary>
    static (AnimContent C, GameObject Arm, GameObject Flag, SpriteRenderer Body) RigScene()
    {
        var c = new AnimContent(("animations/rig.json", Rig));
        var root = new GameObject("Hero");
        var body = new GameObject("Body");
        var sprite = body.AddComponent<SpriteRenderer>();
        body.Transform.SetParent(root.Transform, keepWorld: false);
        var arm = new GameObject("ArmL");
        arm.AddComponent<ShapeRenderer>().Color = Color.White;
        arm.Transform.SetParent(body.Transform, keepWorld: false);
        var flag = new GameObject("Flag");
        flag.Transform.SetParent(root.Transform, keepWorld: false);
        root.AddComponent<Animator>().Controller = "rig";
        c.Engine.Add(root);
        return (c, arm, flag, sprite);
    }

    [Fact]
    public void A_clip_animates_children_at_the_right_times()
    {
        var (c, arm, flag, body) = RigScene();
        using var _ = c;
        c.Frames(1 + 15); // 0.25 s
        Assert.Equal(0.5f, arm.Transform.LocalPosition.X, 3);
        Assert.Equal(new Color(255, 0, 0), arm.GetComponent<ShapeRenderer>()!.Color);
        Assert.True(flag.ActiveSelf);
        Assert.Equal(255, body.Color.A);
        Assert.Equal("body_a", body.Sprite);

        c.Frames(30); // 0.75 s
        Assert.Equal(1.5f, arm.Transform.LocalPosition.X, 3);
        Assert.Equal(new Color(0, 255, 0), arm.GetComponent<ShapeRenderer>()!.Color);
        Assert.False(flag.ActiveSelf);
        // Alpha 0.5 of 255 is 127.5, stored as 128.
        Assert.Equal(128, body.Color.A);
        Assert.Equal(255, body.Color.R); // alpha leaves the colour itself alone
        Assert.Equal("body_b", body.Sprite);

        // This brings the clip to 105 / 60 = 1.75 s, well past its length of 1 s.
        c.Frames(60); // a clip that does not loop holds its last pose
        Assert.Equal(2f, arm.Transform.LocalPosition.X, 3);
        Assert.Empty(c.Engine.Faults.Faults);
    }

    /// <summary>
    /// The keys are 0 and 10, one second apart, so each expected value is ten times the eased
    /// fraction. Smooth follows 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, giving
    /// 1.5625. Step holds the first key until the next one is reached.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.25f, 2.5f)]
    [InlineData("step", 0.25f, 0f)]
    [InlineData("step", 0.99f, 0f)]
    [InlineData("smooth", 0.25f, 1.5625f)]
    [InlineData("linear", 1.25f, 2.5f)] // looping: wraps to 0.25
    public void Interpolation_between_keys(string interp, float seconds, float expected)
    {
        using var c = new AnimContent(("animations/k.json",
            $$"""{ "length": 1, "tracks": [ { "property": "rotation", "interp": "{{interp}}", "keys": [[0, 0], [1, 10]] } ] }"""));
        var (o, _) = c.Animated("k");
        // Seconds are rounded to whole frames: 0.99 s becomes 59 frames, still short of the key at
        // 1 s, and 1.25 s becomes 75.
        c.Frames(1 + (int)MathF.Round(seconds * 60));
        Assert.Equal(expected, o.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Relative_tracks_move_around_the_pose_the_object_started_with()
    {
        using var c = new AnimContent(("animations/r.json", """
            { "length": 1, "loop": false, "tracks": [
              { "property": "position.x", "relative": true, "keys": [[0, 0], [1, 2]] },
              { "property": "scale", "relative": true, "keys": [[0, 1], [1, 3]] } ] }
            """));
        var (o, _) = c.Animated("r");
        // The pose is set after the object joins the scene but before its first frame, and the
        // relative tracks take it as their base.
        o.Transform.LocalPosition = new Vector3(3, 1, 0);
        o.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        c.Frames(1 + 30);
        Assert.Equal(4f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(1f, o.Transform.LocalPosition.Y);
        // Half-way the scale key is 2 and multiplies the base, 2 * 2 = 4 and 0.5 * 2 = 1, while
        // the position key is added, 3 + 1 = 4. Only the Y scale would expose an addition here.
        Assert.Equal(4f, o.Transform.LocalScale.X, 3);
        Assert.Equal(1f, o.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void A_transition_with_a_duration_blends_from_the_old_pose()
    {
        using var c = new AnimContent(("animations/blend.json", """
            { "states": [
                { "name": "Left", "clip": { "length": 1, "tracks": [ { "property": "position.x", "keys": [[0, 0]] } ] } },
                { "name": "Right", "clip": { "length": 1, "tracks": [ { "property": "position.x", "keys": [[0, 10]] } ] } } ],
              "transitions": [ { "from": "Left", "to": "Right", "duration": 0.5, "conditions": [ { "param": "Go", "op": "true" } ] } ] }
            """));
        var (o, a) = c.Animated("blend");
        c.Frames(2);
        a.SetBool("Go", true);
        c.Frames(1);
        Assert.Equal("Right", a.CurrentState);
        // The frame that takes the transition already reports Right but still shows Left's pose.
        // After 15 frames, 0.25 s of the 0.5 s blend, x is half-way at 5.
        Assert.Equal(0f, o.Transform.LocalPosition.X, 3);
        c.Frames(15);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 2);
        c.Frames(30);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
    }
}
