/*
 * Checks the spike pit's damage rules: a hero who enters is struck once however many of his
 * colliders touch, then again at each repeat interval while one is still inside. Setup builds a
 * hero rig and a distant pit; the tests raise contacts through HookInvoker, advance whole frames
 * and read the hero's health. The test that calls Setup must dispose the rig.
 */
using Fivestone.Platform.Physics;
using Fivestone.Platform.Testing;

namespace Fivestone.Game.Tests.Player;

public sealed class SpikePitPropTests
{
    static (HeroRig Rig, SpikePitProp Pit) Setup()
    {
        var rig = new HeroRig();
        var pit = rig.Engine.CreateObject("SpikePit").AddComponent<SpikePitProp>();
        // far from the hero, so only the contacts each test raises by hand reach it
        pit.Transform.LocalPosition = new System.Numerics.Vector3(50, 0, 0);
        pit.GameObject.AddComponent<BoxCollider2D>().IsTrigger = true;
        pit.damagePoint = 0.35f;
        // At 60 frames a second this is 30 frames, which the frame counts in the tests rely on.
        pit.repeatSeconds = 0.5f;
        rig.Frames(1);
        return (rig, pit);
    }

    [Fact]
    public void Falling_in_strikes_once_for_both_hero_colliders_then_again_while_he_stays()
    {
        var (rig, pit) = Setup();
        using var _ = rig;
        HookInvoker.TriggerEnter(pit, rig.Box);
        HookInvoker.TriggerEnter(pit, rig.Capsule);
        Assert.Equal(0.65f, rig.Health!.healthPoint, 5);
        Assert.True(rig.Anim.IsTriggerSet("Hit"));
        // One frame short of the repeat, so health stays at 1 - 0.35 = 0.65; the next frame brings
        // 0.3.
        rig.Frames(29);
        Assert.Equal(0.65f, rig.Health.healthPoint, 5);
        rig.Frames(1);
        Assert.Equal(0.3f, rig.Health.healthPoint, 5);
        // The third strike would leave 0.3 - 0.35 = -0.05, but health stops at 0.
        rig.Frames(30);
        rig.Frames(1); // the health check of the next frame starts the death
        Assert.Equal(0f, rig.Health.healthPoint);
        Assert.False(rig.Move.Enabled);

        // The spikes leave the body alone.
        rig.Anim.ResetTrigger("Hit");
        rig.Frames(120);
        Assert.False(rig.Anim.IsTriggerSet("Hit"));
        Assert.Equal(0f, rig.Health.healthPoint);
    }

    [Fact]
    public void Climbing_out_stops_the_strikes()
    {
        var (rig, pit) = Setup();
        using var _ = rig;
        HookInvoker.TriggerEnter(pit, rig.Box);
        HookInvoker.TriggerEnter(pit, rig.Capsule);
        HookInvoker.TriggerExit(pit, rig.Box);
        rig.Frames(40); // the capsule is still in
        Assert.Equal(0.3f, rig.Health!.healthPoint, 5);
        HookInvoker.TriggerExit(pit, rig.Capsule);
        // The next strike would have come 20 frames into this wait.
        rig.Frames(60);
        Assert.Equal(0.3f, rig.Health.healthPoint, 5);
        Assert.Equal(0, pit.CollidersInside);
    }

    [Fact]
    public void Other_objects_are_ignored()
    {
        var (rig, pit) = Setup();
        using var _ = rig;
        var crate = rig.Engine.CreateObject("Crate").AddComponent<BoxCollider2D>();
        HookInvoker.TriggerEnter(pit, crate);
        rig.Frames(60);
        Assert.Equal(1f, rig.Health!.healthPoint);
        Assert.Equal(0, pit.CollidersInside);
    }
}
