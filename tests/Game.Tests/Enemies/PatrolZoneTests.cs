/*
 * Checks what a patrol zone does to an enemy that enters or leaves it and to the gate it controls.
 * On entry the zone copies trigg into the enemy's pBool, and a clear trigg enables the gate's
 * collider. A hold zone also sets idt, unless the enemy is striking, and disables the gate again 5
 * s later; an exit clears idt. Zones stand far above the action, so tests report contacts through
 * HookInvoker after a first step and then run time forward. The gate collider starts disabled,
 * which means open.
 */
using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Testing;

namespace Fivestone.Game.Tests.Enemies;

public class PatrolZoneTests
{
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void A_zone_writes_the_walking_direction_and_a_clear_trigg_closes_the_gate(bool trigg, bool startPBool, bool gateAfter)
    {
        var w = new EnemyWorld(new Vector3(-50, 0, 0));
        // The enemy starts with the opposite of trigg in both rows, so the later check proves that
        // the zone wrote the value.
        var e = w.AddEnemy("E", Vector3.Zero, pBool: startPBool);
        var (zone, gate) = w.AddZone("Zone", trigg, hold: false);
        w.Steps(1);
        HookInvoker.TriggerEnter(zone, e.Box);
        Assert.Equal(trigg, e.Move.pBool);
        Assert.Equal(gateAfter, gate.Enabled);
        Assert.False(e.Move.idt);
    }

    [Fact]
    public void A_turning_zone_without_hold_never_opens_its_gate_again()
    {
        var w = new EnemyWorld(new Vector3(-50, 0, 0));
        var e = w.AddEnemy("E", Vector3.Zero);
        var (zone, gate) = w.AddZone("Zone", trigg: false, hold: false);
        w.Steps(1);
        HookInvoker.TriggerEnter(zone, e.Box);
        // Longer than the 5 s after which a hold zone would reopen its gate.
        w.Seconds(8);
        Assert.True(gate.Enabled);
    }

    [Fact]
    public void Only_enemy_tagged_colliders_count()
    {
        var w = new EnemyWorld(new Vector3(-50, 0, 0));
        var (zone, gate) = w.AddZone("Zone", trigg: false, hold: true);
        w.Steps(1);
        // The hero is tagged Player. With trigg clear and hold set, an enemy's collider would have
        // closed this gate.
        HookInvoker.TriggerEnter(zone, w.HeroBox);
        Assert.False(gate.Enabled);
        Assert.Equal(0, w.Engine.Faults.Count);
    }

    [Fact]
    public void A_hold_zone_holds_the_enemy_until_it_leaves_and_opens_the_gate_after_5_s()
    {
        var w = new EnemyWorld(new Vector3(-50, 0, 0));
        var e = w.AddEnemy("E", Vector3.Zero);
        var (zone, gate) = w.AddZone("Hold", trigg: false, hold: true);
        w.Steps(1);
        HookInvoker.TriggerEnter(zone, e.Box);
        Assert.True(e.Move.idt);
        Assert.True(gate.Enabled);
        // Read after the first step, which already walked the enemy to −0.1, so only movement
        // during the hold would show.
        float x = e.X;
        w.Seconds(4.9f);
        Assert.True(gate.Enabled);
        w.Seconds(0.1f);
        Assert.False(gate.Enabled);
        Assert.True(e.Move.idt); // the gate opens, the enemy stays held
        w.Seconds(2);
        Assert.Equal(x, e.X, 5);

        HookInvoker.TriggerExit(zone, e.Box);
        Assert.False(e.Move.idt);
        w.Steps(1);
        Assert.True(e.X < x);
    }

    [Fact]
    public void An_enemy_entering_a_hold_zone_during_a_strike_is_not_held_but_still_turned_and_closes_the_gate()
    {
        var w = new EnemyWorld(Vector3.Zero);
        var e = w.AddEnemy("E", new Vector3(0.5f, 0, 0), pBool: true);
        var (zone, gate) = w.AddZone("Hold", trigg: false, hold: true);
        // The entry must fall inside a strike, since a raised strike flag is what prevents the
        // hold.
        w.UntilStrike(e);
        HookInvoker.TriggerEnter(zone, e.Box);
        Assert.False(e.Move.idt);
        Assert.False(e.Move.pBool);
        Assert.True(gate.Enabled);
        w.Seconds(6);
        Assert.True(gate.Enabled); // no hold, so no reopening either
    }

    [Fact]
    public void Leaving_any_zone_clears_the_hold_also_one_set_by_another_zone()
    {
        var w = new EnemyWorld(new Vector3(-50, 0, 0));
        var e = w.AddEnemy("E", Vector3.Zero);
        var (hold, _) = w.AddZone("Hold", trigg: false, hold: true);
        var (turn, _) = w.AddZone("Turn", trigg: true, hold: false, withGate: false);
        w.Steps(1);
        HookInvoker.TriggerEnter(hold, e.Box);
        Assert.True(e.Move.idt);
        // The enemy never entered this second zone, and the exit comes through its capsule instead
        // of its box, yet the hold still ends.
        HookInvoker.TriggerExit(turn, e.Capsule);
        Assert.False(e.Move.idt);
    }

    [Fact]
    public void Two_enemies_in_one_hold_zone_each_open_the_gate_5_s_after_their_own_hold()
    {
        var w = new EnemyWorld(new Vector3(-50, 0, 0));
        var a = w.AddEnemy("A", Vector3.Zero);
        var b = w.AddEnemy("B", new Vector3(5, 0, 0));
        var (zone, gate) = w.AddZone("Hold", trigg: false, hold: true);
        w.Steps(1);
        HookInvoker.TriggerEnter(zone, a.Box);
        w.Seconds(1);
        HookInvoker.TriggerEnter(zone, b.Box);
        Assert.True(a.Move.idt && b.Move.idt);

        w.Seconds(4);
        Assert.False(gate.Enabled); // A's sequence
        // Closed again by hand so that the second opening can be seen. B entered 1 s after A, so 4
        // s are over for B here, and 0.9 + 0.1 s more complete its 5 s.
        gate.Enabled = true;
        w.Seconds(0.9f);
        Assert.True(gate.Enabled);
        w.Seconds(0.1f);
        Assert.False(gate.Enabled); // B's sequence
    }

    [Fact]
    public void A_destroyed_gate_is_skipped_without_a_fault()
    {
        var w = new EnemyWorld(new Vector3(-50, 0, 0));
        var e = w.AddEnemy("E", Vector3.Zero);
        var (zone, gate) = w.AddZone("Hold", trigg: false, hold: true);
        w.Steps(1);
        w.Engine.Destroy(gate.GameObject);
        w.Steps(1);
        HookInvoker.TriggerEnter(zone, e.Box);
        // Runs past the 5 s mark, so both the closing on entry and the later opening meet the
        // destroyed gate.
        w.Seconds(5.5f);
        Assert.True(e.Move.idt);
        Assert.Equal(0, w.Engine.Faults.Count);
    }

    [Fact]
    public void An_enemy_tagged_object_without_movement_is_a_reported_fault()
    {
        var w = new EnemyWorld(new Vector3(-50, 0, 0));
        var (zone, gate) = w.AddZone("Hold", trigg: false, hold: true);
        var stray = w.Engine.CreateObject("Stray");
        stray.Tag = "Enemy";
        stray.Transform.LocalPosition = new Vector3(0, -80, 0);
        var col = EnemyWorld.Add(stray, new BoxCollider2D());
        w.Steps(1);
        // The tag lets the object past the zone's filter, but it has no EnemyMoveScript. The error
        // ends up in the engine's fault list instead of reaching the test, and the gate stays
        // open.
        HookInvoker.TriggerEnter(zone, col);
        Assert.Equal(1, w.Engine.Faults.Count);
        Assert.False(gate.Enabled);
    }
}
