/*
 * Checks the small self-running props: a steady turn, an effect that removes itself after a time,
 * and a blast spawned from a template. Each test puts one script on an object in a HazardWorld and
 * runs frames, with no contacts involved. Turning goes by frames and ignores the clock, while
 * removal goes by scaled game time, so the two react differently to a pause.
 */
using System.Numerics;
using Fivestone.Game;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game.Tests.Hazards;

public class PropTests
{
    /// <summary>
    /// Compares exactly, without a tolerance: a half turn about y together with a negative z would
    /// show any rewriting of the angles into another equal form.
    /// </summary>
    [Fact]
    public void A_zero_turn_leaves_the_object_exactly_as_written()
    {
        using var w = new HazardWorld();
        var prop = w.Add("Prop", new Vector3(1, 2, 0), o => o.AddComponent(new RotationScript()));
        prop.Transform.LocalEulerAngles = new Vector3(0, 180, -30);
        w.Frames(10);
        Assert.Equal(new Vector3(0, 180, -30), prop.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(1, 2, 0), prop.Transform.LocalPosition);
    }

    /// <summary>
    /// Starting at 10 degrees, four frames of 5 give 10 + 4 * 5 = 30 in all three cases. A turn
    /// scaled by frame time would differ between them and would stand still at time scale 0.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 1f)]
    [InlineData(1f / 30, 1f)]
    [InlineData(1f / 60, 0f)] // paused: it keeps turning
    public void A_turn_is_applied_once_per_frame_whatever_the_frame_time(float dt, float timeScale)
    {
        using var w = new HazardWorld();
        var prop = w.Add("Wheel", Vector3.Zero, o => o.AddComponent(new RotationScript { angle = new Vector3(0, 0, 5) }));
        prop.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        w.Engine.Time.TimeScale = timeScale;
        for (int i = 0; i < 4; i++) w.Engine.RunFrame(dt);
        Assert.Equal(30f, prop.Transform.LocalEulerAngles.Z, 3);
    }

    /// <summary>
    /// The half turn about y makes the prop's own z axis point the other way, so a turn about the
    /// world's z axis would move the x axis in the opposite direction. The axes are read before the
    /// frame because the expected result is built from them.
    /// </summary>
    [Fact]
    public void A_mirrored_prop_turns_about_its_own_axes()
    {
        using var w = new HazardWorld();
        var prop = w.Add("Wheel", Vector3.Zero, o => o.AddComponent(new RotationScript { angle = new Vector3(0, 0, 5) }));
        prop.Transform.LocalEulerAngles = new Vector3(0, 180, 10); // facing left
        var (_, x, y) = prop.Transform.World2D;
        float c = MathF.Cos(5 * MathF.PI / 180), s = MathF.Sin(5 * MathF.PI / 180);

        w.Frames(1);

        // Its own x axis turned by 5 degrees towards its own y axis.
        TrapCaptureTests.AssertClose(x * c + y * s, prop.Transform.World2D.AxisX);
        Assert.True(prop.Transform.IsMirrored);
    }

    [Fact]
    public void A_short_lived_effect_is_removed_after_its_seconds_of_game_time_from_its_creation()
    {
        using var w = new HazardWorld();
        var fx = w.Add("Spark", Vector3.Zero, o => o.AddComponent(new DestroyInSecondsScript { seconds = 0.5f }));
        fx.SetActive(false);
        w.Frames(20); // held inactive: not yet created, the clock has not started
        fx.SetActive(true);

        w.Frames(30); // created in the first of these: 29/60 s have passed since
        Assert.False(fx.IsDestroyed);
        w.Engine.Time.TimeScale = 0;
        w.Frames(100); // a pause does not count
        Assert.False(fx.IsDestroyed);
        w.Engine.Time.TimeScale = 1;
        // The 30th counted frame brings the age to 30/60 = 0.5 s, which is already enough for
        // removal.
        w.Frames(1);
        Assert.True(fx.IsDestroyed);
    }

    /// <summary>
    /// The cannon's 90 degree turn carries the muzzle's offset (1, 0) to (0, 1), so the blast
    /// belongs at (5, 2) + (0, 1) = (5, 3). It must be a root object, and three frames must not add
    /// a second one.
    /// </summary>
    [Fact]
    public void A_blast_is_spawned_once_at_the_world_placement_of_its_object()
    {
        using var w = new HazardWorld();
        var template = new Template("test/blast", _ => new GameObject("Blast"));
        var holder = w.Add("Cannon", new Vector3(5, 2, 0));
        holder.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        w.Add("Muzzle", new Vector3(1, 0, 0), o => o.AddComponent(new BlastComeScript { blastPrefab = template }), holder);

        w.Frames(3);

        var blasts = w.Engine.Scene!.RootObjects.Where(o => o.Name == "Blast").ToList();
        var blast = Assert.Single(blasts);
        TrapCaptureTests.AssertClose(new Vector2(5, 3), new Vector2(blast.Transform.Position.X, blast.Transform.Position.Y));
        Assert.Equal(90f, blast.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void A_blast_source_without_a_template_reports_a_fault()
    {
        using var w = new HazardWorld();
        w.Add("Cannon", Vector3.Zero, o => o.AddComponent(new BlastComeScript()));
        w.Frames(1);
        Assert.Single(w.HazardFaults());
        Assert.Contains("blastPrefab", w.HazardFaults()[0]);
    }
}
