/*
 * Tests what happens when a heart is touched: how much it heals, who may take it and when it
 * disappears. Each test builds a heart with its pickup on a child, then a hero, and fires the
 * contact through HookInvoker. Healing happens inside that call, while the heart's removal is
 * checked after a further frame. The amount depends on the "HealthItem" upgrade level in the
 * preferences.
 */
using Fivestone.Game;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Testing;

namespace Fivestone.Game.Tests.Collect;

public sealed class HeartTests : IDisposable
{
    readonly CollectWorld _w = new();

    public void Dispose() => _w.Dispose();

    (GameObject Heart, CollectableTrigger Trigger) Heart(bool heals = true)
    {
        // Returns both objects because the contact goes to the child, while the whole heart, its
        // parent, has to vanish.
        var heart = _w.Obj("Heart");
        var area = _w.Obj("PickupArea", parent: heart);
        area.AddComponent<CircleCollider2D>().IsTrigger = true;
        var t = area.AddComponent<CollectableTrigger>();
        t.heartBool = heals;
        return (heart, t);
    }

    // The hero is made after the hearts: his creation frame sets full health, and his health is then set
    // with no frame in between, so a low value is not clamped (or killed) before the pickup.

    [Theory]
    [InlineData(0.3f, 0, 0.8f)]
    [InlineData(0.8f, 1, 1.3f)]
    [InlineData(0.5f, 2, 1.0f)]
    [InlineData(0.2f, 3, 1.2f)]
    [InlineData(0.0f, 5, 1.0f)]
    public void A_heart_heals_half_below_level_three_and_whole_from_it(float health, int level, float expected)
    {
        // Levels 0 to 2 add 0.5 and levels from 3 on add 1.0.
        _w.Prefs.SetInt("HealthItem", level);
        var (heart, trigger) = Heart();
        var hero = _w.Hero(health);
        HookInvoker.TriggerEnter(trigger, hero.Collider);
        // Read before any frame, so the sum may exceed a full bar: 0.2 at level 3 gives 1.2 here
        // and is cut to 1 a frame later.
        Assert.Equal(expected, hero.Health.healthPoint, 5);
        _w.Frames(1);
        Assert.True(heart.IsDestroyed);
        // The health component caps the sum in its own next step.
        Assert.Equal(Math.Min(expected, 1f), hero.Health.healthPoint, 5);
        Assert.Equal(0, _w.Engine.Faults.Count);
    }

    [Fact]
    public void On_a_first_start_a_heart_heals_half_the_bar()
    {
        // No level is stored, and a missing one counts as below three.
        var (_, trigger) = Heart();
        var hero = _w.Hero(0.25f);
        HookInvoker.TriggerEnter(trigger, hero.Collider);
        Assert.Equal(0.75f, hero.Health.healthPoint, 5);
    }

    [Fact]
    public void The_level_is_read_fresh_at_each_pickup()
    {
        var first = Heart();
        var second = Heart();
        var hero = _w.Hero(0f);
        HookInvoker.TriggerEnter(first.Trigger, hero.Collider);
        Assert.Equal(0.5f, hero.Health.healthPoint, 5);
        _w.Prefs.SetInt("HealthItem", 3);
        // Emptied again so the second heart's share stands alone: 1.0 proves that the level saved
        // after both hearts were made was used.
        hero.Health.healthPoint = 0f;
        HookInvoker.TriggerEnter(second.Trigger, hero.Collider);
        Assert.Equal(1f, hero.Health.healthPoint, 5);
    }

    [Fact]
    public void A_decoy_heart_disappears_and_heals_nothing()
    {
        // At this level a real heart would fill the whole bar, so any healing by the decoy would
        // be plain to see.
        _w.Prefs.SetInt("HealthItem", 5);
        var (heart, trigger) = Heart(heals: false);
        var hero = _w.Hero(0.4f);
        HookInvoker.TriggerEnter(trigger, hero.Collider);
        _w.Frames(1);
        Assert.Equal(0.4f, hero.Health.healthPoint, 5);
        Assert.True(heart.IsDestroyed);
    }

    [Theory]
    [InlineData("Enemy")]
    [InlineData("Sword")]
    public void A_heart_touched_by_anything_but_the_hero_stays(string tag)
    {
        var (heart, trigger) = Heart();
        // This body does have a health component, so only its tag can be the reason for not
        // healing it.
        var other = _w.Hero(0.1f, tag);
        HookInvoker.TriggerEnter(trigger, other.Collider);
        _w.Frames(1);
        Assert.False(heart.IsDestroyed);
        Assert.Equal(0.1f, other.Health.healthPoint, 5);
    }

    [Fact]
    public void A_hero_without_health_is_reported_and_the_heart_stays()
    {
        var (heart, trigger) = Heart();
        _w.Frames(1);
        // Right tag but no PlayerHealthScript: the fault stops the pickup before the heart is
        // removed.
        HookInvoker.TriggerEnter(trigger, _w.Toucher("Player"));
        _w.Frames(1);
        Assert.Equal(1, _w.Engine.Faults.Count);
        Assert.Contains("PlayerHealthScript", _w.Engine.Faults.Faults[0].Message);
        Assert.False(heart.IsDestroyed);
    }
}
