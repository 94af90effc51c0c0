using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Testing;

namespace Fivestone.Game.Tests.Enemies;

public class EnemyAttackTests
{
    [Fact]
    public void The_strike_collider_is_live_only_while_the_enemy_strikes()
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0));
        Assert.True(e.Poly.Enabled);
        w.Steps(1);
        Assert.False(e.Poly.Enabled); // disabled at creation
        w.UntilStrike(e);
        Assert.True(e.Poly.Enabled); // the frame hook of the same frame follows
        while (e.Move.attack) w.Steps(1);
        Assert.True(e.Poly.Enabled); // the strike ended after this frame's hook: one frame late
        w.Steps(1);
        Assert.False(e.Poly.Enabled);
    }

    [Fact]
    public void A_strike_hurts_the_hero_once_per_frame_however_many_of_his_colliders_enter()
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0));
        w.UntilStrike(e);

        HookInvoker.TriggerEnter(e.Attack, w.HeroBox);
        HookInvoker.TriggerEnter(e.Attack, w.HeroHead);
        Assert.Equal(0.95f, w.HeroHealth.healthPoint, 5);

        // Leaving and entering again in a later frame of the same strike is a new hit.
        w.Steps(1);
        HookInvoker.TriggerExit(e.Attack, w.HeroBox);
        HookInvoker.TriggerEnter(e.Attack, w.HeroBox);
        Assert.Equal(0.90f, w.HeroHealth.healthPoint, 5);
    }

    [Fact]
    public void Nothing_is_hit_outside_a_strike_or_when_the_collider_is_not_the_hero()
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0));
        var other = w.AddEnemy("Other", new Vector3(30, 0, 0));
        w.Steps(3);
        HookInvoker.TriggerEnter(e.Attack, w.HeroBox); // standing, not striking
        w.UntilStrike(e);
        HookInvoker.TriggerEnter(e.Attack, other.Box); // an enemy, not the hero
        Assert.Equal(1f, w.HeroHealth.healthPoint);
        Assert.Equal(0, w.Engine.Faults.Count);
    }

    [Fact]
    public void A_strike_that_ended_without_a_hit_hurts_no_one_afterwards()
    {
        // The permission armed during the strike is still there; only the strike flag stops the hit.
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0));
        w.UntilStrike(e);
        w.Steps(1);
        while (e.Move.attack) w.Steps(1);
        HookInvoker.TriggerEnter(e.Attack, w.HeroBox);
        Assert.Equal(1f, w.HeroHealth.healthPoint);
    }

    [Fact]
    public void A_hero_tagged_object_without_health_is_a_reported_fault()
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0));
        var fake = w.Engine.CreateObject("Fake");
        fake.Tag = "Player";
        var col = EnemyWorld.Add(fake, new BoxCollider2D());
        fake.Transform.LocalPosition = new Vector3(0, -60, 0);
        w.UntilStrike(e);
        HookInvoker.TriggerEnter(e.Attack, col);
        Assert.Equal(1, w.Engine.Faults.Count);
        // The hit was not spent: the real hero is still hurt in the same frame.
        HookInvoker.TriggerEnter(e.Attack, w.HeroBox);
        Assert.Equal(0.95f, w.HeroHealth.healthPoint, 5);
    }

    [Fact]
    public void An_enemy_that_dies_mid_strike_keeps_its_strike_collider_which_hits_once_until_the_strike_ends()
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0));
        w.UntilStrike(e);
        e.Health.healthPoint = 0;
        w.Steps(1); // death begins: move and attack components are disabled
        Assert.False(e.Attack.Enabled);
        Assert.True(e.Move.attack);
        Assert.True(e.Poly.Enabled);

        HookInvoker.TriggerEnter(e.Attack, w.HeroBox);
        w.Steps(1);
        HookInvoker.TriggerExit(e.Attack, w.HeroBox);
        HookInvoker.TriggerEnter(e.Attack, w.HeroBox); // no frame hook re-arms it any more
        Assert.Equal(0.95f, w.HeroHealth.healthPoint, 5);

        w.Seconds(0.3f); // the pending strike clears the flag
        Assert.False(e.Move.attack);
        Assert.True(e.Poly.Enabled);
        HookInvoker.TriggerEnter(e.Attack, w.HeroBox);
        Assert.Equal(0.95f, w.HeroHealth.healthPoint, 5);
    }
}
