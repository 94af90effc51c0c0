/*
 * Tests what PlayerAttackScript does when the sword touches or leaves a body: how much damage it
 * deals, what it logs, and when its latch lets the next hit through. Most tests run no frames and
 * no physics; they build a lone sword and targets, then call the trigger hooks directly through
 * Enter and Leave, which gives full control over the order of contacts. Upgrade levels come from
 * the engine's Prefs, so a test sets them before the contact. The last test uses HeroRig to tie
 * the hits to real swings.
 */
using System.Reflection;
using Fivestone.Platform;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.Testing;

namespace Fivestone.Game.Tests.Player;

public sealed class PlayerAttackScriptTests : IDisposable
{
    readonly Engine _engine = new();
    readonly PlayerAttackScript _weapon;

    public PlayerAttackScriptTests()
    {
        SharedState.ResetAll();
        _engine.NewScene("sword test");
        var sword = _engine.CreateObject("Sword");
        sword.Tag = "Sword";
        sword.AddComponent<PolygonCollider2D>().IsTrigger = true;
        _weapon = sword.AddComponent<PlayerAttackScript>();
    }

    public void Dispose() => _engine.Dispose();

    sealed record Target(GameObject Obj, Collider2D Collider, EnemyHealthScript? Health)
    {
        /// <summary>
        /// Captured once when the target is built, so a test that changes healthPoint later has to
        /// work out the damage itself.
        /// </summary>
        public float Health0 { get; } = Health?.healthPoint ?? 0;
        /// <summary>
        /// Usable only for a target with health; without it the access fails.
        /// </summary>
        public float Taken => Health0 - Health!.healthPoint;
    }

    /// <summary>
    /// With withHealth false the body has a tag and a collider but no health component, which is
    /// the broken enemy of the fault tests.
    /// </summary>
    Target MakeTarget(string tag, bool withHealth = true)
    {
        var obj = _engine.CreateObject("Body " + tag);
        obj.Tag = tag;
        var col = obj.AddComponent<BoxCollider2D>();
        EnemyHealthScript? health = null;
        if (withHealth)
        {
            health = obj.AddComponent<EnemyHealthScript>();
            // The full enemy health component flashes its hit-effect object on every hit.
            var hit = _engine.CreateObject("hitPart", obj);
            // The field is looked up by name and skipped when the component has none, so the
            // helper works in both cases.
            typeof(EnemyHealthScript).GetField("enemyhitPart", BindingFlags.Public | BindingFlags.Instance)?.SetValue(health, hit);
            health.healthPoint = 1;
        }
        return new Target(obj, col, health);
    }

    /// <summary>
    /// A contact needs just the other collider, so hits can be repeated or overlapped without
    /// moving anything.
    /// </summary>
    void Enter(Target t) => HookInvoker.TriggerEnter(_weapon, t.Collider);
    void Leave(Target t) => HookInvoker.TriggerExit(_weapon, t.Collider);

    /// <summary>
    /// The step lies between levels 2 and 3: 0.3 below it and 0.5 from 3 on, with 5 giving no more
    /// than 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(2, 0.3f)]
    [InlineData(3, 0.5f)]
    [InlineData(5, 0.5f)]
    public void Plain_sword_damage_follows_the_sword_upgrade(int level, float damage)
    {
        _engine.Prefs.SetInt("SwordItem", level);
        var enemy = MakeTarget("Enemy");
        Enter(enemy);
        Assert.Equal(damage, enemy.Taken, 5);
        Assert.True(_weapon.LatchClosed);
    }

    [Fact]
    public void Upgrade_bought_between_swings_counts_from_the_next_hit()
    {
        var enemy = MakeTarget("Enemy");
        Enter(enemy);
        Leave(enemy);
        // The level is read at the moment of the hit and not kept from the start: 0.3 before the
        // purchase plus 0.5 after it gives 0.8. Leaving in between is needed to open the latch.
        _engine.Prefs.SetInt("SwordItem", 3);
        Enter(enemy);
        Assert.Equal(0.8f, enemy.Taken, 5);
    }

    /// <summary>
    /// BlueStone, YellowStone and GreenStone go from 0.5 to 1.0 with a higher level, with the step
    /// at 3 for blue and green. RedStone and BrownStone already deal 1.0 at level 0.
    /// </summary>
    [Theory]
    [InlineData("blPoint", "BlueStone", 0, 0.5f)]
    [InlineData("blPoint", "BlueStone", 2, 0.5f)]
    [InlineData("blPoint", "BlueStone", 3, 1.0f)]
    [InlineData("rePoint", "RedStone", 0, 1.0f)]
    [InlineData("rePoint", "RedStone", 5, 1.0f)]
    [InlineData("yePoint", "YellowStone", 1, 0.5f)]
    [InlineData("yePoint", "YellowStone", 4, 1.0f)]
    [InlineData("brPoint", "BrownStone", 0, 1.0f)]
    [InlineData("grPoint", "GreenStone", 2, 0.5f)]
    [InlineData("grPoint", "GreenStone", 3, 1.0f)]
    public void Burst_damage_follows_its_stone_upgrade_and_logs_the_level(string flag, string key, int level, float damage)
    {
        _weapon.powerAttack = true;
        // The null-forgiving lookup makes a row fail if its flag is not a public field of that
        // name.
        typeof(PlayerAttackScript).GetField(flag)!.SetValue(_weapon, true);
        _engine.Prefs.SetInt(key, level);
        _engine.Prefs.SetInt("SwordItem", 5); // ignored by a burst
        var enemy = MakeTarget("Enemy");
        Enter(enemy);
        Assert.Equal(damage, enemy.Taken, 5);
        Assert.Equal(level.ToString(), _engine.Log.Recent.Last());
    }

    [Fact]
    public void A_burst_with_several_flags_hits_once_per_flag()
    {
        _weapon.powerAttack = true;
        _weapon.blPoint = true;
        _weapon.rePoint = true;
        _engine.Prefs.SetInt("BlueStone", 1);
        _engine.Prefs.SetInt("RedStone", 4);
        var enemy = MakeTarget("Enemy");
        // Raised from 1 because the two hits together take more than that.
        enemy.Health!.healthPoint = 3;
        Enter(enemy);
        // One contact deals 0.5 for BlueStone at level 1 and 1.0 for RedStone. The latch does not
        // come between flags of the same contact, and the log shows blue handled before red.
        Assert.Equal(1.5f, 3 - enemy.Health.healthPoint, 5);
        Assert.Equal(["1", "4"], _engine.Log.Recent.TakeLast(2));
    }

    /// <summary>
    /// With powerAttack set and no colour flag there is no fallback to the plain sword's damage,
    /// yet the contact uses up the swing's hit.
    /// </summary>
    [Fact]
    public void A_burst_without_a_colour_only_closes_the_latch()
    {
        _weapon.powerAttack = true;
        var enemy = MakeTarget("Enemy");
        Enter(enemy);
        Assert.Equal(0f, enemy.Taken);
        Assert.True(_weapon.LatchClosed);
        Assert.Empty(_engine.Log.Recent);
    }

    /// <summary>
    /// The tag has to match "Enemy" exactly; the lower-case row shows that case counts.
    /// </summary>
    [Theory]
    [InlineData("Player")]
    [InlineData("Sword")]
    [InlineData("")]
    [InlineData("enemy")]
    public void Only_enemies_are_hit(string tag)
    {
        var other = MakeTarget(tag);
        Enter(other);
        Assert.Equal(0f, other.Taken);
        Assert.False(_weapon.LatchClosed);
        var enemy = MakeTarget("Enemy");
        Enter(enemy);
        Assert.True(_weapon.LatchClosed);
        // The latch is closed by now, so this pair of calls checks the exit side: a body with
        // another tag must not open it.
        Enter(other);
        Leave(other);
        Assert.True(_weapon.LatchClosed); // neither their contact nor their leaving touches the latch
    }

    /// <summary>
    /// With no upgrade set a hit takes 0.3. The first contact closes the latch, so the second enemy
    /// and the repeated contact take nothing. The latch is shared by all enemies and not kept per
    /// target.
    /// </summary>
    [Fact]
    public void The_latch_allows_one_hit_until_an_enemy_leaves()
    {
        var first = MakeTarget("Enemy");
        var second = MakeTarget("Enemy");
        Enter(first);
        Enter(second);
        Enter(first);
        Assert.Equal(0.3f, first.Taken, 5);
        Assert.Equal(0f, second.Taken);

        // Either enemy leaving opens it; the one still inside gets nothing until it enters again.
        Leave(second);
        Assert.False(_weapon.LatchClosed);
        Assert.Equal(0.3f, first.Taken, 5);
        Enter(first);
        Assert.Equal(0.6f, first.Taken, 5);
    }

    [Fact]
    public void An_enemy_without_health_is_a_fault_and_leaves_the_latch_open()
    {
        var broken = MakeTarget("Enemy", withHealth: false);
        Enter(broken);
        // The latch closes after the damage is done, so a contact that fails on the way leaves it
        // open and the next enemy is still hit for 0.3.
        Assert.False(_weapon.LatchClosed);
        Assert.Contains(_engine.Faults.Faults, f => f.Message.Contains("EnemyHealthScript"));
        var enemy = MakeTarget("Enemy");
        Enter(enemy);
        Assert.Equal(0.3f, enemy.Taken, 5);
    }

    [Fact]
    public void A_burst_on_an_enemy_without_health_logs_its_first_level_then_stops_with_the_latch_open()
    {
        _weapon.powerAttack = true;
        _weapon.blPoint = true;
        _weapon.rePoint = true;
        _engine.Prefs.SetInt("BlueStone", 4);
        _engine.Prefs.SetInt("RedStone", 1);
        var broken = MakeTarget("Enemy", withHealth: false);
        Enter(broken);
        // The level is logged before the health component is looked up. The 4 for BlueStone
        // therefore appears, while the fault stops the contact before RedStone can log its 1.
        Assert.Equal(["4"], _engine.Log.Recent);
        Assert.False(_weapon.LatchClosed);
        Assert.Contains(_engine.Faults.Faults, f => f.Message.Contains("EnemyHealthScript"));
    }

    [Fact]
    public void Each_swing_hits_an_enemy_standing_in_reach_once()
    {
        // The sword's contacts end when its collider closes and start again when it opens.
        using var rig = new HeroRig();
        var obj = rig.Engine.CreateObject("Melee");
        obj.Tag = "Enemy";
        var col = obj.AddComponent<BoxCollider2D>();
        var health = obj.AddComponent<EnemyHealthScript>();
        typeof(EnemyHealthScript).GetField("enemyhitPart")?.SetValue(health, rig.Engine.CreateObject("hitPart", obj));
        rig.Frames(1);
        // Set after the first frame, so nothing the component does in that frame can change the
        // starting value.
        health.healthPoint = 1;
        // Thirty frames per swing outlast the 27 of the attack, so the second Attack1 is not
        // refused.
        for (int swing = 0; swing < 2; swing++)
        {
            rig.Move.Attack1();
            for (int f = 0; f < 30; f++)
            {
                // Remembering the state from before the frame reveals the moments when the
                // collider opens and closes, and the contacts are raised exactly there.
                bool wasOpen = rig.SwordCol.Enabled;
                rig.Frames(1);
                // The second call in the same opening must be stopped by the latch.
                if (!wasOpen && rig.SwordCol.Enabled) { HookInvoker.TriggerEnter(rig.Attack, col); HookInvoker.TriggerEnter(rig.Attack, col); }
                if (wasOpen && !rig.SwordCol.Enabled) HookInvoker.TriggerExit(rig.Attack, col);
            }
        }
        // Two swings at 0.3 each leave 0.4; a hit on every contact would have taken twice as much.
        Assert.Equal(0.4f, health.healthPoint, 5);
    }
}
