/*
 * Checks the visual effects that are drawn over the scene: particles, held poses, flash and fade,
 * screen shake, emitters and squash. Some tests drive a bare pool or Effects object with Advance
 * and chosen seconds, so ages can be worked out by hand; the others run engine frames and read the
 * state through the engine's Effects. Several also check that the game objects' own transforms
 * stay as they were set.
 */
using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Tests.Core;

namespace Fivestone.Platform.Tests.Rendering;

public class EffectsTests
{
    /// <summary>
    /// Moves 1 unit a second along x from the origin, so a live spark's x equals its age in
    /// seconds.
    /// </summary>
    static Particle Spark(float life) => new() { Life = life, Velocity = new Vector2(1, 0), Size0 = 1 };

    [Fact]
    public void Particles_live_their_life_and_a_full_pool_reuses_slots_without_allocating()
    {
        var pool = new ParticlePool(16);
        for (int i = 0; i < 4; i++) pool.Emit(Spark(0.5f));
        pool.Advance(0.25f);
        Assert.Equal(4, pool.LiveCount);
        Assert.Equal(new Vector2(0.25f, 0), pool.Items[0].Position);
        // Total age 0.25 + 0.3 = 0.55 s, past the 0.5 s life.
        pool.Advance(0.3f);
        Assert.Equal(0, pool.LiveCount);

        for (int i = 0; i < 40; i++) pool.Emit(Spark(10)); // more than fit: the pool stays full, nothing grows
        Assert.Equal(16, pool.LiveCount);

        // One round before the count starts, so that first-call costs are not taken for
        // allocations in the loop.
        pool.Advance(0.01f); // warm
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++)
        {
            // The pool is still full of 10 s sparks when the loop starts, and the loop lasts about
            // 1.7 s, so these emits have to take over slots in use.
            pool.Emit(Spark(0.2f));
            pool.Advance(1 / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_held_pose_keeps_the_drawing_and_moves_with_its_root_while_the_objects_go_on()
    {
        var e = TestEngine.New();
        var root = e.CreateObject("Enemy");
        var arm = e.CreateObject("Arm", root);
        var shape = arm.AddComponent<ShapeRenderer>();
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        e.RunFrame();

        e.Effects.Freeze(root, 0.1f);
        arm.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // the animation goes on underneath
        root.Transform.Position = new Vector3(5, 0, 0);         // and so does the body

        Assert.True(e.Effects.TryHeld(shape, out var o, out var ax, out _));
        // The arm stood 1 right of the root when frozen, and the root has since moved to x 5: 5 +
        // 1 = 6. The axis stays (1, 0), where the live arm, turned by 90 degrees, would give (0,
        // 1).
        Assert.Equal(new Vector2(6, 0), o);                     // the old pose, carried to where the root is now
        Assert.Equal(new Vector2(1, 0), ax);
        Assert.Equal(90f, arm.Transform.LocalEulerAngles.Z, 3); // the object itself is untouched

        e.Effects.Advance(0.05f);
        Assert.True(e.Effects.TryHeld(shape, out _, out _, out _));
        // 0.05 + 0.06 = 0.11 s, just past the 0.1 s hold.
        e.Effects.Advance(0.06f);
        Assert.False(e.Effects.TryHeld(shape, out _, out _, out _));
    }

    [Fact]
    public void Flash_and_fade_reach_every_part_below_their_root_and_run_out_on_the_drawing_clock()
    {
        var e = TestEngine.New();
        var root = e.CreateObject("Enemy");
        // Two levels below the root, so the lookups have to climb past the direct parent.
        var part = e.CreateObject("Head", e.CreateObject("Pose", root));
        var other = e.CreateObject("Tree");
        e.Effects.Flash(root, 0.2f);
        e.Effects.FadeOut(root, delay: 0.1f, seconds: 1f);
        Assert.Equal(1f, e.Effects.FlashOf(part.Transform), 3);
        Assert.Equal(0f, e.Effects.FlashOf(other.Transform));
        Assert.Equal(1f, e.Effects.OpacityOf(part.Transform), 3);
        e.Effects.Advance(0.1f);
        // The flash falls evenly: 0.1 of its 0.2 s is gone, which leaves half. The fade's delay
        // ends at this same moment.
        Assert.Equal(0.5f, e.Effects.FlashOf(part.Transform), 3);
        e.Effects.Advance(0.06f);
        e.Effects.Advance(0.06f);
        e.Effects.Advance(0.06f);
        e.Effects.Advance(0.06f); // 0.34 s: flash over, fade a quarter gone
        Assert.Equal(0f, e.Effects.FlashOf(part.Transform));
        // The fade has run for 0.34 - 0.1 = 0.24 of its 1 s, leaving 0.76.
        Assert.Equal(0.76f, e.Effects.OpacityOf(part.Transform), 2);
        Assert.Equal(1f, e.Effects.OpacityOf(other.Transform));
    }

    [Fact]
    public void Shake_follows_the_hit_weight_decays_and_is_silent_when_switched_off()
    {
        var light = new Effects();
        var heavy = new Effects();
        light.Shake(0.2f);
        heavy.Shake(0.8f);
        Assert.True(heavy.Trauma > light.Trauma);
        light.Advance(0.05f); heavy.Advance(0.05f);
        Assert.True(heavy.ShakeOffset(15).Length() > light.ShakeOffset(15).Length());
        // Another 1.5 s. The shake must end at exactly zero, not just become small.
        for (int i = 0; i < 30; i++) heavy.Advance(0.05f);
        Assert.Equal(Vector2.Zero, heavy.ShakeOffset(15));

        var off = new Effects();
        // The switch is static and outlives this test, so the finally block puts the old value
        // back even when the assertion fails.
        bool was = Effects.ScreenShakeEnabled;
        try
        {
            Effects.ScreenShakeEnabled = false;
            off.Shake(1);
            off.Advance(0.02f);
            Assert.Equal(Vector2.Zero, off.ShakeOffset(15));
        }
        finally { Effects.ScreenShakeEnabled = was; }
    }

    [Fact]
    public void An_emitter_bursts_on_activation_streams_while_active_and_pops_once_when_its_picture_is_hidden()
    {
        var e = TestEngine.New();
        var coin = e.CreateObject("Coin");
        // Switched off before the emitter is added, so that the later SetActive is what sets off
        // the burst.
        coin.SetActive(false);
        var shape = coin.AddComponent<ShapeRenderer>();
        // With 10 s lives no particle dies during the 20 frames that follow, so the live count
        // equals the number emitted so far.
        var em = new ParticleEmitter { Burst = 3, Rate = 60, FollowRenderer = true, HideBurst = 5, Life = new Vector2(10, 10) };
        coin.AddComponent(em);
        e.RunFrame();
        Assert.Equal(0, e.Effects.Particles.LiveCount);
        coin.SetActive(true);
        Assert.Equal(3, e.Effects.Particles.LiveCount);
        e.Frames(10); // about one a frame
        int streamed = e.Effects.Particles.LiveCount - 3;
        Assert.InRange(streamed, 9, 11);
        shape.Enabled = false;
        e.Frames(10);
        // Had the stream gone on behind the hidden picture, about ten more would be counted here.
        Assert.Equal(3 + streamed + 5, e.Effects.Particles.LiveCount); // one pop, then no more stream
    }

    [Fact]
    public void Squash_and_stretch_scale_only_the_drawing()
    {
        var e = TestEngine.New();
        var hero = e.CreateObject("Hero");
        var body = hero.AddComponent<Rigidbody2D>();
        // Without gravity the body keeps the velocities set below, and the stretch depends on
        // those alone.
        body.GravityScale = 0;
        hero.AddComponent<BoxCollider2D>();
        var sq = new SquashStretch { Stretch = 0.1f, FullSpeed = 10 };
        hero.AddComponent(sq);
        e.RunFrame();
        body.Velocity = new Vector2(0, 10);
        e.Frames(2);
        Assert.True(sq.Scale.Y > 1.05f && sq.Scale.X < 1);
        // The transform stays at one while the drawing stretches; the drawn scale is read through
        // TryPoseScale, which also finds it for a child.
        Assert.Equal(Vector3.One, hero.Transform.LocalScale);
        var part = e.CreateObject("Arm", hero);
        Assert.True(e.Effects.TryPoseScale(part.Transform, out _, out var s));
        Assert.Equal(sq.Scale, s);

        body.Velocity = new Vector2(0, -10);
        e.Frames(2);
        // There is no ground in this scene: a fast fall that stops from one frame to the next is
        // what counts as landing.
        body.Velocity = Vector2.Zero; // lands
        e.Frames(2);
        Assert.True(sq.Scale.Y < 1, "squashed on landing");
        Assert.True(e.Effects.Particles.LiveCount > 0, "dust on landing");
        e.Frames(30);
        Assert.Equal(Vector2.One, sq.Scale);
    }
}
