/*
 * Checks how PlayerHealthScript handles health, mana, the two bars, the blood effect and death.
 * Tests write healthPoint or manazPoint directly or call the damage methods, and the result mostly
 * appears when the next frame runs. Within a frame the bars are drawn before the values are
 * corrected, and several tests depend on that order. Death disables the movement script, changes
 * the hero's look and spawns two objects; it stays in force for good, while the spawns happen
 * once.
 */
using System.Numerics;

namespace Fivestone.Game.Tests.Player;

public sealed class PlayerHealthScriptTests
{
    /// <summary>
    /// Mana gained in one frame: a tenth of 1/60 s, about 0.00167.
    /// </summary>
    const float Regen = HeroRig.Dt * 0.1f;

    /// <summary>
    /// Runs the first frame, which fills health and mana, so that values a test sets afterwards are
    /// not overwritten.
    /// </summary>
    static HeroRig Started()
    {
        var rig = new HeroRig();
        rig.Frames(1);
        return rig;
    }

    [Fact]
    public void Creation_fills_health_and_mana_shows_the_swords_and_hides_the_blood()
    {
        using var rig = new HeroRig();
        // Low values set before the first frame show that it fills both, whatever they held.
        rig.Health!.healthPoint = 0.2f;
        rig.Health.manazPoint = 0.3f;
        rig.Frames(1);
        Assert.Equal(1f, rig.Health.healthPoint);
        Assert.Equal(1f, rig.Health.manazPoint);
        Assert.True(rig.BlueSword.ActiveSelf);
        Assert.True(rig.RedSword.ActiveSelf);
        Assert.False(rig.BloodEff.ActiveSelf);
        Assert.Equal(0, rig.Engine.Faults.Count);
    }

    /// <summary>
    /// The limit for death is zero itself. Health does not regenerate either, so the value is
    /// unchanged after five frames.
    /// </summary>
    [Fact]
    public void A_sliver_of_health_is_alive()
    {
        using var rig = Started();
        rig.Health!.healthPoint = 0.0001f;
        rig.Frames(5);
        Assert.Equal(0.0001f, rig.Health.healthPoint);
        Assert.True(rig.Move.Enabled);
        Assert.Empty(rig.Spawned);
    }

    /// <summary>
    /// NaN compares false with everything, so a plain "at or below zero" test would let the hero
    /// live; the last row demands that he dies.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1e-7f)]
    [InlineData(-0.35f)]
    [InlineData(float.NaN)]
    public void Health_at_or_below_zero_dies_in_that_frame_and_reads_exactly_zero(float health)
    {
        using var rig = Started();
        rig.Health!.healthPoint = health;
        rig.Frames(1);
        Assert.Equal(0f, rig.Health.healthPoint);
        Assert.False(rig.Move.Enabled);
        Assert.True(rig.Capsule.IsTrigger);
        Assert.True(rig.Anim.IsTriggerSet("Die"));
        Assert.False(rig.BlueSword.ActiveSelf);
        Assert.False(rig.RedSword.ActiveSelf);
        // The comparison covers the order as well: the weapon comes before the effect.
        Assert.Equal(["weapon1", "dieEff"], rig.Spawned);
    }

    [Fact]
    public void A_trap_taking_one_from_full_health_kills_on_the_next_frame()
    {
        using var rig = Started();
        rig.Health!.healthPoint -= 1;
        // Writing the field has no effect by itself; death is noticed when the component next
        // runs.
        Assert.True(rig.Move.Enabled);
        rig.Frames(1);
        Assert.Equal(0f, rig.Health.healthPoint);
        Assert.False(rig.Move.Enabled);
        Assert.Equal(0f, rig.Bar1.FillAmount);
    }

    [Fact]
    public void Overfull_health_is_drawn_as_it_is_then_clamped()
    {
        using var rig = Started();
        rig.Health!.healthPoint = 1.3f;
        rig.Frames(1);
        // The bar receives the raw 1.3 because it is drawn before the clamp to 1, so the corrected
        // value reaches it one frame later.
        Assert.Equal(1.3f, rig.Bar1.FillAmount);
        Assert.Equal(1f, rig.Health.healthPoint);
        rig.Frames(1);
        Assert.Equal(1f, rig.Bar1.FillAmount);
    }

    [Fact]
    public void Death_repeats_every_dead_frame_but_spawns_once_where_the_hero_stands()
    {
        using var rig = Started();
        rig.Hero.Transform.LocalPosition = new Vector3(7, -2, 0);
        rig.Hero.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        rig.Health!.healthPoint = 0;
        rig.Frames(1);
        // Undoing two effects of death by hand shows that the dead frames set them again, while
        // the list of spawned names must not grow.
        rig.Anim.ResetTrigger("Die");
        rig.BlueSword.SetActive(true);
        rig.Frames(100);
        Assert.True(rig.Anim.IsTriggerSet("Die"));
        Assert.False(rig.BlueSword.ActiveSelf);
        Assert.Equal(["weapon1", "dieEff"], rig.Spawned);
        foreach (var name in new[] { "weapon1", "dieEff" })
        {
            // Root searches the top level only, so finding the copies there also shows that they
            // do not hang below the hero.
            var copy = rig.Root(name);
            Assert.NotNull(copy);
            Assert.Equal(new Vector3(7, -2, 0), copy!.Transform.Position);
            Assert.Equal(new Vector3(0, 180, 0), copy.Transform.LocalEulerAngles);
        }
    }

    [Fact]
    public void The_dead_stay_dead_when_a_heart_raises_health()
    {
        using var rig = Started();
        rig.Health!.healthPoint = 0;
        rig.Frames(1);
        // The raised value is kept, but being dead does not depend on it any more. Mana stays at
        // 0, where 30 frames of regeneration would have given 0.05.
        rig.Health.healthPoint = 0.5f;
        rig.Frames(30);
        Assert.Equal(0.5f, rig.Health.healthPoint);
        Assert.False(rig.Move.Enabled);
        Assert.Equal(0f, rig.Health.manazPoint);
        Assert.True(rig.Capsule.IsTrigger);
        Assert.False(rig.RedSword.ActiveSelf);
    }

    [Fact]
    public void A_hit_after_death_still_counts_and_bleeds_but_mana_stays_empty()
    {
        using var rig = Started();
        rig.Health!.healthPoint = 0;
        rig.Frames(1);
        // Cleared first, so the trigger seen below must come from the hit that follows.
        rig.Anim.ResetTrigger("Hit");
        rig.Health.DamagePlayerDouble(0.05f);
        Assert.Equal(-0.05f, rig.Health.healthPoint, 5);
        Assert.True(rig.Anim.IsTriggerSet("Hit"));
        rig.Frames(1);
        // The next frame sets the -0.05 back to exactly zero, just as at the first death.
        Assert.Equal(0f, rig.Health.healthPoint);
        Assert.Equal(0f, rig.Health.manazPoint);
        // With the frame above this makes 13 since the hit, just past the 0.2 s at which the blood
        // appears.
        rig.Frames(12);
        Assert.True(rig.BloodEff.ActiveSelf);
        Assert.Equal(2, rig.Spawned.Count);
    }

    [Fact]
    public void Plain_damage_lowers_health_only()
    {
        using var rig = Started();
        rig.Health!.DamagePlayer(0.25f);
        Assert.Equal(0.75f, rig.Health.healthPoint);
        Assert.Equal(1f, rig.Health.manazPoint);
        Assert.False(rig.Anim.IsTriggerSet("Hit"));
        // Twenty frames go beyond the 0.2 s after which a bleeding hit would show, so the blood is
        // absent and not just late.
        rig.Frames(20);
        Assert.False(rig.BloodEff.ActiveSelf);
    }

    [Fact]
    public void Mana_below_zero_restarts_from_zero_plus_one_frame_of_regeneration()
    {
        using var rig = Started();
        rig.Health!.manazPoint = 0.2f;
        // The hit takes 0.05 from health and 0.25 from mana, which falls from 0.2 to -0.05.
        rig.Health.DamagePlayerDouble(0.05f);
        Assert.Equal(0.95f, rig.Health.healthPoint, 5);
        Assert.Equal(-0.05f, rig.Health.manazPoint, 5);
        Assert.True(rig.Anim.IsTriggerSet("Hit"));
        rig.Frames(1);
        Assert.Equal(-0.05f, rig.Bar2.FillAmount, 5); // the bar shows the value before the correction
        // The order within the frame is draw, raise to zero, then regenerate: the bar gets -0.05
        // and the value ends at about 0.00167.
        Assert.Equal(Regen, rig.Health.manazPoint);
    }

    [Fact]
    public void Mana_regenerates_a_tenth_per_second_and_not_while_time_stands_still()
    {
        using var rig = Started();
        rig.Health!.manazPoint = 0.5f;
        // Sixty frames at about 0.00167 add 0.1. With a time scale of 0 the same number of frames
        // adds nothing.
        rig.Frames(60);
        Assert.Equal(0.6f, rig.Health.manazPoint, 4);
        rig.Engine.Time.TimeScale = 0;
        rig.Frames(60);
        Assert.Equal(0.6f, rig.Health.manazPoint, 4);
    }

    [Fact]
    public void Mana_may_overshoot_by_one_frame_then_reads_full()
    {
        using var rig = Started();
        // Half a frame's gain below full: one frame lifts it to about 1.0008, the next cuts it to
        // 1, and from there a full value gains nothing.
        rig.Health!.manazPoint = 1f - Regen / 2;
        rig.Frames(1);
        Assert.True(rig.Health.manazPoint > 1f);
        rig.Frames(1);
        Assert.Equal(1f, rig.Health.manazPoint);
        rig.Frames(1);
        Assert.Equal(1f, rig.Health.manazPoint);
    }

    [Fact]
    public void Blood_shows_from_0_2_s_to_1_0_s_after_a_hit()
    {
        using var rig = Started();
        rig.Health!.DamagePlayerDouble(0.05f);
        rig.Frames(11);
        Assert.False(rig.BloodEff.ActiveSelf);
        rig.Frames(1);
        Assert.True(rig.BloodEff.ActiveSelf);
        // The total is 12 + 47 = 59 frames, the last before 1.0 s; the frame after it hides the
        // blood.
        rig.Frames(47);
        Assert.True(rig.BloodEff.ActiveSelf);
        rig.Frames(1);
        Assert.False(rig.BloodEff.ActiveSelf);
    }

    [Fact]
    public void Overlapping_hits_hide_the_blood_when_the_first_reaction_ends()
    {
        using var rig = Started();
        var shown = new List<int>();
        for (int f = 0; f < 120; f++)
        {
            // The second hit would show blood until about frame 89. Both reactions switch the same
            // object, so the end of the first hides it, and the second does not bring it back.
            if (f == 0 || f == 30) rig.Health!.DamagePlayerDouble(0.05f);
            rig.Frames(1);
            if (rig.BloodEff.ActiveSelf) shown.Add(f);
        }
        // The hit at frame 0 starts its sequence with the time of the frame before, so frame 11 is 0.2 s.
        Assert.Equal(Enumerable.Range(11, 48), shown);
    }

    [Fact]
    public void Missing_death_effect_spawns_nothing_instead_of_a_weapon_every_frame()
    {
        using var rig = new HeroRig(withDieEff: false);
        rig.Frames(1);
        rig.Health!.healthPoint = 0;
        rig.Frames(10);
        // The list lacks even the weapon, so the missing effect is noticed before the first of the
        // two spawns. Ten dead frames show that a later one does not spawn it either.
        Assert.Empty(rig.Spawned);
        Assert.Contains(rig.Engine.Faults.Faults, f => f.Message.Contains("dieEff"));
        Assert.False(rig.Move.Enabled); // steps before the spawns still ran
    }
}
